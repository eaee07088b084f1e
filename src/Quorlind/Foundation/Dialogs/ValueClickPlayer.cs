using System.Collections;
using Quorlind.Engine;
using Quorlind.Engine.Ui;

namespace Quorlind;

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
