using System.Collections;
using Quorlind.Engine;
using Quorlind.Engine.Ui;

namespace Quorlind;

// The click players give a control the click sound while it is shown. Each adds one listener of its own and,
// when hidden, removes that one only: listeners that screens add to the same control keep working.

/// <summary>Clicks when its button is pressed.</summary>
public sealed class ButtonClickClipPlayer : Behaviour
{
    private Action? _listener;
    private Button? _button;

    protected override void OnShown()
    {
        _button = Node.Get<Button>();
        if (_button == null) return;
        _listener ??= buttonClick;
        _button.Clicked.Remove(_listener);
        _button.Clicked.Add(_listener);
    }

    protected override void OnHidden()
    {
        if (_button != null && _listener != null) _button.Clicked.Remove(_listener);
    }

    public void buttonClick() => FrequentFunctions.playButtonClickClip();
}

/// <summary>
/// The base of the value-change players: the listener is added a frame after the control is shown, so values a
/// screen sets while it builds itself make no sound.
/// </summary>
public abstract class ValueClickPlayer<TControl, TValue> : Behaviour where TControl : Component
{
    private Action<TValue>? _listener;
    private TControl? _control;
    private Routine? _pending;

    private protected abstract UiEvent<TValue> EventOf(TControl control);

    protected override void OnShown()
    {
        _control = Node.Get<TControl>();
        if (_control == null) return;
        _pending = StartRoutine(AddNextFrame());
    }

    private IEnumerator AddNextFrame()
    {
        yield return null;
        if (_control == null || !_control.Exists()) yield break;
        _listener ??= _ => FrequentFunctions.playButtonClickClip();
        var ev = EventOf(_control);
        ev.Remove(_listener);
        ev.Add(_listener);
    }

    protected override void OnHidden()
    {
        StopRoutine(_pending);
        _pending = null;
        if (_control != null && _listener != null) EventOf(_control).Remove(_listener);
    }
}

/// <summary>Clicks when its dropdown's choice changes.</summary>
public sealed class DropDownClickPlayer : ValueClickPlayer<Dropdown, int>
{
    private protected override UiEvent<int> EventOf(Dropdown control) => control.Changed;
    public void toggleClick() => FrequentFunctions.playButtonClickClip();
}

/// <summary>Clicks when its slider's value changes.</summary>
public sealed class SliderClickClipPlayer : ValueClickPlayer<Slider, float>
{
    private protected override UiEvent<float> EventOf(Slider control) => control.Changed;
    public void sliderClick() => FrequentFunctions.playButtonClickClip();
}

/// <summary>Clicks when its toggle is switched.</summary>
public sealed class ToggleClickPlayer : ValueClickPlayer<Toggle, bool>
{
    private protected override UiEvent<bool> EventOf(Toggle control) => control.Changed;
    public void toggleClick() => FrequentFunctions.playButtonClickClip();
}
