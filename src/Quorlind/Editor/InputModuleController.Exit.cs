using System.Collections;
using Quorlind.Engine;
using Quorlind.Engine.Rendering;
using Quorlind.Engine.Ui;
using NS = Quorlind.Definitions.NotificationStatus;
using EntryReason = Quorlind.Definitions.MainReasonsToEnterMelodyEntranceField;
using ES = Quorlind.Definitions.ExecutionStatus;
using AST = Quorlind.Definitions.AllStringTypes;
using IM = Quorlind.oConstants.NotationStuff.DisplayProperties.InputModule;

namespace Quorlind;

/// <summary>
/// How the editor ends and what it offers besides note entry: the End button and the back event, the exit panel
/// with its name, measure-count, key and tempo controls, save and don't save, and the play button. The outcome is
/// only <see cref="status"/>; the opener saves or discards.
/// </summary>
public sealed partial class InputModuleController
{
    public const float ShortNoticeSeconds = 1.5f, ChangeNoticeSeconds = 2f, KeyNoticeSeconds = 3f;

    internal bool ExitPanelShown => saveEditMelodyEndOptionsScreen.Exists() && saveEditMelodyEndOptionsScreen!.ActiveSelf;
    private bool ResultPanelShown => DictationEndScreenInfoPanel.Exists() && DictationEndScreenInfoPanel!.ActiveSelf;
    private bool PlayPanelShown => PlayPanelForDictation.Exists() && PlayPanelForDictation!.ActiveSelf;

    public void backButtonPushed()
    {
        if (!FrequentFunctions.IsThisCanvasTheFrontMost(canvas)) return;
        backButtonSecondPhase();
    }

    public void backButtonSecondPhase()
    {
        if (!ResultPanelShown)
        {
            if (PlayPanelShown) { PlayPanelForDictation!.SetActive(false); return; }
            if (ExitPanelShown) { saveEditMelodyEndOptionsScreen!.SetActive(false); return; }
        }
        EndButtonPushed();
    }

    public void EndButtonPushed()
    {
        PlayerController.Instance?.stopPlaying();
        switch (reasonForThisPanelsWork)
        {
            case EntryReason.SaveNewMelody or EntryReason.EditMelody:
                ShowExitPanel(AST.ExitPanel);
                break;
            case EntryReason.DictationPractice:
                StartRoutine(AskThenSucceed(AST.ResultScreenWillAppearAreYouSure));
                break;
            case EntryReason.DictationEndCheckScreen:
                StartRoutine(AskThenSucceed(resultLeavingQuestion));
                break;
        }
    }

    private IEnumerator AskThenSucceed(AST question)
    {
        var ask = FrequentFunctions.showYesNoButtonNotificationPanel(question);
        yield return PanelWait.Answer(ask);
        if (ask?.status == NS.Yes) status = ES.Succeed;
    }

    private void ShowExitPanel(AST header)
    {
        if (exitPanelHeader != null && exitPanelHeader._type != header)
        {
            exitPanelHeader._type = header;
            exitPanelHeader.updateText();
        }
        if (saveEditMelodyEndOptionsScreen.Exists()) saveEditMelodyEndOptionsScreen!.SetActive(true);
        updateExitPanel();
    }

    public void saveEditMelodyEndOptionsScreenExitButtonPushed()
    {
        if (saveEditMelodyEndOptionsScreen.Exists()) saveEditMelodyEndOptionsScreen!.SetActive(false);
    }

    public void updateExitPanel()
    {
        var melody = melodyController?.melody;
        if (melody == null) return;
        if (melodyNameText != null) melodyNameText.Text = melody.name;
        if (MeasureCountText != null) MeasureCountText.Text = melody.measureCount.ToString(DictionaryController.Culture);
        if (tempoText != null) tempoText.Text = "= " + melody.tempo;
        if (tempoSlider != null) tempoSlider.Value = melody.tempo;
        if (MelodyKeyText != null) MelodyKeyText.Text = oConstants.KeyProperties.GiveKeyStringViaModifierAndIsMajor(melody.modifierCount, melody.isMajor);
    }

    public void tempoSliderValueChanged(float value)
    {
        var melody = melodyController?.melody;
        if (melody == null) return;
        int t = (int)MathF.Ceiling(value);
        if (tempoText != null) tempoText.Text = "= " + t;
        melody.changeTempo((byte)Math.Clamp(t, 0, byte.MaxValue));
    }

    // ---- the dialogs ----

    public void ChangeNameButtonPushed() => StartRoutine(NameDialog());
    public void ChangeMeasureCountButtonPushed() => StartRoutine(MeasureCountDialog());
    public void changeKeySignatureButtonPushed() => StartRoutine(KeyDialog());

    private IEnumerator NameDialog()
    {
        var melody = melodyController?.melody;
        if (melody == null) yield break;
        var field = FrequentFunctions.createInputField(AST.TypeMelodyName, oConstants.AllowedCharactersForInputFields.AllowedCharactersForMelodyName,
            oConstants.MelodyIOConstants.MaxCharacterLimitForMelodyName, melody.name);
        if (field == null) yield break;
        yield return PanelWait.Answer(field);
        if (field.status != ES.Succeed) yield break;
        FrequentFunctions.showNoButtonNotificationPanelDestroyedInTimePass(AST.MelodyNameChanged, ChangeNoticeSeconds, true);
        melody.changeName(field.text());
        updateExitPanel();
    }

    private IEnumerator MeasureCountDialog()
    {
        yield return null;
        var melody = melodyController?.melody;
        if (melody == null) yield break;
        var picker = FrequentFunctions.createNumberTypePanel(AST.MeasureCount, melody.measureCount, 1, oConstants.PlayConstants.MaxMeasureCount);
        if (picker == null) yield break;
        yield return PanelWait.Answer(picker);
        int count = picker.CurrentValue;
        if (picker.status != ES.Succeed || count == melody.measureCount) yield break;
        var ask = FrequentFunctions.showYesNoButtonNotificationPanel(AST.MeasureCountWillBeReducedThisCanCauseLossOfMelodyDataAreYouSure);
        yield return PanelWait.Answer(ask);
        if (ask?.status != NS.Yes) yield break;
        melody.changeMeasureCount((byte)count);
        Reprint(melody);
        FrequentFunctions.showNoButtonNotificationPanelDestroyedInTimePass(AST.MeasureCountChanged, ChangeNoticeSeconds, true);
        updateExitPanel();
    }

    private IEnumerator KeyDialog()
    {
        var melody = melodyController?.melody;
        if (melody == null) yield break;
        var picker = FrequentFunctions.createKeyTypePanel(DictionaryController.trsViaAST(AST.TypeKeySignature), melody.modifierCount, melody.isMajor,
            melody.FirstChannel.clefType);
        if (picker == null) yield break;
        yield return PanelWait.Answer(picker);
        if (picker.status != ES.Succeed) yield break;
        var ask = FrequentFunctions.showYesNoButtonNotificationPanel(AST.KeyOfTheMelodyWillBeChangedAreYouSure);
        yield return PanelWait.Answer(ask);
        if (ask?.status != NS.Yes) yield break;
        melody.changeModifier((short)picker.currentSelectedModifier);
        melody.changeIsMajor(picker.isMajor);
        Reprint(melody);
        updateExitPanel();
        FrequentFunctions.showNoButtonNotificationPanelDestroyedInTimePass(AST.KeyOfTheMelodyChanged, KeyNoticeSeconds, true);
    }

    private void Reprint(MelodyProperties melody)
    {
        melodyController!.clearCurrentMelodyAndPrintNewMelody(melody);
        calculateThings();
    }

    // ---- save and don't save ----

    public void saveAndReturnToMainMenuButtonPushed() => StartRoutine(AskThenEnd(AST.MelodyWillBeSavedAreYouSure, null, ES.Succeed));

    public void dontSaveMelodyAndReturnMainScreenButtonPushed() =>
        StartRoutine(AskThenEnd(AST.ChangesWillBeLostAreYouSure, AST.ReturningToPreviousScreen, ES.Failed));

    // The save's notice is the opener's: it shows once the file is written, so a refused or failed write reports no success.
    private IEnumerator AskThenEnd(AST question, AST? notice, ES result)
    {
        var ask = FrequentFunctions.showYesNoButtonNotificationPanel(question);
        yield return PanelWait.Answer(ask);
        if (ask?.status != NS.Yes) yield break;
        if (notice is { } n) yield return PanelWait.Answer(FrequentFunctions.showNoButtonNotificationPanelDestroyedInTimePass(n, ShortNoticeSeconds, true));
        status = result;
    }

    /// <summary>The opener could not save: the editor goes on with the user's work and the exit panel open.</summary>
    public void SaveRefused()
    {
        status = ES.Contuniation;
        if (saveEditMelodyEndOptionsScreen.Exists()) saveEditMelodyEndOptionsScreen!.SetActive(true);
        updateExitPanel();
    }

    // ---- quitting ----

    /// <summary>The exit panel's heading, which says so when the panel was opened by a quit.</summary>
    public TextController? exitPanelHeader;

    /// <summary>False for an editor whose melody is never saved (the tutorial's): a quit loses nothing of it.</summary>
    public bool keepsWork = true;

    private (byte[] Bytes, string Name)? _openedAs;

    /// <summary>Takes the melody as it is now for the one its opener holds; an edit after it is unsaved work.</summary>
    public void RememberMelodyAsOpened() => _openedAs = MelodyNow();

    private (byte[] Bytes, string Name)? MelodyNow()
    {
        var melody = melodyController?.melody;
        return melody == null ? null : (MelodyIO.MelodyToBytes(melody, melody.name, default, default), melody.name);
    }

    /// <summary>
    /// Quitting now would lose work: a dictation runs, or the melody has changed since it was opened and was not
    /// given up (a save that is under way still counts until the editor closes).
    /// </summary>
    public bool HoldsUnsavedWork => keepsWork && reasonForThisPanelsWork switch
    {
        EntryReason.DictationPractice => true,
        EntryReason.SaveNewMelody or EntryReason.EditMelody => status != ES.Failed && Changed(),
        _ => false,
    };

    private bool Changed()
    {
        var now = MelodyNow();
        if (now == null || _openedAs == null) return now != null;
        return now.Value.Name != _openedAs.Value.Name || !now.Value.Bytes.AsSpan().SequenceEqual(_openedAs.Value.Bytes);
    }

    /// <summary>A quit of the app waits for the melody: the exit panel asks whether to save it, give it up or turn back.</summary>
    public void AskToSaveBeforeQuitting()
    {
        PlayerController.Instance?.stopPlaying();
        ShowExitPanel(AST.SaveTheMelodyBeforeQuitting);
    }

    // ---- time over ----

    private NotificationPanelController? _timeOverNotice;

    /// <summary>The dictation's time has run out: the clock stops for good, and once the notice is closed the answer is done.</summary>
    private void TimeOver()
    {
        timeLeftForDictation = float.PositiveInfinity;
        foreach (var label in AllTimeLeftTexts)
            if (label.Exists()) label.SetActive(false);
        if (PlayPanelForDictation.Exists()) PlayPanelForDictation!.SetActive(false);
        _timeOverNotice = FrequentFunctions.showSimpleOkButtonNotificationPanel(AST.TimeOverResultScreenWillAppear);
        if (_timeOverNotice == null) status = ES.Succeed;
    }

    // Polled each frame rather than awaited in a routine, so that stopping the play follower cannot lose it.
    private void WatchTimeOverNotice()
    {
        var notice = _timeOverNotice;
        if (notice == null) return;
        if (notice.status == NS.Null && notice.Node.Lives) return;
        _timeOverNotice = null;
        status = ES.Succeed;
    }

    // ---- play ----

    /// <summary>The play button: stops a playing melody, or plays the melody with its play line.</summary>
    public void PlayButtonPushed()
    {
        var player = PlayerController.Instance;
        var melody = melodyController?.melody;
        if (player == null || melody == null) return;
        if (player.isPlaying)
        {
            StopRoutine(_playFollower);
            player.stopPlaying();
            changePlayButtonToIdle();
            return;
        }
        switch (reasonForThisPanelsWork)
        {
            case EntryReason.SaveNewMelody or EntryReason.EditMelody:
                player.playWholeMelody(melody, UserPrefsController.Options.IsTempoPlayOptionEnabledOnBasicMelodyEntrance, melodyController);
                ShowPlaying(true);
                break;
            case EntryReason.DictationPractice:
                if (PlayPanelForDictation.Exists()) PlayPanelForDictation!.SetActive(true);
                break;
        }
    }

    private bool _showsPlaying;

    /// <param name="followSound">The view goes to the measures as they sound, until the cursor moves (a replay from the play panel).</param>
    internal void ShowPlaying(bool playing, bool followSound = false)
    {
        _showsPlaying = playing;
        _followSound = playing && followSound;
        _followingSound = false;
        if (!playing) { changePlayButtonToIdle(); return; }
        changePlayButtonToPlaying();
        // Only the follower of the last play: a question open meanwhile (the end question) still waits for its answer.
        StopRoutine(_playFollower);
        _playFollower = PlayerController.Instance is { } player ? StartRoutine(playButtonCheckerIenumerator(player)) : null;
    }

    private Routine? _playFollower;

    public void changePlayButtonToPlaying() => PlayLook(Definitions.ColorMode.Green, PauseSprite);

    public void changePlayButtonToIdle() => PlayLook(Definitions.ColorMode.TransparentBackGroundPanel, PlaySprite);

    private void PlayLook(Definitions.ColorMode fill, Sprite? icon)
    {
        if (PlayButton == null) return;
        if (PlayButton.Target != null) Themed.Role(PlayButton.Target.Node, fill);
        if (Icon(PlayButton) is { } image) image.Sprite = icon;
    }

    public void enablePlayButton() => SetPlayButton(true);

    public void disablePlayButton() => SetPlayButton(false);

    private void SetPlayButton(bool on)
    {
        if (PlayButton == null) return;
        PlayButton.Interactable = on;
        if (Icon(PlayButton) is { } image) image.Enabled = on;
    }

    /// <summary>
    /// The result screen has no cursor to lead the camera: when the play line nears the right of the notation's part
    /// or stands left of it, the camera glides to stand it a fifth across, unless the student is dragging the view.
    /// </summary>
    private void KeepPlayLineInView(float x)
    {
        if (isScreenActionsValid) return;
        var cam = MainCam!;
        float hw = cam.HalfWidth, area = 2 * hw * (1 - IM.XScaleOfMelodyInputModuleButtonsRight);
        float left = (isCamTargetPointEnabled ? targetMainCamPosition.X : cam.Node.Position.X) - hw;
        if (x >= left && x <= left + 0.8f * area) return;
        float to = Math.Clamp(x + hw - 0.2f * area, minCamXPosition, maxCamXPosition);
        if (Math.Abs(to - cam.Node.Position.X) < 1e-3f) return;
        Follow(to);
    }

    /// <summary>Where the answer's print stands at a time of the melody, in sixteenths from its start.</summary>
    private float? AnswerX(double slot)
    {
        var print = melodyController;
        if (print?.melody == null || print.MeasurePositionControllerListCh1.Count == 0) return null;
        int perMeasure = RareFunctions.Notation.total16NotesInOneMeasure(print.melody.timeType);
        int measure = Math.Clamp((int)(slot / perMeasure) + 1, 1, print.MeasurePositionControllerListCh1.Count);
        return print.PlayLineX(measure, Math.Clamp(slot - (measure - 1) * perMeasure, 0, perMeasure));
    }

    /// <summary>Keeps the cursor, and so the camera, with the play line while the player plays.</summary>
    public IEnumerator playButtonCheckerIenumerator(PlayerController cont)
    {
        while (true)
        {
            if (!cont.isPlaying)
            {
                _showsPlaying = false;
                _followingSound = false;
                changePlayButtonToIdle();
                yield break;
            }
            if (cont.greenLine.Exists() && MainCam.Exists())
            {
                if (_resultSpan != null) KeepPlayLineInView(cont.greenLine!.Position.X);
                else
                {
                    float x = MainCam!.WorldToScreen(cont.greenLine!.Position).X;
                    if (x > 0.7f * MainCam.PixelWidth) RightButtonPushed(true);
                    else if (x < 0) LeftButtonPushed(true);
                }
            }
            // A replay of the dictation's melody sounds with no print of it: the view goes to the answer's measures
            // that sound, and the cursor stays where the student writes.
            else if (_followSound && MainCam.Exists() && DictationMelody != null && cont.SoundingSlot(DictationMelody) is { } slot && AnswerX(slot) is { } ax)
            {
                _followingSound = true;
                KeepPlayLineInView(ax);
            }
            yield return null;
        }
    }
}
