/*
 * Checks that the three play captions of the listening screen fit their buttons and share one
 * size. The theory starts that screen headless for each window size and language from Cases, then
 * measures the labels.
 */
using Quorlind.Engine.Ui;
using Quorlind.Tools.Snapshots;

namespace Quorlind.Tests.Dictation;

/// <summary>The play panel's three play buttons: each caption inside its button, all three at one size.</summary>
public sealed class PlayPanelTextTests
{
    public static TheoryData<int, int, Definitions.Language> Cases()
    {
        var data = new TheoryData<int, int, Definitions.Language>();
        // Five sizes by two languages give ten cases, covering tall and wide windows.
        foreach (var (w, h) in new[] { (360, 640), (800, 600), (1920, 1080), (600, 1000), (2560, 1440) })
            foreach (var language in new[] { Definitions.Language.English, Definitions.Language.Turkish })
                data.Add(w, h, language);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_play_buttons_captions_fit_at_one_size(int w, int h, Definitions.Language language)
    {
        var screen = Screens.Find("dictation-listening")! with { Size = (w, h) };
        using var host = Screens.Start(screen, language, dark: false);
        var names = new[] { "PlaySelectedMeasureButton", "PlayAllButton", "PlayANoteButton" };
        // Single throws if a button name is missing or doubled, so a renamed button fails here.
        var labels = names.Select(n => host.Engine.Scene.FindAll<Button>().Single(b => b.Node.Name == n).Node.Child("Text")!.Get<Label>()!).ToList();
        foreach (var label in labels)
        {
            var layout = RectLayout.Of(label.Node)!;
            // The caption's width at the size it is drawn, against its box.
            float drawn = label.PreferredWidth * label.ShownSize / label.Size;
            Assert.True(drawn <= layout.Width + 0.5f, $"\"{label.Text}\" is {drawn:0} wide in a box {layout.Width:0} wide");
        }
        // Sizes are compared as whole numbers: 23.8 and 24.2 count as one size, 24.4 and 24.6 as
        // two.
        Assert.Single(labels.Select(l => MathF.Round(l.ShownSize)).Distinct());
    }
}
