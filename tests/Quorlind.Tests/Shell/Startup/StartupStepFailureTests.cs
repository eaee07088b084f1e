/*
 * Makes one named start-up step throw through ProgramController.StepFault and checks what the
 * start does about it. Broken sets the fault and builds the run, AnswerEverything drives that run
 * and collects its messages, and the tests compare these with the English text table. A failure in
 * the steps of the first test still leads to the menu, while a failed main menu step leads to a
 * question about quitting. The fault is static and outlives a run, so each test clears it in its
 * finally block.
 */
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind.Tests.Shell;

/// <summary>A start-up step that throws what no one foresaw: the start goes on past it, and the student hears of it.</summary>
public sealed class StartupStepFailureTests
{
    private static string English(AST key) => EnglishTexts.Build()[key];

    /// <summary>A run whose named step throws at its start.</summary>
    private static AppRun Broken(string step)
    {
        // Set before the run is built, so the fault is in place whichever step comes first; a null
        // result lets the other steps run.
        ProgramController.StepFault.Value = s => s == step ? new InvalidOperationException("broken on purpose") : null;
        return new AppRun(beforeStart: app =>
        {
            // With both flags set, the welcome and the dark mode question stay out of the
            // collected messages.
            app.Engine.Prefs.SetInt("isWelcomeMessageSeen", 1);
            app.Engine.Prefs.SetInt("isDarkModeAskedToUser", 1);
        });
    }

    /// <summary>Steps the start to its end (bounded), answering each message with No where asked, else OK; the texts in order.</summary>
    private static List<string> AnswerEverything(AppRun run)
    {
        var shown = new List<string>();
        NotificationPanelController? last = null;
        // At most 3600 steps, a minute at 60 frames a second. A finished start does not end the
        // loop while a panel is still open.
        for (int i = 0; i < 60 * 60 && !(run.Root.StartupFinished && run.Panel == null); i++)
        {
            run.App.Step();
            // A panel open over several steps is the same object, so its text is listed once.
            if (run.Panel is not { } panel || panel == last) continue;
            last = panel;
            shown.Add(panel.messageText!.Text);
            if (panel.noButton!.ActiveSelf) panel.noButtonPushed();
            else if (panel.okButton!.ActiveSelf) panel.okButtonPushed();
        }
        return shown;
    }

    [Theory]
    [InlineData("preferences", "Initializing user preferences")]
    [InlineData("sprites", "Initializing resources")]
    [InlineData("constants", "Initializing constants")]
    [InlineData("built-in melodies", "Initializing built-in melodies")]
    [InlineData("piano clips", "Loading audio clips")]
    [InlineData("first run", null)]
    public void A_step_that_fails_is_logged_with_its_name_said_once_and_the_start_reaches_the_menu(string step, string? part)
    {
        try
        {
            using var run = Broken(step);
            var shown = AnswerEverything(run);

            Assert.True(run.Root.StartupFinished, string.Join(" | ", shown));
            Assert.False(run.Root.LoadingCanvas!.ActiveSelf);
            Assert.NotNull(run.App.Find("MainMenu(Clone)"));
            Assert.Equal([step], run.Root.FailedStartupSteps);
            Assert.Contains(run.App.Log.Errors, e => e.Contains($"The start-up step '{step}' failed") && e.Contains("broken on purpose"));
            // For "sprites" this is the failure sentence, a line break and "Initializing
            // resources"; "first run" has no such part, so the sentence stands alone.
            string said = English(AST.StartupStepFailed) + (part != null ? "\n" + part : "");
            Assert.Single(shown, s => s == said);
            // Although the clip step threw, the table must be as full as after an undisturbed
            // start.
            if (step == "piano clips")
                Assert.Equal(78, ResourcesController.Clips.currentUsedAudioClipDictionary!.Count);
        }
        finally { ProgramController.StepFault.Value = null; }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_its_main_menu_the_start_says_it_cannot_go_on_and_offers_to_quit(bool quit)
    {
        try
        {
            using var run = Broken("main menu");
            var question = run.NextPanel(20);
            Assert.Equal(English(AST.StartupCannotGoOnQuit), question?.messageText?.Text);
            Assert.False(run.Root.LoadingCanvas!.ActiveSelf);
            Assert.Contains(run.App.Log.Errors, e => e.Contains("The start-up step 'main menu' failed"));
            if (quit) question!.yesButtonPushed();
            else question!.noButtonPushed();
            run.App.Step(2);
            // Yes must end the app; No must leave it running, even without a menu.
            Assert.Equal(quit, run.App.Engine.HasQuit);
        }
        finally { ProgramController.StepFault.Value = null; }
    }
}
