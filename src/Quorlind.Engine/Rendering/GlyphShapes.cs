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
        return path;
    }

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
