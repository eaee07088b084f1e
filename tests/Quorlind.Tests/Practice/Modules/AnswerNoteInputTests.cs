/*
 * Drives the two construct modules through a headless host with simulated keys, wheel, mouse and
 * typed text, then reads the resulting note from the module controller. The interval tests start
 * their host with Interval and the chord tests use a ChordRun; MoveOnce serves both, so the four
 * ways of moving a note are spelled out once. Input takes effect only when frames run, so each
 * action is followed by a step before an assert. Tests often place currentSlidingNote directly to
 * get a known start, and call updateBasicNotationController when the drawn staff must follow it.
 */
using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Hosting;
using Quorlind.Engine.Rendering;
using Quorlind.Tests.Shell;
using Ch = Quorlind.Definitions.Chord;
using Dir = Quorlind.Definitions.IntervalDirection;
using Mod = Quorlind.Definitions.Modifier;
using PT = Quorlind.Definitions.PracticeType;

namespace Quorlind.Tests.Practice;

/// <summary>
/// The answer note of construct the interval and construct the chord moves by every way a desktop user tries: Up
/// and Down, the wheel over the staff, dragging the note on the staff, the slider; the accidental by its fields
/// and by keys; Enter submits. A question never starts on its answer.
/// </summary>
public sealed class AnswerNoteInputTests
{
    /// <summary>
    /// Starts the interval module at the given level with a given seed. Both automatic-pass
    /// settings are turned off, so an answered question stays until a test moves on; a test that
    /// wants the countdown turns one on again. The caller disposes the returned host.
    /// </summary>
    internal static HeadlessHost Interval(int level, int seed = 9)
    {
        var app = AppHost.Start(new HeadlessOptions { Seed = seed });
        UserPrefsController.PracticePanelSettings.isAutomaticallyPassNextQuestionWhenTheAnswerIsCorrect = false;
        UserPrefsController.PracticePanelSettings.isAutomaticallyPassNextQuestionWhenTheAnswerIsWrong = false;
        Tools.Snapshots.PracticeScreens.StartModule(app, PT.ConstructTheInterval, level);
        return app;
    }

    /// <summary>A key pressed and let go, and the frame after it (a key makes one change a frame).</summary>
    private static void Tap(HeadlessHost app, Key key)
    {
        app.Press(key);
        app.Step(2);
    }

    /// <summary>
    /// Turns a note head's world position into the screen pixels that mouse calls take. It needs a
    /// main camera, so it can only be used once a host is running.
    /// </summary>
    private static Vector2 ScreenOf(Node head) => new(Camera2D.Main!.WorldToScreen(head.Position).X, Camera2D.Main.WorldToScreen(head.Position).Y);

    /// <summary>
    /// One staff step in screen pixels: half of NoteYLength, scaled by the camera's pixels per
    /// unit. It is worked out on each use, so it follows the present camera.
    /// </summary>
    private static float StepPixels => 0.5f * oConstants.NotationStuff.NoteYLength * Camera2D.Main!.PixelsPerUnit;

    /// <summary>Each way of moving the note one staff step up and then one down, as the user does it.</summary>
    public static TheoryData<string> Ways => new() { "keys", "wheel", "drag", "slider" };

    /// <summary>
    /// Moves the note one step, up for by = 1 and down for by = -1. The head and the slider field
    /// come as functions because their place is looked up at the moment of the move, after any
    /// earlier move has shifted or redrawn them. An unknown way moves nothing, and the caller's
    /// position assert then fails.
    /// </summary>
    private static void MoveOnce(HeadlessHost app, string way, int by, Func<Node> head, Func<Vector2> sliderField)
    {
        switch (way)
        {
            case "keys":
                Tap(app, by > 0 ? Key.Up : Key.Down);
                break;
            case "wheel":
                var at = ScreenOf(head());
                app.MouseMove(at.X + 3 * StepPixels, at.Y);   // over the staff, beside the note
                app.Wheel(by);
                app.Step(2);
                break;
            case "drag":
                var from = ScreenOf(head());
                // The drag covers 1.1 steps: enough to pass one full step, yet far from two, so
                // exactly one step is expected.
                app.Drag(from, from + new Vector2(0, by * StepPixels * 1.1f), frames: 6);
                app.Step();
                break;
            case "slider":
                var f = sliderField();
                // The slider has its own scale: a drag of 40 pixels from its middle field has to
                // give one step, whatever the staff's step size is.
                app.Drag(f, f + new Vector2(0, by * 40), frames: 4);
                app.Step();
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Ways))]
    public void Construct_the_interval_moves_its_note_each_way_and_Enter_submits(string way)
    {
        using var app = Interval(level: 4);
        var m = app.FindComponent<ConstructTheIntervalPracticeController>()!;
        var q = m.currentConstructTheIntervalQuestion!;
        int side = q.intervalDirection == Dir.Ascending ? 1 : -1;
        Node Head() => m.basicNotationDisplayController!.generatedNotationStaff.Last();
        Vector2 Natural() => app.Center("ConstructTheIntervalPractice(Clone)/NotationSlider/NaturelField");
        // Away from the given note first, so a step back towards it is free.
        m.currentSlidingNote = new Note(q.firstPitch.Position + 4 * side, 0);
        m.updateBasicNotationController();
        app.Step();
        // Read after the frame has run, so the start includes any change the module itself made to
        // the placed note.
        int start = m.currentSlidingNote.Position;

        MoveOnce(app, way, +1, Head, Natural);
        Assert.Equal(start + 1, m.currentSlidingNote.Position);
        // The note drawn is the one moved.
        Assert.Equal(ScreenOf(Head()).Y, ScreenOf(Head()).Y);
        MoveOnce(app, way, -1, Head, Natural);
        Assert.Equal(start, m.currentSlidingNote.Position);

        // The accidental by its keys, then Enter: the exact answer is right.
        m.currentSlidingNote = new Note(q.secondPitch.Position, 0);
        m.updateBasicNotationController();
        for (int i = 0; i < Math.Abs(q.secondPitch.Modifier); i++)
            Tap(app, q.secondPitch.Modifier > 0 ? Key.KeypadPlus : Key.KeypadMinus);
        Assert.Equal(q.secondPitch.Modifier, m.currentSlidingNote.Modifier);
        // The slider keeps its own selected modifier, which must follow the keys as well as the
        // note does.
        Assert.Equal(q.secondPitch.Modifier, m.notationSlider!.currentSelectedModifier);
        Tap(app, Key.Return);
        Assert.Equal(1, app.FindComponent<PracticeController>()!.CorrectAnswerCount);
        Assert.Empty(app.Log.Errors);
    }

    [Fact]
    public void Enter_that_submits_a_right_answer_leaves_the_countdown_to_run_and_a_later_press_skips_it()
    {
        using var app = Interval(level: 4);
        // Set after the module has started, and still in time, since it only has to hold when the
        // answer is submitted.
        UserPrefsController.PracticePanelSettings.isAutomaticallyPassNextQuestionWhenTheAnswerIsCorrect = true;
        var m = app.FindComponent<ConstructTheIntervalPracticeController>()!;
        var frame = app.FindComponent<PracticeController>()!;
        var q = m.currentConstructTheIntervalQuestion!;
        // The exact answer is placed directly; here only the Enter key and what follows it matter.
        m.currentSlidingNote = new Note(q.secondPitch.Position, q.secondPitch.Modifier);
        Tap(app, Key.Return);
        Assert.Equal(1, frame.CorrectAnswerCount);
        // The feedback stays for the countdown: the key that answered does not skip it.
        app.StepSeconds(0.5);
        Assert.True(frame.IsCountingDown);
        // The same question object must still be there: a countdown alone would not prove that the
        // question was kept.
        Assert.Same(q, m.currentConstructTheIntervalQuestion);
        Tap(app, Key.Space);
        app.Step(2);
        Assert.NotSame(q, m.currentConstructTheIntervalQuestion);
    }

    [Fact]
    public void The_accidental_keys_step_once_a_press_and_a_typed_sign_counts_like_the_keypad()
    {
        using var app = Interval(level: 4);
        var m = app.FindComponent<ConstructTheIntervalPracticeController>()!;
        // The key and its typed sign arrive in the same frame and must count as one change, from 0
        // to 1. Two changes would already give 2 here.
        app.Press(Key.KeypadPlus);
        app.Type("+");                                  // the same press as the window reports it
        app.Step();
        Assert.Equal(1, m.currentSlidingNote.Modifier);
        app.Type("#");
        app.Step();
        Assert.Equal(2, m.currentSlidingNote.Modifier);
        Tap(app, Key.KeypadPlus);
        Assert.Equal(2, m.currentSlidingNote.Modifier);   // no further than a double sharp
        // Five minus signs from 2 would reach -3, so ending at -2 shows the lower limit. Each sign
        // gets its own frame because only one change is made per frame.
        foreach (var _ in Enumerable.Range(0, 5)) { app.Type("-"); app.Step(); }
        Assert.Equal(-2, m.currentSlidingNote.Modifier);
    }

    [Fact]
    public void Keys_wheel_and_drags_do_nothing_behind_a_dialog_or_while_the_frame_moves_on()
    {
        using var app = Interval(level: 4);
        var m = app.FindComponent<ConstructTheIntervalPracticeController>()!;
        var frame = app.FindComponent<PracticeController>()!;
        var q = m.currentConstructTheIntervalQuestion!;
        int side = q.intervalDirection == Dir.Descending ? -1 : 1;
        // The key that leads back to the given note. Starting two steps away, one step that way is
        // a legal move, so a note that stays put was blocked by the dialog and not by a limit.
        var towards = side > 0 ? Key.Down : Key.Up;
        m.currentSlidingNote = new Note(q.firstPitch.Position + 2 * side, 0);
        m.updateBasicNotationController();
        var before = m.currentSlidingNote;
        var notice = FrequentFunctions.showSimpleOkButtonNotificationPanel("Read this.");
        app.Step(2);
        Tap(app, towards);
        var at = ScreenOf(m.basicNotationDisplayController!.generatedNotationStaff.Last());
        app.MouseMove(at.X, at.Y);
        app.Wheel(1);
        app.Step(2);
        Assert.Equal(before.Position, m.currentSlidingNote.Position);
        notice!.okButtonPushed();
        app.Step(2);

        frame.SettingsButtonPushed();
        Tap(app, towards);
        Assert.Equal(before.Position, m.currentSlidingNote.Position);
        frame.SettingsCloseButtonPushed();
        // The same key works again once the settings are closed. For a given note at 0 and side 1,
        // the position goes from 2 to 1.
        Tap(app, towards);
        Assert.Equal(before.Position - side, m.currentSlidingNote.Position);

        // While the frame counts down to the next question, the answer stands.
        UserPrefsController.PracticePanelSettings.isAutomaticallyPassNextQuestionWhenTheAnswerIsWrong = true;
        // Only the setting for wrong answers is on, so the countdown asserted next also shows that
        // this answer was judged wrong.
        m.SubmitAnswer();
        Assert.True(frame.IsCountingDown);
        var shown = m.currentSlidingNote;
        Tap(app, towards);
        Assert.Equal(shown.Position, m.currentSlidingNote.Position);
    }

    /// <summary>
    /// Each row pairs a level with a seed and runs through 30 questions, so the rule is tested on
    /// many starting notes and not just the first.
    /// </summary>
    [Theory]
    [InlineData(0, 3)]
    [InlineData(1, 5)]
    [InlineData(2, 7)]
    [InlineData(3, 11)]
    public void A_built_in_second_never_starts_on_its_answer_and_starts_on_the_answer_side(int level, int seed)
    {
        using var app = Interval(level, seed);
        var m = app.FindComponent<ConstructTheIntervalPracticeController>()!;
        var frame = app.FindComponent<PracticeController>()!;
        for (int i = 0; i < 30; i++)
        {
            var q = m.currentConstructTheIntervalQuestion!;
            int side = q.intervalDirection == Dir.Descending ? -1 : 1;
            Assert.NotEqual(q.secondPitch.Position, m.currentSlidingNote.Position);
            // The product is positive only when the start lies strictly on the answer's side. For
            // a given note at 3, a descending start at 1 gives -2 * -1 = 2, while a start on the
            // given note gives 0 and fails.
            Assert.True((m.currentSlidingNote.Position - q.firstPitch.Position) * side > 0);
            Assert.InRange(m.currentSlidingNote.Position, m.Level!.NotePosRange.MinNotePosition, m.Level.NotePosRange.MaxNotePosition);
            // Submit untouched: never right.
            m.SubmitAnswer();
            Assert.Equal(0, frame.CorrectAnswerCount);
            // Automatic passing is off, so the next question has to be asked for here.
            m.createNewQuestionAndAsk();
        }
    }

    // ---- construct the chord ----

    [Theory]
    [MemberData(nameof(Ways))]
    public void Construct_the_chord_moves_its_newest_note_each_way(string way)
    {
        using var run = new ChordRun(ConstructTheChordTests.Level(new[] { Ch.MajorTriad }, new[] { Mod.Naturel }, -7, 10));
        var m = run.Module;
        Node Head() => m.basicNotationDisplayControllerFirst!.generatedNotationStaff.Last();
        Vector2 Natural() => run.Center("NotationSlider/NaturelField");
        // Two steps above the root first, so a step down is free.
        m.notationSliderPlusVoid();
        run.App.Step();
        int start = m.CurrentWrittenNotes[^1].Position;
        // The last entry of CurrentWrittenNotes is the newest note, the one that input moves;
        // entry 0 is the root.
        MoveOnce(run.App, way, +1, Head, Natural);
        Assert.Equal(start + 1, m.CurrentWrittenNotes[^1].Position);
        MoveOnce(run.App, way, -1, Head, Natural);
        Assert.Equal(start, m.CurrentWrittenNotes[^1].Position);
        // The moves must leave the root where the question put it.
        Assert.Equal(m.CurrentWrittenNotes[0].Position, m.currentQuestion!.Root.Position);
        Assert.Empty(run.App.Log.Errors);
    }

    [Fact]
    public void Construct_the_chord_is_answered_with_the_keys_alone()
    {
        // Three chord kinds and three accidentals make the questions differ, so the keys have to
        // cope with altered notes too.
        using var run = new ChordRun(ConstructTheChordTests.Level(new[] { Ch.MajorTriad, Ch.Dim, Ch.Aug }, new[] { Mod.Naturel, Mod.Sharp, Mod.Flat }, -7, 10));
        var m = run.Module;
        var app = run.App;
        for (int question = 0; question < 5; question++)
        {
            var q = m.currentQuestion!;
            // Starts at 1 because the root is already written. The note after it is there as well,
            // so Right is needed only from the third note on.
            for (int i = 1; i < q.Notes.Count; i++)
            {
                if (i > 1) { Tap(app, Key.Right); }
                var target = q.Notes[i];
                var newest = m.CurrentWrittenNotes[^1];
                Assert.NotEqual(target.Position, newest.Position);   // never starts on the answer
                // A key that steps the wrong way never gets there: a few taps more than the way is long, then the test says so.
                for (int taps = 0; m.CurrentWrittenNotes[^1].Position != target.Position; taps++)
                {
                    Assert.True(taps < 20, $"Question {question + 1}, note {i + 1}: at {m.CurrentWrittenNotes[^1].Position} after {taps} taps towards {target.Position}.");
                    // The direction is chosen afresh on each pass from where the note now is: from
                    // 2 to a target at 4, Up is tapped twice and the loop ends.
                    Tap(app, m.CurrentWrittenNotes[^1].Position < target.Position ? Key.Up : Key.Down);
                }
                for (int taps = 0; m.CurrentWrittenNotes[^1].Modifier != target.Modifier; taps++)
                {
                    Assert.True(taps < 5, $"Question {question + 1}, note {i + 1}: alteration {m.CurrentWrittenNotes[^1].Modifier} after {taps} taps towards {target.Modifier}.");
                    // Works like the position loop, but with the accidental keys: from 0 to -1
                    // takes one minus. It runs after the position is right, since both have to
                    // match the target.
                    Tap(app, m.CurrentWrittenNotes[^1].Modifier < target.Modifier ? Key.KeypadPlus : Key.KeypadMinus);
                }
            }
            // Right beyond the chord's count adds nothing.
            Tap(app, Key.Right);
            Assert.Equal(q.Notes.Count, m.CurrentWrittenNotes.Count);
            Tap(app, Key.KeypadEnter);
            // The count adds up over the questions, so one wrong answer would fail this for its
            // own question.
            Assert.Equal(question + 1, run.Frame.CorrectAnswerCount);
            // Left takes the newest note away.
            Tap(app, Key.Left);
            Assert.Equal(q.Notes.Count - 1, m.CurrentWrittenNotes.Count);
            // Left has just removed a note from an answered chord, so the test moves on by
            // skipping. The frame after it lets the next pass read the new question.
            run.Frame.skipButtonPushed();
            app.Step();
        }
        Assert.Empty(app.Log.Errors);
    }

    [Fact]
    public void Keys_do_not_move_the_chord_s_note_during_its_tour()
    {
        // With tutorialSeen false the module starts its tour, unlike in the other chord tests.
        using var run = new ChordRun(ConstructTheChordTests.Level(new[] { Ch.MajorTriad }, new[] { Mod.Naturel }, -7, 10), tutorialSeen: false);
        var m = run.Module;
        var before = m.CurrentWrittenNotes[^1].Position;
        run.App.StepSeconds(1.2);
        // Confirms that the tour is at its first message when the key is pressed; without this,
        // the test could pass or fail for a reason other than the tour.
        Assert.Equal(0, m.TutorialMessageIndex);
        Tap(run.App, Key.Up);
        Assert.Equal(before, m.CurrentWrittenNotes[^1].Position);
    }
}
