using System.Numerics;
using SkiaSharp;

namespace Quorlind.Engine.Rendering;

/// <summary>Fills an outline given in the node's local units (y up), such as a glyph of the music font.</summary>
public sealed class ShapeRenderer : Renderer
{
    [Kept] private SKPath? _shape;

    /// <summary>Shared by reference with copies of the node; do not edit a shape in use.</summary>
    public SKPath? Shape { get => _shape; set => _shape = value; }

    private SKPath? _checkedShape;
    private GlyphShapes.GlyphSource? _glyph;

    internal override bool Prepare(in Matrix4x4 model, out SKRect bounds)
    {
        var s = _shape;
        if (s == null) { bounds = SKRect.Empty; return false; }
        bounds = s.Bounds;
        if (s != _checkedShape)
        {
            _checkedShape = s;
            _glyph = GlyphShapes.SourceOf(s);
        }
        return !s.IsEmpty;
    }

    // A shape is not edited in use; one edited anyway shows in its bounds, which the painter compares too.
    internal override DrawKey Key => new(_shape, _glyph);

    // Font outlines flipped back to the font's y-down space for the glyph cache.
    private static readonly SKMatrix s_flipY = SKMatrix.CreateScale(1, -1);

    internal override void Draw(SKCanvas canvas, SKPaint paint)
    {
        var g = _glyph;
        if (g?.Blob != null && g.Bounds == _shape!.Bounds)
        {
            canvas.Concat(in s_flipY);
            canvas.DrawText(g.Blob, 0, 0, paint);
        }
        else canvas.DrawPath(_shape!, paint);
    }
}
