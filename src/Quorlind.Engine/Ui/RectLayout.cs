using System.Numerics;

namespace Quorlind.Engine.Ui;

/// <summary>An axis-aligned rectangle, y up: (X, Y) is the lower-left corner.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float XMin => X;
    public float YMin => Y;
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);

    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    public static RectF FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);
}

/// <summary>
/// Placement of an interface node inside its parent's rectangle: anchors (fractions of the parent), pivot,
/// anchored position and size delta, in canvas units. The anchored position is what is kept; the node's local
/// position is derived from it and rewritten whenever the parent's rectangle changes, so values are valid at
/// once after creation, cloning and re-parenting. Code that moves the node directly (Position) is honoured:
/// the anchored position follows it.
/// </summary>
public sealed class RectLayout : Component
{
    [Kept] private Vector2 _anchorMin = new(0.5f, 0.5f);
    [Kept] private Vector2 _anchorMax = new(0.5f, 0.5f);
    [Kept] private Vector2 _pivot = new(0.5f, 0.5f);
    [Kept] private Vector2 _anchored;
    [Kept] private Vector2 _sizeDelta = new(100, 100);
    // The local x/y last written to the node: a different value means code moved the node itself.
    [Kept] private Vector2 _pushed;
    [Kept] private bool _placed;
    private bool _hooked;

    /// <summary>The layout of a node, or null for a node that is not an interface element.</summary>
    public static RectLayout? Of(Node? node) => node?.Get<RectLayout>();

    public Vector2 AnchorMin { get { Sync(); return _anchorMin; } set => Change(() => _anchorMin = value); }
    public Vector2 AnchorMax { get { Sync(); return _anchorMax; } set => Change(() => _anchorMax = value); }
    public Vector2 Pivot { get { Sync(); return _pivot; } set => Change(() => _pivot = value); }

    /// <summary>Sets both anchors to one point.</summary>
    public void SetAnchors(Vector2 min, Vector2 max) => Change(() => { _anchorMin = min; _anchorMax = max; });

    /// <summary>The pivot's offset from the anchor reference point, in the parent's canvas units.</summary>
    public Vector2 AnchoredPosition
    {
        get { Sync(); return _anchored; }
        set
        {
            // Moving does not change the rectangle, so nothing below needs placing again.
            Sync();
            _anchored = value;
            Push();
        }
    }

    /// <summary>Rectangle size minus the part the anchors take from the parent.</summary>
    public Vector2 SizeDelta { get { Sync(); return _sizeDelta; } set => Change(() => _sizeDelta = value); }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get { Sync(); return _anchored - _sizeDelta * _pivot; }
        set => Change(() =>
        {
            var d = value - (_anchored - _sizeDelta * _pivot);
            _sizeDelta -= d;
            _anchored += d * (Vector2.One - _pivot);
        });
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get { Sync(); return _anchored + _sizeDelta * (Vector2.One - _pivot); }
        set => Change(() =>
        {
            var d = value - (_anchored + _sizeDelta * (Vector2.One - _pivot));
            _sizeDelta += d;
            _anchored += d * _pivot;
        });
    }

    /// <summary>Distance of the left edge right of the left anchor; the right edge stays.</summary>
    public float Left { get => OffsetMin.X; set => OffsetMin = new Vector2(value, OffsetMin.Y); }
    /// <summary>Distance of the bottom edge above the bottom anchor; the top edge stays.</summary>
    public float Bottom { get => OffsetMin.Y; set => OffsetMin = new Vector2(OffsetMin.X, value); }
    /// <summary>Inset of the right edge from the right anchor (positive = inwards); the left edge stays.</summary>
    public float Right { get => -OffsetMax.X; set => OffsetMax = new Vector2(-value, OffsetMax.Y); }
    /// <summary>Inset of the top edge from the top anchor (positive = inwards); the bottom edge stays.</summary>
    public float Top { get => -OffsetMax.Y; set => OffsetMax = new Vector2(OffsetMax.X, -value); }

    /// <summary>The rectangle's size in canvas units: parent size × (anchor max − anchor min) + size delta.</summary>
    public Vector2 Size
    {
        get
        {
            if (DrivingCanvas is { } c) return c.FittedSize();
            return ParentSize() * (_anchorMax - _anchorMin) + _sizeDelta;
        }
    }

    public float Width => Size.X;
    public float Height => Size.Y;

    /// <summary>The rectangle in the node's own space (canvas units, origin at the pivot).</summary>
    public RectF LocalRect
    {
        get
        {
            var size = Size;
            var pivot = DrivingCanvas != null ? new Vector2(0.5f, 0.5f) : _pivot;
            return new RectF(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>LocalRect given the parent's rectangle (for walks that go down the tree).</summary>
    internal RectF LocalRectIn(RectF parent)
    {
        if (DrivingCanvas is { } c)
        {
            var s = c.FittedSize();
            return new RectF(-s.X / 2, -s.Y / 2, s.X, s.Y);
        }
        var size = parent.Size * (_anchorMax - _anchorMin) + _sizeDelta;
        return new RectF(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
    }

    /// <summary>The rectangle a node gives its children: its own, a root canvas's, or an empty one.</summary>
    internal static RectF ChildFrame(Node node, RectLayout? layout, RectF parent)
    {
        if (layout != null) return layout.LocalRectIn(parent);
        if (node.Get<Canvas>() is { IsRoot: true } c)
        {
            var s = c.FittedSize();
            return new RectF(-s.X / 2, -s.Y / 2, s.X, s.Y);
        }
        return default;
    }

    /// <summary>The four corners on the screen in pixels (origin bottom-left): lower-left, upper-left, upper-right, lower-right.</summary>
    public Vector2[] ScreenCorners()
    {
        var r = LocalRect;
        var m = Node.WorldMatrix;
        return new[]
        {
            Xy(Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m)),
            Xy(Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m)),
            Xy(Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m)),
            Xy(Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m)),
        };
    }

    /// <summary>The rectangle on the screen in pixels (bounds of the corners when turned).</summary>
    public RectF ScreenRect
    {
        get
        {
            var c = ScreenCorners();
            var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            return RectF.FromMinMax(min, max);
        }
    }

    private static Vector2 Xy(Vector3 v) => new(v.X, v.Y);

    // ---- derivation ----

    /// <summary>The root canvas that sizes this node to the screen, if it is one.</summary>
    internal Canvas? DrivingCanvas
    {
        get
        {
            if (!IsAttached) return null;
            var c = Node.Get<Canvas>();
            return c != null && c.IsRoot ? c : null;
        }
    }

    /// <summary>The parent's rectangle in the parent's own space; an empty one at the origin outside the interface.</summary>
    internal static RectF ParentRectOf(Node node)
    {
        var p = node.Parent;
        if (p == null) return default;
        var pl = p.Get<RectLayout>();
        if (pl != null) return pl.LocalRect;
        var pc = p.Get<Canvas>();
        if (pc != null && pc.IsRoot)
        {
            var s = pc.FittedSize();
            return new RectF(-s.X / 2, -s.Y / 2, s.X, s.Y);
        }
        return default;
    }

    private Vector2 ParentSize() => ParentRectOf(Node).Size;

    private Vector2 AnchorReference()
    {
        var pr = ParentRectOf(Node);
        var t = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
        return pr.Min + pr.Size * t;
    }

    private Vector2 LocalXy => new(Node.LocalPosition.X, Node.LocalPosition.Y);

    /// <summary>Takes over a position that code wrote to the node itself.</summary>
    internal void Sync()
    {
        if (!IsAttached || DrivingCanvas != null) return;
        Hook();
        if (!_placed) { Push(); return; }
        var local = LocalXy;
        if (local == _pushed) return;
        _anchored = local - AnchorReference();
        _pushed = local;
    }

    /// <summary>Writes the node's local position from the anchored position.</summary>
    internal void Push()
    {
        if (!IsAttached || DrivingCanvas != null) return;
        Hook();
        var local = AnchorReference() + _anchored;
        var z = Node.LocalPosition.Z;
        Node.LocalPosition = new Vector3(local, z);
        _pushed = local;
        _placed = true;
    }

    private void Change(Action set)
    {
        if (!IsAttached) { set(); return; }
        SyncBelow(Node);
        Sync();
        set();
        Push();
        PushBelow(Node);
    }

    /// <summary>Takes over direct moves of every interface node below (before a parent's rectangle changes).</summary>
    internal static void SyncBelow(Node node)
    {
        foreach (var child in node.ChildList)
        {
            var l = child.Get<RectLayout>();
            if (l == null) continue;
            l.Sync();
            SyncBelow(child);
        }
    }

    /// <summary>Places every interface node below again (after a parent's rectangle changed).</summary>
    internal static void PushBelow(Node node)
    {
        foreach (var child in node.ChildList)
        {
            var l = child.Get<RectLayout>();
            if (l == null) continue;
            l.Push();
            PushBelow(child);
        }
    }

    protected internal override void OnClonePlaced(Component source)
    {
        // The root of a copy may sit in a parent of another size; an explicit position given to the clone call wins.
        if (_placed && LocalXy != _pushed) Sync();
        else Push();
    }

    private void Hook()
    {
        if (_hooked) return;
        _hooked = true;
        Node.ParentChanged += OnParentChanged;
    }

    private void OnParentChanged()
    {
        if (!IsAlive) return;
        // Kept world placement changed the local position: derive the anchored position from it; otherwise keep
        // the anchored position in the new parent.
        if (_placed && LocalXy != _pushed) Sync();
        else Push();
        PushBelow(Node);
    }
}

public static class RectLayoutNodeExtensions
{
    extension(Node node)
    {
        /// <summary>The node's interface rectangle; null for a node that is not an interface element.</summary>
        public RectLayout? Rect => node.Get<RectLayout>();
    }
}
