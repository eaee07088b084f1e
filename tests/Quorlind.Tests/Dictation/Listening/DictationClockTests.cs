/*
 * Runs dictations with a time limit in a headless app and checks when the limit counts down and
 * when it stands still. The status text of the dictation driver tells the tests which stage has
 * been reached, and the editor's remaining seconds and its label show what the clock did. Two
 * tests let the first hearing end by itself or cut it short, one holds the app on open messages,
 * and the last feeds frames from a simulated wall clock with a gap in it. A standing clock is
 * compared exactly, a running one within a small range, because it moves in whole frames.
 */
using Quorlind.Engine.Ui;

namespace Quorlind.Tests.Dictation;

/// <summary>
/// The time limit counts the student's own time: not the notice, the reference A, the cadence and the first playing
/// of the whole melody, nor the time a message of the app waits for an answer.
/// </summary>
public sealed class DictationClockTests
{
    private static string TimeLeft(DictationRun run) => run.Editor.AllTimeLeftTexts[0].Get<Label>()!.Text;

    /// <summary>
    /// Picks the last panel that is alive and not about to be destroyed, so a panel just answered
    /// but still in the scene is not tapped again.
    /// </summary>
    private static void TapOn(DictationRun run, Func<NotificationPanelController, Engine.Node?> button)
    {
        var panel = run.App.Engine.Scene.FindAll<NotificationPanelController>().Last(p => p.IsAlive && !p.Node.IsDestroyPending);
        run.App.Tap(button(panel)!.Path);
    }

    /// <summary>
    /// Gives an empty text while there is no driver, so a wait can poll it from the first frame.
    /// </summary>
    private static string Strip(DictationRun run) => run.Driver?.Status ?? "";

    private static string Text(Definitions.AllStringTypes key) => DictationFlowRun.Text(key);

    [Theory]
    [InlineData(DictationProperties.PlayANoteProperty.PlayAtStartAutomatically)]
    [InlineData(DictationProperties.PlayANoteProperty.DontPlay)]
    public void The_clock_starts_when_the_first_playing_of_the_whole_melody_has_ended(DictationProperties.PlayANoteProperty reference)
    {
        // The shortest limit over a long melody: sixteen measures at tempo 80 play for 48 seconds.
        using var run = new DictationRun(new DictationProperties { TimeLimitInMinutes = 1, PlayAnote = reference }, () => DictationRun.Target(measures: 16));
        var heard = new List<string>();
        // The condition runs again as the app steps, so the full 60 seconds are checked throughout
        // the wait, not only at its end.
        run.Until(() =>
        {
            // Records a status only when it differs from the last one, which leaves the stages in
            // order without repeats.
            if (heard.LastOrDefault() != Strip(run)) heard.Add(Strip(run));
            Assert.Equal(60f, run.Editor.timeLeftForDictation);
            // Silence counts only once the whole melody has been announced; a silent moment before
            // that does not end the wait.
            return heard.Contains(Text(Definitions.AllStringTypes.NowPlayingWholeMelody)) && Strip(run) == DictationController.Silent;
        }, 90);
        Assert.Contains(Text(Definitions.AllStringTypes.PlayingCadence), heard);
        // Checks both cases: the reference A must be announced with automatic playing and must be
        // absent with DontPlay.
        Assert.Equal(reference != DictationProperties.PlayANoteProperty.DontPlay, heard.Contains(Text(Definitions.AllStringTypes.PlayingLa)));
        Assert.Equal("Time left: 01:00", TimeLeft(run));
        run.Seconds(2);
        Assert.InRange(run.Editor.timeLeftForDictation, 57.9f, 58.1f);
        Assert.Equal("Time left: 00:58", TimeLeft(run));
    }

    [Fact]
    public void Cutting_the_first_playing_short_with_the_play_button_starts_the_clock()
    {
        using var run = new DictationRun(new DictationProperties { TimeLimitInMinutes = 1 }, () => DictationRun.Target(measures: 16));
        run.Until(() => Strip(run) == Text(Definitions.AllStringTypes.NowPlayingWholeMelody), 30);
        run.Seconds(1);
        Assert.Equal(60f, run.Editor.timeLeftForDictation);
        run.Click(run.Editor.PlayButton);
        // The melody has most of its 48 seconds left here, so a clock still waiting for its
        // natural end would read 60 instead of about 58.
        run.Seconds(2);
        Assert.InRange(run.Editor.timeLeftForDictation, 57.9f, 58.1f);
    }

    [Fact]
    public void The_clock_stands_while_the_start_notice_and_a_question_wait()
    {
        using var run = new DictationRun(new DictationProperties { TimeLimitInMinutes = 5 }, noticeSeen: false);
        run.Until(() => run.Driver?.firstExecutionNotice != null, 2);
        run.Seconds(13);
        Assert.Equal(300f, run.Editor.timeLeftForDictation);
        Assert.Equal("Time left: 05:00", TimeLeft(run));

        TapOn(run, p => p.okButton);
        run.Until(() => Strip(run) == Text(Definitions.AllStringTypes.NowPlayingWholeMelody), 30);
        // Waiting first for the playing and then for silence keeps an earlier silent status from
        // passing as the end of the melody.
        run.Until(() => Strip(run) == DictationController.Silent, 30);
        Assert.Equal(300f, run.Editor.timeLeftForDictation);
        run.Seconds(2);
        Assert.InRange(run.Editor.timeLeftForDictation, 297.9f, 298.1f);
        Assert.Equal("Time left: 04:58", TimeLeft(run));

        // The end question waits; the clock with it.
        run.App.Tap(run.Editor.Node.Path + "/**/EndButton");
        run.App.Step();
        Assert.Equal(DictationFlowRun.Text(Definitions.AllStringTypes.ResultScreenWillAppearAreYouSure),
            run.App.Engine.Scene.FindAll<NotificationPanelController>().Last().messageText!.Text);
        // Read once the question is open, so the ten seconds that follow must leave exactly this
        // value.
        float asked = run.Editor.timeLeftForDictation;
        run.Seconds(10);
        Assert.Equal(asked, run.Editor.timeLeftForDictation);
        TapOn(run, p => p.noButton);
        run.Seconds(1);
        Assert.InRange(run.Editor.timeLeftForDictation, asked - 1.05f, asked - 0.9f);
        Assert.Equal(Definitions.ExecutionStatus.Contuniation, run.Editor.status);
    }

    [Fact]
    public void A_process_stopped_for_a_minute_during_a_timed_dictation_finds_the_time_left_it_had()
    {
        // The desktop's frame clock on the wall clock's readings: sixty frames a second, then a minute with none
        // (SIGSTOP and SIGCONT, a suspended laptop), then sixty a second again.
        using var run = new DictationRun(new DictationProperties { TimeLimitInMinutes = 1 }, start: false);
        var clock = new Engine.Hosting.Sdl.RunningTime(60);
        double wall = 100;
        // Steps the engine directly with times from the simulated clock, not with the run's own
        // 1/64 s frames. The wall time is kept between calls, so adding to it outside makes a gap
        // before the next frame.
        void Frames(int n)
        {
            for (int i = 0; i < n; i++, wall += 1.0 / 60)
            {
                var (now, delta) = clock.Frame(wall);
                run.App.Engine.RunFrame(now, delta);
            }
        }
        Frames(1);
        run.Start();
        // The clock runs from the end of the first hearing.
        for (int i = 0; i < 60 * 60 && run.Editor.timeLeftForDictation >= 60f; i++) Frames(1);
        // If the clock had not started within the 3600 frames above, the value would still be 60
        // here and fail the range below; otherwise about 55 seconds are left.
        Frames(60 * 5);
        float before = run.Editor.timeLeftForDictation;
        Assert.InRange(before, 50f, 59f);

        wall += 60;
        Frames(1);
        float after = run.Editor.timeLeftForDictation;
        // The one frame after the gap may cost at most the longest step plus a normal frame. The
        // full minute would have used up the roughly 55 seconds left.
        Assert.InRange(before - after, 0f, (float)(Engine.Hosting.Sdl.RunningTime.MaxStep + 1.0 / 60) + 1e-4f);
        Frames(60);
        Assert.InRange(run.Editor.timeLeftForDictation, after - 1.05f, after - 0.95f);
        Assert.Empty(run.Notices());
    }
}
