/*
 * Drives the melody browser in a headless run over a fresh data folder, and checks both what the
 * panels show and what is left on disk. Tests that need a folder or melody of their own make it
 * through MelodyIO before the browser opens. They then tap buttons or call a panel's handlers,
 * step frames so that routines can move on, and answer the front-most message before reading the
 * outcome. NewMelodyInEditor and SaveInEditor carry the editor tests from the form to the answered
 * save question, and TestMelody supplies the melodies put on disk.
 */
using Quorlind.Engine;
using Quorlind.Engine.Ui;
using NS = Quorlind.Definitions.NotificationStatus;
using SelectReason = Quorlind.Definitions.MainReasonsToEnterMelodySelectPanel;
using AST = Quorlind.Definitions.AllStringTypes;
using static Quorlind.Tests.Library.LibraryRun;

namespace Quorlind.Tests.Library;

/// <summary>The melody library browser over a temporary data folder with the built-in melodies.</summary>
public sealed class MelodyBrowserTests
{
    [Fact]
    public void Folders_and_melodies_follow_the_library_order_and_unseen_melodies_carry_the_new_badge()
    {
        using var run = new LibraryRun();
        var folders = MelodyIO.folderNameListOnSystemFoldersOrderedByChallenge();
        var files = MelodyIO.melodyNameListOnFolder(folders[0]);
        // The second melody is marked seen before the browser opens, so the badge list expected
        // below is false at index 1 and true elsewhere.
        var seen = MelodyIO.LoadMelody(folders[0], files[1])!;
        MelodyIO.SeenMelodies.MarkSeen(seen.UniqueCode);

        var browser = run.Open();
        Assert.Equal(folders, run.Labels(browser.leftScrollRectButtonList));
        // The range drops the six characters of ".bytes", so "Taken.bytes" becomes "Taken".
        // MelodyRows gives only the rows in view, so this comparison also needs the whole folder
        // to fit in the list.
        Assert.Equal(files.Select(f => f[..^6]), run.Labels(run.MelodyRows(browser)));
        Assert.Equal(folders[0], browser.leftPanelSelectedString);
        Assert.Equal(files[0], browser.rightPanelSelectedString);
        var badges = run.MelodyRows(browser).Select(e => e.Child("NewBadge")!.ActiveSelf).ToList();
        Assert.Equal(files.Select((_, i) => i != 1), badges);

        // The expected texts come from the file itself, loaded apart from the browser, so a panel
        // filled from another row's melody would fail here.
        var first = MelodyIO.LoadMelody(folders[0], files[0])!;
        Assert.Equal(first.name, browser.NameText!.Text);
        Assert.Equal(oConstants.KeyProperties.GiveKeyStringViaModifierAndIsMajor(first.modifierCount, first.isMajor), browser.KeyText!.Text);
        Assert.Equal(RareFunctions.Notation.getTimeTypeviaTimeType(first.timeType), browser.TimeText!.Text);
        Assert.Equal(first.measureCount.ToString(), browser.MeasureCountText!.Text);
    }

    [Fact]
    public void Tapping_a_folder_lists_its_melodies_and_tapping_a_melody_shows_its_properties()
    {
        using var run = new LibraryRun();
        var browser = run.Open();
        var folders = MelodyIO.folderNameListOnSystemFoldersOrderedByChallenge();
        // Index 0 is already chosen on opening, so the tap has to land on another entry to prove
        // that it changes anything.
        TapEntry(run, browser.leftScrollRectButtonList[1]);
        Assert.Equal(folders[1], browser.leftPanelSelectedString);
        var files = MelodyIO.melodyNameListOnFolder(folders[1]);
        Assert.Equal(files.Select(f => f[..^6]), run.Labels(run.MelodyRows(browser)));
        // A change of folder puts the melody choice back on the first row, which makes the tap on
        // row 2 below a real change too.
        Assert.Equal(0, browser.currentRightScrollRectButtonSelection);

        TapEntry(run, run.MelodyRows(browser)[2]);
        Assert.Equal(files[2], browser.rightPanelSelectedString);
        // The chosen row is dark green, and row 0, chosen until the tap, must be white again: the
        // mark moves and is not merely added.
        Assert.Equal(Definitions.ColorMode.DarkGreen, run.MelodyRows(browser)[2].Get<ColorController>()!.mode);
        Assert.Equal(Definitions.ColorMode.White, run.MelodyRows(browser)[0].Get<ColorController>()!.mode);
        Assert.Equal(MelodyIO.LoadMelody(folders[1], files[2])!.name, browser.NameText!.Text);
    }

    [Fact]
    public void With_no_folder_both_notices_show_and_every_melody_button_is_disabled()
    {
        // Without the built-in melodies the library has no folder at all, so there is neither a
        // folder nor a melody to choose.
        using var run = new LibraryRun(builtIns: false);
        var browser = run.Open();
        Assert.True(browser.NoFolderElement!.ActiveSelf);
        Assert.True(browser.NoMelodyElement!.ActiveSelf);
        Assert.Equal("", browser.leftPanelSelectedString);
        Assert.False(browser.DeleteFolderButton!.Interactable);
        foreach (var b in new[] { browser.DeleteSelectedMelodyButton, browser.EditMelodyButton, browser.EditMelodyPropertiesButton, browser.PracticeButton })
            Assert.False(b!.Interactable);
        Assert.Equal("-", browser.NameText!.Text);
        Assert.Equal(Text(AST.NoFolderToShowClickToCreateNewOne), browser.NoFolderElement.Child("Text")!.Get<Label>()!.Text);
    }

    /// <summary>
    /// The first case keeps letters outside ASCII as typed; the second expects the two trailing
    /// spaces to be dropped, from the folder on disk and from the listed name alike.
    /// </summary>
    [Theory]
    [InlineData("Şarkılar", "Şarkılar")]
    [InlineData("Abc  ", "Abc")]
    public void A_new_folder_is_created_listed_and_announced_after_it_exists(string typed, string created)
    {
        using var run = new LibraryRun();
        var browser = run.Open();
        run.Tap("NewFolderButton");
        run.Input!.ChangeText(typed);
        run.Input.okButtonPushed();
        run.App.Step(2);
        Assert.Equal(Text(AST.NewFolderCreatedSuccessfully), run.MessageText);
        Assert.True(Directory.Exists(run.MelodyFolderPath(created)));
        Assert.Contains(created, run.Labels(browser.leftScrollRectButtonList));
    }

    [Fact]
    public void A_folder_name_in_use_is_refused_and_a_failed_creation_is_reported_as_a_failure()
    {
        using var run = new LibraryRun();
        run.Open();
        run.Tap("NewFolderButton");
        // Any existing folder would do as the name in use; the built-in melodies guarantee that
        // there is a first one.
        run.Input!.ChangeText(MelodyIO.folderNameListOnSystem()[0]);
        run.Input.okButtonPushed();
        run.App.Step(2);
        Assert.Equal(Text(AST.AnotherFolderExistWithSameNameNewFolderCreationAborted), run.MessageText);
        run.Answer(NS.Ok);

        // A file where the folder would go: the folder cannot be made.
        File.WriteAllBytes(run.MelodyFolderPath("Blocked"), new byte[] { 1 });
        run.Tap("NewFolderButton");
        run.Input!.ChangeText("Blocked");
        run.Input.okButtonPushed();
        run.App.Step(2);
        // A file is not a folder, so the refusal for a name in use does not apply here; the
        // attempt goes ahead, fails, and must be told with its own text.
        Assert.Equal(Text(AST.FolderCouldNotBeCreated), run.MessageText);
        Assert.False(Directory.Exists(run.MelodyFolderPath("Blocked")));
    }

    [Fact]
    public void Deleting_a_folder_first_counts_its_melodies_then_asks_and_No_keeps_it()
    {
        using var run = new LibraryRun();
        var browser = run.Open();
        // Folder 1 is chosen, not the first, so that the return to index 0 after the answer No can
        // be seen.
        browser.leftScrollButtonPushed(1);
        run.App.Step();
        string folder = browser.leftPanelSelectedString;
        int count = MelodyIO.melodyCountOnFolder(folder);

        run.Tap("DeleteFolderButton");
        // The count is appended to the text, and this message only informs: Ok leads on to the
        // question, and nothing is deleted before that is answered with Yes.
        Assert.Equal(Text(AST.NumberOfMelodiesInTheFolderYouWantToDelete) + count, run.MessageText);
        run.Answer(NS.Ok);
        Assert.Equal(Text(AST.AllMelodiesInTheFolderWillBeDeleted), run.MessageText);
        run.Answer(NS.No);
        Assert.True(MelodyIO.IsDirectoryExists(folder));
        // Even a refused deletion sends the choice back to the first folder, so the folder has to
        // be chosen again before the second attempt; otherwise that would delete another one.
        Assert.Equal(0, browser.currentLeftScrollRectButtonSelection);

        browser.leftScrollButtonPushed(1);
        run.App.Step();
        run.Tap("DeleteFolderButton");
        run.Answer(NS.Ok);
        run.Answer(NS.Yes);
        Assert.Equal(Text(AST.FolderHasBeenDeletedSuccessfully), run.MessageText);
        Assert.False(MelodyIO.IsDirectoryExists(folder));
        Assert.DoesNotContain(folder, run.Labels(browser.leftScrollRectButtonList));
    }

    [Fact]
    public void An_empty_folder_is_deleted_after_one_question()
    {
        using var run = new LibraryRun(builtIns: false);
        MelodyIO.CreateNewDirectoryForMelodies("Empty");
        var browser = run.Open();
        Assert.True(browser.NoMelodyElement!.ActiveSelf);
        run.Tap("DeleteFolderButton");
        // With no melodies to count, the informing message is left out and the question comes at
        // once, in a wording that does not mention melodies.
        Assert.Equal(Text(AST.FolderWillBeDeletedAreYouSure), run.MessageText);
        run.Answer(NS.Yes);
        Assert.False(MelodyIO.IsDirectoryExists("Empty"));
        Assert.True(browser.NoFolderElement!.ActiveSelf);
    }

    [Fact]
    public void Deleting_a_melody_asks_first_and_the_last_one_leaves_the_no_melody_notice()
    {
        using var run = new LibraryRun(builtIns: false);
        MelodyIO.CreateNewDirectoryForMelodies("Mine");
        MelodyIO.SaveMelody("Mine", "Only", TestMelody("Only"), true);
        var browser = run.Open();

        run.Tap("DeleteSelectedMelodyButton");
        Assert.Equal(Text(AST.MelodyWillDeletedAreYouSure), run.MessageText);
        run.Answer(NS.No);
        // The file is looked up on disk after No, since a row still listed would not prove that it
        // was kept.
        Assert.Single(MelodyIO.melodyNameListOnFolder("Mine"));

        run.Tap("DeleteSelectedMelodyButton");
        run.Answer(NS.Yes);
        Assert.Equal(Text(AST.MelodyDeleted), run.MessageText);
        Assert.Empty(MelodyIO.melodyNameListOnFolder("Mine"));
        // That was the folder's only melody, so the notice takes the place of the rows, and the
        // buttons that need a chosen melody must switch off.
        Assert.True(browser.NoMelodyElement!.ActiveSelf);
        Assert.False(browser.DeleteSelectedMelodyButton!.Interactable);
        Assert.False(browser.EditMelodyButton!.Interactable);
    }

    [Fact]
    public void An_unreadable_file_is_listed_with_dashes_and_can_only_be_deleted()
    {
        using var run = new LibraryRun(builtIns: false);
        MelodyIO.CreateNewDirectoryForMelodies("Mine");
        // These three bytes do not load as a melody, but the ending is right, so the file still
        // counts as an entry of the folder.
        File.WriteAllBytes(Path.Combine(run.MelodyFolderPath("Mine"), "Broken.bytes"), new byte[] { 10, 1, 2 });
        var browser = run.Open();
        Assert.Equal(new[] { "Broken" }, run.Labels(run.MelodyRows(browser)));
        // Whether a melody was seen is kept by the UniqueCode it holds; none can be read from this
        // file, so no badge is expected.
        Assert.False(run.MelodyRows(browser)[0].Child("NewBadge")!.ActiveSelf);
        Assert.Equal("-", browser.NameText!.Text);
        // Deleting needs only the file's name, while the buttons checked next need what the file
        // holds.
        Assert.True(browser.DeleteSelectedMelodyButton!.Interactable);
        foreach (var b in new[] { browser.EditMelodyButton, browser.EditMelodyPropertiesButton, browser.PracticeButton, browser.SipmleMelodySelectButton })
            Assert.False(b!.Interactable);

        run.Tap("DeleteSelectedMelodyButton");
        run.Answer(NS.Yes);
        Assert.Empty(MelodyIO.melodyNameListOnFolder("Mine"));
    }

    [Fact]
    public void Play_sounds_the_chosen_melody_and_a_second_tap_stops_it()
    {
        using var run = new LibraryRun();
        run.Open();
        // One button both starts and stops: the same tap is sent twice, and only the player's
        // state tells the two apart.
        run.Tap("PlayButton");
        Assert.True(PlayerController.Instance!.isPlaying);
        run.Tap("PlayButton");
        Assert.False(PlayerController.Instance!.isPlaying);
    }

    [Fact]
    public void The_picker_hides_the_key_and_reports_the_chosen_folder_and_file()
    {
        using var run = new LibraryRun();
        var folder = MelodyIO.folderNameListOnSystemFoldersOrderedByChallenge()[0];
        var second = MelodyIO.melodyNameListOnFolder(folder)[1];
        // Open creates the panel first and then turns the key off, so it calls UpdatePanel again;
        // without that the key already filled in would stay on show.
        var browser = run.Open(SelectReason.SimpleMelodySelectionOffline, showKey: false);
        Assert.Equal("?", browser.KeyText!.Text);
        Assert.False(browser.buttonSectionForGeneralPurpose!.ActiveSelf);
        // The second melody is picked because the first is chosen by default, and would be
        // reported even if this push did nothing.
        browser.rightScrollButtonPushed(1);
        run.App.Tap(Browser + "/ButtonSectionForSimpleMelodySelection/SelectButton");
        run.App.Step();
        // Succeed tells the caller that a choice was made; the folder and file are then read from
        // the panel's two selected strings.
        Assert.Equal(Definitions.ExecutionStatus.Succeed, browser.status);
        Assert.Equal(folder, browser.leftPanelSelectedString);
        Assert.Equal(second, browser.rightPanelSelectedString);
    }

    [Fact]
    public void Exit_and_the_back_event_leave_with_Failed()
    {
        using var run = new LibraryRun();
        var browser = run.Open();
        run.App.Press(Key.Escape);
        run.App.Step(2);
        // Leaving without a choice ends in Failed, which keeps it apart from the Succeed of the
        // select button.
        Assert.Equal(Definitions.ExecutionStatus.Failed, browser.status);
    }

    [Theory]
    [InlineData(Definitions.Language.English, "My Melodies")]
    [InlineData(Definitions.Language.Turkish, "Ezgilerim")]
    public void A_new_melody_with_no_folder_creates_the_default_folder_which_stays_after_a_cancel(Definitions.Language language, string folder)
    {
        using var run = new LibraryRun(builtIns: false, language: language);
        var browser = run.Open();
        run.Tap("NewMelodyButton");
        // The folder is made as soon as the button is tapped, before the form is confirmed, under
        // a name that depends on the language.
        Assert.True(MelodyIO.IsDirectoryExists(folder));
        // The browser is not closed while the form is open: its canvas is switched off, and
        // switched on again when the form ends.
        Assert.False(browser.Node.Get<Canvas>()!.Enabled);
        run.Form!.exitButtonPushed();
        run.App.Step(2);
        Assert.True(browser.Node.Get<Canvas>()!.Enabled);
        // Form skips panels that are waiting to be destroyed, so null means that no form is still
        // in use.
        Assert.Null(run.Form);
        Assert.Equal(new[] { folder }, run.Labels(browser.leftScrollRectButtonList));
    }

    [Fact]
    public void A_new_melody_under_a_name_in_use_asks_and_No_returns_to_the_form_with_its_values()
    {
        using var run = new LibraryRun(builtIns: false);
        MelodyIO.CreateNewDirectoryForMelodies("Mine");
        MelodyIO.SaveMelody("Mine", "Taken", TestMelody("Taken"), true);
        var before = File.ReadAllBytes(Path.Combine(run.MelodyFolderPath("Mine"), "Taken.bytes"));
        run.Open();
        run.Tap("NewMelodyButton");
        var form = run.Form!;
        form.MelodyNameInputField!.Text = "Taken";
        // The argument is not the count itself: after a push of 3 the form is expected to hold 5
        // measures, and to hold them still after No.
        form.changeMeasureCountTextPushed(3);
        form.proceedButtonPushed();
        run.App.Step(2);
        Assert.Equal(Text(AST.AskOverwriteMelody), run.MessageText);
        run.Answer(NS.No);
        // It must be the same object, since a form built anew would have lost the values typed.
        // Its Contuniation status means that it has not finished and can be proceeded from again.
        Assert.Same(form, run.Form);
        Assert.Equal(Definitions.ExecutionStatus.Contuniation, form.status);
        Assert.Equal(5, form.measureCount);
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(run.MelodyFolderPath("Mine"), "Taken.bytes")));

        // Yes goes on to the editor; nothing is written until it is saved.
        form.proceedButtonPushed();
        run.App.Step(2);
        run.Answer(NS.Yes);
        run.App.Step(2);
        Assert.NotNull(run.Editor);
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(run.MelodyFolderPath("Mine"), "Taken.bytes")));
    }

    /// <summary>
    /// Takes a new melody from the browser through the form into the editor. The callers make the
    /// single folder "Mine" first, so the melody belongs there. The name must be free in that
    /// folder: a name in use raises the overwrite question, no editor opens, and this throws.
    /// </summary>
    private static InputModuleController NewMelodyInEditor(LibraryRun run, string name)
    {
        run.Open();
        run.Tap("NewMelodyButton");
        var form = run.Form!;
        form.MelodyNameInputField!.Text = name;
        form.proceedButtonPushed();
        run.App.Step(3);
        return run.Editor ?? throw new InvalidOperationException("The editor did not open.");
    }

    /// <summary>
    /// Ends the entry, chooses to save and answers Yes to the question that follows. Whatever comes
    /// next, be it success, a failure or the overwrite question, is left open for the caller to
    /// check.
    /// </summary>
    private static void SaveInEditor(LibraryRun run, InputModuleController editor)
    {
        editor.EndButtonPushed();
        editor.saveAndReturnToMainMenuButtonPushed();
        run.App.Step(2);
        run.Answer(NS.Yes);
    }

    [Fact]
    public void A_new_melody_written_in_the_editor_is_saved_said_so_and_listed()
    {
        using var run = new LibraryRun(builtIns: false);
        MelodyIO.CreateNewDirectoryForMelodies("Mine");
        var editor = NewMelodyInEditor(run, "Two notes");
        Assert.Equal(Definitions.MainReasonsToEnterMelodyEntranceField.SaveNewMelody, editor.reasonForThisPanelsWork);
        // Enter is pressed twice with a step up between, and each press is expected to write one
        // note, which gives the 2 counted in the saved file.
        editor.EnterButtonPushed();
        editor.UpButtonPushed();
        editor.EnterButtonPushed();
        run.App.Step(2);
        SaveInEditor(run, editor);
        Assert.Equal(Text(AST.MelodySavedSuccessfuly), run.MessageText);
        var saved = MelodyIO.LoadMelody("Mine", "Two notes.bytes")!;
        // The channel's positions are filtered by type, because the list can hold positions that
        // are not notes.
        Assert.Equal(2, saved.FirstChannel.AllNotePositions.Count(p => p.Type == Definitions.NotePositionType.Note));
        run.App.StepSeconds(1.7);
        Assert.Null(run.Editor);
        // Single also proves that the browser which was hidden is the one that came back, with no
        // second one made beside it.
        var browser = run.App.Engine.Scene.FindAll<MelodySelectionPanelController>().Single();
        Assert.True(browser.Node.Get<Canvas>()!.Enabled);
        Assert.Contains("Two notes", run.Labels(run.MelodyRows(browser)));
    }

    [Fact]
    public void Opening_and_leaving_the_editor_asks_nothing_of_a_desktop_window()
    {
        using var run = new LibraryRun(builtIns: false);
        MelodyIO.CreateNewDirectoryForMelodies("Mine");
        var editor = NewMelodyInEditor(run, "Window");
        editor.EndButtonPushed();
        editor.dontSaveMelodyAndReturnMainScreenButtonPushed();
        run.App.Step(2);
        run.Answer(NS.Yes);
        run.App.StepSeconds(1.7);
        Assert.Null(run.Editor);
        // History is searched as a whole, so a window request made at any moment of the run fails
        // this, even if a later one undid it.
        Assert.DoesNotContain(run.App.Engine.Screen.History, r => r is Engine.ScreenRequest.SetWindow or Engine.ScreenRequest.SetFullScreen);
    }

    [Fact]
    public void Dont_save_in_the_editor_writes_nothing_and_returns_to_the_browser()
    {
        using var run = new LibraryRun(builtIns: false);
        MelodyIO.CreateNewDirectoryForMelodies("Mine");
        var editor = NewMelodyInEditor(run, "Unsaved");
        // A note is written first, so that there is work in the editor that could wrongly reach
        // the disk.
        editor.EnterButtonPushed();
        editor.EndButtonPushed();
        editor.dontSaveMelodyAndReturnMainScreenButtonPushed();
        run.App.Step(2);
        run.Answer(NS.Yes);
        run.App.StepSeconds(1.7);
        Assert.Null(run.Editor);
        Assert.False(MelodyIO.MelodyFileExists("Mine", "Unsaved.bytes"));
    }

    [Fact]
    public void Renaming_in_the_editor_onto_another_melody_asks_and_No_keeps_the_editor_with_the_work()
    {
        using var run = new LibraryRun(builtIns: false);
        MelodyIO.CreateNewDirectoryForMelodies("Mine");
        MelodyIO.SaveMelody("Mine", "Taken", TestMelody("Taken"), true);
        var before = File.ReadAllBytes(Path.Combine(run.MelodyFolderPath("Mine"), "Taken.bytes"));
        var editor = NewMelodyInEditor(run, "Fresh");
        editor.EnterButtonPushed();
        run.App.Step(2);
        // The name is changed on the editor's own melody, after the form has accepted "Fresh", so
        // the clash can first be found when saving.
        editor.melodyController!.melody!.changeName("Taken");
        SaveInEditor(run, editor);
        Assert.Equal(Text(AST.AskOverwriteMelody), run.MessageText);
        // This is the second question: SaveInEditor has already answered Yes to saving, and No
        // here refuses only the overwriting.
        run.Answer(NS.No);
        Assert.Same(editor, run.Editor);
        Assert.Equal(Definitions.ExecutionStatus.Contuniation, editor.status);
        Assert.True(editor.saveEditMelodyEndOptionsScreen!.ActiveSelf);
        Assert.Equal(1, editor.CurrentEnabledChannel!.AllNotePositions.Count(p => p.Type == Definitions.NotePositionType.Note));
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(run.MelodyFolderPath("Mine"), "Taken.bytes")));
        // A refused overwrite must not fall back on the earlier name either, so neither file may
        // have been written.
        Assert.False(MelodyIO.MelodyFileExists("Mine", "Fresh.bytes"));

        // Yes replaces it.
        SaveInEditor(run, editor);
        run.Answer(NS.Yes);
        Assert.Equal(1, MelodyIO.LoadMelody("Mine", "Taken.bytes")!.FirstChannel.AllNotePositions.Count(p => p.Type == Definitions.NotePositionType.Note));
    }

    [Fact]
    public void A_failed_save_from_the_editor_is_reported_and_the_editor_stays_with_the_work()
    {
        using var run = new LibraryRun(builtIns: false);
        MelodyIO.CreateNewDirectoryForMelodies("Mine");
        var editor = NewMelodyInEditor(run, "Lost");
        editor.EnterButtonPushed();
        run.App.Step(2);
        // The folder goes after the editor has opened and a note is written, so the loss comes to
        // light only at the write.
        Directory.Delete(run.MelodyFolderPath("Mine"), true);
        SaveInEditor(run, editor);
        Assert.Equal(Text(AST.MelodyFolderNoLongerExists), run.MessageText);
        run.Answer(NS.Ok);
        Assert.Same(editor, run.Editor);
        Assert.Equal(Definitions.ExecutionStatus.Contuniation, editor.status);
        Assert.Equal(1, editor.CurrentEnabledChannel!.AllNotePositions.Count(p => p.Type == Definitions.NotePositionType.Note));
        // All notification panels in the scene are searched, as Message would pass over one that
        // is being closed and miss a wrong report of success.
        Assert.DoesNotContain(Text(AST.MelodySavedSuccessfuly), run.App.Engine.Scene.FindAll<NotificationPanelController>().Select(p => p.messageText?.Text));
    }

    [Fact]
    public void Saving_what_the_editor_gives_back_asks_before_replacing_and_reports_a_failed_write()
    {
        using var run = new LibraryRun(builtIns: false);
        MelodyIO.CreateNewDirectoryForMelodies("Mine");
        MelodyIO.SaveMelody("Mine", "Taken", TestMelody("Taken"), true);
        string file = Path.Combine(run.MelodyFolderPath("Mine"), "Taken.bytes");
        var before = File.ReadAllBytes(file);
        var browser = run.Open();
        // Null means that the callback has not run yet. Assert.True and Assert.False both fail on
        // null, so resetting it before each save keeps an earlier answer from passing for the new
        // one.
        bool? saved = null;

        // A new melody is passed with true and no file name, an edited one with false and the file
        // it came from. Eight measures differ from TestMelody's default of 4, so the count read
        // back later shows which version is on disk.
        browser.StartRoutine(browser.SaveFromEditor("Mine", TestMelody("Taken", measures: 8), true, null, ok => saved = ok));
        run.App.Step();
        Assert.Equal(Text(AST.AskOverwriteMelody), run.MessageText);
        run.Answer(NS.No);
        Assert.False(saved);
        Assert.Equal(before, File.ReadAllBytes(file));

        saved = null;
        browser.StartRoutine(browser.SaveFromEditor("Mine", TestMelody("Taken", measures: 8), true, null, ok => saved = ok));
        run.App.Step();
        run.Answer(NS.Yes);
        Assert.True(saved);
        Assert.Equal(Text(AST.MelodyOverWritten), run.MessageText);
        Assert.Equal(8, MelodyIO.LoadMelody("Mine", "Taken.bytes")!.measureCount);
        // The notice of the overwriting must run out first, or the check below that no message is
        // open would find this one.
        run.Wait();

        // The edited melody saves over its own file without a question.
        saved = null;
        browser.StartRoutine(browser.SaveFromEditor("Mine", TestMelody("Taken", measures: 2), false, "Taken.bytes", ok => saved = ok));
        run.App.Step();
        Assert.True(saved);
        Assert.Null(run.Message);

        // A disk that fails: the failure is said, and the caller keeps the melody.
        saved = null;
        // The hook is static, so the earlier value is kept and put back in finally; left in place,
        // it could make later writes fail as well. The message is already open by then and can be
        // checked afterwards.
        var previous = Engine.DataFiles.WriteFailure.Value;
        Engine.DataFiles.WriteFailure.Value = _ => new IOException("no space left on the device");
        try
        {
            browser.StartRoutine(browser.SaveFromEditor("Mine", TestMelody("New"), true, null, ok => saved = ok));
            run.App.Step();
        }
        finally { Engine.DataFiles.WriteFailure.Value = previous; }
        Assert.Equal(Text(AST.MelodyCouldNotBeSaved), run.MessageText);
        run.Answer(NS.Ok);
        Assert.False(saved);

        // A folder removed meanwhile: said as such.
        saved = null;
        Directory.Delete(run.MelodyFolderPath("Mine"), true);
        browser.StartRoutine(browser.SaveFromEditor("Mine", TestMelody("New"), true, null, ok => saved = ok));
        run.App.Step();
        // The missing folder has its own text, different from that of the failed write above,
        // though both give the callback false.
        Assert.Equal(Text(AST.MelodyFolderNoLongerExists), run.MessageText);
        run.Answer(NS.Ok);
        Assert.False(saved);
    }

    /// <summary>
    /// Taps the middle of the entry's rectangle on the screen, so the input takes the way of a real
    /// tap, unlike a direct call of the button's handler. The entry has to be in view.
    /// </summary>
    private static void TapEntry(LibraryRun run, Node entry)
    {
        run.App.TapAt(entry.Get<RectLayout>()!.ScreenRect.Center);
        run.App.Step();
    }

    /// <summary>
    /// Builds a melody for the tests, with the same time type given to the melody and to its
    /// channel. The last number grows with the name's length: 4246 for "Only", 4247 for "Taken".
    /// Names of equal length therefore share it, and a test that needs distinct codes must set them
    /// itself.
    /// </summary>
    internal static MelodyProperties TestMelody(string name, int measures = 4, byte tempo = 80) =>
        new(name, tempo, true, Definitions.TimeTypes.T44, 1,
            new ChannelProperties(Definitions.TimeTypes.T44, measures, Definitions.ClefType.SolClef, 1), 4242 + name.Length);
}
