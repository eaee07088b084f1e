/*
 * Closes the window of a headless app and checks whether the app quits or first opens a question.
 * A test builds its own LevelEditorRun or PracticeRun, brings an editor or a practice into some
 * state, and calls RequestQuit. It then reads HasQuit and the panel that Question finds, answers
 * that panel by tap, key or a second close, and steps a few frames before it looks at the outcome.
 * Where the answer turns back, the tests also check that the work is intact and that a further
 * close asks again.
 */
using Quorlind.Engine;
using Quorlind.Engine.Ui;
using ES = Quorlind.Definitions.ExecutionStatus;
using PT = Quorlind.Definitions.PracticeType;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind.Tests.Practice;

/// <summary>
/// The window's close while a custom-level editor holds a new or changed level, or while a practice runs: the app
/// asks first, as the melody editor does; Escape turns back, and a second close quits at once.
/// </summary>
public sealed class QuitDuringPracticeTests
{
    /// <summary>
    /// Steps two frames after the request, so that callers can look for the question or read
    /// HasQuit straight away.
    /// </summary>
    private static void RequestQuit(Engine.Hosting.HeadlessHost app)
    {
        app.RequestQuit();
        app.Step(2);
    }

    /// <summary>
    /// Takes the last live panel and passes over one already marked for destruction, so a question
    /// just answered is not mistaken for an open one. Null means that no question is open.
    /// </summary>
    private static NotificationPanelController? Question(Engine.Hosting.HeadlessHost app) =>
        app.Engine.Scene.FindAll<NotificationPanelController>().LastOrDefault(n => n.IsAlive && !n.Node.IsDestroyPending);

    private static string ButtonText(Node? button) => button!.Child("Text")!.Get<Label>()!.Text;

    /// <summary>A level stored under the name, opened again in its editor.</summary>
    private static CustomLevelEditorFrame Stored(LevelEditorRun run, PT type, string name, LevelDesigner level)
    {
        // Saves through the editor's own OK button, then loads the level from the store for a
        // second editor. That editor therefore starts from what was really written, and a failed
        // save shows up as a null level here.
        var first = run.Open<CustomLevelEditorFrame>(type, name, level);
        first.okButtonPushed();
        run.App.Step(2);
        run.CloseNotices();
        return run.Open<CustomLevelEditorFrame>(type, name, LevelEditorRun.Load(type, name)!);
    }

    [Theory]
    [InlineData("new, untouched", true)]
    [InlineData("stored, untouched", false)]
    [InlineData("stored, task count changed", true)]
    [InlineData("stored, renamed", true)]
    [InlineData("stored, changed and changed back", false)]
    public void A_close_in_a_level_editor_asks_only_for_a_new_or_changed_level(string state, bool asks)
    {
        using var run = new LevelEditorRun();
        var level = LevelDesigner.IntervalIdentificationLevel.BasicLevel;
        // The one state starting with "new" opens a level that has not been saved; the others go
        // through Stored first.
        var editor = state.StartsWith("new")
            ? run.Open<CustomLevelEditorFrame>(PT.IntervalIdentification, "Fresh", level)
            : Stored(run, PT.IntervalIdentification, "Kept", level);
        var ed = (CustomIntervalIdentificationLevelController)editor;
        // For "changed back" both plus and minus are tapped, so the task count returns to its
        // stored value. The close must then quit without asking: what counts is a difference from
        // the stored level, not that a button was touched.
        if (state.Contains("task count") || state.Contains("changed back")) run.App.Tap(ed.plusButton!.Node.Path);
        if (state.Contains("changed back")) run.App.Tap(ed.minusButton!.Node.Path);
        if (state.Contains("renamed")) ed.NameOfCustomLevel = "Other";
        run.App.Step();

        RequestQuit(run.App);
        // A level with nothing to save quits on the first close, and then there is no question
        // left to inspect.
        Assert.Equal(!asks, run.App.Engine.HasQuit);
        if (!asks) return;
        var question = Question(run.App)!;
        Assert.Equal(LevelEditorRun.Text(AST.SaveTheCustomLevelBeforeQuitting), question.messageText!.Text);
        Assert.Equal(LevelEditorRun.Text(AST.Save), ButtonText(question.yesButton));
        Assert.Equal(LevelEditorRun.Text(AST.QuitWithoutSaving), ButtonText(question.noButton));
        // The question has to lie above the editor's canvas.
        Assert.True(FrequentFunctions.IsThisCanvasTheFrontMost(question.Node.Get<Canvas>()));
    }

    [Theory]
    [InlineData("save")]
    [InlineData("save, Enter")]
    [InlineData("quit without saving")]
    [InlineData("escape")]
    [InlineData("tap beside")]
    [InlineData("second close")]
    public void The_question_answers_the_close_of_a_new_level(string answer)
    {
        using var run = new LevelEditorRun();
        var level = LevelDesigner.IntervalIdentificationLevel.BasicLevel;
        var editor = (CustomIntervalIdentificationLevelController)run.Open<CustomLevelEditorFrame>(PT.IntervalIdentification, "Fresh", level);
        // Makes an edit that can be recognised later: after this tap the task count is 15, in the
        // stored level or in the one still being edited.
        run.App.Tap(editor.plusButton!.Node.Path);
        RequestQuit(run.App);
        var question = Question(run.App)!;
        Assert.False(run.App.Engine.HasQuit);

        switch (answer)
        {
            case "save": run.App.Tap(question.yesButton!.Path); break;
            // Enter must act as the Save button does.
            case "save, Enter": run.App.Press(Key.Return); break;
            case "quit without saving": run.App.Tap(question.noButton!.Path); break;
            case "escape": run.App.Press(Key.Escape); break;
            // A point near the corner, beside the question; it must turn back just as Escape does.
            case "tap beside": run.App.TapAt(new System.Numerics.Vector2(20, 20)); break;
            case "second close": run.App.RequestQuit(); break;
        }
        run.App.Step(3);

        bool turnsBack = answer is "escape" or "tap beside";
        Assert.Equal(!turnsBack, run.App.Engine.HasQuit);
        // Both save answers start with "save"; "quit without saving" only contains the word, and
        // "second close" does not, so for these the level must be missing from the store.
        Assert.Equal(answer.StartsWith("save"), LevelEditorRun.Names(PT.IntervalIdentification).Contains("Fresh"));
        if (answer.StartsWith("save")) Assert.Equal(15, LevelEditorRun.Load(PT.IntervalIdentification, "Fresh")!.TaskCount);
        if (!turnsBack) return;

        // Back in the editor with the work in it; the next close asks again.
        Assert.Equal(ES.Contuniation, editor.status);
        Assert.True(editor.Node.IsAlive);
        Assert.Empty(run.Notices);
        // The editor works on the very object handed to Open, so the edit can be read here without
        // a save.
        Assert.Equal(15, level.TaskCount);
        // Turning back also forgets the first close: this one asks again instead of quitting as a
        // second close would.
        RequestQuit(run.App);
        Assert.False(run.App.Engine.HasQuit);
        Assert.Equal(LevelEditorRun.Text(AST.SaveTheCustomLevelBeforeQuitting), Question(run.App)!.messageText!.Text);
    }

    [Fact]
    public void A_save_refused_at_the_close_keeps_the_app_and_the_editor_open()
    {
        using var run = new LevelEditorRun();
        // Stores "Taken" and leaves its editor, so the next editor is the one the close is about.
        Stored(run, PT.IntervalIdentification, "Taken", LevelDesigner.IntervalIdentificationLevel.BasicLevel).exitButtonPushed();
        run.App.Step();
        // The new name differs from the stored one only in its capital, and it must still clash.
        var editor = run.Open<CustomLevelEditorFrame>(PT.IntervalIdentification, "Fresh", LevelDesigner.IntervalIdentificationLevel.BasicLevel);
        ((CustomIntervalIdentificationLevelController)editor).NameOfCustomLevel = "taken";
        RequestQuit(run.App);
        // Yes is Save here; the save runs into the taken name and opens a second question in place
        // of quitting.
        Question(run.App)!.yesButtonPushed();
        run.App.Step(2);
        // The name belongs to another level: No to overwriting it keeps everything as it was.
        Assert.Equal(LevelEditorRun.Text(AST.CustomLevelNameIsTakenOverwrite), Question(run.App)!.messageText!.Text);
        Question(run.App)!.noButtonPushed();
        run.App.Step(3);
        Assert.False(run.App.Engine.HasQuit);
        Assert.True(editor.Node.IsAlive);
        // The exact list shows that neither "Fresh" nor "taken" was written and that the first
        // level kept its spelling.
        Assert.Equal(new[] { "Taken" }, LevelEditorRun.Names(PT.IntervalIdentification));
    }

    [Theory]
    [InlineData("yes", true)]
    [InlineData("no", false)]
    [InlineData("escape", false)]
    [InlineData("second close", true)]
    public void A_close_during_a_practice_asks_whether_to_leave_it_without_a_score(string answer, bool quits)
    {
        using var run = new PracticeRun();
        var list = run.Open(PT.NameTheNote);
        var (frame, module) = run.Start(list, 0);
        // Answers a task first, so the close comes in the middle of a practice under way.
        run.Answer(0);
        RequestQuit(run.App);
        Assert.False(run.App.Engine.HasQuit);
        var question = Question(run.App)!;
        Assert.Equal(LevelEditorRun.Text(AST.QuitEndsThePracticeAreYouSure), question.messageText!.Text);
        Assert.True(FrequentFunctions.IsThisCanvasTheFrontMost(question.Node.Get<Canvas>()));

        switch (answer)
        {
            // Yes leaves the practice and quits, unlike in the level editor, where yes saves
            // before quitting.
            case "yes": run.App.Tap(question.yesButton!.Path); break;
            case "no": run.App.Tap(question.noButton!.Path); break;
            case "escape": run.App.Press(Key.Escape); break;
            case "second close": run.App.RequestQuit(); break;
        }
        run.App.Step(2);
        Assert.Equal(quits, run.App.Engine.HasQuit);
        if (quits) return;
        // The practice goes on where it was; the Escape that answered the question did not reach the frame.
        Assert.True(frame.IsRunning);
        Assert.Null(Question(run.App));
        Assert.True(module.IsAlive);
        // After No or Escape the practice is guarded again, so the next close must not count as a
        // second one.
        RequestQuit(run.App);
        Assert.False(run.App.Engine.HasQuit);
    }

    [Fact]
    public void A_close_on_a_practice_s_result_quits_at_once()
    {
        using var run = new PracticeRun();
        var list = run.Open(PT.NameTheNote);
        // Skipping tasks leads to the result. The bound on the task index ends the loop should the
        // result not appear, and the assert below then fails instead of the test hanging.
        var (frame, _) = run.Start(list, 0);
        while (!frame.IsResultShown && frame.CurrentTaskIndex <= frame.TaskCount) frame.skipButtonPushed();
        run.App.Step(2);
        Assert.True(frame.IsResultShown);
        // With the result shown there is no running practice to lose, so a single close is enough.
        RequestQuit(run.App);
        Assert.True(run.App.Engine.HasQuit);
    }
}
