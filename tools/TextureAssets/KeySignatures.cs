using SkiaSharp;

namespace Quorlind.Tools.TextureAssets;

/// <summary>
/// Key signatures of -7 to 7 (flats negative, sharps positive) on a short staff with the treble or bass clef,
/// the accidentals at the places and in the order of printed music.
/// </summary>
public static class KeySignatures
{
    public const int Width = 600;
    public const int Height = 300;
    /// <summary>Pixels per staff space; even, so every staff step is a whole number of pixels.</summary>
    public const int Space = 36;

    // Staff steps above the bottom line (line, space, line ...), in the order the accidentals are added.
    private static readonly int[] s_trebleSharps = { 8, 5, 9, 6, 3, 7, 4 };   // F C G D A E B
    private static readonly int[] s_trebleFlats = { 4, 7, 3, 6, 2, 5, 1 };    // B E A D G C F
    // The bass clef writes the same letters two steps lower on its staff.
    private const int BassShift = -2;
    private const int GClefStep = 2;   // the G line: second from the bottom
    private const int FClefStep = 6;   // the F line: second from the top

    private const float StaffLeft = Space * 0.5f;
    private const float ClefX = StaffLeft + Space * 1.0f;
    private const float ClefGap = Space * 0.8f;
    private const float AccidentalGap = Space * 0.2f;

    // The centre line lies on a pixel centre, so odd-thick staff lines cover whole rows.
    private const float MiddleLineY = Height / 2 + 0.5f;
    private static float BottomLineY => MiddleLineY + 2 * Space;
    private static float StepY(int step) => BottomLineY - step * (Space / 2f);

    /// <summary>Staff step of the n-th accidental (0-based) of a signature in a clef.</summary>
    private static int StepOf(bool treble, bool sharps, int index) =>
        (sharps ? s_trebleSharps : s_trebleFlats)[index] + (treble ? 0 : BassShift);

    public static IEnumerable<(string, SKBitmap)> Render(MusicFont font)
    {
        using var gClef = font.Outline(MusicFont.GClef);
        using var fClef = font.Outline(MusicFont.FClef);
        using var sharp = font.Outline(MusicFont.Sharp);
        using var flat = font.Outline(MusicFont.Flat);
        // Both clefs start their signatures at one place, so the two sets line up.
        float firstX = ClefX + Math.Max(gClef.Bounds.Right, fClef.Bounds.Right) * Space + ClefGap;

        foreach (var treble in new[] { true, false })
            for (int count = -7; count <= 7; count++)
            {
                var bitmap = Ink.NewBitmap(Width, Height);
                using (var canvas = new SKCanvas(bitmap))
                {
                    DrawStaff(canvas);
                    if (treble) Ink.Fill(canvas, gClef, Space, ClefX, StepY(GClefStep));
                    else Ink.Fill(canvas, fClef, Space, ClefX, StepY(FClefStep));
                    var glyph = count > 0 ? sharp : flat;
                    float advance = glyph.Bounds.Width * Space + AccidentalGap;
                    for (int i = 0; i < Math.Abs(count); i++)
                        Ink.Fill(canvas, glyph, Space, firstX + i * advance, StepY(StepOf(treble, count > 0, i)));
                }
                yield return ($"KeySignatures/{(treble ? "Sol" : "Fa")}{count}", bitmap);
            }
    }

    private static void DrawStaff(SKCanvas canvas)
    {
        int thickness = (int)Math.Round(MusicFont.StaffLineThickness * Space) | 1;
        using var paint = Ink.Paint(Ink.Colour);
        paint.IsAntialias = false;
        for (int line = 0; line < 5; line++)
        {
            float y = StepY(2 * line);
            canvas.DrawRect(new SKRect(StaffLeft, y - thickness / 2f, Width - StaffLeft, y + thickness / 2f), paint);
        }
    }
}
