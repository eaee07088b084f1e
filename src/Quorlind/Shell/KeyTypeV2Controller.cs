using Quorlind.Engine;
using Quorlind.Engine.Ui;

namespace Quorlind;

/// <summary>
/// The key picker embedded in the key-identification screens: a signature slider and two mode buttons. The
/// screen adds its own listeners to <see cref="OkButton"/> and <see cref="stopButton"/>; the picker reacts to the
/// back event only when its exit button is asked for.
/// </summary>
public sealed class KeyTypeV2Controller : Behaviour
{
    public Definitions.ExecutionStatus status;
    public Button? stopButton;
    public Image? backGroundTransparentImage;
    public Node? exitButton;
    public Image? KeySignatureImage;
    public Label? KeyText;
    public Button? MinorButton;
    public Button? MajorButton;
    public Node? InfoPanel;
    public Label? InfoText;
    public Slider? slider;
    public List<Button> AllButtons = new();
    public Button? OkButton;
    public bool DestroyAfterOkButtonPushed;
    public Definitions.Keys CurrentKey;
    public bool isMajor;

    private bool _backSubscribed;

    protected override void OnCreated()
    {
        status = Definitions.ExecutionStatus.Contuniation;
        AllButtons = Node.FindAll<Button>();
    }

    protected override void OnHidden()
    {
        if (exitButton != null && exitButton.ActiveSelf && _backSubscribed)
        {
            PanelBack.Unsubscribe(exitButtonPushed);
            _backSubscribed = false;
        }
    }

    public void Initialize(Definitions.Keys _key, bool isExitButtonEnabled, bool isBackGroundTransparentPanelEnabled,
                           bool _destroyAfterOkButtonPushed, bool _isInfoPanelEnabled)
    {
        DestroyAfterOkButtonPushed = _destroyAfterOkButtonPushed;
        CurrentKey = _key;
        isMajor = oConstants.KeyProperties.MajorMinorViaKey[_key];
        if (isExitButtonEnabled) _backSubscribed = PanelBack.Subscribe(exitButtonPushed);
        else exitButton?.SetActive(false);
        if (!isBackGroundTransparentPanelEnabled && backGroundTransparentImage != null) backGroundTransparentImage.Enabled = false;
        if (!_isInfoPanelEnabled) InfoPanel?.SetActive(false);
        if (slider != null) slider.Value = oConstants.KeyProperties.GiveModifierViaKey(_key);
        updatePanel();
    }

    private int SliderCount => slider == null ? oConstants.KeyProperties.GiveModifierViaKey(CurrentKey) : (int)MathF.Round(slider.Value);

    public void onSliderValueChange()
    {
        CurrentKey = oConstants.KeyProperties.GiveKeyViaModifierAndIsMajor(SliderCount, isMajor);
        updatePanel();
    }

    public void MajorButtonPushed()
    {
        isMajor = true;
        CurrentKey = oConstants.KeyProperties.GiveKeyViaModifierAndIsMajor(SliderCount, isMajor);
        updatePanel();
    }

    public void MinorButtonPushed()
    {
        isMajor = false;
        CurrentKey = oConstants.KeyProperties.GiveKeyViaModifierAndIsMajor(SliderCount, isMajor);
        updatePanel();
    }

    public void updatePanel()
    {
        if (oConstants.KeyProperties.MajorMinorViaKey[CurrentKey]) PickerLook.MarkChoice(MajorButton, MinorButton);
        else PickerLook.MarkChoice(MinorButton, MajorButton);
        PickerLook.ShowSignature(KeySignatureImage, SliderCount, Definitions.ClefType.SolClef);
        if (KeyText != null) KeyText.Text = oConstants.KeyProperties.GiveKeyStringViaKeys(CurrentKey);
    }

    public void ChangeKey(Definitions.Keys _key)
    {
        CurrentKey = _key;
        isMajor = oConstants.KeyProperties.MajorMinorViaKey[_key];
        // Without a change the slider stays silent, so the key is shown here in any case.
        if (slider != null) slider.SetWithoutNotify(oConstants.KeyProperties.GiveModifierViaKey(_key));
        updatePanel();
    }

    public void ChangeInfoText(string _text)
    {
        if (InfoText != null) InfoText.Text = _text ?? "";
    }

    public void OkButtonPushed()
    {
        status = Definitions.ExecutionStatus.Succeed;
        if (DestroyAfterOkButtonPushed) Node.Destroy();
    }

    public void exitButtonPushed()
    {
        if (Node.IsDestroyPending) return;
        status = Definitions.ExecutionStatus.Failed;
        Node.Destroy();
    }

    public void EnableAllButtons()
    {
        foreach (var b in AllButtons) if (b.Exists()) b.Interactable = true;
    }

    public void DisableAllButtons()
    {
        foreach (var b in AllButtons) if (b.Exists()) b.Interactable = false;
    }

    public void DisableMajorButton() => MajorButton?.Node.SetActive(false);

    public void DisableMinorButton() => MinorButton?.Node.SetActive(false);
}
