using System.Numerics;

namespace Quorlind.Engine.Ui;

/// <summary>A scroll position 0..1 with a handle sized to the visible part; Changed fires only on a real change.</summary>
public sealed class ScrollBar : Selectable
{
    [Kept] private float _value;
    [Kept] private float _size = 0.2f;
    [Kept] internal ScrollView? View;

    [field: Kept] public UiEvent<float> Changed { get; private set; } = new();
    [field: Kept] public BarDirection Direction { get; set; } = BarDirection.LeftToRight;
    [field: Kept] public RectLayout? HandleRect { get; set; }
    /// <summary>The shortest handle in canvas units, so that one over a very long content can still be seen and taken.</summary>
    [field: Kept] public float MinHandleLength { get; set; } = 48;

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

    /// <summary>The handle's share of the track as drawn: at least its shortest length.</summary>
    private float ShownSize
    {
        get
        {
            var track = RectLayout.Of(Node)?.LocalRect;
            float len = track == null ? 0 : Direction == BarDirection.LeftToRight ? track.Value.Width : track.Value.Height;
            return len > 0 ? Math.Clamp(Math.Max(_size, MinHandleLength / len), 0, 1) : _size;
        }
    }

    internal void UpdateVisuals()
    {
        if (HandleRect == null) return;
        float size = ShownSize;
        float start = (1 - size) * _value;
        if (Direction == BarDirection.LeftToRight)
            HandleRect.SetAnchors(new Vector2(start, 0), new Vector2(start + size, 1));
        else
            HandleRect.SetAnchors(new Vector2(0, start), new Vector2(1, start + size));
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
        float current = Value, size = ShownSize;
        float handleStart = (1 - size) * current * len, handleEnd = handleStart + size * len;
        // Pressing the track jumps the handle there; pressing the handle grabs it where it was taken.
        if (pos < handleStart || pos > handleEnd)
        {
            float free = (1 - size) * len;
            if (free > 0) Value = Math.Clamp((pos - size * len / 2) / free, 0, 1);
        }
        _grab = pixels;
        _grabValue = Value;
    }

    internal override void PointerDrag(Vector2 pixels)
    {
        var rect = RectLayout.Of(Node);
        if (rect == null) return;
        var r = rect.ScreenRect;
        float free = (1 - ShownSize) * (Direction == BarDirection.LeftToRight ? r.Width : r.Height);
        if (free <= 0) return;
        float moved = Direction == BarDirection.LeftToRight ? pixels.X - _grab.X : pixels.Y - _grab.Y;
        Value = _grabValue + moved / free;
    }
}
