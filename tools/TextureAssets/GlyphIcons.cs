using SkiaSharp;

namespace Quorlind.Tools.TextureAssets;

/// <summary>Square icons of the accidental, clef and notation-editor buttons, one glyph centred in each.</summary>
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

    /// <summary>The editor's buttons: lengths, dot, triplet, tie, rest, cursor and pitch arrows, play and stop; with the share of the icon each glyph fills.</summary>
    private static readonly (string Path, int CodePoint, float Share)[] s_editor =
    {
        ("InputModule/Whole", 0xE1D2, 0.45f),
        ("InputModule/Half", 0xE1D3, 0.8f),
        ("InputModule/Quarter", 0xE1D5, 0.8f),
        ("InputModule/Eighth", 0xE1D7, 0.8f),
        ("InputModule/Sixteenth", 0xE1D9, 0.8f),
        ("InputModule/Dot", 0xE1E7, 0.25f),
        ("InputModule/Triplet", 0xE883, 0.6f),
        ("InputModule/Tie", 0xE1FD, 0.8f),
        ("InputModule/Rest", 0xE4E5, 0.8f),
        ("InputModule/NoteHead", 0xE0A4, 0.5f),
        ("InputModule/Up", 0xEB60, 0.7f),
        ("InputModule/Down", 0xEB64, 0.7f),
        ("InputModule/Left", 0xEB66, 0.7f),
        ("InputModule/Right", 0xEB62, 0.7f),
        ("InputModule/Play", 0xEB7A, 0.55f),
        ("InputModule/Stop", 0xE0B9, 0.45f),
    };

    public static IEnumerable<(string, SKBitmap)> Render(MusicFont font)
    {
        foreach (var (path, codePoint, share) in s_editor)
        {
            using var outline = font.Outline(codePoint);
            yield return (path, Centred(outline, share * Size / Largest(outline)));
        }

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
