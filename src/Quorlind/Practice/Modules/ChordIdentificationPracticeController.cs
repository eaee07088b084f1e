/*
 * Runs an ear-training round on top of the shared chord panel. Initialize has the base class build
 * the staff and keyboard and subscribe to the frame's events, then asks the first question; after
 * that the frame's next and skip events draw new questions and its repeat event only replays the
 * sound. Taps are judged in the base class, which reads the current question through Asked.
 */
using Quorlind.Engine;
using Ch = Quorlind.Definitions.Chord;
using Dir = Quorlind.Definitions.IntervalDirection;
using HT = Quorlind.KeyboardController.HighlightType;
using Kit = Quorlind.PracticeModuleKit;
using ST = Quorlind.BasicNotationDisplayController.StaffType;

namespace Quorlind;

/// <summary>
/// Chord identification: a chord is played upwards, downwards or all together, only its root is shown on the
/// grand staff and marked on the keyboard, and the user taps the chord's type.
/// </summary>
public sealed class ChordIdentificationPracticeController : ChordAnswerModule
{
    public LevelDesigner.ChordIdentification? Level;
    public ChordIdentificationQuestion? currentChordIdentificationQuestion;
    /// <summary>
    /// The last question drawn successfully; the next draw compares chord, direction and root pitch
    /// with it to avoid a repeat.
    /// </summary>
    public ChordIdentificationQuestion? oldQuestion;

    protected override (Ch Chord, List<Note> Notes)? Asked =>
        currentChordIdentificationQuestion is { } q ? (q.chord, q.Notes) : null;

    public void Initialize(LevelSelectionPanelController.MessageToPracticePanel messageToPracticePanel)
    {
        Level = (LevelDesigner.ChordIdentification)messageToPracticePanel.Level;
        // Must run before the first question, which draws on the displays and keyboard created
        // here. It also subscribes to the frame's events, so a second call would make each event
        // act twice.
        SetUp(messageToPracticePanel.PracticeController, Level.Chords, ST.BothClefs);
        createNewQuestionAndAsk();
    }

    public override void createNewQuestionAndAsk()
    {
        ClearForQuestion();
        var q = ChordIdentificationQuestion.createRandomQuestion(Level!.Chords, Level.Directions, Level.NotePosRange, oldQuestion);
        // Stored even when null: Asked is then null too, so taps and the repeat button do nothing.
        currentChordIdentificationQuestion = q;
        if (q == null)
        {
            Kit.NoQuestionNotice();
            return;
        }
        oldQuestion = q;
        ChordFeedback.Show(basicNotationDisplayControllerFirst, new[] { q.Notes[0] }, Kit.QuestionMaterial, StaffType, keyboardController, HT.Orange);
        if (keyboardController != null) oConstants.Chords.FocusAKeyboardToChord(keyboardController, q.Notes);
        askQuestion();
    }

    /// <summary>Plays the chord in its direction: root first, highest note first, or all notes together.</summary>
    public override void askQuestion()
    {
        var q = currentChordIdentificationQuestion;
        var player = PlayerController.Instance;
        if (q == null || player == null) return;
        switch (q.direction)
        {
            case Dir.Harmonic:
                player.playNoteGroup(q.Notes, oConstants.Chords.durationOfHarmonicPlay);
                break;
            case Dir.Descending:
                // Reverse works in place, so a copy is turned round (C E G plays as G E C); the
                // question's own list must stay root first, because judging and the repeat check
                // read Notes[0] as the root.
                var falling = new List<Note>(q.Notes);
                falling.Reverse();
                player.playNotesInSequence(falling, oConstants.Chords.durationOfNotesDuringPlay, oConstants.Chords.durationOfLastNote);
                break;
            default:
                player.playNotesInSequence(q.Notes, oConstants.Chords.durationOfNotesDuringPlay, oConstants.Chords.durationOfLastNote);
                break;
        }
    }

    public static Node Build() => Build<ChordIdentificationPracticeController>("ChordIdentification");
}
