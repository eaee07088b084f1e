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
}
