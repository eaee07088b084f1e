/*
 * Shows a chord on the staff with its keys in orange and takes the chord type as the answer,
 * without sound. Initialize has to run first: it stores the level that every draw reads and passes
 * the chords and clefs to SetUp before asking the first question. Each later call of
 * createNewQuestionAndAsk clears the last question, draws another and leaves it in
 * currentQuestion, which the base class reads through Asked.
 */
using Quorlind.Engine;
using Ch = Quorlind.Definitions.Chord;
using HT = Quorlind.KeyboardController.HighlightType;
using Kit = Quorlind.PracticeModuleKit;

namespace Quorlind;

/// <summary>Name the chord: a written chord in root position, its keys marked, the user taps its type; nothing is played.</summary>
public sealed class NameTheChordController : ChordAnswerModule
{
    public LevelDesigner.NameTheChord? Level;
    public NameTheChordQuestion? currentQuestion;
    public NameTheChordQuestion? oldQuestion;

    /// <summary>
    /// Null when the level gave no question, so there is no chord to answer.
    /// </summary>
    protected override (Ch Chord, List<Note> Notes)? Asked => currentQuestion is { } q ? (q.chord, q.Notes) : null;

    public void Initialize(LevelSelectionPanelController.MessageToPracticePanel messageToPracticePanel)
    {
        Level = (LevelDesigner.NameTheChord)messageToPracticePanel.Level;
        SetUp(messageToPracticePanel.PracticeController, Level.Chords, oConstants.Notation.staffTypeViaClefTypeList(Level.Clefs));
        createNewQuestionAndAsk();
    }

    public override void createNewQuestionAndAsk()
    {
        ClearForQuestion();
        var q = NameTheChordQuestion.createRandomQuestion(Level!, oldQuestion);
        currentQuestion = q;
        if (q == null)
        {
            Kit.NoQuestionNotice();
            return;
        }
        // Only a successful draw replaces the previous question.
        oldQuestion = q;
        ChordFeedback.Show(basicNotationDisplayControllerFirst, q.Notes, Kit.QuestionMaterial, StaffType, keyboardController, HT.Orange);
        if (keyboardController != null) oConstants.Chords.FocusAKeyboardToChord(keyboardController, q.Notes);
    }

    /// <summary>Silent module: the chord stays drawn.</summary>
    public override void askQuestion() { }

    public static Node Build() => Build<NameTheChordController>("NameTheChord");
}
