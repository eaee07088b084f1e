/*
 * Drives the editor mostly through its button methods, with some keys and clicks, and checks both
 * the melody data and the printed notation after each edit. Melodies are written as scripts of
 * slot:length:pitch with an optional accidental, where R marks a rest and S a tie, and a slot is a
 * sixteenth. Each test builds its own EditorRun, moves the cursor and pitch to where it needs
 * them, then edits. The channel holds what was written, while the melody controller holds the
 * glyphs printed for it, so an edit has to show in both. Refused edits are checked for leaving
 * melody and selections alone and for showing a notice.
 */
using System.Numerics;
using Quorlind.Engine;
using Quorlind.Tests.Notation;
using CT = Quorlind.Definitions.ClefType;
using Meter = Quorlind.Definitions.TimeTypes;

namespace Quorlind.Tests.Editor;

/// <summary>The editor's operations called directly: set-up, cursor, pitch, ledger lines, selections, edits and their refusals.</summary>
public sealed class EditorEditingTests
{
    /// <summary>
    /// Both clefs describe the same places on the staff: pitch plus c gives the staff position. The
    /// start is 3 + 0 = 3 and -9 + 12 = 3, and the bounds are -5 to 17 and -17 + 12 = -5 to 5 + 12
    /// = 17.
    /// </summary>
    [Theory]
    [InlineData(CT.SolClef, 3, 0, -5, 17)]
    [InlineData(CT.FaClef, -9, 12, -17, 5)]
    public void Set_up_starts_on_the_clef_s_pitch_and_steps_stop_at_the_clef_s_bounds(CT clef, int start, int c, int low, int high)
    {
        using var run = new EditorRun(() => EditorRun.Rests(clef: clef));
        var e = run.Editor;
        Assert.Equal((start, c, 0, 4, 4), (e.CurrentSelectedFrequency, e.c, e.CurrentCursorInt, e.CurrentSelectedLength, e.CurrentLengthOnEnd));
        Assert.Equal(InputModuleController.NoteLengths.Four, e.SelectedNoteLength);
        var anchor = e.melodyController!.NotePositionControllerListCh1[0].Node.Position;
        // Position 10 is the top staff line, where the slot's node stands, and each step is 0.125
        // high. Position 3 therefore lies 7 × 0.125 = 0.875 below the node in both clefs.
        Assert.Equal(anchor.Y + 0.125f * (start + c - 10), e.TempNote!.Position.Y, 4);
        Assert.Equal(anchor.Z - 10, e.TempNote.Position.Z, 4);
        Assert.Equal(anchor.X + 0.09f, e.TargetCursorVector.X, 4);
        // From bound to bound is 22 steps, so 40 pushes run past the end from anywhere and prove
        // that the pitch stops there.
        for (int k = 0; k < 40; k++) e.UpButtonPushed();
        Assert.Equal(high, e.CurrentSelectedFrequency);
        for (int k = 0; k < 40; k++) e.DownButtonPushed();
        Assert.Equal(low, e.CurrentSelectedFrequency);
        // At 1920×1080 the zoom runs from a staff space of a thirtieth of the height to one of a hundredth.
        Assert.Equal(3.75f, e.minOrthographicSize, 4);
        Assert.Equal(12.5f, e.maxOrthographicSize, 4);
        Assert.Empty(run.Errors);
    }

    /// <summary>
    /// A staff space is two positions, counted from the top line at 10. Position 14 is two spaces
    /// up and needs lines at 1 and 2; position -2 is six spaces down and needs lines at -5 and -6,
    /// as the bottom staff line is at -4. Position 10 lies on the staff and needs none.
    /// </summary>
    [Theory]
    [InlineData(14, 2, new[] { 1f, 2f })]
    [InlineData(-2, 2, new[] { -5f, -6f })]
    [InlineData(0, 1, new[] { -5f })]
    [InlineData(10, 0, new float[0])]
    public void The_temp_note_has_its_ledger_lines_above_or_below_the_staff(int position, int count, float[] spacesFromTop)
    {
        using var run = new EditorRun(() => EditorRun.Rests());
        // The pitch stops at the clef's bounds, so a position outside -5 to 17 would keep one of
        // these loops running for ever. The same holds for the other tests that step to a
        // position.
        var e = run.Editor;
        while (e.CurrentSelectedFrequency < position) e.UpButtonPushed();
        while (e.CurrentSelectedFrequency > position) e.DownButtonPushed();
        Assert.Equal(count, e.TempNoteAdditionalLinesStaff.Count);
        float top = e.melodyController!.NotePositionControllerListCh1[0].Node.Position.Y;
        // The expected order is part of the check: the line nearest the staff comes first in the
        // list.
        Assert.Equal(spacesFromTop, e.TempNoteAdditionalLinesStaff.Select(l => MathF.Round((l.Position.Y - top) / 0.25f, 3)).ToArray());
        Assert.All(e.TempNoteAdditionalLinesStaff, l => Assert.Equal("AdditionalLine", l.Name));
    }

    [Fact]
    public void The_cursor_moves_only_between_note_and_rest_heads_and_stays_at_either_end()
    {
        // The heads stand at slots 0, 4 and 12. The slots in between belong to longer notes and
        // are no stops, so the half note at 4 is crossed in one push.
        using var run = new EditorRun(() => NotationRun.Melody("0:4:4 4:8:5 12:4:6"));
        var e = run.Editor;
        var visited = new List<int>();
        for (int k = 0; k < 4; k++)
        {
            e.RightButtonPushed(true);
            visited.Add(e.CurrentCursorInt);
        }
        Assert.Equal(new[] { 4, 12, 12, 12 }, visited);
        // Three pushes for two moves: 12 to 4, 4 to 0, and one more that has to stay at 0.
        e.LeftButtonPushed(true);
        e.LeftButtonPushed(true);
        e.LeftButtonPushed(true);
        Assert.Equal(0, e.CurrentCursorInt);
        // The marker glides toward its target.
        e.RightButtonPushed(true);
        float before = e.Cursor_!.Position.X;
        run.App.Step(60);
        Assert.True(e.Cursor_.Position.X > before);
        Assert.Equal(e.TargetCursorVector.X, e.Cursor_.Position.X, 3);
    }

    public static TheoryData<string, int, int, int> Alterations() => new()
    {
        // melody before the insert, cursor, staff position, expected alteration (G major)
        { "R0:16 R16:16", 0, 3, 1 },
        { "0:4:3:0 R4:12 R16:16", 4, 3, 0 },     // an F natural earlier in the measure
        { "0:4:10:0 R4:12 R16:16", 4, 3, 1 },    // an F natural an octave higher does not count
        { "0:4:3:0 R4:12 R16:16", 16, 3, 1 },    // the next measure starts over
        { "0:4:3:0 4:4:3:1 R8:8 R16:16", 8, 3, 1 }, // the latest one wins
        { "0:12:4 S12:4:3:0 R16:16", 16, 3, 0 },  // a tie over the bar line reaches it: the tied note's natural
        { "0:12:4 12:4:3:0 R16:16", 16, 3, 1 },   // no tie: the next measure starts over
    };

    [Theory]
    [MemberData(nameof(Alterations))]
    public void A_note_without_a_chosen_accidental_takes_the_key_unless_the_measure_altered_its_position(string melody, int cursor, int position, int expected)
    {
        // Key 1 raises F, which is staff position 3, and position 10 is the F an octave above. An
        // unaltered measure therefore gives 1 in this test, and a 0 can only come from a natural
        // that still holds.
        using var run = new EditorRun(() => NotationRun.Melody(melody, key: 1, measures: 2));
        var e = run.Editor;
        while (e.CurrentCursorInt < cursor) e.RightButtonPushed(false);
        while (e.CurrentSelectedFrequency < position) e.UpButtonPushed();
        while (e.CurrentSelectedFrequency > position) e.DownButtonPushed();
        // No accidental button was pushed, so the written value comes from the key and the notes
        // before the cursor alone.
        e.EnterButtonPushed();
        Assert.Equal(expected, run.Channel.AllNotePositions[cursor].NotesInside.Single().ModifierValue);
    }

    [Fact]
    public void Deleting_or_writing_the_tied_note_before_the_bar_line_reprints_the_accidental_after_it()
    {
        // The tied sharp at slot 12 carries over the bar line to slot 16, so the second note needs
        // no printed sign as long as the tie is there.
        using var run = new EditorRun(() => NotationRun.Melody("0:12:4 S12:4:9:1 16:4:9:1 R20:12", measures: 2));
        var e = run.Editor;
        var after = e.melodyController!.NotePositionControllerListCh1[16];
        Assert.Null(after.Accidental);   // carried through the tie
        while (e.CurrentCursorInt < 12) e.RightButtonPushed(false);
        e.DeleteButtonPushed();
        // The edit was in measure 1, yet what is shown in measure 2 has to change: with the tied
        // note gone, the sharp at 16 must be printed again.
        Assert.Equal(1, run.Channel.AllNotePositions[16].NotesInside[0].ShownModifier);
        Assert.NotNull(after.Accidental);
        Assert.True(after.Accidental!.Exists());
        // Tied again: the sharp goes from the note after the bar line.
        while (e.CurrentCursorInt < 12) e.RightButtonPushed(false);
        while (e.CurrentCursorInt > 12) e.LeftButtonPushed(false);
        while (e.CurrentSelectedFrequency < 9) e.UpButtonPushed();
        while (e.CurrentSelectedFrequency > 9) e.DownButtonPushed();
        // The default quarter length fills slots 12 to 15, so the new note ends at the bar line
        // and its tie reaches slot 16 again.
        e.Modifier1Pushed();
        e.SlurButtonPushed();
        e.EnterButtonPushed();
        Assert.True(run.Channel.AllNotePositions[12].isSlur);
        Assert.Null(e.melodyController!.NotePositionControllerListCh1[16].Accidental);
        Assert.Empty(run.Errors);
    }

    /// <summary>
    /// The last stop is the first slot of the second measure, so it also gives the measure's length
    /// in slots: 16, 12 and 12.
    /// </summary>
    [Theory]
    [InlineData(Definitions.TimeTypes.T44, new[] { 4, 8, 12, 16 })]
    [InlineData(Definitions.TimeTypes.T34, new[] { 4, 8, 12 })]
    [InlineData(Definitions.TimeTypes.T68, new[] { 6, 12 })]
    public void An_empty_measure_shows_one_whole_bar_rest_that_a_click_enters_at_its_first_beat_and_the_cursor_still_stops_on_every_beat(Definitions.TimeTypes time, int[] stops)
    {
        using var run = new EditorRun(() => EditorRun.Rests(time: time));
        var e = run.Editor;
        var first = e.melodyController!.NotePositionControllerListCh1[0];
        Assert.True(first.WholeBarRest);
        // The glyphs of all slots in the first measure are put in one list, which shows that one
        // sign is drawn and that the other slots draw nothing.
        Assert.Equal(new[] { "WholeRest" }, e.melodyController.NotePositionControllerListCh1.Take(stops[^1]).SelectMany(c => c.StaffList).Select(g => g.Name));
        var visited = new List<int>();
        foreach (var _ in stops)
        {
            e.RightButtonPushed(false);
            visited.Add(e.CurrentCursorInt);
        }
        Assert.Equal(stops, visited);
        // A click on a whole-bar rest (centred in its measure) puts the cursor at its measure's first slot, from
        // either side, and the notes written then fill the measure from its first beat.
        run.App.Step(30);
        int slots = stops[^1];
        var second = e.melodyController.NotePositionControllerListCh1[slots];
        Assert.True(second.WholeBarRest);
        // The sign is centred in its measure and not over its slot, so the click has to aim at the
        // middle of the glyph's box.
        System.Numerics.Vector3 Middle(NotePositionController c) { var b = GlyphBox.Of(c.StaffList[0]); return new((b.MinX + b.MaxX) / 2, (b.MinY + b.MaxY) / 2, 0); }
        run.Click(run.Screen(Middle(second)));
        Assert.Equal(slots, e.CurrentCursorInt);
        run.Click(run.Screen(Middle(first)));
        Assert.Equal(0, e.CurrentCursorInt);
        run.Click(run.Screen(Middle(second)));
        Assert.Equal(slots, e.CurrentCursorInt);
        // One quarter for each stop: in 4/4 they land on 16, 20, 24 and 28. In 6/8 the two
        // quarters land on 12 and 16, as the written length is four slots whatever the beat.
        foreach (var _ in stops) e.EnterButtonPushed();
        Assert.Equal(stops.Select((_, n) => slots + 4 * n), Enumerable.Range(slots, slots).Where(k => run.Channel.AllNotePositions[k].Type == Definitions.NotePositionType.Note));
        Assert.Empty(run.Notices());
        // A note written on the second beat: the rests around it come back as signs of their own.
        while (e.CurrentCursorInt > stops[0]) e.LeftButtonPushed(false);
        // A note inside the first measure ends its whole-bar rest. Slot 0 must then draw a rest
        // sign for the part before the note.
        e.EnterButtonPushed();
        Assert.False(first.WholeBarRest);
        Assert.NotEmpty(first.StaffList);
        Assert.Empty(run.Errors);
    }

    // A click on a beat under a rest sign that stands for several rests, off the sign's glyph (on a staff line
    // below it), goes where a click on the glyph goes: to the slot where the sign starts, the first beat of the
    // measure, not to the unseen rest of the beat clicked.
    [Theory]
    [InlineData("an empty measure, on beat 3", "", 8, 16)]
    [InlineData("the second beat under a half rest that starts the measure", "8:4:4 12:4:6", 4, 8)]
    public void A_click_off_a_rest_signs_glyph_on_a_beat_under_it_puts_the_cursor_on_the_signs_first_slot(string @case, string script, int beat, int sign)
    {
        using var run = new EditorRun(() => NotationRun.Melody(script, measures: 2));
        var e = run.Editor;
        var print = e.melodyController!;
        run.App.Step(30);
        // Checks the set-up first: the sign must cover the clicked beat, as 16 slots cover beat
        // slot 8 and 8 slots cover beat slot 4. Otherwise the click would test nothing.
        Assert.True(print.RestSignAt(0) == sign, $"{@case}: the measure starts with a rest sign of {print.RestSignAt(0)} slots");
        var glyph = GlyphBox.Of(print.NotePositionControllerListCh1[0].StaffList[0]);
        var beatAt = print.NotePositionControllerListCh1[beat].Node.Position;
        // Two staff spaces under the glyph, still on the staff, straight under the beat.
        var at = new Vector3(beatAt.X, glyph.MinY - 2 * oConstants.NotationStuff.NoteYLength, 0);
        // No glyph is drawn at this point, so the click cannot be settled by hitting one and has
        // to be placed through the rest sign above it.
        Assert.Equal(-1, print.SlotDrawnAt(new Vector2(at.X, at.Y)));
        while (e.CurrentCursorInt < 16) e.RightButtonPushed(false);
        // The cursor waits at slot 16, outside the measure, so ending on slot 0 can only come from
        // this click.
        run.Click(run.Screen(at));
        Assert.True(e.CurrentCursorInt == 0, $"{@case}: the cursor went to slot {e.CurrentCursorInt}");
        Assert.Empty(run.Errors);
    }

    // Keys: a length (4 eighth, 3 sixteenth, 5 quarter), 0 a rest, E a note. The signs of measure 1: a rest the
    // student wrote shows its own length; only the empty rest after it is grouped, as engravers fill a measure.
    [Theory]
    [InlineData("an eighth rest at the start of an empty measure", "4 0", Meter.T44, "8 8 4 2")]
    [InlineData("a sixteenth rest at the start", "3 0", Meter.T44, "16 16 8 4 2")]
    [InlineData("a quarter rest at the start", "0", Meter.T44, "4 4 2")]
    [InlineData("a quarter note, then an eighth rest", "E 4 0", Meter.T44, "8 8 2")]
    [InlineData("an eighth rest in 6/8", "4 0", Meter.T68, "8 8 8 4.")]
    public void A_rest_the_student_writes_is_drawn_as_written(string @case, string keys, Meter time, string signs)
    {
        // The signs always add up to the measure. After a written sixteenth, 1 + 1 + 2 + 4 + 8 =
        // 16 slots; after an eighth, 2 + 2 + 4 + 8 = 16; in 6/8, 2 + 2 + 2 + 6 = 12. The first is
        // the student's rest, and the others grow up to the next beat and then the half measure.
        using var run = new EditorRun(() => EditorRun.Rests(time: time));
        foreach (var k in keys.Split(' '))
            run.Press(k switch { "E" => Key.KeypadEnter, "0" => Key.Keypad0, "3" => Key.Keypad3, "4" => Key.Keypad4, _ => Key.Keypad5 });
        var print = run.Editor.melodyController!;
        Assert.True(EngravingTests.RestSigns(print, 1) == signs, $"{@case}: drawn {EngravingTests.RestSigns(print, 1)}, not {signs}");
        // The untouched second measure keeps its whole-bar rest, so the edit did not break up a
        // neighbour.
        Assert.Equal("W", EngravingTests.RestSigns(print, 2));
        Assert.Empty(SpacingTests.Faults(print));
        Assert.Empty(run.Errors);
    }

    // By keys: a sixteenth, keypad + for the sharp, Enter on F; then Enter on F again with no accidental chosen. The
    // sharp holds for the very next slot: the second F is F sharp, heard, graded and drawn without a sign.
    [Fact]
    public void F_sharp_as_a_sixteenth_then_F_with_no_accidental_is_F_sharp()
    {
        using var run = new EditorRun(() => EditorRun.Rests());
        var e = run.Editor;
        Assert.Equal(3, e.CurrentSelectedFrequency);   // F4
        run.Press(Key.Keypad3);
        run.Press(Key.KeypadPlus);
        run.Press(Key.KeypadEnter);
        // The cursor moved on by one sixteenth and the sharp was dropped from the selection, so
        // the second Enter has no accidental of its own.
        Assert.Equal((1, 0), (e.CurrentCursorInt, e.SelectedModifier));
        run.Press(Key.KeypadEnter);
        var slots = run.Channel.AllNotePositions;
        // ModifierValue is the alteration the note has, ShownModifier the one printed before it.
        // They agree on the first F and part on the second, where the sharp still holds.
        Assert.Equal((3, 1, 1), (slots[0].NotesInside[0].Frequency, slots[0].NotesInside[0].ModifierValue, slots[0].NotesInside[0].ShownModifier));
        Assert.Equal((3, 1, 0), (slots[1].NotesInside[0].Frequency, slots[1].NotesInside[0].ModifierValue, slots[1].NotesInside[0].ShownModifier));
        var print = e.melodyController!;
        Assert.NotNull(print.NotePositionControllerListCh1[0].Accidental);
        Assert.Null(print.NotePositionControllerListCh1[1].Accidental);
        // Each note sounds as it is written: both previews are the one F sharp.
        var heard = run.App.Audio.VoiceStarts.Where(v => v.Clip.StartsWith("PianoMidi/", StringComparison.Ordinal)).Select(v => v.Clip).ToList();
        Assert.Equal(2, heard.Count);
        Assert.Equal(heard[0], heard[1]);
        // Graded against F sharp, F sharp: both pitches right.
        RareFunctions.PracticeModules.Dictation.CheckTwoMelodiesSimilarity(NotationRun.Melody("0:1:3:1 1:1:3:1", measures: 2), print.melody!,
            out _, out _, out _, out _, out _, out _, out int total, out int pitchRight, out _, out _, out _, out _);
        Assert.Equal((2, 2), (total, pitchRight));
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void With_the_natural_selected_an_insert_is_natural_even_where_the_key_alters_it()
    {
        // The start pitch is F, which this key raises. Without the natural the inserted note would
        // get 1, so 0 shows that the choice wins over the key.
        using var run = new EditorRun(() => EditorRun.Rests(key: 1));
        var e = run.Editor;
        e.Modifier_3Pushed();
        e.EnterButtonPushed();
        Assert.Equal(0, run.Channel.AllNotePositions[0].NotesInside.Single().ModifierValue);
        Assert.Equal(0, e.SelectedModifier);   // the natural was that note's own
    }

    /// <summary>
    /// Each row starts from an undotted quarter without triplet. The end length is in slots: a dot
    /// adds half, so an eighth becomes 2 + 1 = 3 and a half 8 + 4 = 12. A whole and a sixteenth
    /// refuse the dot and stay at 16 and 1. The triplet turns the quarter into an eighth and clears
    /// the dot, and a dot or another length than the eighth ends the triplet.
    /// </summary>
    public static TheoryData<string, string> Selections() => new()
    {
        // operations, then: length, dot, triplet, CurrentLengthOnEnd
        { "1 .", "One None False 16" },
        { "16 .", "Sixteen None False 1" },
        { "8 .", "Eight Selected False 3" },
        { "2 .", "Two Selected False 12" },
        { "4 . 3", "Eight None True 2" },
        { "4 . 3 4", "Four None False 4" },
        { "3 8", "Eight None True 2" },
        { "4 . 1", "One None False 16" },
        { "4 . 8", "Eight None False 2" },      // the dot stays with the quarter
        { "4 . 4", "Four Selected False 6" },
        { "3 3", "Eight None False 2" },
        { "3 .", "Eight Selected False 3" },
    };

    [Theory]
    [MemberData(nameof(Selections))]
    public void Lengths_dot_and_triplet_keep_each_other_consistent(string operations, string expected)
    {
        using var run = new EditorRun(() => EditorRun.Rests());
        var e = run.Editor;
        foreach (var op in operations.Split(' '))
        {
            Action act = op switch
            {
                "1" => e.Length1Pushed, "2" => e.Length2Pushed, "4" => e.Length4Pushed, "8" => e.Length8Pushed, "16" => e.Length16Pushed,
                "." => e.DotPushed, "3" => e.TupletButtonPushed, _ => throw new ArgumentException(op),
            };
            act();
        }
        Assert.Equal(expected, $"{e.SelectedNoteLength} {e.SelectedDot} {e.isTupletSelected} {e.CurrentLengthOnEnd}");
        // The selected length button alone shows the selected colour.
        var green = e.NoteLengthButtons.Select(b => b!.Target!.Node.Get<ColorController>()!.mode == Definitions.ColorMode.Green).ToArray();
        // The buttons must stand in the order of the NoteLengths values, because the selected
        // value is used as the index of the one green button.
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }.Select(i => i == (int)e.SelectedNoteLength).ToArray(), green);
    }

    [Fact]
    public void Accidentals_are_five_toggles_sharing_one_selection()
    {
        using var run = new EditorRun(() => EditorRun.Rests());
        var e = run.Editor;
        // A second accidental replaces the first instead of adding to it, and pushing the selected
        // one again clears the selection to 0.
        e.Modifier1Pushed();
        Assert.Equal(1, e.SelectedModifier);
        e.Modifier_2Pushed();
        Assert.Equal(-2, e.SelectedModifier);
        // The button of the -2 accidental is the fourth in the list, so that is where the only
        // true stands.
        Assert.Equal(new[] { false, false, false, true, false },
            e.ModifierButtons.Select(b => b!.Target!.Node.Get<ColorController>()!.mode == Definitions.ColorMode.Green).ToArray());
        e.Modifier_2Pushed();
        Assert.Equal(0, e.SelectedModifier);
        Assert.All(e.ModifierButtons, b => Assert.Equal(Definitions.ColorMode.TransparentBackGroundPanel, b!.Target!.Node.Get<ColorController>()!.mode));
    }

    [Fact]
    public void Each_edit_recomputes_and_re_prints_its_measure_and_moves_the_cursor()
    {
        using var run = new EditorRun(() => EditorRun.Rests());
        var e = run.Editor;
        var print = e.melodyController!;
        e.UpButtonPushed();
        e.EnterButtonPushed();
        // A quarter covers slots 0 to 3, so the cursor goes on to 4. The eighth rest below takes
        // two slots and brings it to 6.
        Assert.Equal(4, e.CurrentCursorInt);
        Assert.Contains(print.NotePositionControllerListCh1[0].StaffList, g => g.Name.StartsWith("1BeatNote"));
        e.Length8Pushed();
        e.RestButtonPushed();
        Assert.Equal(6, e.CurrentCursorInt);
        Assert.Equal(Definitions.NotePositionType.Rest, run.Channel.AllNotePositions[4].Type);
        Assert.Equal(2, run.Channel.AllNotePositions[4].Length);
        // Back over the heads from 6 to 4 and from 4 to 0, so the delete hits the note written
        // first.
        e.LeftButtonPushed(true);
        e.LeftButtonPushed(true);
        e.DeleteButtonPushed();
        Assert.Equal(0, e.CurrentCursorInt);
        Assert.Equal(Definitions.NotePositionType.Rest, run.Channel.AllNotePositions[0].Type);
        // Glyphs waiting to be destroyed are left out, since no frame is stepped here that could
        // clear them away.
        Assert.DoesNotContain(print.NotePositionControllerListCh1[0].StaffList, g => g.Name.StartsWith("1BeatNote") && !g.IsDestroyPending);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void A_refused_insert_changes_nothing_keeps_every_selection_and_shows_its_notice()
    {
        using var run = new EditorRun(() => EditorRun.Rests());
        var e = run.Editor;
        e.RightButtonPushed(true);
        Assert.Equal(4, e.CurrentCursorInt);
        // A whole note from slot 4 would need slots up to 20, past the end of the 16-slot measure,
        // so the insert must be refused.
        e.Length1Pushed();
        e.SlurButtonPushed();
        e.Modifier1Pushed();
        string before = EditorRun.Describe(run.Channel);
        // Copied with ToList, because comparing the controller's live list with itself would pass
        // whatever the editor did to it.
        var glyphs = e.melodyController!.NotePositionControllerListCh1[4].StaffList.ToList();
        int voices = PlayerController.Instance!.activeAudioSourcesParentGameObject!.Children.Count;

        e.EnterButtonPushed();
        run.App.Step();

        Assert.Equal(before, EditorRun.Describe(run.Channel));
        Assert.Equal(glyphs, e.melodyController.NotePositionControllerListCh1[4].StaffList);
        // A refused note must not be heard either: no new voice may start.
        Assert.Equal(voices, PlayerController.Instance.activeAudioSourcesParentGameObject.Children.Count);
        Assert.Equal((4, true, 1, 16), (e.CurrentCursorInt, e.isSlurSelected, e.SelectedModifier, e.CurrentLengthOnEnd));
        Assert.Contains(DictionaryController.trsViaAST(Definitions.AllStringTypes.SelectedLengthIsNotSuitableForThisPosition), run.Notices());
    }

    [Fact]
    public void An_accepted_insert_sounds_its_note_and_switches_the_tie_off()
    {
        using var run = new EditorRun(() => EditorRun.Rests());
        var e = run.Editor;
        // The tie belongs to one note. It goes off once the note is accepted, while a refused
        // insert keeps it selected for the next try.
        e.SlurButtonPushed();
        e.EnterButtonPushed();
        run.App.Step();
        Assert.True(run.Channel.AllNotePositions[0].isSlur);
        Assert.False(e.isSlurSelected);
        Assert.Single(PlayerController.Instance!.activeAudioSourcesParentGameObject!.Children);
    }

    [Fact]
    public void A_note_on_the_first_slot_of_a_measure_after_a_tie_re_prints_the_measure_before()
    {
        using var run = new EditorRun(() => NotationRun.Melody("0:12:4 S12:4:4 R16:16", measures: 2));
        var e = run.Editor;
        while (e.CurrentCursorInt < 16) e.RightButtonPushed(false);
        var print = e.melodyController!;
        // Looked up anew on each call, as the reprint may replace the glyph. Assert.Single also
        // fails when a reprint leaves two ties or none.
        Node Tie() => Assert.Single(print.MeasurePositionControllerListCh1[0].StaffList, g => g.Name == "Slur");
        // Into the rest the tie runs a slot on from its note alone; into the new note it reaches that note.
        Assert.DoesNotContain(print.NotePositionControllerListCh1[16].Node, Tie().Get<RelatedGameObjects>()!.RelatedObjects);
        // One step up from the start pitch 3 gives 4, the pitch of the tied note, so the tie has a
        // matching note to reach. The tie's glyph is kept with measure 1, though the edit is in
        // measure 2.
        e.UpButtonPushed();
        e.EnterButtonPushed();
        Assert.Contains(print.NotePositionControllerListCh1[16].Node, Tie().Get<RelatedGameObjects>()!.RelatedObjects);
    }

    [Fact]
    public void A_tie_on_a_slot_the_file_cannot_store_is_refused_with_its_notice()
    {
        // A 9/8 measure has 18 slots, so slot 270 = 15 × 18 is the first slot of the sixteenth and
        // last measure. An empty measure offers its first slot as a stop, so the cursor lands
        // there exactly.
        using var run = new EditorRun(() => EditorRun.Rests(measures: 16, time: Meter.T98));
        var e = run.Editor;
        while (e.CurrentCursorInt < 270) e.RightButtonPushed(false);
        Assert.Equal(270, e.CurrentCursorInt);
        e.SlurButtonPushed();
        string before = EditorRun.Describe(run.Channel);
        e.EnterButtonPushed();
        Assert.Equal(before, EditorRun.Describe(run.Channel));
        // The refusal left the tie on, which is why the next push of the tie button switches it
        // off.
        Assert.True(e.isSlurSelected);
        Assert.Contains(DictionaryController.trsViaAST(Definitions.AllStringTypes.SlurCanNotBeAddedToThisPosition), run.Notices());
        // Without the tie the note is written.
        e.SlurButtonPushed();
        e.EnterButtonPushed();
        Assert.Equal(Definitions.NotePositionType.Note, run.Channel.AllNotePositions[270].Type);
    }

    [Fact]
    public void The_triplet_is_unavailable_in_compound_meters()
    {
        using var run = new EditorRun(() => EditorRun.Rests(time: Meter.T68));
        // The disabled button covers the mouse alone; the keypad key is a second way to the
        // triplet and has to be refused on its own.
        Assert.False(run.Editor.TupletButton!.Interactable);
        run.Press(Engine.Key.Keypad9);
        Assert.False(run.Editor.isTupletSelected);
    }

    [Fact]
    public void An_insert_on_the_last_head_leaves_the_cursor_there()
    {
        // The quarter rest at slot 12 is the last head of the only measure. After the insert the
        // next slot would be 16, where there is no head, so the cursor has to stay.
        using var run = new EditorRun(() => NotationRun.Melody("0:12:4 R12:4"));
        var e = run.Editor;
        e.RightButtonPushed(true);
        Assert.Equal(12, e.CurrentCursorInt);
        e.EnterButtonPushed();
        Assert.Equal(12, e.CurrentCursorInt);
        Assert.Equal(Definitions.NotePositionType.Note, run.Channel.AllNotePositions[12].Type);
    }

    /// <summary>
    /// Only a note on the very first slot counts as a beginning. A melody that opens with a rest
    /// shows nothing, and in the last row measure 2 opens with a rest, so its note at slot 20 stays
    /// hidden and one head remains. The sharp belongs to the note at 16 and appears only when that
    /// note does.
    /// </summary>
    [Theory]
    [InlineData(DictationProperties.ShowNotesProperty.None, "0:4:4 R4:12 16:4:12:1 R20:12", 0, 0)]
    [InlineData(DictationProperties.ShowNotesProperty.BeginningOfTheMelody, "0:4:4 R4:12 16:4:12:1 R20:12", 1, 0)]
    [InlineData(DictationProperties.ShowNotesProperty.BeginningOfTheMelody, "R0:4 4:4:4 16:4:12:1 R20:12", 0, 0)]
    [InlineData(DictationProperties.ShowNotesProperty.BeginningOfMeasures, "0:4:4 R4:12 16:4:12:1 R20:12", 2, 1)]
    [InlineData(DictationProperties.ShowNotesProperty.BeginningOfMeasures, "0:4:4 R4:12 R16:4 20:4:5 R24:8", 1, 0)]
    public void A_dictation_shows_the_target_notes_its_settings_ask_for(DictationProperties.ShowNotesProperty show, string target, int heads, int accidentals)
    {
        var dictation = new DictationProperties { ShowNotes = show };
        using var run = new EditorRun(() => EditorRun.Rests(), Definitions.MainReasonsToEnterMelodyEntranceField.DictationPractice, dictation: dictation);
        var e = run.Editor;
        // The target is passed in apart from the editor's own melody, which is all rests, so the
        // heads counted below come from the target alone.
        e.showNotesForDictation(NotationRun.Melody(target, measures: 2));
        var shown = e.ShowedNotesParentGameObject!.Children;
        Assert.Equal(heads, shown.Count(n => n.Name == "NoteCircle"));
        Assert.Equal(accidentals, shown.Count(n => n.Name.StartsWith("Sharp")));
        // A shown A5 (staff position 12) has one ledger line above the staff.
        Assert.Equal(show == DictationProperties.ShowNotesProperty.BeginningOfMeasures && accidentals == 1 ? 1 : 0,
            shown.Count(n => n.Name == "AdditionalLine"));
        Assert.All(shown.Where(n => n.Name == "NoteCircle"), n => Assert.Equal(-9f, n.Position.Z, 4));
    }
    [Fact]
    public void Writing_sixteenths_with_accidentals_widens_their_measure_and_the_cursor_taps_pan_bounds_and_shown_notes_follow()
    {
        var dictation = new DictationProperties { ShowNotes = DictationProperties.ShowNotesProperty.BeginningOfMeasures };
        // Five measures: longer than a melody a wide window opens whole, so the view pans.
        using var run = new EditorRun(() => EditorRun.Rests(measures: 5), Definitions.MainReasonsToEnterMelodyEntranceField.DictationPractice, dictation: dictation);
        var e = run.Editor;
        var print = e.melodyController!;
        var target = NotationRun.Melody("0:16:4 16:16:5 32:16:6 48:16:5 64:16:4", measures: 5);
        e.DictationMelody = target;
        e.showNotesForDictation(target);
        // Both values are taken before any note is written: the measure's regular width and the
        // pan bound that has to grow with it.
        float grid = StavesController.MeasureWidth(Definitions.TimeTypes.T44);
        float right = e.maxCamXPosition;
        e.Length16Pushed();
        // A chromatic run up: each step sharp, then natural.
        for (int k = 0; k < 16; k++)
        {
            // An accidental is chosen for every note, as the selection is dropped after each
            // insert. The pitch goes up after each pair, so 16 notes cover positions 3 to 10 and
            // fill measure 1 exactly.
            if (k % 2 == 0) e.Modifier1Pushed();
            else e.Modifier_3Pushed();
            e.EnterButtonPushed();
            if (k % 2 == 1) e.UpButtonPushed();
        }
        run.App.Step(30);
        Assert.True(print.MeasureWidth(1) > grid + 1, $"measure 1 is {print.MeasureWidth(1)} wide");
        // Measure 2 starts where the widened measure 1 ends, with neither a gap nor an overlap.
        Assert.Equal(print.MeasureStartX(1) + print.MeasureWidth(1), print.MeasureStartX(2), 4);
        Assert.True(e.maxCamXPosition > right + 1, $"the pan bound went from {right} to {e.maxCamXPosition}");
        // The shown note of measure 2 stands over measure 2's first slot.
        var shown = e.ShowedNotesParentGameObject!.Children.Where(n => n.Name == "NoteCircle" && !n.IsDestroyPending).Select(n => n.Position.X).Order().ToList();
        Assert.Contains(shown, x => MathF.Abs(x - print.SlotAnchorX(16)) < 1e-3f);
        // A tap on a crowded slot finds it, and the cursor goes there.
        var at = print.NotePositionControllerListCh1[9].Node.Position + new Vector3(0.1f, -0.5f, 0);
        Assert.Equal(9, e.NearestHead(at));
        e.MoveCursorToNearest(at);
        run.App.Step(60);
        Assert.Equal(9, e.CurrentCursorInt);
        // The cursor's target is a fifth of a note's width right of the slot's anchor, measured
        // from the widened print and not from the regular grid.
        Assert.Equal(print.SlotAnchorX(9) + oConstants.NotationStuff.NoteXLength / 5, e.TargetCursorVector.X, 3);
        Assert.Empty(SpacingFaults(print));
        Assert.Empty(run.Errors);
    }

    private static List<string> SpacingFaults(MelodyController print) => Notation.SpacingTests.Faults(print);
}
