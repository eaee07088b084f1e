using Quorlind.Engine.Ui;
using Quorlind.Tests.Shell;

namespace Quorlind.Tests.Library;

/// <summary>The main menu's My melodies opens the library browser, and leaving the browser gives the menu back.</summary>
public sealed class MyMelodiesMenuTests
{
    [Fact]
    public void My_melodies_opens_the_browser_above_the_menu_and_exit_closes_it()
    {
        using var run = AppRun.PastTheStartUp();
        run.App.Step(2);
        run.App.Tap("MainMenu(Clone)/MyMelodiesButton");
        run.App.Step();
        var browser = run.App.FindComponent<MelodySelectionPanelController>()!;
        Assert.NotNull(browser);
        Assert.Equal(run.App.Find("MainMenu(Clone)")!.Get<Canvas>()!.Order + 1, browser.Node.Get<Canvas>()!.Order);
        Assert.Equal(MelodyIO.folderNameListOnSystemFoldersOrderedByChallenge(), browser.leftScrollRectButtonList.Select(e => e.Child("Text")!.Get<Label>()!.Text));
        // The first visit explains the panel; that is the only message.
        Assert.Equal(DictionaryController.trsViaAST(Definitions.AllStringTypes.MelodySelectionPanelFirstDefinition), run.Panel!.messageText!.Text);
        run.Panel.okButtonPushed();
        run.App.Step(2);
        run.App.Tap(LibraryRun.General + "ExitButton");
        run.App.Step(2);
        Assert.Null(run.App.FindComponent<MelodySelectionPanelController>());
        Assert.True(run.App.Find("MainMenu(Clone)")!.Get<Canvas>()!.Enabled);
    }
}
