using Quorlind.Engine.Ui;
using Quorlind.Tests.Player;
using PA = Quorlind.DictationProperties.PlayANoteProperty;

namespace Quorlind.Tests.Dictation;

/// <summary>The listening driver: the start sequence on the mixer, the first-time notice, the status strip, its end.</summary>
public class DictationListeningTests
{
    private const string A4 = "PianoMidi/9";
    private const double Frame = DictationRun.Delta;
    // Tempo 80: a sixteenth lasts 15 / 80 s, a measure of 4/4 three seconds.
    private const double Measure = 3.0;

    private static long S(double seconds) => PlayerRun.SampleOf(seconds);

    private static List<long> OnsetsOf(DictationRun run, Func<string, bool> clip) =>
        run.Starts().Where(s => clip(s.Clip)).Select(s => s.Sample).Distinct().ToList();

    // The first sound of the sequence is due two frames after the start: the set-up frame, then the strip's one-frame wait.
    private const double First = 2 * Frame;

    [Theory]
    [InlineData(PA.Unlimited, true)]
    [InlineData(PA.PlayAtStartAutomatically, true)]
    [InlineData(PA.DontPlay, false)]
    public void The_start_sequence_plays_the_A_the_cadence_a_pause_and_the_melody_at_exact_samples(PA a, bool withA)
    {
        using var run = new DictationRun(new DictationProperties { PlayAnote = a });
        run.Seconds(14);

        // The A sounds for its 2 s timer; the cadence's chords follow 0.1 s after it is asked for, 0.5 s apart,
        // lasting 3.5 s; after the 1 s pause the melody starts 0.1 s after it is asked for, one note a measure.
        double cadenceCall = First + (withA ? 2.0 : 0);
        double melodyCall = cadenceCall + 3.5 + 1.0;
        var starts = run.Starts();
        if (withA) Assert.Equal((S(First), A4), starts[0]);
        else Assert.DoesNotContain(starts, s => s.Sample < S(cadenceCall + 0.1));
        var cadence = starts.Where(s => s.Sample < S(melodyCall)).Select(s => s.Sample).Distinct().Skip(withA ? 1 : 0);
        Assert.Equal(Enumerable.Range(0, 5).Select(k => S(cadenceCall + 0.1 + 0.5 * k)), cadence);
        var melody = starts.Where(s => s.Sample >= S(melodyCall)).ToList();
        Assert.Equal(new[] { (S(melodyCall + 0.1), "PianoMidi/2"), (S(melodyCall + 0.1 + Measure), "PianoMidi/4"), (S(melodyCall + 0.1 + 2 * Measure), "PianoMidi/5") },
            melody.Where(s => !s.Clip.StartsWith("Metronome")).Take(3));
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void The_strip_tells_what_sounds_through_the_sequence()
    {
        using var run = new DictationRun();
        var seen = new List<string>();
        for (int i = 0; i < 64 * 20; i++)
        {
            run.App.Step();
            var text = run.Driver?.Status ?? "gone";
            if (seen.Count == 0 || seen[^1] != text) seen.Add(text);
        }
        Assert.Equal(new[] { "-", "Playing la note", "Playing cadence", "-", "Playing the whole melody...", "-" }, seen);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_first_time_notice_holds_the_sequence_until_closed_and_its_toggle_stores_the_flag(bool dontShowAgain)
    {
        using var run = new DictationRun(noticeSeen: false);
        run.Seconds(3);
        Assert.Equal(new[] { "Starting dictation practice..." }, run.Notices());
        Assert.Empty(run.Starts());

        var notice = run.App.FindComponent<NotificationPanelController>()!;
        if (dontShowAgain) notice.isDontShowAgainCheckedToggle!.IsOn = true;
        long closedAt = run.App.Audio.Position;
        run.App.Tap(notice.okButton!.Path);
        run.Seconds(0.5);

        var first = run.Starts().First();
        Assert.Equal(A4, first.Clip);
        Assert.InRange(first.Sample, closedAt, closedAt + S(4 * Frame));
        Assert.Equal(dontShowAgain, UserPrefsController.Notifications.IsStartingDictationPracticeNotificationShowed);
    }

    [Fact]
    public void The_back_event_closes_the_first_time_notice_and_the_sequence_goes_on()
    {
        using var run = new DictationRun(noticeSeen: false);
        run.Seconds(1);
        ProgramController.Instance!.RaiseBack();
        run.Seconds(0.5);
        Assert.Empty(run.Notices());
        Assert.Equal(A4, run.Starts().First().Clip);
        Assert.True(run.Editor.status == Definitions.ExecutionStatus.Contuniation, "the back event reached the editor");
    }

    [Fact]
    public void With_the_flag_set_no_notice_shows_and_the_A_follows_the_one_frame_wait()
    {
        using var run = new DictationRun(noticeSeen: true);
        run.App.Step(3);
        Assert.Empty(run.Notices());
        Assert.Equal(new[] { (S(First), A4) }, run.Starts());
    }

    [Fact]
    public void A_cadence_that_ends_at_once_is_followed_by_the_full_second_of_pause()
    {
        using var run = new DictationRun();
        run.Until(() => run.Driver!.Status == "Playing cadence");
        double cut = run.Clock;
        // Silence the cadence from outside the driver, in the frame it began: the wait for it ends at its first check.
        run.Player.stopPlaying();
        run.Seconds(3);
        var melody = run.Starts().Where(s => s.Sample > S(cut)).ToList();
        // The wait ends at its first check, in the next frame, whose clock still reads the cut; the pause is one
        // second; the melody starts 0.1 s after it is asked for.
        Assert.Equal((S(cut + 1.0 + 0.1), "PianoMidi/2"), melody.First(s => !s.Clip.StartsWith("Metronome")));
    }

    [Fact]
    public void The_editors_play_button_during_the_A_stops_everything_for_good()
    {
        using var run = new DictationRun();
        run.Until(() => run.Player.isPlaying);
        run.Seconds(0.5);
        run.App.Tap(run.Editor.playbutton!.Path);
        Assert.False(run.Player.isPlaying);
        Assert.Equal("-", run.Driver!.Status);
        run.Seconds(10);
        Assert.Equal(new[] { A4 }, run.Starts().Select(s => s.Clip));
        Assert.Equal("-", run.Driver!.Status);
    }

    [Theory]
    [InlineData(3, 3, "3. measure is playing..")]
    [InlineData(2, 4, "Playing measures: 2 - 4")]
    [InlineData(1, 16, "Playing measures: 1 - 16")]
    public void The_strip_names_a_measure_or_a_range(int first, int last, string text)
    {
        using var run = new DictationRun(start: false);
        Assert.Equal(text, DictationController.MeasuresText(first, last));
    }

    [Fact]
    public void The_strip_follows_a_replay_from_the_play_panel_until_it_ends()
    {
        using var run = new DictationRun();
        run.Seconds(20);
        run.App.Tap(run.Editor.playbutton!.Path);
        run.DragOver(mouse: false, 2, 3);
        run.App.Tap(run.Panel.PlaySelectedMeasureButton!.Node.Path);
        Assert.Equal("Playing measures: 2 - 3", run.Driver!.Status);
        Assert.True(run.Player.isPlaying);
        run.Until(() => !run.Player.isPlaying);
        run.App.Step();
        Assert.Equal("-", run.Driver.Status);
    }

    [Fact]
    public void The_driver_removes_itself_at_the_result_screen_and_the_result_screens_play_no_longer_reaches_it()
    {
        using var run = new DictationRun();
        run.Seconds(3);
        Assert.True(run.Player.isPlaying);
        run.Editor.ConvertInputModuleToDictationEndScreen();
        run.App.Step(2);
        Assert.Null(run.Driver);
        Assert.False(run.Player.isPlaying);

        run.Editor.playMyMelody();
        Assert.True(run.Player.isPlaying);
        run.Editor.PlayButton!.Clicked.Invoke();
        Assert.False(run.Player.isPlaying);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void The_back_event_over_the_driver_closes_the_play_panel_first()
    {
        using var run = new DictationRun();
        run.Seconds(1);
        // The first press stops the sequence, the second opens the panel.
        run.App.Tap(run.Editor.playbutton!.Path);
        run.App.Tap(run.Editor.playbutton!.Path);
        Assert.True(run.Editor.PlayPanelForDictation!.ActiveSelf);
        ProgramController.Instance!.RaiseBack();
        Assert.False(run.Editor.PlayPanelForDictation.ActiveSelf);
        ProgramController.Instance.RaiseBack();
        run.App.Step(2);
        Assert.Equal(new[] { "Result screen will appear. Are you sure?" }, run.Notices());
    }
}
