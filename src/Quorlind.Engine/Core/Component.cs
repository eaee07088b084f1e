using System.Collections;

namespace Quorlind.Engine;

/// <summary>Something attached to a node. Public fields are copied when the node is cloned.</summary>
public abstract class Component
{
    private Node? _node;
    internal long Serial;
    internal bool PendingRemoval;

    public Node Node => _node ?? throw new InvalidOperationException("The component is not attached to a node.");
    internal bool IsAttached => _node != null;

    /// <summary>False once the component or its node has been destroyed (at the end of that frame).</summary>
    public bool IsAlive { get; internal set; } = true;

    /// <summary>Alive, and neither it nor its node is to be destroyed at the end of this frame.</summary>
    public bool Lives => IsAlive && !PendingRemoval && _node is { Lives: true };

    internal void Attach(Node node, long serial)
    {
        _node = node;
        Serial = serial;
    }

    /// <summary>Removes this component from its node at the end of the frame.</summary>
    public void Destroy()
    {
        if (!IsAlive || PendingRemoval || _node == null) return;
        _node.Graph.DestroyComponent(this);
    }

    /// <summary>Called on the copy after its fields were copied; engine components copy private state here.</summary>
    protected internal virtual void OnCloned(Component source, CloneMap map) { }

    /// <summary>Called on the copy once the copied tree hangs under its parent and is placed (layout settles here).</summary>
    protected internal virtual void OnClonePlaced(Component source) { }

    public override string ToString() => $"{GetType().Name} on {_node?.Path ?? "(detached)"}";
}

/// <summary>True when the object exists and has not been destroyed.</summary>
public static class Existence
{
    public static bool Exists(this Component? c) => c is { IsAlive: true };
    public static bool Exists(this Node? n) => n is { IsAlive: true };
}

/// <summary>A component with code: life-cycle hooks, a per-frame step and routines.</summary>
public abstract class Behaviour : Component
{
    internal bool EnabledFlag = true;
    internal bool Created;
    internal bool Started;
    internal bool StartQueued;
    internal bool Shown;
    internal readonly List<Routine> Routines = new();

    public bool Enabled
    {
        get => EnabledFlag;
        set
        {
            if (EnabledFlag == value) return;
            EnabledFlag = value;
            if (!IsAttached || Node.IsPrototype) return;
            Node.Graph.Host.CheckThread();
            Node.Graph.RefreshShown(this);
        }
    }

    /// <summary>Active in the hierarchy and enabled.</summary>
    public bool IsActiveAndEnabled => IsAttached && EnabledFlag && Node.Active && IsAlive;

    /// <summary>Once, when the behaviour first exists in an active node: inside the add or clone call.</summary>
    protected internal virtual void OnCreated() { }
    /// <summary>Each time the behaviour becomes active and enabled (also inside the add or clone call).</summary>
    protected internal virtual void OnShown() { }
    /// <summary>Once, in the frame after it was created, before its first step.</summary>
    protected internal virtual void OnStart() { }
    /// <summary>Every frame while active and enabled.</summary>
    protected internal virtual void OnFrame() { }
    /// <summary>Each time it stops being active and enabled, and before it is destroyed.</summary>
    protected internal virtual void OnHidden() { }
    /// <summary>When its node or the component itself is destroyed (end of frame).</summary>
    protected internal virtual void OnRemoved() { }
    /// <summary>When the application quits.</summary>
    protected internal virtual void OnQuit() { }

    /// <summary>Starts a routine owned by this behaviour; its first step runs before this returns.</summary>
    public Routine StartRoutine(IEnumerator routine) => Node.Graph.StartRoutine(this, routine);

    public void StopRoutine(Routine? routine)
    {
        if (routine != null && routine.Owner == this) routine.Stop();
    }

    /// <summary>Stops every routine of this behaviour. A routine calling this runs on to its next wait.</summary>
    public void StopAllRoutines()
    {
        foreach (var r in Routines.ToArray()) r.Stop();
    }
}
