using System.Numerics;

namespace Quorlind.Engine.Ui;

/// <summary>
/// A control that takes presses. A press goes to the nearest control on the hit node or above it; a control
/// that is not interactable still takes (and swallows) it. Its target graphic is drawn darker while pressed and
/// faded while not interactable, without touching the colour code reads.
/// </summary>
public abstract class Selectable : Component
{
    [field: Kept] public bool Interactable { get; set; } = true;
    /// <summary>
    /// The control shows a state (a chosen option) besides taking presses: when it cannot be pressed it is
    /// faded less than other controls, so the state it shows stays legible.
    /// </summary>
    [field: Kept] public bool ShowsState { get; set; }
    [field: Kept] public Graphic? Target { get; set; }

    /// <summary>Held down by a pointer that has not turned into a drag.</summary>
    public bool IsPressed => PressCount > 0;
    internal int PressCount;

    internal UiSystem? System => IsAttached ? Node.Graph.Host.Ui : null;

    /// <summary>Pointer went down on it (interactable only).</summary>
    internal virtual void PointerDown(Vector2 pixels) { }
    /// <summary>Pointer moved while it held this control.</summary>
    internal virtual void PointerDrag(Vector2 pixels) { }
    /// <summary>Pointer came up over the same control.</summary>
    internal virtual void Click() { }
    /// <summary>Takes the drag itself (a slider's handle) instead of handing it to a scroll view.</summary>
    internal virtual bool OwnsDrag => false;
}

/// <summary>A push button: clicks on release over the same button.</summary>
public sealed class Button : Selectable
{
    [field: Kept] public UiEvent Clicked { get; private set; } = new();

    internal override void Click() => Clicked.Invoke();
}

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

/// <summary>A value between Min and Max, dragged along its width; Changed fires only on a real change.</summary>
public sealed class Slider : Selectable
{
    [Kept] private float _min;
    [Kept] private float _max = 1;
    [Kept] private bool _whole;
    [Kept] private float _value;

    [field: Kept] public UiEvent<float> Changed { get; private set; } = new();
    /// <summary>The filled part of the track; its right anchor follows the value.</summary>
    [field: Kept] public RectLayout? FillRect { get; set; }
    /// <summary>The handle; its anchors follow the value.</summary>
    [field: Kept] public RectLayout? HandleRect { get; set; }

    /// <summary>Changing a bound clamps the value again (and reports it if it moved).</summary>
    public float Min { get => _min; set { _min = value; Value = _value; UpdateVisuals(); } }
    public float Max { get => _max; set { _max = value; Value = _value; UpdateVisuals(); } }
    public bool WholeNumbers { get => _whole; set { _whole = value; Value = _value; } }

    public float Value
    {
        get => _value;
        set
        {
            var v = Clamp(value);
            if (v == _value) return;
            _value = v;
            UpdateVisuals();
            Changed.Invoke(v);
        }
    }

    public void SetWithoutNotify(float value) { _value = Clamp(value); UpdateVisuals(); }

    /// <summary>The value as a fraction of the range.</summary>
    public float Normalized
    {
        get => _max == _min ? 0 : Math.Clamp((_value - _min) / (_max - _min), 0, 1);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0, 1);
    }

    private float Clamp(float v)
    {
        if (float.IsNaN(v)) v = _min;
        v = v < _min ? _min : v > _max ? _max : v;
        if (_whole) v = MathF.Round(v);
        return v;
    }

    internal void UpdateVisuals()
    {
        float t = Normalized;
        if (FillRect != null) FillRect.AnchorMax = new Vector2(t, FillRect.AnchorMax.Y);
        if (HandleRect != null) HandleRect.SetAnchors(new Vector2(t, HandleRect.AnchorMin.Y), new Vector2(t, HandleRect.AnchorMax.Y));
    }

    internal override bool OwnsDrag => true;
    internal override void PointerDown(Vector2 pixels) => PointerDrag(pixels);

    internal override void PointerDrag(Vector2 pixels)
    {
        var rect = RectLayout.Of(Node);
        if (rect == null) return;
        var c = rect.ScreenCorners();
        float x0 = c[0].X, x1 = c[3].X;
        if (Math.Abs(x1 - x0) < 1e-4f) return;
        Normalized = (pixels.X - x0) / (x1 - x0);
    }
}

public enum BarDirection { LeftToRight, BottomToTop }

/// <summary>A scroll position 0..1 with a handle sized to the visible part; Changed fires only on a real change.</summary>
public sealed class ScrollBar : Selectable
{
    [Kept] private float _value;
    [Kept] private float _size = 0.2f;
    [Kept] internal ScrollView? View;

    [field: Kept] public UiEvent<float> Changed { get; private set; } = new();
    [field: Kept] public BarDirection Direction { get; set; } = BarDirection.LeftToRight;
    [field: Kept] public RectLayout? HandleRect { get; set; }

    /// <summary>The position; a bar of a scroll view always reads where the content really is.</summary>
    public float Value
    {
        get => View?.NormalizedFor(this) ?? _value;
        set
        {
            var v = Math.Clamp(float.IsNaN(value) ? 0 : value, 0, 1);
            if (View?.NormalizedFor(this) is { } live) _value = live;
            if (v == _value) return;
            _value = v;
            UpdateVisuals();
            // The view moves at once, before listeners read anything back.
            View?.OnBarMoved(this, v);
            Changed.Invoke(v);
        }
    }

    /// <summary>The view moved: show it, and report it if it differs from what the bar last showed.</summary>
    internal void Follow(float v, float size)
    {
        _size = Math.Clamp(size, 0, 1);
        if (v == _value) { UpdateVisuals(); return; }
        _value = v;
        UpdateVisuals();
        Changed.Invoke(v);
    }

    /// <summary>The handle's share of the track (visible part of the content).</summary>
    public float Size
    {
        get => _size;
        set { _size = Math.Clamp(value, 0, 1); UpdateVisuals(); }
    }

    internal void SetWithoutNotify(float v) { _value = Math.Clamp(v, 0, 1); UpdateVisuals(); }

    internal void UpdateVisuals()
    {
        if (HandleRect == null) return;
        float start = (1 - _size) * _value;
        if (Direction == BarDirection.LeftToRight)
            HandleRect.SetAnchors(new Vector2(start, 0), new Vector2(start + _size, 1));
        else
            HandleRect.SetAnchors(new Vector2(0, start), new Vector2(1, start + _size));
    }

    internal override bool OwnsDrag => true;
    private Vector2 _grab;
    private float _grabValue;

    internal override void PointerDown(Vector2 pixels)
    {
        var rect = RectLayout.Of(Node);
        if (rect == null) return;
        var r = rect.ScreenRect;
        float len = Direction == BarDirection.LeftToRight ? r.Width : r.Height;
        float pos = Direction == BarDirection.LeftToRight ? pixels.X - r.X : pixels.Y - r.Y;
        float current = Value;
        float handleStart = (1 - _size) * current * len, handleEnd = handleStart + _size * len;
        // Pressing the track jumps the handle there; pressing the handle grabs it where it was taken.
        if (pos < handleStart || pos > handleEnd)
        {
            float free = (1 - _size) * len;
            if (free > 0) Value = Math.Clamp((pos - _size * len / 2) / free, 0, 1);
        }
        _grab = pixels;
        _grabValue = Value;
    }

    internal override void PointerDrag(Vector2 pixels)
    {
        var rect = RectLayout.Of(Node);
        if (rect == null) return;
        var r = rect.ScreenRect;
        float free = (1 - _size) * (Direction == BarDirection.LeftToRight ? r.Width : r.Height);
        if (free <= 0) return;
        float moved = Direction == BarDirection.LeftToRight ? pixels.X - _grab.X : pixels.Y - _grab.Y;
        Value = _grabValue + moved / free;
    }
}
