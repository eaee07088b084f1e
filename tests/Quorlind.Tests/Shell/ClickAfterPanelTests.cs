/*
 * Checks that a closed or fading panel does not swallow the next click or key meant for the screen
 * behind it. The first two tests open a level editor, put a panel over it, close or fade the
 * panel, wait a given time and tap the Major3 toggle, whose effect is read from the level object
 * the editor works on. Open and CloseButton hide the differences between the panel kinds. The last
 * test checks the same promptness in a practice, where the next chord must take an answer as soon
 * as it is shown.
 */
using Quorlind.Engine;
using Quorlind.Engine.Ui;
using Quorlind.Tests.Practice;
using I = Quorlind.Definitions.Interval;
using PT = Quorlind.Definitions.PracticeType;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind.Tests.Shell;

/// <summary>
/// A panel that has closed, or is fading away, holds no input: the student's next click on the screen behind it,
/// and the next key, act there at once. The screen behind is a new custom level's interval toggles.
/// </summary>
public sealed class ClickAfterPanelTests
{
    /// <summary>
    /// Crosses seven panel kinds with two ways of closing and three waits, 42 cases in all. A new
    /// kind needs an arm in Open, and CloseButton must be able to find its closing control.
    /// </summary>
    public static TheoryData<string, bool, double> Closings()
    {
        var data = new TheoryData<string, bool, double>();
        foreach (var kind in new[] { "ok", "yes-no", "ok-with-toggle", "timed-passable", "text", "number", "key" })
            foreach (bool enter in new[] { true, false })
                foreach (double after in new[] { 0.2, 0.5, 1.0 })
                    data.Add(kind, enter, after);
        return data;
    }

    /// <summary>
    /// Returns the common base type because the text, number and key panels are not notification
    /// panels. An unknown kind throws, so a misspelt case cannot pass unnoticed.
    /// </summary>
    private static Behaviour Open(string kind) => kind switch
    {
        "ok" => FrequentFunctions.showSimpleOkButtonNotificationPanel("Read this.")!,
        "yes-no" => FrequentFunctions.showYesNoButtonNotificationPanel("Are you sure?")!,
        "ok-with-toggle" => FrequentFunctions.showSimpleOkButtonNotificationPanelWithDontShowAgainToggle("Read this once.")!,
        "timed-passable" => FrequentFunctions.showNoButtonNotificationPanelDestroyedInTimePass("Tap to go on.", 1000, true)!,
        "text" => FrequentFunctions.createInputField(AST.TypeMelodyName, null, 17, "Name")!,
        "number" => FrequentFunctions.createNumberTypePanel(AST.MeasureCount, 2, 1, 16)!,
        "key" => FrequentFunctions.createKeyTypePanel("Key", 0, true, Definitions.ClefType.SolClef)!,
        _ => throw new ArgumentException(kind),
    };

    /// <summary>The control a student clicks to close the panel: its answer, or anywhere for a passable notice.</summary>
    private static string CloseButton(Behaviour panel) => panel switch
    {
        NotificationPanelController { okButton.ActiveSelf: true } n => n.okButton!.Path,
        NotificationPanelController { yesButton.ActiveSelf: true } n => n.yesButton!.Path,
        NotificationPanelController n => n.messageText!.Node.Parent!.Path,
        _ => panel.Node.Descendant("OkButton")!.Path,
    };

    /// <summary>
    /// A panel waiting to be destroyed counts as closed, though its node may still be in the scene.
    /// </summary>
    private static bool Gone(Behaviour panel) => !panel.IsAlive || panel.Node.IsDestroyPending;

    [Theory]
    [MemberData(nameof(Closings))]
    public void A_click_on_a_toggle_right_after_a_panel_closed_turns_it(string kind, bool enter, double after)
    {
        using var run = new LevelEditorRun();
        var level = LevelDesigner.IntervalIdentificationLevel.BasicLevel;
        var editor = run.Open<CustomIntervalIdentificationLevelController>(PT.IntervalIdentification, "New", level);
        var panel = Open(kind);
        // Lets the panel come up before the key or tap that is to close it.
        run.App.Step(3);
        if (enter) run.App.Press(Key.Return);
        else run.App.Tap(CloseButton(panel));
        run.App.Step();
        // Without this check a panel still open would look like a lost click further down.
        Assert.True(Gone(panel), $"the {kind} panel did not close");

        run.App.StepSeconds(after);
        // Reads the state before the tap, so the test holds whether or not the basic level starts
        // with this interval.
        bool had = level.Intervals.Contains(I.Major3);
        // The toggles are indexed by the interval's enum value.
        run.App.Tap(editor.IntervalButtons[(int)I.Major3]!.Node.Path);
        run.App.Step();
        Assert.Equal(!had, level.Intervals.Contains(I.Major3));
        Assert.Empty(run.Notices);
    }

    [Theory]
    [InlineData(0.2)]
    [InlineData(0.5)]
    [InlineData(1.0)]
    public void A_panel_fading_away_lets_clicks_and_the_back_key_reach_the_screen_behind(double after)
    {
        using var run = new LevelEditorRun();
        var level = LevelDesigner.IntervalIdentificationLevel.BasicLevel;
        var editor = run.Open<CustomIntervalIdentificationLevelController>(PT.IntervalIdentification, "New", level);
        var panel = FrequentFunctions.showSimpleOkButtonNotificationPanel("Going.")!;
        run.App.Step(2);
        // The fade is started on the panel's own node without answering the panel, so its status
        // can show later whether a key reached it.
        var fade = panel.Node.Add<FadeController>();
        fade.fadeImageToZero(0.5f);   // two seconds to fade
        run.App.StepSeconds(after);
        // The longest wait is one second of the two-second fade, so the panel must still be fading
        // here; otherwise the tap would prove nothing about a fading panel.
        Assert.Equal(FadeController.FadeStatus.continuation, fade.status);

        bool had = level.Intervals.Contains(I.Major3);
        run.App.Tap(editor.IntervalButtons[(int)I.Major3]!.Node.Path);
        run.App.Step();
        Assert.Equal(!had, level.Intervals.Contains(I.Major3));

        // Escape is the editor's back (it leaves the level); the fading panel gives no answer.
        run.App.Press(Key.Escape);
        run.App.Step(2);
        // Null means the panel took no answer, while Failed on the editor shows that the same
        // Escape arrived there.
        Assert.Equal(Definitions.NotificationStatus.Null, panel.status);
        Assert.Equal(Definitions.ExecutionStatus.Failed, editor.status);
    }

    [Theory]
    [InlineData(true, 0.0)]
    [InlineData(true, 0.2)]
    [InlineData(false, 0.0)]
    [InlineData(false, 0.5)]
    public void Name_the_chord_takes_the_first_click_on_an_answer_as_soon_as_the_next_chord_is_shown(bool right, double after)
    {
        // The fixed seed keeps the chords drawn the same from run to run.
        using var app = AppHost.Start(new Engine.Hosting.HeadlessOptions { Seed = 9 });
        // Both settings are on, so the frame moves to the next chord by itself after a right and
        // after a wrong answer.
        UserPrefsController.PracticePanelSettings.isAutomaticallyPassNextQuestionWhenTheAnswerIsCorrect = true;
        UserPrefsController.PracticePanelSettings.isAutomaticallyPassNextQuestionWhenTheAnswerIsWrong = true;
        Tools.Snapshots.PracticeScreens.StartModule(app, PT.NameTheChord, 3);
        app.Step(3);
        var m = app.FindComponent<NameTheChordController>()!;
        var frame = app.FindComponent<PracticeController>()!;
        // Kept for two uses: to choose the answer, and to notice when the question changes. A
        // wrong answer is the first chord of the level that differs from this one, so the level
        // must hold at least two.
        var first = m.currentQuestion!;

        // The first chord, at once; then the next one right after the frame moved on by itself.
        app.Tap(m.findChordButtonViaInterval(right ? first.chord : m.Level!.Chords.First(c => c != first.chord)).Node.Path, hold: 6);
        // The countdown shows that the first tap was taken as an answer and that the frame is
        // about to move on.
        Assert.True(frame.IsCountingDown);
        Assert.True(app.StepUntil(() => m.currentQuestion != first, 5));
        // With a wait of 0.0 the tap follows directly on the frame where the new question was
        // first seen, the tightest case.
        app.StepSeconds(after);
        // Read after the first answer, so the right and wrong cases both expect exactly one more.
        int before = frame.CorrectAnswerCount;
        app.Tap(m.findChordButtonViaInterval(m.currentQuestion!.chord).Node.Path, hold: 6);
        app.Step();
        Assert.Equal(before + 1, frame.CorrectAnswerCount);
    }
}
