/*
 * Runs an ear-training exercise: two notes sound, the first is written on the staff, and the user
 * presses the button of the interval between them. Build makes the button grid, and Initialize
 * must follow to bind the level, the staff and the frame's events before it starts the first
 * round. Each round resets the buttons, draws a question, shows its first note and plays both.
 * intervalButtonPushed judges the press, colours buttons and notes, and reports to the practice
 * controller; the current question links these steps, and while it is null, playing and answering
 * do nothing.
 */
using Quorlind.Engine;
using Quorlind.Engine.Ui;
using Dir = Quorlind.Definitions.IntervalDirection;
using I = Quorlind.Definitions.Interval;
using Kit = Quorlind.PracticeModuleKit;
using M = Quorlind.Definitions.ColorMode;
using ST = Quorlind.BasicNotationDisplayController.StaffType;

namespace Quorlind;

/// <summary>Interval identification: two notes are played, the first is shown on the grand staff, the user names the interval.</summary>
public sealed class IntervalIdentificationController : Behaviour
{
    public const int ButtonCount = 18;
    public const int Columns = 6;

    public PracticeController? practiceController;
    public LevelDesigner.IntervalIdentificationLevel? Level;
    public Button[] IntervalButtons = Array.Empty<Button>();
    public IntervalIdentificationQuestion? currentIntervalIdentificationQuestion;
    /// <summary>
    /// Read from the first button in Initialize, then used to give the whole grid its resting
    /// colour back at the start of a round.
    /// </summary>
    public M defaultIntervalButtonColorMode = M.White;
    public bool isThisQuestionAnswered;
    public Node? generatedStaves;
    public BasicNotationDisplayController? basicNotationDisplayController;

    /// <summary>
    /// Needs the buttons from Build, since it reads the first one; an empty array would throw. The
    /// colour is taken before any answer has painted a button, so it is the resting one.
    /// </summary>
    public void Initialize(LevelSelectionPanelController.MessageToPracticePanel messageToPracticePanel)
    {
        practiceController = messageToPracticePanel.PracticeController;
        Level = (LevelDesigner.IntervalIdentificationLevel)messageToPracticePanel.Level;
        defaultIntervalButtonColorMode = Kit.RestingMode(IntervalButtons[0]);
        FrequentFunctions.createCleverStaff(ST.BothClefs, 1, 1, 0, 1, 0, 1, out var staves, out var displays);
        // Only the button rows bound the staff from below here, and it may use the full width, 0
        // to 1.
        PracticeStaffFit.Keep(staves, () =>
        {
            var (from, to) = ModuleLayout.StaffBand(Node, ModuleLayout.ButtonsTop(Rows));
            return (0, 1, from, to);
        });
        StaffPanelLayout.PaperCamera();
        generatedStaves = staves;
        basicNotationDisplayController = displays[0];
        Kit.SetUpButtons(IntervalButtons, Level.Intervals, i => DictionaryController.trsViaAST(oConstants.Intervals.intervalNamesShort[i]),
            intervalButtonPushed, hideUnused: false);
        practiceController.ExitButtonPushedEvent += exitButtonPushed;
        createNewQuestionAndAsk();
        practiceController.MoveToNextQuestionEvent += createNewQuestionAndAsk;
        practiceController.SkipButtonPushedEvent += createNewQuestionAndAsk;
        practiceController.RepeatButtonPushedEvent += askQuestion;
    }

    /// <summary>
    /// Integer division rounded up, so that a part-filled last row still counts: (18 + 6 - 1) / 6 =
    /// 3. Build and the staff band share it and so agree on the height of the grid.
    /// </summary>
    private static int Rows => (ButtonCount + Columns - 1) / Columns;

    /// <summary>
    /// The staff is cleared before the null check, so a failed draw leaves no note of the former
    /// round. On success only the first note is written; the second is what the user has to hear.
    /// </summary>
    public void createNewQuestionAndAsk()
    {
        isThisQuestionAnswered = false;
        clearAllIntervalButtonColors();
        currentIntervalIdentificationQuestion = IntervalIdentificationQuestion.createRandomQuestion(Level!.Intervals, Level.IntervalDirections, Level.NotePositionRange);
        basicNotationDisplayController?.clearAllGeneratedStaff();
        if (currentIntervalIdentificationQuestion == null)
        {
            Kit.NoQuestionNotice();
            return;
        }
        basicNotationDisplayController?.PutNoteClever(currentIntervalIdentificationQuestion.firstPlayedPitch, Kit.QuestionMaterial, ST.BothClefs);
        askQuestion();
    }

    /// <summary>
    /// Also the handler for repeat: it plays the current question again without touching the staff
    /// or the answered flag. A harmonic interval sounds as one group, the others as a sequence in
    /// which each note has its own duration.
    /// </summary>
    public void askQuestion()
    {
        var q = currentIntervalIdentificationQuestion;
        var player = PlayerController.Instance;
        if (q == null || player == null) return;
        var notes = new List<Note> { q.firstPlayedPitch, q.secondPlayedPitch };
        if (q.intervalDirection == Dir.Harmonic)
            player.playNoteGroup(notes, oConstants.PracticeModules.IntervalIdentification.durationOfHarmonicIntervalsPlay);
        else
            player.playNotesInSequence(notes, oConstants.PracticeModules.IntervalIdentification.durationOfFirstInterval,
                oConstants.PracticeModules.IntervalIdentification.durationOfLastInterval);
    }

    /// <summary>
    /// Can run several times on one question. The staff is rebuilt at each press, but button
    /// colours stay until the next round, so earlier wrong choices remain marked.
    /// </summary>
    public void intervalButtonPushed(I interval)
    {
        var q = currentIntervalIdentificationQuestion;
        var display = basicNotationDisplayController;
        if (q == null || display == null || practiceController == null) return;
        display.clearAllGeneratedStaff();
        display.PutNoteClever(q.firstPlayedPitch, Kit.QuestionMaterial, ST.BothClefs);
        if (interval == q.interval)
        {
            Kit.Paint(findIntervalButtonViaInterval(interval), M.DarkGreen);
            // The flag is passed on before it is set, so true is reported only if no press, right
            // or wrong, came before.
            practiceController.CorrectAnswerPushed(!isThisQuestionAnswered);
            isThisQuestionAnswered = true;
            display.PutNoteClever(q.secondPlayedPitch, Kit.Feedback(Kit.Green), ST.BothClefs);
            return;
        }
        Kit.Paint(findIntervalButtonViaInterval(interval), M.DarkRed);
        // The note the pressed interval would have given, from the same first note and in the same
        // direction. If C up to E was played and the fifth is pressed, this is G.
        var wrong = oConstants.Intervals.getNoteViaInterval(q.firstPlayedPitch, interval, q.intervalDirection);
        // The right button and note are revealed only when the setting passes on after a wrong
        // answer; otherwise they stay hidden for another try.
        if (UserPrefsController.PracticePanelSettings.isAutomaticallyPassNextQuestionWhenTheAnswerIsWrong)
        {
            Kit.Paint(findIntervalButtonViaInterval(q.interval), M.DarkGreen);
            display.PutNoteClever(q.secondPlayedPitch, Kit.Feedback(Kit.Green), ST.BothClefs);
        }
        // The wrong note is drawn only if Kit.Writable accepts it; the press still counts as wrong
        // when it is left out.
        if (Kit.Writable(wrong)) display.PutNoteClever(wrong, Kit.Feedback(Kit.Red), ST.BothClefs);
        practiceController.WrongAnswerPushed();
        isThisQuestionAnswered = true;
    }

    public Button findIntervalButtonViaInterval(I _interval) => Kit.FindButton(IntervalButtons, (int)_interval);

    public void clearAllIntervalButtonColors() => Kit.ResetButtons(IntervalButtons, defaultIntervalButtonColorMode);

    public void exitButtonPushed() => Node.Destroy();

    /// <summary>
    /// The staves and display were created by Initialize outside Build's tree code, so they are
    /// destroyed here explicitly.
    /// </summary>
    protected override void OnRemoved()
    {
        generatedStaves?.Destroy();
        basicNotationDisplayController?.Node.Destroy();
    }

    /// <summary>
    /// Paints the buttons white before Initialize reads their resting colour; a later paint would
    /// not be picked up as the colour to reset to.
    /// </summary>
    public static Node Build()
    {
        var root = Kit.Canvas("IntervalIdentificationPractice");
        var c = root.Add<IntervalIdentificationController>();
        c.IntervalButtons = Kit.ButtonGrid(ModuleLayout.ButtonArea(root, Rows), ButtonCount, Columns);
        foreach (var b in c.IntervalButtons) Kit.Paint(b, M.White);
        return root;
    }
}
