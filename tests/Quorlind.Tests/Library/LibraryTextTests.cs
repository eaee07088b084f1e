/*
 * Starts the browser screen at several window sizes in English or Turkish, collects the caption of
 * each action button in the general-purpose group, and compares the sizes at which they are drawn
 * and their widths against their boxes.
 */
using Quorlind.Engine.Ui;
using Quorlind.Tools.Snapshots;

namespace Quorlind.Tests.Library;

/// <summary>The melody browser's texts: the action buttons share one caption size, and each caption fits.</summary>
public sealed class LibraryTextTests
{
    [Theory]
    [InlineData(1080, 1920, Definitions.Language.English)]
    [InlineData(1080, 1920, Definitions.Language.Turkish)]
    [InlineData(800, 600, Definitions.Language.Turkish)]
    [InlineData(360, 640, Definitions.Language.Turkish)]
    [InlineData(2560, 1440, Definitions.Language.English)]
    public void The_action_buttons_share_one_caption_size_that_fits(int w, int h, Definitions.Language language)
    {
        var screen = Screens.Find("melody-browser")! with { Size = (w, h) };
        using var host = Screens.Start(screen, language, dark: false);
        var group = host.Find("MelodySelectionPanel(Clone)/ButtonSectionForGeneralPurpose")!;
        var labels = group.FindAll<Button>().Select(b => b.Node.Child("Text")!.Get<Label>()!).ToList();
        Assert.True(labels.Count >= 8);
        Assert.Single(labels.Select(l => MathF.Round(l.ShownSize, 1)).Distinct());
        // PreferredWidth belongs to the nominal Size, so it is scaled to the size drawn: 200 wide
        // at size 40, shown at 30, needs 150.
        foreach (var l in labels)
            Assert.True(l.PreferredWidth * l.ShownSize / l.Size <= RectLayout.Of(l.Node)!.Width + 0.5f, $"\"{l.Text}\" overflows");
    }
}
