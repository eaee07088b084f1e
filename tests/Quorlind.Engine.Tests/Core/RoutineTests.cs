/*
 * Checks on which frame a routine resumes and what ends it, using a headless app stepped by hand
 * at 60 frames a second. A test starts the app, adds a Probe to a node, starts a routine on it and
 * steps a known number of frames. StartRoutine runs the body up to its first yield before it
 * returns, so expected counts include one run from the start call plus one per later frame. The
 * iterators are mostly local functions that write to a captured list or counter, which the test
 * then compares.
 */
using System.Collections;
using Quorlind.Engine;

namespace Quorlind.Engine.Tests;

public class RoutineTests
{
    /// <summary>
    /// Pairs a yielded wait with the number of frames until the routine resumes. A frame lasts 1/60
    /// s, so 0.5 s is 30 frames, and a wait of zero seconds still costs one frame, as null does.
    /// </summary>
    public static TheoryData<object?, long> Waits => new()
    {
        { null, 1 },                     // next frame
        { Wait.Seconds(0), 1 },
        { Wait.Seconds(0.04), 3 },       // 0.0167, 0.0333, 0.05: the third frame
        { Wait.Seconds(0.05), 3 },       // exactly on a frame boundary
        { Wait.Seconds(0.5), 30 },
        { Wait.Seconds(1.0), 60 },
        { Wait.Frames(3), 3 },
    };

    [Theory, MemberData(nameof(Waits))]
    public void Waits_resume_on_the_exact_frame(object? wait, long framesLater)
    {
        using var app = Hosts.Start();
        // Seven steps run frames 0 to 6, so the routine starts on frame 6 and not at time zero,
        // where an error in the start time could go unseen.
        app.Step(7);                                           // start at an arbitrary frame
        var frames = new List<long>();
        var owner = Scene.CreateNode("Owner").Add<Probe>();
        owner.StartRoutine(Hosts.Record(frames, wait));
        Assert.Equal(new long[] { 6 }, frames);               // the first step ran inside the start call
        app.Step(100);
        Assert.Equal(new long[] { 6, 6 + framesLater }, frames);
    }

    [Fact]
    public void Wait_seconds_stays_exact_over_long_runs()
    {
        using var app = Hosts.Start();
        var frames = new List<long>();
        var owner = Scene.CreateNode("Owner").Add<Probe>();
        app.Step();
        // Repeat evaluates its argument once, so the same wait object is yielded a hundred times;
        // a wait must therefore be usable again after it has elapsed.
        owner.StartRoutine(Hosts.Record(frames, Enumerable.Repeat<object?>(Wait.Seconds(0.1), 100).ToArray()));
        app.Step(700);
        // Each wait starts at the frame time of the resume: 6 frames each, never drifting to 7.
        Assert.Equal(Enumerable.Range(0, 101).Select(i => (long)i * 6), frames);
    }

    [Fact]
    public void Wait_until_is_tested_from_the_next_frame()
    {
        using var app = Hosts.Start();
        var frames = new List<long>();
        bool flag = true;
        int checks = 0;
        var owner = Scene.CreateNode("Owner").Add<Probe>();
        app.Step();
        owner.StartRoutine(Hosts.Record(frames, Wait.Until(() => { checks++; return flag; })));
        // The condition is already true, yet starting the routine must not test it; the wait costs
        // one frame even so.
        Assert.Equal(0, checks);
        app.Step();
        Assert.Equal(new long[] { 0, 1 }, frames);
    }

    [Fact]
    public void Nested_routine_runs_inside_its_caller()
    {
        using var app = Hosts.Start();
        var log = new List<string>();
        var owner = Scene.CreateNode("Owner").Add<Probe>();
        owner.StartRoutine(Outer());
        // Yielding an IEnumerator starts it at once: the inner body has reached its own first
        // yield before the outer StartRoutine call returns.
        Assert.Equal(new[] { "outer", "inner" }, log);
        app.Step(2);
        Assert.Equal(new[] { "outer", "inner", "inner-done", "outer-done" }, log);

        IEnumerator Outer() { log.Add("outer"); yield return Inner(); log.Add("outer-done"); }
        IEnumerator Inner() { log.Add("inner"); yield return null; log.Add("inner-done"); }
    }

    [Fact]
    public void Stop_all_from_inside_runs_to_the_next_wait_and_keeps_routines_started_after_it()
    {
        using var app = Hosts.Start();
        var log = new List<string>();
        var panel = Scene.CreateNode("Panel").Add<Probe>();
        panel.StartRoutine(Other());
        panel.StartRoutine(Self());
        app.Step(3);
        // Other logs once, as it is stopped before any step. Watch logs four times, once in its
        // start call and once in each of the three steps, because the stop reaches only routines
        // that existed when it was called.
        Assert.Equal(new[] { "other", "self", "self-after-stop", "watch", "watch", "watch", "watch" }, log);

        IEnumerator Other() { while (true) { log.Add("other"); yield return null; } }
        IEnumerator Self()
        {
            log.Add("self");
            panel.StopAllRoutines();
            log.Add("self-after-stop");
            panel.StartRoutine(Watch());
            yield return null;
            log.Add("self-resumed");          // never: it was stopped
        }
        IEnumerator Watch() { while (true) { log.Add("watch"); yield return null; } }
    }

    [Fact]
    public void Routines_belong_to_the_behaviour_they_were_started_on()
    {
        using var app = Hosts.Start();
        var caller = Scene.CreateNode("Caller").Add<Probe>();
        var panel = Scene.CreateNode("Panel").Add<Probe>();
        int ticks = 0;
        IEnumerator Tick() { while (true) { ticks++; yield return null; } }

        var r = panel.StartRoutine(Tick());
        caller.Node.Destroy();
        app.Step(2);
        // One tick in the start call and one in each of the two steps.
        Assert.Equal(3, ticks);                                  // the caller's end does not matter

        panel.Node.Destroy();
        app.Step(2);
        Assert.Equal(3, ticks);                                  // destroyed this frame: no further resumes
        Assert.True(r.Done);
    }

    [Fact]
    public void Stop_one_by_handle()
    {
        using var app = Hosts.Start();
        var owner = Scene.CreateNode("K").Add<Probe>();
        int a = 0, b = 0;
        var ra = owner.StartRoutine(Loop(() => a++));
        owner.StartRoutine(Loop(() => b++));
        owner.StopRoutine(ra);
        app.Step(2);
        // The stopped loop keeps the single tick of its start call; the other has that one and two
        // more.
        Assert.Equal((1, 3), (a, b));
        Assert.True(ra.Done);

        static IEnumerator Loop(Action tick) { while (true) { tick(); yield return null; } }
    }

    [Fact]
    public void Failing_routine_ends_alone_and_is_logged()
    {
        using var app = Hosts.Start();
        var owner = Scene.CreateNode("K").Add<Probe>();
        int ok = 0;
        // The body gets through its start call and throws on its first resume, so the failure
        // happens while the app is stepping and not inside StartRoutine.
        var bad = owner.StartRoutine(Fail());
        owner.StartRoutine(Good());
        app.Step(3);
        Assert.True(bad.Done);
        // One run at the start and three resumes: the neighbour on the same owner misses no frame.
        Assert.Equal(4, ok);
        Assert.Single(app.Log.Errors, e => e.Contains("routine failed"));

        IEnumerator Fail() { yield return null; throw new InvalidOperationException("routine failed"); }
        IEnumerator Good() { while (true) { ok++; yield return null; } }
    }

    [Fact]
    public void Starting_on_a_hidden_node_fails_loudly()
    {
        using var app = Hosts.Start();
        var node = Scene.CreateNode("Hidden");
        var owner = node.Add<Probe>();
        node.SetActive(false);
        bool ran = false;
        // The refusal does not throw: the caller gets a handle that is already done, the body
        // never begins, and the logged error names the node.
        var r = owner.StartRoutine(Body());
        Assert.True(r.Done);
        Assert.False(ran);
        Assert.Contains(app.Log.Errors, e => e.Contains("Hidden"));

        IEnumerator Body() { ran = true; yield break; }
    }
}
