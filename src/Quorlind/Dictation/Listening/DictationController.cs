using System.Collections;
using Quorlind.Engine;
using Quorlind.Engine.Ui;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind;

/// <summary>
/// The listening driver over a dictation editor: plays the reference A, the cadence of the melody's key, a
/// pause and the whole melody once at the start, keeps a status strip saying what sounds, and removes itself
/// when the editor has become the result screen.
/// </summary>
public sealed class DictationController : Behaviour
{
    public const float ReferenceSeconds = 2f, PauseSeconds = 1f;
    /// <summary>Staff position of the reference A (A4).</summary>
    public const int ReferencePosition = 5;
    public const string Silent = "-";

    public InputModuleController? inputModuleAttached;
    public Node? notificationPanel;
    public Label? notificationText;
    public WillPlayedMeasureSelectionPanelController? playPanelForDictation;

    /// <summary>The start sequence's timer, in seconds.</summary>
    public float firstExecutionTimer;
    /// <summary>The first-time notice while it is open.</summary>
    public NotificationPanelController? firstExecutionNotice;

    private Canvas? _canvas;
    private Button? _playButton;

    protected override void OnShown() => PanelBack.Subscribe(backButtonPushed);

    protected override void OnHidden() => PanelBack.Unsubscribe(backButtonPushed);

    protected override void OnStart()
    {
        _canvas = Node.Find<Canvas>();
        notificationText = notificationPanel?.Find<Label>();
        playPanelForDictation = inputModuleAttached?.PlayPanelForDictation?.Get<WillPlayedMeasureSelectionPanelController>();
        StartRoutine(firstExecution());
        _playButton = inputModuleAttached?.playbutton?.Get<Button>();
        Listen(true);
    }

    // The editor outlives the driver on its result screen, where its play button must not reach here any more.
    protected override void OnRemoved()
    {
        Listen(false);
        StartClock();
    }

    /// <summary>The time limit runs from here on: the first playing of the whole melody has ended, or the student cut it short.</summary>
    private void StartClock()
    {
        if (inputModuleAttached.Exists()) inputModuleAttached!.isDictationClockStarted = true;
    }

    /// <summary>Adds the strip's handlers after the buttons' own actions, or takes them away again.</summary>
    private void Listen(bool on)
    {
        void Hook(Button? button, Action handler)
        {
            if (button == null) return;
            if (on) button.Clicked.Add(handler);
            else button.Clicked.Remove(handler);
        }
        Hook(_playButton, UserPushedThePlayButton);
        Hook(playPanelForDictation?.PlayAllButton, userPushedPlayAllMelodyButton);
        Hook(playPanelForDictation?.PlayANoteButton, userPushedPlayLaButton);
        Hook(playPanelForDictation?.PlaySelectedMeasureButton, userPushedPlaySelectedMeasuresButton);
    }

    protected override void OnFrame()
    {
        if (Node.IsDestroyPending) return;
        var editor = inputModuleAttached;
        bool resultShown = editor.Exists() && editor!.DictationEndScreenInfoPanel.Exists() && editor.DictationEndScreenInfoPanel!.ActiveSelf;
        if (resultShown || !editor.Exists())
        {
            PlayerController.Instance?.stopPlaying();
            Node.Destroy();
        }
    }

    /// <summary>The strip's text.</summary>
    public string Status => notificationText?.Text ?? "";

    private void Show(string text)
    {
        if (notificationText != null) notificationText.Text = text;
    }

    private void Show(AST key) => Show(DictionaryController.trsViaAST(key));

    public void backButtonPushed()
    {
        if (!FrequentFunctions.IsThisCanvasTheFrontMost(_canvas ?? Node.Find<Canvas>())) return;
        inputModuleAttached?.backButtonSecondPhase();
    }

    public void UserPushedThePlayButton()
    {
        PlayerController.Instance?.stopPlaying();
        StopAllRoutines();
        StartClock();
        firstExecutionNotice = null;
        Show(Silent);
    }

    public void userPushedPlayAllMelodyButton()
    {
        Show(AST.NowPlayingWholeMelody);
        StartRoutine(playingAllIenumerator());
    }

    public void userPushedPlayLaButton()
    {
        Show(AST.PlayingLa);
        StartRoutine(playingLaIenumerator());
    }

    public void userPushedPlaySelectedMeasuresButton()
    {
        if (playPanelForDictation == null) return;
        Show(MeasuresText(playPanelForDictation.firstMeasureToPlay, playPanelForDictation.lastMeasureToPlay));
        StartRoutine(userPushedPlaySelectedMeasuresIenumerator());
    }

    /// <summary>The strip's text for a range of measures: one measure by its number, several as first - last.</summary>
    public static string MeasuresText(int first, int last) => first == last
        ? first + ". " + DictionaryController.trsViaAST(AST.PlayingXMeasure)
        : DictionaryController.trsViaAST(AST.PlayingMeasures) + ": " + first + " - " + last;

    public IEnumerator playingAllIenumerator() => UntilSilent();

    public IEnumerator playingLaIenumerator() => UntilSilent();

    public IEnumerator userPushedPlaySelectedMeasuresIenumerator() => UntilSilent();

    private IEnumerator UntilSilent()
    {
        yield return PlayerController.Silent();
        Show(Silent);
    }

    public IEnumerator firstExecution()
    {
        Show(Silent);
        yield return null;

        if (!UserPrefsController.Notifications.IsStartingDictationPracticeNotificationShowed)
        {
            var notice = FrequentFunctions.showSimpleOkButtonNotificationPanelWithDontShowAgainToggle(AST.StartingDictationPractice);
            firstExecutionNotice = notice;
            yield return PanelWait.Answer(notice);
            if (notice != null && notice.isToggleChecked) UserPrefsController.Notifications.IsStartingDictationPracticeNotificationShowed = true;
            firstExecutionNotice = null;
        }
        // Without sound the student hears it from the app before anything plays, not from the silence.
        yield return SoundNotice.BeforePlaying();

        var player = PlayerController.Instance;
        var settings = inputModuleAttached?.dictationProperties;
        var target = settings?.melody;
        if (player == null || target == null)
        {
            Log.Error("Dictation: the listening sequence needs the player and the target melody.");
            StartClock();
            yield break;
        }

        // The reference A only when the settings ask for one.
        if (settings!.PlayAnote != DictationProperties.PlayANoteProperty.DontPlay)
        {
            player.playOnlyOneNote(ReferencePosition, 0, ReferenceSeconds);
            Show(AST.PlayingLa);
            firstExecutionTimer = ReferenceSeconds;
            yield return WhilePlaying(player);
        }

        var key = oConstants.KeyProperties.GiveKeyViaModifierAndIsMajor(target.modifierCount, target.isMajor);
        firstExecutionTimer = player.playCadance(key);
        Show(AST.PlayingCadence);
        yield return WhilePlaying(player);

        Show(Silent);
        yield return Wait.Seconds(PauseSeconds);

        playPanelForDictation?.playAllButtonPushed();
        Show(AST.NowPlayingWholeMelody);
        yield return UntilSilent();
        // The reference, the cadence and the first hearing are the app's time; the student's begins now.
        StartClock();
    }

    private IEnumerator WhilePlaying(PlayerController player)
    {
        while (player.isPlaying && firstExecutionTimer > 0)
        {
            firstExecutionTimer -= Clock.FrameDelta;
            yield return null;
        }
    }
}
