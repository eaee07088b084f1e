using Quorlind.Engine.Ui;
using Quorlind.Tools.Snapshots;
using SkiaSharp;

namespace Quorlind.Tests.Shell;

/// <summary>
/// Text contrast over the pairs the screens actually draw: every text of the front panel, read back from the
/// rendered pixels against the fill behind it, in both palettes. Text below 24 pixels in a window 1080 pixels
/// high needs 4.5 : 1, larger text 3 : 1; a control that shows a state needs 3 : 1 also when it cannot be
/// pressed; other controls that cannot be pressed are exempt. One class per palette, so they run side by side.
/// </summary>
public abstract class DrawnContrastChecks<TPalette> where TPalette : IPaletteCase
{
    // Canvas units to pixels in a window 1080 pixels high (the portrait reference is 1920 high).
    private const float DesktopScale = 1080f / 1920f;

    public static TheoryData<string, bool> Cases()
    {
        var data = new TheoryData<string, bool>();
        // Every screen with text; the staffs alone are judged by the notation's own contrast, the palette shows swatches.
        foreach (var s in Screens.All.Where(s => s.Name != "palette" && !s.Name.StartsWith("notation-", StringComparison.Ordinal)))
            data.Add(s.Name, TPalette.Dark);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_drawn_text_reaches_its_contrast_in_both_palettes(string name, bool dark)
    {
        var screen = Screens.Find(name)!;
        using var host = Screens.Start(screen, Definitions.Language.English, dark);
        using var frame = host.Render();
        var faults = new List<string>();
        int checkedTexts = 0;
        foreach (var label in ScreenInspection.Texts(ScreenInspection.FrontPanel(host)))
        {
            var control = ScreenInspection.ControlOf(label.Node);
            bool stateShown = control is { Interactable: false, ShowsState: true };
            if (control is { Interactable: false } && !stateShown) continue;
            var pair = ReadPair(frame, label.Node.Get<RectLayout>()!.ScreenRect);
            if (pair == null) continue;
            checkedTexts++;
            double need = stateShown || label.Size * DesktopScale >= 24 ? 3 : 4.5;
            double ratio = Contrast(pair.Value.Text, pair.Value.Back);
            if (ratio < need) faults.Add($"{label.Node.Path} \"{label.Text}\": {pair.Value.Text} on {pair.Value.Back} is {ratio:0.00}:1, needs {need}:1");
        }
        Assert.True(checkedTexts > 0 || name.StartsWith("hint-"), "no text was read");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>
    /// Inside the label's rectangle (minus a margin that keeps outlines out): the commonest colour is the fill,
    /// the colour farthest from it in contrast is the ink. Null where no ink is drawn.
    /// </summary>
    private static (SKColor Text, SKColor Back)? ReadPair(SKBitmap bmp, RectF rect)
    {
        const int margin = 6;
        int x0 = Math.Max(0, (int)rect.XMin + margin), x1 = Math.Min(bmp.Width - 1, (int)rect.XMax - margin);
        int y0 = Math.Max(0, bmp.Height - (int)rect.YMax + margin), y1 = Math.Min(bmp.Height - 1, bmp.Height - (int)rect.YMin - margin);
        if (x1 <= x0 || y1 <= y0) return null;
        var counts = new Dictionary<SKColor, int>();
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                var c = bmp.GetPixel(x, y);
                counts[c] = counts.GetValueOrDefault(c) + 1;
            }
        var back = counts.MaxBy(kv => kv.Value).Key;
        var ink = counts.Keys.MaxBy(c => Contrast(c, back));
        return ink == back ? null : (ink, back);
    }

    private static double Contrast(SKColor a, SKColor b)
    {
        static double L(SKColor c)
        {
            static double Ch(byte v)
            {
                double s = v / 255.0;
                return s <= 0.03928 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
            }
            return 0.2126 * Ch(c.Red) + 0.7152 * Ch(c.Green) + 0.0722 * Ch(c.Blue);
        }
        double la = L(a), lb = L(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }
}

/// <summary>A palette the screens are checked in.</summary>
public interface IPaletteCase
{
    static abstract bool Dark { get; }
}

/// <summary>The two palettes every screen is checked in, each its own class so that they run side by side.</summary>
public static class DrawnContrastTests
{
    public sealed class LightPalette : DrawnContrastChecks<LightPalette>, IPaletteCase { public static bool Dark => false; }

    public sealed class DarkPalette : DrawnContrastChecks<DarkPalette>, IPaletteCase { public static bool Dark => true; }
}
