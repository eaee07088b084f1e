using System.Numerics;
using System.Reflection;

namespace Quorlind.Engine;

/// <summary>A scene object: name, tag, active flag, place in the hierarchy, 3D transform and components.</summary>
public sealed class Node
{
    internal readonly SceneGraph Graph;
    internal readonly List<Node> ChildList = new();
    internal readonly List<Component> ComponentList = new();
    internal long Serial;
    private bool _activeSelf = true;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    internal Node(SceneGraph graph, string name, bool prototype)
    {
        Graph = graph;
        Name = name;
        IsPrototype = prototype;
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "";

    /// <summary>Part of a template: never in the scene, never gets hooks; only copied.</summary>
    public bool IsPrototype { get; }

    /// <summary>False once destroyed at the end of the frame in which it was destroyed.</summary>
    public bool IsAlive { get; internal set; } = true;

    /// <summary>Destroy was asked for this node or an ancestor and the frame has not ended yet.</summary>
    public bool IsDestroyPending => PendingSelf || (Parent?.IsDestroyPending ?? false);

    /// <summary>Alive and not to be destroyed at the end of this frame: what "still there" means to the app.</summary>
    public bool Lives => IsAlive && !IsDestroyPending;
    internal bool PendingSelf;

    public Node? Parent { get; private set; }
    public IReadOnlyList<Node> Children => ChildList;
    public IReadOnlyList<Component> Components => ComponentList;

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active in the hierarchy: this node and every ancestor are active, and it is in the scene.</summary>
    public bool Active => IsAlive && !IsPrototype && _activeSelf && (Parent == null || Parent.Active);

    public void SetActive(bool on)
    {
        if (_activeSelf == on) return;
        if (!IsPrototype) Graph.Host.CheckThread();
        bool was = Active;
        _activeSelf = on;
        bool now = Active;
        if (was && !now) Graph.OnSubtreeHidden(this);
        else if (!was && now) Graph.OnSubtreeShown(this);
    }

    internal void SetActiveSilently(bool on) => _activeSelf = on;

    public int SiblingIndex
    {
        get => Parent?.ChildList.IndexOf(this) ?? Graph.Roots.IndexOf(this);
        set
        {
            var list = Parent?.ChildList ?? Graph.Roots;
            list.Remove(this);
            list.Insert(Math.Clamp(value, 0, list.Count), this);
        }
    }

    /// <summary>Moves the node under another parent; by default it keeps its place, turn and size in the world.</summary>
    public void SetParent(Node? parent, bool keepWorld = true)
    {
        if (parent == Parent) return;
        if (parent != null)
        {
            if (parent.IsPrototype != IsPrototype)
                throw new InvalidOperationException("A template node and a scene node cannot be joined.");
            for (var p = parent; p != null; p = p.Parent)
                if (p == this) throw new InvalidOperationException("A node cannot become its own descendant.");
        }
        if (!IsPrototype) Graph.Host.CheckThread();
        Vector3 wp = Position, ws = LossyScale;
        Quaternion wr = Rotation;
        bool was = Active;
        DetachFromParent();
        Parent = parent;
        if (parent != null) parent.ChildList.Add(this);
        else if (!IsPrototype) Graph.Roots.Add(this);
        if (keepWorld)
        {
            Position = wp;
            Rotation = wr;
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(SafeDiv(ws.X, ps.X), SafeDiv(ws.Y, ps.Y), SafeDiv(ws.Z, ps.Z));
        }
        ParentChanged?.Invoke();
        bool now = Active;
        if (was && !now) Graph.OnSubtreeHidden(this);
        else if (!was && now) Graph.OnSubtreeShown(this);
    }

    internal void DetachFromParent()
    {
        if (Parent != null) Parent.ChildList.Remove(this);
        else Graph.Roots.Remove(this);
        Parent = null;
    }

    internal void AttachForClone(Node? parent)
    {
        Parent = parent;
        if (parent != null) parent.ChildList.Add(this);
        else if (!IsPrototype) Graph.Roots.Add(this);
    }

    /// <summary>Raised when the node moves under another parent (layout listens).</summary>
    internal event Action? ParentChanged;

    // ---- transform ----

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; } }
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); } }
    /// <summary>May hold zeros (a flat z scale); world-to-local conversions treat a zero factor as zero.</summary>
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; } }

    public Quaternion Rotation
    {
        get => Parent == null ? _localRotation : Quaternion.Normalize(Parent.Rotation * _localRotation);
        set => _localRotation = Parent == null ? Quaternion.Normalize(value) : Quaternion.Normalize(Quaternion.Inverse(Parent.Rotation) * value);
    }

    /// <summary>Scale in the world, ignoring skew.</summary>
    public Vector3 LossyScale => Parent == null ? _localScale : Parent.LossyScale * _localScale;

    /// <summary>World position; for interface nodes on an overlay canvas this is screen pixels.</summary>
    public Vector3 Position
    {
        get => Parent == null ? _localPosition : Parent.TransformPoint(_localPosition);
        set => _localPosition = Parent == null ? value : Parent.InverseTransformPoint(value);
    }

    /// <summary>
    /// A point of this node's space in the world, through every parent in turn (scale, then turn, then move),
    /// so a turned child under a stretched parent lands where the painters draw it.
    /// </summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        var inParent = _localPosition + Vector3.Transform(local * _localScale, _localRotation);
        return Parent == null ? inParent : Parent.TransformPoint(inParent);
    }

    /// <summary>The inverse of <see cref="TransformPoint"/>; a zero scale factor maps to zero instead of failing.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var inParent = Parent == null ? world : Parent.InverseTransformPoint(world);
        var d = Vector3.Transform(inParent - _localPosition, Quaternion.Inverse(_localRotation));
        var s = _localScale;
        return new Vector3(SafeDiv(d.X, s.X), SafeDiv(d.Y, s.Y), SafeDiv(d.Z, s.Z));
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    public Matrix4x4 WorldMatrix => Parent == null ? LocalMatrix : LocalMatrix * Parent.WorldMatrix;

    /// <summary>Turns the node about one of its own axes.</summary>
    public void RotateLocal(Vector3 axis, float degrees) =>
        LocalRotation = _localRotation * Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f);

    /// <summary>Turns the node about a world axis.</summary>
    public void RotateWorld(Vector3 axis, float degrees) =>
        Rotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f) * Rotation;

    private static float SafeDiv(float a, float b) => b == 0 ? 0 : a / b;

    // ---- components ----

    public T Add<T>() where T : Component, new() => (T)Add(new T());

    internal Component Add(Component c)
    {
        if (!IsPrototype) Graph.Host.CheckThread();
        c.Attach(this, Graph.NextSerial());
        ComponentList.Add(c);
        if (!IsPrototype) Graph.RegisterComponent(c, runHooks: true);
        return c;
    }

    /// <summary>The first component of that type on this node.</summary>
    public T? Get<T>() where T : class
    {
        foreach (var c in ComponentList) if (c is T t && c.IsAlive) return t;
        return null;
    }

    public List<T> GetAll<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in ComponentList) if (c is T t && c.IsAlive) list.Add(t);
        return list;
    }

    /// <summary>The first component of that type on this node or below it, self first, in pre-order.</summary>
    public T? Find<T>(bool includeHidden = false) where T : class
    {
        if (!includeHidden && !Active && !IsPrototype) return null;
        if (!includeHidden && !_activeSelf) return null;
        var own = Get<T>();
        if (own != null) return own;
        foreach (var child in ChildList)
        {
            var r = child.Find<T>(includeHidden);
            if (r != null) return r;
        }
        return null;
    }

    /// <summary>Every component of that type on this node and below it, in pre-order.</summary>
    public List<T> FindAll<T>(bool includeHidden = false) where T : class
    {
        var list = new List<T>();
        FindAll(list, includeHidden);
        return list;
    }

    /// <summary>
    /// Adds every component of that type on this node and below it, in pre-order, to the caller's list,
    /// so that a caller asking often can reuse one list.
    /// </summary>
    public void FindAll<T>(List<T> into, bool includeHidden = false) where T : class
    {
        if (includeHidden || Active || (IsPrototype && _activeSelf)) Collect(into, includeHidden);
    }

    private void Collect<T>(List<T> list, bool includeHidden) where T : class
    {
        if (!includeHidden && !_activeSelf) return;
        foreach (var c in ComponentList) if (c is T t && c.IsAlive) list.Add(t);
        foreach (var child in ChildList) child.Collect(list, includeHidden);
    }

    /// <summary>The direct child of that name (the first one).</summary>
    public Node? Child(string name) => ChildList.FirstOrDefault(n => n.Name == name);

    /// <summary>The first node of that name at any depth below this one (pre-order).</summary>
    public Node? Descendant(string name)
    {
        foreach (var c in ChildList)
        {
            if (c.Name == name) return c;
            var d = c.Descendant(name);
            if (d != null) return d;
        }
        return null;
    }

    /// <summary>This node and every node below it, in pre-order.</summary>
    public IEnumerable<Node> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in ChildList.ToArray())
            foreach (var d in c.SelfAndDescendants()) yield return d;
    }

    public string Path => Parent == null ? Name : Parent.Path + "/" + Name;

    /// <summary>Destroys the node and everything below it at the end of this frame, or after a delay.</summary>
    public void Destroy(double delaySeconds = 0) => Graph.Destroy(this, delaySeconds);

    /// <summary>Calls the public method of that name on every component of this node.</summary>
    public void Invoke(string method, object? arg = null)
    {
        bool found = false;
        foreach (var c in ComponentList.ToArray())
        {
            var m = FindMethod(c.GetType(), method, arg);
            if (m == null) continue;
            found = true;
            var ps = m.GetParameters();
            try { m.Invoke(c, ps.Length == 0 ? null : new[] { arg }); }
            catch (TargetInvocationException ex) { Log.Error($"{c.GetType().Name}.{method} failed: {ex.InnerException}"); }
        }
        if (!found) Log.Error($"No component of '{Name}' has a method '{method}'.");
    }

    private static MethodInfo? FindMethod(Type type, string name, object? arg)
    {
        foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (m.Name != name) continue;
            var ps = m.GetParameters();
            if (ps.Length == 0 && arg == null) return m;
            if (ps.Length == 1 && (arg == null ? !ps[0].ParameterType.IsValueType : ps[0].ParameterType.IsInstanceOfType(arg))) return m;
        }
        return null;
    }

    public override string ToString() => $"Node({Path})";
}
