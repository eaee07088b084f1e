/*
 * Exercises the life of scene nodes and components: how destruction is deferred, what a clone
 * copies, how placement is converted between parents, and which objects queries return. Each test
 * starts a headless host, builds a small tree through the static Scene, and calls Step where a
 * pending change has to take effect. The host comes first and is disposed when the test ends.
 * Probe components write their hooks to a Journal as label.hook@frame, which lets a test compare
 * order and frame number in one assertion.
 */
using System.Numerics;
using Quorlind.Engine;

namespace Quorlind.Engine.Tests;

public class DestroyTests
{
    /// <summary>A panel that closes itself when the event reaches it while it is the top one.</summary>
    public class Panel : Behaviour
    {
        public int Order;
        public void OnBack(List<string> log)
        {
            // Front-most among panels whose node still counts, destroyed this frame or not.
            int top = Scene.FindAll<Panel>().Max(p => p.Order);
            if (Order != top) return;
            log.Add(Node.Name);
            Node.Destroy();
        }
    }

    [Fact]
    public void Destroyed_panel_still_counts_for_the_rest_of_the_frame()
    {
        using var app = Hosts.Start();
        var below = Scene.CreateNode("Below").Add<Panel>();
        below.Order = 1;
        var top = Scene.CreateNode("Top").Add<Panel>();
        top.Order = 2;
        var log = new List<string>();
        Action back = () => { };
        back += () => below.OnBack(log);
        back += () => top.OnBack(log);
        // Order 1 against a maximum of 2 does nothing, the top panel closes, and this third call
        // still finds 2. Were a pending node left out, the maximum would drop to 1 and one press
        // would close both panels.
        back += () => below.OnBack(log);       // a second subscriber in the same raise

        back();
        Assert.Equal(new[] { "Top" }, log);      // one press closes one panel
        Assert.True(top.Node.IsAlive);
        Assert.True(top.Node.IsDestroyPending);

        app.Step();
        Assert.False(top.Node.IsAlive);
        Assert.False(top.IsAlive);
        Assert.Equal(2, top.Order);              // still readable
        Assert.DoesNotContain(top, Scene.FindAll<Panel>(includeHidden: true));

        // With the top panel gone the maximum is 1, so the same call now closes this one.
        below.OnBack(log);
        Assert.Equal(new[] { "Top", "Below" }, log);
    }

    [Fact]
    public void Destroy_runs_hidden_and_removed_once_and_stops_steps_at_once()
    {
        using var app = Hosts.Start();
        var journal = new Journal();
        var node = Scene.CreateNode("Panel");
        var child = Scene.CreateNode("Child", node).Add<Probe>();
        child.Journal = journal;
        var killer = Scene.CreateNode("Killer").Add<Probe>();
        // The killer is created after the child, so it steps after it: destroy from the earlier one.
        var early = Scene.CreateNode("Early");
        app.Step();
        journal.Clear();
        child.OnFrameAction = _ => { };
        killer.OnFrameAction = _ => { node.Destroy(); node.Destroy(); };
        app.Step();
        // The child steps before the killer, so its frame entry for frame 1 is there; the hooks
        // caused by the destroy follow within that same frame.
        Assert.Equal(new[] { "p.frame@1", "p.hidden@1", "p.removed@1" }, journal);

        node.Destroy();                          // destroying a destroyed node does nothing
        Scene.Destroy(null);
        app.Step();
        Assert.Equal(3, journal.Count());
        Assert.False(child.Node.IsAlive);
        Assert.Same(node, child.Node.Parent);    // the child stays under its destroyed parent
        _ = early;
    }

    [Fact]
    public void Timed_destroy_happens_after_the_delay()
    {
        using var app = Hosts.Start();
        app.Step();
        var node = Scene.CreateNode("Notice");
        node.Destroy(0.5);
        // At 60 steps a second 0.5 s is 30 steps: alive after 29, gone after the thirtieth.
        app.Step(29);
        Assert.True(node.IsAlive);
        app.Step();
        Assert.False(node.IsAlive);
    }

    [Fact]
    public void Removing_a_component_keeps_the_node()
    {
        using var app = Hosts.Start();
        var journal = new Journal();
        var node = Scene.CreateNode("N");
        var probe = node.Add<Probe>();
        probe.Journal = journal;
        probe.Destroy();
        Assert.NotNull(node.Get<Probe>());
        app.Step();
        Assert.Null(node.Get<Probe>());
        Assert.True(node.IsAlive);
        Assert.Equal(new[] { "p.hidden@0", "p.removed@0" }, journal);   // no start or step once removal was asked
    }
}

public class CloneTests
{
    /// <summary>
    /// One member for each copying case: references into and out of the cloned tree, collections of
    /// them, plain values, a dictionary, and fields whose copying depends on an attribute or on
    /// being private.
    /// </summary>
    public class Holder : Behaviour
    {
        public Node? Inside;
        public Probe? InsideProbe;
        public Node? Outside;
        public List<Node> Buttons = new();
        public Node[] Array = System.Array.Empty<Node>();
        public int Count;
        public string Text = "";
        public Dictionary<int, string> Cache = new();
        [Transient] public int NotCopied;
        /// <summary>
        /// Private, yet copied because of the attribute: 7 arrives in the clone, while the 8 in the
        /// unmarked private field below does not.
        /// </summary>
        [Kept] private int _kept;
        private int _private;
        public int Kept { get => _kept; set => _kept = value; }
        public int Private { get => _private; set => _private = value; }
    }

    [Fact]
    public void References_inside_are_remapped_and_outside_kept()
    {
        using var app = Hosts.Start();
        var outside = Scene.CreateNode("Camera");
        var root = Scene.CreateNode("Panel");
        var a = Scene.CreateNode("A", root);
        var b = Scene.CreateNode("B", a);
        var probe = b.Add<Probe>();
        var h = root.Add<Holder>();
        h.Inside = b; h.InsideProbe = probe; h.Outside = outside;
        h.Buttons.Add(a); h.Buttons.Add(outside);
        h.Array = new[] { b };
        h.Count = 5; h.Text = "t"; h.Cache[1] = "x"; h.NotCopied = 9; h.Kept = 7; h.Private = 8;
        b.SetActive(false);
        // Renamed after creation, so the lookup in the copy proves that the current name is
        // copied.
        a.Name = "Renamed";

        var copy = Scene.Clone(root);
        var hc = copy.Get<Holder>()!;
        var ca = copy.Child("Renamed")!;
        var cb = ca.Child("B")!;

        Assert.Equal("Panel(Clone)", copy.Name);
        Assert.Equal("B", cb.Name);                               // only the root gets the suffix
        Assert.False(cb.ActiveSelf);                              // current state is copied
        Assert.Same(cb, hc.Inside);
        Assert.Same(cb.Get<Probe>(), hc.InsideProbe);
        Assert.Same(outside, hc.Outside);
        Assert.NotSame(h.Buttons, hc.Buttons);
        Assert.Equal(new[] { ca, outside }, hc.Buttons);
        Assert.Equal(new[] { cb }, hc.Array);
        Assert.Equal((5, "t", 7), (hc.Count, hc.Text, hc.Kept));
        // Set to 9 and 8 on the source; the copy keeps the defaults of a new Holder.
        Assert.Equal((0, 0), (hc.NotCopied, hc.Private));
        Assert.Empty(hc.Cache);                                   // run-time dictionaries are not copied
        Assert.Same(a, h.Buttons[0]);                             // the original is untouched
    }

    [Fact]
    public void Clone_keeps_local_placement_under_the_new_parent_and_can_place_in_the_world()
    {
        using var app = Hosts.Start();
        var parent = Scene.CreateNode("Parent");
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalScale = new Vector3(2, 2, 0);                 // a flat z scale must not break conversions
        var original = Scene.CreateNode("Dot");
        original.LocalPosition = new Vector3(1, 2, 3);

        var copy = Scene.Clone(original, parent);
        Assert.Equal(new Vector3(1, 2, 3), copy.LocalPosition);
        // Local (1, 2, 3) scaled by (2, 2, 0) and moved by 10 in x gives (12, 4, 0).
        Assert.Equal(new Vector3(12, 4, 0), copy.Position);

        // The given position is in world space, so the local one has to be solved for: (5 - 10) /
        // 2 = -2.5 in x and 5 / 2 = 2.5 in y. In z the parent's scale is 0, and a plain division
        // would leave no finite number.
        var placed = Scene.Clone(original, new Vector3(5, 5, 0), Quaternion.Identity, parent);
        Assert.Equal(new Vector3(5, 5, 0), placed.Position);
        Assert.Equal("Dot(Clone)", placed.Name);
    }

    [Fact]
    public void Set_parent_keeps_world_placement()
    {
        using var app = Hosts.Start();
        var p = Scene.CreateNode("P");
        p.LocalPosition = new Vector3(100, 50, 0);
        p.LocalScale = new Vector3(2, 2, 1);
        var n = Scene.CreateNode("N");
        n.LocalPosition = new Vector3(10, 10, 0);
        n.SetParent(p);
        Assert.Equal(new Vector3(10, 10, 0), n.Position);
        // (10 - 100) / 2 = -45 and (10 - 50) / 2 = -20; the scale halves to cancel the parent's 2.
        Assert.Equal(new Vector3(-45, -20, 0), n.LocalPosition);
        Assert.Equal(new Vector3(0.5f, 0.5f, 1), n.LocalScale);
        // The node is already a child of p, so this would close a cycle in the tree.
        Assert.Throws<InvalidOperationException>(() => p.SetParent(n));
    }

    [Fact]
    public void Rotation_about_own_axis_then_viewing_axis()
    {
        using var app = Hosts.Start();
        var slur = Scene.CreateNode("Slur");
        slur.RotateLocal(Vector3.UnitX, 180);                      // mirrored upside down
        var p = slur.TransformPoint(new Vector3(0, 1, 0));
        Assert.Equal(-1, p.Y, 4);
        // The turn about x leaves (1, 0, 0) alone, and the world turn of 90 degrees then takes it
        // to (0, 1, 0). Applied about the node's own z axis, which now points the other way, it
        // would end at y = -1.
        slur.RotateWorld(Vector3.UnitZ, 90);
        p = slur.TransformPoint(new Vector3(1, 0, 0));
        Assert.Equal(1, p.Y, 4);
    }
}

public class QueryTests
{
    [Fact]
    public void Scene_queries_follow_creation_order_and_skip_hidden_unless_asked()
    {
        using var app = Hosts.Start();
        var first = Scene.CreateNode("First").Add<Probe>();
        var hiddenNode = Scene.CreateNode("Hidden");
        var hidden = hiddenNode.Add<Probe>();
        hiddenNode.SetActive(false);
        var last = Scene.CreateNode("Last").Add<Probe>();
        last.Enabled = false;                                    // disabled still counts: only the node's state matters

        Assert.Equal(new[] { first, last }, Scene.FindAll<Probe>());
        Assert.Equal(new[] { first, hidden, last }, Scene.FindAll<Probe>(includeHidden: true));
        Assert.Same(first, Scene.FindFirst<Probe>());

        // Into a caller's list: appended after what it holds, hidden nodes as asked.
        var into = new List<Probe> { last };
        hiddenNode.FindAll(into);
        Assert.Equal(new[] { last }, into);
        hiddenNode.FindAll(into, includeHidden: true);
        Assert.Equal(new[] { last, hidden }, into);
    }

    private interface IMarked { }
    private sealed class Marked : Behaviour, IMarked { }
    private sealed class Quiet : Behaviour { public int TimesShown; protected internal override void OnShown() => TimesShown++; }

    [Fact]
    public void Queries_see_components_added_removed_and_compacted_between_them()
    {
        using var app = Hosts.Start();
        var a = Scene.CreateNode("A").Add<Marked>();
        Assert.Equal(new IMarked[] { a }, Scene.FindAll<IMarked>());       // an interface is a type like any other
        var node = Scene.CreateNode("B");
        var b = node.Add<Marked>();
        Assert.Equal(new[] { a, b }, Scene.FindAll<Marked>());              // added after the last query
        b.Destroy();
        app.Step();                                                         // removed, and the scene's lists compacted
        Assert.Equal(new[] { a }, Scene.FindAll<Marked>());
        // The node outlived its component, so it can take a new one; the result must hold it after
        // a, without the removed b.
        var c = node.Add<Marked>();
        Assert.Equal(new[] { a, c }, Scene.FindAll<Marked>());
        Assert.Same(a, Scene.FindFirst<IMarked>());
        a.Node.Destroy();
        app.Step();
        Assert.Same(c, Scene.FindFirst<Marked>());
        Assert.Empty(Scene.FindAll<Quiet>());
    }

    [Fact]
    public void Behaviours_without_a_frame_step_keep_their_other_hooks_and_others_are_stepped()
    {
        using var app = Hosts.Start();
        var journal = new Journal();
        var quiet = Scene.CreateNode("Quiet").Add<Quiet>();
        var probe = Scene.CreateNode("Probe").Add<Probe>();
        probe.Journal = journal;
        // A probe made during a frame takes its first step in the next one.
        probe.OnFrameAction = p =>
        {
            // Limits the spawning to frame 0; otherwise another late probe would be made in frame
            // 1.
            if (EngineHost.Current.Clock.Frame != 0) return;
            var late = Scene.CreateNode("Late").Add<Probe>();
            late.Label = "late";
            late.Journal = journal;
        };
        app.Step(2);
        Assert.Equal(1, quiet.TimesShown);
        // Created and shown are missing because the journals were set after Add. In frame 1 the
        // late probe starts before the older one steps: starts run ahead of steps.
        Assert.Equal(new[] { "p.start@0", "p.frame@0", "late.start@1", "p.frame@1", "late.frame@1" }, journal);
    }

    [Fact]
    public void Subtree_queries_are_pre_order_self_first()
    {
        using var app = Hosts.Start();
        var root = Scene.CreateNode("Root");
        var a = Scene.CreateNode("A", root);
        var a1 = Scene.CreateNode("A1", a);
        var b = Scene.CreateNode("B", root);
        var pb = b.Add<Probe>();
        var pa1 = a1.Add<Probe>();
        // Components are added in the order B, A1, Root, so a result in the order of adding could
        // not pass for tree order.
        var pr = root.Add<Probe>();
        a.SetActive(false);

        Assert.Equal(new[] { pr, pb }, root.FindAll<Probe>());
        Assert.Equal(new[] { pr, pa1, pb }, root.FindAll<Probe>(includeHidden: true));
        // Hiding A hides what is below it too, so A1's probe is out of reach though its own flag
        // was not changed.
        Assert.Null(a.Find<Probe>());
        Assert.Same(pa1, a.Find<Probe>(includeHidden: true));
    }

    [Fact]
    public void Headless_find_resolves_paths_to_active_nodes()
    {
        using var app = Hosts.Start();
        var menu = Scene.CreateNode("MainMenu(Clone)");
        var panel = Scene.CreateNode("Panel1", menu);
        var play = Scene.CreateNode("Play", Scene.CreateNode("Row", panel));
        // A second Play directly under the panel, hidden so that the searches must pass over it.
        var hiddenPlay = Scene.CreateNode("Play", panel);
        hiddenPlay.SetActive(false);

        // The ** stands for any number of levels, here Panel1 and Row.
        Assert.Same(play, app.Find("MainMenu(Clone)/**/Play"));
        Assert.Same(panel, app.Find("MainMenu(Clone)/Panel1"));
        // A single slash means a direct child, and Play is not one of the menu's.
        Assert.Null(app.Find("MainMenu(Clone)/Play"));
        // A path need not start at a root: its first name may match deeper in the tree.
        Assert.Same(play, app.Find("Play"));
        Assert.Same(play.Parent, app.Find("Panel1/Row"));
    }
}
