using Quorlind.Engine.Ui;
using Quorlind.Tools.Snapshots;

namespace Quorlind.Tests.Practice;

/// <summary>Practice screens on the window they get: the piano in its strip, the practice menu as a column.</summary>
public sealed class LandscapeLayoutTests
{
    // window, then the window the user resizes it to
    [Theory]
    [InlineData(1920, 1080, 600, 1000)]
    [InlineData(600, 1000, 1920, 1080)]
    [InlineData(2560, 1440, 800, 600)]
    [InlineData(800, 600, 360, 640)]
    public void The_piano_is_centred_in_its_strip_and_shows_the_questions_notes_after_a_resize(int w0, int h0, int w1, int h1)
    {
        var screen = Screens.Find("practice-construct-the-chord")! with { Size = (w0, h0) };
        using var host = Screens.Start(screen, Definitions.Language.English, dark: false);
        foreach (var (w, h) in new[] { (w0, h0), (w1, h1) })
        {
            if (w != w0 || h != h0)
            {
                host.Engine.Screen.ReportSize(w, h);
                host.StepSeconds(3);
            }
            var keyboard = host.Engine.Scene.FindAll<KeyboardController>().Single();
            var strip = RectLayout.Of(keyboard.ScrollView!.Node)!.ScreenRect;
            var first = RectLayout.Of(keyboard.ScrollView.Content!.Node.Child("Octave1"))!.ScreenRect;
            var last = RectLayout.Of(keyboard.ScrollView.Content!.Node.Child("Octave6"))!.ScreenRect;
            if (last.XMax - first.XMin < strip.Width)
                Assert.Equal(strip.XMin + strip.XMax, first.XMin + last.XMax, 2f);
            var marked = keyboard.keyViaFrequencyDictionary.Values.Where(k => k.Node.Child("Marker")?.ActiveSelf == true).ToList();
            Assert.NotEmpty(marked);
            foreach (var key in marked)
                Assert.InRange(KeyboardController.KeyX(key), strip.XMin, strip.XMax);
        }
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1440)]
    [InlineData(800, 600)]
    public void The_practice_menu_stands_as_a_centred_column_on_a_wide_window(int w, int h)
    {
        var screen = Screens.Find("practice-menu")! with { Size = (w, h) };
        using var host = Screens.Start(screen, Definitions.Language.English, dark: false);
        var panel = host.Find("PracticeModuleSelectionPanel(Clone)")!;
        float column = ColumnInset.ColumnWidth * panel.Get<Canvas>()!.ScaleFactor;
        var buttons = panel.FindAll<Button>().Where(b => b.Node.Name != "ExitButton").ToList();
        Assert.NotEmpty(buttons);
        foreach (var b in buttons)
        {
            var r = RectLayout.Of(b.Node)!.ScreenRect;
            Assert.InRange(r.XMin, (w - column) / 2 - 1, w);
            Assert.InRange(r.XMax, 0, (w + column) / 2 + 1);
        }
    }
}
