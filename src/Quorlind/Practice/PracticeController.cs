using System.Collections;
using System.Globalization;
using Quorlind.Engine;
using Quorlind.Engine.Ui;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind;

/// <summary>
/// The frame every practice runs in: the question counter, Repeat and Skip/Next/Finish, the answer flashes and
/// sounds, the automatic move to the next question, the result with the score, the settings and the exit. The
/// module owns the questions and reports every answer here; the frame raises its four events back to it.
/// </summary>
public sealed class PracticeController : Behaviour
{
    public Definitions.ExecutionStatus status;
    public int TaskCount;
    public int CurrentTaskIndex;
    public int CorrectAnswerCount;
    public int BestScore;

    public event Action? SkipButtonPushedEvent;
    public event Action? RepeatButtonPushedEvent;
    public event Action? MoveToNextQuestionEvent;
    public event Action? ExitButtonPushedEvent;

    public Label? taskText;
    public Button? RepeatButton;
    public Button? SkipButton;
    public Image? CorrectNotificationPanel;
    public Image? WrongAnswerNotificationPanel;
    public Node? SliderTimer;
    public Node? ClickBlockPanel;
    public Node? ResultPanel;
    public Label? CorrectAnswerText;
    public Label? WrongAnswerText;
    public Label? TotalScoreText;
    public Node? SettingsPanel;
    public Toggle? moveWhenCorrectToggle;
    public Toggle? moveWhenWrongToggle;
    /// <summary>The fill of the bar of questions done, scaled on x.</summary>
    public Node? TaskProgress;

    /// <summary>How long a press may last and still count as a tap that ends the countdown.</summary>
    public const float ShortPressSeconds = 0.1f;

    private bool _subscribed;
    private Routine? _countdown;
    private Routine? _exitQuestion;

    protected override void OnShown()
    {
        _subscribed = PanelBack.Subscribe(backButtonPushed);
        SkipButtonPushedEvent = null;
        RepeatButtonPushedEvent = null;
        MoveToNextQuestionEvent = null;
        ExitButtonPushedEvent = null;
        SetSkipLabel(AST.Skip);
        status = Definitions.ExecutionStatus.Contuniation;
        BestScore = 0;
        CurrentTaskIndex = 1;
        CorrectAnswerCount = 0;
    }

    protected override void OnHidden()
    {
        if (_subscribed) PanelBack.Unsubscribe(backButtonPushed);
        _subscribed = false;
    }

    protected override void OnRemoved() => FrequentFunctions.enableAllCanvases();

    public void Initialize(object level)
    {
        if (level is LevelDesigner record) TaskCount = record.TaskCount;
        RefreshCounter();
    }

    private void RefreshCounter()
    {
        if (taskText != null)
            taskText.Text = CurrentTaskIndex.ToString(CultureInfo.InvariantCulture) + "/" + TaskCount.ToString(CultureInfo.InvariantCulture);
        ShowProgress(TaskCount > 0 ? (CurrentTaskIndex - 1f) / TaskCount : 0);
    }

    private void ShowProgress(float share)
    {
        if (TaskProgress != null) TaskProgress.LocalScale = new System.Numerics.Vector3(Math.Clamp(share, 0, 1), 1, 1);
    }

    private void SetSkipLabel(AST key)
    {
        var text = SkipButton?.Node.Child("Text");
        if (text == null) return;
        var tc = text.Get<TextController>() ?? text.Add<TextController>();
        tc._type = key;
        tc.updateText();
    }

    /// <summary>The label's text key, for the screens and tests that read it back.</summary>
    public AST SkipLabel => SkipButton?.Node.Child("Text")?.Get<TextController>()?._type ?? AST.Skip;

    /// <summary>True while the automatic move to the next question runs.</summary>
    public bool IsCountingDown => _countdown is { Done: false };

    public bool IsResultShown => ResultPanel != null && ResultPanel.ActiveSelf;

    /// <summary>Questions are being asked: leaving now ends the practice without a score.</summary>
    public bool IsRunning => IsAlive && !Node.IsDestroyPending && !IsResultShown && status == Definitions.ExecutionStatus.Contuniation;

    // ---- the buttons ----

    public void skipButtonPushed()
    {
        SetSkipLabel(AST.Skip);
        CurrentTaskIndex++;
        if (CurrentTaskIndex == TaskCount) SetSkipLabel(AST.Finish);
        if (CurrentTaskIndex > TaskCount)
        {
            StartResultProcess();
            return;
        }
        SkipButtonPushedEvent?.Invoke();
        RefreshCounter();
    }

    public void repeatButtonPushed() => RepeatButtonPushedEvent?.Invoke();

    public void repeatPracticeButtonPushed()
    {
        CurrentTaskIndex = 0;
        CorrectAnswerCount = 0;
        ResultPanel?.SetActive(false);
        skipButtonPushed();
    }

    // ---- answers from the module ----

    public void CorrectAnswerPushed(bool isFirstAnswer)
    {
        if (isFirstAnswer)
        {
            PlayerController.Instance?.playNotesInSequence(new List<Note> { new(14, 2), new(17, 2) }, 0.06f, 0.1f);
            CorrectAnswerCount++;
        }
        if (UserPrefsController.PracticePanelSettings.isAutomaticallyPassNextQuestionWhenTheAnswerIsCorrect) StartCountdown();
        else SetNextOrFinishLabel();
        Flash(CorrectNotificationPanel);
    }

    public void WrongAnswerPushed()
    {
        if (UserPrefsController.PracticePanelSettings.isAutomaticallyPassNextQuestionWhenTheAnswerIsWrong)
        {
            StartCountdown();
            PlayerController.Instance?.playNotesInSequence(new List<Note> { new(-16, 0), new(-16, -1) }, 0.07f, 0.1f);
        }
        else SetNextOrFinishLabel();
        Flash(WrongAnswerNotificationPanel);
    }

    private void SetNextOrFinishLabel()
    {
        if (CurrentTaskIndex < TaskCount) SetSkipLabel(AST.Next);
        else if (CurrentTaskIndex == TaskCount) SetSkipLabel(AST.Finish);
    }

    /// <summary>Shows the flash at alpha 0.35 and lets it fade out; it stays shown, transparent, until the next one.</summary>
    private static void Flash(Image? panel)
    {
        if (panel == null) return;
        panel.Node.SetActive(true);
        panel.Node.Get<FadeController>()?.stopFadeAndChangeAllColorsToTargetAlpha();
        panel.Color = panel.Color.WithAlpha(0.35f);
        panel.Node.Add<FadeController>().fadeImageToZero(0.8f);
    }

    // ---- the automatic move to the next question ----

    private void StartCountdown()
    {
        // The click block makes a second countdown impossible from the screen; a module that reports twice gets one.
        if (IsCountingDown) return;
        _countdown = StartRoutine(nextQuestionProcessIenumerator());
    }

    public IEnumerator nextQuestionProcessIenumerator()
    {
        float duration = oConstants.PracticeModules.timeBetweenTwoPracticeQuestions;
        ClickBlockPanel?.SetActive(true);
        SliderTimer?.SetActive(true);
        SetInteractable(false);
        float remaining = duration;
        bool clicked = false;
        // The press that gave the answer (Enter, still down) is not a press on the countdown.
        bool answering = Input.AnyHeld;
        while (remaining > 0 && !clicked)
        {
            if (answering && !Input.AnyHeld) answering = false;
            if (!answering && Input.AnyHeld)
            {
                double downAt = Clock.Now;
                while (Input.AnyHeld) yield return null;
                if (Clock.Now - downAt < ShortPressSeconds) clicked = true;
            }
            ScaleBar(remaining / duration);
            remaining -= Clock.FrameDelta;
            yield return null;
        }
        ScaleBar(0);
        SetSkipLabel(AST.Skip);
        ClickBlockPanel?.SetActive(false);
        CurrentTaskIndex++;
        if (CurrentTaskIndex > TaskCount) StartResultProcess();
        else
        {
            MoveToNextQuestionEvent?.Invoke();
            RefreshCounter();
        }
        yield return Wait.Seconds(0.2);
        SetInteractable(true);
    }

    private void ScaleBar(float share)
    {
        if (SliderTimer != null) SliderTimer.LocalScale = new System.Numerics.Vector3(Math.Max(share, 0), 1, 1);
    }

    private void SetInteractable(bool on)
    {
        if (RepeatButton != null) RepeatButton.Interactable = on;
        if (SkipButton != null) SkipButton.Interactable = on;
    }

    // ---- the result ----

    /// <summary>The score of R right first answers out of T questions, in single precision as the frame shows it.</summary>
    public static int Score(int taskCount, int correctCount) =>
        (int)MathF.Ceiling(100f / ((float)taskCount / (float)correctCount));

    public void StartResultProcess()
    {
        ResultPanel?.SetActive(true);
        ShowProgress(1);
        if (CorrectAnswerText != null) CorrectAnswerText.Text = CorrectAnswerCount.ToString(CultureInfo.InvariantCulture);
        if (WrongAnswerText != null) WrongAnswerText.Text = (TaskCount - CorrectAnswerCount).ToString(CultureInfo.InvariantCulture);
        int score = Score(TaskCount, CorrectAnswerCount);
        if (TotalScoreText != null) TotalScoreText.Text = score.ToString(CultureInfo.InvariantCulture);
        if (BestScore < score) BestScore = score;
    }

    // ---- leaving ----

    public void exitButtonPushed()
    {
        if (_exitQuestion is { Done: false }) return;
        _exitQuestion = StartRoutine(exitButtonIenumerator());
    }

    public IEnumerator exitButtonIenumerator()
    {
        var question = FrequentFunctions.showYesNoButtonNotificationPanel(AST.DoYouWantToExit);
        yield return PanelWait.Answer(question);
        if (question?.status != Definitions.NotificationStatus.Yes) yield break;
        PlayerController.Instance?.stopPlaying();
        Close();
    }

    private void Close()
    {
        if (Node.IsDestroyPending) return;
        status = Definitions.ExecutionStatus.Succeed;
        StopAllRoutines();
        ExitButtonPushedEvent?.Invoke();
        Node.Destroy();
    }

    /// <summary>The result card's Exit: the run is over, so the frame closes without a question.</summary>
    public void resultExitButtonPushed() => Close();

    public void backButtonPushed()
    {
        if (!FrequentFunctions.IsThisCanvasTheFrontMost(Node.Get<Canvas>())) return;
        if (IsResultShown) Close();
        else if (SettingsPanel != null && SettingsPanel.ActiveSelf) SettingsPanel.SetActive(false);
        else exitButtonPushed();
    }

    // ---- settings ----

    public void SettingsButtonPushed()
    {
        SettingsPanel?.SetActive(true);
        moveWhenCorrectToggle?.SetWithoutNotify(UserPrefsController.PracticePanelSettings.isAutomaticallyPassNextQuestionWhenTheAnswerIsCorrect);
        moveWhenWrongToggle?.SetWithoutNotify(UserPrefsController.PracticePanelSettings.isAutomaticallyPassNextQuestionWhenTheAnswerIsWrong);
    }

    public void SettingsCloseButtonPushed() => SettingsPanel?.SetActive(false);

    public void AutomaticallyMoveNextQuestionWhenCorrectTogglePushed()
    {
        if (moveWhenCorrectToggle != null)
            UserPrefsController.PracticePanelSettings.isAutomaticallyPassNextQuestionWhenTheAnswerIsCorrect = moveWhenCorrectToggle.IsOn;
    }

    public void AutomaticallyMoveNextQuestionWhenWrongTogglePushed()
    {
        if (moveWhenWrongToggle != null)
            UserPrefsController.PracticePanelSettings.isAutomaticallyPassNextQuestionWhenTheAnswerIsWrong = moveWhenWrongToggle.IsOn;
    }
}
