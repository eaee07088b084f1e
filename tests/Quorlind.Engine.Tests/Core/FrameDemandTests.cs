using System.Collections;
using Quorlind.Engine;
using Quorlind.Engine.Hosting;

namespace Quorlind.Engine.Tests;

/// <summary>
/// The loop steps frames only while something needs them: the headless host lets time pass as the desktop loop
/// does (<see cref="HeadlessHost.Idle"/>) and counts the frames it stepped.
/// </summary>
public class FrameDemandTests
{
    private static (HeadlessHost App, Probe Owner) Sleeping()
    {
        var app = Hosts.Start();
        var owner = Scene.CreateNode("Owner").Add<Probe>();
        app.Idle(1);   // creation and start settle, then the loop sleeps
        app.Step();    // a frame now, as a wake would run one: the clock reads the present when things start
        return (app, owner);
    }

    [Fact]
    public void A_still_scene_steps_a_handful_of_frames_in_a_minute()
    {
        var (app, _) = Sleeping();
        using var _app = app;
        Assert.Equal(0, app.Idle(60));
    }

    [Fact]
    public void A_routine_waiting_seconds_resumes_within_a_frame_of_its_time_and_sleeps_meanwhile()
    {
        var (app, owner) = Sleeping();
        using var _app = app;
        double began = Clock.Now, resumed = double.NaN;
        owner.StartRoutine(Resume(Wait.Seconds(2.5), () => resumed = Clock.Now));
        long frames = app.Idle(10);
        Assert.InRange(resumed - began, 2.5 - 1e-9, 2.5 + 1.0 / 60 + 1e-9);
        // A frame for the start and one at the time, each with its settling frames.
        Assert.InRange(frames, 1, 2 * (1 + FrameDemand.SettleFrames));
    }

    private static IEnumerator Resume(object wait, Action then)
    {
        yield return wait;
        then();
    }

    private static IEnumerator Frames(double seconds, Action each)
    {
        double end = Clock.Now + seconds;
        while (Clock.Now < end - 1e-9) { each(); yield return null; }
    }

    /// <summary>What moves: a routine stepping every frame (a fade, a glide), a polled condition, a frame step that asks.</summary>
    public static TheoryData<string> Movers => new() { "routine", "condition", "frame step" };

    [Theory, MemberData(nameof(Movers))]
    public void What_moves_steps_every_frame_while_it_moves(string mover)
    {
        var (app, owner) = Sleeping();
        using var _app = app;
        int steps = 0;
        double end = Clock.Now + 1;
        switch (mover)
        {
            case "routine": owner.StartRoutine(Frames(1, () => steps++)); break;
            case "condition": owner.StartRoutine(Resume(Wait.Until(() => { steps++; return Clock.Now >= end - 1e-9; }), () => { })); break;
            case "frame step":
                owner.OnFrameAction = _ => { if (Clock.Now < end - 1e-9) { steps++; Clock.RequestFrame(); } };
                app.Step();
                steps = 0;
                end += 1.0 / 60;
                break;
        }
        long frames = app.Idle(10);
        Assert.InRange(steps, 59, 61);                 // every frame of the second
        Assert.InRange(frames, 59, 61 + FrameDemand.SettleFrames + 1);   // and little after it
    }

    /// <summary>Things that arrive from outside, each queued while the loop sleeps.</summary>
    public static TheoryData<string> Arrivals => new() { "key", "tap", "resize", "wake from another thread" };

    [Theory, MemberData(nameof(Arrivals))]
    public void Something_arriving_wakes_a_sleeping_loop_in_the_next_frame(string what)
    {
        var (app, owner) = Sleeping();
        using var _app = app;
        app.Idle(30);
        double before = app.Time;
        var seenAt = new List<double>();
        owner.OnFrameAction = _ => seenAt.Add(Clock.Now);
        switch (what)
        {
            case "key": app.Press(Key.A); break;
            case "tap": app.TouchDown(0, 10, 10); app.TouchUp(0, 10, 10); break;
            case "resize": app.SetScreen(800, 600); break;
            case "wake from another thread":
                var engine = app.Engine;
                var t = new Thread(() => engine.Demand.Wake());
                t.Start();
                t.Join();
                break;
        }
        app.Idle(10);
        Assert.NotEmpty(seenAt);
        Assert.Equal(before + 1.0 / 60, seenAt[0], 9);    // the very next frame
        Assert.InRange(seenAt.Count, 1, 6);
    }

    [Fact]
    public void Waits_on_a_press_a_node_gone_or_a_handler_flag_ask_for_no_frame()
    {
        var (app, owner) = Sleeping();
        using var _app = app;
        var target = Scene.CreateNode("Target");
        bool flag = false;
        var done = new List<string>();
        owner.StartRoutine(Resume(Wait.Press(), () => done.Add("press")));
        owner.StartRoutine(Resume(Wait.Gone(target), () => done.Add("gone")));
        owner.StartRoutine(Resume(Wait.When(() => flag), () => done.Add("flag")));
        Assert.InRange(app.Idle(60), 0, FrameDemand.SettleFrames + 1);
        app.Press(Key.Space);
        app.Idle(1);
        Assert.Equal(new[] { "press" }, done);
        target.Destroy();
        Assert.False(target.Lives);
        app.Idle(1);
        Assert.Equal(new[] { "press", "gone" }, done);
        app.Press(Key.B);          // a handler sets the flag in the frame the key wakes
        flag = true;
        app.Idle(1);
        Assert.Equal(new[] { "press", "gone", "flag" }, done);
        Assert.InRange(app.Idle(60), 0, 0);
    }

    [Fact]
    public void A_condition_with_a_deadline_ends_at_its_deadline_and_says_so()
    {
        var (app, owner) = Sleeping();
        using var _app = app;
        var never = Wait.Until(() => false, 5);
        var soon = Wait.Until(() => Clock.Now > 0, 5);
        double began = Clock.Now, ended = double.NaN;
        owner.StartRoutine(Resume(never, () => ended = Clock.Now));
        owner.StartRoutine(Resume(soon, () => { }));
        app.Idle(20);
        Assert.True(never.TimedOut);
        Assert.False(soon.TimedOut);
        Assert.InRange(ended - began, 5 - 1e-9, 5 + 1.0 / 60 + 1e-9);
    }

    [Fact]
    public void Press_or_seconds_ends_at_whichever_comes_first()
    {
        var (app, owner) = Sleeping();
        using var _app = app;
        var ends = new List<double>();
        double began = Clock.Now;
        owner.StartRoutine(Resume(Wait.Any(Wait.Seconds(3), Wait.Press()), () => ends.Add(Clock.Now - began)));
        app.Idle(10);
        app.Step();
        owner.StartRoutine(Resume(Wait.Any(Wait.Seconds(3), Wait.Press()), () => ends.Add(Clock.Now - began)));
        began = Clock.Now;
        app.Idle(1);
        app.Press(Key.Return);
        app.Idle(1);
        Assert.Equal(2, ends.Count);
        Assert.InRange(ends[0], 3 - 1e-9, 3 + 1.0 / 60);
        Assert.True(ends[1] < 3);
    }

    [Fact]
    public void While_and_gone_are_no_wait_at_all_when_nothing_holds_and_otherwise_end_in_the_frame_of_the_change()
    {
        var (app, owner) = Sleeping();
        using var _app = app;
        var frames = new List<long>();
        var gone = Scene.CreateNode("Gone");
        gone.Destroy();
        owner.StartRoutine(Hosts.Record(frames, Wait.While(() => false), Wait.Gone((Node?)null), Wait.Gone(gone)));
        Assert.Equal(4, frames.Count);                        // all three ran on inside the start call
        Assert.All(frames, f => Assert.Equal(frames[0], f));

        bool holds = true;
        frames.Clear();
        owner.StartRoutine(Hosts.Record(frames, Wait.While(() => holds)));
        Assert.InRange(app.Idle(30), 0, 2 * (1 + FrameDemand.SettleFrames));
        Assert.Single(frames);
        app.Press(Key.H);          // the frame a key wakes, a handler ends the condition in
        holds = false;
        app.Idle(1);
        Assert.Equal(2, frames.Count);
    }
}
