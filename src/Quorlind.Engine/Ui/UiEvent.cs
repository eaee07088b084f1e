using System.Reflection;

namespace Quorlind.Engine.Ui;

/// <summary>
/// Listener lists shared by both event kinds. Bound listeners belong to the template: method groups on
/// components (optionally with a constant argument), copied to a clone and pointed at the clone's components.
/// Added listeners are run-time closures: never copied, removable all at once. Bound ones run first, then the
/// added ones in the order added, over a snapshot taken when the event fires.
/// </summary>
public abstract class UiEventBase<TCall> where TCall : Delegate
{
    private protected sealed record Binding(object? Target, MethodInfo Method, Func<object?, TCall> Make, TCall Call);

    private protected readonly List<Binding> BoundList = new();
    private protected readonly List<TCall> AddedList = new();

    [ThreadStatic] private static int s_depth;
    private const int MaxDepth = 32;

    public int BoundCount => BoundList.Count;
    public int AddedCount => AddedList.Count;

    private protected void BindCore(Delegate method, Func<object?, TCall> make)
    {
        ArgumentNullException.ThrowIfNull(method);
        if (method.Target != null && method.Target is not Component)
            throw new ArgumentException(
                $"Only a method of a component (or a static method) can be bound; use Add for closures ({method.Method.Name}).");
        if (method.GetInvocationList().Length != 1)
            throw new ArgumentException("Bind one method at a time.");
        BoundList.Add(new Binding(method.Target, method.Method, make, make(method.Target)));
    }

    /// <summary>A run-time listener.</summary>
    public void Add(TCall listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        AddedList.Add(listener);
    }

    /// <summary>Removes a run-time listener (every registration of it).</summary>
    public void Remove(TCall listener) => AddedList.RemoveAll(l => l.Equals(listener));

    /// <summary>Removes every run-time listener; the bound ones stay.</summary>
    public void RemoveAllAdded() => AddedList.Clear();

    private protected void CopyBoundInto(UiEventBase<TCall> copy, CloneMap map)
    {
        foreach (var b in BoundList)
        {
            var target = b.Target == null ? null : map.Remap(b.Target);
            copy.BoundList.Add(b with { Target = target, Call = b.Make(target) });
        }
    }

    private protected void Fire(Action<TCall> invoke)
    {
        if (s_depth >= MaxDepth)
        {
            Log.Error("An interface event kept raising itself; stopped after 32 nested raises.");
            return;
        }
        var bound = BoundList.ToArray();
        var added = AddedList.ToArray();
        s_depth++;
        try
        {
            foreach (var b in bound)
            {
                if (b.Target is Component { IsAlive: false }) continue;
                Run(b.Call, invoke, b.Method.Name);
            }
            foreach (var a in added) Run(a, invoke, a.Method.Name);
        }
        finally { s_depth--; }
    }

    private static void Run(TCall call, Action<TCall> invoke, string name)
    {
        try { invoke(call); }
        catch (Exception ex) { Log.Error($"Interface listener {name} failed: {ex}"); }
    }

    private protected static TD Rebind<TD>(object? target, MethodInfo method) where TD : Delegate =>
        (TD)(target == null ? Delegate.CreateDelegate(typeof(TD), method) : Delegate.CreateDelegate(typeof(TD), target, method));
}

/// <summary>An event without a value (a click).</summary>
public sealed class UiEvent : UiEventBase<Action>, ICloneableField
{
    /// <summary>A template listener: a method of a component, retargeted when the component is cloned.</summary>
    public void Bind(Action method) => BindCore(method, t => Rebind<Action>(t, method.Method));

    /// <summary>A template listener called with a constant argument.</summary>
    public void Bind<TA>(Action<TA> method, TA constant) =>
        BindCore(method, t => { var d = Rebind<Action<TA>>(t, method.Method); return () => d(constant); });

    public void Invoke() => Fire(static a => a());

    object ICloneableField.CloneFor(CloneMap map)
    {
        var copy = new UiEvent();
        CopyBoundInto(copy, map);
        return copy;
    }
}

/// <summary>An event with a value (a new toggle state, slider value, index or text).</summary>
public sealed class UiEvent<T> : UiEventBase<Action<T>>, ICloneableField
{
    /// <summary>A template listener: a method of a component, retargeted when the component is cloned.</summary>
    public void Bind(Action<T> method) => BindCore(method, t => Rebind<Action<T>>(t, method.Method));

    /// <summary>A template listener without the value.</summary>
    public void Bind(Action method) => BindCore(method, t => { var d = Rebind<Action>(t, method.Method); return _ => d(); });

    /// <summary>A template listener called with a constant argument instead of the value.</summary>
    public void Bind<TA>(Action<TA> method, TA constant) =>
        BindCore(method, t => { var d = Rebind<Action<TA>>(t, method.Method); return _ => d(constant); });

    public void Invoke(T value) => Fire(a => a(value));

    object ICloneableField.CloneFor(CloneMap map)
    {
        var copy = new UiEvent<T>();
        CopyBoundInto(copy, map);
        return copy;
    }
}
