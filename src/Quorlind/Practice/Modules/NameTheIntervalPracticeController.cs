/*
 * Runs a silent exercise in which two notes are drawn and marked on the keyboard, and the user
 * taps the interval between them. Build makes the panel, then Initialize binds the buttons to the
 * level, creates the staff and keyboard, asks the first question and subscribes to the practice
 * events. createNewQuestionAndAsk and intervalButtonPushed share the current question and the
 * answered flag. A wrong tap keeps the question open, so further taps are still judged against it.
 */
using Quorlind.Engine;
using Quorlind.Engine.Ui;
using Dir = Quorlind.Definitions.IntervalDirection;
using I = Quorlind.Definitions.Interval;
using Kit = Quorlind.PracticeModuleKit;
using M = Quorlind.Definitions.ColorMode;
using ST = Quorlind.BasicNotationDisplayController.StaffType;

namespace Quorlind;

/// <summary>Name the interval: two written notes in one place of the staff, both keys marked, the user names the interval.</summary>
public sealed class NameTheIntervalPracticeController : Behaviour
{
    /// <summary>
    /// Intervals past this count in a level get no button, because SetUpButtons walks the buttons
    /// rather than the values.
    /// </summary>
    public const int ButtonCount = 18;
    public const int Columns = 6;
    /// <summary>
    /// Rounds up so a part-filled row still counts: (18 + 6 - 1) / 6 gives 3.
    /// </summary>
    private static int Rows => (ButtonCount + Columns - 1) / Columns;

    public PracticeController? practiceController;
    public LevelDesigner.NameTheInterval? Level;
    public Button[] IntervalButtons = Array.Empty<Button>();
    public NameTheIntervalQuestion? oldNameTheIntervalQuestion;
    public NameTheIntervalQuestion? currentNameTheIntervalQuestion;
    public M defaultIntervalButtonColorMode = M.White;
    /// <summary>
    /// Set by the first tap, right or wrong, and cleared by each new question; it decides whether a
    /// correct tap counts as a first answer.
    /// </summary>
    public bool isThisQuestionAnswered;
    public Node? generatedStaves;
    public BasicNotationDisplayController? basicNotationDisplayController;
    public Node? parentKeyboard;
    public KeyboardController? keyboardController;
    public ST StaffType;

    public void Initialize(LevelSelectionPanelController.MessageToPracticePanel messageToPracticePanel)
    {
        practiceController = messageToPracticePanel.PracticeController;
        Level = (LevelDesigner.NameTheInterval)messageToPracticePanel.Level;
        // Read before any answer paints a button, since afterwards the first button could hold a
        // feedback colour and resets would spread it to all of them.
        defaultIntervalButtonColorMode = Kit.RestingMode(IntervalButtons[0]);
        StaffType = oConstants.Notation.staffTypeViaClefTypeList(Level.Clefs);
        Kit.SetUpButtons(IntervalButtons, Level.Intervals, i => DictionaryController.trsViaAST(oConstants.Intervals.intervalNamesShort[i]),
            intervalButtonPushed, hideUnused: true);
        FrequentFunctions.createCleverStaff(StaffType, 1, 1, 0, 1, 0, 1, out var staves, out var displays);
        // The band is worked out inside the callback from the panel's height at that moment,
        // starting above the three button rows, the 16 unit gap and the keyboard.
        PracticeStaffFit.Keep(staves, () =>
        {
            var (from, to) = ModuleLayout.StaffBand(Node, ModuleLayout.ButtonsTop(Rows) + 16 + ModuleLayout.KeyboardHeight);
            return (0, 1, from, to);
        });
        StaffPanelLayout.PaperCamera();
        generatedStaves = staves;
        basicNotationDisplayController = displays[0];
        if (parentKeyboard != null) keyboardController = FrequentFunctions.createKeyboard(parentKeyboard);
        practiceController.ExitButtonPushedEvent += exitButtonPushed;
        // The first question is asked directly; later ones come through the next and skip events,
        // which both lead to the same method.
        createNewQuestionAndAsk();
        practiceController.MoveToNextQuestionEvent += createNewQuestionAndAsk;
        practiceController.SkipButtonPushedEvent += createNewQuestionAndAsk;
        practiceController.RepeatButtonPushedEvent += askQuestion;
    }

    public void createNewQuestionAndAsk()
    {
        isThisQuestionAnswered = false;
        clearAllIntervalButtonColors();
        var q = NameTheIntervalQuestion.createRandomQuestion(Level!.Intervals, Level.Modifiers, Level.NotePosRange, oldNameTheIntervalQuestion);
        // Cleared before the null test, so a level without a question leaves an empty staff and
        // keyboard instead of the last pair.
        basicNotationDisplayController?.clearAllGeneratedStaff();
        keyboardController?.ClearAllHighlightedKeys();
        if (q == null)
        {
            // With no current question, intervalButtonPushed returns at once and taps have no
            // effect.
            currentNameTheIntervalQuestion = null;
            Kit.NoQuestionNotice();
            return;
        }
        currentNameTheIntervalQuestion = oldNameTheIntervalQuestion = q;
        basicNotationDisplayController?.PutNoteClever(q.LowerPitch, Kit.QuestionMaterial, StaffType);
        basicNotationDisplayController?.PutNoteClever(q.HigherPitch, Kit.QuestionMaterial, StaffType);
        if (keyboardController != null)
        {
            keyboardController.HighlightAKey(q.LowerPitch, KeyboardController.HighlightType.Orange, true);
            keyboardController.HighlightAKey(q.HigherPitch, KeyboardController.HighlightType.Orange, true);
            oConstants.Chords.FocusAKeyboardToChord(keyboardController, new List<Note> { q.LowerPitch, q.HigherPitch });
        }
    }

    /// <summary>Silent module.</summary>
    public void askQuestion() { }

    /// <summary>
    /// Judges a tap by comparing intervals, then redraws the pair in feedback colours. The staff
    /// and keys are cleared first so the new colours don't pile up on the old notes.
    /// </summary>
    public void intervalButtonPushed(I interval)
    {
        var q = currentNameTheIntervalQuestion;
        var display = basicNotationDisplayController;
        if (q == null || display == null || practiceController == null) return;
        display.clearAllGeneratedStaff();
        keyboardController?.ClearAllHighlightedKeys();
        if (interval == q.interval)
        {
            Kit.Paint(findIntervalButtonViaInterval(interval), M.DarkGreen);
            // The argument is true only if this is the first tap on the question, so it must be
            // read before the flag is set below. A wrong tap followed by the right one passes
            // false.
            practiceController.CorrectAnswerPushed(!isThisQuestionAnswered);
            isThisQuestionAnswered = true;
            display.PutNoteClever(q.LowerPitch, Kit.Feedback(Kit.Green), StaffType);
            display.PutNoteClever(q.HigherPitch, Kit.Feedback(Kit.Green), StaffType);
            keyboardController?.HighlightAKey(q.LowerPitch, KeyboardController.HighlightType.Green, true);
            keyboardController?.HighlightAKey(q.HigherPitch, KeyboardController.HighlightType.Green, true);
            return;
        }
        Kit.Paint(findIntervalButtonViaInterval(interval), M.DarkRed);
        // The right button is revealed only when the wrong answer also moves on; otherwise the
        // user can still look for it.
        if (UserPrefsController.PracticePanelSettings.isAutomaticallyPassNextQuestionWhenTheAnswerIsWrong)
            Kit.Paint(findIntervalButtonViaInterval(q.interval), M.DarkGreen);
        display.PutNoteClever(q.LowerPitch, Kit.Feedback(Kit.Black), StaffType);
        display.PutNoteClever(q.HigherPitch, Kit.Feedback(Kit.Black), StaffType);
        // The tapped interval is built upwards from the same lower note, so the user sees where it
        // would have led: a perfect fifth tapped over C gives a red G.
        var wrong = oConstants.Intervals.getNoteViaInterval(q.LowerPitch, interval, Dir.Ascending);
        // The question's range was checked for the asked interval only, so a wider tapped one may
        // pass the highest staff position; it is then neither drawn nor marked.
        bool drawable = Kit.Writable(wrong);
        if (drawable) display.PutNoteClever(wrong, Kit.Feedback(Kit.Red), StaffType);
        keyboardController?.HighlightAKey(q.LowerPitch, KeyboardController.HighlightType.Orange, true);
        keyboardController?.HighlightAKey(q.HigherPitch, KeyboardController.HighlightType.Orange, true);
        if (drawable) keyboardController?.HighlightAKey(wrong, KeyboardController.HighlightType.Red, true);
        practiceController.WrongAnswerPushed();
        isThisQuestionAnswered = true;
    }

    /// <summary>
    /// Works because SetUpButtons renamed each bound button to the integer value of its interval.
    /// </summary>
    public Button findIntervalButtonViaInterval(I _interval) => Kit.FindButton(IntervalButtons, (int)_interval);

    public void clearAllIntervalButtonColors() => Kit.ResetButtons(IntervalButtons, defaultIntervalButtonColorMode);

    public void exitButtonPushed() => Node.Destroy();

    /// <summary>
    /// Destroys the staves and display obtained in Initialize along with the panel; the null checks
    /// cover a panel removed before that ran.
    /// </summary>
    protected override void OnRemoved()
    {
        generatedStaves?.Destroy();
        basicNotationDisplayController?.Node.Destroy();
    }

    public static Node Build()
    {
        var root = Kit.Canvas("NameTheIntervalPractice");
        var c = root.Add<NameTheIntervalPracticeController>();
        c.IntervalButtons = Kit.ButtonGrid(ModuleLayout.ButtonArea(root, Rows), ButtonCount, Columns);
        // This white is the resting colour that Initialize later reads back from the first button.
        foreach (var b in c.IntervalButtons) Kit.Paint(b, M.White);
        c.parentKeyboard = ModuleLayout.KeyboardArea(root, Rows);
        return root;
    }
}
