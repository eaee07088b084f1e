using SkiaSharp;

namespace Quorlind.Engine.Rendering;

/// <summary>Outlines of font glyphs as shapes in world units, y up, origin on the glyph's baseline start.</summary>
public static class GlyphShapes
{
    /// <summary>
    /// The outline of one code point, scaled so that one em is <paramref name="emSize"/> world units
    /// (for a SMuFL music font one em is four staff spaces). Null, and logged, when the font is missing or
    /// lacks the glyph; a glyph without ink (a space) gives an empty path.
    /// </summary>
    public static SKPath? FromFont(Font? font, int codePoint, float emSize)
    {
        if (font == null)
        {
            Log.Error($"No font for glyph U+{codePoint:X4}.");
            return null;
        }
        // At the font's own design size the outline comes out in font units, unhinted.
        int upm = font.Typeface.UnitsPerEm;
        float size = upm > 0 ? upm : 1000f;
        using var f = new SKFont(font.Typeface, size)
        {
            Hinting = SKFontHinting.None,
            Subpixel = true,
            LinearMetrics = true,
            BaselineSnap = false,
        };
        ushort glyph = f.GetGlyph(codePoint);
        if (glyph == 0)
        {
            Log.Error($"Font '{font.Name}' has no glyph for U+{codePoint:X4}.");
            return null;
        }
        var path = f.GetGlyphPath(glyph) ?? new SKPath();
        float k = emSize / size;
        path.Transform(SKMatrix.CreateScale(k, -k));
        s_sources.AddOrUpdate(path, new GlyphSource(font.Typeface, glyph, emSize, path.Bounds));
        return path;
    }

    /// <summary>
    /// Where an outline made here came from: the painter draws such shapes through Skia's glyph cache
    /// (masks rasterised once per size) instead of filling the outline every frame.
    /// </summary>
    internal sealed class GlyphSource
    {
        public GlyphSource(SKTypeface typeface, ushort glyph, float emSize, SKRect bounds)
        {
            Glyph = glyph;
            Bounds = bounds;
            using var font = new SKFont(typeface, emSize)
            {
                Hinting = SKFontHinting.None,
                Subpixel = true,
                LinearMetrics = true,
                BaselineSnap = false,
                Edging = SKFontEdging.Antialias,
            };
            using var builder = new SKTextBlobBuilder();
            builder.AddRun(new[] { glyph }, font, SKPoint.Empty);
            Blob = builder.Build();
        }

        public ushort Glyph { get; }
        /// <summary>The outline's bounds when it was made; a shape edited since is filled as a path.</summary>
        public SKRect Bounds { get; }
        public SKTextBlob? Blob { get; }
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<SKPath, GlyphSource> s_sources = new();

    internal static GlyphSource? SourceOf(SKPath path) => s_sources.TryGetValue(path, out var g) ? g : null;

    /// <summary>The left and right edges of an outline in its own units; zeros for none or an empty one.</summary>
    public static (float Left, float Right) HorizontalExtent(SKPath? shape) =>
        shape == null || shape.IsEmpty ? (0f, 0f) : (shape.Bounds.Left, shape.Bounds.Right);

    /// <summary>The horizontal advance of one code point in world units at the same scale; 0 when unknown.</summary>
    public static float Advance(Font? font, int codePoint, float emSize)
    {
        if (font == null) return 0f;
        int upm = font.Typeface.UnitsPerEm;
        float size = upm > 0 ? upm : 1000f;
        using var f = new SKFont(font.Typeface, size) { Hinting = SKFontHinting.None, LinearMetrics = true, Subpixel = true };
        ushort glyph = f.GetGlyph(codePoint);
        if (glyph == 0) return 0f;
        return f.GetGlyphWidths(new[] { glyph }, null)[0] * emSize / size;
    }
}
