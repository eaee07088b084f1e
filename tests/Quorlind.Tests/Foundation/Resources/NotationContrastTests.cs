using Quorlind.Engine.Rendering;
using Quorlind.Tools.Snapshots;
using SkiaSharp;

namespace Quorlind.Tests.Shell;

/// <summary>
/// The notation as the screens draw it: every staff (editor, dictation, tutorial, result, practice staffs and the
/// pickers) rendered through the app's own paths, its ink read back from the pixels against what lies behind it.
/// Notes, lines, clefs and signatures need 7 : 1, as black print has on paper; the result's green and red marks 3 : 1 in the dark palette
/// and keep their light look, as do the colours a practice gives its own notes. Faded glyphs (a tie's later
/// notes, the preview note, judged on its own at 3 : 1) are left out, and a staff under a modal panel's dimming is
/// not measured.
/// </summary>
public sealed class NotationContrastTests
{
    private static readonly string[] Staffs =
    {
        "editor-empty", "editor-melody", "editor-melody-portrait", "dictation-result", "tutorial-middle", "tutorial-first",
        "practice-name-the-note", "practice-construct-the-chord", "practice-name-the-interval-feedback",
        "note-range-picker", "explanation-chord", "explanation-interval", "explanation-range",
        "practice-chord-identification", "practice-interval-identification", "practice-construct-the-interval",
        "notation-all-glyphs", "notation-bass", "notation-cases", "notation-chromatic", "notation-crowded", "notation-dense",
        "notation-treble",
    };

    private const double NeutralInk = 7;

    public static TheoryData<string, bool, int, int> Cases()
    {
        var data = new TheoryData<string, bool, int, int>();
        foreach (var name in Staffs)
            foreach (var dark in new[] { false, true })
                data.Add(name, dark, 0, 0);
        // The editor and the result at the window shapes a desktop user makes.
        foreach (var name in new[] { "editor-melody", "dictation-result" })
            foreach (var (w, h) in new[] { (800, 600), (600, 1000), (2560, 1440) })
                data.Add(name, true, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_notation_ink_reaches_its_contrast_in_both_palettes(string name, bool dark, int width, int height)
    {
        var screen = Screens.Find(name)!;
        if (width > 0) screen = screen with { Size = (width, height) };
        using var host = Screens.Start(screen, Definitions.Language.English, dark);
        var world = host.Engine.Scene.FindAll<Renderer>().Where(r => r.Enabled).ToList();
        foreach (var r in world)
            if (r.Material is { Blended: true, Color.A: < 1f }) r.Enabled = false;
        using var inked = host.Render();
        foreach (var r in world) r.Enabled = false;
        using var behind = host.Render();

        // An answer's flash tints the dark staff's light ink while it fades out (0.8 s); at its height the ink
        // keeps text contrast.
        double need = dark && name.EndsWith("-feedback", StringComparison.Ordinal) ? 4.5 : NeutralInk;
        var change = Changes(inked, behind);
        int ink = 0, neutralLow = 0, markLow = 0;
        double worstNeutral = double.MaxValue, worstMark = double.MaxValue;
        for (int y = 1; y < inked.Height - 1; y++)
            for (int x = 1; x < inked.Width - 1; x++)
            {
                if (!Interior(change, x, y)) continue;
                var c = inked.GetPixel(x, y);
                double ratio = Contrast(c, behind.GetPixel(x, y));
                ink++;
                if (Chromatic(c))
                {
                    // Right and wrong keep their light look; the dark palette shows them at 3 : 1.
                    if (!dark || name != "dictation-result") continue;
                    worstMark = Math.Min(worstMark, ratio);
                    if (ratio < 3) markLow++;
                }
                else
                {
                    worstNeutral = Math.Min(worstNeutral, ratio);
                    if (ratio < need) neutralLow++;
                }
            }
        Assert.True(ink > 500, $"only {ink} pixels of notation ink were found");
        // Anti-aliasing leaves a few part-covered pixels inside thin curves; a staff short of contrast fails everywhere.
        Assert.True(neutralLow <= ink / 200, $"{neutralLow} of {ink} ink pixels below {need}:1 (worst {worstNeutral:0.00}:1)");
        Assert.True(markLow <= ink / 200, $"{markLow} of {ink} ink pixels of the marks below 3:1 (worst {worstMark:0.00}:1)");
    }

    /// <summary>
    /// A pixel the world changed whose eight neighbours it changed too, each by at least half the most the ink
    /// changed any pixel within two of it: inside a glyph or a line, fully covered. The counter of a small glyph
    /// (the hole of a measure number drawn at a small staff) is ringed by ink but changed only by its edges'
    /// anti-aliasing, so it is not taken for ink; ink short of contrast is short of it across its whole stroke,
    /// so it is still measured.
    /// </summary>
    private static bool Interior(int[,] change, int x, int y)
    {
        int w = change.GetLength(0), h = change.GetLength(1), most = 0;
        for (int dy = -2; dy <= 2; dy++)
            for (int dx = -2; dx <= 2; dx++)
                most = Math.Max(most, change[Math.Clamp(x + dx, 0, w - 1), Math.Clamp(y + dy, 0, h - 1)]);
        for (int dy = -1; dy <= 1; dy++)
            for (int dx = -1; dx <= 1; dx++)
            {
                int c = change[x + dx, y + dy];
                if (c == 0 || 2 * c < most) return false;
            }
        return true;
    }

    /// <summary>How much the world changed each pixel: the largest of its channels' differences.</summary>
    private static int[,] Changes(SKBitmap inked, SKBitmap behind)
    {
        var change = new int[inked.Width, inked.Height];
        for (int y = 0; y < inked.Height; y++)
            for (int x = 0; x < inked.Width; x++)
                change[x, y] = Change(inked.GetPixel(x, y), behind.GetPixel(x, y));
        return change;
    }

    private static int Change(SKColor a, SKColor b) =>
        Math.Max(Math.Abs(a.Red - b.Red), Math.Max(Math.Abs(a.Green - b.Green), Math.Abs(a.Blue - b.Blue)));

    private static bool Chromatic(SKColor c) =>
        Math.Max(c.Red, Math.Max(c.Green, c.Blue)) - Math.Min(c.Red, Math.Min(c.Green, c.Blue)) > 48;

    private static double Contrast(SKColor a, SKColor b) =>
        InkContrast.Ratio(new Color(a.Red / 255f, a.Green / 255f, a.Blue / 255f), new Color(b.Red / 255f, b.Green / 255f, b.Blue / 255f));
}
