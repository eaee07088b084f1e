/*
 * Runs the key question from the first sound to the verdict. Initialize sets the range of
 * signatures on offer and starts StartActions, which plays the introduction; the play buttons go
 * through Toggle, which cuts that sequence short. The field playStatus, the status line and the
 * stop button's colour describe the sound together and are changed together. The OK routine
 * compares the picked signature and mode with RightKey, counts attempts down and reports the end
 * of the step only through the status field, which the opener has to watch.
 */
using System.Collections;
using Quorlind.Engine;
using Quorlind.Engine.Ui;
using KP = Quorlind.oConstants.KeyProperties;
using M = Quorlind.Definitions.ColorMode;
using NS = Quorlind.Definitions.NotificationStatus;
using ES = Quorlind.Definitions.ExecutionStatus;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind;

/// <summary>
/// The find-the-key step before a dictation: plays the reference A, the cadence and the scale of the key once,
/// lets the user replay each, and takes a key signature and a mode as the answer. Three attempts; after any
/// outcome the dictation starts (<see cref="S.Succeed"/>); only leaving abandons it (<see cref="S.Failed"/>).
/// The opener destroys the panel after reading <see cref="status"/>.
/// </summary>
public sealed class KeyPredictionController : Behaviour
{
    public enum PlayStatus
    {
        none = 0,
        cadence = 1,
        la = 2,
        scale = 3,
    }

    /// <summary>
    /// StartReferenceSeconds is both the length of the opening A and the wait after it, so the
    /// cadence follows as the note ends.
    /// </summary>
    public const float StartReferenceSeconds = 3f, ReferenceSeconds = 4f, SuccessSeconds = 1f;
    public const int Attempts = 3;
    public const string Silent = "-";

    public ES status;
    public Definitions.Keys RightKey;
    /// <summary>
    /// The sound now playing; Toggle compares a pressed button with it to choose between starting
    /// and silencing.
    /// </summary>
    public PlayStatus playStatus;
    public Label? HeaderText;
    public Image? KeyImage;
    public Label? KeyText;
    /// <summary>The stop button's colour roles while something plays and while nothing does.</summary>
    public M playingButtonColor = M.DarkRed, nonPlayingButtonColor = M.White;
    public Label? playingStatusText;
    public Label? attemptsLeftText;
    public Button? stopPlayingButton, MajorButton, MinorButton, MinusButton, PlusButton;
    public int currentSelectedModifier;
    /// <summary>
    /// Inclusive bounds of currentSelectedModifier, narrowed by Initialize to suit the right key.
    /// </summary>
    public int maxModifier = 7, minModifier = -7;
    public bool isMajor;
    public Definitions.ClefType keyType;
    public int attemptsLeft;

    private Canvas? _canvas;

    protected override void OnShown()
    {
        // The step counts as unfinished until an answer or an exit changes this value.
        status = ES.Contuniation;
        SetStatusLine(Silent);
        playStatus = PlayStatus.none;
        PanelBack.Subscribe(backButtonPushed);
    }

    protected override void OnHidden()
    {
        // Hiding the panel silences whatever it started, so no sound runs on after the step ends.
        if (PlayerController.Instance is { isPlaying: true } player) player.stopPlaying();
        PanelBack.Unsubscribe(backButtonPushed);
    }

    /// <summary>
    /// Call this once the labels and buttons are assigned: it fills them and starts the sounds at
    /// once. The _isMajor argument is only the mode marked at first, which the user can change; the
    /// answer is judged against _rightKey.
    /// </summary>
    public void Initialize(Definitions.Keys _rightKey, string _header, bool _isMajor, Definitions.ClefType _keyType)
    {
        RightKey = _rightKey;
        if (HeaderText != null) HeaderText.Text = _header ?? "";
        isMajor = _isMajor;
        keyType = _keyType;
        StopLook(false);
        // A unique key leaves the whole range open, -7 to 7 from 0. Otherwise the sign of its
        // modifier picks the half: a modifier of 3 gives 1 to 7 starting at 1, and -3 gives -7 to
        // -1 starting at -1.
        if (KP.IsThisKeyUniqueOnKeySystem(RightKey)) (minModifier, maxModifier, currentSelectedModifier) = (-7, 7, 0);
        else if (KP.GiveModifierViaKey(RightKey) > 0) (minModifier, maxModifier, currentSelectedModifier) = (1, 7, 1);
        else (minModifier, maxModifier, currentSelectedModifier) = (-7, -1, -1);
        // A half range starts at one of its ends, so one stepper button is disabled from the
        // outset: minus for 1 to 7, plus for -7 to -1.
        if (PlusButton != null) PlusButton.Interactable = currentSelectedModifier != maxModifier;
        if (MinusButton != null) MinusButton.Interactable = currentSelectedModifier != minModifier;
        attemptsLeft = Attempts;
        updatePanel();
        StartRoutine(StartActions());
    }

    /// <summary>
    /// Redraws everything that depends on the picked signature, the mode or the attempts; call it
    /// after changing any of them.
    /// </summary>
    public void updatePanel()
    {
        PickerLook.ShowSignature(KeyImage, currentSelectedModifier, keyType);
        PickerLook.Mark(MajorButton, isMajor);
        PickerLook.Mark(MinorButton, !isMajor);
        if (KeyText != null) KeyText.Text = KP.GiveKeyStringViaModifierAndIsMajor(currentSelectedModifier, isMajor);
        if (attemptsLeftText != null) attemptsLeftText.Text = AttemptsText();
    }

    private string AttemptsText() => attemptsLeft + " " + DictionaryController.trsViaAST(AST.AttemptsLeft);

    public void plusButtonPushed()
    {
        // The bound is checked here as well as through Interactable. After a step up there is
        // always room below, so minus is enabled without a test.
        if (currentSelectedModifier < maxModifier) currentSelectedModifier++;
        if (PlusButton != null) PlusButton.Interactable = currentSelectedModifier != maxModifier;
        if (MinusButton != null) MinusButton.Interactable = true;
        updatePanel();
    }

    public void minusButtonPushed()
    {
        if (currentSelectedModifier > minModifier) currentSelectedModifier--;
        if (MinusButton != null) MinusButton.Interactable = currentSelectedModifier != minModifier;
        if (PlusButton != null) PlusButton.Interactable = true;
        updatePanel();
    }

    public void majorButtonPushed()
    {
        isMajor = true;
        updatePanel();
    }

    public void minorButtonPushed()
    {
        isMajor = false;
        updatePanel();
    }

    // ---- sound ----

    private void SetStatusLine(string text)
    {
        if (playingStatusText != null) playingStatusText.Text = text;
    }

    private void StopLook(bool playing)
    {
        if (stopPlayingButton != null) PickerLook.SetRole(stopPlayingButton.Node, playing ? playingButtonColor : nonPlayingButtonColor);
    }

    private void Playing(PlayStatus kind, AST line)
    {
        // Toggle reads playStatus before calling this, so the new kind may be written only after
        // that comparison.
        playStatus = kind;
        StopLook(true);
        SetStatusLine(DictionaryController.trsViaAST(line));
    }

    private IEnumerator StartActions()
    {
        var player = PlayerController.Instance;
        // Without a player the introduction is skipped, and the question can still be answered.
        if (player == null) yield break;
        player.playOnlyOneNote(DictationController.ReferencePosition, 0, StartReferenceSeconds);
        Playing(PlayStatus.la, AST.PlayingLa);
        yield return Wait.Seconds(StartReferenceSeconds);

        // The player returns the cadence's length, which sets the wait before the scale.
        float seconds = player.playCadance(RightKey);
        Playing(PlayStatus.cadence, AST.PlayingCadence);
        yield return Wait.Seconds(seconds);

        player.playScale(RightKey);
        Playing(PlayStatus.scale, AST.PlayingScale);
        // The introduction has nothing left to wait for, so it hands over to a fresh routine that
        // clears the display when the scale ends.
        StopAllRoutines();
        StartRoutine(playIenumerator());
    }

    public IEnumerator playIenumerator()
    {
        // Waits for the player to fall silent instead of counting seconds, so one routine serves
        // sounds of any length.
        yield return PlayerController.Silent();
        playStatus = PlayStatus.none;
        SetStatusLine(Silent);
        StopLook(false);
    }

    public void playLaButtonPushed() =>
        Toggle(PlayStatus.la, AST.PlayingLa, p => p.playOnlyOneNote(DictationController.ReferencePosition, 0, ReferenceSeconds));

    public void playCadenceButtonPushed() => Toggle(PlayStatus.cadence, AST.PlayingCadence, p => p.playCadance(RightKey));

    public void playScaleButtonPushed() => Toggle(PlayStatus.scale, AST.PlayingScale, p => p.playScale(RightKey));

    /// <summary>Starts this kind of sound, or silences it when it is the one playing.</summary>
    private void Toggle(PlayStatus kind, AST line, Action<PlayerController> play)
    {
        var player = PlayerController.Instance;
        if (player == null) return;
        // Ends the introduction or an earlier wait for silence; otherwise the next introductory
        // sound could start over this one, or the display be cleared too early.
        StopAllRoutines();
        if (playStatus != kind)
        {
            play(player);
            Playing(kind, line);
            StartRoutine(playIenumerator());
            return;
        }
        player.stopPlaying();
        SetStatusLine(Silent);
        StopLook(false);
        playStatus = PlayStatus.none;
    }

    public void stopButtonPushed()
    {
        StopAllRoutines();
        StopLook(false);
        SetStatusLine(Silent);
        playStatus = PlayStatus.none;
        PlayerController.Instance?.stopPlaying();
    }

    // ---- answer and leaving ----

    public void okButtonPushed() => StartRoutine(okButtonIenumerator());

    public IEnumerator okButtonIenumerator()
    {
        // Signature and mode are judged together as one key, so the right signature with the wrong
        // mode is a wrong answer.
        if (RightKey == KP.GiveKeyViaModifierAndIsMajor(currentSelectedModifier, isMajor))
        {
            FrequentFunctions.showNoButtonNotificationPanelDestroyedInTimePass(AST.KeySelectionIsSuccessfull, SuccessSeconds, false);
            yield return Wait.Seconds(SuccessSeconds);
            // Set after the wait, so the success notice has its second on screen before the opener
            // reacts.
            status = ES.Succeed;
            yield break;
        }
        // Counted down before the notice, so the panel behind it already shows the new number: the
        // first mistake turns 3 into 2.
        attemptsLeft--;
        updatePanel();
        yield return PanelWait.Answer(FrequentFunctions.showSimpleOkButtonNotificationPanel(AST.TheKeyYouEnteredIsWrong));
        // With attempts left the routine ends here and status stays unchanged, so the user can
        // pick again.
        if (attemptsLeft > 0)
        {
            FrequentFunctions.showSimpleOkButtonNotificationPanel(AttemptsText());
            yield break;
        }
        yield return PanelWait.Answer(FrequentFunctions.showSimpleOkButtonNotificationPanel(AST.NoAttemptsLeft));
        yield return PanelWait.Answer(FrequentFunctions.showSimpleOkButtonNotificationPanel(
            DictionaryController.trsViaAST(AST.KeyOfTheMelody) + KP.GiveKeyStringViaKeys(RightKey)));
        // Reached after the third mistake, once the right key has been shown and confirmed, so
        // Succeed means the step is over and not that the answer was right.
        status = ES.Succeed;
    }

    public void exitButtonPushed() => status = ES.Failed;

    public void backButtonPushed()
    {
        // A back press counts only while this canvas is in front, so one meant for a notice above
        // it does not abandon the dictation.
        if (FrequentFunctions.IsThisCanvasTheFrontMost(_canvas ??= Node.Find<Canvas>())) status = ES.Failed;
    }
}
