/*
 * Drives the custom tab of the level list as a user would, then compares what the app shows with
 * what lies on disk. A typical test creates its PracticeRun, stores levels through LevelIO, opens
 * the tab, goes through the dialogs or an editor, and checks the notice, the cards and the stored
 * files. Levels are stored before the tab is opened, so that they have cards to tap, and write
 * faults are switched on only after that. The app is stepped after taps so that the next panel or
 * the saved result is there to be checked.
 */
using System.Text;
using Quorlind.Engine;
using Quorlind.Engine.Ui;
using ES = Quorlind.Definitions.ExecutionStatus;
using I = Quorlind.Definitions.Interval;
using MM = Quorlind.Definitions.MAJORMINOR;
using PT = Quorlind.Definitions.PracticeType;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind.Tests.Practice;

/// <summary>
/// Custom levels made, edited, renamed and deleted from the level list's custom tab: the key levels in the key-range
/// dialog, the others in their editors; names another level has, failed writes, unusable names, unreadable files.
/// </summary>
public sealed class CustomLevelTests
{
    /// <summary>
    /// The root names of the two dialogs and the paths of the question's two buttons. Taps find
    /// nodes by these names, so renaming a node in the app breaks the tests that use them.
    /// </summary>
    private const string Input = "InputFieldPanel(Clone)";
    private const string KeyDialog = "KeyRangeType(Clone)";
    private const string Yes = "NotificationPanel(Clone)/Panel/YesButton";
    private const string No = "NotificationPanel(Clone)/Panel/NoButton";

    /// <summary>
    /// Expected texts come from the app's own dictionary, so the comparisons follow the language of
    /// the run and do not break when a wording changes.
    /// </summary>
    private static string Text(AST key) => DictionaryController.trsViaAST(key);

    /// <summary>
    /// Only builds the path and creates nothing, so a test can use it to prove that a folder was
    /// not made, and a test that plants files by hand has to create the folder first.
    /// </summary>
    private static string Folder(PracticeRun run, string module) => Path.Combine(run.App.DataRoot, "CustomLevels", module);

    /// <summary>
    /// Throws when there is no file of that name, so on a case-sensitive file system a successful
    /// read also proves the spelling under which the level was stored.
    /// </summary>
    private static byte[] Bytes(PracticeRun run, string module, string name) => File.ReadAllBytes(Path.Combine(Folder(run, module), name));

    /// <summary>
    /// Sorted by character code, so the order in which the disk lists files does not matter while a
    /// difference in case still shows: "Hepsi" and "hepsi" are not equal here.
    /// </summary>
    private static string[] Names(PracticeModule module) => module.CustomLevelNameList().Order(StringComparer.Ordinal).ToArray();

    /// <summary>Types the name into the open name dialog and confirms it.</summary>
    private static void TypeName(PracticeRun run, string name)
    {
        // The name dialog must be open already. The step at the end lets whatever follows the
        // name, such as a key dialog, an editor or a question, appear before the caller looks for
        // it.
        var input = run.App.FindComponent<InputFieldController>()!;
        input.ChangeText(name);
        run.App.Tap(Input + "/**/OkButton");
        run.App.Step();
    }

    /// <summary>
    /// The list opens on its built-in levels, so the tab has to be switched by a tap. Levels a test
    /// wants to see as cards are stored before this call.
    /// </summary>
    private static LevelSelectionPanelController CustomTab(PracticeRun run, PT type)
    {
        var list = run.Open(type);
        run.App.Tap(PracticeRun.List + "/CustomMelodiesButton");
        return list;
    }

    /// <summary>
    /// A card's node carries the name of its level, which is what lets the level name stand in the
    /// path. The handle is the name of a button on that card, such as EditButton or DeleteButton.
    /// </summary>
    private static void TapCardHandle(PracticeRun run, string name, string handle) =>
        run.App.Tap(PracticeRun.List + "/ScrollView/Viewport/Content/" + name + "/" + handle);

    /// <summary>
    /// Fifteen questions differ from the ten a new key level starts with, so a dialog showing 15
    /// must have read the stored level and not fallen back to the starting values.
    /// </summary>
    private static LevelDesigner.KeyIdentificationCadence Cadence(int min, int max, params MM[] modes) =>
        new(new oConstants.KeyProperties.KeyRange(min, max, modes.ToList()), 15);

    /// <summary>
    /// The number of questions is a parameter so that a stored level can be told from a new one
    /// with its ten, which is how the overwrite test knows whose content survived.
    /// </summary>
    private static LevelDesigner.KeyIdentificationScale Scale(int min, int max, int tasks) =>
        new(new oConstants.KeyProperties.KeyRange(min, max, new List<MM> { MM.Major }), tasks);

    private static LevelDesigner.IntervalIdentificationLevel Thirds() => new(
        new List<I> { I.Minor3, I.Major3 }, new List<Definitions.IntervalDirection> { Definitions.IntervalDirection.Ascending },
        new oConstants.Classes.NotePositionRange(-7, 7), 10);

    // ---- key levels ----

    [Theory]
    [InlineData(PT.KeyIdentificationWithCadence, "KeyIdentificationWithCadence")]
    [InlineData(PT.KeyIdentificationWithScale, "KeyIdentificationWithScale")]
    [InlineData(PT.KeyIdentificationWithMelody, "KeyIdentificationWithMelody")]
    public void A_new_key_level_confirmed_unchanged_keeps_one_flat_to_one_sharp_both_modes_and_ten_questions(PT type, string folder)
    {
        using var run = new PracticeRun();
        var list = run.Open(type);
        Assert.Equal(LevelSelectionPanelController.LevelType.BuiltIn, list.CurrentShowingLevelType);
        // Called while the built-in levels are showing, to prove that the flow switches to the
        // custom tab by itself.
        list.newCustomLevelButtonPushed();
        run.App.Step();
        // The custom tab first, then the name dialog.
        Assert.Equal(LevelSelectionPanelController.LevelType.Custom, list.CurrentShowingLevelType);
        Assert.True(list.ThereIsNoCustomLevelsButton!.Node.ActiveSelf);
        Assert.Equal(Text(AST.TypeCustomLevelName), run.App.FindComponent<InputFieldController>()!.HeaderText!.Text);
        TypeName(run, "Şarkı 1");

        var dialog = run.App.FindComponent<KeyRangeTypeController>()!;
        // Negative limits count flats and positive ones sharps, so -1 to 1 is one flat to one
        // sharp. These are the starting values of a new level, before anything in the dialog is
        // touched.
        Assert.Equal((-1, 1, 10), (dialog.KeyRange!.minModifier, dialog.KeyRange.maxModifier, dialog.taskCount));
        Assert.Equal(new[] { MM.Major, MM.Minor }, dialog.KeyRange.majorMinor);
        run.App.Tap(KeyDialog + "/**/OkButton");
        run.App.Step(2);

        // Pins the stored file byte for byte. The same bytes are expected for all three key
        // modules, so a change to the layout of any of them fails here, and levels that users have
        // already saved depend on that layout.
        Assert.Equal(Convert.FromHexString("FFFFFFFF01000000020100" + "0A"), Bytes(run, folder, "Şarkı 1"));
        Assert.Equal(Text(AST.Success), run.Notice);
        Assert.Equal(new[] { "Şarkı 1" }, list.buttonList.Select(c => c.Name));
        // The button offered on an empty tab must go away as soon as the first card exists.
        Assert.False(list.ThereIsNoCustomLevelsButton.Node.ActiveSelf);
    }

    [Fact]
    public void The_empty_tab_button_starts_a_new_level_too()
    {
        using var run = new PracticeRun();
        var list = CustomTab(run, PT.KeyIdentificationWithScale);
        run.App.Tap(PracticeRun.List + "/ThereIsNoCustomLevelsButton");
        Assert.NotNull(run.App.FindComponent<InputFieldController>());
        // The open dialog alone would not prove that the list started its own flow; this flag
        // does, and it is the same one that must be false again after the user leaves.
        Assert.True(list.IsFlowOpen);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Leaving_the_name_dialog_or_the_key_dialog_makes_nothing(bool atKeyDialog)
    {
        using var run = new PracticeRun();
        var list = CustomTab(run, PT.KeyIdentificationWithCadence);
        list.newCustomLevelButtonPushed();
        run.App.Step();
        if (atKeyDialog)
        {
            TypeName(run, "Kept out");
            var dialog = run.App.FindComponent<KeyRangeTypeController>()!;
            // The range is changed before leaving, so the exit has a real edit to throw away and
            // not just the starting values.
            dialog.rightPlusButtonPushed();
            run.App.Tap(KeyDialog + "/**/ExitButton");
        }
        else run.App.Tap(Input + "/**/ExitButton");
        run.App.Step(2);
        // Checks the folder and not only a file in it: leaving early must not even create the
        // place where the level would have gone.
        Assert.False(Directory.Exists(Folder(run, "KeyIdentificationWithCadence")));
        Assert.Null(run.Notice);
        Assert.False(list.IsFlowOpen);
        Assert.Empty(list.buttonList);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Editing_a_key_level_saves_the_dialogs_range_under_the_same_name(bool change)
    {
        using var run = new PracticeRun();
        LevelIO.KeyIdentificationWithCadence.SaveNewCustomLevelOnSystem(Cadence(-2, 2, MM.Minor), "Minors");
        var before = Bytes(run, "KeyIdentificationWithCadence", "Minors");
        var list = CustomTab(run, PT.KeyIdentificationWithCadence);
        TapCardHandle(run, "Minors", "EditButton");
        var dialog = run.App.FindComponent<KeyRangeTypeController>()!;
        Assert.Equal((-2, 2, 15), (dialog.KeyRange!.minModifier, dialog.KeyRange.maxModifier, dialog.taskCount));
        // One push raises the upper limit by one, from 2 to 3. Without it the dialog is confirmed
        // as it opened, which covers saving a level under its own name with nothing changed.
        if (change) dialog.rightPlusButtonPushed();
        run.App.Tap(KeyDialog + "/**/OkButton");
        run.App.Step(2);

        var stored = LevelIO.KeyIdentificationWithCadence.LoadCustomLevel("Minors")!;
        Assert.Equal(change ? 3 : 2, stored.keyRange.maxModifier);
        // Loading and saving an untouched level must give the same bytes. Comparing only the upper
        // limit would miss a lost mode or a changed number of questions.
        if (!change) Assert.Equal(before, Bytes(run, "KeyIdentificationWithCadence", "Minors"));
        // A single name proves that the edit replaced the level and added no second file. No
        // overwrite question is answered on the way, so a level's own name must not count as
        // taken.
        Assert.Equal(new[] { "Minors" }, Names(PracticeModuleTable.ByType(PT.KeyIdentificationWithCadence)!));
        Assert.Equal(Text(AST.Success), run.Notice);
        Assert.Equal(new[] { "Minors" }, list.buttonList.Select(c => c.Name));
    }

    // ---- a name another level has ----

    public static TheoryData<string, string> TakenNames => new()
    {
        { "Ali", "Ali" },
        { "Ali", "ALI" },
        { "Şeker", "ŞEKER" },
        // Composed and decomposed ç: one name.
        { "Kılıç", "Kılıc\u0327" },
    };

    /// <summary>
    /// Each row pairs a stored name with a typed one that must count as the same: equal, different
    /// in case, different in case with a Turkish letter, and different only in how the ç is
    /// encoded. The typed spelling is the one that has to remain.
    /// </summary>
    [Theory]
    [MemberData(nameof(TakenNames))]
    public void Yes_to_a_taken_name_overwrites_the_other_level_and_leaves_one_file(string stored, string typed)
    {
        using var run = new PracticeRun();
        LevelIO.KeyIdentificationWithScale.SaveNewCustomLevelOnSystem(Scale(3, 5, 20), stored);
        var list = CustomTab(run, PT.KeyIdentificationWithScale);
        list.newCustomLevelButtonPushed();
        run.App.Step();
        TypeName(run, typed);
        // For a key level the question about a taken name comes after the key dialog is confirmed,
        // unlike the editor levels, which are asked about before their editor opens.
        run.App.Tap(KeyDialog + "/**/OkButton");
        run.App.Step();
        Assert.Equal(Text(AST.CustomLevelNameIsTakenOverwrite), run.Notice);
        run.App.Tap(Yes);
        run.App.Step(2);

        var module = PracticeModuleTable.ByType(PT.KeyIdentificationWithScale)!;
        Assert.Equal(new[] { typed }, Names(module));
        // The stored level had 20 questions and the new one keeps the starting 10, so 10 shows
        // that the content was replaced and the old file was not merely renamed.
        Assert.Equal(10, LevelIO.KeyIdentificationWithScale.LoadCustomLevel(typed)!.TaskCount);
        Assert.Equal(Text(AST.Success), run.Notice);
        Assert.Equal(new[] { typed }, list.buttonList.Select(c => c.Name));
    }

    [Fact]
    public void No_to_a_taken_name_keeps_the_other_level_and_asks_for_another_name()
    {
        using var run = new PracticeRun();
        LevelIO.KeyIdentificationWithScale.SaveNewCustomLevelOnSystem(Scale(3, 5, 20), "Ali");
        var before = Bytes(run, "KeyIdentificationWithScale", "Ali");
        var list = CustomTab(run, PT.KeyIdentificationWithScale);
        list.newCustomLevelButtonPushed();
        run.App.Step();
        TypeName(run, "ali");
        // Lowers the lower limit from -1 to -2, a value that marks this range, so it can be
        // recognised later in the level saved under the other name.
        run.App.FindComponent<KeyRangeTypeController>()!.leftMinusButtonPushed();
        run.App.Tap(KeyDialog + "/**/OkButton");
        run.App.Step();
        run.App.Tap(No);
        run.App.Step();

        // The name dialog again, on the name typed; the range chosen is kept for the other name.
        Assert.Equal("ali", run.App.FindComponent<InputFieldController>()!.text());
        Assert.Equal(before, Bytes(run, "KeyIdentificationWithScale", "Ali"));
        // This name is free and the range was already chosen, so confirming it saves at once: the
        // key dialog is not confirmed a second time.
        TypeName(run, "Veli");
        run.App.Step();
        Assert.Equal(new[] { "Ali", "Veli" }, Names(PracticeModuleTable.ByType(PT.KeyIdentificationWithScale)!));
        Assert.Equal(before, Bytes(run, "KeyIdentificationWithScale", "Ali"));
        Assert.Equal(-2, LevelIO.KeyIdentificationWithScale.LoadCustomLevel("Veli")!.keyRange.minModifier);
        Assert.Equal(new[] { "Ali", "Veli" }, list.buttonList.Select(c => c.Name).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_new_editor_level_with_a_taken_name_is_asked_about_before_its_editor_opens()
    {
        using var run = new PracticeRun();
        LevelIO.IntervalIdentification.SaveNewCustomLevelOnSystem(Thirds(), "Terzler");
        var list = CustomTab(run, PT.IntervalIdentification);
        list.newCustomLevelButtonPushed();
        run.App.Step();
        TypeName(run, "TERZLER");
        Assert.Equal(Text(AST.CustomLevelNameIsTakenOverwrite), run.Notice);
        // The question has to come first, so that the user does not build a whole level in the
        // editor only to learn that its name is taken.
        Assert.Null(run.App.FindComponent<CustomLevelEditorFrame>());
        run.App.Tap(No);
        run.App.Step();
        Assert.Equal("TERZLER", run.App.FindComponent<InputFieldController>()!.text());
        // Typing the same taken name again must bring up the question again; the earlier No is not
        // remembered as an answer.
        TypeName(run, "TERZLER");
        run.App.Tap(Yes);
        run.App.Step();

        var editor = run.App.FindComponent<CustomIntervalIdentificationLevelController>()!;
        run.App.Tap(editor.Node.Path + "/**/SaveButton");
        run.App.Step(2);
        Assert.Equal(new[] { "TERZLER" }, Names(PracticeModuleTable.ByType(PT.IntervalIdentification)!));
        var basic = LevelDesigner.IntervalIdentificationLevel.BasicLevel;
        // Nothing was edited, so the saved level must hold the intervals a new level starts with.
        // The two thirds of the level stored at the beginning must be gone.
        Assert.Equal(basic.Intervals, LevelIO.IntervalIdentification.LoadCustomLevel("TERZLER")!.Intervals);
        Assert.Equal(new[] { "TERZLER" }, list.buttonList.Select(c => c.Name));
    }

    // ---- editors: rename, failed writes ----

    /// <summary>Opens the stored level's editor from its card and types a new name into it.</summary>
    private static CustomIntervalIdentificationLevelController EditAndRename(PracticeRun run, string name, string newName)
    {
        // The editor keeps the name it was opened with in oldNameOfCustomLevel while the new one
        // is typed. Nothing on disk changes until SaveButton is tapped, so a caller can still
        // arrange a failure or a name conflict in between.
        TapCardHandle(run, name, "EditButton");
        var editor = run.App.FindComponent<CustomIntervalIdentificationLevelController>()!;
        Assert.Equal(name, editor.oldNameOfCustomLevel);
        editor.changeNameButtonPushed();
        run.App.Step();
        TypeName(run, newName);
        return editor;
    }

    /// <summary>
    /// The first row is a plain rename. The other two change only the case, where the level finds
    /// its own old file under the new name: that must neither bring up the overwrite question nor
    /// leave two files.
    /// </summary>
    [Theory]
    [InlineData("Terzler", "Üçlüler")]
    [InlineData("Terzler", "TERZLER")]
    [InlineData("terzler", "Terzler")]
    public void A_renamed_level_is_one_file_under_its_new_name_also_when_only_the_case_changed(string name, string newName)
    {
        using var run = new PracticeRun();
        LevelIO.IntervalIdentification.SaveNewCustomLevelOnSystem(Thirds(), name);
        var before = Bytes(run, "IntervalIdentification", name);
        var list = CustomTab(run, PT.IntervalIdentification);
        var editor = EditAndRename(run, name, newName);
        run.App.Tap(editor.Node.Path + "/**/SaveButton");
        run.App.Step(2);

        Assert.Equal(ES.Succeed, editor.status);
        Assert.Equal(new[] { newName }, Names(PracticeModuleTable.ByType(PT.IntervalIdentification)!));
        // A rename must carry the content over untouched, so the bytes read before it are expected
        // under the new name.
        Assert.Equal(before, Bytes(run, "IntervalIdentification", newName));
        Assert.Equal(Text(AST.Success), run.Notice);
        Assert.Equal(new[] { newName }, list.buttonList.Select(c => c.Name));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Renaming_onto_another_levels_name_asks_first(bool overwrite)
    {
        using var run = new PracticeRun();
        LevelIO.IntervalIdentification.SaveNewCustomLevelOnSystem(Thirds(), "Terzler");
        LevelIO.IntervalIdentification.SaveNewCustomLevelOnSystem(LevelDesigner.IntervalIdentificationLevel.BasicLevel, "Hepsi");
        var thirds = Bytes(run, "IntervalIdentification", "Terzler");
        var all = Bytes(run, "IntervalIdentification", "Hepsi");
        var list = CustomTab(run, PT.IntervalIdentification);
        // The typed name differs in case from the stored "Hepsi", so the conflict is found only if
        // names are compared without regard to case.
        var editor = EditAndRename(run, "Terzler", "hepsi");
        run.App.Tap(editor.Node.Path + "/**/SaveButton");
        run.App.Step();
        Assert.Equal(Text(AST.CustomLevelNameIsTakenOverwrite), run.Notice);
        run.App.Tap(overwrite ? Yes : No);
        run.App.Step(2);

        var module = PracticeModuleTable.ByType(PT.IntervalIdentification)!;
        if (overwrite)
        {
            // Two files become one: the renamed level leaves its old name and takes the place of
            // the other, with the content of the thirds under the spelling that was typed.
            Assert.Equal(new[] { "hepsi" }, Names(module));
            Assert.Equal(thirds, Bytes(run, "IntervalIdentification", "hepsi"));
            Assert.Equal(new[] { "hepsi" }, list.buttonList.Select(c => c.Name));
        }
        else
        {
            // The editor stays open with the user's work; nothing on disk changed.
            Assert.Equal(ES.Contuniation, editor.status);
            Assert.True(editor.Node.IsAlive);
            Assert.Equal(new[] { "Hepsi", "Terzler" }, Names(module));
            Assert.Equal(all, Bytes(run, "IntervalIdentification", "Hepsi"));
            Assert.Equal(thirds, Bytes(run, "IntervalIdentification", "Terzler"));
        }
    }

    [Fact]
    public void A_rename_whose_write_fails_keeps_the_old_level_and_the_editor_open_without_success()
    {
        using var run = new PracticeRun();
        LevelIO.IntervalIdentification.SaveNewCustomLevelOnSystem(Thirds(), "Terzler");
        var before = Bytes(run, "IntervalIdentification", "Terzler");
        CustomTab(run, PT.IntervalIdentification);
        var editor = EditAndRename(run, "Terzler", "Yeni");
        // Every write is refused from here on, whatever it is for. This is set after the level was
        // stored and the new name typed, so the save itself is the first thing to fail.
        AppState.Of<LevelIO.WriteFaults>().Refuse = _ => new UnauthorizedAccessException("the folder is read-only");
        run.App.Tap(editor.Node.Path + "/**/SaveButton");
        run.App.Step();

        Assert.Equal(ES.Contuniation, editor.status);
        Assert.True(editor.Node.IsAlive);
        // The typed name survives the failure in the editor while the disk still has the old one,
        // so the user can try again without typing it anew.
        Assert.Equal("Yeni", editor.NameOfCustomLevel);
        Assert.Equal(new[] { "Terzler" }, Names(PracticeModuleTable.ByType(PT.IntervalIdentification)!));
        Assert.Equal(before, Bytes(run, "IntervalIdentification", "Terzler"));
        Assert.Equal(Text(AST.CustomLevelCouldNotBeSaved) + " " + Text(AST.NoPermissionToWriteInTheDataFolder), run.Notice);
        // The notice read above is one text only, so all open notification panels are searched to
        // rule out a success message beside the failure.
        Assert.DoesNotContain(run.App.Engine.Scene.FindAll<NotificationPanelController>(), n => n.messageText?.Text == Text(AST.Success));
        // The user sees a translated reason, while the exception's own message goes to the log.
        Assert.Contains(run.App.Log.Errors, e => e.Contains("read-only"));

        // Once the folder takes writes again, the same editor saves.
        AppState.Of<LevelIO.WriteFaults>().Refuse = null;
        run.CloseNotices();
        run.App.Tap(editor.Node.Path + "/**/SaveButton");
        run.App.Step(2);
        Assert.Equal(ES.Succeed, editor.status);
        Assert.Equal(new[] { "Yeni" }, Names(PracticeModuleTable.ByType(PT.IntervalIdentification)!));
    }

    [Fact]
    public void A_key_level_whose_write_fails_stays_as_it_was_and_the_dialog_opens_again()
    {
        using var run = new PracticeRun();
        LevelIO.KeyIdentificationWithCadence.SaveNewCustomLevelOnSystem(Cadence(-2, 2, MM.Minor), "Minors");
        var before = Bytes(run, "KeyIdentificationWithCadence", "Minors");
        var list = CustomTab(run, PT.KeyIdentificationWithCadence);
        TapCardHandle(run, "Minors", "EditButton");
        run.App.FindComponent<KeyRangeTypeController>()!.rightPlusButtonPushed();
        // As the system says it: ENOSPC, 28.
        AppState.Of<LevelIO.WriteFaults>().Refuse = _ => new IOException("No space left on device", 28);
        // The second argument of the exception becomes its HResult. With 28 there, the notice must
        // give the full disk as the reason and not the missing permission.
        run.App.Tap(KeyDialog + "/**/OkButton");
        run.App.Step();

        Assert.Equal(before, Bytes(run, "KeyIdentificationWithCadence", "Minors"));
        Assert.Equal(Text(AST.CustomLevelCouldNotBeSaved) + " " + Text(AST.NoSpaceLeftOnTheDisk), run.Notice);
        run.App.Tap("NotificationPanel(Clone)/Panel/OkButton");
        run.App.Step();
        Assert.DoesNotContain(run.App.Engine.Scene.FindAll<NotificationPanelController>(), n => n.messageText?.Text == Text(AST.Success));
        var again = run.App.FindComponent<KeyRangeTypeController>()!;
        // The dialog comes back with the edited limit of 3 and not the stored 2, so the failed
        // save costs the user nothing. Leaving it afterwards discards the edit and ends the flow.
        Assert.Equal(3, again.KeyRange!.maxModifier);

        run.App.Tap(KeyDialog + "/**/ExitButton");
        run.App.Step(2);
        Assert.Equal(before, Bytes(run, "KeyIdentificationWithCadence", "Minors"));
        Assert.False(list.IsFlowOpen);
    }

    [Fact]
    public void A_save_never_deletes_the_file_it_wrote_where_the_system_takes_two_spellings_for_one_file()
    {
        using var run = new PracticeRun();
        // A case-insensitive folder: a write under "ALI" lands in the file listed as "Ali".
        var files = new Dictionary<string, LevelDesigner>(StringComparer.OrdinalIgnoreCase)
        {
            ["Ali"] = Cadence(0, 1, MM.Major),
        };
        // What the folder would list. It stays at "Ali" after a write under "ALI", just as the
        // dictionary keeps its first key when the value under it is replaced.
        var listed = new List<string> { "Ali" };
        var real = PracticeModuleTable.ByType(PT.KeyIdentificationWithCadence)!;
        // A copy of the module whose three file operations work on the collections above; the
        // module in the table is unchanged, and no real file is involved.
        var folding = real with
        {
            CustomLevelNameList = () => listed.ToList(),
            SaveNewCustomLevelOnSystem = (level, name) => files[name] = level,
            DeleteLevel = name => { files.Remove(name); listed.RemoveAll(n => string.Equals(n, name, StringComparison.OrdinalIgnoreCase)); },
        };
        var renamed = Cadence(-3, 3, MM.Minor);
        // Saves under "ALI" a level that was called "Ali". Deleting the old name after the write
        // would remove the very entry just written, and the lookup of "Ali" below would then
        // throw.
        Assert.True(CustomLevelSaving.Write(folding, renamed, "ALI", "Ali", Array.Empty<string>()));
        Assert.Same(renamed, files["Ali"]);
        Assert.Equal(new[] { "Ali" }, listed);
    }

    // ---- names a file may not carry ----

    [Theory]
    [InlineData("CON")]
    [InlineData("nul")]
    [InlineData("Com1")]
    [InlineData("LPT9")]
    [InlineData("Ders ")]
    public void A_name_no_file_may_carry_is_refused_in_the_dialog_with_its_notice(string name)
    {
        // Windows reserves the device names among these in any case, and a trailing space does not
        // survive there in a file name. They must be refused on every system, so the data can move
        // between them.
        using var run = new PracticeRun();
        var list = CustomTab(run, PT.KeyIdentificationWithMelody);
        list.newCustomLevelButtonPushed();
        run.App.Step();
        TypeName(run, name);
        Assert.Equal(Text(AST.CustomLevelNameIsNotValid), run.Notice);
        var input = run.App.FindComponent<InputFieldController>()!;
        Assert.Equal(ES.Contuniation, input.status);
        Assert.Null(run.App.FindComponent<KeyRangeTypeController>());

        run.CloseNotices();
        // Typed into the dialog that stayed open. The added letter makes each name usable: "CON"
        // becomes "CONx" and "Ders " becomes "Dersx".
        TypeName(run, name.TrimEnd() + "x");
        run.App.Tap(KeyDialog + "/**/OkButton");
        run.App.Step(2);
        Assert.Equal(new[] { name.TrimEnd() + "x" }, Names(PracticeModuleTable.ByType(PT.KeyIdentificationWithMelody)!));
    }

    // ---- unreadable files, delete ----

    [Theory]
    [InlineData(PT.KeyIdentificationWithCadence, "KeyIdentificationWithCadence")]
    [InlineData(PT.IntervalIdentification, "IntervalIdentification")]
    public void An_unreadable_level_opens_no_dialog_or_editor_and_can_still_be_deleted(PT type, string folder)
    {
        using var run = new PracticeRun();
        Directory.CreateDirectory(Folder(run, folder));
        File.WriteAllBytes(Path.Combine(Folder(run, folder), "Bozuk"), new byte[] { 9, 9 });
        File.WriteAllBytes(Path.Combine(Folder(run, folder), ".DS_Store"), Encoding.ASCII.GetBytes("Bud1"));
        var list = CustomTab(run, type);
        // Files that are not levels still get a card, because without one the user could not
        // delete them. Only their edit button is disabled.
        Assert.Equal(2, list.buttonList.Count);
        Assert.All(list.buttonList, c => Assert.False(c.Descendant("EditButton")!.Get<Button>()!.Interactable));

        // Even when reached some other way, the edit flow refuses it.
        list.editCustomLevelButtonPushed("Bozuk");
        run.App.Step();
        Assert.Equal(Text(AST.CustomLevelCouldNotBeRead), run.Notice);
        Assert.Null(run.App.FindComponent<KeyRangeTypeController>());
        Assert.Null(run.App.FindComponent<CustomLevelEditorFrame>());
        run.CloseNotices();

        TapCardHandle(run, "Bozuk", "DeleteButton");
        run.App.Tap(Yes);
        run.App.Step(2);
        Assert.Equal(new[] { ".DS_Store" }, list.buttonList.Select(c => c.Name));
        Assert.Equal(Text(AST.Success), run.Notice);
    }

    // what the level entry is: a link to no file, a link to itself, a link to a file outside the data folder
    [Theory]
    [InlineData("dangling")]
    [InlineData("loop")]
    [InlineData("outside")]
    public void A_level_entry_that_cannot_be_read_is_deleted_itself_and_what_it_leads_to_stays(string kind)
    {
        using var run = new PracticeRun();
        // Lies outside the run's data folder, so the test has to remove it itself in the finally
        // block; the random part of the name keeps parallel runs apart.
        string outsideFolder = Path.Combine(Path.GetTempPath(), "ql-outside-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(outsideFolder);
        try
        {
            string outside = Path.Combine(outsideFolder, "Kept");
            File.WriteAllText(outside, "never to be touched");
            string entry = Path.Combine(Folder(run, "IntervalIdentification"), "Odd");
            Directory.CreateDirectory(Path.GetDirectoryName(entry)!);
            // The target of "loop" is relative and so resolves in the link's own folder, back to
            // the link. "Gone" is never created, and the last case leads to the real file "Kept".
            File.CreateSymbolicLink(entry, kind switch { "dangling" => Path.Combine(outsideFolder, "Gone"), "loop" => "Odd", _ => outside });
            var list = CustomTab(run, PT.IntervalIdentification);
            Assert.Equal(new[] { "Odd" }, list.buttonList.Select(c => c.Name));

            TapCardHandle(run, "Odd", "DeleteButton");
            run.App.Tap(Yes);
            run.App.Step(2);
            Assert.Equal(Text(AST.Success), run.Notice);
            Assert.False(DataFiles.EntryExists(entry), "The link is still there.");
            Assert.Empty(list.buttonList);
            // Deleting must remove the link and not follow it: the file it led to keeps its text.
            Assert.Equal("never to be touched", File.ReadAllText(outside));
        }
        finally { Directory.Delete(outsideFolder, true); }
    }

    /// <summary>
    /// The C library's rename takes raw bytes, so it can give a file a name that no .NET string can
    /// express. Both arrays must end in a zero byte, and the result is 0 on success.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc.so.6", SetLastError = true)]
    private static extern int rename(byte[] from, byte[] to);

    [Fact]
    public void A_level_named_in_bytes_that_are_no_text_is_listed_mended_and_a_delete_that_finds_nothing_is_no_success()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var run = new PracticeRun();
        LevelIO.IntervalIdentification.SaveNewCustomLevelOnSystem(Thirds(), "Plain");
        string folder = Folder(run, "IntervalIdentification");
        byte[] Raw(byte[] name) => [.. Encoding.UTF8.GetBytes(folder + "/"), .. name, 0];
        // The byte 0xFF does not occur in valid UTF-8, so the new name cannot be decoded. The list
        // is expected to show an underscore in its place: "T_z".
        Assert.Equal(0, rename(Raw(Encoding.UTF8.GetBytes("Plain")), Raw([(byte)'T', 0xFF, (byte)'z'])));

        var list = CustomTab(run, PT.IntervalIdentification);
        Assert.Equal(new[] { "T_z" }, list.buttonList.Select(c => c.Name));
        // Only the name is damaged, not the content, so the level can still be edited.
        Assert.True(list.buttonList[0].Descendant("EditButton")!.Get<Button>()!.Interactable);
        TapCardHandle(run, "T_z", "DeleteButton");
        run.App.Tap(Yes);
        run.App.Step(2);
        Assert.Equal(Text(AST.Success), run.Notice);
        // Looks at the folder and not at the list: the delete was asked for under the mended name
        // "T_z" and has to reach the file with the raw one.
        Assert.Empty(Directory.GetFiles(folder));
        run.CloseNotices();

        // Nothing under the name any more (gone behind the list's back): said as a failure.
        list.deleteCustomLevelButtonPushed("T_z");
        run.App.Step();
        run.App.Tap(Yes);
        run.App.Step(2);
        Assert.Equal(Text(AST.CustomLevelCouldNotBeDeleted), run.Notice);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Delete_asks_first_and_leaves_every_best_score_alone(bool yes)
    {
        using var run = new PracticeRun();
        // A best score for the first built-in level. It belongs to the same module as the custom
        // level deleted below, whose card also comes first, so a delete that cleared scores by
        // position would lose it.
        UserPrefsController.PracticeHighScores.IntervalIdentification.NewHighScore(0, 70);
        LevelIO.IntervalIdentification.SaveNewCustomLevelOnSystem(Thirds(), "Terzler");
        var list = CustomTab(run, PT.IntervalIdentification);
        TapCardHandle(run, "Terzler", "DeleteButton");
        Assert.Equal(Text(AST.CustomLevelWillBeDeletedAreYouSure), run.Notice);
        run.App.Tap(yes ? Yes : No);
        run.App.Step(2);

        var module = PracticeModuleTable.ByType(PT.IntervalIdentification)!;
        Assert.Equal(yes ? Array.Empty<string>() : new[] { "Terzler" }, Names(module));
        Assert.Equal(yes ? 0 : 1, list.buttonList.Count);
        // The last one gone, the tab offers its "+".
        Assert.Equal(yes, list.ThereIsNoCustomLevelsButton!.Node.ActiveSelf);
        // After No there must be no message at all: the question closes and nothing was done.
        Assert.Equal(yes ? Text(AST.Success) : null, run.Notice);
        Assert.Equal(70, module.GetScore(0));
    }

    // ---- custom levels in the practice frame ----

    public static TheoryData<PT, LevelDesigner, Type> RunningModules => new()
    {
        { PT.IntervalIdentification, Thirds(), typeof(IntervalIdentificationController) },
        { PT.NameTheNote, LevelDesigner.NameTheNoteLevel.BasicLevel, typeof(NameTheNotePracticeController) },
        { PT.NameTheInterval, LevelDesigner.NameTheInterval.BasicLevel, typeof(NameTheIntervalPracticeController) },
        { PT.ConstructTheInterval, LevelDesigner.ConstructTheInterval.BasicLevel, typeof(ConstructTheIntervalPracticeController) },
        { PT.ConstructTheChord, LevelDesigner.ConstructTheChord.BasicLevel, typeof(ConstructTheChord) },
    };

    [Theory]
    [MemberData(nameof(RunningModules))]
    public void A_custom_level_runs_in_the_practice_frame_with_its_module_and_stores_no_score(PT type, LevelDesigner level, Type moduleType)
    {
        // The demo module is switched off because the test looks for the panel of the module the
        // level belongs to.
        using var run = new PracticeRun(demoModule: false);
        var module = PracticeModuleTable.ByType(type)!;
        // Set before saving, so that the 5 read from the frame later has to come from the stored
        // level.
        level.TaskCount = 5;
        module.SaveNewCustomLevelOnSystem(level, "Benim");
        var list = CustomTab(run, type);
        run.TapCard(list, 0);
        run.App.Tap(PracticeRun.Overview + "/StartButton");
        run.App.Step(2);

        var frame = run.App.FindComponent<PracticeController>()!;
        Assert.Equal(5, frame.TaskCount);
        // The expected panel is known only as a Type value, so the scene is searched for an exact
        // match; a subclass would not count.
        var panel = run.App.Engine.Scene.FindAll<Behaviour>().FirstOrDefault(b => b.GetType() == moduleType);
        Assert.NotNull(panel);
        Assert.Empty(run.App.Log.Errors);
        run.ExitPractice();
        Assert.False(frame.Node.IsAlive);
        // The custom card is number 0, the same index as the first built-in level, so a run that
        // stored its result by index would show up here.
        Assert.Equal(0, module.GetScore(0));
        Assert.Equal(new[] { "Benim" }, list.buttonList.Select(c => c.Name));
    }
}
