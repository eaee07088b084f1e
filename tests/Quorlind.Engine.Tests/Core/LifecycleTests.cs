/*
 * Pins down when component hooks run relative to creation, showing, the frame step and quitting.
 * Probes log their hooks with the frame number in a Journal, and Step advances the host frame by
 * frame, so an expected list fixes both order and timing. Before the first step the frame number
 * is -1, and between steps it stays at the last frame run. Two tests look at failures instead: a
 * step that throws and a call to a missing method must end up in the log without stopping the
 * rest.
 */
using Quorlind.Engine;
using Quorlind.Engine.Hosting;

namespace Quorlind.Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void Clone_runs_created_and_shown_inside_the_call_and_start_next_frame_before_the_first_step()
    {
        using var app = Hosts.Start();
        var journal = new Journal();
        app.Engine.Templates.Register("Panel", () =>
        {
            var root = Scene.CreateNode("Panel");
            // The journal is assigned after Add, so hooks run by Add are not logged; the entries
            // expected below come from the copy, which carries the journal over.
            root.Add<Probe>().Journal = journal;
            return root;
        });
        app.Step();                                   // frame 0
        var copy = Templates.Instantiate("Panel")!;
        Assert.Equal(new[] { "p.created@0", "p.shown@0" }, journal);
        Assert.Equal("Panel(Clone)", copy.Name);

        app.Step();                                   // frame 1: start, then the first step
        Assert.Equal(new[] { "p.created@0", "p.shown@0", "p.start@1", "p.frame@1" }, journal);
    }

    [Fact]
    public void Boot_objects_start_before_the_first_frame_step()
    {
        var journal = new Journal();
        using var app = Hosts.Start(boot: _ => Scene.CreateNode("Root").Add<Probe>().Journal = journal);
        Assert.Empty(journal);                        // journal was set after the add's hooks ran
        app.Step();
        Assert.Equal(new[] { "p.start@0", "p.frame@0" }, journal);
    }

    [Fact]
    public void Hidden_copy_gets_its_created_hook_when_first_shown()
    {
        using var app = Hosts.Start();
        var journal = new Journal();
        var example = Scene.CreateNode("Example");
        var probe = example.Add<Probe>();
        probe.Journal = journal;
        example.SetActive(false);
        // Drops the entry made by hiding the example, so what follows belongs to the copy.
        journal.Clear();

        var copy = Scene.Clone(example);
        Assert.False(copy.ActiveSelf);
        Assert.Empty(journal);
        copy.SetActive(true);
        Assert.Equal(new[] { "p.created@-1", "p.shown@-1" }, journal);
    }

    [Fact]
    public void Disabling_stops_steps_but_not_routines_and_hiding_stops_both()
    {
        using var app = Hosts.Start();
        var node = Scene.CreateNode("N");
        var probe = node.Add<Probe>();
        var journal = new Journal();
        probe.Journal = journal;
        int ticks = 0;
        probe.StartRoutine(Count());
        System.Collections.IEnumerator Count() { while (true) { ticks++; yield return null; } }

        app.Step(2);
        // Disabling logs hidden at once, still under frame 1, though the node stays active.
        probe.Enabled = false;
        Assert.Contains("p.hidden@1", journal);
        int before = ticks;
        app.Step(2);
        Assert.Equal(before + 2, ticks);              // routines go on while disabled
        Assert.DoesNotContain(journal, j => j.StartsWith("p.frame@2") || j.StartsWith("p.frame@3"));

        // Enabled again first, so that hiding the node is the only thing left that can stop the
        // routine.
        probe.Enabled = true;
        node.SetActive(false);
        before = ticks;
        app.Step(2);
        node.SetActive(true);
        app.Step(2);
        Assert.Equal(before, ticks);                  // hiding ended the routine for good
    }

    [Fact]
    public void Quit_hooks_run_once_and_preferences_are_saved()
    {
        var journal = new Journal();
        var root = Path.Combine(Path.GetTempPath(), "ql-quit-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var app = Hosts.Start(dataRoot: root))
            {
                Scene.CreateNode("R").Add<Probe>().Journal = journal;
                app.Step();
                Platform.Quit();
                // Set after Quit but before the next step, so the save must come later than the
                // quit request.
                Prefs.SetInt("k", 3);
                app.Step(3);
                Assert.True(app.Engine.HasQuit);
            }
            Assert.Single(journal, j => j.StartsWith("p.quit"));
            // A second host on the same folder reads the value back from disk, after the first has
            // been disposed.
            using var again = Hosts.Start(dataRoot: root);
            Assert.Equal(3, Prefs.GetInt("k"));
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void Step_failures_are_logged_and_the_frame_goes_on()
    {
        using var app = Hosts.Start();
        var journal = new Journal();
        var bad = Scene.CreateNode("Bad").Add<Probe>();
        // Throws in both frames and is stepped before the good probe, so two logged errors and two
        // good frames prove that neither the current frame nor the next is cut short.
        bad.OnFrameAction = _ => throw new InvalidOperationException("boom");
        var good = Scene.CreateNode("Good").Add<Probe>();
        good.Journal = journal;
        good.Label = "good";
        app.Step(2);
        Assert.Equal(2, journal.Count(j => j.StartsWith("good.frame")));
        Assert.Equal(2, app.Log.Errors.Count(e => e.Contains("boom")));
    }

    [Fact]
    public void Invoke_by_name_calls_the_method_on_the_nodes_components()
    {
        using var app = Hosts.Start();
        var node = Scene.CreateNode("Module");
        var target = node.Add<InvokeTarget>();
        node.Invoke("Initialize", "hello");
        Assert.Equal("hello", target.Received);
        node.Invoke("Missing", null);
        Assert.Contains(app.Log.Errors, e => e.Contains("Missing"));
    }

    public class InvokeTarget : Behaviour
    {
        public string? Received;
        public void Initialize(string message) => Received = message;
    }
}
