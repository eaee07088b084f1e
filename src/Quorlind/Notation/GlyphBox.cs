using Quorlind.Engine;
using Quorlind.Engine.Rendering;

namespace Quorlind;

/// <summary>A drawn glyph's box in world x and y, for keeping the glyphs of different notes apart.</summary>
public readonly record struct GlyphBox(float MinX, float MinY, float MaxX, float MaxY)
{
    /// <summary>Clear space kept between glyphs of different notes (an eighth of a staff space).</summary>
    public const float Gap = 0.03f;

    /// <summary>Vertical overlap below this is a touch of curves, not a clash (a tenth of a space).</summary>
    private const float VerticalSlack = 0.1f * oConstants.NotationStuff.NoteYLength;

    public float Width => MaxX - MinX;

    public GlyphBox Shifted(float dx) => new(MinX + dx, MinY, MaxX + dx, MaxY);

    /// <summary>Whether the two boxes share enough height to collide when they meet side by side.</summary>
    public bool SharesHeightWith(GlyphBox o) => Math.Min(MaxY, o.MaxY) - Math.Max(MinY, o.MinY) > VerticalSlack;

    public bool Overlaps(GlyphBox o) => SharesHeightWith(o) && Math.Min(MaxX, o.MaxX) - Math.Max(MinX, o.MinX) > 0;

    /// <summary>One list for every box asked for, as boxes are asked for many times a print.</summary>
    [ThreadStatic] private static List<Renderer>? s_renderers;

    /// <summary>The box of everything the node and its children draw; a point at the node when it draws nothing.</summary>
    public static GlyphBox Of(Node glyph)
    {
        bool any = false;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        var renderers = s_renderers ??= new List<Renderer>();
        renderers.Clear();
        glyph.FindAll(renderers, includeHidden: true);
        foreach (var r in renderers)
        {
            if (!r.TryGetWorldBounds(out var min, out var max)) continue;
            any = true;
            x0 = Math.Min(x0, min.X); y0 = Math.Min(y0, min.Y);
            x1 = Math.Max(x1, max.X); y1 = Math.Max(y1, max.Y);
        }
        renderers.Clear();
        if (any) return new GlyphBox(x0, y0, x1, y1);
        var p = glyph.Position;
        return new GlyphBox(p.X, p.Y, p.X, p.Y);
    }
}
