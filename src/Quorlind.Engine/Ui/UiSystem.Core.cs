using System.Numerics;

namespace Quorlind.Engine.Ui;

/// <summary>One element under a screen point: the hit graphic, its node and the root canvas that draws it.</summary>
public readonly record struct UiHit(Node Node, Graphic Graphic, Canvas Canvas);

public sealed partial class UiSystem
{
    private Vector2 _reference = new(1080, 1920);
    private float _match = 1;
    private readonly Dictionary<int, Pointer> _pointers = new();
    internal readonly List<Dropdown> OpenDropdowns = new();

    /// <summary>Pointer id of the desktop mouse (touch ids are the platform's).</summary>
    public const int MousePointer = -1;

    /// <summary>
    /// Colours that UiBuild gives new widgets: the app's palette where it gives one through <see cref="PaletteSource"/>
    /// (asked at every use, so that it follows the app's choice), else the one set here.
    /// </summary>
    public UiPalette Palette { get => PaletteSource?.Invoke() ?? _palette; set => _palette = value; }

    /// <summary>The app's palette of the moment; null keeps <see cref="Palette"/> as set.</summary>
    public Func<UiPalette>? PaletteSource { get; set; }

    private UiPalette _palette = UiPalette.Light;

    /// <summary>
    /// After a palette switch: every graphic that follows the palette (see <see cref="Graphic.Follow"/>), in the
    /// scene, hidden or not, and in the templates built so far, takes the colour of the palette now.
    /// </summary>
    public void RepaintPalette()
    {
        var palette = Palette;
        foreach (var g in Host.Scene.FindAll<Graphic>(includeHidden: true)) g.Repaint(palette);
        foreach (var proto in Host.Templates.Built)
            foreach (var g in proto.FindAll<Graphic>(includeHidden: true)) g.Repaint(palette);
    }

    /// <summary>Pixels a press may travel inside a scroll view before it becomes a scroll.</summary>
    public float DragThreshold { get; set; } = 10;

    partial void Init()
    {
        Host.Scene.UiEventStep = Step;
        Host.Screen.SizeChanged += FitAll;
    }

    // ---- the shared scaler ----

    /// <summary>Reference size of every canvas. It turns with the screen: a landscape screen uses it swapped.</summary>
    public Vector2 ReferenceSize { get => _reference; set { _reference = value; FitAll(); } }

    /// <summary>
    /// 0 matches the reference width, 1 the height (swapped along with the reference on a turned screen); the
    /// scale is lowered where the match would push the reference past the other side.
    /// </summary>
    public float MatchHeight { get => _match; set { _match = Math.Clamp(value, 0, 1); FitAll(); } }

    private (float W, float H, Vector2 Ref, float Match, float Scale) _scaleCache = (-1, -1, default, 0, 1);
    private (float W, float H, Vector2 Ref, float Match, float Scale) _portraitCache = (-1, -1, default, 0, 1);

    /// <summary>Pixels per canvas unit for the current screen.</summary>
    public float ScaleFactor
    {
        get
        {
            float w = Host.Screen.Width, h = Host.Screen.Height;
            var k = _scaleCache;
            if (k.W == w && k.H == h && k.Ref == _reference && k.Match == _match) return k.Scale;
            float scale = ComputeScale(w, h);
            _scaleCache = (w, h, _reference, _match, scale);
            return scale;
        }
    }

    /// <summary>
    /// Pixels per canvas unit of a portrait-only layout: the portrait reference, never turned, so a screen wider
    /// than it shows the layout at the screen's height with room on both sides.
    /// </summary>
    public float PortraitScaleFactor
    {
        get
        {
            float w = Host.Screen.Width, h = Host.Screen.Height;
            var k = _portraitCache;
            if (k.W == w && k.H == h && k.Ref == _reference && k.Match == _match) return k.Scale;
            float scale = ComputeScale(w, h, turn: false);
            _portraitCache = (w, h, _reference, _match, scale);
            return scale;
        }
    }

    private float ComputeScale(float w, float h, bool turn = true)
    {
        var r = _reference;
        float match = _match;
        if (w <= 0 || h <= 0 || r.X <= 0 || r.Y <= 0) return 1;
        if (!turn)
        {
            if (r.X > r.Y) { r = new Vector2(r.Y, r.X); match = 1 - match; }
        }
        else if ((w > h) != (r.X > r.Y) && r.X != r.Y)
        {
            r = new Vector2(r.Y, r.X);
            match = 1 - match;
        }
        double lw = Math.Log2(w / r.X), lh = Math.Log2(h / r.Y);
        double matched = Math.Pow(2, lw + (lh - lw) * match);
        // A screen narrower (or flatter) than the reference would cut the panels: never overflow a side.
        return (float)Math.Min(matched, Math.Min(w / r.X, h / r.Y));
    }

    internal void FitAll()
    {
        foreach (var c in Host.Scene.FindAll<Canvas>(includeHidden: true)) c.Fit();
    }

    // ---- canvases, drawing order, hits ----

    /// <summary>Root canvases that are drawn: active node, enabled; by order then creation.</summary>
    internal List<Canvas> DrawnCanvases()
    {
        var list = Host.Scene.FindAll<Canvas>();
        list.RemoveAll(c => !c.IsRoot || !c.Enabled);
        list.Sort((a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Serial.CompareTo(b.Serial));
        return list;
    }

    /// <summary>
    /// True when keys may act on the node: it is not leaving, and no drawn modal canvas that stays lies in front of
    /// the root canvas that draws it (a node that no drawn canvas draws, such as a world object, is behind every
    /// canvas). A dialog closed this frame still counts, so the key that closed it reaches nothing behind it; a
    /// panel fading away (<see cref="Leaving"/>) holds no key.
    /// </summary>
    public bool KeysReach(Node node)
    {
        if (Leaving.Under(node)) return false;
        var canvases = DrawnCanvases();
        var own = RootCanvasOf(node);
        int from = own == null ? 0 : canvases.IndexOf(own) + 1;   // a canvas not drawn is behind them all
        for (int i = from; i < canvases.Count; i++)
            if (canvases[i].Modal && !Leaving.Under(canvases[i].Node)) return false;
        return true;
    }

    private static Canvas? RootCanvasOf(Node node)
    {
        Canvas? root = null;
        for (var n = node; n != null; n = n.Parent)
            if (n.Get<Canvas>() is { } c && c.IsRoot) root = c;
        return root;
    }

    /// <summary>Every interface element under a screen point (pixels, origin bottom-left), front-most first.</summary>
    public IReadOnlyList<UiHit> HitTest(Vector2 screenPixels)
    {
        FitAll();
        var canvases = DrawnCanvases();
        var result = new List<UiHit>();
        var layer = new List<UiHit>();
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            layer.Clear();
            var n = canvases[i].Node;
            if (Leaving.Under(n.Parent)) continue;
            Collect(n, canvases[i], screenPixels, layer, n.WorldMatrix, RectLayout.ParentRectOf(n));
            layer.Reverse();
            result.AddRange(layer);
        }
        return result;
    }

    private static void Collect(Node node, Canvas root, Vector2 p, List<UiHit> into, Matrix4x4 world, RectF parentRect)
    {
        if (!node.ActiveSelf) return;
        // An element on its way out takes no hit: what lies behind it does.
        if (node.Get<Leaving>() is { Enabled: true }) return;
        if (node != root.Node && node.Get<Canvas>() is { Enabled: false }) return;
        var rect = node.Get<RectLayout>();
        var frame = RectLayout.ChildFrame(node, rect, parentRect);
        bool inside = rect != null && Contains(frame, world, p);
        if (inside)
            foreach (var c in node.ComponentList)
                if (c is Graphic { Enabled: true, HitTarget: true, IsAlive: true } g)
                    into.Add(new UiHit(node, g, root));
        // A mask lets nothing below it be hit outside its rectangle.
        if (!inside && rect != null && node.Get<ClipMask>() is { Enabled: true }) return;
        foreach (var child in node.ChildList)
            Collect(child, root, p, into, LocalMatrix(child) * world, frame);
    }

    internal static Matrix4x4 LocalMatrix(Node n) =>
        Matrix4x4.CreateScale(n.LocalScale) * Matrix4x4.CreateFromQuaternion(n.LocalRotation) * Matrix4x4.CreateTranslation(n.LocalPosition);

    internal static Vector2[] Corners(RectF r, Matrix4x4 m)
    {
        static Vector2 T(float x, float y, Matrix4x4 m) => new(x * m.M11 + y * m.M21 + m.M41, x * m.M12 + y * m.M22 + m.M42);
        return new[] { T(r.XMin, r.YMin, m), T(r.XMin, r.YMax, m), T(r.XMax, r.YMax, m), T(r.XMax, r.YMin, m) };
    }

    /// <summary>Point in the rectangle placed by the matrix, as <see cref="Contains(Vector2[], Vector2)"/> of its corners, with no array made.</summary>
    internal static bool Contains(RectF r, Matrix4x4 m, Vector2 p)
    {
        Span<Vector2> q = stackalloc Vector2[4];
        q[0] = new(r.XMin * m.M11 + r.YMin * m.M21 + m.M41, r.XMin * m.M12 + r.YMin * m.M22 + m.M42);
        q[1] = new(r.XMin * m.M11 + r.YMax * m.M21 + m.M41, r.XMin * m.M12 + r.YMax * m.M22 + m.M42);
        q[2] = new(r.XMax * m.M11 + r.YMax * m.M21 + m.M41, r.XMax * m.M12 + r.YMax * m.M22 + m.M42);
        q[3] = new(r.XMax * m.M11 + r.YMin * m.M21 + m.M41, r.XMax * m.M12 + r.YMin * m.M22 + m.M42);
        return Contains(q, p);
    }

    /// <summary>Point in a quad (corners in order); a quad without area contains nothing.</summary>
    internal static bool Contains(Vector2[] q, Vector2 p) => Contains(q.AsSpan(), p);

    private static bool Contains(ReadOnlySpan<Vector2> q, Vector2 p)
    {
        float area = Cross(q[1] - q[0], q[2] - q[0]) + Cross(q[2] - q[0], q[3] - q[0]);
        if (Math.Abs(area) < 1e-6f) return false;
        float sign = Math.Sign(area);
        for (int i = 0; i < 4; i++)
        {
            var a = q[i];
            var b = q[(i + 1) % 4];
            if (Cross(b - a, p - a) * sign < -1e-4f) return false;
        }
        return true;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>The nearest control on the node or above it.</summary>
    internal static Selectable? ControlOf(Node? node)
    {
        for (var n = node; n != null; n = n.Parent)
            foreach (var c in n.ComponentList)
                if (c is Selectable s && c.IsAlive) return s;
        return null;
    }

    internal static ScrollView? ScrollViewOf(Node? node)
    {
        for (var n = node; n != null; n = n.Parent)
            if (n.Get<ScrollView>() is { } v) return v;
        return null;
    }

    // ---- focus ----

    /// <summary>The text field being edited.</summary>
    public TextField? FocusedField { get; private set; }

    /// <summary>The last control pressed (the interface's selected element).</summary>
    public Selectable? Selected { get; private set; }

    /// <summary>The interactable control under the desktop mouse, drawn lighter; null on touch devices.</summary>
    public Selectable? Hovered { get; private set; }

    internal void Focus(TextField field)
    {
        if (FocusedField == field) return;
        EndEditing();
        if (!field.Interactable || !field.Node.Active) return;
        FocusedField = field;
        Selected = field;
    }

    /// <summary>Ends editing and clears the selected element.</summary>
    public void ClearFocus()
    {
        EndEditing();
        Selected = null;
    }

    private void EndEditing()
    {
        var f = FocusedField;
        if (f == null) return;
        FocusedField = null;
        if (f.IsAlive) f.EditEnded.Invoke(f.Text);
    }

    internal void CloseDropdowns()
    {
        foreach (var d in OpenDropdowns.ToArray()) d.Hide();
        OpenDropdowns.Clear();
    }

    // ---- the frame's event step ----

    private sealed class Pointer
    {
        public Vector2 Start, Last;
        public Selectable? Pressed;      // a clickable control held down
        public Selectable? Dragged;      // a slider or bar following the pointer
        public ScrollView? View;         // may take the press over once it moves far enough
        public bool Scrolling;
    }

    private void Step()
    {
        FitAll();
        DropStale();
        // Bars show (and report) content that code moved or resized since the last frame.
        foreach (var view in Host.Scene.FindAll<ScrollView>()) view.UpdateBars();
        var input = Host.Input;

        if (input.KeyPressed(Key.Escape) && OpenDropdowns.Count > 0) CloseDropdowns();

        // Touches (a mouse reported as a touch is the mouse pointer below, not a second pointer).
        foreach (var t in input.Touches)
        {
            if (t.FromMouse) continue;
            switch (t.Phase)
            {
                case TouchPhase.Began: Down(t.Id, t.Position); break;
                case TouchPhase.Moved: case TouchPhase.Stationary: Move(t.Id, t.Position); break;
                case TouchPhase.Ended: Up(t.Id, t.Position, cancelled: false); break;
                case TouchPhase.Cancelled: Up(t.Id, t.Position, cancelled: true); break;
            }
        }
        if (Host.Kind == DeviceKind.Desktop)
        {
            var m = input.MousePosition;
            if (input.MousePressed(MouseButton.Left)) Down(MousePointer, m);
            else if (input.MouseHeld(MouseButton.Left)) Move(MousePointer, m);
            else if (input.MouseReleased(MouseButton.Left)) Up(MousePointer, m, cancelled: false);
            if (input.Wheel != Vector2.Zero)
            {
                var hits = HitTest(m);
                if (hits.Count > 0) ScrollViewOf(hits[0].Node)?.Wheel(input.Wheel);
            }
        }

        UpdateHover();

        if (FocusedField == null && input.KeyPressed(Key.Tab)) FocusFrontForm();

        if (FocusedField is { } field && KeysReach(field.Node))
        {
            if (input.TextTyped.Length > 0) field.Type(input.TextTyped);
            if (FocusedField == field && input.Pasted.Length > 0) field.Paste(input.Pasted);
            if (FocusedField == field && input.KeyPressed(Key.Backspace)) field.Backspace();
            if (FocusedField == field && input.KeyPressed(Key.Tab)) MoveFocus(field, Key.Tab);
            if (FocusedField == field && (input.KeyPressed(Key.Return) || input.KeyPressed(Key.KeypadEnter)))
            {
                if (FocusGroup.Of(field) != null) MoveFocus(field, input.KeyPressed(Key.Return) ? Key.Return : Key.KeypadEnter);
                else EndEditing();
            }
        }
    }

    /// <summary>
    /// Tab and Shift+Tab go round the field's group; Return goes to the next field, and in the last one ends
    /// editing and submits the form. The key is used up once the group acted on it.
    /// </summary>
    private void MoveFocus(TextField field, Key key)
    {
        var group = FocusGroup.Of(field);
        if (group == null) return;
        var input = Host.Input;
        input.UseUp(key);
        if (key == Key.Tab)
        {
            bool back = input.KeyHeld(Key.LeftShift) || input.KeyHeld(Key.RightShift);
            group.Neighbour(field, back ? -1 : 1, wrap: true)?.Focus();
            return;
        }
        if (group.Neighbour(field, 1, wrap: false) is { } next)
        {
            next.Focus();
            return;
        }
        EndEditing();
        Guard.Run("Form submitted", group.Submitted.Invoke);
    }

    /// <summary>Tab with nothing edited goes into the form on the front-most canvas, at its first usable field.</summary>
    private void FocusFrontForm()
    {
        var canvases = DrawnCanvases();
        canvases.RemoveAll(c => Leaving.Under(c.Node));
        if (canvases.Count == 0) return;
        var front = canvases[^1].Node;
        var group = front.Get<FocusGroup>() ?? front.Find<FocusGroup>();
        var first = group?.Fields.FirstOrDefault(f => f.IsAlive && f.Interactable && f.Node.Active);
        if (first == null) return;
        Host.Input.UseUp(Key.Tab);
        first.Focus();
    }

    private void UpdateHover()
    {
        var input = Host.Input;
        Selectable? over = null;
        if (Host.Kind == DeviceKind.Desktop && input.MouseSeen)
        {
            var hits = HitTest(input.MousePosition);
            if (hits.Count > 0 && ControlOf(hits[0].Node) is { } c && Usable(c)) over = c;
        }
        Hovered = over;
    }

    /// <summary>Presses, focus and open lists whose control went away.</summary>
    private void DropStale()
    {
        foreach (var (id, p) in _pointers.ToArray())
        {
            if (p.Pressed != null && !Usable(p.Pressed)) Release(p, ref p.Pressed);
            if (p.Dragged != null && !Usable(p.Dragged)) p.Dragged = null;
            if (p.View != null && !(p.View.IsAlive && p.View.Node.Active)) p.View = null;
        }
        if (FocusedField is { } f && !Usable(f)) EndEditing();
        if (Selected is { IsAlive: false }) Selected = null;
        foreach (var d in OpenDropdowns.ToArray())
            if (!d.IsAlive || !d.Node.Active || !d.IsOpen) d.Hide();
    }

    // A control whose panel was destroyed this frame takes nothing more (a second finger on a closed dialog).
    private static bool Usable(Selectable s) => s.IsAlive && s.Node.Active && !s.Node.IsDestroyPending && s.Interactable;

    private static void Release(Pointer p, ref Selectable? control)
    {
        if (control != null && control.PressCount > 0) control.PressCount--;
        control = null;
    }

    private void Down(int id, Vector2 pos)
    {
        if (_pointers.TryGetValue(id, out var old)) Release(old, ref old.Pressed);
        var p = new Pointer { Start = pos, Last = pos };
        _pointers[id] = p;
        var hits = HitTest(pos);
        var top = hits.Count > 0 ? hits[0].Node : null;
        var control = ControlOf(top);
        if (FocusedField != null && control != FocusedField) EndEditing();
        Selected = control is { Interactable: true } ? control : null;
        if (top == null) return;
        if (control is { Interactable: true })
        {
            if (control.OwnsDrag)
            {
                p.Dragged = control;
                Guard.Run("Pointer press", () => control.PointerDown(pos));
                return;
            }
            p.Pressed = control;
            control.PressCount++;
        }
        // Swallowed presses on a disabled control still let the view around it scroll.
        p.View = control is { OwnsDrag: true } ? null : ScrollViewOf(top);
    }

    private void Move(int id, Vector2 pos)
    {
        if (!_pointers.TryGetValue(id, out var p)) return;
        if (pos == p.Last) return;
        if (p.Dragged != null)
        {
            var d = p.Dragged;
            Guard.Run("Pointer drag", () => d.PointerDrag(pos));
        }
        else if (p.View != null)
        {
            if (!p.Scrolling && Vector2.Distance(pos, p.Start) > DragThreshold)
            {
                // The scroll view takes the press over: the control under the finger will not click.
                p.Scrolling = true;
                Release(p, ref p.Pressed);
                p.View.DragPixels(p.Start, pos);
            }
            else if (p.Scrolling) p.View.DragPixels(p.Last, pos);
        }
        p.Last = pos;
    }

    private void Up(int id, Vector2 pos, bool cancelled)
    {
        if (!_pointers.ContainsKey(id)) return;
        if (!cancelled) Move(id, pos);
        if (!_pointers.Remove(id, out var p)) return;
        var pressed = p.Pressed;
        Release(p, ref p.Pressed);
        if (cancelled || pressed == null || p.Scrolling || !Usable(pressed)) return;
        var hits = HitTest(pos);
        var over = hits.Count > 0 ? ControlOf(hits[0].Node) : null;
        if (over == pressed) Guard.Run($"Click on '{pressed.Node.Name}'", pressed.Click);
    }
}

/// <summary>The interface of the current host.</summary>
public static class Gui
{
    private static UiSystem S => EngineHost.Current.Ui;

    /// <summary>A new interface node (with its rectangle) under a parent; centred, 100 × 100.</summary>
    public static Node CreateElement(string name, Node? parent = null)
    {
        var graph = parent?.Graph ?? EngineHost.Current.Scene;
        var node = graph.CreateNode(name, parent);
        node.Add<RectLayout>().Push();
        return node;
    }

    /// <summary>Interface elements under a screen point (pixels, origin bottom-left), front-most first.</summary>
    public static IReadOnlyList<UiHit> HitTest(Vector2 screenPixels) => S.HitTest(screenPixels);

    /// <summary>Ends text editing and clears the selected element.</summary>
    public static void ClearFocus() => S.ClearFocus();

    /// <summary>True when keys may act on the node: no dialog's canvas lies in front of it (see <see cref="UiSystem.KeysReach"/>).</summary>
    public static bool KeysReach(Node node) => S.KeysReach(node);

    public static Selectable? Selected => S.Selected;
    /// <summary>The node of the selected control.</summary>
    public static Node? SelectedElement => S.Selected?.Node;
    public static TextField? FocusedField => S.FocusedField;
}
