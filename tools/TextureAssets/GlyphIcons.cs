using SkiaSharp;

namespace Quorlind.Tools.TextureAssets;

/// <summary>Square icons of the accidental and clef buttons, one glyph centred in each.</summary>
public static class GlyphIcons
{
    public const int Size = 256;
    private const float Margin = 16;
    private const float Fill = Size - 2 * Margin;

    private static readonly (string Path, int CodePoint)[] s_accidentals =
    {
        ("InputModule/Naturel", MusicFont.Natural),
        ("InputModule/Flat", MusicFont.Flat),
        ("InputModule/DoubleFlat", MusicFont.DoubleFlat),
        ("InputModule/Sharp", MusicFont.Sharp),
        ("InputModule/DoubleSharp", MusicFont.DoubleSharp),
    };

    private static readonly (string Path, int CodePoint)[] s_clefs =
    {
        ("Clefs/TrebleClef", MusicFont.GClef),
        ("Clefs/BassClef", MusicFont.FClef),
    };

    public static IEnumerable<(string, SKBitmap)> Render(MusicFont font)
    {
        // The accidentals share one scale, so they keep their engraved proportions to each other
        // (a double sharp is smaller than a sharp) and the largest fills the icon.
        var outlines = s_accidentals.Select(e => font.Outline(e.CodePoint)).ToList();
        float scale = Fill / outlines.Max(Largest);
        for (int i = 0; i < s_accidentals.Length; i++)
            yield return (s_accidentals[i].Path, Centred(outlines[i], scale));
        foreach (var o in outlines) o.Dispose();

        // Each clef fills its own icon: at one scale the bass clef would be half the treble clef's height.
        foreach (var (path, codePoint) in s_clefs)
        {
            using var outline = font.Outline(codePoint);
            yield return (path, Centred(outline, Fill / Largest(outline)));
        }
    }

    private static float Largest(SKPath outline) => Math.Max(outline.Bounds.Width, outline.Bounds.Height);

    private static SKBitmap Centred(SKPath outline, float pixelsPerSpace)
    {
        var bitmap = Ink.NewBitmap(Size, Size);
        using var canvas = new SKCanvas(bitmap);
        var b = outline.Bounds;
        float x = Size / 2f - b.MidX * pixelsPerSpace;
        float y = Size / 2f - b.MidY * pixelsPerSpace;
        Ink.Fill(canvas, outline, pixelsPerSpace, x, y);
        return bitmap;
    }
}
