using Quorlind.Engine;
using Quorlind.Engine.Ui;
using Ch = Quorlind.Definitions.Chord;
using HT = Quorlind.KeyboardController.HighlightType;
using Kit = Quorlind.PracticeModuleKit;
using M = Quorlind.Definitions.ColorMode;
using ST = Quorlind.BasicNotationDisplayController.StaffType;

namespace Quorlind;

/// <summary>
/// What chord identification and name the chord share: a staff of two note places (the question on the first,
/// the feedback chord on the second), the keyboard, the chord buttons, and the judging of a tapped chord type.
/// </summary>
public abstract class ChordAnswerModule : Behaviour
{
    public const int ButtonCount = 14;
    public const int Columns = 5;
    protected static int Rows => (ButtonCount + Columns - 1) / Columns;

    public Node? keyboardParent;
    public KeyboardController? keyboardController;
    public PracticeController? practiceController;
    public Button[] ChordButtons = Array.Empty<Button>();
    public M defaultIntervalButtonColorMode = M.White;
    public bool isThisQuestionAnswered;
    public Node? generatedStaves;
    public BasicNotationDisplayController? basicNotationDisplayControllerFirst;
    public BasicNotationDisplayController? basicNotationDisplayControllerSecond;
    public ST StaffType;

    /// <summary>The chord type and notes of the question being asked; null when the level gave none.</summary>
    protected abstract (Ch Chord, List<Note> Notes)? Asked { get; }

    /// <summary>The chord type asked now; null when the level gave no question.</summary>
    public Ch? AskedChord => Asked?.Chord;

    /// <summary>The level's chords, in button order.</summary>
    public IReadOnlyList<Ch> Chords { get; private set; } = Array.Empty<Ch>();

    public abstract void createNewQuestionAndAsk();
    public abstract void askQuestion();

    /// <summary>Buttons, staff, frame events and keyboard; the caller then asks the first question.</summary>
    protected void SetUp(PracticeController frame, IReadOnlyList<Ch> chords, ST staffType)
    {
        practiceController = frame;
        Chords = chords;
        defaultIntervalButtonColorMode = Kit.RestingMode(ChordButtons[0]);
        StaffType = staffType;
        Kit.SetUpButtons(ChordButtons, chords, c => DictionaryController.trsViaAST(oConstants.Chords.abbreviationNameViaChordType[c]),
            chordButtonPushed, hideUnused: true);
        FrequentFunctions.createCleverStaff(StaffType, 2, 1, 0, 1, 0, 1, out var staves, out var displays);
        PracticeStaffFit.Keep(staves, () =>
        {
            var (from, to) = ModuleLayout.StaffBand(Node, ModuleLayout.ButtonsTop(Rows) + 16 + ModuleLayout.KeyboardHeight);
            return (0, 1, from, to);
        });
        StaffPanelLayout.PaperCamera();
        generatedStaves = staves;
        basicNotationDisplayControllerFirst = displays[0];
        basicNotationDisplayControllerSecond = displays[1];
        frame.ExitButtonPushedEvent += exitButtonPushed;
        frame.MoveToNextQuestionEvent += createNewQuestionAndAsk;
        frame.SkipButtonPushedEvent += createNewQuestionAndAsk;
        frame.RepeatButtonPushedEvent += askQuestion;
        if (keyboardParent != null) keyboardController = FrequentFunctions.createKeyboard(keyboardParent);
    }

    /// <summary>The start of every question: nothing answered, resting colours, both places and the keys cleared.</summary>
    protected void ClearForQuestion()
    {
        isThisQuestionAnswered = false;
        clearAllIntervalButtonColors();
        basicNotationDisplayControllerFirst?.clearAllGeneratedStaff();
        basicNotationDisplayControllerSecond?.clearAllGeneratedStaff();
        keyboardController?.ClearAllHighlightedKeys();
    }

    /// <summary>
    /// Judges a tapped chord type. Right: the button turns dark green and the chord is drawn green on the second
    /// place with green keys. Wrong: the button turns dark red and the tapped chord, built on the question's
    /// root, is drawn red on the second place with red keys; when the frame moves on by itself after a wrong
    /// answer, the right button and the played chord (green, on the first place and on the keys, where a key both
    /// chords share shows it right) are revealed as well.
    /// </summary>
    public void chordButtonPushed(Ch chord)
    {
        if (Asked is not { } q || practiceController == null) return;
        basicNotationDisplayControllerSecond?.clearAllGeneratedStaff();
        keyboardController?.ClearAllHighlightedKeys();
        var green = Kit.Feedback(Kit.Green);
        var red = Kit.Feedback(Kit.Red);
        if (chord == q.Chord)
        {
            Kit.Paint(findChordButtonViaInterval(chord), M.DarkGreen);
            practiceController.CorrectAnswerPushed(!isThisQuestionAnswered);
            isThisQuestionAnswered = true;
            ChordFeedback.Show(basicNotationDisplayControllerSecond, q.Notes, green, StaffType, keyboardController, HT.Green);
            return;
        }
        Kit.Paint(findChordButtonViaInterval(chord), M.DarkRed);
        var tapped = ChordBuilding.NotesOfChord(q.Notes[0], chord);
        bool reveal = UserPrefsController.PracticePanelSettings.isAutomaticallyPassNextQuestionWhenTheAnswerIsWrong;
        if (reveal) Kit.Paint(findChordButtonViaInterval(q.Chord), M.DarkGreen);
        ChordFeedback.Show(basicNotationDisplayControllerSecond, tapped, red, StaffType, keyboardController, HT.Red);
        if (reveal)
        {
            basicNotationDisplayControllerFirst?.clearAllGeneratedStaff();
            ChordFeedback.Show(basicNotationDisplayControllerFirst, q.Notes, green, StaffType, keyboardController, HT.Green);
        }
        practiceController.WrongAnswerPushed();
        isThisQuestionAnswered = true;
    }

    public Button findChordButtonViaInterval(Ch _chord) => Kit.FindButton(ChordButtons, (int)_chord);

    public void clearAllIntervalButtonColors() => Kit.ResetButtons(ChordButtons, defaultIntervalButtonColorMode);

    public void exitButtonPushed() => Node.Destroy();

    protected override void OnRemoved()
    {
        generatedStaves?.Destroy();
        basicNotationDisplayControllerFirst?.Node.Destroy();
        basicNotationDisplayControllerSecond?.Node.Destroy();
        keyboardController?.Node.Destroy();
    }

    /// <summary>The panel: the chord buttons standing on the frame's bar and the keyboard's area above them.</summary>
    protected static Node Build<TModule>(string name) where TModule : ChordAnswerModule, new()
    {
        var root = Kit.Canvas(name);
        var c = root.Add<TModule>();
        c.ChordButtons = Kit.ButtonGrid(ModuleLayout.ButtonArea(root, Rows), ButtonCount, Columns);
        foreach (var b in c.ChordButtons) Kit.Paint(b, M.White);
        c.keyboardParent = ModuleLayout.KeyboardArea(root, Rows);
        return root;
    }
}
