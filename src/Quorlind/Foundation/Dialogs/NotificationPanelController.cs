using System.Collections;
using Quorlind.Engine;
using Quorlind.Engine.Rendering;
using Quorlind.Engine.Ui;

namespace Quorlind;

/// <summary>
/// The message panel: one text with OK, with Yes and No, or with no button for a fixed time. The opener polls
/// <see cref="status"/>; a timed panel closes itself without setting it.
/// </summary>
public sealed class NotificationPanelController : Behaviour
{
    public Definitions.NotificationStatus status;
    public Node? okButton;
    public Node? noButton;
    public Node? yesButton;
    public Color GreenColor;
    public Color RedColor;
    public Image? noButtonPanelPassIndicator;
    public Toggle? isDontShowAgainCheckedToggle;
    public Label? messageText;

    /// <summary>
    /// Set by an opener whose question has a third answer, turning back: the back event (Escape, a tap beside the
    /// card) then closes the panel with no answer (<see cref="Definitions.NotificationStatus.Null"/>) instead of No.
    /// </summary>
    public bool backTurnsBack;

    private bool _subscribed;

    public bool isToggleChecked => isDontShowAgainCheckedToggle != null && isDontShowAgainCheckedToggle.IsOn;

    protected override void OnShown()
    {
        status = Definitions.NotificationStatus.Null;
        // The indicator colours follow the theme in force when the panel opens.
        GreenColor = ResourcesController.Colors.ColorViaColorMode(Definitions.ColorMode.Green);
        RedColor = ResourcesController.Colors.ColorViaColorMode(Definitions.ColorMode.Red);
        SetButtons(false, false, false);
        _subscribed = PanelBack.Subscribe(backButtonPushed);
    }

    protected override void OnHidden()
    {
        if (_subscribed) PanelBack.Unsubscribe(backButtonPushed);
        _subscribed = false;
    }

    // Enter gives the confirming answer where the panel has one; Escape is the back event (No).
    protected override void OnFrame()
    {
        if (!DialogKeys.Enter(this)) return;
        if (okButton is { ActiveSelf: true }) okButtonPushed();
        else if (yesButton is { ActiveSelf: true }) yesButtonPushed();
    }

    public void createSimpleOkButtonPanel(string message)
    {
        SetButtons(ok: true, no: false, yes: false);
        SetMessage(message);
        ShowIndicator(false);
    }

    public void createYesNoButtonPanel(string message)
    {
        SetButtons(ok: false, no: true, yes: true);
        SetMessage(message);
        ShowIndicator(false);
    }

    /// <summary>Names the two answers of a Yes/No question by what they do.</summary>
    public void SetAnswerTexts(Definitions.AllStringTypes yes, Definitions.AllStringTypes no)
    {
        Relabel(yesButton, yes);
        Relabel(noButton, no);
    }

    private static void Relabel(Node? button, Definitions.AllStringTypes key)
    {
        var text = button?.Child("Text");
        if (text == null) return;
        if (text.Get<TextController>() is { } controller)
        {
            controller._type = key;
            controller.updateText();
        }
        else if (text.Get<Label>() is { } label) label.Text = DictionaryController.trsViaAST(key);
    }

    public void createTimedOutNoButtonPanel(string message, float timeForDestroy, bool canUserPass)
    {
        SetButtons(false, false, false);
        SetMessage(message);
        Node.Destroy(Math.Max(0, timeForDestroy));
        ShowIndicator(true);
        if (noButtonPanelPassIndicator != null) noButtonPanelPassIndicator.Color = canUserPass ? GreenColor : RedColor;
        if (canUserPass) StartRoutine(PassCheck());
    }

    // The press that opened the panel does not count; a press from the next frame on passes it.
    private IEnumerator PassCheck()
    {
        yield return null;
        while (true)
        {
            if (Input.AnyPressed)
            {
                status = Definitions.NotificationStatus.Ok;
                Node.Destroy();
                yield break;
            }
            yield return null;
        }
    }

    public void okButtonPushed() => Close(Definitions.NotificationStatus.Ok);
    public void yesButtonPushed() => Close(Definitions.NotificationStatus.Yes);
    public void noButtonPushed() => Close(Definitions.NotificationStatus.No);

    public void backButtonPushed()
    {
        if (!FrequentFunctions.IsThisCanvasTheFrontMost(Node.Get<Canvas>())) return;
        Close(backTurnsBack ? Definitions.NotificationStatus.Null : Definitions.NotificationStatus.No);
    }

    private void Close(Definitions.NotificationStatus result)
    {
        if (Node.IsDestroyPending) return;   // a second press in the closing frame keeps the first result
        status = result;
        StopAllRoutines();
        Node.Destroy();
    }

    private void SetButtons(bool ok, bool no, bool yes)
    {
        okButton?.SetActive(ok);
        noButton?.SetActive(no);
        yesButton?.SetActive(yes);
    }

    private void SetMessage(string message)
    {
        if (messageText != null) messageText.Text = message ?? "";
    }

    private void ShowIndicator(bool on)
    {
        if (noButtonPanelPassIndicator != null) noButtonPanelPassIndicator.Node.SetActive(on);
    }
}

/// <summary>Subscribes a panel's back handler to the root's back event.</summary>
internal static class PanelBack
{
    public static bool Subscribe(Action handler)
    {
        var root = ProgramController.Instance;
        if (root == null) return false;
        root.BackButtonPushedEvent -= handler;
        root.BackButtonPushedEvent += handler;
        return true;
    }

    public static void Unsubscribe(Action handler)
    {
        var root = ProgramController.Instance;
        if (root != null) root.BackButtonPushedEvent -= handler;
    }
}
