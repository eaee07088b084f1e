/*
 * Tests the form that holds a melody's name, key, measures, tempo and folder, both when it is
 * opened for a new melody and when the library browser opens it to edit a saved one. The first
 * half drives the form's fields and buttons and reads its state back. The second half writes
 * melodies to a library, edits one through the browser, answers the messages that follow and then
 * checks the files left on disk. Disk changes are checked only after proceeding, stepping the app
 * and giving any answer a question needs. Each test owns its run and disposes it at the end.
 */
using Quorlind.Engine;
using NS = Quorlind.Definitions.NotificationStatus;
using AST = Quorlind.Definitions.AllStringTypes;
using static Quorlind.Tests.Library.LibraryRun;

namespace Quorlind.Tests.Library;

/// <summary>The properties form on its own, and the browser's edit-properties routine that saves, moves and renames.</summary>
public sealed class MelodyPropertiesTests
{
    /// <summary>
    /// Opens the form through the browser, as a user would. The caller takes over the run and must
    /// dispose it, which is why tests put the returned run in a using variable.
    /// </summary>
    private static (LibraryRun Run, MelodyPropertiesPanelController Form) NewForm(Definitions.Language language = Definitions.Language.English)
    {
        var run = new LibraryRun(language: language);
        run.Open();
        run.Tap("NewMelodyButton");
        return (run, run.Form!);
    }

    [Fact]
    public void The_form_opens_with_its_defaults_and_the_last_library_folder()
    {
        using var run = new LibraryRun();
        // Cloned straight from the panel, with no browser to hand it a folder, so the form has to
        // pick one itself: the last on the system list.
        var form = Engine.Scene.Clone(ResourcesController.Panels.MelodyPropertiesPanel!).Get<MelodyPropertiesPanelController>()!;
        Assert.Equal((2, Definitions.ClefType.SolClef, Definitions.TimeTypes.T24, 60, 0, true),
            (form.measureCount, form.keytpe, form.timeType, form.tempo, form.currentSelectedModifier, form.isMajor));
        var library = MelodyIO.folderNameListOnSystem();
        Assert.Equal(library[^1], form.currentFolderName);
        // The drop-down shows the folder list back to front, so the last folder, which is also the
        // default, stands at index 0.
        Assert.Equal(Enumerable.Reverse(library), form.FolderSelectDropDown!.Options);
        Assert.Equal(new[] { Text(AST.SolClef), Text(AST.FalClef) }, form.ClefSelectionDropDown!.Options);

        // Opened by the browser, the form starts on the browser's chosen folder.
        form.Node.Destroy();
        run.App.Step();
        run.Open();
        run.Tap("NewMelodyButton");
        Assert.Equal(MelodyIO.folderNameListOnSystemFoldersOrderedByChallenge()[0], run.Form!.currentFolderName);
    }

    /// <summary>
    /// The key runs from -7 to 7 and the measure count from 1 to 16. A press past a bound is
    /// ignored, and the button for that direction is disabled once the bound is reached.
    /// </summary>
    [Fact]
    public void Key_and_measure_steppers_stop_at_their_bounds_and_disable_the_button_there()
    {
        var (run, form) = NewForm();
        using var _ = run;
        // Nine presses up from 0 stop at 7; the last two change nothing.
        for (int i = 0; i < 9; i++) form.changeModifierButtonPushed(1);
        Assert.Equal(7, form.currentSelectedModifier);
        Assert.False(form.KeyPlusButton!.Interactable);
        // Counting down from 7, thirteen presses give -6. That would come out lower if the two
        // presses beyond 7 had been stored.
        for (int i = 0; i < 13; i++) form.changeModifierButtonPushed(-1);
        Assert.Equal(-6, form.currentSelectedModifier);
        form.changeModifierButtonPushed(-1);
        Assert.Equal(-7, form.currentSelectedModifier);
        Assert.False(form.KeyMinusButton!.Interactable);
        Assert.True(form.KeyPlusButton.Interactable);

        // The count starts at 2, so the first press gives 1 and the second is refused.
        form.changeMeasureCountTextPushed(-1);
        form.changeMeasureCountTextPushed(-1);
        Assert.Equal(1, form.measureCount);
        Assert.False(form.MeasureCountMinusButton!.Interactable);
        // The argument is the amount to add, not just a direction: 1 + 14 = 15, one short of the
        // upper bound.
        form.changeMeasureCountTextPushed(14);
        Assert.Equal(15, form.measureCount);
        form.changeMeasureCountTextPushed(1);
        Assert.Equal(16, form.measureCount);
        Assert.False(form.MeasureCountPlusButton!.Interactable);
        Assert.Equal("16", form.measureCountText!.Text);
    }

    // typed or pasted, whether the name's hint shows
    [Theory]
    [InlineData("Etüde İki", false, true)]
    [InlineData("Etude Iki", false, false)]
    [InlineData("Etüde", true, true)]
    [InlineData("abcdefghijklmnoprstu", false, false)]   // beyond the limit: the count says so
    public void A_refused_character_shows_what_the_name_takes_at_once(string text, bool paste, bool hint)
    {
        // The hint answers refused characters only. Plain letters leave it hidden, and so does a
        // name of 20 letters, where the length counter does the telling.
        var (run, form) = NewForm();
        using var _ = run;
        Assert.False(form.nameHintText!.Node.ActiveSelf);
        // No field is selected first: the name field takes typing and pasting as soon as the form
        // is open.
        if (paste) run.App.Paste(text); else run.App.Type(text);
        run.App.Step();
        Assert.Equal(hint, form.nameHintText.Node.ActiveSelf);
        if (hint)
        {
            Assert.StartsWith(DictionaryController.trsViaAST(Definitions.AllStringTypes.InputFieldAllowedCharacters), form.nameHintText.Text);
            // The range is written with an en dash; a hyphen in the hint text would fail here.
            Assert.Contains("A–Z", form.nameHintText.Text);
        }
    }

    /// <summary>
    /// The refused letter never enters the field, so the name ends as exactly "Tune".
    /// </summary>
    [Fact]
    public void The_names_hint_goes_with_the_next_taken_character_and_enter_in_the_name_proceeds()
    {
        var (run, form) = NewForm();
        using var _ = run;
        run.App.Type("ü");
        run.App.Step();
        Assert.True(form.nameHintText!.Node.ActiveSelf);
        run.App.Type("Tune");
        run.App.Step();
        Assert.False(form.nameHintText.Node.ActiveSelf);
        // Rules out that typing alone finished the form, so the success below comes from the
        // Return key.
        Assert.NotEqual(Definitions.ExecutionStatus.Succeed, form.status);
        run.App.Press(Key.Return);
        run.App.Step();
        Assert.Equal((Definitions.ExecutionStatus.Succeed, "Tune"), (form.status, form.melodyName));
    }

    /// <summary>
    /// Three separate rules: a leading space is dropped and a double one becomes single; characters
    /// outside the alphabet vanish while their neighbours stay; 20 letters are cut to the first 17,
    /// giving a counter of 17/17.
    /// </summary>
    [Theory]
    [InlineData(" ab  c", "ab c")]
    [InlineData("a!b?ç1", "ab1")]
    [InlineData("abcdefghijklmnoprstu", "abcdefghijklmnopr")]
    public void Typed_names_keep_the_alphabet_single_spaces_and_the_limit(string typed, string kept)
    {
        var (run, form) = NewForm();
        using var _ = run;
        run.App.Type(typed);
        run.App.Step();
        Assert.Equal(kept, form.MelodyNameInputField!.Text);
        Assert.Equal(kept, form.melodyName);
        Assert.Equal($"{kept.Length}/17", form.nameCountText!.Text);
    }

    /// <summary>
    /// The word follows the run's language. The first digit is never 0, so the number lies between
    /// 10000 and 99999 and always has five digits.
    /// </summary>
    [Theory]
    [InlineData(Definitions.Language.English, "Melody")]
    [InlineData(Definitions.Language.Turkish, "Ezgi")]
    public void An_empty_name_becomes_the_word_for_melody_with_five_digits(Definitions.Language language, string word)
    {
        var (run, form) = NewForm(language);
        using var _ = run;
        form.proceedButtonPushed();
        Assert.Equal(Definitions.ExecutionStatus.Succeed, form.status);
        Assert.Matches($"^{word}[1-9][0-9]{{4}}$", form.melodyName);
    }

    [Fact]
    public void The_tempo_slider_rounds_up_and_the_lists_set_clef_meter_and_folder()
    {
        var (run, form) = NewForm();
        using var _ = run;
        // Rounding to nearest would give 72, so this value tells rounding up apart from it.
        form.tempoSlider!.Value = 72.3f;
        Assert.Equal(73, form.tempo);
        Assert.Equal("73", form.tempoText!.Text);
        form.ClefSelectionDropDown!.Value = 1;
        Assert.Equal(Definitions.ClefType.FaClef, form.keytpe);
        // The enum value serves as the list index, so the meter list must keep the order of
        // TimeTypes.
        form.TimeSelectionDropDown!.Value = (int)Definitions.TimeTypes.T68;
        Assert.Equal(Definitions.TimeTypes.T68, form.timeType);
        // Index 2 needs at least three folders in the library; this run gets them without creating
        // any itself.
        form.FolderSelectDropDown!.Value = 2;
        Assert.Equal(form.FolderSelectDropDown.Options[2], form.currentFolderName);
        form.MinorButtonPushed();
        Assert.False(form.isMajor);
    }

    // ---- edit properties ----

    private static (LibraryRun Run, MelodySelectionPanelController Browser) Library(params (string Folder, string Name)[] melodies)
    {
        // Without the built-in melodies the library holds just what the test lists, so file lists
        // can be compared exactly.
        var run = new LibraryRun(builtIns: false);
        foreach (var (folder, name) in melodies)
        {
            // Runs again for a folder that is listed twice, as with two melodies in "Mine"; the
            // result is not checked, so a repeat is harmless here.
            MelodyIO.CreateNewDirectoryForMelodies(folder);
            // Saves directly, past the form's typing rules, which lets a test store a name longer
            // than 17 characters.
            MelodyIO.SaveMelody(folder, name, MelodyBrowserTests.TestMelody(name), true);
        }
        return (run, run.Open());
    }

    /// <summary>
    /// Edits whichever melody the browser has selected. No test picks one, so with "Aaa" and "Bbb"
    /// in one folder it is "Aaa" that gets edited.
    /// </summary>
    private static MelodyPropertiesPanelController EditProperties(LibraryRun run)
    {
        run.Tap("EditMelodyPropertiesButton");
        return run.Form!;
    }

    /// <summary>
    /// The name has 19 characters, two over the typing limit. Filling the field must not cut it, or
    /// proceeding without a change would rename the file.
    /// </summary>
    [Fact]
    public void The_form_for_a_saved_melody_is_filled_from_it_with_clef_and_meter_locked_and_a_long_name_kept_whole()
    {
        var (run, _) = Library(("Mine", "VeryEasyMelody12345"));
        using var __ = run;
        var form = EditProperties(run);
        Assert.Equal("VeryEasyMelody12345", form.MelodyNameInputField!.Text);
        // These values come from the test melody and differ from a new form's 2 measures, tempo
        // 60, key 0 and T24, so leftover defaults would be noticed.
        Assert.Equal((4, 80, 1, Definitions.TimeTypes.T44, "Mine"), (form.measureCount, form.tempo, form.currentSelectedModifier, form.timeType, form.currentFolderName));
        Assert.False(form.ClefSelectionDropDown!.Interactable);
        Assert.False(form.TimeSelectionDropDown!.Interactable);

        form.proceedButtonPushed();
        run.App.Step(2);
        Assert.Equal(Text(AST.MelodyPropertiesChanged), run.MessageText);
        run.Answer(NS.Ok);
        Assert.Equal(new[] { "VeryEasyMelody12345.bytes" }, MelodyIO.melodyNameListOnFolder("Mine"));
    }

    [Fact]
    public void A_tempo_change_saves_in_place_and_a_measure_change_asks_first()
    {
        var (run, _) = Library(("Mine", "Tune"));
        using var __ = run;
        var form = EditProperties(run);
        form.tempoSlider!.Value = 100;
        form.proceedButtonPushed();
        run.App.Step(2);
        Assert.Equal(Text(AST.MelodyPropertiesChanged), run.MessageText);
        run.Answer(NS.Ok);
        Assert.Equal(100, MelodyIO.LoadMelody("Mine", "Tune.bytes")!.tempo);

        form = EditProperties(run);
        // Adds 4 to the melody's 4 measures. The question is asked for this increase to 8 as well.
        form.changeMeasureCountTextPushed(4);
        form.proceedButtonPushed();
        run.App.Step(2);
        Assert.Equal(Text(AST.MeasureCountWillBeReducedThisCanCauseLossOfMelodyDataAreYouSure), run.MessageText);
        run.Answer(NS.No);
        Assert.Equal(Text(AST.PropertyChangeHasBeenCanceled), run.MessageText);
        Assert.Equal(4, MelodyIO.LoadMelody("Mine", "Tune.bytes")!.measureCount);
        // The cancellation message gets no Ok here; the run waits before the form is opened again.
        run.Wait();

        form = EditProperties(run);
        form.changeMeasureCountTextPushed(4);
        form.proceedButtonPushed();
        run.App.Step(2);
        run.Answer(NS.Yes);
        Assert.Equal(Text(AST.MelodyPropertiesChanged), run.MessageText);
        Assert.Equal(8, MelodyIO.LoadMelody("Mine", "Tune.bytes")!.measureCount);
    }

    [Fact]
    public void Renaming_onto_another_melody_asks_and_No_writes_and_deletes_nothing()
    {
        var (run, _) = Library(("Mine", "Aaa"), ("Mine", "Bbb"));
        using var __ = run;
        string folder = run.MelodyFolderPath("Mine");
        // Whole files are kept as bytes, so any altered content shows up, not only a different
        // name or tempo.
        var a = File.ReadAllBytes(Path.Combine(folder, "Aaa.bytes"));
        var b = File.ReadAllBytes(Path.Combine(folder, "Bbb.bytes"));
        var form = EditProperties(run);
        form.MelodyNameInputField!.Text = "Bbb";
        // Changed along with the name, so that No must drop both edits and, after Yes, a tempo of
        // 110 proves that "Bbb" now holds the edited melody.
        form.tempoSlider!.Value = 110;
        form.proceedButtonPushed();
        run.App.Step(2);
        Assert.Equal(Text(AST.AskOverwriteMelody), run.MessageText);
        run.Answer(NS.No);
        Assert.Equal(Text(AST.PropertyChangeHasBeenCanceled), run.MessageText);
        Assert.Equal(a, File.ReadAllBytes(Path.Combine(folder, "Aaa.bytes")));
        Assert.Equal(b, File.ReadAllBytes(Path.Combine(folder, "Bbb.bytes")));
        run.Wait();

        form = EditProperties(run);
        form.MelodyNameInputField!.Text = "Bbb";
        form.tempoSlider!.Value = 110;
        form.proceedButtonPushed();
        run.App.Step(2);
        run.Answer(NS.Yes);
        run.Answer(NS.Ok);
        // The overwritten file takes the place of both: the old "Aaa" is deleted once the rename
        // is confirmed.
        Assert.Equal(new[] { "Bbb.bytes" }, MelodyIO.melodyNameListOnFolder("Mine"));
        Assert.Equal(110, MelodyIO.LoadMelody("Mine", "Bbb.bytes")!.tempo);
    }

    [Fact]
    public void A_move_to_another_folder_deletes_the_old_file_and_names_the_new_folder()
    {
        var (run, browser) = Library(("Aaa", "Tune"), ("Bbb", "Other"));
        using var __ = run;
        Assert.Equal("Aaa", browser.leftPanelSelectedString);
        // Read before the move, since the file in "Aaa" is gone afterwards.
        int code = MelodyIO.LoadMelody("Aaa", "Tune.bytes")!.UniqueCode;
        MelodyIO.SeenMelodies.MarkSeen(code);
        var form = EditProperties(run);
        form.SelectFolder("Bbb");
        form.proceedButtonPushed();
        run.App.Step(2);
        // A move gives two messages in turn; this closes the first, and the second names the
        // target folder.
        run.Answer(NS.Ok);
        Assert.Equal(Text(AST.MelodyFilePastedToAnotherDirectory) + "Bbb", run.MessageText);
        run.Answer(NS.Ok);
        Assert.Empty(MelodyIO.melodyNameListOnFolder("Aaa"));
        Assert.Contains("Tune.bytes", MelodyIO.melodyNameListOnFolder("Bbb"));
        // The browser stays on the old folder, even though it is now empty.
        Assert.Equal("Aaa", browser.leftPanelSelectedString);
        Assert.True(MelodyIO.SeenMelodies.IsSeen(code));   // moved, not new again
    }

    /// <summary>
    /// Where the file system ignores case, "tune" and "Tune" are one file, so deleting the old name
    /// after saving would destroy the melody. The change must also not count as a clash with
    /// another melody, so no overwrite question appears.
    /// </summary>
    [Fact]
    public void A_rename_that_changes_only_letter_case_keeps_the_melody()
    {
        var (run, _) = Library(("Mine", "tune"));
        using var __ = run;
        var form = EditProperties(run);
        form.MelodyNameInputField!.Text = "Tune";
        form.proceedButtonPushed();
        run.App.Step(2);
        Assert.Equal(Text(AST.MelodyPropertiesChanged), run.MessageText);
        run.Answer(NS.Ok);
        var files = MelodyIO.melodyNameListOnFolder("Mine");
        var only = Assert.Single(files);
        // The name is read from inside the melody, because the file's own spelling may depend on
        // the file system.
        Assert.Equal("Tune", MelodyIO.LoadMelody("Mine", only)!.name);
    }

    [Fact]
    public void A_failed_save_is_reported_as_a_failure_and_deletes_nothing()
    {
        // "Bbb" gets a melody only so that the folder exists and can be chosen in the form.
        var (run, _) = Library(("Aaa", "Tune"), ("Bbb", "Other"));
        using var __ = run;
        var form = EditProperties(run);
        form.SelectFolder("Bbb");
        // The target folder disappears behind the form's back.
        Directory.Delete(run.MelodyFolderPath("Bbb"), true);
        form.proceedButtonPushed();
        run.App.Step(2);
        Assert.Equal(Text(AST.MelodyFolderNoLongerExists), run.MessageText);
        run.Answer(NS.Ok);
        // The old file may be deleted only after the new one is written; the reverse order would
        // lose the melody here.
        Assert.Equal(new[] { "Tune.bytes" }, MelodyIO.melodyNameListOnFolder("Aaa"));
    }

    [Fact]
    public void A_failed_save_keeps_the_form_open_with_what_was_set_and_a_second_proceed_saves_it()
    {
        var (run, _) = Library(("Aaa", "Tune"), ("Bbb", "Other"));
        using var __ = run;
        var form = EditProperties(run);
        form.MelodyNameInputField!.Text = "Renamed";
        form.tempoSlider!.Value = 110;
        // One step up from the test melody's key of 1 gives the 2 expected below.
        form.changeModifierButtonPushed(1);
        form.SelectFolder("Bbb");
        Directory.Delete(run.MelodyFolderPath("Bbb"), true);
        form.proceedButtonPushed();
        run.App.Step(2);
        Assert.Equal(Text(AST.MelodyFolderNoLongerExists), run.MessageText);
        run.Answer(NS.Ok);

        // It must be the same form object, not a new one filled from the file, or the unsaved
        // edits would be lost.
        Assert.Same(form, run.Form);
        Assert.Equal(Definitions.ExecutionStatus.Contuniation, form.status);
        Assert.Equal(("Renamed", 110, 2, "Bbb"), (form.MelodyNameInputField.Text, form.tempo, form.currentSelectedModifier, form.currentFolderName));

        // The folder is back: the same form saves what it held, once.
        MelodyIO.CreateNewDirectoryForMelodies("Bbb");
        form.proceedButtonPushed();
        run.App.Step(2);
        Assert.Equal(Text(AST.MelodyPropertiesChanged), run.MessageText);
        // Two answers are needed because the melody also changes folder: one for the changed
        // properties, one for the move. Only then is the form checked to be gone.
        run.Answer(NS.Ok);
        run.Answer(NS.Ok);
        Assert.Null(run.Form);
        Assert.Empty(MelodyIO.melodyNameListOnFolder("Aaa"));
        var saved = MelodyIO.LoadMelody("Bbb", "Renamed.bytes")!;
        Assert.Equal(("Renamed", 110, 2), (saved.name, (int)saved.tempo, (int)saved.modifierCount));
    }
}
