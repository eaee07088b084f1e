/*
 * Drives the melody editor on a headless host and checks the written notes, the cursor, the camera
 * and the player. A test hands EditorRun a function that builds the starting melody, sends input,
 * then reads the editor or its channel. Press, Tap and Click on the run can be followed by a check
 * at once, while raw events sent through run.App take effect as frames are stepped, so those tests
 * call Step themselves. Positions and lengths count sixteenths: "4:2:5" is a note at slot 4, two
 * sixteenths long, of pitch 5, and a leading R marks a rest.
 */
using System.Numerics;
using Quorlind.Engine;
using Quorlind.Tests.Notation;
using OS = Quorlind.Definitions.OSTypes;

namespace Quorlind.Tests.Editor;

/// <summary>The editor driven as a user drives it on the headless host: keys alone, taps and drags, the mouse.</summary>
public sealed class EditorInputTests
{
    // Ten notes over two measures of 4/4: a quarter, two eighths, a dotted quarter, an eighth, a triplet, a tie
    // between two quarters of one pitch, and a closing rest.
    private const string Expected = "0:4:4 4:2:5 6:2:6 8:6:7 14:2:6 T16:5 T18:4 T19:3 S20:4:4 24:4:4 R28:4";

    /// <summary>What the user does, as editor actions; each input way maps them to its own gestures.</summary>
    private static readonly string[] Steps =
    {
        "up", "note",
        "eighth", "up", "note", "up", "note",
        "quarter", "dot", "up", "note",
        "eighth", "down", "note",
        "triplet", "down", "note", "down", "note", "down", "note",
        "triplet", "quarter", "tie", "up", "note", "note",
        "rest",
    };

    /// <summary>
    /// Has to hold every word used in Steps, or the lookup throws. The pitch starts at 3, so the
    /// first "up" and "note" write pitch 4 at slot 0. Choosing "eighth" after the dotted quarter
    /// also drops the dot (slot 14 has length 2), and the second "triplet" switches the triplet off
    /// again before the tied quarters.
    /// </summary>
    private static readonly Dictionary<string, Key> KeyOf = new()
    {
        ["up"] = Key.Up, ["down"] = Key.Down, ["note"] = Key.KeypadEnter, ["eighth"] = Key.Keypad4, ["quarter"] = Key.Keypad5,
        ["dot"] = Key.Period, ["triplet"] = Key.Keypad9, ["tie"] = Key.KeypadDivide, ["rest"] = Key.Keypad0,
    };

    /// <summary>
    /// The same words as in KeyOf, mapped to button names, so that taps and clicks replay the
    /// identical steps and must end in the identical melody.
    /// </summary>
    private static readonly Dictionary<string, string> ButtonOf = new()
    {
        ["up"] = "UpButton", ["down"] = "DownButton", ["note"] = "InsertNoteButton", ["eighth"] = "EighthLengthButton",
        ["quarter"] = "QuarterLengthButton", ["dot"] = "DotButton", ["triplet"] = "TupletButton", ["tie"] = "SlurButton", ["rest"] = "RestButton",
    };

    /// <summary>
    /// Checks both sides of the result: the channel the editor wrote and the glyphs drawn from it.
    /// A melody stored rightly but printed wrongly fails here too.
    /// </summary>
    private static void AssertWritten(EditorRun run)
    {
        // Both channels are turned into text before they are compared, so a failure shows the two
        // melodies rather than two object references.
        var expected = NotationRun.Melody(Expected, measures: 2);
        Assert.Equal(EditorRun.Describe(expected.FirstChannel), EditorRun.Describe(run.Channel));
        // The print shows it: ten heads, a triplet sign, a tie and a dot.
        var print = run.Editor.melodyController!;
        // Signs hang either on a slot or on a measure, so both lists are joined. Nodes already
        // destroyed or waiting to be are left out, because a glyph replaced during typing would
        // otherwise be counted along with its successor.
        var glyphs = print.NotePositionControllerListCh1.SelectMany(c => c.StaffList)
            .Concat(print.MeasurePositionControllerListCh1.SelectMany(m => m.StaffList)).Where(g => g.IsAlive && !g.IsDestroyPending).ToList();
        // Ten is the number of entries in Expected without the closing rest; each half of the tie
        // has a head of its own.
        Assert.Equal(10, glyphs.Count(g => g.Name.StartsWith("1BeatNote")));
        // Only the note at slot 8 is dotted: a quarter of 4 and its half give length 6.
        Assert.Single(glyphs, g => g.Name.StartsWith("Dot"));
        Assert.Contains(glyphs, g => g.Name == "Slur");
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void A_melody_typed_with_the_keys_alone_is_written_and_printed()
    {
        using var run = new EditorRun(() => EditorRun.Rests());
        foreach (var step in Steps) run.Press(KeyOf[step]);
        AssertWritten(run);
    }

    [Fact]
    public void A_melody_written_with_taps_on_the_buttons_is_written_and_printed()
    {
        using var run = new EditorRun(() => EditorRun.Rests(), os: OS.Android);
        // The centre is looked up anew for each step, so the tap lands where the button is at that
        // moment.
        foreach (var step in Steps) run.Tap(run.Centre(ButtonOf[step]));
        AssertWritten(run);
    }

    [Fact]
    public void A_melody_written_with_mouse_clicks_on_the_buttons_is_written_and_printed()
    {
        using var run = new EditorRun(() => EditorRun.Rests());
        foreach (var step in Steps) run.Click(run.Centre(ButtonOf[step]));
        AssertWritten(run);
    }

    /// <summary>
    /// The expected effects hold for the melody set up in the test below, with the cursor at 0,
    /// pitch 3 and a quarter selected. So Right leads to slot 4, Keypad4 gives an eighth of 2, and
    /// a dot makes 4 into 6.
    /// </summary>
    public static TheoryData<Key, string> KeyMap() => new()
    {
        { Key.Right, "cursor 4" },
        { Key.Up, "pitch 4" },
        { Key.Down, "pitch 2" },
        { Key.KeypadEnter, "note at 0" },
        { Key.Keypad4, "length 2" },
        { Key.Keypad6, "length 8" },
        { Key.Keypad1, "length 16" },
        { Key.Keypad3, "length 1" },
        { Key.Keypad7, "length 1" },
        { Key.Keypad9, "triplet" },
        { Key.KeypadDivide, "tie" },
        { Key.Period, "length 6" },
        { Key.KeypadPeriod, "length 6" },
        { Key.KeypadPlus, "accidental 1" },
        { Key.KeypadMinus, "accidental -1" },
        { Key.Keypad0, "rest at 0" },
        { Key.Return, "nothing" },
    };

    [Theory]
    [MemberData(nameof(KeyMap))]
    public void Each_key_does_what_the_key_map_says(Key key, string effect)
    {
        // Slot 0 starts as a rest, so that a note written there can be told from what was there
        // before. The note at 4 is the next head for Right.
        using var run = new EditorRun(() => NotationRun.Melody("R0:4 4:4:6 R8:8"));
        var e = run.Editor;
        run.Press(key);
        // The first word of the effect chooses which part of the state is read, and the text built
        // from it must equal the whole effect. For example "length 6" compares with
        // CurrentLengthOnEnd. A failed note or rest gives "at -1", which matches no case. Since
        // slot 0 is a rest beforehand, the rest case also needs the cursor to have moved on to 4.
        string seen = effect.Split(' ')[0] switch
        {
            "cursor" => $"cursor {e.CurrentCursorInt}",
            "pitch" => $"pitch {e.CurrentSelectedFrequency}",
            "note" => $"note at {(run.Channel.AllNotePositions[0].Type == Definitions.NotePositionType.Note ? 0 : -1)}",
            "rest" => $"rest at {(run.Channel.AllNotePositions[0].Type == Definitions.NotePositionType.Rest && e.CurrentCursorInt == 4 ? 0 : -1)}",
            "length" => $"length {e.CurrentLengthOnEnd}",
            "triplet" => e.isTupletSelected ? "triplet" : "no triplet",
            "tie" => e.isSlurSelected ? "tie" : "no tie",
            "accidental" => $"accidental {e.SelectedModifier}",
            _ => e.CurrentCursorInt == 0 && e.CurrentSelectedFrequency == 3 && run.Channel.AllNotePositions[0].Type == Definitions.NotePositionType.Rest ? "nothing" : "changed",
        };
        Assert.Equal(effect, seen);
    }

    [Fact]
    public void Delete_clears_the_note_at_the_cursor_and_steps_left()
    {
        using var run = new EditorRun(() => NotationRun.Melody("0:4:4 4:4:6 R8:8"));
        // Moves from slot 0 to the note at 4, so that there is a head on the left for the cursor
        // to step back to after the delete.
        run.Press(Key.Right);
        run.Press(Key.Delete);
        Assert.Equal(Definitions.NotePositionType.Rest, run.Channel.AllNotePositions[4].Type);
        Assert.Equal(0, run.Editor.CurrentCursorInt);
    }

    [Fact]
    public void Keypad_plus_steps_the_accidental_sharper_up_to_the_double_sharp_and_minus_back_down()
    {
        // The modifier starts at 0 and stops at 2 and -2. Two presses up reach 2 and three more
        // must change nothing; four presses down lead from 2 to -2 and the fifth must change
        // nothing.
        using var run = new EditorRun(() => EditorRun.Rests());
        var seen = new List<int>();
        for (int k = 0; k < 5; k++)
        {
            run.Press(Key.KeypadPlus);
            seen.Add(run.Editor.SelectedModifier);
        }
        for (int k = 0; k < 5; k++)
        {
            run.Press(Key.KeypadMinus);
            seen.Add(run.Editor.SelectedModifier);
        }
        Assert.Equal(new[] { 1, 2, 2, 2, 2, 1, 0, -1, -2, -2 }, seen);
    }

    [Fact]
    public void Only_the_first_key_of_the_map_acts_in_a_frame()
    {
        using var run = new EditorRun(() => EditorRun.Rests());
        // Both keys go down before a step is taken, so they arrive in the same frame. Each of them
        // alone moves the cursor from 0 to 4, as the key map cases show, so a cursor at 4 means
        // one step was made and not two.
        run.App.Press(Key.Right);
        run.App.Press(Key.Keypad0);
        run.App.Step(2);
        Assert.Equal(4, run.Editor.CurrentCursorInt);
        Assert.Equal(4, run.Channel.AllNotePositions[0].Length);
        Assert.Equal(Definitions.NotePositionType.Rest, run.Channel.AllNotePositions[0].Type);
    }

    [Theory]
    [InlineData(OS.Android)]
    [InlineData(OS.Windows)]
    public void A_tap_or_click_on_the_staff_moves_the_cursor_to_the_nearest_head(OS os)
    {
        // The cursor starts at 0, so reaching 8 can only come from the tap or click on the half
        // note's head.
        using var run = new EditorRun(() => NotationRun.Melody("0:4:4 4:4:6 8:8:7", measures: 1), os: os);
        var at = run.SlotOnScreen(8);
        if (os == OS.Windows) run.Click(at);
        else run.Tap(at);
        Assert.Equal(8, run.Editor.CurrentCursorInt);
    }

    [Theory]
    [InlineData(29, true)]
    [InlineData(31, false)]
    public void A_press_that_moves_thirty_pixels_or_more_is_no_tap(float moved, bool taps)
    {
        // The cases lie on either side of the limit: at 29 pixels the press still picks slot 8, at
        // 31 the cursor stays at 0. The finger is lifted at the shifted point without a move event
        // before it, so the distance between down and up has to be enough to decide.
        using var run = new EditorRun(() => NotationRun.Melody("0:4:4 4:4:6 8:8:7", measures: 1), os: OS.Android);
        var at = run.SlotOnScreen(8);
        run.App.TouchDown(0, at.X, at.Y);
        run.App.Step(2);
        run.App.TouchUp(0, at.X, at.Y + moved);
        run.App.Step(2);
        Assert.Equal(taps ? 8 : 0, run.Editor.CurrentCursorInt);
    }

    [Theory]
    [InlineData(OS.Android)]
    [InlineData(OS.Windows)]
    public void A_drag_on_the_staff_pans_the_camera_within_its_bounds_and_a_drag_from_a_button_does_not(OS os)
    {
        // Eight measures give the camera room to pan; a short melody has pan bounds that meet and
        // could not move.
        using var run = new EditorRun(() => EditorRun.Rests(measures: 8), os: os);
        var cam = run.Editor.MainCam!;
        // Lets the opening view settle first, so that x0 is not read while the camera is still
        // moving by itself.
        run.App.Step(20);
        float x0 = cam.Node.Position.X;
        var from = new Vector2(1200, 700);
        if (os == OS.Windows) run.MouseDrag(from, from - new Vector2(600, 0));
        else run.Drag(from, from - new Vector2(600, 0));
        // Dragging 600 pixels to the left must move the camera to the right, so the difference is
        // positive.
        float moved = cam.Node.Position.X - x0;
        Assert.True(moved > 1, $"the camera moved {moved}");
        // Gives the camera ample time to come to rest before its position is held against the
        // bounds; the small margin allows for float rounding.
        run.App.Step(300);
        Assert.InRange(cam.Node.Position.X, run.Editor.minCamXPosition - 1e-3f, run.Editor.maxCamXPosition + 1e-3f);

        float x1 = cam.Node.Position.X;
        // The same distance and direction as before, only begun on a button, so the starting point
        // alone makes the difference.
        var button = run.Centre("UpButton");
        if (os == OS.Windows) run.MouseDrag(button, button - new Vector2(600, 0));
        else run.Drag(button, button - new Vector2(600, 0));
        Assert.Equal(x1, cam.Node.Position.X, 3);
    }

    [Fact]
    public void A_click_where_the_pointer_just_jumped_moves_the_cursor_and_pans_nothing()
    {
        // A quarter first: the rest on beat 2 is a sign of its own.
        using var run = new EditorRun(() => NotationRun.Melody("0:4:4", measures: 8));
        run.App.Step(60);
        var cam = run.Editor.MainCam!;
        float x0 = cam.Node.Position.X;
        // Puts the pointer far from the target and lets a frame see it there. The move to the note
        // and the press then share one frame, so the jump between the two places must not be taken
        // for a drag.
        run.App.MouseMove(1400, 900);
        run.App.Step();
        var at = run.SlotOnScreen(4);
        run.App.MouseMove(at.X, at.Y);
        run.App.MouseDown();
        run.App.Step();
        run.App.MouseUp();
        run.App.Step(2);
        Assert.Equal(x0, cam.Node.Position.X, 3);
        Assert.Equal(4, run.Editor.CurrentCursorInt);
    }

    [Fact]
    public void The_wheel_stops_at_the_zoom_bounds()
    {
        using var run = new EditorRun(() => EditorRun.Rests(measures: 8));
        var e = run.Editor;
        run.App.MouseMove(700, 700);
        // More notches than the way to the bound needs, so the last ones push against it. Turning
        // by -1 zooms out towards the largest size, and the 60 turns by 1 then have to cross the
        // whole range to the smallest.
        for (int k = 0; k < 40; k++)
        {
            run.App.Wheel(-1);
            run.App.Step();
        }
        Assert.Equal(e.maxOrthographicSize, e.currentCamYSize, 4);
        for (int k = 0; k < 60; k++)
        {
            run.App.Wheel(1);
            run.App.Step();
        }
        Assert.Equal(e.minOrthographicSize, e.currentCamYSize, 4);
    }

    [Fact]
    public void Two_fingers_spreading_zoom_in()
    {
        using var run = new EditorRun(() => EditorRun.Rests(), os: OS.Android);
        var e = run.Editor;
        float before = e.currentCamYSize;
        run.App.TouchDown(0, 600, 700);
        run.App.TouchDown(1, 700, 700);
        // A frame with both fingers resting, 100 pixels apart, comes before the spreading, so the
        // zoom has a starting distance to compare with.
        run.App.Step();
        // Each round moves the fingers 60 pixels further apart, from 100 to 700 at the end (x from
        // 300 to 1000). A smaller camera size means a closer view.
        for (int k = 1; k <= 10; k++)
        {
            run.App.TouchMove(0, 600 - 30 * k, 700);
            run.App.TouchMove(1, 700 + 30 * k, 700);
            run.App.Step();
        }
        Assert.True(e.currentCamYSize < before);
        run.App.TouchUp(0, 300, 700);
        run.App.TouchUp(1, 1000, 700);
        run.App.Step(2);
    }

    [Fact]
    public void A_short_melody_fits_the_view_so_its_pan_bounds_meet()
    {
        using var run = new EditorRun(() => EditorRun.Rests(measures: 1, time: Definitions.TimeTypes.T24));
        // Compared without a tolerance: both bounds must be the very same number, which leaves the
        // camera a single x position.
        Assert.Equal(run.Editor.minCamXPosition, run.Editor.maxCamXPosition);
    }

    [Theory]
    [InlineData(Definitions.MainReasonsToEnterMelodyEntranceField.SaveNewMelody, 2)]
    [InlineData(Definitions.MainReasonsToEnterMelodyEntranceField.DictationPractice, 0)]
    public void A_right_click_plays_from_the_measure_under_it_to_the_end_in_the_editing_reasons(Definitions.MainReasonsToEnterMelodyEntranceField reason, int firstMeasure)
    {
        // Four whole notes, one to a measure, so slot 16 is the head that opens measure 2. A
        // firstMeasure of 0 stands for a reason in which nothing may play.
        using var run = new EditorRun(() => NotationRun.Melody("0:16:4 16:16:5 32:16:6 48:16:7", measures: 4), reason);
        var e = run.Editor;
        e.currentCamYSize = 6;   // measure 2 in view
        run.App.Step(30);
        run.Click(run.SlotOnScreen(16), MouseButton.Right);
        var player = PlayerController.Instance!;
        Assert.Equal(firstMeasure != 0, player.isPlaying);
        if (firstMeasure != 0)
        {
            // A few frames pass so that the green line exists and has begun to move. It must then
            // be at most 0.5 to the right of the head at slot 16; a playback from the beginning
            // would put it left of that head.
            run.App.Step(12);
            Assert.NotNull(player.greenLine);
            float start = e.melodyController!.NotePositionControllerListCh1[16].Node.Position.X;
            Assert.InRange(player.greenLine!.Position.X, start, start + 0.5f);
        }
    }

    [Theory]
    [InlineData(Definitions.MainReasonsToEnterMelodyEntranceField.EditMelody, 70, true)]
    [InlineData(Definitions.MainReasonsToEnterMelodyEntranceField.DictationEndCheckScreen, 70, true)]
    [InlineData(Definitions.MainReasonsToEnterMelodyEntranceField.DictationPractice, 70, false)]
    [InlineData(Definitions.MainReasonsToEnterMelodyEntranceField.EditMelody, 30, false)]
    public void A_long_press_plays_from_its_measure_except_in_a_dictation_and_also_moves_the_cursor(
        Definitions.MainReasonsToEnterMelodyEntranceField reason, int frames, bool plays)
    {
        // The same four whole notes as in the right click test, now held with a finger: 70 frames
        // count as a long press, 30 do not.
        using var run = new EditorRun(() => NotationRun.Melody("0:16:4 16:16:5 32:16:6 48:16:7", measures: 4), reason, OS.Android);
        var e = run.Editor;
        e.currentCamYSize = 6;   // measure 2 in view
        run.App.Step(30);
        var at = run.SlotOnScreen(16);
        run.App.TouchDown(0, at.X, at.Y);
        run.App.Step(frames);
        run.App.TouchUp(0, at.X, at.Y);
        run.App.Step(12);
        var player = PlayerController.Instance!;
        Assert.Equal(plays, player.isPlaying);
        // Holds in all four cases: the cursor follows the press whether it was long or short and
        // whether or not playback starts.
        Assert.Equal(16, e.CurrentCursorInt);
        if (plays)
        {
            float start = e.melodyController!.NotePositionControllerListCh1[16].Node.Position.X;
            Assert.InRange(player.greenLine!.Position.X, start, start + 0.5f);
        }
    }

    public static TheoryData<Definitions.TimeTypes, string> LastSlotCases()
    {
        var data = new TheoryData<Definitions.TimeTypes, string>();
        // Takes the meters from the enum itself, so a newly added meter is tested in all three
        // ways without a change here.
        foreach (var meter in Enum.GetValues<Definitions.TimeTypes>())
            foreach (var way in new[] { "keys", "taps", "clicks" })
                data.Add(meter, way);
        return data;
    }

    [Theory]
    [MemberData(nameof(LastSlotCases))]
    public void The_last_sixteenth_of_the_melody_is_reached_tapped_written_and_deleted(Definitions.TimeTypes meter, string way)
    {
        // In 4/4 a measure has 16 sixteenths, so the last slot of two measures is 2 * 16 - 1 = 31.
        int per = RareFunctions.Notation.total16NotesInOneMeasure(meter), last = 2 * per - 1;
        using var run = new EditorRun(() =>
        {
            // The last beat in sixteenth rests, so that the last slot holds a head.
            var rests = EditorRun.Rests(2, meter);
            var channel = rests.FirstChannel;
            // Covers just the last beat: with a unit length of 4 and a last slot of 31 it runs
            // from 28 to 31. The assert sits inside the melody's builder, so a rest that is
            // refused fails the test during its set-up.
            for (int i = last - channel.unitLength + 1; i <= last; i++)
            {
                Assert.True(channel.putRest(i, 1, false));
                channel.resetMeasureProperties(2);
            }
            return rests;
        }, os: way == "taps" ? OS.Android : OS.Windows);
        var e = run.Editor;
        // Taken once and read after every edit below, so the checks rely on the edits showing
        // through this same collection.
        var slots = run.Channel.AllNotePositions;
        // Performs one editor action in the way under test, so that the steps below are written
        // once for keys, taps and clicks.
        void Do(string button, Key key)
        {
            if (way == "keys") run.Press(key);
            else if (way == "taps") run.Tap(run.Centre(button));
            else run.Click(run.Centre(button));
        }
        void WalkRight()
        {
            // One press for each sixteenth of a measure suffices, since outside the last beat a
            // press passes more than one slot. Presses left over at the end must leave the cursor
            // on the last slot.
            for (int k = 0; k < per; k++) Do("RightButton", Key.Right);
        }

        WalkRight();
        Assert.Equal(last, e.CurrentCursorInt);
        Do("LeftButton", Key.Left);
        Assert.True(e.CurrentCursorInt < last);
        run.App.Step(30);   // the view settles
        if (way == "taps") run.Tap(run.SlotOnScreen(last));
        else run.Click(run.SlotOnScreen(last));
        Assert.Equal(last, e.CurrentCursorInt);

        // A sixteenth is the one length that fits into the last slot; the cursor then has no next
        // slot and has to stay where it is.
        Do("SixteenthLengthButton", Key.Keypad3);
        Do("InsertNoteButton", Key.KeypadEnter);
        Assert.Equal((Definitions.NotePositionType.Note, 1, last), (slots[last].Type, slots[last].Length, e.CurrentCursorInt));
        Do("DeleteButton", Key.Delete);
        Assert.Equal((Definitions.NotePositionType.Rest, 1), (slots[last].Type, slots[last].Length));
        // Deleting steps the cursor to the left even from the last slot, which is why the walk is
        // repeated before the second half.
        Assert.True(e.CurrentCursorInt < last);

        WalkRight();
        Assert.Equal(last, e.CurrentCursorInt);
        // A note is written first so that the rest has something to replace. The delete after it
        // then acts on a rest, which must remain a rest of length 1.
        Do("InsertNoteButton", Key.KeypadEnter);
        Do("RestButton", Key.Keypad0);
        Assert.Equal((Definitions.NotePositionType.Rest, 1, last), (slots[last].Type, slots[last].Length, e.CurrentCursorInt));
        Do("DeleteButton", Key.Delete);
        Assert.Equal((Definitions.NotePositionType.Rest, 1), (slots[last].Type, slots[last].Length));
        MelodyTestKit.AssertIntact(run.Channel);
        Assert.Empty(run.Errors);
    }

    // A click anywhere on a drawn note picks it: the parts of its head, its accidental, its dot. Sixteenths stand
    // closer than a head's width to the next anchor from the head's right side.
    [Theory]
    [InlineData(1, "head, left edge")]
    [InlineData(1, "head, middle")]
    [InlineData(1, "head, right edge")]
    [InlineData(2, "head, right edge")]
    [InlineData(2, "accidental")]
    [InlineData(4, "head, right edge")]
    [InlineData(4, "dot")]
    [InlineData(7, "head, right edge")]
    public void A_click_on_a_drawn_head_accidental_or_dot_picks_that_note(int slot, string part)
    {
        // The notes carry the signs that the cases ask for: the one at slot 2 has an accidental
        // (its fourth number), the one at slot 4 is dotted with length 3.
        using var run = new EditorRun(() => NotationRun.Melody("0:1:4 1:1:6 2:1:4:1 3:1:6 4:3:5 7:1:7 8:8:4"));
        var e = run.Editor;
        run.App.Step(30);
        var c = e.melodyController!.NotePositionControllerListCh1[slot];
        var head = GlyphBox.Of(c.Head!);
        // The edge cases aim 5 percent of the head's width inside its box, at half its height, so
        // the point is surely on the head.
        Vector2 at = part switch
        {
            "head, left edge" => new Vector2(head.MinX + 0.05f * head.Width, (head.MinY + head.MaxY) / 2),
            "head, middle" => new Vector2((head.MinX + head.MaxX) / 2, (head.MinY + head.MaxY) / 2),
            "head, right edge" => new Vector2(head.MinX + 0.95f * head.Width, (head.MinY + head.MaxY) / 2),
            "accidental" => Centre(GlyphBox.Of(c.Accidental!)),
            _ => Centre(GlyphBox.Of(c.Dot!)),
        };
        // No case uses slot 8 or 0, so the click has to move the cursor, once from the right and
        // once from the left. Of the two loops only the one leading towards the start runs.
        foreach (var start in new[] { 8, 0 })
        {
            while (e.CurrentCursorInt < start) e.RightButtonPushed(false);
            while (e.CurrentCursorInt > start) e.LeftButtonPushed(false);
            run.Click(run.Screen(new Vector3(at, 0)));
            Assert.Equal(slot, e.CurrentCursorInt);
        }
        // Between notes, the nearest one as before: just left of the whole note's head.
        run.Click(run.Screen(new Vector3(e.melodyController.SlotAnchorX(8) - 0.05f, (head.MinY + head.MaxY) / 2, 0)));
        Assert.Equal(8, e.CurrentCursorInt);

        static Vector2 Centre(GlyphBox b) => new((b.MinX + b.MaxX) / 2, (b.MinY + b.MaxY) / 2);
    }
}
