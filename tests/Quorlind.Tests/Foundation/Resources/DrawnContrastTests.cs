using Quorlind.Engine.Ui;
using Quorlind.Tools.Snapshots;

namespace Quorlind.Tests.Shell;

/// <summary>
/// Text contrast over the pairs the screens actually draw: every text of the front panel, read back from the
/// rendered pixels against the fill behind it, in both palettes. Text below 24 pixels in a window 1080 pixels
/// high needs 4.5 : 1, larger text 3 : 1; a control that shows a state or a value (a list's choice, a field's
/// text) needs 3 : 1 also when it cannot be pressed; other controls that cannot be pressed are exempt. One class per palette, so they run side by side.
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
            bool stateShown = control is { Interactable: false } && (control.ShowsState || control is Dropdown or TextField);
            if (control is { Interactable: false } && !stateShown) continue;
            var pair = ScreenInspection.ReadPair(frame, label.Node.Get<RectLayout>()!.ScreenRect);
            if (pair == null) continue;
            checkedTexts++;
            double need = stateShown || label.Size * DesktopScale >= 24 ? 3 : 4.5;
            double ratio = ScreenInspection.Contrast(pair.Value.Text, pair.Value.Back);
            if (ratio < need) faults.Add($"{label.Node.Path} \"{label.Text}\": {pair.Value.Text} on {pair.Value.Back} is {ratio:0.00}:1, needs {need}:1");
        }
        Assert.True(checkedTexts > 0 || name.StartsWith("hint-"), "no text was read");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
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
