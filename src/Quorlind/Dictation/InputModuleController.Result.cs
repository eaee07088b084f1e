using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Rendering;
using Quorlind.Engine.Ui;
using DictationFns = Quorlind.RareFunctions.PracticeModules.Dictation;
using IM = Quorlind.oConstants.NotationStuff.DisplayProperties.InputModule;
using NStuff = Quorlind.oConstants.NotationStuff;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind;

/// <summary>The dictation's result screen: the graded answer printed above its target, and the counts.</summary>
public sealed partial class InputModuleController
{
    /// <summary>Turns the finished dictation into its result screen; the dictation flows call it once status left Contuniation.</summary>
    public void ConvertInputModuleToDictationEndScreen()
    {
        reasonForThisPanelsWork = Definitions.MainReasonsToEnterMelodyEntranceField.DictationEndCheckScreen;
        status = Definitions.ExecutionStatus.Contuniation;
        var answer = melodyController?.melody;
        if (answer == null || DictationMelody == null)
        {
            Log.Error("Editor: the result screen needs the answer and the dictation melody.");
            return;
        }

        melodyController!.Node.SetActive(false);
        if (Cursor_.Exists()) foreach (var s in Cursor_!.FindAll<SpriteRenderer>()) s.Enabled = false;
        if (TempNote.Exists()) TempNote!.SetActive(false);
        foreach (var line in TempNoteAdditionalLinesStaff)
            if (line.Exists()) line.SetActive(false);
        if (Panel2WritingButtonsSection.Exists()) Panel2WritingButtonsSection!.SetActive(false);
        if (DictationEndScreenInfoPanel.Exists()) DictationEndScreenInfoPanel!.SetActive(true);
        foreach (var label in AllTimeLeftTexts)
            if (label.Exists()) label.SetActive(false);
        if (ShowedNotesParentGameObject.Exists())
            foreach (var r in ShowedNotesParentGameObject!.FindAll<Renderer>(includeHidden: true)) r.Enabled = false;

        // Play stops a playback; End stays, as it is how the result screen is left. The others keep their icons,
        // greyed by the toolkit, and the insert button loses the fill of the one primary action.
        if (Panel1.Exists())
            foreach (var b in Panel1!.FindAll<Button>(includeHidden: true))
            {
                if (b.Node.Name is "Play" or "EndButton") continue;
                b.Interactable = false;
            }
        if (insertNoteButton.Exists()) Themed.Role(insertNoteButton!, Definitions.ColorMode.TransparentBackGroundPanel);

        var staves = oConstants.NotationStuff.DisplayProperties.Colors.BlackStaveColor;
        var colours = oConstants.NotationStuff.DisplayProperties.Colors.BlackMelodyColor;
        dictationEndScreenMyMelody = RareFunctions.DisplayNotation.DisplayMelody(answer, new Vector2(0, 6 * NStuff.NoteYLength), 1, staves, colours);
        dictationEndScreenDictationMelody = RareFunctions.DisplayNotation.DisplayMelody(DictationMelody, new Vector2(0, -6 * NStuff.NoteYLength), 1, staves, colours);

        // The answer's measures stand over the melody's, whichever of the two needed the wider measure.
        if (dictationEndScreenMyMelody.Get<MelodyController>() is { } mine && dictationEndScreenDictationMelody.Get<MelodyController>() is { } theirs)
            MelodyController.AlignMeasures(mine, theirs);

        DictationFns.CheckTwoMelodiesSimilarity(DictationMelody, answer, out var targetPitches, out var answerPitches, out var answerRhythm, out var answerPitch,
            out _, out _, out int total, out int rightPitch, out int rightRhythm, out _, out _, out int score);
        var printed = dictationEndScreenMyMelody.Get<MelodyController>()!;
        DictationFns.signNoteFrequenciesAsTrueOrFalse(printed, answerPitch, answerPitches, targetPitches);
        DictationFns.signMeasureRhythmElementsAsTrueOrFalse(printed, answerRhythm);

        FitResultInView();

        static string Line(AST key, int value) => DictionaryController.trsViaAST(key) + ": " + value;
        if (TotalScoreText != null) TotalScoreText.Text = Line(AST.TotalScore, score);
        if (TotalNoteCountText != null) TotalNoteCountText.Text = Line(AST.TotalNoteCount, total);
        if (CorrectRhythmicNotesCountText != null) CorrectRhythmicNotesCountText.Text = Line(AST.NotesWithCorrectRhythm, rightRhythm);
        if (CorrectPitchNotesText != null) CorrectPitchNotesText.Text = Line(AST.NotesWithCorrectPitch, rightPitch);
    }

    /// <summary>World room kept above and below the prints' glyphs.</summary>
    private const float ResultMargin = 0.25f;

    /// <summary>After a resize, once the result screen is shown, the prints are fitted again in place of the editor's view.</summary>
    partial void RefitOverlayView(ref bool fitted)
    {
        if (_resultSpan == null) return;
        FitResultInView();
        fitted = true;
    }

    /// <summary>
    /// Both prints in the notation's part of the window, from their clefs on, by the editor's one fit: the answer's
    /// measure numbers under the top edge and the target above the result panel, at any window shape.
    /// </summary>
    private void FitResultInView()
    {
        if (!MainCam.Exists()) return;
        PrintChanged();
        var span = Span;
        if (span.Top < span.Bottom) return;
        _resultSpan = (span.Top + ResultMargin, span.Bottom - ResultMargin);
        FitToFirstMeasure();
    }

    public void playMyMelody() => PlayPrint(dictationEndScreenMyMelody);

    public void playDictationMelody() => PlayPrint(dictationEndScreenDictationMelody);

    private void PlayPrint(Node? print)
    {
        var controller = print.Exists() ? print!.Get<MelodyController>() : null;
        if (controller?.melody == null || PlayerController.Instance is not { } player) return;
        player.playWholeMelody(controller.melody, UserPrefsController.Options.IsTempoPlayOptionEnabledDuringPractice, controller);
        ShowPlaying(true);
    }
}
