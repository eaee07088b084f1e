using Quorlind.Engine.Rendering;
using Quorlind.Engine.Ui;
using Quorlind.Tools.Snapshots;
using SkiaSharp;

namespace Quorlind.Tests.Shell;

/// <summary>
/// The dark palette is dark on every screen: what most of the frame shows (a panel's fill, a staff's paper, the
/// dimmed backdrop of a dialog) is a dark colour. The palette screen shows both palettes' swatches by design.
/// </summary>
public sealed class DarkPaletteTests
{
    // Relative luminance; the dark palette's fills lie near 0.02 to 0.06, its lightest keys' white near 0.7.
    private const double DarkestLight = 0.1;

    public static TheoryData<string> Cases()
    {
        var data = new TheoryData<string>();
        foreach (var s in Screens.All)
            if (s.Name != "palette") data.Add(s.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Most_of_every_screen_is_dark_in_the_dark_palette(string name)
    {
        using var host = Screens.Start(Screens.Find(name)!, Definitions.Language.English, dark: true);
        using var frame = host.Render();
        var counts = new Dictionary<SKColor, int>();
        for (int y = 0; y < frame.Height; y += 2)
            for (int x = 0; x < frame.Width; x += 2)
            {
                var c = frame.GetPixel(x, y);
                counts[c] = counts.GetValueOrDefault(c) + 1;
            }
        var commonest = counts.MaxBy(kv => kv.Value).Key;
        double luminance = InkContrast.Luminance(new Color(commonest.Red / 255f, commonest.Green / 255f, commonest.Blue / 255f));
        Assert.True(luminance <= DarkestLight, $"most of the screen is {commonest} (luminance {luminance:0.00})");
    }

    /// <summary>
    /// A switch on an open screen, as the settings' toggle makes it: the staff's paper, the outlines and the
    /// widgets built from then on take the new palette's colours, both ways.
    /// </summary>
    [Theory]
    [InlineData("practice-name-the-note", true)]
    [InlineData("practice-name-the-note", false)]
    [InlineData("level-list", true)]
    [InlineData("note-range-picker", true)]
    [InlineData("note-range-picker", false)]
    public void A_palette_switch_repaints_the_staff_the_outlines_and_the_widgets(string name, bool toDark)
    {
        using var host = Screens.Start(Screens.Find(name)!, Definitions.Language.English, dark: !toDark);
        UserPrefsController.Options.IsDarkModeOn = toDark;
        ColorController.RepaintAllActive();
        host.Step(2);

        var palette = toDark ? ResourcesController.Colors.DarkModeDictionary : ResourcesController.Colors.LightModeDictionary;
        var widgets = ResourcesController.Colors.WidgetPalette();
        if (name != "level-list") Assert.Equal(palette[Definitions.ColorMode.BackGround], Camera2D.Main!.Background);
        Assert.Equal(palette[Definitions.ColorMode.Forward], widgets.Text);
        Assert.Equal(widgets, host.Engine.Ui.Palette);
        // The level cards in the list's content and the notation slider's fields: outlines the app gives.
        var outlined = host.Engine.Scene.FindAll<Image>()
            .Where(i => i.OutlineWidth == 3 && (i.Node.Parent?.Name == "Content" || i.Node.Name.EndsWith("Field") || i.Node.Name == "DoubleFlatImage"))
            .ToList();
        if (name != "practice-name-the-note") Assert.NotEmpty(outlined);
        foreach (var o in outlined)
            Assert.Equal(widgets.Outline, o.OutlineColor);
    }
}

/// <summary>
/// A screen opened after a switch to the dark palette, in a run whose templates were all built in the light one,
/// looks as it does in a run that started dark: nothing built earlier keeps a light colour.
/// </summary>
public sealed class PaletteSwitchTests
{
    public static TheoryData<string> Cases()
    {
        var data = new TheoryData<string>();
        foreach (var s in Screens.All)
            // The unreached server's message names the run's own data folder, which differs between two runs.
            if (s.Start == AppStart.Nothing && s.Name is not ("palette" or "class-server-unreached")) data.Add(s.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_screen_opened_after_the_switch_is_as_dark_as_in_a_dark_run(string name)
    {
        var screen = Screens.Find(name)!;
        using var started = Screens.Start(screen, Definitions.Language.English, dark: true);
        using var expected = started.Render();
        started.Dispose();
        using var switched = Screens.Start(screen, Definitions.Language.English, dark: false, host =>
        {
            foreach (var path in host.Engine.Templates.Paths.ToList()) host.Engine.Templates.Get(path);
            UserPrefsController.Options.IsDarkModeOn = true;
            ColorController.RepaintAllActive();
        });
        using var frame = switched.Render();
        int differ = 0;
        for (int y = 0; y < frame.Height; y++)
            for (int x = 0; x < frame.Width; x++)
                if (frame.GetPixel(x, y) != expected.GetPixel(x, y)) differ++;
        Assert.True(differ == 0, $"{differ} pixels differ from the dark run");
    }
}
