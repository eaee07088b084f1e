using System.Numerics;

namespace Quorlind.Engine.Ui;

/// <summary>An on/off switch; Changed fires on every real change, also when code sets IsOn.</summary>
public sealed class Toggle : Selectable
{
    [Kept] private bool _isOn;
    [Kept] private Graphic? _check;

    [field: Kept] public UiEvent<bool> Changed { get; private set; } = new();

    /// <summary>The mark shown while on.</summary>
    public Graphic? Check
    {
        get => _check;
        set { _check = value; Refresh(); }
    }

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            Refresh();
            Changed.Invoke(value);
        }
    }

    /// <summary>Sets the state without raising Changed (building templates).</summary>
    public void SetWithoutNotify(bool on) { _isOn = on; Refresh(); }

    private void Refresh() { if (_check != null) _check.Suppressed = !_isOn; }

    internal override void Click() => IsOn = !IsOn;
}
