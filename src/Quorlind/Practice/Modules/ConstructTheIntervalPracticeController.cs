/*
 * Runs an exercise in which the user places a note at a named interval from a given one. Build
 * lays out the panel and hands its parts to the controller; Initialize must follow, since it takes
 * the level, creates the staff and hooks up the slider, the input and the frame's events. Each
 * round draws a question and picks a start for the sliding note, which Move and
 * modifierChangeAction then replace, redrawing the staff each time. SubmitAnswer compares that
 * note with the question's second pitch and reports the result to the practice controller. While
 * the current question is null, moving and submitting do nothing.
 */
using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Rendering;
using Quorlind.Engine.Ui;
using B = Quorlind.DialogBuild;
using Dir = Quorlind.Definitions.IntervalDirection;
using Kit = Quorlind.PracticeModuleKit;
using M = Quorlind.Definitions.ColorMode;
using ST = Quorlind.BasicNotationDisplayController.StaffType;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind;

/// <summary>
/// Construct the interval: a given note and a named interval up or down; the user moves a sliding note and
/// picks its accidental on the notation slider, then submits.
/// </summary>
public sealed class ConstructTheIntervalPracticeController : Behaviour
{
    public Label? QuestionText;
    public Label? subQuestionText;
    public PracticeController? practiceController;
    /// <summary>
    /// Changing one part means building a new Note from the other: Move carries the accidental
    /// over, modifierChangeAction the position.
    /// </summary>
    public Note currentSlidingNote = Note.MiddleDo;
    public LevelDesigner.ConstructTheInterval? Level;
    public ConstructTheIntervalQuestion? currentConstructTheIntervalQuestion;
    /// <summary>
    /// The last question drawn with success, handed to the next draw so that it can avoid a repeat.
    /// A failed draw leaves it as it was.
    /// </summary>
    public ConstructTheIntervalQuestion? oldQuestion;
    public NotationSliderController? notationSlider;
    /// <summary>
    /// Set by a submission, right or wrong. SubmitAnswer passes its negation with a right answer,
    /// so a right answer after a wrong one is reported with false.
    /// </summary>
    public bool isThisQuestionAnswered;
    public Node? generatedStaves;
    public BasicNotationDisplayController? basicNotationDisplayController;
    public ST staffType;
    /// <summary>The pictures of the two directions, and the image that shows the current one.</summary>
    public Sprite? downArrow, upArrow;
    public Image? ArrowImage;

    /// <summary>
    /// The slider's share of the width, at the right. The staff gets the rest, 1 - 0.34 = 0.66;
    /// Initialize and Build both use this constant, so the two areas meet without overlapping.
    /// </summary>
    private const float SliderShare = 0.34f;

    /// <summary>
    /// Expects a panel made by Build and a ConstructTheInterval level; another level type makes the
    /// cast throw. The display and the input are set up before the first question, because
    /// createNewQuestionAndAsk draws on the staff at once.
    /// </summary>
    public void Initialize(LevelSelectionPanelController.MessageToPracticePanel messageToPracticePanel)
    {
        notationSlider = Node.Find<NotationSliderController>();
        if (notationSlider != null)
        {
            notationSlider.plusAction += plusAction;
            notationSlider.minusAction += minusAction;
            notationSlider.modifierChanged += modifierChangeAction;
        }
        practiceController = messageToPracticePanel.PracticeController;
        Level = (LevelDesigner.ConstructTheInterval)messageToPracticePanel.Level;
        staffType = oConstants.Notation.staffTypeViaClefTypeList(Level.Clefs);
        FrequentFunctions.createCleverStaff(staffType, 1, 1, 0, 1 - SliderShare, 0, 1, out var staves, out var displays);
        // The band is worked out inside the callback, from the layout at that moment, rather than
        // once here. QuestionHeight on top of the button row keeps the staff above the question
        // card.
        PracticeStaffFit.Keep(staves, () =>
        {
            var (from, to) = ModuleLayout.StaffBand(Node, ModuleLayout.ButtonsTop(1) + QuestionHeight);
            return (0, 1 - SliderShare, from, to);
        });
        StaffPanelLayout.PaperCamera();
        generatedStaves = staves;
        basicNotationDisplayController = displays[0];
        practiceController.ExitButtonPushedEvent += exitButtonPushed;
        var input = Node.Get<AnswerNoteInput>() ?? Node.Add<AnswerNoteInput>();
        input.Frame = practiceController;
        input.Slider = notationSlider;
        input.Staves = staves;
        // Looked up at each call, because a redraw clears the staff and an earlier head would be
        // stale. It takes the last entry, so the sliding note has to be drawn after the given one.
        input.Head = () => basicNotationDisplayController?.generatedNotationStaff.LastOrDefault();
        input.Step = Move;
        input.AccidentalChanged = modifierChangeAction;
        input.Submit = SubmitAnswer;
        createNewQuestionAndAsk();
        practiceController.MoveToNextQuestionEvent += createNewQuestionAndAsk;
        practiceController.SkipButtonPushedEvent += createNewQuestionAndAsk;
        practiceController.RepeatButtonPushedEvent += askQuestion;
    }

    /// <summary>
    /// QuestionHeight is measured from the top of the button row and must hold for both the card
    /// and the staff band. ArrowWidth is the strip the texts leave free; the arrow itself is 16
    /// narrower.
    /// </summary>
    private const float QuestionHeight = 200, ArrowWidth = 96;

    /// <summary>
    /// Also handles next and skip, so it resets what the former round left: the answered flag, the
    /// slider's accidental, the staff and the texts. Level must be set by then.
    /// </summary>
    public void createNewQuestionAndAsk()
    {
        isThisQuestionAnswered = false;
        var q = ConstructTheIntervalQuestion.createRandomQuestion(Level!.Intervals, Level.Directions, Level.Modifiers, Level.NotePosRange, oldQuestion);
        currentConstructTheIntervalQuestion = q;
        // No question fits the level. The current question is already null here, so later moves
        // and submissions return early; the staff and texts are emptied so that the former
        // question does not stay visible.
        if (q == null)
        {
            basicNotationDisplayController?.clearAllGeneratedStaff();
            if (QuestionText != null) QuestionText.Text = "";
            if (subQuestionText != null) subQuestionText.Text = "";
            Kit.NoQuestionNotice();
            return;
        }
        oldQuestion = q;
        currentSlidingNote = new Note(StartPosition(q, Level.NotePosRange), 0);
        // The slider shows the accidental the new note has, not the one chosen for the last question.
        if (notationSlider != null)
        {
            notationSlider.currentSelectedModifier = currentSlidingNote.Modifier;
            notationSlider.ShowChoice();
        }
        updateBasicNotationController();
        string interval = DictionaryController.trsViaAST(oConstants.Intervals.intervalNames[q.interval]);
        string direction = DictionaryController.trsViaAST(oConstants.Intervals.intervalDirectionNames[q.intervalDirection]);
        if (QuestionText != null) QuestionText.Text = DictionaryController.trsViaAST(AST.ConstructTheInterval) + ": " + interval + " (" + direction + ")";
        if (subQuestionText != null) subQuestionText.Text = interval + " (" + direction + ")";
        // A missing sprite hides the arrow's node instead of showing an image without a picture.
        if (ArrowImage != null && q.intervalDirection is Dir.Ascending or Dir.Descending)
        {
            ArrowImage.Sprite = q.intervalDirection == Dir.Ascending ? upArrow : downArrow;
            ArrowImage.Node.SetActive(ArrowImage.Sprite != null);
        }
    }

    /// <summary>
    /// Where the sliding note starts: anywhere on the answer's side of the given note inside the level's range,
    /// but never on the answer's staff position (only a band of that one position leaves no choice).
    /// </summary>
    public static int StartPosition(ConstructTheIntervalQuestion q, oConstants.Classes.NotePositionRange range)
    {
        // The band leaves out the given note itself. Ascending from position 0, with the range
        // ending at 6 and the answer at 4, it is 1 to 6 and the candidates are 1, 2, 3, 5 and 6.
        var (from, to) = q.intervalDirection == Dir.Descending
            ? (range.MinNotePosition, q.firstPitch.Position - 1)
            : (q.firstPitch.Position + 1, range.MaxNotePosition);
        int answer = q.secondPitch.Position;
        // Enumerable.Range throws on a negative count, so a band whose end lies below its start is
        // counted as 0 and falls back to the answer's position.
        var others = Enumerable.Range(from, Math.Max(0, to - from + 1)).Where(p => p != answer).ToList();
        return others.Count == 0 ? answer : others[Platform.RandomRange(0, others.Count)];
    }

    /// <summary>Silent module.</summary>
    public void askQuestion() { }

    public void plusAction() => Move(+1);
    public void minusAction() => Move(-1);

    // The sliding note stays on the answer's side of the given note and inside the level's range.
    private void Move(int step)
    {
        var q = currentConstructTheIntervalQuestion;
        if (q == null || Level == null) return;
        int p = currentSlidingNote.Position + step;
        // The step is applied first and clamped afterwards, so a move past a limit stays on it.
        // With the given note at 0 and the range ending at 6, a step up from 6 gives 7 and then 6;
        // a step down from 1 gives 0 and then 1.
        if (q.intervalDirection == Dir.Ascending)
            p = Math.Min(Math.Max(p, q.firstPitch.Position + 1), Level.NotePosRange.MaxNotePosition);
        else if (q.intervalDirection == Dir.Descending)
            p = Math.Min(Math.Max(p, Level.NotePosRange.MinNotePosition), q.firstPitch.Position - 1);
        else return;
        currentSlidingNote = new Note(p, currentSlidingNote.Modifier);
        updateBasicNotationController();
    }

    /// <summary>
    /// Reads the choice from the slider, so the slider's value must be set before the call. The
    /// clamp keeps to double flat through double sharp, the limits the question also puts on its
    /// answer.
    /// </summary>
    public void modifierChangeAction()
    {
        if (notationSlider == null) return;
        currentSlidingNote = new Note(currentSlidingNote.Position, Math.Clamp(notationSlider.currentSelectedModifier, -2, 2));
        updateBasicNotationController();
    }

    /// <summary>
    /// Shows a change by clearing the staff and putting both notes again; without the clearing, the
    /// sliding note's former places would remain.
    /// </summary>
    public void updateBasicNotationController()
    {
        var q = currentConstructTheIntervalQuestion;
        var display = basicNotationDisplayController;
        if (q == null || display == null) return;
        display.clearAllGeneratedStaff();
        display.PutNoteClever(q.firstPitch, Kit.QuestionMaterial, staffType);
        display.PutNoteClever(currentSlidingNote, Kit.Sliding(), staffType);
    }

    /// <summary>
    /// Can run several times on one question. Each run replaces the working notes with feedback
    /// colours, and the next move brings the working notes back.
    /// </summary>
    public void SubmitAnswer()
    {
        var q = currentConstructTheIntervalQuestion;
        var display = basicNotationDisplayController;
        if (q == null || display == null || practiceController == null) return;
        display.clearAllGeneratedStaff();
        if (Note.isTheseNotesEqual(currentSlidingNote, q.secondPitch))
        {
            // The flag is read before it is set; the other way round, a right first answer would
            // be reported with false.
            practiceController.CorrectAnswerPushed(!isThisQuestionAnswered);
            isThisQuestionAnswered = true;
            display.PutNoteClever(q.firstPitch, Kit.Feedback(Kit.Black), staffType);
            display.PutNoteClever(q.secondPitch, Kit.Feedback(Kit.Green), staffType);
            return;
        }
        display.PutNoteClever(q.firstPitch, Kit.Feedback(Kit.Black), staffType);
        // The answer is revealed only when the setting passes on after a wrong answer. Otherwise
        // just the given note and the wrong one appear, and the answer stays hidden for another
        // try.
        if (UserPrefsController.PracticePanelSettings.isAutomaticallyPassNextQuestionWhenTheAnswerIsWrong)
            display.PutNoteClever(q.secondPitch, Kit.Feedback(Kit.Green), staffType);
        display.PutNoteClever(currentSlidingNote, Kit.Feedback(Kit.Red), staffType);
        practiceController.WrongAnswerPushed();
        isThisQuestionAnswered = true;
    }

    public void exitButtonPushed() => Node.Destroy();

    /// <summary>
    /// The staves and the display come from createCleverStaff, not from Build, so they are
    /// destroyed here explicitly when the panel goes.
    /// </summary>
    protected override void OnRemoved()
    {
        generatedStaves?.Destroy();
        basicNotationDisplayController?.Node.Destroy();
    }

    /// <summary>
    /// Creates the controls and stores the references the controller needs, with no level known
    /// yet. A press on the submit button before Initialize does nothing, as SubmitAnswer returns on
    /// its null fields.
    /// </summary>
    public static Node Build()
    {
        var root = Kit.Canvas("ConstructTheIntervalPractice");
        var c = root.Add<ConstructTheIntervalPracticeController>();

        var submit = B.Button(ModuleLayout.ButtonArea(root, 1), "SubmitButton", AST.SubmitAnswer, c.SubmitAnswer, primary: true);
        var sr = RectLayout.Of(submit.Node)!;
        // The button takes the middle half of its area, from 25 to 75 percent of the width, less 8
        // units on each side.
        sr.SetAnchors(new Vector2(0.25f, 0), new Vector2(0.75f, 1));
        sr.OffsetMin = new Vector2(8, 8);
        sr.OffsetMax = new Vector2(-8, -8);

        // On a card of its own: the paper behind the staff is light in either palette.
        var card = UiBuild.Image(root, "Question", radius: 24);
        B.Role(card.Node, M.White);
        var texts = card.Node;
        var tr = RectLayout.Of(texts)!;
        // Both anchors lie on the bottom edge, so the vertical offsets are heights above it: the
        // card runs from 8 to 200 over the button row and is 192 high.
        tr.SetAnchors(new Vector2(0, 0), new Vector2(1, 0));
        tr.OffsetMin = new Vector2(B.Pad, ModuleLayout.ButtonsTop(1) + 8);
        tr.OffsetMax = new Vector2(-B.Pad, ModuleLayout.ButtonsTop(1) + QuestionHeight);
        // The texts leave the card's right end to the direction arrow.
        var q = B.Text(texts, "QuestionText", "", B.BodySize);
        // The two lines take 8 to 96 and 96 to 184 of the card's 192 units, so a change to one
        // height must be matched in the other's start.
        B.Across(q.Node, 8, 88, inset: 16 + ArrowWidth);
        c.QuestionText = q;
        var sub = B.Text(texts, "subQuestionText", "", B.HeadingSize);
        B.Across(sub.Node, 96, 88, inset: 16 + ArrowWidth);
        c.subQuestionText = sub;
        c.upArrow = HintArt.Arrow(HintArt.Direction.Up);
        c.downArrow = HintArt.Arrow(HintArt.Direction.Down);
        var arrow = UiBuild.Image(texts, "ArrowImage", sprite: c.upArrow);
        arrow.PreserveAspect = true;
        arrow.HitTarget = false;
        B.Role(arrow.Node, M.DarkOrange);
        var ar = RectLayout.Of(arrow.Node)!;
        // Pinned to the right edge and stretched over the card's height: 96 - 16 = 80 wide and 192
        // - 32 = 160 high. Shifted in by 16, it ends 96 from the edge, 16 short of the texts'
        // inset of 112.
        ar.SetAnchors(new Vector2(1, 0), new Vector2(1, 1));
        ar.Pivot = new Vector2(1, 0.5f);
        ar.SizeDelta = new Vector2(ArrowWidth - 16, -32);
        ar.AnchoredPosition = new Vector2(-16, 0);
        c.ArrowImage = arrow;

        // The slider beside the staff: one field per accidental, from double sharp at the top.
        var tools = Gui.CreateElement("NotationSlider", root);
        var r = RectLayout.Of(tools)!;
        // Begins where the staff's share ends, at 0.66 of the width, and keeps 24 units clear of
        // the question card below and the top bar above.
        r.SetAnchors(new Vector2(1 - SliderShare, 0), new Vector2(1, 1));
        r.OffsetMin = new Vector2(16, ModuleLayout.ButtonsTop(1) + QuestionHeight + 24);
        r.OffsetMax = new Vector2(-B.Pad, -(PracticeFrameTemplate.TopHeight + 24));
        StaffPanelTemplates.AccidentalSlider(tools, halfWidth: null);
        return root;
    }
}
