/*
 * Keeps one host's nodes, components and routines, and advances them a frame at a time. RunFrame
 * sets the order: queued start hooks, the interface step, OnFrame, ready routines, due timed
 * destruction, then queued destruction and clearing of dead entries. Destroy and DestroyComponent
 * only mark and queue, so what they name stays alive until that late step. CollectDemand tells the
 * host whether the next frame is needed at once or by what time, and has to agree with the tests
 * that Ready applies to each kind of wait. The static Scene class forwards to the current host's
 * graph.
 */
using System.Collections;
using System.Numerics;

namespace Quorlind.Engine;

/// <summary>The scene of one host: nodes, behaviours in creation order, routines, pending destruction.</summary>
public sealed class SceneGraph
{
    internal readonly EngineHost Host;
    internal readonly List<Node> Roots = new();
    /// <summary>
    /// Kept in order of registration. A dead component stays here until the end of the frame that
    /// removed it, so readers have to test IsAlive.
    /// </summary>
    private readonly List<Component> _components = new();
    // Queries by type scan only the components of that type; a list is made again once components were added
    // or compacted since.
    private readonly Dictionary<Type, (long Version, object Items)> _byType = new();
    /// <summary>
    /// Raised when components are added or compacted, but not when one dies; lists cached under a
    /// version can therefore still hold dead entries.
    /// </summary>
    private long _componentsVersion;
    private readonly List<Behaviour> _behaviours = new();
    /// <summary>
    /// Behaviours shown but not yet started. StartQueued keeps a behaviour from being listed twice.
    /// </summary>
    private readonly List<Behaviour> _startQueue = new();
    private readonly List<Routine> _routines = new();
    /// <summary>
    /// Holds both nodes and single components; ProcessDestruction tells them apart by type.
    /// </summary>
    private readonly List<object> _destroyQueue = new();
    private readonly List<(double Due, Node Node)> _timedDestroys = new();
    private long _serial;
    /// <summary>
    /// A count rather than a flag, so closing an inner prototype scope does not end the outer one.
    /// </summary>
    private int _prototypeDepth;
    private bool _needsCompaction;

    internal SceneGraph(EngineHost host) { Host = host; }

    /// <summary>The interface toolkit's pointer and widget step, run after the start hooks.</summary>
    internal Action? UiEventStep;

    internal long NextSerial() => ++_serial;

    public IReadOnlyList<Node> RootNodes => Roots;

    /// <summary>While open, new parentless nodes are template prototypes: outside the scene, no hooks.</summary>
    public IDisposable BuildingPrototype()
    {
        _prototypeDepth++;
        return new Scope(() => _prototypeDepth--);
    }

    private sealed class Scope(Action end) : IDisposable
    {
        /// <summary>
        /// Cleared after the first Dispose, so disposing twice lowers the depth only once.
        /// </summary>
        private Action? _end = end;
        public void Dispose() { _end?.Invoke(); _end = null; }
    }

    public Node CreateNode(string name, Node? parent = null)
    {
        // A given parent decides: a child of a scene node belongs to the scene even while a
        // prototype scope is open. Only without a parent does the open scope count.
        bool prototype = parent?.IsPrototype ?? _prototypeDepth > 0;
        if (!prototype) Host.CheckThread();
        var node = new Node(this, name, prototype) { Serial = NextSerial() };
        node.AttachForClone(parent);
        return node;
    }

    // ---- registration and life cycle ----

    internal void RegisterComponent(Component c, bool runHooks)
    {
        // Listed, and the version raised, before any hook runs, so a query made inside OnCreated
        // already finds this component.
        _components.Add(c);
        _componentsVersion++;
        if (c is Behaviour b)
        {
            _behaviours.Add(b);
            if (runHooks) RefreshShown(b);
        }
    }

    /// <summary>Brings the behaviour's hooks in line with whether it is now active and enabled.</summary>
    internal void RefreshShown(Behaviour b)
    {
        if (!b.IsAlive || !b.IsAttached) return;
        Host.Demand.Activity();
        // OnCreated needs only an active node, not an enabled behaviour, and runs once. The flag
        // is set before the call, so a hook that leads back here does not run it again.
        if (b.Node.Active && !b.Created)
        {
            b.Created = true;
            Call(b, "OnCreated", b.OnCreated);
        }
        // Worked out after OnCreated, because that hook may itself disable the behaviour or hide
        // the node.
        bool should = b.IsActiveAndEnabled && b.Created;
        if (should && !b.Shown)
        {
            b.Shown = true;
            Call(b, "OnShown", b.OnShown);
            // Shown is tested again because OnShown may already have hidden the behaviour; it is
            // then queued when it is next shown.
            if (!b.Started && !b.StartQueued && b.Shown)
            {
                b.StartQueued = true;
                _startQueue.Add(b);
            }
        }
        else if (!should && b.Shown)
        {
            b.Shown = false;
            Call(b, "OnHidden", b.OnHidden);
        }
    }

    internal void OnSubtreeShown(Node root)
    {
        foreach (var b in BehavioursIn(root, activeOnly: true)) RefreshShown(b);
    }

    internal void OnSubtreeHidden(Node root)
    {
        // Collected without the active test, which would skip the very nodes that have just been
        // hidden. The list is complete before any hook runs, so hooks may change the tree.
        var all = BehavioursIn(root, activeOnly: false);
        foreach (var b in all) RefreshShown(b);
        // Hiding a node ends the routines of everything under it; disabling a behaviour does not.
        foreach (var b in all) b.StopAllRoutines();
    }

    private static List<Behaviour> BehavioursIn(Node root, bool activeOnly)
    {
        var list = new List<Behaviour>();
        Collect(root);
        return list;

        void Collect(Node n)
        {
            if (activeOnly && !n.Active) return;
            foreach (var c in n.ComponentList) if (c is Behaviour b && c.IsAlive) list.Add(b);
            foreach (var child in n.ChildList.ToArray()) Collect(child);
        }
    }

    private static void Call(Behaviour b, string hook, Action action)
    {
        // A failing hook is logged and goes no further, so the other behaviours still get theirs.
        // The state flags were set before the call, so the failed hook is not tried again.
        try { action(); }
        catch (Exception ex) { Log.Error($"{b.GetType().Name}.{hook} on '{SafePath(b)}' failed: {ex}"); }
    }

    private static string SafePath(Component c) => c.IsAttached ? c.Node.Path : "?";

    // ---- frame ----

    internal void RunFrame()
    {
        var clock = Host.Clock;

        // Start hooks of behaviours that became active before this frame.
        if (_startQueue.Count > 0)
        {
            // Copied and cleared first: a behaviour shown by one of these start hooks joins the
            // new queue and starts in the next frame.
            var starts = _startQueue.ToArray();
            _startQueue.Clear();
            foreach (var b in starts)
            {
                // Reset before the checks, so a behaviour skipped below can be queued again by
                // RefreshShown.
                b.StartQueued = false;
                if (!b.IsAlive || b.Started || b.PendingRemoval || b.Node.IsDestroyPending) continue;
                if (!b.IsActiveAndEnabled) continue;   // queued again when shown
                b.Started = true;
                Host.Demand.Activity();
                Call(b, "OnStart", b.OnStart);
            }
        }

        // Interface events: presses, releases, clicks, drags, typing.
        if (UiEventStep != null)
        {
            try { UiEventStep(); }
            catch (Exception ex) { Log.Error($"Interface event step failed: {ex}"); }
        }

        // Per-frame steps, in creation order.
        var behaviours = Stepped();
        foreach (var b in behaviours)
        {
            // A behaviour started earlier in this frame takes its first step now; one added by a
            // start hook is in the snapshot but not yet started, so it is passed over. The state
            // is read again for each one because an earlier step may have hidden or removed it.
            if (!b.Started || b.PendingRemoval || !b.IsActiveAndEnabled || b.Node.IsDestroyPending) continue;
            try { b.OnFrame(); }
            catch (Exception ex) { Log.Error($"{b.GetType().Name}.OnFrame on '{SafePath(b)}' failed: {ex}"); }
        }

        // Routines, in start order; those started during this pass wait for the next frame.
        var routines = _routines.ToArray();
        foreach (var r in routines)
        {
            // Tested for each routine in turn, since one stepped earlier in this pass may have
            // stopped another or destroyed its owner.
            if (r.Done || r.Owner.PendingRemoval || r.Owner.Node.IsDestroyPending || !r.Owner.IsAlive) continue;
            // A routine that only follows the frames others cause is no cause of frames itself.
            if (IsReady(r, clock)) StepRoutine(r, activity: !ReferenceEquals(r.Waiting, Wait.NextChangeWait));
        }

        // Timed destruction that is due.
        if (_timedDestroys.Count > 0)
        {
            var due = _timedDestroys.Where(t => t.Due <= clock.Now + FrameClock.Epsilon).ToArray();
            _timedDestroys.RemoveAll(t => t.Due <= clock.Now + FrameClock.Epsilon);
            // With no delay, Destroy only queues the node; ProcessDestruction below then removes
            // it within this same frame.
            foreach (var t in due) Destroy(t.Node, 0);
        }

        ProcessDestruction();
        if (_needsCompaction)
        {
            _components.RemoveAll(c => !c.IsAlive);
            _componentsVersion++;
            _behaviours.RemoveAll(b => !b.IsAlive);
            _needsCompaction = false;
        }
        // Finish does not touch this list, so ended routines remain in it until here and loops
        // over it must skip those that are done.
        _routines.RemoveAll(r => r.Done);
    }

    internal void RunQuitHooks()
    {
        foreach (var b in _behaviours.ToArray())
            if (b.IsAlive && b.Created && b.Node.Active) Call(b, "OnQuit", b.OnQuit);
    }

    // ---- routines ----

    internal Routine StartRoutine(Behaviour owner, IEnumerator body)
    {
        Host.CheckThread();
        var r = new Routine(owner, body);
        // A refused routine comes back already done, so another routine that waits on it goes on
        // in its next frame instead of hanging.
        if (!owner.IsAlive || !owner.Node.Active)
        {
            Log.Error($"Routine of {owner.GetType().Name} not started: '{SafePath(owner)}' is inactive or destroyed.");
            r.Done = true;
            return r;
        }
        owner.Routines.Add(r);
        _routines.Add(r);
        // Runs the body at once, inside the caller, up to its first wait. A body that never waits
        // is done by the time this method returns.
        StepRoutine(r);
        return r;
    }

    private bool IsReady(Routine r, FrameClock clock)
    {
        // A wait lasts at least until the next frame: a routine that yielded in frame 12 is first
        // tested in frame 13, even if its condition already holds.
        if (clock.Frame <= r.WaitFrame) return false;
        try { return Ready(r.Waiting, r, clock); }
        catch (Exception ex)
        {
            Log.Error($"Wait condition of {r.Owner.GetType().Name} failed: {ex}");
            // A condition that throws ends its routine, so it is not tested and logged again in
            // each frame.
            r.Finish();
            return false;
        }
    }

    private bool Ready(object? waiting, Routine r, FrameClock clock)
    {
        switch (waiting)
        {
            case null: return true;
            // A wait of 1.5 seconds begun at 2.0 is over in the first frame whose clock reads 3.5
            // or more, give or take Epsilon.
            case Wait.SecondsWait s: return clock.Now + FrameClock.Epsilon >= r.WaitStart + s.Seconds;
            // Three frames yielded in frame 10 end in frame 13.
            case Wait.FramesWait f: return clock.Frame >= r.WaitFrame + f.Frames;
            case Routine other: return other.Done;
            case Wait.UntilWait u: return u.Condition();
            case Wait.WhenWait w: return w.Condition();
            case Deadline d:
                // The condition is tested before the deadline, so if it holds in the very frame in
                // which the seconds run out, TimedOut stays false.
                if (d.Condition()) return true;
                if (clock.Now + FrameClock.Epsilon < r.WaitStart + d.Seconds) return false;
                d.TimedOut = true;
                return true;
            case Wait.PressWait: return Host.Input.AnyPressed;
            case Wait.AnyWait any:
                // The inner waits share the routine's start time and frame. Testing stops at the
                // first that is ready; a null among them is ready in the next frame, and an empty
                // set is never ready.
                foreach (var w in any.Waits) if (Ready(w, r, clock)) return true;
                return false;
            // A missing voice counts as ended.
            case Wait.SoundWait sound: return sound.Voice is not { IsAlive: true, IsPlaying: true };
            case Wait.AudioTimeWait at: return Host.Audio.FrameNow >= at.Time;
            // A yielded object of no known kind waits one frame, as null does.
            default: return true;
        }
    }

    /// <summary>
    /// What the scene needs of the next frame: reasons to step it at once go to <paramref name="now"/> (null when
    /// the caller already knows it must), deadlines lower <paramref name="earliest"/>.
    /// </summary>
    internal void CollectDemand(ref double earliest, Action<string>? now)
    {
        if (now == null) return;
        if (_startQueue.Count > 0) now("start hooks due");
        if (_destroyQueue.Count > 0) now("destruction due");
        foreach (var (due, _) in _timedDestroys) earliest = Math.Min(earliest, due);
        foreach (var r in _routines)
        {
            if (r.Done || r.Owner.PendingRemoval || !r.Owner.IsAlive || !r.Owner.IsAttached) continue;
            // The wait of each live routine is looked at even after one is found to poll, so the
            // earliest deadline covers them all.
            if (Polls(r.Waiting, r, ref earliest)) now($"a routine of {r.Owner.GetType().Name} polls ({Describe(r.Waiting)})");
        }
    }

    private static string Describe(object? waiting) => waiting switch
    {
        null => "a frame",
        Wait.UntilWait => "a condition",
        Deadline => "a condition with a deadline",
        _ => waiting.GetType().Name,
    };

    /// <summary>True when the wait needs every frame; a wait that ends at a known time lowers <paramref name="earliest"/> instead.</summary>
    private bool Polls(object? waiting, Routine r, ref double earliest)
    {
        var clock = Host.Clock;
        switch (waiting)
        {
            case Wait.SecondsWait s:
                earliest = Math.Min(earliest, r.WaitStart + s.Seconds);
                return false;
            // These ask for nothing: an awaited routine puts its own wait forward in
            // CollectDemand, and the other two are tested in frames that input or other work
            // brings about.
            case Routine or Wait.WhenWait or Wait.PressWait:
                return false;
            case Wait.AnyWait any:
                bool polls = false;
                // The operator does not short-circuit, so each inner wait can still lower the
                // deadline after another has been found to poll.
                foreach (var w in any.Waits) polls |= Polls(w, r, ref earliest);
                return polls;
            case Wait.SoundWait { Voice: { IsAlive: true, IsPlaying: true } voice }:
                // A voice that loops ends only when the app stops it; one that has started ends with its clip.
                if (voice.Loop) return false;
                // Without a start sample or a clip the end cannot be worked out, so the wait is
                // polled.
                if (voice.StartSample is not { } start || voice.Clip is not { } clip) return true;
                // The clip's length is converted to output samples, added to the start sample and
                // turned into seconds. With output at 48000, start 96000 and a clip of 44100
                // frames at 22050, the length is 96000 samples and the end 4.0 seconds.
                double end = (start + (double)clip.Frames * Host.Audio.Rate / clip.Rate) / Host.Audio.Rate;
                return Until(end, ref earliest);
            // The voice is missing or has stopped, so the wait is already over and needs a frame
            // in which to resume.
            case Wait.SoundWait:
                return true;
            case Wait.AudioTimeWait at:
                return Until(at.Time, ref earliest);
            default:
                return true;   // a frame, frames, a polled condition
        }

        // The audio clock runs with the frame clock; near the end it is polled, as the mixer moves in blocks.
        bool Until(double audioTime, ref double earliest)
        {
            double left = audioTime - Host.Audio.FrameNow;
            if (left <= 0) return true;
            // Carries the remaining audio time over to the frame clock: end 4.0, audio now 3.25
            // and frame clock 10.0 give a deadline of 10.75.
            earliest = Math.Min(earliest, clock.Now + left);
            return false;
        }
    }

    private void StepRoutine(Routine r, bool activity = true)
    {
        if (activity) Host.Demand.Activity();
        // While this is set, Stop only marks the routine; the finally block finishes it, so the
        // stack is not cleared under the running loop.
        r.Running = true;
        try
        {
            while (!r.Done && r.Stack.Count > 0)
            {
                var top = r.Stack.Peek();
                bool moved;
                try { moved = top.MoveNext(); }
                catch (Exception ex)
                {
                    Log.Error($"Routine of {r.Owner.GetType().Name} on '{SafePath(r.Owner)}' failed: {ex}");
                    // A failure in a nested body ends the whole routine; the bodies that yielded
                    // it do not get to catch the exception.
                    r.Finish();
                    return;
                }
                if (!moved)
                {
                    r.Stack.Pop();
                    if (r.Stack.Count == 0) { r.Finish(); return; }
                    continue;    // the caller of a nested routine goes on at once
                }
                if (r.Stopped) break;
                var y = top.Current;
                // A nested body starts in this same step, so nesting alone costs no frame.
                if (y is IEnumerator nested) { r.Stack.Push(nested); continue; }
                r.Waiting = y;
                r.WaitStart = Host.Clock.Now;
                r.WaitFrame = Host.Clock.Frame;
                break;
            }
        }
        finally
        {
            r.Running = false;
            if (r.Stopped && !r.Done) r.Finish();
        }
    }

    // ---- destruction ----

    internal void Destroy(Node? node, double delay)
    {
        if (node == null || !node.IsAlive || node.PendingSelf) return;
        if (node.IsPrototype) throw new InvalidOperationException("Templates are never destroyed.");
        Host.CheckThread();
        if (delay > 0)
        {
            // The node is not marked yet, so it can still be destroyed sooner. CollectDemand
            // passes the due time to the host.
            _timedDestroys.Add((Host.Clock.Now + delay, node));
            return;
        }
        // Makes further calls for this node return early, so it is queued only once.
        node.PendingSelf = true;
        _destroyQueue.Add(node);
        Host.Demand.Activity();
    }

    internal void DestroyComponent(Component c)
    {
        Host.CheckThread();
        // From here on the start, frame and routine passes skip the component, though it stays
        // alive until ProcessDestruction. A second request is dropped by the IsAlive test in
        // RemoveNow.
        c.PendingRemoval = true;
        _destroyQueue.Add(c);
        Host.Demand.Activity();
    }

    private void ProcessDestruction()
    {
        // Hooks may destroy more; keep going until nothing is left (bounded against runaway loops).
        for (int round = 0; _destroyQueue.Count > 0 && round < 1000; round++)
        {
            // Each round takes a copy, and what its hooks destroy forms the next round. Anything
            // left after the last round stays queued, and CollectDemand reports it as a reason for
            // another frame.
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var item in batch)
            {
                if (item is Node n) DestroyNow(n);
                else if (item is Component c) RemoveNow(c);
            }
        }
    }

    private void DestroyNow(Node root)
    {
        if (!root.IsAlive) return;
        // Nodes and behaviours are gathered before any hook runs, as hooks may change the tree.
        // All are hidden first, then all get OnRemoved, then their routines end; only after that
        // is anything marked dead, so the hooks still find the whole subtree alive.
        var nodes = root.SelfAndDescendants().Where(n => n.IsAlive).ToList();
        var behaviours = nodes.SelectMany(n => n.ComponentList.OfType<Behaviour>()).Where(b => b.IsAlive).ToList();
        foreach (var b in behaviours)
            if (b.Shown) { b.Shown = false; Call(b, "OnHidden", b.OnHidden); }
        foreach (var b in behaviours)
            if (b.Created) Call(b, "OnRemoved", b.OnRemoved);
        foreach (var b in behaviours)
            foreach (var r in b.Routines.ToArray()) r.Finish();
        foreach (var n in nodes)
        {
            foreach (var c in n.ComponentList) c.IsAlive = false;
            n.IsAlive = false;
        }
        root.DetachFromParent();
        // Drops the timers of every node that has just died, so they no longer set deadlines for
        // the host.
        _timedDestroys.RemoveAll(t => !t.Node.IsAlive);
        _needsCompaction = true;
    }

    private void RemoveNow(Component c)
    {
        if (!c.IsAlive) return;
        if (c is Behaviour b)
        {
            if (b.Shown) { b.Shown = false; Call(b, "OnHidden", b.OnHidden); }
            if (b.Created) Call(b, "OnRemoved", b.OnRemoved);
            foreach (var r in b.Routines.ToArray()) r.Finish();
        }
        c.IsAlive = false;
        // Gone from its node at once, while the scene's own lists keep it until they are
        // compacted.
        c.Node.ComponentList.Remove(c);
        _needsCompaction = true;
    }

    // ---- queries ----

    /// <summary>Every live component of that type, in creation order; active nodes only unless asked.</summary>
    public List<T> FindAll<T>(bool includeHidden = false) where T : class
    {
        var list = new List<T>();
        // The cached list can hold components that died since it was made, hence the IsAlive test.
        foreach (var (c, t) in OfType<T>())
            if (c.IsAlive && (includeHidden || c.Node.Active)) list.Add(t);
        return list;
    }

    public T? FindFirst<T>(bool includeHidden = false) where T : class
    {
        foreach (var (c, t) in OfType<T>())
            if (c.IsAlive && (includeHidden || c.Node.Active)) return t;
        return null;
    }

    /// <summary>
    /// Starts at -1 while the component version starts at 0, so the first frame builds the list.
    /// </summary>
    private (long Version, Behaviour[] Items) _stepped = (-1, Array.Empty<Behaviour>());
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> s_hasFrameStep = new();

    /// <summary>The behaviours whose type has a frame step, in creation order: a snapshot, so behaviours added
    /// while a frame runs take their first step in the next one.</summary>
    private Behaviour[] Stepped()
    {
        if (_stepped.Version == _componentsVersion) return _stepped.Items;
        var list = new List<Behaviour>();
        foreach (var b in _behaviours)
            if (HasFrameStep(b.GetType())) list.Add(b);
        _stepped = (_componentsVersion, list.ToArray());
        return _stepped.Items;
    }

    /// <summary>
    /// Looks up the parameterless OnFrame and asks which type declares it: Behaviour itself means
    /// no override and no step. The answer is kept per type, so reflection is not repeated each
    /// frame.
    /// </summary>
    private static bool HasFrameStep(Type type) => s_hasFrameStep.GetOrAdd(type, t =>
        t.GetMethod(nameof(Behaviour.OnFrame), System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public |
                    System.Reflection.BindingFlags.NonPublic, null, Type.EmptyTypes, null)?.DeclaringType != typeof(Behaviour));

    /// <summary>The components that are a <typeparamref name="T"/>, in creation order, dead ones included.</summary>
    private (Component C, T T)[] OfType<T>() where T : class
    {
        // The key is the type asked for, which may be an interface or a base class, so one
        // component can appear in several of these lists.
        if (_byType.TryGetValue(typeof(T), out var e) && e.Version == _componentsVersion) return ((Component, T)[])e.Items;
        var list = new List<(Component, T)>();
        foreach (var c in _components)
            if (c is T t) list.Add((c, t));
        var items = list.ToArray();
        _byType[typeof(T)] = (_componentsVersion, items);
        return items;
    }

    /// <summary>Every live node in the scene, in pre-order of the roots.</summary>
    public IEnumerable<Node> AllNodes()
    {
        foreach (var r in Roots.ToArray())
            foreach (var n in r.SelfAndDescendants()) yield return n;
    }

    // ---- cloning ----

    public Node Clone(Node original, Node? parent = null) => Cloner.Clone(this, original, parent, null, null);

    public Node Clone(Node original, Vector3 position, Quaternion rotation, Node? parent = null) =>
        Cloner.Clone(this, original, parent, position, rotation);
}

/// <summary>Static entry to the current host's scene.</summary>
public static class Scene
{
    /// <summary>
    /// Read at each call, so the static methods follow a change of the current host.
    /// </summary>
    private static SceneGraph G => EngineHost.Current.Scene;
    public static Node CreateNode(string name, Node? parent = null) => G.CreateNode(name, parent);
    public static Node Clone(Node original, Node? parent = null) => G.Clone(original, parent);
    public static Node Clone(Node original, Vector3 position, Quaternion rotation, Node? parent = null) => G.Clone(original, position, rotation, parent);
    public static List<T> FindAll<T>(bool includeHidden = false) where T : class => G.FindAll<T>(includeHidden);
    public static T? FindFirst<T>(bool includeHidden = false) where T : class => G.FindFirst<T>(includeHidden);
    public static IReadOnlyList<Node> Roots => G.RootNodes;
    /// <summary>
    /// False when there is no current host.
    /// </summary>
    public static bool IsMainThread => EngineHost.CurrentOrNull?.OnMainThread ?? false;
    public static void Destroy(Node? node, double delaySeconds = 0) { if (node != null) node.Destroy(delaySeconds); }
}
