/*
 * Runs the custom-level editors in a headless app and checks the level records they edit, the
 * files they write and the notices they show. A test opens an editor on a record through
 * LevelEditorRun, then acts by tapping named controls or by calling the editor's handlers
 * directly. The editor changes the record it was given, so tests read that same object afterwards,
 * while loading by name shows what reached the store. Steps of the app let opened and closed
 * panels settle before they are checked. The name comparison is tested by itself at the end,
 * without an app.
 */
using Quorlind.Engine;
using Quorlind.Engine.Rendering;
using CT = Quorlind.Definitions.ClefType;
using Ch = Quorlind.Definitions.Chord;
using Dir = Quorlind.Definitions.IntervalDirection;
using ES = Quorlind.Definitions.ExecutionStatus;
using I = Quorlind.Definitions.Interval;
using PT = Quorlind.Definitions.PracticeType;
using NPR = Quorlind.oConstants.Classes.NotePositionRange;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind.Tests.Practice;

public sealed class LevelEditorTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case has its own run
    /// and data folder. That is why names can be reused between tests and whole name lists can be
    /// compared.
    /// </summary>
    private readonly LevelEditorRun _run = new();

    public void Dispose() => _run.Dispose();

    private HeadlessHostTaps Taps => new(_run);

    /// <summary>Taps on the open editor's controls by their names.</summary>
    private readonly struct HeadlessHostTaps
    {
        private readonly LevelEditorRun _run;
        public HeadlessHostTaps(LevelEditorRun run) => _run = run;
        /// <summary>
        /// The path is taken relative to the editor's own node, and the step afterwards lets the
        /// tap take effect before the caller asserts.
        /// </summary>
        public void On(CustomLevelEditorFrame editor, string path)
        {
            _run.App.Tap(editor.Node.Name + "/" + path);
            _run.App.Step();
        }
    }

    /// <summary>
    /// Each type listed here needs an arm in NewLevel, which throws for a type it does not know.
    /// </summary>
    public static TheoryData<PT> EditorModules => new()
    {
        PT.IntervalIdentification, PT.NameTheNote, PT.NameTheInterval, PT.ConstructTheInterval,
        PT.ChordIdentification, PT.NameTheChord, PT.ConstructTheChord,
    };

    private static LevelDesigner NewLevel(PT type) => type switch
    {
        PT.IntervalIdentification => LevelDesigner.IntervalIdentificationLevel.BasicLevel,
        PT.NameTheNote => LevelDesigner.NameTheNoteLevel.BasicLevel,
        PT.NameTheInterval => LevelDesigner.NameTheInterval.BasicLevel,
        PT.ConstructTheInterval => LevelDesigner.ConstructTheInterval.BasicLevel,
        PT.ChordIdentification => LevelDesigner.ChordIdentification.BasicLevel,
        PT.NameTheChord => LevelDesigner.NameTheChord.BasicLevel,
        PT.ConstructTheChord => LevelDesigner.ConstructTheChord.BasicLevel,
        _ => throw new ArgumentOutOfRangeException(nameof(type)),
    };

    /// <summary>
    /// Stores a level through the editor's OK handler, as setup for other tests. The notices are
    /// closed at the end because those tests compare the whole notice list, and a leftover success
    /// message would break them.
    /// </summary>
    private void Save(LevelDesigner level, string name)
    {
        var editor = LevelEditors.Open(_run.List, TypeOf(level), name, level)!;
        editor.okButtonPushed();
        _run.App.Step(2);
        _run.CloseNotices();
    }

    /// <summary>
    /// Matches the record's exact type, so a record type that no module declares makes First throw.
    /// </summary>
    private static PT TypeOf(LevelDesigner level) => PracticeModuleTable.All.First(m => m.LevelType == level.GetType()).Type;

    // ---- opening, saving, leaving ----

    [Theory]
    [MemberData(nameof(EditorModules))]
    public void A_new_level_saved_from_its_editor_loads_back_equal(PT type)
    {
        var level = NewLevel(type);
        var editor = _run.Open<CustomLevelEditorFrame>(type, "Mine", level);
        // One press takes the basic level from 10 tasks to 15, so the record differs from a fresh
        // one and a load that returned defaults would fail the comparison below.
        Taps.On(editor, "PlusButton");
        Taps.On(editor, "SaveButton");
        _run.App.Step();

        Assert.Equal(ES.Succeed, editor.status);
        Assert.False(editor.Node.IsAlive);
        Assert.Contains(LevelEditorRun.Text(AST.Success), _run.Notices);
        Assert.Equal(15, level.TaskCount);
        Assert.Equal(new[] { "Mine" }, LevelEditorRun.Names(type));
        // The loaded level is another object, so the two are compared by the text of their fields
        // and not by reference.
        Assert.Equal(LevelEditorRun.Content(level), LevelEditorRun.Content(LevelEditorRun.Load(type, "Mine")!));
    }

    [Theory]
    [MemberData(nameof(EditorModules))]
    public void Leaving_by_exit_or_back_writes_nothing_and_ends_failed(PT type)
    {
        // Both ways out run in one case under the same name. The press on plus gives each editor
        // an unsaved change that must not reach the store.
        foreach (bool back in new[] { false, true })
        {
            var editor = _run.Open<CustomLevelEditorFrame>(type, "Gone", NewLevel(type));
            Taps.On(editor, "PlusButton");
            if (back) _run.Run.Back();
            else Taps.On(editor, "ExitButton");
            _run.App.Step();
            Assert.Equal(ES.Failed, editor.status);
            Assert.False(editor.Node.IsAlive);
        }
        Assert.Empty(LevelEditorRun.Names(type));
    }

    [Fact]
    public void A_stored_level_renamed_and_saved_leaves_only_the_new_file()
    {
        var level = LevelDesigner.NameTheInterval.BasicLevel;
        Save(level, "A");
        var loaded = LevelIO.NameTheInterval.LoadCustomLevel("A")!;
        var editor = _run.Open<CustomNameTheIntervalController>(PT.NameTheInterval, "A", loaded);
        // The editor was opened on the stored level A, so saving it as B has to write the new file
        // and remove the old one.
        editor.NameOfCustomLevel = "B";
        editor.saveButtonPushed();
        _run.App.Step();

        Assert.Equal(ES.Succeed, editor.status);
        Assert.Equal(new[] { "B" }, LevelEditorRun.Names(PT.NameTheInterval));
        Assert.Equal(LevelEditorRun.Content(level), LevelEditorRun.Content(LevelIO.NameTheInterval.LoadCustomLevel("B")!));
    }

    /// <summary>
    /// First was never stored, so this rename has no old file to remove. Other is there to show
    /// that the clean-up does not reach a neighbour; the names are sorted because the order of the
    /// list is not under test.
    /// </summary>
    [Fact]
    public void A_new_level_renamed_before_its_first_save_deletes_no_other_level()
    {
        Save(LevelDesigner.NameTheChord.BasicLevel, "Other");
        var editor = _run.Open<CustomNameTheChordController>(PT.NameTheChord, "First", LevelDesigner.NameTheChord.BasicLevel);
        editor.NameOfCustomLevel = "Second";
        editor.saveButtonPushed();
        _run.App.Step();
        Assert.Equal(new[] { "Other", "Second" }, LevelEditorRun.Names(PT.NameTheChord).Order());
    }

    [Fact]
    public void A_failed_write_keeps_the_old_level_and_the_editor_open_without_success()
    {
        Save(LevelDesigner.ChordIdentification.BasicLevel, "Old");
        // A folder where the new file should go makes the write fail on every system, whoever runs the tests.
        Directory.CreateDirectory(Path.Combine(_run.App.DataRoot, "CustomLevels", "ChordIdentification", "New"));
        var editor = _run.Open<CustomChordIdentificationController>(PT.ChordIdentification, "Old", LevelIO.ChordIdentification.LoadCustomLevel("Old")!);
        editor.NameOfCustomLevel = "New";
        editor.saveButtonPushed();
        _run.App.Step();

        Assert.Equal(ES.Contuniation, editor.status);
        Assert.True(editor.Node.IsAlive);
        // Comparing the whole list, and not just looking for the error, also proves that no
        // success notice was shown.
        Assert.Equal(new[] { LevelEditorRun.Text(AST.CustomLevelCouldNotBeSaved) }, _run.Notices);
        // The old file may go only after the new one has been written; deleting it first would
        // lose the level here.
        Assert.NotNull(LevelIO.ChordIdentification.LoadCustomLevel("Old"));
    }

    [Fact]
    public void A_name_taken_by_another_level_in_another_case_asks_before_overwriting()
    {
        Save(LevelDesigner.NameTheNoteLevel.BasicLevel, "Ali");
        var mine = LevelDesigner.NameTheNoteLevel.BasicLevel;
        // The count of 40 marks this record, so the last assertion can tell whose content ended up
        // under the contested name.
        mine.TaskCount = 40;
        Save(mine, "Veli");

        // No: nothing is written and the editor stays open.
        var editor = _run.Open<CustomNameTheNoteLevelPanelController>(PT.NameTheNote, "Veli", LevelIO.NameTheNote.LoadCustomLevel("Veli")!);
        // ALI equals the stored Ali apart from case and is not this editor's own Veli, so it
        // counts as taken by another level.
        editor.NameOfLevel = "ALI";
        editor.SaveButtonPushed();
        _run.App.Step();
        Assert.Equal(new[] { LevelEditorRun.Text(AST.CustomLevelNameIsTakenOverwrite) }, _run.Notices);
        _run.App.Tap("NotificationPanel(Clone)/Panel/NoButton");
        _run.App.Step(2);
        Assert.Equal(ES.Contuniation, editor.status);
        Assert.Equal(new[] { "Ali", "Veli" }, LevelEditorRun.Names(PT.NameTheNote).Order());

        // Yes: the level takes the name, and no second level of that name is left behind.
        editor.SaveButtonPushed();
        _run.App.Step();
        _run.App.Tap("NotificationPanel(Clone)/Panel/YesButton");
        _run.App.Step(2);
        Assert.Equal(ES.Succeed, editor.status);
        // Two files become one: Ali gives way to the overwrite and Veli to the rename, and the 40
        // tasks show that Veli's content survived.
        Assert.Equal(new[] { "ALI" }, LevelEditorRun.Names(PT.NameTheNote));
        Assert.Equal(40, LevelIO.NameTheNote.LoadCustomLevel("ALI")!.TaskCount);
    }

    /// <summary>
    /// The new name matches a stored one, but that one is the editor's own level, so no question is
    /// due. On a file system that ignores case, abc and Abc are the same file, so writing the new
    /// name and then deleting the old one would lose the level.
    /// </summary>
    [Fact]
    public void A_case_only_rename_of_its_own_level_asks_nothing_and_leaves_one_file()
    {
        Save(LevelDesigner.ConstructTheChord.BasicLevel, "abc");
        var editor = _run.Open<CustomConstructTheChord>(PT.ConstructTheChord, "abc", LevelIO.ConstructTheChord.LoadCustomLevel("abc")!);
        editor.NameOfCustomLevel = "Abc";
        editor.saveButtonPushed();
        _run.App.Step();
        Assert.Equal(ES.Succeed, editor.status);
        Assert.Equal(new[] { "Abc" }, LevelEditorRun.Names(PT.ConstructTheChord));
    }

    // ---- the name dialog ----

    [Theory]
    [InlineData("CON", false)]
    [InlineData("nul", false)]
    [InlineData("Lpt1", false)]
    [InlineData("abc ", false)]
    [InlineData("abc", true)]
    [InlineData("İpek ılık", true)]
    public void The_name_dialog_refuses_reserved_names_and_a_trailing_space_with_a_notice(string typed, bool taken)
    {
        // CON, NUL and LPT1 are device names that Windows reserves in any letter case, hence the
        // mixed spellings in the rows. The Turkish letters show that names are not limited to
        // ASCII.
        var editor = _run.Open<CustomNameTheIntervalController>(PT.NameTheInterval, "Start", LevelDesigner.NameTheInterval.BasicLevel);
        Taps.On(editor, "ChangeNameButton");
        var dialog = _run.App.FindComponent<InputFieldController>()!;
        dialog.ChangeText(typed);
        _run.App.Tap("InputFieldPanel(Clone)/**/OkButton");
        _run.App.Step(2);

        // Here taken means that the dialog accepted the typed name, not that another level holds
        // it.
        if (taken)
        {
            Assert.False(dialog.Node.IsAlive);
            Assert.Equal(typed, editor.NameOfCustomLevel);
            Assert.Equal(typed, editor.CustomLevelNameText!.Text);
        }
        else
        {
            Assert.True(dialog.Node.IsAlive);
            Assert.Equal(new[] { LevelEditorRun.Text(AST.CustomLevelNameIsNotValid) }, _run.Notices);
            Assert.Equal("Start", editor.NameOfCustomLevel);
        }
        // Even an accepted name changes only the open editor; nothing is stored until the level is
        // saved.
        Assert.Empty(LevelEditorRun.Names(PT.NameTheInterval));
    }

    [Fact]
    public void Cancelling_the_name_dialog_keeps_the_name()
    {
        var editor = _run.Open<CustomIntervalIdentificationLevelController>(PT.IntervalIdentification, "Keep", LevelDesigner.IntervalIdentificationLevel.BasicLevel);
        Taps.On(editor, "ChangeNameButton");
        var dialog = _run.App.FindComponent<InputFieldController>()!;
        Assert.Equal("Keep", dialog.text());
        dialog.ChangeText("Other");
        // Back must close the topmost panel, which is the dialog, and drop the typed text; the
        // editor beneath stays open.
        _run.Run.Back();
        Assert.Equal("Keep", editor.NameOfCustomLevel);
        Assert.Equal(LevelEditorRun.Text(AST.Name) + ": Keep", editor.CustomFieldNameText!.Text);
        Assert.True(editor.Node.IsAlive);
    }

    // ---- the range dialog and its minimum spans ----

    [Theory]
    [InlineData(PT.NameTheNote, 4, 1)]
    [InlineData(PT.NameTheInterval, 8, 1)]
    [InlineData(PT.ConstructTheInterval, 8, 1)]
    [InlineData(PT.ChordIdentification, 11, 2)]
    [InlineData(PT.NameTheChord, 11, 1)]
    [InlineData(PT.ConstructTheChord, 11, 1)]
    public void The_range_dialog_keeps_the_editors_minimum_span(PT type, int span, int staves)
    {
        var level = NewLevel(type);
        var editor = _run.Open<CustomLevelEditorFrame>(type, "Span", level);
        Taps.On(editor, type == PT.NameTheNote ? "ChangeFrequencyButton" : "ChangeNotePositionRangeButton");
        var dialog = _run.App.FindComponent<NotePositionRangeTypeController>()!;
        Assert.Equal(span, dialog.MinimumRange);
        // The equality works both ways: the row with two staves must show both clefs, and the rows
        // with one must not.
        Assert.Equal(staves == 2, dialog.staffType == BasicNotationDisplayController.StaffType.BothClefs);

        // Forty presses are meant to run past the limit, so that the minimum span is what stops
        // the high note. Name the chord starts at -5 to 17, and with a span of 11 its high note
        // stops at 6.
        for (int i = 0; i < 40; i++) dialog.highNoteMinus();
        Assert.Equal(dialog.CurrentMinPos + span, dialog.CurrentMaxPos);
        // Kept from the first dialog because Back discards it; the same presses in a second dialog
        // must lead to these bounds, which the record then holds after OK.
        int low = dialog.CurrentMinPos, high = dialog.CurrentMaxPos;

        // Back closes only the dialog; OK stores the range and says so.
        _run.Run.Back();
        Assert.True(editor.Node.IsAlive);
        Taps.On(editor, type == PT.NameTheNote ? "ChangeFrequencyButton" : "ChangeNotePositionRangeButton");
        dialog = _run.App.FindComponent<NotePositionRangeTypeController>()!;
        for (int i = 0; i < 40; i++) dialog.highNoteMinus();
        dialog.saveButtonPushed();
        _run.App.Step(2);
        Assert.Contains(LevelEditorRun.Text(AST.Success), _run.Notices);
        Assert.Contains($"{low}..{high}", LevelEditorRun.Content(level));
    }

    [Fact]
    public void A_stored_level_narrower_than_the_editors_span_opens_and_saves_unchanged()
    {
        var level = LevelDesigner.NameTheChord.BasicLevel;
        level.NotePosRange = new NPR(2, 4);
        // Written straight to the store, because the range dialog would not go below a span of 11
        // and this level has a span of 2.
        LevelIO.NameTheChord.SaveNewCustomLevelOnSystem(level, "Narrow");
        var loaded = LevelIO.NameTheChord.LoadCustomLevel("Narrow")!;
        var editor = _run.Open<CustomNameTheChordController>(PT.NameTheChord, "Narrow", loaded);
        // Positions count scale steps from C4 as 0, so 2 is E4 and 4 is G4.
        Assert.Equal("E4-G4", editor.NotePositionRangeText!.Text);
        editor.saveButtonPushed();
        _run.App.Step();
        var saved = LevelIO.NameTheChord.LoadCustomLevel("Narrow")!.NotePosRange;
        Assert.Equal((2, 4), (saved.MinNotePosition, saved.MaxNotePosition));
    }

    // ---- stepper ----

    [Theory]
    [InlineData(50, true, 50, true, false)]
    [InlineData(5, false, 5, false, true)]
    [InlineData(50, false, 45, true, true)]
    [InlineData(5, true, 10, true, true)]
    [InlineData(20, true, 25, true, true)]
    public void The_task_count_stepper(int from, bool plus, int to, bool minusEnabled, bool plusEnabled)
    {
        // The count moves in fives between 5 and 50, and the button that would leave the range is
        // disabled: 50 plus one press stays 50 with plus off, while 5 plus one press gives 10 with
        // both on.
        var level = LevelDesigner.ConstructTheInterval.BasicLevel;
        level.TaskCount = from;
        var editor = _run.Open<CustomConstructTheIntervalPanelController>(PT.ConstructTheInterval, "Steps", level);
        // Calling the handler directly tests the limit itself, even in the rows that start where
        // the button is disabled.
        if (plus) editor.plusButtonPushed(); else editor.minusButtonPushed();
        Assert.Equal(to, level.TaskCount);
        Assert.Equal((minusEnabled, plusEnabled), (editor.minusButton!.Interactable, editor.plusButton!.Interactable));
        Assert.Equal(LevelEditorRun.Text(AST.TaskCount) + ": " + to, editor.TaskCountText!.Text);
    }

    // ---- the clef rule ----

    [Theory]
    [InlineData(new[] { CT.SolClef }, -10, 10, -5, 17, true)]
    [InlineData(new[] { CT.SolClef }, 0, 10, 0, 10, false)]
    [InlineData(new[] { CT.FaClef }, -10, 10, -17, 5, true)]
    [InlineData(new[] { CT.SolClef, CT.FaClef }, -17, 17, -17, 17, false)]
    public void The_clef_rule_resets_a_range_that_leaves_the_only_clef(CT[] clefs, int min, int max, int newMin, int newMax, bool reset)
    {
        // A range that leaves the only clef is reset to that clef's full range, not clipped: -10
        // to 10 in the treble clef becomes -5 to 17 and not -5 to 10. A range of 0 to 10 fits and
        // stays, and so does -17 to 17 when both clefs are present.
        var range = new NPR(min, max);
        // The method changes the range object it is given and returns whether it did, so both the
        // result and the object are checked.
        Assert.Equal(reset, CustomLevelEditorFrame.KeepRangeInsideClef(clefs.ToList(), range));
        Assert.Equal((newMin, newMax), (range.MinNotePosition, range.MaxNotePosition));
    }

    [Fact]
    public void Removing_a_clef_resets_the_range_with_a_notice_and_clefs_are_sorted()
    {
        var level = LevelDesigner.NameTheInterval.BasicLevel;
        level.Clefs = new List<CT> { CT.SolClef, CT.FaClef };
        level.NotePosRange = new NPR(-10, 10);
        var editor = _run.Open<CustomNameTheIntervalController>(PT.NameTheInterval, "Clefs", level);
        // This leaves the bass clef alone, and the upper bound of 10 lies beyond its limit of 5,
        // so the range is reset.
        editor.clefButtonPushed((int)CT.SolClef);
        Assert.Equal(new[] { CT.FaClef }, level.Clefs);
        Assert.Equal((-17, 5), (level.NotePosRange.MinNotePosition, level.NotePosRange.MaxNotePosition));
        Assert.Equal(new[] { LevelEditorRun.Text(AST.FrequencyRangeHasBeenReset) }, _run.Notices);
        // The treble clef is added last but ends up first, which shows the sorting.
        editor.clefButtonPushed((int)CT.SolClef);
        Assert.Equal(new[] { CT.SolClef, CT.FaClef }, level.Clefs);
    }

    [Fact]
    public void Name_the_note_keeps_its_clefs_in_the_order_they_were_added()
    {
        var level = LevelDesigner.NameTheNoteLevel.BasicLevel;
        var editor = _run.Open<CustomNameTheNoteLevelPanelController>(PT.NameTheNote, "Order", level);
        // The treble clef is the only one at the start, so taking it away is refused with a notice
        // and the list is unchanged.
        editor.TrebleClefButtonPushed();
        Assert.Equal(new[] { LevelEditorRun.Text(AST.OneOfTheClefsMustBeSelected) }, _run.Notices);
        Assert.Equal(new[] { CT.SolClef }, level.Clefs);
        editor.BassClefButtonPushed();
        editor.TrebleClefButtonPushed();
        Assert.Equal(new[] { CT.FaClef }, level.Clefs);
        Assert.Equal((-17, 5), (level.NotePosRange.MinNotePosition, level.NotePosRange.MaxNotePosition));
        // Unlike name the interval, this editor appends the clef, so the treble clef now follows
        // the bass clef.
        editor.TrebleClefButtonPushed();
        Assert.Equal(new[] { CT.FaClef, CT.SolClef }, level.Clefs);
        // Adding a clef does not widen the range again: G1 to A4 is still the -17 to 5 set by the
        // reset.
        Assert.Equal("G1 - A4", editor.FrequencyText!.Text);
    }

    // ---- the toggle rule ----

    [Fact]
    public void Interval_identification_refuses_the_tritone_beside_the_diminished_fifth_and_sorts()
    {
        var level = LevelDesigner.IntervalIdentificationLevel.BasicLevel;
        var editor = _run.Open<CustomIntervalIdentificationLevelController>(PT.IntervalIdentification, "Tri", level);
        // The basic level holds only the unison and the minor second, so removing one would go
        // below the minimum of two.
        editor.intervalButtonPushed(I.Unison);
        Assert.Equal(new[] { LevelEditorRun.Text(AST.AtLeastTwoSelectionsMustBeMade) }, _run.Notices);
        _run.CloseNotices();

        editor.intervalButtonPushed(I.Tritone);
        // The tritone and the diminished fifth both span six semitones, so the second of them is
        // refused while the first is selected.
        editor.intervalButtonPushed(I.Dim5);
        Assert.Equal(new[] { LevelEditorRun.Text(AST.Diminish5AndTritoneCanNotBeSelectedAtTheSameTime) }, _run.Notices);
        Assert.Equal(new[] { I.Unison, I.Minor2, I.Tritone }, level.Intervals);
        // Removing the tritone makes room for the diminished fifth. The major second is pressed
        // last and still lands before it, because this list is sorted.
        editor.intervalButtonPushed(I.Tritone);
        editor.intervalButtonPushed(I.Dim5);
        editor.intervalButtonPushed(I.Major2);
        Assert.Equal(new[] { I.Unison, I.Minor2, I.Major2, I.Dim5 }, level.Intervals);
        Assert.Equal(oConstants.PracticeModules.IntervalIdentification.levelDefinitionViaLevel(level)[0], editor.IntervalExplanation!.Text);

        // Harmonic is pressed before descending but is listed after it, so the directions are
        // sorted here too.
        editor.HarmonicButtonPushed();
        editor.DescendingButtonPushed();
        Assert.Equal(new[] { Dir.Ascending, Dir.Descending, Dir.Harmonic }, level.IntervalDirections);
    }

    [Fact]
    public void Directions_of_construct_the_interval_and_chord_identification_keep_the_order_pressed()
    {
        var interval = LevelDesigner.ConstructTheInterval.BasicLevel;
        var ci = _run.Open<CustomConstructTheIntervalPanelController>(PT.ConstructTheInterval, "Dir", interval);
        // Starting from ascending alone, the presses add descending, remove ascending and add it
        // again, which puts it last.
        ci.descendingButtonPushed();
        ci.ascendingButtonPushed();
        ci.ascendingButtonPushed();
        Assert.Equal(new[] { Dir.Descending, Dir.Ascending }, interval.Directions);
        ci.exitButtonPushed();
        _run.App.Step();

        var chord = LevelDesigner.ChordIdentification.BasicLevel;
        var ch = _run.Open<CustomChordIdentificationController>(PT.ChordIdentification, "Dir", chord);
        // Harmonic joins ascending, and the next press removes ascending. Pressed again, ascending
        // is appended after harmonic; once harmonic is off, ascending is the last one left and
        // cannot be removed.
        ch.harmonicButtonPushed();
        ch.ascendingButtonPushed();
        Assert.Equal(new[] { Dir.Harmonic }, chord.Directions);
        ch.ascendingButtonPushed();
        Assert.Equal(new[] { Dir.Harmonic, Dir.Ascending }, chord.Directions);
        ch.harmonicButtonPushed();
        ch.ascendingButtonPushed();
        Assert.Equal(new[] { LevelEditorRun.Text(AST.AtLeastOneSelectionMustBeMade) }, _run.Notices);
        Assert.Equal(new[] { Dir.Ascending }, chord.Directions);
    }

    [Theory]
    [InlineData(PT.ChordIdentification, 2, AST.AtLeastTwoSelectionsMustBeMade)]
    [InlineData(PT.NameTheChord, 2, AST.AtLeastTwoSelectionsMustBeMade)]
    [InlineData(PT.ConstructTheChord, 1, AST.AtLeastOneSelectionMustBeMade)]
    public void Chords_run_from_the_minimum_to_fourteen_sorted_without_the_diminished_seventh(PT type, int minimum, AST minimumNotice)
    {
        var level = NewLevel(type);
        // Reflection lets one test serve three record types. The variable refers to the record's
        // own list, so the checks below see each press only while the editor changes that list in
        // place and does not replace it.
        var chords = (List<Ch>)level.GetType().GetField("Chords")!.GetValue(level)!;
        var editor = _run.Open<CustomLevelEditorFrame>(type, "Chords", level);
        var buttons = (Engine.Ui.Button?[])editor.GetType().GetField("ChordButtons")!.GetValue(editor)!;
        // The handler's name differs between the editors in its first letter, and GetMethod is
        // case-sensitive, so the wrong spelling would give null.
        Action<Ch> press = c => editor.GetType().GetMethod(type == PT.ChordIdentification ? "ChordButtonPushed" : "chordButtonPushed")!.Invoke(editor, new object[] { c });

        Assert.Equal(21, buttons.Length);
        Assert.False(buttons[(int)Ch.DiminishedSeventh]!.Interactable);
        Assert.Equal(DictionaryController.trsViaAST(AST.DimChordShort), buttons[(int)Ch.Dim]!.Node.Child("Text")!.Get<Engine.Ui.Label>()!.Text);

        press(Ch.Dim);
        Assert.Equal(new[] { Ch.MajorTriad, Ch.MinorTriad, Ch.Dim }, chords);

        // ToList fixes the candidates before any press; a lazy query would read the chord list
        // again while the presses change it.
        var others = Enum.GetValues<Ch>().Where(c => c != Ch.DiminishedSeventh && !chords.Contains(c)).ToList();
        // Three chords are selected already, so eleven more reach the maximum of fourteen and
        // others[11] is the first one too many.
        foreach (var c in others.Take(11)) press(c);
        Assert.Equal(14, chords.Count);
        Assert.Equal(chords.Order(), chords);
        _run.CloseNotices();
        press(others[11]);
        Assert.Equal(new[] { LevelEditorRun.Text(AST.MaximumCountReachedCantAddNewOne) }, _run.Notices);
        Assert.Equal(14, chords.Count);
        // Dropping one chord brings the count to thirteen, so the chord refused a moment ago is
        // now accepted.
        press(chords[0]);
        press(others[11]);
        Assert.Contains(others[11], chords);

        while (chords.Count > minimum) press(chords[^1]);
        _run.CloseNotices();
        // The list is now at the module's minimum, so this press must be refused and leave the
        // count as it is.
        press(chords[0]);
        Assert.Equal(new[] { LevelEditorRun.Text(minimumNotice) }, _run.Notices);
        Assert.Equal(minimum, chords.Count);
    }

    [Fact]
    public void Construct_the_interval_offers_no_unison_and_drops_a_stored_one()
    {
        var stored = LevelDesigner.ConstructTheInterval.BasicLevel;
        stored.Intervals = new List<I> { I.Unison, I.Minor3 };
        // Stored directly, because the editor offers no unison and could not produce such a level.
        LevelIO.ConstructTheInterval.SaveNewCustomLevelOnSystem(stored, "Uni");
        var level = LevelIO.ConstructTheInterval.LoadCustomLevel("Uni")!;
        var editor = _run.Open<CustomConstructTheIntervalPanelController>(PT.ConstructTheInterval, "Uni", level);

        Assert.False(editor.IntervalButtons[(int)I.Unison]!.Node.Active);
        Assert.True(editor.IntervalButtons[(int)I.Minor2]!.Node.Active);
        Assert.Equal(new[] { I.Minor3 }, level.Intervals);
        // The button is hidden, but the handler can still be called and must ignore the unison by
        // itself.
        editor.intervalButtonPushed(I.Unison);
        Assert.Equal(new[] { I.Minor3 }, level.Intervals);
        // The one interval left cannot go: the saved level always has an interval the module asks.
        editor.intervalButtonPushed(I.Minor3);
        Assert.Equal(new[] { LevelEditorRun.Text(AST.AtLeastOneSelectionMustBeMade) }, _run.Notices);
        editor.saveButtonPushed();
        _run.App.Step();
        Assert.Equal(new[] { I.Minor3 }, LevelIO.ConstructTheInterval.LoadCustomLevel("Uni")!.Intervals);
    }

    [Fact]
    public void Accidentals_are_sorted_after_an_addition_and_keep_one()
    {
        var level = LevelDesigner.NameTheChord.BasicLevel;
        var editor = _run.Open<CustomNameTheChordController>(PT.NameTheChord, "Acc", level);
        editor.modifierButtonPushed((int)Definitions.Modifier.Sharp);
        editor.modifierButtonPushed((int)Definitions.Modifier.DoubleFlat);
        // Kept in the order pressed, the list would read natural, sharp, double flat; sorting
        // moves the double flat to the front.
        Assert.Equal(new[] { Definitions.Modifier.DoubleFlat, Definitions.Modifier.Naturel, Definitions.Modifier.Sharp }, level.Modifiers);
        editor.modifierButtonPushed((int)Definitions.Modifier.DoubleFlat);
        editor.modifierButtonPushed((int)Definitions.Modifier.Naturel);
        editor.modifierButtonPushed((int)Definitions.Modifier.Sharp);
        Assert.Equal(new[] { Definitions.Modifier.Sharp }, level.Modifiers);
        Assert.Equal(new[] { LevelEditorRun.Text(AST.AtLeastOneSelectionMustBeMade) }, _run.Notices);
    }

    [Fact]
    public void The_title_and_the_selection_fills_follow_the_record()
    {
        var level = LevelDesigner.NameTheChord.BasicLevel;
        var editor = _run.Open<CustomNameTheChordController>(PT.NameTheChord, "Fill", level);
        Assert.Equal(LevelEditorRun.Text(AST.NameTheChord) + " " + LevelEditorRun.Text(AST.CustomLevel), editor.HeaderText!.Text);
        Assert.Equal("E3-F6", editor.NotePositionRangeText!.Text);
        Assert.Equal(ResourcesController.Colors.ColorViaColorMode(Definitions.ColorMode.DarkGreen), editor.SelectedColor);
        // Reads the colour from the image the button targets, since that is where the selection
        // shows.
        Color Fill(Engine.Ui.Button b) => ((Engine.Ui.Image)b.Target!).Color;
        Assert.Equal(editor.SelectedColor, Fill(editor.ClefButtons[(int)CT.SolClef]!));
        Assert.Equal(editor.DeSelectedColor, Fill(editor.ClefButtons[(int)CT.FaClef]!));
    }
}

public sealed class LevelNameTests
{
    /// <summary>
    /// The two spellings of Café differ in code points, one with a composed é and one with e and a
    /// combining accent, and match only after composing. A trailing space still makes another name.
    /// The dotted capital İ does not match a plain i, as it would under Turkish case rules.
    /// </summary>
    [Theory]
    [InlineData("Ali", "ali", true)]
    [InlineData("ALI", "Ali", true)]
    [InlineData("Caf\u00e9", "CAFE\u0301", true)]
    [InlineData("Ali", "Ali ", false)]
    [InlineData("Ali", "Veli", false)]
    [InlineData("İpek", "ipek", false)]
    public void Two_names_are_one_level_when_they_match_without_case_after_composing(string a, string b, bool same) =>
        Assert.Equal(same, LevelNames.Same(a, b));

    /// <summary>
    /// The result is the stored spelling and not the typed one, so ABC gives abc. A match with the
    /// editor's own name gives null, which lets a level keep its name or change only its case.
    /// </summary>
    [Theory]
    [InlineData("abc", "abc", null)]
    [InlineData("ABC", "abc", null)]
    [InlineData("ABC", "new", "abc")]
    [InlineData("xyz", "new", null)]
    public void A_name_is_taken_only_by_another_level(string name, string own, string? taken) =>
        Assert.Equal(taken, LevelNames.TakenBy(new[] { "abc", "other" }, name, own));
}
