/*
 * Runs one chord-writing exercise from setup to removal. Initialize must come first: it builds the
 * staves and keyboard, binds the frame's events and the input handlers, then asks the first
 * question. Each question starts CurrentWrittenNotes with the root and one further note; the plus,
 * minus and slider handlers change that list and call updateNotationScreen, which redraws staff
 * and keys from it. Submitting compares the list with the question's notes, reports the result to
 * the practice frame and draws feedback.
 */
using Quorlind.Engine;
using Quorlind.Engine.Rendering;
using Quorlind.Engine.Ui;
using HT = Quorlind.KeyboardController.HighlightType;
using Kit = Quorlind.PracticeModuleKit;
using ST = Quorlind.BasicNotationDisplayController.StaffType;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind;

/// <summary>
/// Construct the chord: a chord type and its root; the user writes the other notes above the root, adding and
/// removing notes with plus and minus and moving the newest one with the notation slider, then submits. Silent.
/// </summary>
public sealed partial class ConstructTheChord : Behaviour
{
    public Node? TutorialOverlay;
    public Node? keyboardParent;
    public NotationSliderController? notationSlider;
    public KeyboardController? keyboardController;
    public PracticeController? practiceController;
    public LevelDesigner.ConstructTheChord? Level;
    /// <summary>
    /// Null when the level yields no question; the plus, minus and submit handlers then do nothing.
    /// </summary>
    public ConstructTheChordQuestion? currentQuestion;
    /// <summary>
    /// The last question that could be drawn, passed to the next draw so that it isn't repeated at
    /// once.
    /// </summary>
    public ConstructTheChordQuestion? oldQuestion;
    /// <summary>
    /// Set by the first submit, right or wrong, and cleared with each new question, so only a first
    /// attempt is reported as such.
    /// </summary>
    public bool isThisQuestionAnswered;
    public Node? generatedStaves;
    /// <summary>
    /// The first staff holds the notes being written; the second holds feedback after a submit and
    /// is cleared by the next edit.
    /// </summary>
    public BasicNotationDisplayController? basicNotationDisplayControllerFirst;
    public BasicNotationDisplayController? basicNotationDisplayControllerSecond;
    public ST StaffType;
    /// <summary>
    /// Root first, then upward: every added note starts above the one before it, and only the last
    /// can move, so positions strictly ascend. While a question is open the list holds at least two
    /// notes and at most as many as the answer.
    /// </summary>
    public List<Note> CurrentWrittenNotes = new();
    public Button? MinusButton, PlusButton;
    public Label? MainText;
    public Material? greenMaterial, redMaterial;

    public static readonly Color Orange = new(1, 0.64f, 0, 1);

    public void Initialize(LevelSelectionPanelController.MessageToPracticePanel messageToPracticePanel)
    {
        TutorialOverlay?.SetActive(false);
        greenMaterial = Kit.Feedback(Kit.Green);
        redMaterial = Kit.Feedback(Kit.Red);
        practiceController = messageToPracticePanel.PracticeController;
        Level = (LevelDesigner.ConstructTheChord)messageToPracticePanel.Level;
        StaffType = oConstants.Notation.staffTypeViaClefTypeList(Level.Clefs);
        Arrange();
        FrequentFunctions.createCleverStaff(StaffType, 2, 1, 0, 1, 0, 1, out var staves, out var displays);
        // The band is passed as a function, so it can be worked out again from the panel's current
        // size.
        PracticeStaffFit.Keep(staves, () => ConstructTheChordTemplate.StaffBand(Node));
        StaffPanelLayout.PaperCamera();
        generatedStaves = staves;
        basicNotationDisplayControllerFirst = displays[0];
        basicNotationDisplayControllerSecond = displays[1];
        practiceController.ExitButtonPushedEvent += exitButtonPushed;
        practiceController.MoveToNextQuestionEvent += createNewQuestionAndAsk;
        practiceController.SkipButtonPushedEvent += createNewQuestionAndAsk;
        practiceController.RepeatButtonPushedEvent += askQuestion;
        if (keyboardParent != null) keyboardController = FrequentFunctions.createKeyboard(keyboardParent);
        var input = Node.Get<AnswerNoteInput>() ?? Node.Add<AnswerNoteInput>();
        input.Frame = practiceController;
        input.Slider = notationSlider;
        input.Staves = staves;
        // updateNotationScreen draws the notes in list order, so the last head is the movable one.
        // It is looked up on each call because every redraw clears the staff.
        input.Head = () => basicNotationDisplayControllerFirst?.generatedNotationStaff.LastOrDefault();
        input.Step = step => { if (step > 0) notationSliderPlusVoid(); else notationSliderMinusVoid(); };
        input.AccidentalChanged = notationsliderModifierChangedVoid;
        input.Submit = SubmitAnswerPushed;
        // Follows the button's state, so this route can't add a note while plus is disabled; a
        // missing button doesn't block it.
        input.Add = () => { if (PlusButton is not { Interactable: false }) PlusButtonPushed(); };
        input.Remove = () => { if (MinusButton is not { Interactable: false }) MinusButtonPushed(); };
        // Closed during the tour. The overlay test is needed as well as the index, which is still
        // -1 in the tour's opening second.
        input.Open = () => TutorialMessageIndex < 0 && !(TutorialOverlay is { ActiveSelf: true });
        if (notationSlider != null)
        {
            notationSlider.minusAction += notationSliderMinusVoid;
            notationSlider.plusAction += notationSliderPlusVoid;
            notationSlider.modifierChanged += notationsliderModifierChangedVoid;
        }
        // Comes before the tour, whose finger takes its place from the newest note drawn on the
        // staff.
        createNewQuestionAndAsk();
        if (!UserPrefsController.Notifications.IsTutorialShowedUserOnConstructTheChordPractice)
            StartRoutine(tutorialIenumerator());
    }

    /// <summary>
    /// The size last arranged for, which lets the check on each frame return early. A size with a
    /// zero side isn't stored, so the first usable one still triggers the layout.
    /// </summary>
    private System.Numerics.Vector2 _arrangedFor;

    protected override void OnFrame() => Arrange();

    /// <summary>The controls and the keyboard follow the panel's shape (wide or tall) whenever it changes.</summary>
    private void Arrange()
    {
        var size = Node.Get<Canvas>()?.Size ?? default;
        if (size == _arrangedFor || size.X <= 0 || size.Y <= 0) return;
        _arrangedFor = size;
        ConstructTheChordTemplate.Arrange(Node, size);
    }

    public void createNewQuestionAndAsk()
    {
        isThisQuestionAnswered = false;
        var q = ConstructTheChordQuestion.createRandomQuestion(Level!, oldQuestion);
        currentQuestion = q;
        basicNotationDisplayControllerSecond?.clearAllGeneratedStaff();
        keyboardController?.ClearAllHighlightedKeys();
        if (q == null)
        {
            // With an empty list Newest is null, so the slider handlers have nothing to move until
            // a question exists.
            CurrentWrittenNotes = new List<Note>();
            basicNotationDisplayControllerFirst?.clearAllGeneratedStaff();
            if (MainText != null) MainText.Text = "";
            if (MinusButton != null) MinusButton.Interactable = false;
            if (PlusButton != null) PlusButton.Interactable = false;
            Kit.NoQuestionNotice();
            return;
        }
        oldQuestion = q;
        if (keyboardController != null) oConstants.Chords.FocusAKeyboardToChord(keyboardController, q.Notes);
        if (MinusButton != null) MinusButton.Interactable = false;
        if (PlusButton != null) PlusButton.Interactable = true;
        if (MainText != null) MainText.Text = QuestionText(q);
        CurrentWrittenNotes = new List<Note> { q.Root };
        // The second note is given at once so that the slider has a note to move; it also makes
        // two the floor at which minus is disabled.
        CurrentWrittenNotes.Add(NextNote(q, CurrentWrittenNotes, Level!.NotePosRange.MaxNotePosition));
        ShowNewestAccidental();
        updateNotationScreen();
    }

    /// <summary>The target chord's long name and the root's letter with its accidental.</summary>
    public static string QuestionText(ConstructTheChordQuestion q) =>
        DictionaryController.trsViaAST(AST.TargetChord) + ":<" + DictionaryController.trsViaAST(oConstants.Chords.nameViaChordType[q.chord]) + ">"
        + Environment.NewLine + Environment.NewLine
        + DictionaryController.trsViaAST(AST.RootNote) + ": " + Note.NoteNameViaNote(q.Root) + Environment.NewLine;

    /// <summary>Silent module.</summary>
    public void askQuestion() { }

    /// <summary>
    /// Null below two notes, which keeps the root out of reach: it is the question's own Note, and
    /// moving it would change the expected chord.
    /// </summary>
    private Note? Newest => CurrentWrittenNotes.Count >= 2 ? CurrentWrittenNotes[^1] : null;

    public void PlusButtonPushed()
    {
        var q = currentQuestion;
        if (q == null || Newest is not { } newest) return;
        if (CurrentWrittenNotes.Count >= q.Notes.Count) return;
        // A note above the highest drawn position could not be drawn, and no answer needs one.
        if (newest.Position >= oConstants.PlayConstants.HighestDefinedNotePosition) return;
        CurrentWrittenNotes.Add(NextNote(q, CurrentWrittenNotes, Level!.NotePosRange.MaxNotePosition));
        ShowNewestAccidental();
        // With a three-note chord the first press takes the list from two to three and disables
        // plus.
        if (CurrentWrittenNotes.Count >= q.Notes.Count && PlusButton != null) PlusButton.Interactable = false;
        if (MinusButton != null) MinusButton.Interactable = true;
        updateNotationScreen();
    }

    /// <summary>
    /// A new note starts just above the one before it, natural, but never on the staff position the answer has for
    /// that note: then one position higher, where the level's range allows it (a range that ends there leaves no choice).
    /// </summary>
    public static Note NextNote(ConstructTheChordQuestion q, IReadOnlyList<Note> written, int highest)
    {
        int above = written[^1].Position + 1;
        int index = written.Count;
        bool onAnswer = index < q.Notes.Count && q.Notes[index].Position == above;
        int top = Math.Min(highest, oConstants.PlayConstants.HighestDefinedNotePosition);
        // With the last note at 10 and the answer's next at 11, the new note goes to 12, or stays
        // at 11 if the top is 11. If the answer's next is 12, it starts at 11. The top limits only
        // the extra step, not the first one.
        return new Note(onAnswer && above + 1 <= top ? above + 1 : above, 0);
    }

    // The slider shows the new note's accidental, not the one chosen for the note before it.
    private void ShowNewestAccidental()
    {
        if (notationSlider == null || Newest is not { } newest) return;
        notationSlider.currentSelectedModifier = newest.Modifier;
        notationSlider.ShowChoice();
    }

    public void MinusButtonPushed()
    {
        if (currentQuestion == null || CurrentWrittenNotes.Count <= 2) return;
        CurrentWrittenNotes.RemoveAt(CurrentWrittenNotes.Count - 1);
        ShowNewestAccidental();
        if (CurrentWrittenNotes.Count == 2 && MinusButton != null) MinusButton.Interactable = false;
        if (PlusButton != null) PlusButton.Interactable = true;
        updateNotationScreen();
    }

    public void notationSliderPlusVoid()
    {
        if (Newest is not { } newest || Level == null) return;
        // Stops at the level's highest position; a press there only redraws.
        if (newest.Position < Level.NotePosRange.MaxNotePosition) newest.Position++;
        updateNotationScreen();
    }

    public void notationSliderMinusVoid()
    {
        if (Newest is not { } newest) return;
        // Stays at least one position above the note below: with that note at 7, the newest stops
        // at 8.
        if (newest.Position > CurrentWrittenNotes[^2].Position + 1) newest.Position--;
        updateNotationScreen();
    }

    public void notationsliderModifierChangedVoid()
    {
        if (Newest is not { } newest || notationSlider == null) return;
        newest.Modifier = Math.Clamp(notationSlider.currentSelectedModifier, -2, 2);
        updateNotationScreen();
    }

    public void updateNotationScreen()
    {
        var first = basicNotationDisplayControllerFirst;
        basicNotationDisplayControllerSecond?.clearAllGeneratedStaff();
        if (first == null) return;
        first.clearAllGeneratedStaff();
        keyboardController?.ClearAllHighlightedKeys();
        for (int i = 0; i < CurrentWrittenNotes.Count; i++)
        {
            // The newest note is tested first and gets the sliding material; of the others, the
            // root is orange and the rest black.
            var material = i == CurrentWrittenNotes.Count - 1 ? Kit.Sliding() : Kit.Feedback(i == 0 ? Orange : Kit.Black);
            first.PutNoteClever(CurrentWrittenNotes[i], material, StaffType);
        }
        ChordFeedback.Highlight(keyboardController, CurrentWrittenNotes, HT.Orange);
    }

    /// <summary>Right only with every note written in place: spelling, octave and count all count.</summary>
    public static bool IsRight(IReadOnlyList<Note> written, ConstructTheChordQuestion q)
    {
        if (written.Count != q.Notes.Count) return false;
        // Starts at 1 because the root is given, not written. The count check above keeps
        // written[i] in range.
        for (int i = 1; i < q.Notes.Count; i++)
            if (!Note.isTheseNotesEqual(written[i], q.Notes[i])) return false;
        return true;
    }

    public void SubmitAnswerPushed()
    {
        var q = currentQuestion;
        var first = basicNotationDisplayControllerFirst;
        var second = basicNotationDisplayControllerSecond;
        if (q == null || first == null || second == null || practiceController == null) return;
        second.clearAllGeneratedStaff();
        keyboardController?.ClearAllHighlightedKeys();
        if (IsRight(CurrentWrittenNotes, q))
        {
            // True only if nothing was submitted before for this question; a right answer after a
            // wrong one passes false.
            practiceController.CorrectAnswerPushed(!isThisQuestionAnswered);
            isThisQuestionAnswered = true;
            ChordFeedback.Show(second, q.Notes, greenMaterial!, StaffType, keyboardController, HT.Green);
            return;
        }
        if (UserPrefsController.PracticePanelSettings.isAutomaticallyPassNextQuestionWhenTheAnswerIsWrong)
        {
            // The frame moves on by itself, so the expected chord is shown beside the written one.
            first.clearAllGeneratedStaff();
            ChordFeedback.Show(first, CurrentWrittenNotes, redMaterial!, StaffType, keyboardController, HT.Red);
            second.clearAllGeneratedStaff();
            // No keyboard is passed here, so the keys keep showing the written notes in red.
            ChordFeedback.Show(second, q.Notes, greenMaterial!, StaffType);
        }
        else
        {
            // The first staff keeps the written notes and the answer isn't shown, so the user can
            // edit and submit again.
            ChordFeedback.Show(second, CurrentWrittenNotes, redMaterial!, StaffType, keyboardController, HT.Red);
        }
        practiceController.WrongAnswerPushed();
        isThisQuestionAnswered = true;
    }

    public void exitButtonPushed() => Node.Destroy();

    /// <summary>
    /// Removes what was created apart from the panel's node. The null checks let it run even if
    /// Initialize never did.
    /// </summary>
    protected override void OnRemoved()
    {
        EndTutorialObjects();
        generatedStaves?.Destroy();
        basicNotationDisplayControllerFirst?.Node.Destroy();
        basicNotationDisplayControllerSecond?.Node.Destroy();
    }

    public static Node Build() => ConstructTheChordTemplate.Build();
}
