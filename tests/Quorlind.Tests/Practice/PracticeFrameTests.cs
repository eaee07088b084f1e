/*
 * Checks the rules the practice frame keeps whatever module it hosts: scoring, moving on, sounds,
 * the back button, settings and language. Apart from the two score tests, which call
 * PracticeController.Score directly, each test gets a running frame on the first name-the-note
 * level from Started and then works it by taps, answers and simulated time. The automatic moves
 * are static user settings, so they can be changed while a frame runs. Started hands over a live
 * PracticeRun that the calling test has to dispose.
 */
using Quorlind.Tools.Snapshots;
using PT = Quorlind.Definitions.PracticeType;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind.Tests.Practice;

/// <summary>The frame's own rules: the score, the label of its Skip button, its sounds, the back button, the settings.</summary>
public sealed class PracticeFrameTests
{
    /// <summary>
    /// Any fraction goes up to the next whole number: 1 of 15 is 6.67 and gives 7, 1 of 30 is 3.33
    /// and gives 4.
    /// </summary>
    [Theory]
    [InlineData(10, 0, 0)]
    [InlineData(10, 10, 100)]
    [InlineData(10, 9, 90)]
    [InlineData(15, 1, 7)]
    [InlineData(30, 1, 4)]
    public void The_score_rounds_the_share_of_right_first_answers_up(int tasks, int right, int score) =>
        Assert.Equal(score, PracticeController.Score(tasks, right));

    [Fact]
    public void The_score_is_the_smallest_whole_percentage_not_below_the_share_for_every_task_count_up_to_fifty()
    {
        // Adding t - 1 before the integer division rounds up without floating point: 1 of 30 gives
        // (100 + 29) / 30 = 4, and 9 of 10 gives (900 + 9) / 10 = 90. A rounding error in Score
        // that lifts a whole share by one would show here.
        for (int t = 1; t <= 50; t++)
            for (int r = 0; r <= t; r++)
                Assert.Equal((100 * r + t - 1) / t, PracticeController.Score(t, r));
    }

    /// <summary>
    /// The run can't be disposed here because the test still needs it, so each caller binds it to a
    /// using variable straight after taking the tuple apart.
    /// </summary>
    private static (PracticeRun Run, PracticeController Frame, PracticeDemoModule Module) Started(bool passOnCorrect = false, bool passOnWrong = false,
        Definitions.Language language = Definitions.Language.English)
    {
        var run = new PracticeRun(language, passOnCorrect, passOnWrong);
        var list = run.Open(PT.NameTheNote);
        var (frame, module) = run.Start(list, 0);
        return (run, frame, module);
    }

    private const string Skip = PracticeRun.Frame + "/BottomBar/SkipButton";

    // The semitone numbers of the piano notes started so far, in order.
    private static List<int> Sounded(PracticeRun run) => run.App.Audio.VoiceStarts.Where(v => !v.Overlay).Select(v => v.Clip).Select(ClipNumber).ToList();

    /// <summary>
    /// Takes what follows the last slash, so a clip path ending in "/-27" gives -27. A path without
    /// a slash is parsed whole, and a name that is not a number throws.
    /// </summary>
    private static int ClipNumber(string clip) => int.Parse(clip[(clip.LastIndexOf('/') + 1)..]);

    [Theory]
    [InlineData(true, true, AST.Skip, true)]
    [InlineData(true, false, AST.Next, false)]
    [InlineData(false, true, AST.Skip, true)]
    [InlineData(false, false, AST.Next, false)]
    public void An_answer_moves_on_by_the_setting_of_its_kind(bool right, bool setting, AST label, bool counting)
    {
        // Only the setting for the kind of answer given is switched on, the other stays off, so a
        // frame that looked at the wrong setting would fail the rows where the setting is true.
        var (run, frame, _) = Started(passOnCorrect: right && setting, passOnWrong: !right && setting);
        using var _r = run;
        run.Answer(right ? 0 : 1);
        Assert.Equal(counting, frame.IsCountingDown);
        Assert.Equal(right ? 1 : 0, frame.CorrectAnswerCount);
        // The label is left unchecked while the countdown runs; it is read again below, once the
        // next question is up.
        if (!counting) Assert.Equal(label, frame.SkipLabel);
        var flash = right ? frame.CorrectNotificationPanel! : frame.WrongAnswerNotificationPanel!;
        Assert.True(flash.Node.ActiveSelf);
        Assert.InRange(flash.Color.A, 0.3f, 0.35f);
        // This outlasts both the flash and the countdown, so the counting rows have reached a new
        // question, whose label is Skip again.
        run.App.StepSeconds(1.5);
        Assert.Equal(0, flash.Color.A);
        Assert.Equal(counting ? AST.Skip : label, frame.SkipLabel);
    }

    [Fact]
    public void Only_a_right_first_answer_plays_the_jingle_and_only_a_wrong_one_with_pass_on_wrong_the_error_sound()
    {
        var (run, frame, _) = Started(passOnCorrect: false, passOnWrong: false);
        using var _r = run;
        // Starting the question may already have sounded notes, so the later checks look only at
        // what was added after this point.
        int before = Sounded(run).Count;
        // A wrong answer followed by the right one must stay silent: the first loses the jingle,
        // and the error sound needs the automatic move, which is off.
        run.Answer(1);
        run.Answer(0);
        run.App.Step(10);
        Assert.Equal(0, frame.CorrectAnswerCount);
        Assert.Equal(before, Sounded(run).Count);

        run.App.Tap(Skip);
        run.Answer(0);
        run.App.Step(10);
        Assert.Equal(1, frame.CorrectAnswerCount);
        // D6 then G6.
        Assert.Equal(new[] { 26, 31 }, Sounded(run).Skip(before));

        // The setting changes while the frame is running, and the next wrong answer must already
        // follow it.
        UserPrefsController.PracticePanelSettings.isAutomaticallyPassNextQuestionWhenTheAnswerIsWrong = true;
        run.App.Tap(Skip);
        run.Answer(3);
        run.App.Step(10);
        // A1 then A flat 1.
        Assert.Equal(new[] { 26, 31, -27, -28 }, Sounded(run).Skip(before));
        Assert.True(frame.IsCountingDown);
    }

    [Fact]
    public void The_button_reads_Finish_when_it_moved_to_the_last_question_and_Skip_when_the_countdown_did()
    {
        var (run, frame, module) = Started(passOnCorrect: true);
        using var _r = run;
        // Stops one question short of the last: with 10 tasks it taps 8 times, from question 1 to
        // question 9.
        for (int i = 1; i < frame.TaskCount - 1; i++) run.App.Tap(Skip);
        Assert.Equal(AST.Skip, frame.SkipLabel);
        run.App.Tap(Skip);
        Assert.Equal(frame.TaskCount, frame.CurrentTaskIndex);
        Assert.Equal(AST.Finish, frame.SkipLabel);

        // The run again, and this time the countdown moves to the last question.
        frame.StartResultProcess();
        run.App.Tap(PracticeRun.Frame + "/ResultPanel/Panel/RepeatPracticeButton");
        for (int i = 1; i < frame.TaskCount - 1; i++) run.App.Tap(Skip);
        run.Answer(0);
        // Long enough for the countdown to end and put up the last question without a tap on the
        // button.
        run.App.StepSeconds(1.6);
        Assert.Equal(frame.TaskCount, frame.CurrentTaskIndex);
        Assert.Equal(AST.Skip, frame.SkipLabel);
        run.App.Tap(Skip);
        Assert.True(frame.IsResultShown);
        // Both runs together ask each question once; opening the result by the button asks nothing
        // more.
        Assert.Equal(2 * frame.TaskCount, module.Asked);
    }

    [Fact]
    public void Repeat_asks_the_same_question_again()
    {
        var (run, frame, module) = Started();
        using var _r = run;
        run.App.Tap(PracticeRun.Frame + "/BottomBar/RepeatButton");
        // Repeating goes to the module's own repeat, so neither the number of questions asked nor
        // the place in the run moves.
        Assert.Equal(1, module.Repeats);
        Assert.Equal(1, module.Asked);
        Assert.Equal(1, frame.CurrentTaskIndex);
    }

    [Fact]
    public void Back_hides_the_settings_then_asks_before_leaving_and_on_the_result_leaves_at_once()
    {
        var (run, frame, _) = Started();
        using var _r = run;
        run.App.Tap(PracticeRun.Frame + "/SettingsButton");
        Assert.True(frame.SettingsPanel!.ActiveSelf);
        // Each press undoes the front-most layer only: the first closes the settings, the second
        // opens the exit question, and the third closes that question without leaving.
        run.Run.Back();
        Assert.False(frame.SettingsPanel.ActiveSelf);
        run.Run.Back();
        Assert.Equal(DictionaryController.trsViaAST(AST.DoYouWantToExit), run.Notice);
        run.Run.Back();
        Assert.Null(run.Notice);
        Assert.True(frame.Node.IsAlive);

        // Jumps to the result without answering anything, since only the frame's state matters to
        // the back button.
        frame.StartResultProcess();
        run.Run.Back();
        Assert.False(frame.Node.IsAlive);
        Assert.Equal(Definitions.ExecutionStatus.Succeed, frame.status);
        Assert.Null(run.Notice);
    }

    [Fact]
    public void The_settings_show_and_store_the_two_automatic_moves()
    {
        var (run, frame, _) = Started(passOnCorrect: true, passOnWrong: false);
        using var _r = run;
        run.App.Tap(PracticeRun.Frame + "/SettingsButton");
        Assert.True(frame.moveWhenCorrectToggle!.IsOn);
        Assert.False(frame.moveWhenWrongToggle!.IsOn);
        // Each tap turns a toggle over, from on to off and from off to on. The settings are read
        // before the OK button is tapped, so the toggles must store at once.
        run.App.Tap(PracticeRun.Frame + "/SettingsPanel/Panel/moveWhenCorrectToggle");
        run.App.Tap(PracticeRun.Frame + "/SettingsPanel/Panel/moveWhenWrongToggle");
        Assert.False(UserPrefsController.PracticePanelSettings.isAutomaticallyPassNextQuestionWhenTheAnswerIsCorrect);
        Assert.True(UserPrefsController.PracticePanelSettings.isAutomaticallyPassNextQuestionWhenTheAnswerIsWrong);
        run.App.Tap(PracticeRun.Frame + "/SettingsPanel/Panel/SettingsOkButton");
        Assert.False(frame.SettingsPanel!.ActiveSelf);
        // The right answer no longer starts a countdown, which shows that the frame obeys the
        // stored change and doesn't merely display it.
        run.Answer(0);
        Assert.False(frame.IsCountingDown);
        Assert.Equal(AST.Next, frame.SkipLabel);
    }

    [Theory]
    [InlineData(Definitions.Language.English, "Skip", "Finish", "Result")]
    [InlineData(Definitions.Language.Turkish, "Geç", "Bitir", "Sonuç")]
    public void The_frame_reads_in_the_current_language(Definitions.Language language, string skip, string finish, string result)
    {
        var (run, frame, _) = Started(language: language);
        using var _r = run;
        // Reads the text drawn on the label rather than its string key, so a missing translation
        // would show.
        Assert.Equal(skip, run.App.LabelText(Skip));
        while (frame.CurrentTaskIndex < frame.TaskCount) run.App.Tap(Skip);
        Assert.Equal(finish, run.App.LabelText(Skip));
        run.App.Tap(Skip);
        Assert.Equal(result, run.App.LabelText(PracticeRun.Frame + "/ResultPanel/Panel/ResultText"));
    }
}
