using System.Numerics;

namespace Quorlind.Engine.Ui;

/// <summary>
/// Content moved inside a clipping viewport by drags, the wheel and scroll bars. Normalized positions run
/// from 0 (left, bottom) to 1 (right, top). The content never leaves the viewport's edges when it is larger.
/// A drag that starts on a button inside the view turns into a scroll once it passes the drag threshold, and
/// the button's click is cancelled.
/// </summary>
public sealed class ScrollView : Component
{
    [Kept] private ScrollBar? _hBar;
    [Kept] private ScrollBar? _vBar;
    private bool _updatingBars;

    [field: Kept] public RectLayout? Content { get; set; }
    [field: Kept] public RectLayout? Viewport { get; set; }
    [field: Kept] public bool Horizontal { get; set; } = true;
    [field: Kept] public bool Vertical { get; set; } = true;
    /// <summary>Canvas units the content moves per wheel notch.</summary>
    [field: Kept] public float WheelStep { get; set; } = 60;

    public ScrollBar? HorizontalBar
    {
        get => _hBar;
        set { if (_hBar != null) _hBar.View = null; _hBar = value; if (value != null) value.View = this; UpdateBars(); }
    }

    public ScrollBar? VerticalBar
    {
        get => _vBar;
        set { if (_vBar != null) _vBar.View = null; _vBar = value; if (value != null) value.View = this; UpdateBars(); }
    }

    private RectLayout? View => Viewport ?? RectLayout.Of(Node);

    /// <summary>Content and view bounds in the viewport's own space.</summary>
    private bool Bounds(out RectF content, out RectF view)
    {
        content = view = default;
        var vp = View;
        if (Content == null || vp == null) return false;
        view = vp.LocalRect;
        var r = Content.LocalRect;
        var m = Content.Node.WorldMatrix;
        var a = vp.Node.InverseTransformPoint(Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m));
        var b = vp.Node.InverseTransformPoint(Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m));
        content = RectF.FromMinMax(new Vector2(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y)), new Vector2(Math.Max(a.X, b.X), Math.Max(a.Y, b.Y)));
        return true;
    }

    private static float NormalizedOf(float contentMin, float contentSize, float viewMin, float viewSize)
    {
        float hidden = contentSize - viewSize;
        if (hidden <= 1e-4f) return viewMin > contentMin + 1e-4f ? 1 : 0;
        return (viewMin - contentMin) / hidden;
    }

    public float HorizontalNormalizedPosition
    {
        get => Bounds(out var c, out var v) ? NormalizedOf(c.XMin, c.Width, v.XMin, v.Width) : 0;
        set => SetNormalized(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get => Bounds(out var c, out var v) ? NormalizedOf(c.YMin, c.Height, v.YMin, v.Height) : 0;
        set => SetNormalized(1, value);
    }

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { SetNormalized(0, value.X); SetNormalized(1, value.Y); }
    }

    private void SetNormalized(int axis, float value)
    {
        if (!Bounds(out var c, out var v)) return;
        float cMin = axis == 0 ? c.XMin : c.YMin, cSize = axis == 0 ? c.Width : c.Height;
        float vMin = axis == 0 ? v.XMin : v.YMin, vSize = axis == 0 ? v.Width : v.Height;
        float hidden = cSize - vSize;
        if (hidden <= 1e-4f) return;
        value = Math.Clamp(float.IsNaN(value) ? 0 : value, 0, 1);
        float wantMin = vMin - value * hidden;
        var delta = axis == 0 ? new Vector2(wantMin - cMin, 0) : new Vector2(0, wantMin - cMin);
        MoveContent(delta);
        UpdateBars();
    }

    /// <summary>Moves the content by a distance in the viewport's space, kept inside the edges.</summary>
    internal void ScrollBy(Vector2 viewDelta)
    {
        if (!Horizontal) viewDelta.X = 0;
        if (!Vertical) viewDelta.Y = 0;
        if (viewDelta == Vector2.Zero || !Bounds(out var c, out var v)) return;
        viewDelta.X = ClampMove(viewDelta.X, c.XMin, c.XMax, v.XMin, v.XMax);
        viewDelta.Y = ClampMove(viewDelta.Y, c.YMin, c.YMax, v.YMin, v.YMax);
        if (viewDelta == Vector2.Zero) return;
        MoveContent(viewDelta);
        UpdateBars();
    }

    private static float ClampMove(float d, float cMin, float cMax, float vMin, float vMax)
    {
        if (cMax - cMin <= vMax - vMin) return 0;
        // After the move: content min <= view min and content max >= view max.
        float lo = vMax - cMax, hi = vMin - cMin;
        return Math.Clamp(d, Math.Min(lo, 0), Math.Max(hi, 0));
    }

    private void MoveContent(Vector2 viewDelta)
    {
        var vp = View!;
        var parent = Content!.Node.Parent;
        var w0 = vp.Node.TransformPoint(Vector3.Zero);
        var w1 = vp.Node.TransformPoint(new Vector3(viewDelta, 0));
        Vector2 local;
        if (parent == null) local = new Vector2(w1.X - w0.X, w1.Y - w0.Y);
        else
        {
            var l0 = parent.InverseTransformPoint(w0);
            var l1 = parent.InverseTransformPoint(w1);
            local = new Vector2(l1.X - l0.X, l1.Y - l0.Y);
        }
        Content.AnchoredPosition += local;
    }

    /// <summary>Drag by a pointer movement in pixels.</summary>
    internal void DragPixels(Vector2 from, Vector2 to)
    {
        var vp = View;
        if (vp == null) return;
        var a = vp.Node.InverseTransformPoint(new Vector3(from, 0));
        var b = vp.Node.InverseTransformPoint(new Vector3(to, 0));
        ScrollBy(new Vector2(b.X - a.X, b.Y - a.Y));
    }

    /// <summary>Wheel notches: up shows what lies above; a view that only scrolls sideways turns the wheel into sideways.</summary>
    internal void Wheel(Vector2 notches)
    {
        // Wheel up moves the content down; sideways right moves it left.
        var d = new Vector2(-notches.X, -notches.Y);
        if (Horizontal && !Vertical && Math.Abs(notches.Y) > Math.Abs(notches.X)) d = new Vector2(notches.Y, 0);
        ScrollBy(d * WheelStep);
    }

    /// <summary>Where the content is along the bar's direction, or null when the bar is not one of this view's.</summary>
    internal float? NormalizedFor(ScrollBar bar)
    {
        if (!Bounds(out var c, out var v)) return null;
        if (bar == _hBar) return NormalizedOf(c.XMin, c.Width, v.XMin, v.Width);
        if (bar == _vBar) return NormalizedOf(c.YMin, c.Height, v.YMin, v.Height);
        return null;
    }

    internal void OnBarMoved(ScrollBar bar, float value)
    {
        if (_updatingBars) return;
        // The bar already shows the value it was given; only the content follows.
        _updatingBars = true;
        try
        {
            if (bar == _hBar) SetNormalized(0, value);
            else if (bar == _vBar) SetNormalized(1, value);
        }
        finally { _updatingBars = false; }
    }

    /// <summary>Brings bar values and handle sizes in line with the content.</summary>
    public void UpdateBars()
    {
        if (_updatingBars || !Bounds(out var c, out var v)) return;
        _updatingBars = true;
        try
        {
            _hBar?.Follow(NormalizedOf(c.XMin, c.Width, v.XMin, v.Width), c.Width > 0 ? v.Width / c.Width : 1);
            _vBar?.Follow(NormalizedOf(c.YMin, c.Height, v.YMin, v.Height), c.Height > 0 ? v.Height / c.Height : 1);
        }
        finally { _updatingBars = false; }
    }
}
