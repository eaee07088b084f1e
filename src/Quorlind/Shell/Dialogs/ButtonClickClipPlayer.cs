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
