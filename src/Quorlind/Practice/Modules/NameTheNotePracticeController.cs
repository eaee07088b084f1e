/*
 * Runs one practice in which the user names a natural note drawn on a staff by pressing a letter
 * button. Build makes the screen and binds the buttons; Initialize must follow, since it supplies
 * the level, the staff, the keyboard and the link to PracticeController. From then on the frame's
 * events ask for questions, and NoteButtonPushed judges each press and reports it back to the
 * frame, which keeps the score. CurrentAskedQuestion and isThisQuestionAnswered carry the state
 * between the two.
 */
using Quorlind.Engine;
using Quorlind.Engine.Ui;
using Kit = Quorlind.PracticeModuleKit;
using M = Quorlind.Definitions.ColorMode;
using ST = Quorlind.BasicNotationDisplayController.StaffType;

namespace Quorlind;

/// <summary>Name the note: one natural note on the staff, its key brought into view, seven letter buttons.</summary>
public sealed class NameTheNotePracticeController : Behaviour
{
    public LevelDesigner.NameTheNoteLevel? CurrentLevel;
    public PracticeController? practiceController;
    public Button[] Buttons = Array.Empty<Button>();
    /// <summary>
    /// Staff position of the asked note, also handed to the next draw as the one to avoid.
    /// </summary>
    public int CurrentAskedQuestion;
    /// <summary>
    /// Set by the first press on a question, right or wrong, so that a later right press earns no
    /// point.
    /// </summary>
    public bool isThisQuestionAnswered;
    public Node? generatedStaves;
    public BasicNotationDisplayController? basicNotationDisplayController;
    public ST staffType;
    public Node? parentKeyboard;
    public KeyboardController? keyboardController;

    public void Initialize(LevelSelectionPanelController.MessageToPracticePanel messageToPracticePanel)
    {
        practiceController = messageToPracticePanel.PracticeController;
        // The cast throws if the message carries another kind of level.
        CurrentLevel = (LevelDesigner.NameTheNoteLevel)messageToPracticePanel.Level;
        // PracticeController empties its events in OnShown, so these subscriptions last only if
        // the frame was shown before.
        practiceController.ExitButtonPushedEvent += exitButtonPushed;
        practiceController.MoveToNextQuestionEvent += createNewQuestionAndAsk;
        practiceController.SkipButtonPushedEvent += createNewQuestionAndAsk;
        practiceController.RepeatButtonPushedEvent += askQuestion;
        staffType = oConstants.Notation.staffTypeViaClefTypeList(CurrentLevel.Clefs);
        FrequentFunctions.createCleverStaff(staffType, 1, 1, 0, 1, 0, 1, out var staves, out var displays);
        PracticeStaffFit.Keep(staves, () =>
        {
            // The second argument adds up the button row, a gap of 16 and the keyboard. Its row
            // count of 1 matches the one Build passes to the button and keyboard areas, so change
            // them together.
            var (from, to) = ModuleLayout.StaffBand(Node, ModuleLayout.ButtonsTop(1) + 16 + ModuleLayout.KeyboardHeight);
            return (0, 1, from, to);
        });
        StaffPanelLayout.PaperCamera();
        generatedStaves = staves;
        basicNotationDisplayController = displays[0];
        if (parentKeyboard != null) keyboardController = FrequentFunctions.createKeyboard(parentKeyboard);
        // Comes last because the first question draws on the staff and keyboard made above.
        createNewQuestionAndAsk();
    }

    public void createNewQuestionAndAsk()
    {
        isThisQuestionAnswered = false;
        clearAllButtonColors();
        createNewQuestion();
        basicNotationDisplayController?.PutNoteClever(new Note(CurrentAskedQuestion, 0),
            oConstants.NotationStuff.DisplayProperties.Colors.BlackStaveColor.clefMaterial, staffType);
        keyboardController?.ClearAllHighlightedKeys();
        keyboardController?.FocusKey(new Note(CurrentAskedQuestion, 0).GetFreq);
    }

    /// <summary>Silent module: the note stays drawn.</summary>
    public void askQuestion() { }

    public void createNewQuestion()
    {
        basicNotationDisplayController?.clearAllGeneratedStaff();
        // With a range of 3 to 5 and 4 asked before, this gives 3 or 5.
        CurrentAskedQuestion = NameTheNoteQuestion.Draw(CurrentLevel!.NotePosRange, CurrentAskedQuestion);
    }

    /// <summary>
    /// The value is the button's index from Build and is also read as a NotesGeneral number.
    /// </summary>
    public void NoteButtonPushed(int _value)
    {
        if (practiceController == null || basicNotationDisplayController == null) return;
        var asked = new Note(CurrentAskedQuestion, 0);
        var tapped = findNoteButtonViaNote((Definitions.NotesGeneral)_value);
        if ((int)oConstants.Notation.FindNoteViaPosition(CurrentAskedQuestion) == _value)
        {
            Kit.Paint(tapped, M.DarkGreen);
            // The flag is read before it is set: a first right press reports true, while wrong
            // then right reports false and leaves the score alone.
            practiceController.CorrectAnswerPushed(!isThisQuestionAnswered);
            isThisQuestionAnswered = true;
            basicNotationDisplayController.clearAllGeneratedStaff();
            basicNotationDisplayController.PutNoteClever(asked, Kit.Feedback(Kit.Green), staffType);
            keyboardController?.ClearAllHighlightedKeys();
            keyboardController?.HighlightAKey(asked, KeyboardController.HighlightType.Green, true);
            return;
        }
        isThisQuestionAnswered = true;
        bool pass = UserPrefsController.PracticePanelSettings.isAutomaticallyPassNextQuestionWhenTheAnswerIsWrong;
        // A button gives only a letter, so the wrong note is drawn at that letter's position
        // nearest the asked one.
        var chosen = new Note(findClosestNoteToGivenNote(CurrentAskedQuestion, (Definitions.NotesGeneral)_value), 0);
        basicNotationDisplayController.clearAllGeneratedStaff();
        basicNotationDisplayController.PutNoteClever(asked, oConstants.NotationStuff.DisplayProperties.Colors.BlackMelodyColor.flagMaterial, staffType);
        basicNotationDisplayController.PutNoteClever(chosen, Kit.Feedback(Kit.Red), staffType);
        keyboardController?.ClearAllHighlightedKeys();
        keyboardController?.HighlightAKey(asked, KeyboardController.HighlightType.Green, true);
        keyboardController?.HighlightAKey(chosen, KeyboardController.HighlightType.Red, true);
        // The right button is revealed only when the frame will move on by itself; otherwise the
        // user may still press it.
        if (pass) Kit.Paint(findNoteButtonViaNote(oConstants.Notation.FindNoteViaPosition(CurrentAskedQuestion)), M.DarkGreen);
        practiceController.WrongAnswerPushed();
        Kit.Paint(tapped, M.DarkRed);
    }

    /// <summary>The nearest position with the letter within the staff's full range; the upper one only when strictly nearer.</summary>
    public int findClosestNoteToGivenNote(int NotePos, Definitions.NotesGeneral searchedNote)
    {
        // The limits come from the staff, not the level, so the result may lie outside the level's
        // range.
        var full = staffType switch
        {
            ST.TrebleClef => oConstants.Classes.NotePositionRange.TrebleClefFullRange,
            ST.BassClef => oConstants.Classes.NotePositionRange.BassClefFullRange,
            _ => oConstants.Classes.NotePositionRange.AllAvailableRange,
        };
        int? up = null, down = null;
        for (int p = NotePos + 1; p <= full.MaxNotePosition; p++)
            if (oConstants.Notation.FindNoteViaPosition(p) == searchedNote) { up = p; break; }
        for (int p = NotePos - 1; p >= full.MinNotePosition; p--)
            if (oConstants.Notation.FindNoteViaPosition(p) == searchedNote) { down = p; break; }
        // Asked G and pressed C: C is 3 steps up and 4 down, so the upper one wins. For D it is 4
        // up and 3 down, so the lower one does.
        if (up != null && down != null) return up - NotePos < NotePos - down ? up.Value : down.Value;
        // Near an edge one side may be missing and the other is used; 0 means neither was found.
        return up ?? down ?? 0;
    }

    public Button findNoteButtonViaNote(Definitions.NotesGeneral notesGeneral) => Kit.FindButton(Buttons, (int)notesGeneral);

    public void clearAllButtonColors() => Kit.ResetButtons(Buttons, M.DarkPeriwinkle);

    /// <summary>
    /// Raised by the frame as it closes, just before it destroys its own node.
    /// </summary>
    public void exitButtonPushed() => Node.Destroy();

    protected override void OnRemoved()
    {
        // Null when the module is removed before Initialize ran.
        generatedStaves?.Destroy();
        basicNotationDisplayController?.Node.Destroy();
    }

    public static Node Build()
    {
        var root = Kit.Canvas("NameTheNotePractice");
        var c = root.Add<NameTheNotePracticeController>();
        var area = ModuleLayout.ButtonArea(root, 1);
        c.Buttons = Kit.ButtonGrid(area, 7, 7);
        // The order must follow the numbers of NotesGeneral, because the index becomes the
        // answer's value.
        string[] letters = { "C", "D", "E", "F", "G", "A", "B" };
        for (int i = 0; i < 7; i++)
        {
            c.Buttons[i].Node.Child("Text")!.Get<Label>()!.Text = letters[i];
            c.Buttons[i].Clicked.Bind(c.NoteButtonPushed, i);
            Kit.Paint(c.Buttons[i], M.DarkPeriwinkle);
        }
        c.parentKeyboard = ModuleLayout.KeyboardArea(root, 1);
        return root;
    }
}
