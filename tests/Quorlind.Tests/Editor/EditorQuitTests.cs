/*
 * Checks what happens to unsaved work when the window is closed from outside the app. A test opens
 * the editor through the library, a dictation or the tutorial, may change something, requests the
 * quit and reads Engine.HasQuit and the panel shown. It then answers the question and steps on
 * until the app has quit or the editor is back. The time stepped matters, since a quit after an
 * answer may wait for a notice to pass.
 */
using Quorlind.Engine;
using Quorlind.Engine.Ui;
using Quorlind.Tests.Dictation;
using Quorlind.Tests.Library;
using NS = Quorlind.Definitions.NotificationStatus;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind.Tests.Editor;

/// <summary>
/// The window's close (a quit asked from outside the app) while the editor holds work: it asks what the editor's
/// own exit asks and quits once answered; with nothing to lose it quits at once, and a second request always quits.
/// </summary>
public sealed class EditorQuitTests
{
    /// <summary>
    /// Expected texts come from the app's own dictionary, so the checks compare by key and do not
    /// depend on the wording.
    /// </summary>
    private static string Text(AST key) => DictionaryController.trsViaAST(key);

    /// <summary>
    /// Goes the user's way through the library to an empty melody. The folder is created before the
    /// browser opens so that it is there to receive the melody, and a missing editor throws here
    /// instead of causing a null error later in the test.
    /// </summary>
    private static InputModuleController NewMelody(LibraryRun run, string name = "Four notes")
    {
        MelodyIO.CreateNewDirectoryForMelodies("Mine");
        run.Open();
        run.Tap("NewMelodyButton");
        run.Form!.MelodyNameInputField!.Text = name;
        run.Form.proceedButtonPushed();
        run.App.Step(3);
        return run.Editor ?? throw new InvalidOperationException("The editor did not open.");
    }

    /// <summary>
    /// Opens a stored melody for editing. It has to be saved before the browser opens; then its
    /// folder is tapped, then its row, since the edit button works on the selection. The question
    /// that follows is answered with yes.
    /// </summary>
    private static InputModuleController EditMelody(LibraryRun run)
    {
        MelodyIO.CreateNewDirectoryForMelodies("Mine");
        MelodyIO.SaveMelody("Mine", "Stored", MelodyBrowserTests.TestMelody("Stored"), true);
        var browser = run.Open();
        TapEntry(run, browser.leftScrollRectButtonList.First(e => e.Child("Text")!.Get<Label>()!.Text == "Mine"));
        TapEntry(run, run.MelodyRows(browser).First(e => e.Child("Text")!.Get<Label>()!.Text == "Stored"));
        browser.editMelodyButtonPushed();
        run.App.Step(2);
        run.Answer(NS.Yes);
        run.App.Step(3);
        return run.Editor ?? throw new InvalidOperationException("The editor did not open.");
    }

    private static void TapEntry(LibraryRun run, Node entry)
    {
        run.App.TapAt(entry.Get<RectLayout>()!.ScreenRect.Center);
        run.App.Step();
    }

    /// <summary>
    /// Raises the pitch before each note, so the notes climb by one step and each one lands after
    /// the last.
    /// </summary>
    private static void WriteNotes(InputModuleController editor, int count)
    {
        for (int i = 0; i < count; i++)
        {
            editor.UpButtonPushed();
            editor.EnterButtonPushed();
        }
    }

    /// <summary>
    /// Takes the common host type, so that library, dictation and tutorial runs share it. The two
    /// frames let the app either quit or put up its question.
    /// </summary>
    private static void RequestQuit(AppHost run)
    {
        run.App.RequestQuit();
        run.App.Step(2);
    }

    private static string ExitPanelHeading(InputModuleController editor) => editor.exitPanelHeader!.Node.Get<Label>()!.Text;

    [Theory]
    [InlineData("new", false, false)]
    [InlineData("new", true, true)]
    [InlineData("edit", false, false)]
    [InlineData("edit", true, true)]
    public void A_quit_asks_only_while_the_melody_has_changed_since_it_was_opened(string reason, bool change, bool asks)
    {
        using var run = new LibraryRun(builtIns: false);
        var editor = reason == "new" ? NewMelody(run) : EditMelody(run);
        // The two kinds of change differ: a new melody gets notes, a stored one only a new tempo,
        // which shows that a change outside the notes counts as well.
        if (change && reason == "new") WriteNotes(editor, 4);
        if (change && reason == "edit") editor.tempoSliderValueChanged(96);
        run.App.Step(2);

        RequestQuit(run);
        Assert.Equal(!asks, run.App.Engine.HasQuit);
        if (!asks) return;
        Assert.True(editor.saveEditMelodyEndOptionsScreen!.ActiveSelf);
        // The heading tells this panel apart from the one the editor's own End button opens, which
        // uses another text.
        Assert.Equal(Text(AST.SaveTheMelodyBeforeQuitting), ExitPanelHeading(editor));
        Assert.True(run.Root.IsAskingBeforeQuit);
    }

    [Theory]
    [InlineData("save")]
    [InlineData("return-without-saving")]
    [InlineData("turn-back")]
    [InlineData("escape")]
    [InlineData("second-request")]
    public void The_exit_panel_answers_the_quit_of_a_new_melody(string answer)
    {
        using var run = new LibraryRun(builtIns: false);
        var editor = NewMelody(run);
        WriteNotes(editor, 4);
        run.App.Step(2);
        RequestQuit(run);
        Assert.False(run.App.Engine.HasQuit);
        // The path is kept so that the file can be read from disk after the quit, in the second
        // request case.
        string prefs = Path.Combine(run.App.DataRoot, "prefs.json");

        switch (answer)
        {
            case "save":
                editor.saveAndReturnToMainMenuButtonPushed();
                run.App.Step(2);
                run.Answer(NS.Yes);
                Assert.False(run.App.Engine.HasQuit);   // the saved notice first
                // The quit follows once the notice has had its time; checking right after the
                // answer would find the app still running.
                run.App.StepSeconds(1.7);
                Assert.True(run.App.Engine.HasQuit);
                // The melody is loaded back from disk, so the four notes prove that the save was
                // finished before the app quit.
                var saved = MelodyIO.LoadMelody("Mine", "Four notes.bytes")!;
                Assert.Equal(4, saved.FirstChannel.AllNotePositions.Count(p => p.Type == Definitions.NotePositionType.Note));
                break;
            case "return-without-saving":
                editor.dontSaveMelodyAndReturnMainScreenButtonPushed();
                run.App.Step(2);
                run.Answer(NS.Yes);
                run.App.StepSeconds(1.7);
                Assert.True(run.App.Engine.HasQuit);
                // A new melody has never been stored, so leaving without saving must not leave a
                // file behind.
                Assert.False(MelodyIO.MelodyFileExists("Mine", "Four notes.bytes"));
                break;
            case "turn-back" or "escape":
                // Escape and the panel's own exit button are two ways to turn back, and the same
                // checks hold for both.
                if (answer == "escape") run.App.Press(Key.Escape);
                else editor.saveEditMelodyEndOptionsScreenExitButtonPushed();
                run.App.Step(3);
                Assert.False(run.App.Engine.HasQuit);
                Assert.Same(editor, run.Editor);
                Assert.False(editor.saveEditMelodyEndOptionsScreen!.ActiveSelf);
                Assert.False(run.Root.IsAskingBeforeQuit);
                // The work is still there, and the next close asks again.
                Assert.Equal(4, editor.CurrentEnabledChannel!.AllNotePositions.Count(p => p.Type == Definitions.NotePositionType.Note));
                // The earlier request must be forgotten by now: if it still counted, this one
                // would be the second and would quit at once.
                RequestQuit(run);
                Assert.False(run.App.Engine.HasQuit);
                Assert.True(editor.saveEditMelodyEndOptionsScreen!.ActiveSelf);
                // Its own End shows its own heading again.
                editor.saveEditMelodyEndOptionsScreenExitButtonPushed();
                editor.EndButtonPushed();
                Assert.Equal(Text(AST.ExitPanel), ExitPanelHeading(editor));
                break;
            case "second-request":
                // Set just before the second request, so it is found in the file only if quitting
                // writes the preferences out, even with the question unanswered.
                run.App.Engine.Prefs.SetInt("StoredBeforeTheSecondClose", 7);
                run.App.RequestQuit();
                run.App.Step();
                Assert.True(run.App.Engine.HasQuit);
                Assert.Contains("StoredBeforeTheSecondClose", File.ReadAllText(prefs));
                break;
        }
    }

    [Fact]
    public void A_save_that_fails_during_the_quit_keeps_the_app_with_the_work_until_it_is_answered_again()
    {
        using var run = new LibraryRun(builtIns: false);
        var editor = NewMelody(run, "Lost");
        WriteNotes(editor, 2);
        run.App.Step(2);
        RequestQuit(run);
        // The folder disappears after the panel has opened, so the save that is chosen next has
        // nowhere to write.
        Directory.Delete(run.MelodyFolderPath("Mine"), true);
        editor.saveAndReturnToMainMenuButtonPushed();
        run.App.Step(2);
        run.Answer(NS.Yes);
        Assert.Equal(Text(AST.MelodyFolderNoLongerExists), run.MessageText);
        run.Answer(NS.Ok);
        // Longer than the 1.7 seconds after which a successful save quits, so a quit that was
        // merely delayed would show up here.
        run.App.StepSeconds(2);
        Assert.False(run.App.Engine.HasQuit);
        Assert.Same(editor, run.Editor);
        Assert.True(editor.saveEditMelodyEndOptionsScreen!.ActiveSelf);

        // After the failed save the panel is still usable, and leaving without saving completes
        // the quit.
        editor.dontSaveMelodyAndReturnMainScreenButtonPushed();
        run.App.Step(2);
        run.Answer(NS.Yes);
        run.App.StepSeconds(1.7);
        Assert.True(run.App.Engine.HasQuit);
    }

    [Theory]
    [InlineData("yes", true)]
    [InlineData("no", false)]
    [InlineData("escape", false)]
    [InlineData("second-request", true)]
    public void A_quit_during_a_dictation_asks_whether_to_leave_it(string answer, bool quits)
    {
        using var run = new DictationRun();
        run.Seconds(1);
        RequestQuit(run);
        Assert.False(run.App.Engine.HasQuit);
        // The last panel found is taken as the question, and the check on the front canvas makes
        // sure that it is the one the user can answer.
        var question = run.App.Engine.Scene.FindAll<NotificationPanelController>().Last();
        Assert.Equal(Text(AST.QuitEndsTheDictationAreYouSure), question.messageText!.Text);
        Assert.True(FrequentFunctions.IsThisCanvasTheFrontMost(question.Node.Get<Canvas>()));

        switch (answer)
        {
            case "yes": question.yesButtonPushed(); break;
            case "no": question.noButtonPushed(); break;
            case "escape": run.App.Press(Key.Escape); break;
            case "second-request": run.App.RequestQuit(); break;
        }
        run.App.Step(2);
        Assert.Equal(quits, run.App.Engine.HasQuit);
        if (quits) return;
        // After a refusal the dictation goes on in its running state, and the next request asks
        // again instead of counting as the second.
        Assert.Equal(Definitions.ExecutionStatus.Contuniation, run.Editor.status);
        Assert.False(run.Root.IsAskingBeforeQuit);
        RequestQuit(run);
        Assert.False(run.App.Engine.HasQuit);
    }

    [Fact]
    public void The_tutorial_and_the_result_screen_hold_nothing_to_save_and_quit_at_once()
    {
        // The block disposes of the tutorial's host before the dictation starts its own.
        using (var tutorial = new TutorialRun())
        {
            tutorial.RunTo(8);
            // Makes sure that there are notes in the editor, so the immediate quit cannot be put
            // down to an empty melody.
            Assert.Contains(tutorial.Editor.CurrentEnabledChannel!.AllNotePositions, p => p.Type == Definitions.NotePositionType.Note);
            RequestQuit(tutorial);
            Assert.True(tutorial.App.Engine.HasQuit);
        }

        using var dictation = new DictationRun();
        dictation.Seconds(1);
        // A running dictation would ask first; turning the same editor into the result screen is
        // what removes the question.
        dictation.Editor.ConvertInputModuleToDictationEndScreen();
        dictation.App.Step(2);
        RequestQuit(dictation);
        Assert.True(dictation.App.Engine.HasQuit);
    }
}
