using Quorlind.Engine.Ui;

namespace Quorlind.Tests.Dictation;

/// <summary>The time limit counts the student's time with the melody, not the time a message of the app waits for an answer.</summary>
public sealed class DictationClockTests
{
    private static string TimeLeft(DictationRun run) => run.Editor.AllTimeLeftTexts[0].Get<Label>()!.Text;

    private static void TapOn(DictationRun run, Func<NotificationPanelController, Engine.Node?> button)
    {
        var panel = run.App.Engine.Scene.FindAll<NotificationPanelController>().Last(p => p.IsAlive && !p.Node.IsDestroyPending);
        run.App.Tap(button(panel)!.Path);
    }

    [Fact]
    public void The_clock_starts_when_the_start_notice_is_closed_and_stands_while_a_question_waits()
    {
        using var run = new DictationRun(new DictationProperties { TimeLimitInMinutes = 5 }, noticeSeen: false);
        run.Until(() => run.Driver?.firstExecutionNotice != null, 2);
        run.Seconds(13);
        Assert.Equal(300f, run.Editor.timeLeftForDictation);
        Assert.Equal("Time left: 05:00", TimeLeft(run));

        TapOn(run, p => p.okButton);
        run.Seconds(2);
        Assert.InRange(run.Editor.timeLeftForDictation, 297.9f, 298.1f);
        Assert.Equal("Time left: 04:58", TimeLeft(run));

        // The end question waits; the clock with it.
        run.App.Tap(run.Editor.Node.Path + "/**/EndButton");
        run.App.Step();
        Assert.Equal(DictationFlowRun.Text(Definitions.AllStringTypes.ResultScreenWillAppearAreYouSure),
            run.App.Engine.Scene.FindAll<NotificationPanelController>().Last().messageText!.Text);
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
        Frames(60 * 5);
        float before = run.Editor.timeLeftForDictation;
        Assert.InRange(before, 50f, 59f);

        wall += 60;
        Frames(1);
        float after = run.Editor.timeLeftForDictation;
        Assert.InRange(before - after, 0f, (float)(Engine.Hosting.Sdl.RunningTime.MaxStep + 1.0 / 60) + 1e-4f);
        Frames(60);
        Assert.InRange(run.Editor.timeLeftForDictation, after - 1.05f, after - 0.95f);
        Assert.Empty(run.Notices());
    }
}
