/*
 * Steps CurrentValue by one within minValue and maxValue, and shows it in a label. Initialize
 * stores the value and the bounds and must run before the buttons are used; each press then tests
 * the bound, rewrites the label and refreshes which buttons can be pressed.
 */
using System.Globalization;
using Quorlind.Engine;
using Quorlind.Engine.Ui;

namespace Quorlind;

/// <summary>The number picker: a whole number stepped with plus and minus between inclusive bounds.</summary>
public sealed class NumberTypePanelController : ExecutionStatusPanel
{
    public Label? headerText;
    public Label? valueText;
    public Button? plusButton;
    public Button? minusButton;
    public int minValue;
    public int maxValue;
    public int CurrentValue;

    public void Initialize(string _header, int _currentValue, int _minValue, int _maxValue)
    {
        status = Definitions.ExecutionStatus.Contuniation;
        if (headerText != null) headerText.Text = _header ?? "";
        CurrentValue = _currentValue;
        ShowValue();
        minValue = _minValue;
        maxValue = _maxValue;
        // Comes after both bounds are stored, since it compares the value with them.
        initializeButtonsInteractable();
    }

    protected override bool EnterConfirms => true;

    public void plusButtonPushed()
    {
        // With a maximum of 10, 9 becomes 10 and 10 stays.
        if (CurrentValue + 1 <= maxValue) CurrentValue++;
        ShowValue();
        initializeButtonsInteractable();
    }

    public void minusButtonPushed()
    {
        if (CurrentValue - 1 >= minValue) CurrentValue--;
        ShowValue();
        initializeButtonsInteractable();
    }

    public void initializeButtonsInteractable()
    {
        bool atMax = CurrentValue == maxValue;
        if (plusButton != null) plusButton.Interactable = !atMax;
        if (minusButton != null) minusButton.Interactable = atMax || CurrentValue != minValue;
    }

    private void ShowValue()
    {
        // The invariant culture keeps the minus sign the same whatever the system's language.
        if (valueText != null) valueText.Text = CurrentValue.ToString(CultureInfo.InvariantCulture);
    }
}
