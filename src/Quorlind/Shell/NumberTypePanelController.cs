using System.Globalization;
using Quorlind.Engine;
using Quorlind.Engine.Ui;

namespace Quorlind;

/// <summary>The number picker: a whole number stepped with plus and minus between inclusive bounds.</summary>
public sealed class NumberTypePanelController : Behaviour
{
    public Definitions.ExecutionStatus status;
    public Label? headerText;
    public Label? valueText;
    public Button? plusButton;
    public Button? minusButton;
    public int minValue;
    public int maxValue;
    public int CurrentValue;

    private bool _subscribed;

    protected override void OnShown() => _subscribed = PanelBack.Subscribe(backButtonPushed);

    protected override void OnHidden()
    {
        if (_subscribed) PanelBack.Unsubscribe(backButtonPushed);
        _subscribed = false;
    }

    public void Initialize(string _header, int _currentValue, int _minValue, int _maxValue)
    {
        status = Definitions.ExecutionStatus.Contuniation;
        if (headerText != null) headerText.Text = _header ?? "";
        CurrentValue = _currentValue;
        ShowValue();
        minValue = _minValue;
        maxValue = _maxValue;
        initializeButtonsInteractable();
    }

    public void plusButtonPushed()
    {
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

    public void okButtonPushed()
    {
        if (Node.IsDestroyPending) return;
        status = Definitions.ExecutionStatus.Succeed;
        Node.Destroy();
    }

    public void exitButtonPushed()
    {
        if (Node.IsDestroyPending) return;
        status = Definitions.ExecutionStatus.Failed;
        Node.Destroy();
    }

    public void backButtonPushed()
    {
        if (FrequentFunctions.IsThisCanvasTheFrontMost(Node.Get<Canvas>())) exitButtonPushed();
    }

    private void ShowValue()
    {
        if (valueText != null) valueText.Text = CurrentValue.ToString(CultureInfo.InvariantCulture);
    }
}
