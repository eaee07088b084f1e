using System.Numerics;
using SkiaSharp;

namespace Quorlind.Engine.Rendering;

/// <summary>
/// Draws a sprite at its pixels-per-unit size around its pivot, multiplied by the tint (and by the
/// material's colour when it has one).
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    [Kept] private Sprite? _sprite;
    [Kept] private Color _tint = Color.White;
    private SKColorFilter? _filter;
    private SKColor _filterColor;

    public Sprite? Sprite { get => _sprite; set => _sprite = value; }
    public Color Tint { get => _tint; set => _tint = value; }

    internal override bool NeedsMaterial => false;

    /// <summary>The size in world units at scale 1.</summary>
    public Vector2 Size => _sprite == null ? Vector2.Zero
        : new Vector2(_sprite.Width / _sprite.PixelsPerUnit, _sprite.Height / _sprite.PixelsPerUnit);

    internal override bool Prepare(in Matrix4x4 model, out SKRect bounds)
    {
        var s = _sprite;
        if (s == null || s.Width <= 0 || s.Height <= 0 || s.PixelsPerUnit <= 0) { bounds = SKRect.Empty; return false; }
        bounds = new SKRect(0, 0, s.Width, s.Height);
        return true;
    }

    /// <summary>Texture pixels (y down from the area's top) to local units (y up, pivot at the origin).</summary>
    internal override SKMatrix LocalFromPrepared
    {
        get
        {
            var s = _sprite!;
            float k = 1f / s.PixelsPerUnit;
            return new SKMatrix(k, 0, -s.Pivot.X * s.Width * k,
                                0, -k, (1f - s.Pivot.Y) * s.Height * k,
                                0, 0, 1);
        }
    }

    /// <summary>The colour the sprite is multiplied by.</summary>
    internal Color EffectiveColor
    {
        get
        {
            var c = _tint;
            if (Material is { } m)
            {
                var mc = m.DrawColor;
                c = new Color(c.R * mc.R, c.G * mc.G, c.B * mc.B, c.A * mc.A);
            }
            return c;
        }
    }

    // Sprites and their images do not change; the colour is all that does.
    internal override DrawKey Key => new(_sprite?.Texture, null, _sprite?.Area ?? default, EffectiveColor.ToSk());

    internal override void Draw(SKCanvas canvas, SKPaint paint)
    {
        var s = _sprite!;
        // The painter's colour: the effective colour as the camera shows it.
        var color = paint.Color;
        if (color == SKColors.White) paint.ColorFilter = null;
        else
        {
            if (_filter == null || _filterColor != color)
            {
                _filter?.Dispose();
                _filter = SKColorFilter.CreateBlendMode(color, SKBlendMode.Modulate);
                _filterColor = color;
            }
            paint.ColorFilter = _filter;
        }
        paint.Color = SKColors.White;
        canvas.DrawImage(s.Texture, SKRect.Create(s.Area.Left, s.Area.Top, s.Area.Width, s.Area.Height),
                         new SKRect(0, 0, s.Width, s.Height), WorldPainter.Sampling, paint);
        paint.ColorFilter = null;
    }
}
