using System.Numerics;

namespace Quorlind.Engine;

/// <summary>
/// Input of one host. Backends queue raw events at any time; each frame takes a snapshot in which every key,
/// button and touch makes at most one transition, so a press and release in one frame show over two frames.
/// </summary>
public sealed class InputState
{
    private abstract record Ev;
    private sealed record KeyEv(Key Key, bool Down) : Ev;
    private sealed record ButtonEv(int Button, bool Down) : Ev;
    private sealed record MouseMoveEv(Vector2 Position) : Ev;
    private sealed record WheelEv(Vector2 Delta) : Ev;
    private sealed record TouchEv(int Id, Vector2 Position, TouchPhase Kind) : Ev;
    private sealed record TextEv(string Text) : Ev;
    private sealed record PasteEv(string Text) : Ev;

    private readonly EngineHost _host;
    private readonly object _gate = new();
    private List<Ev> _queue = new();

    private readonly HashSet<Key> _held = new(), _pressed = new(), _released = new();
    private readonly bool[] _buttonHeld = new bool[3], _buttonPressed = new bool[3], _buttonReleased = new bool[3];
    private readonly Dictionary<int, (Vector2 Pos, Vector2 Prev, TouchPhase Phase)> _touches = new();
    private readonly List<int> _touchOrder = new();
    private Touch[] _touchSnapshot = Array.Empty<Touch>();
    private Vector2 _mouse, _mousePrevFrame, _wheel;
    private string _text = "";
    private string _pasted = "";

    internal InputState(EngineHost host) { _host = host; }

    /// <summary>The left mouse button also shows as touch 0 (desktop: touch-only features work with a mouse).</summary>
    public bool MouseAsTouch { get; set; }

    // ---- queueing (any thread) ----

    public void QueueKey(Key key, bool down) => Enqueue(new KeyEv(key, down));
    public void QueueMouseButton(int button, bool down) { if (button is >= 0 and < 3) Enqueue(new ButtonEv(button, down)); }
    public void QueueMouseMove(Vector2 position) => Enqueue(new MouseMoveEv(position));
    public void QueueWheel(Vector2 delta) => Enqueue(new WheelEv(delta));
    public void QueueTouchDown(int id, Vector2 position) => Enqueue(new TouchEv(id, position, TouchPhase.Began));
    public void QueueTouchMove(int id, Vector2 position) => Enqueue(new TouchEv(id, position, TouchPhase.Moved));
    public void QueueTouchUp(int id, Vector2 position) => Enqueue(new TouchEv(id, position, TouchPhase.Ended));
    public void QueueTouchCancel(int id) => Enqueue(new TouchEv(id, default, TouchPhase.Cancelled));
    public void QueueText(string text) { if (!string.IsNullOrEmpty(text)) Enqueue(new TextEv(text)); }
    /// <summary>Clipboard text the user pasted (the backend reads the clipboard on Ctrl+V).</summary>
    public void QueuePaste(string text) { if (!string.IsNullOrEmpty(text)) Enqueue(new PasteEv(text)); }

    private void Enqueue(Ev e)
    {
        lock (_gate) _queue.Add(e);
        _host.Demand.Wake();
    }

    /// <summary>A key, a button or a touch is down: frames go on while the user holds something.</summary>
    internal bool HoldsAnything => _held.Count > 0 || _buttonHeld.Any(b => b) || _touches.Count > 0;

    // ---- snapshot (main thread, once per frame) ----

    internal void BeginFrame()
    {
        List<Ev> events;
        lock (_gate) { events = _queue; _queue = new List<Ev>(); }
        if (events.Count > 0) _host.Demand.Activity();

        _pressed.Clear(); _released.Clear();
        Array.Clear(_buttonPressed); Array.Clear(_buttonReleased);
        _wheel = Vector2.Zero;
        _text = "";
        _pasted = "";
        _mousePrevFrame = _mouse;

        // Touches that ended last frame are gone; the rest start this frame as stationary.
        foreach (var id in _touchOrder.ToArray())
        {
            var t = _touches[id];
            if (t.Phase is TouchPhase.Ended or TouchPhase.Cancelled) { _touches.Remove(id); _touchOrder.Remove(id); }
            else _touches[id] = (t.Pos, t.Pos, TouchPhase.Stationary);
        }

        var carried = new List<Ev>();
        var transitioned = new HashSet<object>();   // keys, buttons and touches that already changed this frame
        var blocked = new HashSet<object>();        // held back with every later event of theirs
        // A press or release belongs where the mouse was then: moves after it wait for the next frame.
        bool buttonChanged = false, mouseHeldBack = false;
        foreach (var e in events)
        {
            object? id = e switch
            {
                KeyEv k => k.Key,
                ButtonEv b => ("button", b.Button),
                TouchEv t => ("touch", t.Id),
                _ => null,
            };
            if (id != null && blocked.Contains(id)) { carried.Add(e); continue; }
            switch (e)
            {
                case KeyEv k:
                    if (k.Down == _held.Contains(k.Key)) break;      // repeat or stray release
                    if (!transitioned.Add(id!)) { blocked.Add(id!); carried.Add(e); break; }
                    if (k.Down) { _held.Add(k.Key); _pressed.Add(k.Key); }
                    else { _held.Remove(k.Key); _released.Add(k.Key); }
                    break;
                case ButtonEv b:
                    if (b.Down == _buttonHeld[b.Button]) break;
                    if (!transitioned.Add(id!)) { blocked.Add(id!); carried.Add(e); break; }
                    _buttonHeld[b.Button] = b.Down;
                    if (b.Down) _buttonPressed[b.Button] = true; else _buttonReleased[b.Button] = true;
                    buttonChanged = true;
                    break;
                case MouseMoveEv m:
                    if (buttonChanged && !mouseHeldBack)
                    {
                        mouseHeldBack = true;
                        for (int button = 0; button < 3; button++) blocked.Add(("button", button));
                    }
                    if (mouseHeldBack) { carried.Add(e); break; }
                    _mouse = m.Position;
                    MouseSeen = true;
                    break;
                case WheelEv w:
                    _wheel += w.Delta;
                    break;
                case TextEv tx:
                    _text += tx.Text;
                    break;
                case PasteEv pe:
                    _pasted += pe.Text;
                    break;
                case TouchEv t:
                    ApplyTouch(t, id!, transitioned, blocked, carried);
                    break;
            }
        }
        if (carried.Count > 0)
        {
            lock (_gate) _queue.InsertRange(0, carried);
            _host.Demand.Wake();
        }

        BuildTouchSnapshot();
    }

    private void ApplyTouch(TouchEv t, object id, HashSet<object> transitioned, HashSet<object> blocked, List<Ev> carried)
    {
        bool exists = _touches.TryGetValue(t.Id, out var cur);
        switch (t.Kind)
        {
            case TouchPhase.Began:
                if (exists) break;
                if (!transitioned.Add(id)) { blocked.Add(id); carried.Add(t); break; }
                _touches[t.Id] = (t.Position, t.Position, TouchPhase.Began);
                _touchOrder.Add(t.Id);
                break;
            case TouchPhase.Moved:
                if (!exists || cur.Phase is TouchPhase.Ended or TouchPhase.Cancelled) break;
                _touches[t.Id] = (t.Position, cur.Prev, cur.Phase == TouchPhase.Began ? TouchPhase.Began : TouchPhase.Moved);
                break;
            case TouchPhase.Ended:
            case TouchPhase.Cancelled:
                if (!exists) break;
                // A touch never begins and ends in the same frame.
                if (!transitioned.Add(id)) { blocked.Add(id); carried.Add(t); break; }
                var pos = t.Kind == TouchPhase.Ended ? t.Position : cur.Pos;
                _touches[t.Id] = (pos, cur.Prev, t.Kind);
                break;
        }
    }

    private void BuildTouchSnapshot()
    {
        var list = new List<Touch>(_touchOrder.Count + 1);
        if (MouseAsTouch)
        {
            bool pressed = _buttonPressed[MouseButton.Left], released = _buttonReleased[MouseButton.Left];
            if (pressed || released || _buttonHeld[MouseButton.Left])
            {
                var phase = pressed ? TouchPhase.Began
                          : released ? TouchPhase.Ended
                          : _mouse != _mousePrevFrame ? TouchPhase.Moved : TouchPhase.Stationary;
                var delta = pressed ? Vector2.Zero : _mouse - _mousePrevFrame;
                list.Add(new Touch(0, _mouse, delta, phase, FromMouse: true));
            }
        }
        foreach (var id in _touchOrder)
        {
            var t = _touches[id];
            var phase = t.Phase;
            if (phase == TouchPhase.Stationary && t.Pos != t.Prev) phase = TouchPhase.Moved;
            var delta = t.Phase == TouchPhase.Began ? Vector2.Zero : t.Pos - t.Prev;
            list.Add(new Touch(id, t.Pos, delta, phase));
        }
        _touchSnapshot = list.ToArray();
    }

    // ---- reading (main thread) ----

    public IReadOnlyList<Touch> Touches => _touchSnapshot;
    public int TouchCount => _touchSnapshot.Length;
    public bool KeyPressed(Key k) => _pressed.Contains(k);
    /// <summary>The interface acted on the key: it reads as not pressed for the rest of the frame.</summary>
    internal void UseUp(Key k) => _pressed.Remove(k);
    public bool KeyHeld(Key k) => _held.Contains(k);
    public bool KeyReleased(Key k) => _released.Contains(k);
    public bool MouseHeld(int button) => button is >= 0 and < 3 && _buttonHeld[button];
    public bool MousePressed(int button) => button is >= 0 and < 3 && _buttonPressed[button];
    public bool MouseReleased(int button) => button is >= 0 and < 3 && _buttonReleased[button];
    public Vector2 MousePosition => _mouse;
    /// <summary>A mouse has reported a position (before that, MousePosition means nothing).</summary>
    public bool MouseSeen { get; private set; }
    public Vector2 Wheel => _wheel;
    /// <summary>Text typed this frame.</summary>
    public string TextTyped => _text;
    /// <summary>Text pasted this frame.</summary>
    public string Pasted => _pasted;

    /// <summary>Any key, mouse button or touch went down in this frame.</summary>
    public bool AnyPressed =>
        _pressed.Count > 0 || _buttonPressed.Any(b => b) || _touchSnapshot.Any(t => t.Phase == TouchPhase.Began);

    /// <summary>Any key, mouse button or touch is down.</summary>
    public bool AnyHeld =>
        _held.Count > 0 || _buttonHeld.Any(b => b) ||
        _touchSnapshot.Any(t => t.Phase is not (TouchPhase.Ended or TouchPhase.Cancelled));
}
