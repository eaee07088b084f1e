/*
 * Checks when the app steps frames and when it lets them pass. Each test builds a run around a
 * headless host, drives it to a screen with taps and steps, then lets time pass with Idle, which
 * returns the number of frames stepped. StillMinute measures screens at rest against Handful;
 * WhileMoving advances one tick at a time and compares ticks with frames for things that move. The
 * remaining tests cover a countdown, a wake from another thread and a window out of focus or
 * minimized.
 */
using Quorlind.Engine;
using Quorlind.Engine.Hosting;
using Quorlind.Tests.Dictation;
using Quorlind.Tests.Editor;
using Quorlind.Tests.Notation;
using Quorlind.Tests.Practice;
using Xunit.Abstractions;
using NS = Quorlind.Definitions.NotificationStatus;
using PT = Quorlind.Definitions.PracticeType;
using EntryReason = Quorlind.Definitions.MainReasonsToEnterMelodyEntranceField;

namespace Quorlind.Tests.Shell;

/// <summary>
/// A still screen costs nothing: over a still minute, let pass as the desktop loop lets it, each screen steps a
/// handful of frames, not the 3,600 of a loop that wakes every frame.
/// </summary>
public sealed class StillScreenTests
{
    private readonly ITestOutputHelper _out;
    public StillScreenTests(ITestOutputHelper output) => _out = output;

    /// <summary>The most frames a still minute may step: a wake now and then, never one a frame.</summary>
    private const long Handful = 10;

    /// <summary>Lets the screen settle, then a minute pass; the frames it stepped (what kept it awake goes to the output).</summary>
    private long StillMinute(HeadlessHost app)
    {
        // These seconds come before the count starts, so frames spent on opening a screen are not
        // charged to the minute.
        app.Idle(5);
        app.Engine.CollectDemandReasons = true;
        long before = app.FramesStepped;
        var reasons = new Dictionary<string, int>();
        // Sixty idles of one second, not one of sixty, so that the demand reasons can be sampled
        // after each. The numbers printed are therefore samples, not frames: a reason present
        // throughout shows 60 even if few frames were stepped.
        for (int s = 0; s < 60; s++)
        {
            app.Idle(1);
            foreach (var r in app.Engine.Demand.Reasons) reasons[r] = reasons.GetValueOrDefault(r) + 1;
        }
        foreach (var (r, n) in reasons) _out.WriteLine($"{n,5}  {r}");
        long frames = app.FramesStepped - before;
        _out.WriteLine($"{frames} frames in the still minute");
        Assert.Empty(app.Log.Errors);
        return frames;
    }

    [Fact]
    public void The_main_menu()
    {
        using var run = AppRun.PastTheStartUp();
        Assert.InRange(StillMinute(run.App), 0, Handful);
    }

    [Fact]
    public void The_editor_with_a_melody()
    {
        using var run = new EditorRun(() => NotationRun.Melody("0:4:0 4:4:1 8:4:2 12:4:3", measures: 2));
        Assert.InRange(StillMinute(run.App), 0, Handful);
    }

    [Fact]
    public void A_level_list()
    {
        using var run = new PracticeRun(demoModule: false);
        run.Open(PT.NameTheNote);
        Assert.InRange(StillMinute(run.App), 0, Handful);
    }

    [Theory]
    [InlineData(PT.NameTheNote)]
    [InlineData(PT.IntervalIdentification)]
    [InlineData(PT.ConstructTheChord)]
    public void A_practice_question_waiting_for_its_answer(PT type)
    {
        using var run = new PracticeRun(demoModule: false);
        var list = run.Open(type);
        run.TapCard(list, 0);
        run.App.Tap(PracticeRun.Overview + "/StartButton");
        run.App.Step(2);
        // Without this check a tap that led nowhere would still pass, because the screen left
        // standing may be just as still.
        Assert.NotNull(run.App.FindComponent<PracticeController>());
        Assert.InRange(StillMinute(run.App), 0, Handful);
    }

    [Fact]
    public void The_result_screen_of_a_dictation()
    {
        using var run = new DictationFlowRun(builtIns: false);
        UserPrefsController.Notifications.IsStartingDictationPracticeNotificationShowed = true;
        var scale = NotationRun.Melody("0:4:0 4:4:1 8:4:2 12:4:3");
        // The melody has to be stored before the browser opens, since the test selects it there.
        // Asserting both calls makes a failed save show up here and not as a missing editor later.
        Assert.True(MelodyIO.CreateNewDirectoryForMelodies("Class"));
        Assert.True(MelodyIO.SaveMelody("Class", "Scale", scale, true));
        // The clone supplies the "MainMenu(Clone)" node that the tap below looks up by path. Each
        // tap is followed by a step so that the next panel exists before its own path is used.
        Scene.Clone(ResourcesController.Panels.MainMenu!);
        run.App.Step();
        run.App.Tap("MainMenu(Clone)/PracticeButton");
        run.App.Step();
        run.App.Tap("PracticeModuleSelectionPanel(Clone)/HearPracticeButtons/QuickDictationButton");
        run.App.Step();
        run.Answer(NS.Ok);
        var browser = run.Live<MelodySelectionPanelController>()!;
        browser.rightScrollButtonPushed(0);
        browser.selectMelodyButtonPushed();
        run.App.Step(3);
        var editor = run.Editor!;
        // Enters four answers, equal to the last numbers of the four groups in the melody saved
        // above.
        foreach (int p in new[] { 0, 1, 2, 3 })
        {
            editor.CurrentSelectedFrequency = p;
            editor.EnterButtonPushed();
        }
        run.App.Step();
        run.EndEditor();
        // Makes sure the minute is measured on the end screen and not on an editor still taking
        // answers.
        Assert.Equal(EntryReason.DictationEndCheckScreen, editor.reasonForThisPanelsWork);
        Assert.InRange(StillMinute(run.App), 0, Handful);
    }

    // ---- what moves steps every frame ----

    /// <summary>Lets time pass tick by tick while it moves: the ticks it moved in, and the frames stepped in them.</summary>
    private static (int Ticks, long Stepped) WhileMoving(HeadlessHost app, Func<bool> moving, double atMost = 60)
    {
        int ticks = 0;
        long stepped = 0;
        double tick = app.Options.FrameDelta;
        // moving() is asked before each tick, so the tick in which the motion ends is counted too.
        // The limit is in ticks: 60 seconds at 1/60 s a tick allow 3,600.
        while (moving() && ticks < atMost / tick)
        {
            ticks++;
            stepped += app.Idle(tick);
        }
        // The loop ends either at rest or at the limit; this tells the two apart.
        Assert.False(moving(), "it never came to rest");
        return (ticks, stepped);
    }

    [Fact]
    public void A_fade_steps_every_frame_until_it_ends()
    {
        using var run = AppRun.PastTheStartUp();
        run.App.Idle(5);
        var menu = run.App.Get("MainMenu(Clone)");
        var fade = menu.Add<FadeController>();
        fade.fadeImageToZero(1);
        var (ticks, stepped) = WhileMoving(run.App, () => fade.Lives);
        // One second at 60 frames a second is about 60 ticks, with ten to spare either way. The
        // lower bound also keeps the next line from passing as 0 = 0.
        Assert.InRange(ticks, 50, 70);
        Assert.Equal(ticks, stepped);
    }

    [Fact]
    public void The_cursor_glides_at_the_frame_rate_and_the_editor_sleeps_once_it_stands()
    {
        using var run = new EditorRun(() => NotationRun.Melody("0:4:0 4:4:1 8:4:2 12:4:3", measures: 2));
        run.App.Idle(5);
        var e = run.Editor;
        run.App.Press(Key.Right);
        Assert.Equal(1, run.App.Idle(1.0 / 60));   // the key wakes the sleeping editor in the next frame
        // Standing means within 0.001 of the target in X. The frame that took the key press is
        // already spent, so counting starts with the one after it.
        var (ticks, stepped) = WhileMoving(run.App, () => Math.Abs(e.Cursor_!.Position.X - e.TargetCursorVector.X) > 1e-3f);
        Assert.True(ticks > 5);
        Assert.Equal(ticks, stepped);
        Assert.InRange(StillMinute(run.App), 0, Handful);
    }

    [Fact]
    public void A_playing_melody_steps_every_frame_and_its_play_line_and_strip_reach_the_end()
    {
        using var run = new DictationRun();
        run.App.Idle(20);   // the dictation's first plays
        Assert.False(run.Player.isPlaying);
        run.App.Tap(run.Editor.playbutton!.Path);
        run.DragOver(mouse: false, 2, 3);
        run.App.Tap(run.Panel.PlaySelectedMeasureButton!.Node.Path);
        // Confirms that the drag selected measures 2 to 3 and that the tap started them, before
        // the playing is timed.
        Assert.Equal("Playing measures: 2 - 3", run.Driver!.Status);
        var (ticks, stepped) = WhileMoving(run.App, () => run.Player.isPlaying);
        Assert.True(ticks > 60);
        Assert.Equal(ticks, stepped);
        run.App.Idle(1);
        Assert.Equal("-", run.Driver.Status);
        Assert.InRange(StillMinute(run.App), 0, Handful);
    }

    /// <summary>The dictation's countdown, shown and unfocused or minimized: it counts the student's time at the frame rate.</summary>
    [Theory]
    [InlineData("shown")]
    [InlineData("unfocused")]
    [InlineData("minimized")]
    public void A_dictation_countdown_runs_every_frame_in_the_foreground_and_the_background(string window)
    {
        // Five minutes are 300 seconds, the bound that the time left is held against below.
        using var run = new DictationRun(new DictationProperties { TimeLimitInMinutes = 5 }, noticeSeen: false);
        run.Until(() => run.Driver?.firstExecutionNotice != null, 2);
        // The last living panel is taken, as the search may also return panels that no longer
        // live.
        run.App.Tap(run.App.Engine.Scene.FindAll<NotificationPanelController>().Last(p => p.Lives).okButton!.Path);
        run.Until(() => run.Editor.isDictationClockStarted, 60);   // from the end of the first playing
        run.App.Idle(1);
        float before = run.Editor.timeLeftForDictation;
        // Shows that the clock is already running down before the ten seconds are measured.
        Assert.True(before < 300);
        run.App.Engine.InBackground = window != "shown";   // as the desktop host says of its window
        double tick = run.App.Options.FrameDelta;
        long stepped = run.App.Idle(10);
        // At 1/60 s a tick this expects 600 frames. Rounding absorbs the small error of dividing
        // by a fraction that binary cannot hold exactly.
        Assert.Equal((long)Math.Round(10 / tick), stepped);
        Assert.InRange(run.Editor.timeLeftForDictation, before - 10.05f, before - 9.95f);
    }

    [Fact]
    public void A_class_message_queued_on_a_socket_thread_wakes_the_sleeping_menu_in_the_next_frame()
    {
        using var run = AppRun.PastTheStartUp();
        run.App.Idle(5);
        // Proves that the menu sleeps, so a frame stepped after this comes from the queued
        // message.
        Assert.Equal(0, run.App.Idle(10));
        var queue = VirtualClassServices.Current.Queue;
        // NaN stays in place if the action never runs, and the comparison at the end then fails.
        double ranAt = double.NaN, before = run.App.Time;
        var socket = new Thread(() => queue.ExecuteOnMainThread(() => ranAt = Clock.Now));
        socket.Start();
        // Joining guarantees that the action is queued before time moves on, so the result does
        // not depend on thread timing.
        socket.Join();
        run.App.Idle(1);
        Assert.Equal(before + run.App.Options.FrameDelta, ranAt, 9);
    }

    /// <summary>After the app's own start-up, a window elsewhere or minimized still gets its frames: a fade there runs to its end.</summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_started_app_runs_on_while_its_window_is_unfocused_or_minimized(bool unfocused, bool minimized)
    {
        // The preferences are written in the callback because they must be in place before the app
        // starts.
        using var run = new AppRun(window: true, beforeStart: app =>
        {
            app.Engine.Prefs.SetInt("isWelcomeMessageSeen", 1);
            app.Engine.Prefs.SetInt("isDarkModeAskedToUser", 1);
        });
        run.App.StepUntil(() => run.Root.StartupFinished, 20);
        var window = run.App.Window!;
        // Here the window itself changes state, whereas the countdown test sets InBackground by
        // hand. The case with both flags false is the plain foreground run to compare with.
        if (unfocused) window.Focus(false);
        if (minimized) window.Minimize();
        var fade = run.App.Get("MainMenu(Clone)").Add<FadeController>();
        fade.fadeImageToZero(1);
        var (ticks, stepped) = WhileMoving(run.App, () => fade.Lives);
        Assert.Equal(ticks, stepped);
        // Both calls are made in every case, also where the window was never unfocused or
        // minimized, and must leave the engine in the foreground.
        window.Focus(true);
        window.Restore();
        Assert.False(run.App.Engine.InBackground);
    }
}
