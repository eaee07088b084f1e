/*
 * Drives whole name-the-note practices through a headless app, from a level card to what is stored
 * when the frame closes. A PracticeRun opens the level list and Start goes through the overview to
 * the frame and its demo module, where button 0 is the right answer and the others used here are
 * wrong. AnswerAll then plays a run to its result, and Stored reads the best score back. Input is
 * handled as the host steps, so the checks follow a tap, a Step or a stretch of simulated seconds.
 * The scores, settings and panels are static state that a test sets up after creating its
 * PracticeRun.
 */
using Quorlind.Engine;
using Quorlind.Engine.Ui;
using PT = Quorlind.Definitions.PracticeType;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind.Tests.Practice;

/// <summary>
/// A practice from the tap on a card to the stored best score, on the demo module registered for name the note:
/// the overview, the frame with the module, the answers, the countdown, the result, the exit.
/// </summary>
public sealed class PracticeFlowTests
{
    /// <summary>
    /// Reads the best score by the level's index in the built-in list; a level without a finished
    /// run reads 0, which the tests use as "nothing stored".
    /// </summary>
    private static int Stored(int level) => UserPrefsController.PracticeHighScores.NameTheNote.GetScore(level);

    /// <summary>Answers every question of the run by the pattern (true: right at once; false: wrong, then right) and moves on by the button.</summary>
    private static void AnswerAll(PracticeRun run, PracticeController frame, IReadOnlyList<bool> pattern)
    {
        // The tap on SkipButton is what moves on here, so callers leave both automatic moves off.
        // On the last question the same tap opens the result, hence the check after the loop.
        foreach (bool right in pattern)
        {
            // The wrong answer has to come first: the question is then already lost, and the right
            // answer after it must not raise the score.
            if (!right) run.Answer(2);
            run.Answer(0);
            run.App.Tap(PracticeRun.Frame + "/BottomBar/SkipButton");
        }
        Assert.True(frame.IsResultShown);
    }

    [Fact]
    public void A_full_run_counts_first_answers_shows_the_result_and_stores_a_new_best_score()
    {
        using var run = new PracticeRun();
        var list = run.Open(PT.NameTheNote);
        var level = oConstants.PracticeModules.NameTheNote.Levels[3];
        var (frame, module) = run.Start(list, 3);
        Assert.Same(level, module.Level);
        Assert.Same(frame, module.Frame);
        Assert.Equal(level.TaskCount, frame.TaskCount);
        // The list stays alive behind the frame with its canvas switched off; the end of this test
        // checks that it is switched on again.
        Assert.False(list.Node.Get<Canvas>()!.Enabled);
        Assert.Equal("1/" + level.TaskCount, run.App.LabelText(PracticeRun.Frame + "/BottomBar/taskText"));

        // Every fifth question is first answered wrong; a later right answer counts nothing.
        var pattern = Enumerable.Range(0, level.TaskCount).Select(i => i % 5 != 0).ToList();
        // Questions 0, 5, 10 and so on are lost. With 10 tasks that leaves 8 right and a score of
        // 80.
        AnswerAll(run, frame, pattern);
        int right = pattern.Count(p => p);
        // The expected score is worked out here rather than taken from PracticeController.Score,
        // so an error in that method can't hide itself.
        int score = (int)Math.Ceiling(100.0 * right / level.TaskCount);
        Assert.Equal(level.TaskCount, module.Asked);
        Assert.Equal(right.ToString(), frame.CorrectAnswerText!.Text);
        Assert.Equal((level.TaskCount - right).ToString(), frame.WrongAnswerText!.Text);
        Assert.Equal(score.ToString(), frame.TotalScoreText!.Text);
        // Showing the result stores nothing yet; the score is written once the frame is left, as
        // the checks after the exit button show.
        Assert.Equal(0, Stored(3));

        run.App.Tap(PracticeRun.Frame + "/ResultPanel/Panel/ResultExitButton");
        run.App.Step(2);
        Assert.Equal(Definitions.ExecutionStatus.Succeed, frame.status);
        Assert.False(module.Node.IsAlive);
        Assert.True(list.Node.Get<Canvas>()!.Enabled);
        Assert.Equal(score, Stored(3));
        Assert.Equal(DictionaryController.trsViaAST(AST.NewHighScore) + ": " + score, run.Notice);
        Assert.Equal("%" + score, list.buttonList[3].Descendant("ScoreText")!.Get<Label>()!.Text);
    }

    /// <summary>
    /// The rows cover a score below, equal to and above the stored one; an equal score is neither
    /// stored again nor announced. The last two rows need a level whose task count hits the score
    /// exactly: 9 of 10 gives 90, while 15 tasks would jump from 87 to 94.
    /// </summary>
    [Theory]
    [InlineData(80, 60, 80, false)]
    [InlineData(80, 80, 80, false)]
    [InlineData(80, 90, 90, true)]
    public void A_best_score_is_stored_and_announced_only_when_it_beats_the_stored_one(int stored, int reached, int after, bool announced)
    {
        using var run = new PracticeRun();
        // The old best is put in place before the run, so the frame has something to be compared
        // with when it closes.
        UserPrefsController.PracticeHighScores.NameTheNote.NewHighScore(3, stored);
        var list = run.Open(PT.NameTheNote);
        var (frame, _) = run.Start(list, 3);
        int tasks = frame.TaskCount;
        // The smallest count of right answers that reaches the score.
        int right = Enumerable.Range(0, tasks + 1).First(r => PracticeController.Score(tasks, r) >= reached);
        // The first questions are answered right and the rest wrong; the order doesn't matter to
        // the score, only the count does.
        AnswerAll(run, frame, Enumerable.Range(0, tasks).Select(i => i < right).ToList());
        run.Run.Back();
        Assert.Equal(after, Stored(3));
        Assert.Equal(announced, run.Notice != null);
    }

    [Fact]
    public void Repeating_a_run_keeps_the_best_of_the_runs_finished_in_the_frame()
    {
        using var run = new PracticeRun();
        var list = run.Open(PT.NameTheNote);
        var (frame, module) = run.Start(list, 0);
        int tasks = frame.TaskCount;
        AnswerAll(run, frame, Enumerable.Range(0, tasks).Select(_ => true).ToList());
        run.App.Tap(PracticeRun.Frame + "/ResultPanel/Panel/RepeatPracticeButton");
        Assert.False(frame.IsResultShown);
        // The module goes on counting over both runs, so the repeated run's first question is
        // number tasks + 1, while the frame's own text starts again at 1.
        Assert.Equal(tasks + 1, module.Asked);
        Assert.Equal("1/" + tasks, frame.taskText!.Text);
        // The second run scores 0, so a frame that kept the latest score instead of the best would
        // fail the next check.
        AnswerAll(run, frame, Enumerable.Range(0, tasks).Select(_ => false).ToList());
        Assert.Equal(100, frame.BestScore);
        run.Run.Back();
        Assert.Equal(100, Stored(0));
    }

    /// <summary>
    /// Two right answers are given before leaving, so the zeros below show that an unfinished run
    /// yields no score at all, not that nothing was earned.
    /// </summary>
    [Fact]
    public void Leaving_in_the_middle_of_the_first_run_stores_nothing()
    {
        using var run = new PracticeRun();
        var list = run.Open(PT.NameTheNote);
        var (frame, module) = run.Start(list, 2);
        run.Answer(0);
        run.App.Tap(PracticeRun.Frame + "/BottomBar/SkipButton");
        run.Answer(0);
        run.ExitPractice();
        Assert.Equal(Definitions.ExecutionStatus.Succeed, frame.status);
        Assert.Equal(0, frame.BestScore);
        Assert.False(module.Node.IsAlive);
        Assert.Equal(0, Stored(2));
        Assert.Null(run.Notice);
        Assert.True(list.Node.Get<Canvas>()!.Enabled);
    }

    [Fact]
    public void No_to_the_exit_question_keeps_the_run_and_its_countdown()
    {
        using var run = new PracticeRun(passOnCorrect: true);
        var list = run.Open(PT.NameTheNote);
        var (frame, module) = run.Start(list, 0);
        run.Answer(0);
        Assert.True(frame.IsCountingDown);
        run.App.Tap(PracticeRun.Frame + "/ExitButton");
        run.App.Tap("NotificationPanel(Clone)/Panel/NoButton");
        Assert.True(frame.Node.IsAlive);
        // Two seconds outlast the countdown. Exactly one more question is asked, because the new
        // question has no answer yet and so starts no countdown of its own.
        run.App.StepSeconds(2);
        Assert.Equal(2, module.Asked);
        Assert.Equal("2/" + frame.TaskCount, frame.taskText!.Text);
    }

    [Fact]
    public void The_countdown_moves_to_the_next_question_after_its_time()
    {
        using var run = new PracticeRun(passOnCorrect: true, passOnWrong: true);
        var list = run.Open(PT.NameTheNote);
        var (frame, module) = run.Start(list, 0);
        // A wrong answer starts the countdown here because passOnWrong is set; it also keeps the
        // count of right answers at 0 for the last check.
        run.Answer(3);
        Assert.True(frame.IsCountingDown);
        Assert.True(frame.ClickBlockPanel!.ActiveSelf);
        Assert.False(frame.SkipButton!.Interactable);
        // The two waits bracket the countdown: at 1.0 s the first question still stands, and by
        // 1.4 s the second has been asked.
        run.App.StepSeconds(1.0);
        Assert.Equal(1, module.Asked);
        run.App.StepSeconds(0.4);
        Assert.Equal(2, module.Asked);
        Assert.Equal("2/" + frame.TaskCount, frame.taskText!.Text);
        Assert.False(frame.ClickBlockPanel.ActiveSelf);
        Assert.Equal(0, frame.SliderTimer!.LocalScale.X);
        // The button is checked a little after the move, 1.65 s from the answer, which leaves it
        // time to become interactable again.
        run.App.StepSeconds(0.25);
        Assert.True(frame.SkipButton.Interactable);
        Assert.Equal(0, frame.CorrectAnswerCount);
    }

    [Fact]
    public void A_held_press_pauses_the_countdown_and_a_short_tap_ends_it()
    {
        using var run = new PracticeRun(passOnCorrect: true);
        var list = run.Open(PT.NameTheNote);
        var (frame, module) = run.Start(list, 0);
        run.Answer(0);
        run.App.StepSeconds(0.5);
        // The bar's length is taken before the press and compared after the hold, to three
        // decimals, to show that the time stood still and not just that the move was late.
        float bar = frame.SliderTimer!.LocalScale.X;
        var at = run.App.Center(PracticeRun.Frame + "/BottomBar/taskText");
        run.App.Engine.Input.QueueMouseMove(at);
        run.App.Engine.Input.QueueMouseButton(MouseButton.Left, true);
        // With the 0.5 s already gone this makes 2.5 s, far more than an unpaused countdown lasts.
        run.App.StepSeconds(2);
        Assert.Equal(1, module.Asked);
        Assert.Equal(bar, frame.SliderTimer.LocalScale.X, 3);
        run.App.Engine.Input.QueueMouseButton(MouseButton.Left, false);
        // Letting go after a long hold must not count as the short tap that ends the countdown, so
        // the question is still the first.
        run.App.Step(2);
        Assert.Equal(1, module.Asked);
        run.App.TapAt(at);
        run.App.Step();
        Assert.Equal(2, module.Asked);
    }

    [Fact]
    public void A_double_tap_on_a_card_opens_one_overview()
    {
        using var run = new PracticeRun();
        var list = run.Open(PT.NameTheNote);
        // Both pushes are made directly and without a Step between them, so the second arrives
        // before the app has had a frame to react to the first.
        list.LevelButtonPushed(oConstants.PracticeModules.NameTheNote.Levels[1], 1);
        list.LevelButtonPushed(oConstants.PracticeModules.NameTheNote.Levels[1], 1);
        run.App.Step();
        Assert.Single(run.App.FindAll(PracticeRun.Overview));
        // The overview takes every tap: the cards below it do not react.
        var hits = run.App.HitTest(run.App.Center(PracticeRun.List + "/ScrollView/Viewport/Content/0"));
        Assert.StartsWith(PracticeRun.Overview, hits[0].Node.Path);
    }

    [Fact]
    public void The_kind_of_level_is_the_one_tapped_even_when_the_tab_changes_before_the_frame_closes()
    {
        using var run = new PracticeRun();
        var list = run.Open(PT.NameTheNote);
        var (frame, _) = run.Start(list, 4);
        // The tab changes while the frame is open. The score must still go to built-in level 4, so
        // the kind of level can't be read from the tab when the frame closes.
        list.showCustomLevels();
        AnswerAll(run, frame, Enumerable.Range(0, frame.TaskCount).Select(_ => true).ToList());
        run.Run.Back();
        Assert.Equal(100, Stored(4));

        // A custom level stores nothing, whichever tab is shown when its frame closes.
        var custom = LevelDesigner.NameTheNoteLevel.BasicLevel;
        custom.TaskCount = 5;
        LevelIO.NameTheNote.SaveNewCustomLevelOnSystem(custom, "Mine");
        // The new best score has raised a notice, and one left open would make the final check for
        // no notice fail.
        run.CloseNotices();
        list.showCustomLevels();
        run.App.Step();
        run.TapCard(list, 0);
        run.App.Tap(PracticeRun.Overview + "/StartButton");
        run.App.Step();
        var customFrame = run.App.FindComponent<PracticeController>()!;
        Assert.Equal(5, customFrame.TaskCount);
        // The reverse case: a custom level at index 0 finishes under the built-in tab. Were the
        // tab asked, its 100 would land on built-in level 0, which is what Stored(0) rules out.
        list.showBuiltInLevels();
        AnswerAll(run, customFrame, Enumerable.Range(0, 5).Select(_ => true).ToList());
        run.Run.Back();
        Assert.Equal(0, Stored(0));
        Assert.Null(run.Notice);
    }

    [Fact]
    public void A_custom_card_launches_its_file_as_it_is_when_tapped()
    {
        using var run = new PracticeRun();
        var first = LevelDesigner.NameTheNoteLevel.BasicLevel;
        LevelIO.NameTheNote.SaveNewCustomLevelOnSystem(first, "Mine");
        var list = run.Open(PT.NameTheNote);
        list.showCustomLevels();
        run.App.Step();
        var changed = LevelDesigner.NameTheNoteLevel.BasicLevel;
        changed.TaskCount = 35;
        // Saving under the same name replaces the file after the card has been built, so a task
        // count of 35 can come only from a read made later than that.
        LevelIO.NameTheNote.SaveNewCustomLevelOnSystem(changed, "Mine");
        run.TapCard(list, 0);
        run.App.Tap(PracticeRun.Overview + "/StartButton");
        run.App.Step();
        Assert.Equal(35, run.App.FindComponent<PracticeController>()!.TaskCount);
    }

    [Fact]
    public void Leaving_the_overview_starts_no_practice()
    {
        using var run = new PracticeRun();
        var list = run.Open(PT.NameTheNote);
        run.TapCard(list, 0);
        var overview = run.App.FindComponent<BeforePracticeController>()!;
        run.App.Tap(PracticeRun.Overview + "/ExitButton");
        run.App.Step();
        // An overview that is left reports Failed, which tells the list to start nothing and to
        // end its launch.
        Assert.Equal(Definitions.ExecutionStatus.Failed, overview.status);
        Assert.Null(run.App.FindComponent<PracticeController>());
        Assert.False(list.IsLaunching);
        // A second card must open again; a list still marked as launching would ignore the tap.
        run.TapCard(list, 1);
        Assert.NotNull(run.App.Find(PracticeRun.Overview));
    }

    [Fact]
    public void A_module_that_is_not_part_of_this_build_says_so_at_Start()
    {
        using var run = new PracticeRun();
        // This host plays a build without the chord identification module.
        ResourcesController.Panels.panelViaPracticeType[typeof(LevelDesigner.ChordIdentification)] = null;
        // The level list and its cards still open without a module. Its absence shows only at
        // Start, where a notice appears and the list is given back.
        var list = run.Open(PT.ChordIdentification);
        run.TapCard(list, 0);
        run.App.Tap(PracticeRun.Overview + "/StartButton");
        run.App.Step();
        Assert.Null(run.App.FindComponent<PracticeController>());
        Assert.Equal(DictionaryController.trsViaAST(AST.ThisFunctionIsCurrentlyUnderDevelopment), run.Notice);
        Assert.True(list.Node.Get<Canvas>()!.Enabled);
    }
}
