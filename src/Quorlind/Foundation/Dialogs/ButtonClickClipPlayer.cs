using System.Collections;
using Quorlind.Engine;
using Quorlind.Engine.Ui;

namespace Quorlind;

// Like the other click players, it adds one listener of its own while shown and, when hidden, removes that
// one only: listeners that screens add to the same control keep working.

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
