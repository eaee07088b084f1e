/*
 * Lets a student choose a key with a slider for the signature and two buttons for the mode, and
 * builds the card that holds them. The slider's count and isMajor together give CurrentKey, which
 * updatePanel then paints; ChangeKey goes the other way and sets flag and slider from a given key.
 * OK and exit record their result in status, which the embedding screen can read.
 * KeyTypeV2Template.Build creates the nodes, fills the controller's fields and binds the slider,
 * mode, OK and exit handlers, and Initialize must follow to set the key and hide the optional
 * parts.
 */
using Quorlind.Engine;
using System.Numerics;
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
        // Undoes only a subscription that Initialize made; clearing the flag makes a second hide
        // do nothing.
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
        // Set before the slider is moved below, because a change of its value can run
        // onSliderValueChange, which combines the slider's count with this flag.
        isMajor = oConstants.KeyProperties.MajorMinorViaKey[_key];
        // The back event and the exit button go together: without the button the picker does not
        // listen for back at all. Subscribe returns false when there is no ProgramController, and
        // the flag then stays false.
        if (isExitButtonEnabled) _backSubscribed = PanelBack.Subscribe(exitButtonPushed);
        else exitButton?.SetActive(false);
        if (!isBackGroundTransparentPanelEnabled && backGroundTransparentImage != null) backGroundTransparentImage.Enabled = false;
        if (!_isInfoPanelEnabled) InfoPanel?.SetActive(false);
        if (slider != null) slider.Value = oConstants.KeyProperties.GiveModifierViaKey(_key);
        updatePanel();
    }

    /// <summary>
    /// The slider's position wins over CurrentKey when there is a slider. Rounding before the cast
    /// matters because a cast cuts towards zero: -2.9998 would become -2, while rounding gives -3.
    /// </summary>
    private int SliderCount => slider == null ? oConstants.KeyProperties.GiveModifierViaKey(CurrentKey) : (int)MathF.Round(slider.Value);

    public void onSliderValueChange()
    {
        // The mode flag is kept, so sliding moves from major key to major key, or from minor to
        // minor.
        CurrentKey = oConstants.KeyProperties.GiveKeyViaModifierAndIsMajor(SliderCount, isMajor);
        updatePanel();
    }

    public void MajorButtonPushed()
    {
        isMajor = true;
        // The count does not move, so the press goes to the major key with the same signature: at
        // 0, from A minor to C major. Without a slider the count is read from the old CurrentKey
        // before it is replaced.
        CurrentKey = oConstants.KeyProperties.GiveKeyViaModifierAndIsMajor(SliderCount, isMajor);
        updatePanel();
    }

    public void MinorButtonPushed()
    {
        isMajor = false;
        CurrentKey = oConstants.KeyProperties.GiveKeyViaModifierAndIsMajor(SliderCount, isMajor);
        updatePanel();
    }

    /// <summary>
    /// Paints from two sources: the mode and the name come from CurrentKey, the signature from
    /// SliderCount. Callers therefore bring both into line before calling it.
    /// </summary>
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
        // Kept in step with the key so that a later slide stays in the new key's mode.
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
        // Without the flag the picker stays on the screen with its status already Succeed, and the
        // embedding screen decides when it goes.
        if (DestroyAfterOkButtonPushed) Node.Destroy();
    }

    public void exitButtonPushed()
    {
        // After an OK that destroys the picker, a back press in the same frame must not turn
        // Succeed into Failed.
        if (Node.IsDestroyPending) return;
        status = Definitions.ExecutionStatus.Failed;
        Node.Destroy();
    }

    public void EnableAllButtons()
    {
        // The list is gathered once, in OnCreated, so a button destroyed since then has to be
        // skipped.
        foreach (var b in AllButtons) if (b.Exists()) b.Interactable = true;
    }

    public void DisableAllButtons()
    {
        foreach (var b in AllButtons) if (b.Exists()) b.Interactable = false;
    }

    /// <summary>
    /// Hides the button only; isMajor and CurrentKey stay as they are.
    /// </summary>
    public void DisableMajorButton() => MajorButton?.Node.SetActive(false);

    public void DisableMinorButton() => MinorButton?.Node.SetActive(false);
}

/// <summary>
/// The embedded key picker's template: a card at the bottom of the screen with an information line, the key,
/// a signature slider, the two modes, the screen's stop button and OK.
/// </summary>
internal static class KeyTypeV2Template
{
    public static Node Build()
    {
        var root = DialogBuild.Canvas("KeyTypeV2", DialogTemplates.EmbeddedPickerOrder, FrequentFunctions.NonSensitiveCanvasTag);
        // The controller is added before the controls because its methods are handed to them as
        // they are made.
        var c = root.Add<KeyTypeV2Controller>();
        var backdrop = UiBuild.Image(root, "BackGroundTransparentImage", stretch: true);
        DialogBuild.Role(backdrop.Node, Definitions.ColorMode.TransparentBackGroundPanel);
        c.backGroundTransparentImage = backdrop;

        const float pad = 32, gap = 16, row = DialogBuild.Row, keyRow = 160;
        // Four rows, the key row, four gaps and the padding at both ends: 288 plus four times
        // DialogBuild.Row. The steps of y below follow the same sequence, so a line added to the
        // card must be added in both places.
        float height = pad + row + gap + keyRow + gap + row + gap + row + gap + row + pad;
        var card = DialogBuild.Card(root, height, 984, UiBuild.Bottom, offsetY: 96).Node;
        float y = pad;

        var info = UiBuild.Image(card, "InfoPanel", radius: 24);
        var ir = DialogBuild.Across(info.Node, y, row);
        // Leaves 216 free at the right: 200 for the exit button and 16 for the gap.
        ir.OffsetMax = new Vector2(ir.OffsetMax.X - 216, ir.OffsetMax.Y);
        info.HitTarget = false;
        DialogBuild.Role(info.Node, Definitions.ColorMode.NonSelected);
        c.InfoPanel = info.Node;
        var infoText = DialogBuild.Text(info.Node, "InfoText", "-", DialogBuild.BodySize);
        RectLayout.Of(infoText.Node)!.OffsetMin = new Vector2(24, 0);
        RectLayout.Of(infoText.Node)!.OffsetMax = new Vector2(-24, 0);
        c.InfoText = infoText;

        var exit = DialogBuild.Button(card, "ExitButton", Definitions.AllStringTypes.Exit, c.exitButtonPushed, primary: false);
        var er = RectLayout.Of(exit.Node)!;
        // Anchor and pivot are both the top right corner, so the button keeps its distance from
        // that corner whatever the card's width. The offsets are negative because they lead left
        // and down from it.
        er.SetAnchors(new Vector2(1, 1), new Vector2(1, 1));
        er.Pivot = new Vector2(1, 1);
        er.SizeDelta = new Vector2(200, row);
        er.AnchoredPosition = new Vector2(-DialogBuild.Pad, -y);
        c.exitButton = exit.Node;
        y += row + gap;

        var image = DialogTemplates.SignatureImage(card, "KeySignatureImage", new Vector2(240, keyRow));
        DialogBuild.At(image.Node, -250, y, new Vector2(240, keyRow));
        c.KeySignatureImage = image;
        var keyText = DialogBuild.Text(card, "KeyText", "", DialogBuild.HeadingSize);
        DialogBuild.At(keyText.Node, 130, y, new Vector2(500, keyRow));
        c.KeyText = keyText;
        y += keyRow + gap;

        // The ends match the seven flats and seven sharps that a signature can have, and whole
        // steps keep each stop on a real signature.
        var slider = UiBuild.Slider(card, "Slider", -7, 7, 0, wholeNumbers: true);
        DialogBuild.Across(slider.Node, y, row);
        // The slider's parts are found by name, so renaming one in UiBuild.Slider makes these
        // lines fail on null.
        DialogBuild.Role(slider.Node.Child("Background")!, Definitions.ColorMode.SliderBackGround);
        DialogBuild.Role(slider.Node.Child("Fill Area")!.Child("Fill")!, Definitions.ColorMode.SliderFillArea);
        DialogBuild.Role(slider.Node.Child("Handle Slide Area")!.Child("Handle")!, Definitions.ColorMode.SliderHandle);
        slider.Changed.Bind(c.onSliderValueChange);
        // Must sit on the slider's own node, where it looks for its control. It starts listening a
        // frame after it is shown, so values set before then make no click.
        slider.Node.Add<SliderClickClipPlayer>();
        c.slider = slider;
        y += row + gap;

        (c.MajorButton, c.MinorButton) = DialogTemplates.ModeButtons(card, y, c.MajorButtonPushed, c.MinorButtonPushed);
        y += row + gap;

        // The screen that embeds the picker gives the stop button its action.
        var stop = DialogBuild.Button(card, "StopButton", "", null, primary: false);
        // Stop takes the left half and OK the right, each giving up 8 at the middle, which makes
        // the same 16 as gap.
        DialogBuild.Across(stop.Node, y, row, to: 0.5f, gapRight: 8);
        var square = UiBuild.Image(stop.Node, "StopIcon", anchor: UiBuild.Center, size: new Vector2(44, 44), radius: 6);
        square.HitTarget = false;
        DialogBuild.Role(square.Node, Definitions.ColorMode.Forward);
        c.stopButton = stop;
        var ok = DialogBuild.Button(card, "OkButton", Definitions.AllStringTypes.Ok, c.OkButtonPushed, primary: true);
        DialogBuild.Across(ok.Node, y, row, from: 0.5f, gapLeft: 8);
        c.OkButton = ok;
        return root;
    }
}
