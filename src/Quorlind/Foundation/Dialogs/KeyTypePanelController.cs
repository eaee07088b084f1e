/*
 * Holds a signed count of accidentals and a mode flag, and repaints the signature image, the mode
 * buttons and the key name from them after each change. Initialize sets the state and must run
 * first; each button handler then changes one field and calls updatePanel, and the two step
 * handlers also refresh which step buttons can be pressed. The status that an opener waits on
 * lives in the base class.
 */
using Quorlind.Engine;
using Quorlind.Engine.Ui;

namespace Quorlind;

/// <summary>The key picker: a key signature stepped from 7 flats to 7 sharps, and a mode.</summary>
public sealed class KeyTypePanelController : ExecutionStatusPanel
{
    public Label? HeaderText;
    public Label? KeyText;
    public Image? KeyImage;
    public Button? MajorButton;
    public Button? MinorButton;
    public Button? PlusButton;
    public Button? MinusButton;
    public int currentSelectedModifier;
    public bool isMajor;
    public Definitions.ClefType keyType;

    public void Initialize(string _header, int _modifierCount, bool _isMajor, Definitions.ClefType _keyType)
    {
        if (HeaderText != null) HeaderText.Text = _header ?? "";
        currentSelectedModifier = _modifierCount;
        isMajor = _isMajor;
        keyType = _keyType;
        updatePanel();
        initializeButtonInteractable();
    }

    protected override bool EnterConfirms => true;

    public void updatePanel()
    {
        PickerLook.ShowSignature(KeyImage, currentSelectedModifier, keyType);
        if (isMajor) PickerLook.MarkChoice(MajorButton, MinorButton);
        else PickerLook.MarkChoice(MinorButton, MajorButton);
        // Initialize stores its count unchecked, so a count outside -7 to 7 gets a blank name
        // instead of a lookup.
        if (KeyText != null)
            KeyText.Text = currentSelectedModifier is >= -7 and <= 7
                ? oConstants.KeyProperties.GiveKeyStringViaModifierAndIsMajor(currentSelectedModifier, isMajor)
                : "";
    }

    public void plusButtonPushed()
    {
        // A count of 6 passes and becomes 7; 7 fails and stays.
        if (currentSelectedModifier <= 6) currentSelectedModifier++;
        updatePanel();
        initializeButtonInteractable();
    }

    public void minusButtonPushed()
    {
        if (currentSelectedModifier >= -6) currentSelectedModifier--;
        updatePanel();
        initializeButtonInteractable();
    }

    public void initializeButtonInteractable()
    {
        if (PlusButton != null) PlusButton.Interactable = currentSelectedModifier != 7;
        if (MinusButton != null) MinusButton.Interactable = currentSelectedModifier != -7;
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
}
