/*
 * Switches the note editor from writing to reviewing a dictation. The conversion puts the writing
 * tools away, prints the answer and the target as two new staves, compares the melodies, marks the
 * printed answer and fills in the counts. It keeps both prints in fields, which the two play
 * methods hand to one shared helper. Until the conversion has made those prints, the play methods
 * do nothing.
 */
using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Rendering;
using Quorlind.Engine.Ui;
using D = Quorlind.RareFunctions.PracticeModules.Dictation;
using NS = Quorlind.oConstants.NotationStuff;
using T = Quorlind.Definitions.AllStringTypes;

namespace Quorlind;

/// <summary>The dictation's result screen: the graded answer printed above its target, and the counts.</summary>
public sealed partial class InputModuleController
{
    /// <summary>Turns the finished dictation into its result screen; the dictation flows call it once status left Contuniation.</summary>
    public void ConvertInputModuleToDictationEndScreen()
    {
        // Set before the check below, so the mode and status change even when a melody is missing
        // and nothing is printed.
        reasonForThisPanelsWork = Definitions.MainReasonsToEnterMelodyEntranceField.DictationEndCheckScreen;
        status = Definitions.ExecutionStatus.Contuniation;
        var answer = melodyController?.melody;
        if (answer == null || DictationMelody == null)
        {
            Log.Error("Editor: the result screen needs the answer and the dictation melody.");
            return;
        }

        // Hidden, not destroyed: OnRemoved destroys this node with the editor.
        melodyController!.Node.SetActive(false);
        if (Cursor_.Exists()) foreach (var s in Cursor_!.FindAll<SpriteRenderer>()) s.Enabled = false;
        if (TempNote.Exists()) TempNote!.SetActive(false);
        // The temp note's ledger lines hang under the editor's node, not under the temp note, so
        // hiding that note leaves them visible.
        foreach (var line in TempNoteAdditionalLinesStaff)
            if (line.Exists()) line.SetActive(false);
        if (Panel2WritingButtonsSection.Exists()) Panel2WritingButtonsSection!.SetActive(false);
        if (DictationEndScreenInfoPanel.Exists()) DictationEndScreenInfoPanel!.SetActive(true);
        foreach (var label in AllTimeLeftTexts)
            if (label.Exists()) label.SetActive(false);
        if (ShowedNotesParentGameObject.Exists())
            foreach (var r in ShowedNotesParentGameObject!.FindAll<Renderer>(includeHidden: true)) r.Enabled = false;

        // Play stops a playback; End stays, as it is how the result screen is left.
        if (Panel1.Exists())
            foreach (var b in Panel1!.FindAll<Button>(includeHidden: true))
            {
                // Matched by node name, so renaming either node would disable its button here.
                if (b.Node.Name is "Play" or "EndButton") continue;
                b.Interactable = false;
                // Icon takes the button's second image; a button with fewer images has none to
                // hide.
                if (Icon(b) is { } icon) icon.Enabled = false;
            }

        var staves = oConstants.NotationStuff.DisplayProperties.Colors.BlackStaveColor;
        var colours = oConstants.NotationStuff.DisplayProperties.Colors.BlackMelodyColor;
        // The answer stands 6 note heights above the origin and the target 6 below, 12 apart.
        dictationEndScreenMyMelody = RareFunctions.DisplayNotation.DisplayMelody(answer, new Vector2(0, 6 * NS.NoteYLength), 1, staves, colours);
        dictationEndScreenDictationMelody = RareFunctions.DisplayNotation.DisplayMelody(DictationMelody, new Vector2(0, -6 * NS.NoteYLength), 1, staves, colours);

        // The target goes first and the answer second; the per-note results drive the marks below,
        // the totals the labels.
        D.CheckTwoMelodiesSimilarity(DictationMelody, answer, out var targetPitches, out var answerPitches, out var answerRhythm, out var answerPitch,
            out _, out _, out int total, out int rightPitch, out int rightRhythm, out _, out _, out int score);
        var printed = dictationEndScreenMyMelody.Get<MelodyController>()!;
        // Only the answer's print is marked; the target's is left as printed.
        D.signNoteFrequenciesAsTrueOrFalse(printed, answerPitch, answerPitches, targetPitches);
        D.signMeasureRhythmElementsAsTrueOrFalse(printed, answerRhythm);

        static string Line(T key, int value) => DictionaryController.trsViaAST(key) + ": " + value;
        if (TotalScoreText != null) TotalScoreText.Text = Line(T.TotalScore, score);
        if (TotalNoteCountText != null) TotalNoteCountText.Text = Line(T.TotalNoteCount, total);
        if (CorrectRhythmicNotesCountText != null) CorrectRhythmicNotesCountText.Text = Line(T.NotesWithCorrectRhythm, rightRhythm);
        if (CorrectPitchNotesText != null) CorrectPitchNotesText.Text = Line(T.NotesWithCorrectPitch, rightPitch);
    }

    public void playMyMelody() => PlayPrint(dictationEndScreenMyMelody);

    public void playDictationMelody() => PlayPrint(dictationEndScreenDictationMelody);

    private void PlayPrint(Node? print)
    {
        var controller = print.Exists() ? print!.Get<MelodyController>() : null;
        // Leaving here also skips ShowPlaying, so the screen doesn't show a playback that never
        // began.
        if (controller?.melody == null || PlayerController.Instance is not { } player) return;
        // Passes the print's own controller, since the editor's staff is hidden by now.
        player.playWholeMelody(controller.melody, UserPrefsController.Options.IsTempoPlayOptionEnabledDuringPractice, controller);
        ShowPlaying(true);
    }
}
