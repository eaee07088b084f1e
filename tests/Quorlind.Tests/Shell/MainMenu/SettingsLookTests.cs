/*
 * Starts the Snapshots screen main-menu-options headless, once in English and once in Turkish, and
 * reads the live MainMenuController rather than a picture. One test checks the state the controls
 * start in, the other compares label sizes and left edges as laid out on the screen. Each test
 * starts and disposes a host of its own, so neither depends on the other.
 */
using Quorlind.Engine.Ui;
using Quorlind.Tools.Snapshots;

namespace Quorlind.Tests.Shell;

/// <summary>The settings panel as Snapshots renders it: the app's first-run defaults, one text size, one left edge.</summary>
public sealed class SettingsLookTests
{
    [Theory]
    [InlineData(Definitions.Language.English)]
    [InlineData(Definitions.Language.Turkish)]
    public void Snapshots_show_the_settings_with_the_app_defaults_of_a_first_run(Definitions.Language language)
    {
        using var host = Screens.Start(Screens.Find("main-menu-options")!, language, dark: false);
        var menu = host.FindComponent<MainMenuController>()!;
        Assert.True(menu.PlayMetronomeDuringEditToggle!.IsOn);
        Assert.True(menu.PlayMetronomeDuringPracticeToggle!.IsOn);
        Assert.False(menu.DarkModeToggle!.IsOn);
        // Same compares references: the button must carry the very sprite object the dictionary
        // holds for this language, not one that looks like it.
        Assert.Same(ResourcesController.Sprites.FlagSpritesDictionary[language], menu.LangugageSelectionButton!.Sprite);
    }

    [Theory]
    [InlineData(Definitions.Language.English)]
    [InlineData(Definitions.Language.Turkish)]
    public void Switch_labels_share_one_size_and_the_rows_one_left_edge(Definitions.Language language)
    {
        using var host = Screens.Start(Screens.Find("main-menu-options")!, language, dark: false);
        var menu = host.FindComponent<MainMenuController>()!;
        var toggles = new[] { menu.PlayMetronomeDuringEditToggle!, menu.PlayMetronomeDuringPracticeToggle!, menu.DarkModeToggle! };
        var labels = toggles.Select(t => t.Node.Child("Label")!.Get<Label>()!).ToList();
        Assert.All(labels, l => Assert.False(l.ShrinkToFit));
        Assert.Single(labels.Select(l => l.Size).Distinct());

        float Left(string path) => host.Get(path).Get<RectLayout>()!.ScreenRect.XMin;
        var edges = toggles.Select(t => t.Node.Child("Background")!.Get<RectLayout>()!.ScreenRect.XMin)
            .Append(Left("MainMenu(Clone)/**/LanguageLabel"))
            .Append(Left("MainMenu(Clone)/**/ForgetMyPreferencesButton"))
            .Append(Left("MainMenu(Clone)/OptionsPanel/**/CloseButton"));
        // The first toggle's background sets the edge for the other five elements. The last
        // argument compares to one decimal place, so 40.02 and 40.04 count as equal.
        Assert.All(edges, x => Assert.Equal(edges.First(), x, 1));
    }
}
