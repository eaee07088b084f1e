/*
 * Exercises the panel from which the student replays the dictation melody, with DictationRun as
 * the harness. Open waits out the start sequence and taps the editor's play button; that button
 * opens the panel when nothing sounds and stops the playing otherwise, so many tests tap it twice.
 * A drag over the measure buttons sets firstMeasureToPlay and lastMeasureToPlay, which the
 * selected-measures button then plays. Starting the melody hides the panel and uses a ticket if
 * there is a limit. The remaining tests cover the A button, the finger hint and the time limit.
 */
using Quorlind.Engine;
using Quorlind.Engine.Ui;
using M = Quorlind.Definitions.ColorMode;
using PA = Quorlind.DictationProperties.PlayANoteProperty;
using ES = Quorlind.Definitions.ExecutionStatus;

namespace Quorlind.Tests.Dictation;

/// <summary>The dictation's play panel: tickets, the measure range dragged by touch or mouse, the A, the finger, the clock.</summary>
public class PlayPanelTests
{
    /// <summary>Lets the start sequence finish, then opens the panel with the editor's play button.</summary>
    private static void Open(DictationRun run, double melodySeconds = 30)
    {
        // Waits for the melody to begin before waiting for silence; otherwise the second wait
        // could end in the one-second pause between cadence and melody, and the tap would come too
        // early. The second alternative accepts a sounding player while the strip shows a dash.
        run.Until(() => run.Driver?.Status == "Playing the whole melody..." || run.Player.isPlaying && run.Driver?.Status == "-", 30);
        run.Until(() => !run.Player.isPlaying, melodySeconds);
        run.App.Step();
        run.App.Tap(run.Editor.playbutton!.Path);
        Assert.True(run.Editor.PlayPanelForDictation!.ActiveSelf);
    }

    // Measure 2's E sounds once in every whole play, and nowhere in the cadence of G major.
    private static int MelodyPlays(DictationRun run) =>
        run.Starts().Count(s => s.Clip == "PianoMidi/4");

    /// <summary>
    /// The melody heard in the start sequence takes the first of the three tickets, so the panel
    /// opens with two left and the loop counts 1, 0.
    /// </summary>
    [Fact]
    public void A_limit_of_three_counts_the_first_hearing_and_refuses_the_fourth_play()
    {
        using var run = new DictationRun(new DictationProperties { PlayMelodyLimit = 3 });
        Open(run);
        Assert.Equal("Play tickets left: 2", run.Panel.RemainingPlayTicket!.Text);
        for (int left = 1; left >= 0; left--)
        {
            run.App.Tap(run.Panel.PlayAllButton!.Node.Path);
            Assert.False(run.Editor.PlayPanelForDictation!.ActiveSelf);
            Assert.Equal($"Play tickets left: {left}", run.Panel.RemainingPlayTicket.Text);
            run.Until(() => !run.Player.isPlaying);
            run.App.Tap(run.Editor.playbutton!.Path);
        }
        // Counted before the refused press: one play from the start sequence and two from the loop
        // make three.
        int plays = MelodyPlays(run);
        run.App.Tap(run.Panel.PlaySelectedMeasureButton!.Node.Path);
        Assert.Equal(new[] { "No Play Tickets Left!" }, run.Notices());
        Assert.False(run.Player.isPlaying);
        Assert.True(run.Editor.PlayPanelForDictation!.ActiveSelf);
        // The refusal notice goes away by itself within this time, without an OK.
        run.Seconds(2.5);
        Assert.Empty(run.Notices());
        Assert.Equal(3, plays);
        Assert.Equal(plays, MelodyPlays(run));
    }

    [Fact]
    public void Without_a_limit_the_count_shows_a_dash_and_no_play_is_refused()
    {
        // A limit of 0 means unlimited, so the ticket text shows a dash and the five plays below
        // leave it unchanged.
        using var run = new DictationRun(new DictationProperties { PlayMelodyLimit = 0 });
        Open(run);
        Assert.Equal("Play tickets left: -", run.Panel.RemainingPlayTicket!.Text);
        for (int i = 0; i < 5; i++)
        {
            run.App.Tap(run.Panel.PlaySelectedMeasureButton!.Node.Path);
            Assert.True(run.Player.isPlaying);
            run.App.Tap(run.Editor.playbutton!.Path);   // stops the play
            run.App.Tap(run.Editor.playbutton!.Path);   // opens the panel again
        }
        Assert.Empty(run.Notices());
        Assert.Equal("Play tickets left: -", run.Panel.RemainingPlayTicket.Text);
    }

    /// <summary>
    /// Measure numbers start at 1, and the panel has sixteen measure buttons whatever the melody's
    /// length.
    /// </summary>
    private static int[] Selected(DictationRun run) =>
        Enumerable.Range(1, 16).Where(run.Panel.IsSelected).ToArray();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Dragging_from_measure_5_to_2_and_back_to_4_selects_and_plays_that_range(bool mouse)
    {
        using var run = new DictationRun(target: () => DictationRun.Target(measures: 6));
        Open(run);
        Assert.Equal(new[] { 1 }, Selected(run));
        // The range is stored in ascending order although the drag runs downwards: it starts at 5
        // and ends at 2, which gives (2, 5).
        run.DragOver(mouse, 5, 4, 3, 2);
        Assert.Equal((2, 5), (run.Panel.firstMeasureToPlay, run.Panel.lastMeasureToPlay));
        Assert.Equal(new[] { 2, 3, 4, 5 }, Selected(run));
        // A new drag that again starts at 5. The range spans from that first measure to the one
        // now under the pointer, so going back from 2 to 4 shrinks it to (4, 5) and deselects 2
        // and 3.
        run.DragOver(mouse, 5, 4, 3, 2, 3, 4);
        Assert.Equal((4, 5), (run.Panel.firstMeasureToPlay, run.Panel.lastMeasureToPlay));
        Assert.Equal(new[] { 4, 5 }, Selected(run));

        long before = run.App.Audio.Position;
        run.App.Tap(run.Panel.PlaySelectedMeasureButton!.Node.Path);
        run.Seconds(0.5);
        // Measure 4 starts with staff position 1 (a D in G major): the range starts there, 0.1 s after the press.
        var first = run.Starts().First(s => s.Sample > before && !s.Clip.StartsWith("Metronome"));
        Assert.Equal("PianoMidi/2", first.Clip);
        Assert.Equal("Playing measures: 4 - 5", run.Driver!.Status);
    }

    // Measures 12 and 13 of sixteen replayed from the panel: the view goes to them as they sound, over the answer,
    // with the cursor left where the student writes; once they have sounded the view comes back to the cursor.
    [Fact]
    public void Replaying_measures_moves_the_view_to_the_measures_that_sound_and_back_to_the_cursor_after()
    {
        using var run = new DictationRun(target: () => DictationRun.Target(measures: 16), screen: (1080, 1920));
        // Sixteen measures of three seconds take 48 s, more than the default wait of 30 s, so the
        // limit is raised to 58.
        Open(run, melodySeconds: 16 * 3 + 10);
        run.Seconds(1);
        var e = run.Editor;
        var print = e.melodyController!;
        float Pixel(float x) => e.MainCam!.WorldToScreen(new System.Numerics.Vector3(x, 0, 0)).X;
        // The left edge of Panel1 bounds the notation's part of the window; a measure that starts
        // to the right of it counts as out of view.
        float right = RectLayout.Of(e.Panel1!)!.ScreenRect.XMin;
        // A measure's start stands in the notation's part of the window (a tall window shows about one measure).
        bool InView(int m) => Pixel(print.MeasureStartX(m)) >= 0 && Pixel(print.MeasureStartX(m)) <= right;
        Assert.False(InView(12));
        run.DragOver(false, 12, 13);
        Assert.Equal((12, 13), (run.Panel.firstMeasureToPlay, run.Panel.lastMeasureToPlay));
        run.App.Tap(run.Panel.PlaySelectedMeasureButton!.Node.Path);
        // Slots are counted from 0 through the whole melody, 16 to a measure, so measure 12 begins
        // at 11 * 16 = 176. Waiting for 178 makes sure that it is already sounding.
        run.Until(() => run.Player.SoundingSlot(e.DictationMelody!) >= 11 * 16 + 2, 5);
        // Gives the view half a second to reach the measure before its position is read.
        run.Seconds(0.5);
        Assert.True(InView(12), $"measure 12 at {Pixel(print.MeasureStartX(12))}, the notation's part ends at {right}");
        // The view moves without the cursor, so the place where the student writes is kept during
        // a replay.
        Assert.Equal(0, e.CurrentCursorInt);
        run.Until(() => run.Player.SoundingSlot(e.DictationMelody!) >= 12 * 16 + 2, 10);
        run.Seconds(0.5);
        Assert.True(InView(13), $"measure 13 at {Pixel(print.MeasureStartX(13))}, the notation's part ends at {right}");
        run.Until(() => !run.Player.isPlaying, 10);
        run.Seconds(1);
        Assert.True(InView(1));
        Assert.False(InView(12) || InView(13));
        Assert.Equal(0, e.CurrentCursorInt);
    }

    [Fact]
    public void Dragging_off_the_buttons_keeps_only_the_first_measure_selected_and_the_range_unchanged()
    {
        using var run = new DictationRun();
        Open(run);
        // A point 400 pixels away from the centre of measure 1 in y, off the row of buttons.
        var off = run.MeasureCentre(1) + new System.Numerics.Vector2(0, 400);
        run.DragThrough(false, run.MeasureCentre(2), run.MeasureCentre(3), run.MeasureCentre(4), off);
        // Leaving the buttons resets the highlight to the measure where the drag began, while the
        // stored range keeps its last value, 2 to 4. Highlight and range are separate state and
        // may differ.
        Assert.Equal(new[] { 2 }, Selected(run));
        Assert.Equal((2, 4), (run.Panel.firstMeasureToPlay, run.Panel.lastMeasureToPlay));
    }

    [Fact]
    public void Measures_beyond_the_melody_are_grey_and_cannot_be_touched()
    {
        using var run = new DictationRun();
        Open(run);
        // The default target has four measures, so buttons 5 to 16 lie beyond it; MeasureImages
        // counts from 0, hence m - 1.
        for (int m = 5; m <= 16; m++)
        {
            var image = run.Panel.MeasureImages[m - 1];
            Assert.Equal(M.Grey, image.Node.Get<ColorController>()!.mode);
            Assert.Equal(M.DarkGrey, image.Node.Find<Label>()!.Node.Get<ColorController>()!.mode);
            Assert.False(image.HitTarget);
        }
        // Buttons 6 and 9 take no pointer hits, so the drag never extends past its first measure.
        run.DragOver(false, 3, 6, 9);
        Assert.Equal((3, 3), (run.Panel.firstMeasureToPlay, run.Panel.lastMeasureToPlay));
        Assert.Equal(new[] { 3 }, Selected(run));
    }

    [Theory]
    [InlineData(PA.Unlimited, true)]
    [InlineData(PA.PlayAtStartAutomatically, false)]
    [InlineData(PA.DontPlay, false)]
    public void The_A_button_plays_A4_for_four_seconds_only_when_unlimited(PA setting, bool plays)
    {
        using var run = new DictationRun(new DictationProperties { PlayAnote = setting });
        Open(run);
        var button = run.Panel.PlayANoteButton!;
        Assert.Equal(plays, button.Interactable);
        long before = run.App.Audio.Position;
        // The click event is raised directly rather than by a tap, so the handler runs even when
        // the button is not interactable and has to refuse by itself.
        button.Clicked.Invoke();
        run.App.Step();
        var voices = run.App.Engine.Scene.FindAll<AudioSourceController>(includeHidden: true);
        if (plays)
        {
            var voice = Assert.Single(voices);
            Assert.Equal(4.0, voice.endTime - voice.startTime, 6);
            Assert.Equal("PianoMidi/9", run.Starts().Last().Clip);
            // Unlike a melody play, the A leaves the panel open.
            Assert.True(run.Editor.PlayPanelForDictation!.ActiveSelf);
            Assert.Equal("Playing la note", run.Driver!.Status);
        }
        else
        {
            Assert.Empty(voices);
            Assert.DoesNotContain(run.Starts(), s => s.Sample > before);
            Assert.Equal(new Engine.Rendering.Color(0.5f, 0.5f, 0.5f, 1), ((Image)button.Target!).Color);
        }
    }

    [Fact]
    public void The_finger_accompanies_the_first_four_showings_of_a_run_and_then_never_again()
    {
        using var run = new DictationRun(fingerSeen: false);
        Open(run);
        var shown = new List<bool>();
        for (int i = 0; i < 6; i++)
        {
            // Open has already shown the panel once, so the first pass needs no tap; the six
            // passes are six showings.
            if (i > 0) run.App.Tap(run.Editor.playbutton!.Path);
            run.App.Step(3);
            shown.Add(run.Panel.fingerForSelectMeasure.Exists());
            // The back event closes the panel, and the finger must be gone a frame later, also in
            // the showings that still have one.
            ProgramController.Instance!.RaiseBack();
            run.App.Step();
            Assert.False(run.Panel.fingerForSelectMeasure.Exists());
        }
        Assert.Equal(new[] { true, true, true, true, false, false }, shown);
        // Once the finger has had its four showings, the stored preference is set.
        Assert.True(UserPrefsController.Notifications.IsFingerShowedOnDictationPracticePlayPanel);
    }

    [Fact]
    public void The_finger_is_the_shared_hint_that_drags_across_the_measures_and_ends_with_the_panel()
    {
        using var run = new DictationRun(fingerSeen: false);
        Open(run);
        run.App.Step(3);
        var image = run.Panel.fingerForSelectMeasure!.Child("Image")!;
        Assert.NotNull(image.Get<FingerController>());
        float start = image.Position.X;
        run.App.StepSeconds(2.5);
        // Only movement is checked, not a position, so the test does not depend on the path or
        // speed of the hint.
        Assert.NotEqual(start, image.Position.X);
        ProgramController.Instance!.RaiseBack();
        run.App.Step();
        // Hidden nodes are searched too, so a finger that was merely hidden along with the panel
        // would fail this.
        Assert.Empty(run.App.Engine.Scene.FindAll<FingerController>(includeHidden: true));
    }

    [Fact]
    public void The_clock_counts_down_on_both_labels_and_the_time_limit_ends_the_answer()
    {
        using var run = new DictationRun(new DictationProperties { TimeLimitInMinutes = 2 });
        Assert.Equal(120f, run.Editor.timeLeftForDictation);
        // The clock starts once the first playing of the whole melody has ended.
        run.Until(() => run.Editor.isDictationClockStarted, 60);
        // The full two minutes are still there although the start sequence took many seconds: the
        // countdown waits for the first hearing to end.
        Assert.Equal("Time left: 02:00", run.Editor.AllTimeLeftTexts[0].Get<Label>()!.Text);
        run.Seconds(1);
        Assert.Equal("Time left: 01:59", run.Editor.AllTimeLeftTexts[0].Get<Label>()!.Text);
        run.App.Tap(run.Editor.playbutton!.Path);
        Assert.True(run.Editor.PlayPanelForDictation!.ActiveSelf);
        Assert.Equal(run.Editor.AllTimeLeftTexts[0].Get<Label>()!.Text, run.Panel.TimeLeftText!.Text);

        // About 119 s remain here, so 130 s are enough to reach the end of the limit.
        run.Until(() => run.Notices().Count > 0, 130);
        Assert.Equal(new[] { "Time is over. Result screen will appear" }, run.Notices());
        Assert.False(run.Editor.PlayPanelForDictation!.ActiveSelf);
        Assert.All(run.Editor.AllTimeLeftTexts, l => Assert.False(l.ActiveSelf));
        // When time runs out the clock is set to infinity, which no countdown brings to zero, so
        // the notice cannot come a second time; the last lines check this.
        Assert.Equal(float.PositiveInfinity, run.Editor.timeLeftForDictation);
        run.Seconds(5);
        // The end of the time alone does not finish the answer: the status stays at Contuniation
        // until the notice is confirmed, and then becomes Succeed.
        Assert.Equal(ES.Contuniation, run.Editor.status);

        run.App.Tap(run.App.FindComponent<NotificationPanelController>()!.okButton!.Path);
        Assert.Equal(ES.Succeed, run.Editor.status);
        run.Seconds(5);
        Assert.Empty(run.Notices());
    }

    [Fact]
    public void Without_a_time_limit_the_dictation_never_ends_by_itself()
    {
        using var run = new DictationRun(new DictationProperties { TimeLimitInMinutes = 0 });
        run.Seconds(30);
        Assert.Empty(run.Notices());
        Assert.Equal(ES.Contuniation, run.Editor.status);
    }
}
