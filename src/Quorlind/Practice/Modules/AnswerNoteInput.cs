using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Rendering;
using Quorlind.Engine.Ui;

namespace Quorlind;

/// <summary>
/// The ways a desktop user moves the answer note of a construct module besides the notation slider: Up and Down,
/// the mouse wheel over the staff, and dragging the note itself on the staff (a step for every half staff space
/// moved); keypad plus and minus (or a typed "+", "#" or "-") change its accidental a step, Enter submits, and
/// Right and Left add and take away a note where the module has more than one. Nothing acts while a dialog, the
/// frame's countdown, its settings or its result lies over the module.
/// </summary>
public sealed class AnswerNoteInput : Behaviour
{
    public PracticeController? Frame;
    public NotationSliderController? Slider;
    /// <summary>The staff the note stands on (its fit gives the band of the screen it fills).</summary>
    public Node? Staves;
    /// <summary>The head of the note that moves; null while there is none.</summary>
    public Func<Node?> Head = () => null;
    public Action<int> Step = _ => { };
    public Action AccidentalChanged = () => { };
    public Action Submit = () => { };
    public Action? Add, Remove;
    /// <summary>False while the module shows something else over its question (its tour).</summary>
    public Func<bool> Open = () => true;

    /// <summary>A drag of the note under way: where it began and how many steps it has moved the note.</summary>
    private (bool On, float StartY, int Steps) _drag;

    protected override void OnFrame()
    {
        if (!Free())
        {
            _drag = default;
            return;
        }
        Keys();
        Wheel();
        Drag();
    }

    private bool Free() =>
        Open() && DialogKeys.Reach(this) && Frame is { IsRunning: true, IsCountingDown: false } frame &&
        !(frame.SettingsPanel is { ActiveSelf: true });

    private void Keys()
    {
        if (Input.KeyPressed(Key.Up)) Step(+1);
        if (Input.KeyPressed(Key.Down)) Step(-1);
        if (Input.KeyPressed(Key.Right)) Add?.Invoke();
        if (Input.KeyPressed(Key.Left)) Remove?.Invoke();
        string typed = Input.TextTyped;
        // The keypad's keys also type their sign: either counts once.
        if (Input.KeyPressed(Key.KeypadPlus) || typed.Contains('+') || typed.Contains('#')) ChangeAccidental(+1);
        if (Input.KeyPressed(Key.KeypadMinus) || typed.Contains('-')) ChangeAccidental(-1);
        if (Input.KeyPressed(Key.Return) || Input.KeyPressed(Key.KeypadEnter)) Submit();
    }

    private void ChangeAccidental(int by)
    {
        if (Slider == null) return;
        int next = Math.Clamp(Slider.currentSelectedModifier + by, -2, 2);
        if (next == Slider.currentSelectedModifier) return;
        Slider.currentSelectedModifier = next;
        Slider.ShowChoice();
        AccidentalChanged();
    }

    private void Wheel()
    {
        float notches = Input.Wheel.Y;
        if (notches == 0 || !OnStaff(Input.MousePosition)) return;
        Step(notches > 0 ? +1 : -1);
    }

    private void Drag()
    {
        var touches = Input.Touches;
        if (touches.Count == 0)
        {
            _drag = default;
            return;
        }
        var t = touches[0];
        if (t.Phase == TouchPhase.Began)
        {
            _drag = OnStaff(t.Position) && NearHead(t.Position) ? (true, t.Position.Y, 0) : default;
            return;
        }
        if (!_drag.On || StepPixels() is not { } step) return;
        int steps = (int)MathF.Round((t.Position.Y - _drag.StartY) / step);
        if (steps == _drag.Steps) return;
        int by = steps - _drag.Steps;
        _drag.Steps = steps;
        for (int i = 0; i < Math.Abs(by); i++) Step(Math.Sign(by));
    }

    /// <summary>Pixels between two neighbouring staff positions (half a staff space).</summary>
    private static float? StepPixels()
    {
        var camera = Camera2D.Main;
        if (camera == null) return null;
        float px = oConstants.NotationStuff.NoteYLength * 0.5f * camera.PixelsPerUnit;
        return px > 0.5f ? px : null;
    }

    /// <summary>Within the staff's band of the screen, with no control (nor a panel over the module) under the point.</summary>
    private bool OnStaff(Vector2 p)
    {
        if (Staves?.Get<PracticeStaffFit>() is not { } fit) return false;
        var (fromX, toX, fromY, toY) = fit.Band;
        float x = p.X / Math.Max(1, Screen.Width), y = p.Y / Math.Max(1, Screen.Height);
        if (x < fromX || x > toX || y < fromY || y > toY) return false;
        var hits = Gui.HitTest(p);
        if (hits.Count == 0) return true;
        for (var n = hits[0].Node; n != null; n = n.Parent)
            if (n.Get<Selectable>() != null) return false;
        var canvas = hits[0].Canvas;
        return canvas.Node == Node || (Frame != null && canvas.Node == Frame.Node);
    }

    /// <summary>Close enough to the moving note's head to take hold of it: three staff steps either way.</summary>
    private bool NearHead(Vector2 p)
    {
        if (Head() is not { } head || !head.Exists() || Camera2D.Main is not { } camera || StepPixels() is not { } step) return false;
        var at = camera.WorldToScreen(head.Position);
        return Math.Abs(p.X - at.X) <= 4 * step && Math.Abs(p.Y - at.Y) <= 3 * step;
    }
}
