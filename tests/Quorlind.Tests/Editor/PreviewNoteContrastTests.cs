using Quorlind.Engine.Rendering;
using Quorlind.Tools.Snapshots;
using SkiaSharp;

namespace Quorlind.Tests.Editor;

/// <summary>
/// The pale note at the cursor, read back from the editor screens' pixels: it reaches 3 : 1 against the staff
/// around it in both palettes, in a space and on a line (where the line runs through it), and stays paler than
/// the same head written.
/// </summary>
public sealed class PreviewNoteContrastTests
{
    public static TheoryData<string, bool, int> Cases()
    {
        var data = new TheoryData<string, bool, int>();
        foreach (var name in new[] { "editor-empty", "editor-melody" })
            foreach (var dark in new[] { false, true })
                // The treble staff's middle line and the space above it.
                foreach (var pitch in new[] { 6, 7 })
                    data.Add(name, dark, pitch);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_pale_note_reaches_3_to_1_on_the_staff_and_stays_paler_than_a_written_note(string name, bool dark, int pitch)
    {
        using var host = Screens.Start(Screens.Find(name)!, Definitions.Language.English, dark);
        var e = host.Engine.Scene.FindAll<InputModuleController>().Single();
        while (e.CurrentSelectedFrequency < pitch) e.UpButtonPushed();
        while (e.CurrentSelectedFrequency > pitch) e.DownButtonPushed();
        host.Step();
        Assert.Equal(pitch, e.CurrentSelectedFrequency);
        var pale = e.TempNoteMaterial!;
        var heads = e.TempNote!.FindAll<Renderer>(includeHidden: true).Where(r => r.Enabled).ToList();
        Assert.NotEmpty(heads);

        using var shown = host.Render();
        foreach (var r in heads) r.Enabled = false;
        using var behind = host.Render();
        foreach (var r in heads) r.Enabled = true;
        var colour = pale.Color;
        pale.Color = colour with { A = 1f };
        using var written = host.Render();
        pale.Color = colour;

        // The head's fully covered pixels over the staff's paper; those on a line or on another glyph are left out.
        var covered = Covered(shown, behind);
        var paper = Paper(behind, covered);
        var inside = covered.Where(p => Interior(shown, behind, p) && behind.GetPixel(p.X, p.Y) == paper).ToList();
        Assert.True(inside.Count > 20, $"only {inside.Count} pixels of the pale note over the staff were found");
        double paleRatio = Median(inside.Select(p => Contrast(shown.GetPixel(p.X, p.Y), paper)));
        double writtenRatio = Median(inside.Select(p => Contrast(written.GetPixel(p.X, p.Y), paper)));
        Assert.True(paleRatio >= 3, $"the pale note is {paleRatio:0.00}:1 on {paper}, needs 3:1");
        // Paler by a clear step, so that it is not taken for a note already written.
        Assert.True(paleRatio <= writtenRatio / 1.5, $"the pale note is {paleRatio:0.00}:1, a written one {writtenRatio:0.00}:1");
    }

    /// <summary>Pixels the pale note changed.</summary>
    private static List<(int X, int Y)> Covered(SKBitmap shown, SKBitmap behind)
    {
        var list = new List<(int, int)>();
        for (int y = 1; y < shown.Height - 1; y++)
            for (int x = 1; x < shown.Width - 1; x++)
                if (shown.GetPixel(x, y) != behind.GetPixel(x, y)) list.Add((x, y));
        return list;
    }

    /// <summary>A pixel whose eight neighbours the note turned the same colour: inside its stroke, not its anti-aliased edge.</summary>
    private static bool Interior(SKBitmap shown, SKBitmap behind, (int X, int Y) p)
    {
        var c = shown.GetPixel(p.X, p.Y);
        for (int dy = -1; dy <= 1; dy++)
            for (int dx = -1; dx <= 1; dx++)
            {
                var n = shown.GetPixel(p.X + dx, p.Y + dy);
                if (!Near(n, c) || n == behind.GetPixel(p.X + dx, p.Y + dy)) return false;
            }
        return true;
    }

    private static bool Near(SKColor a, SKColor b) =>
        Math.Abs(a.Red - b.Red) <= 2 && Math.Abs(a.Green - b.Green) <= 2 && Math.Abs(a.Blue - b.Blue) <= 2;

    /// <summary>The staff's paper: the commonest colour around the note, a head's width out on every side.</summary>
    private static SKColor Paper(SKBitmap behind, List<(int X, int Y)> covered)
    {
        int x0 = covered.Min(p => p.X), x1 = covered.Max(p => p.X), y0 = covered.Min(p => p.Y), y1 = covered.Max(p => p.Y);
        int w = x1 - x0 + 1, h = y1 - y0 + 1;
        var counts = new Dictionary<SKColor, int>();
        for (int y = Math.Max(0, y0 - h); y <= Math.Min(behind.Height - 1, y1 + h); y++)
            for (int x = Math.Max(0, x0 - w); x <= Math.Min(behind.Width - 1, x1 + w); x++)
            {
                var c = behind.GetPixel(x, y);
                counts[c] = counts.GetValueOrDefault(c) + 1;
            }
        return counts.MaxBy(kv => kv.Value).Key;
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    private static double Contrast(SKColor a, SKColor b) =>
        InkContrast.Ratio(new Color(a.Red / 255f, a.Green / 255f, a.Blue / 255f), new Color(b.Red / 255f, b.Green / 255f, b.Blue / 255f));
}
