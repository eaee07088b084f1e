using System.Diagnostics;
using Quorlind.Engine;
using Quorlind.Engine.Hosting;
using Quorlind.Engine.Ui;

namespace Quorlind.Bench;

/// <summary>
/// `desktop-loop [seconds]`: the real desktop loop (SDL's x11 driver where DISPLAY is set, else its dummy one)
/// through the app's whole start-up, then the still main menu and the same menu with a label that changes every
/// frame, each for the given seconds: frames stepped, drawn and presented, and the process's CPU time. The
/// start-up's wall time (from the window's opening) stands beside the sequence's own waits, with its longest
/// frame and the resident memory after it. `--settle S` lets the still menu sit S seconds unmeasured first, so
/// that the still phase leaves out the start-up's tail (the runtime's tiering and collections).
/// </summary>
public static class DesktopLoopBench
{
    public static int Print(double seconds, bool sound = false, double settle = 0)
    {
        // The desktop run comes first, so that its start-up is a cold one: nothing of the app loaded or run before.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Environment.SetEnvironmentVariable("SDL_VIDEODRIVER", "dummy");
        var data = Directory.CreateTempSubdirectory("quorlind-bench-");
        try
        {
            Seed(data.FullName);
            var stats = new DesktopLoopStats();
            var driver = new Driver(seconds, stats, settle);
            int code = DesktopHost.Run(new DesktopOptions
            {
                DataRoot = data.FullName,
                Credentials = new MemoryCredentialStore(),
                EchoLog = false,
                Stats = stats,
                Fonts = Quorlind.Program.Fonts,
                WarmUp = Quorlind.Program.WarmUp,
                WarmUpPlay = Quorlind.Program.WarmUpPlay,
                // With the sound device open as the app opens it: the still menu's cost beside a sleeping device.
                OpenAudio = sound ? host => host.Quitting += Quorlind.Engine.Hosting.Sdl.SdlAudioDevice.Open(host).Dispose : null,
                Boot = host =>
                {
                    AppScene.Boot(host);
                    host.Scene.CreateNode("BenchDriver").Add<Driver>().Take(driver);
                },
            });
            if (code != 0) return code;
            double waits = SequenceWaits();
            Console.WriteLine($"video: {driver.VideoDriver}; presentation: {stats.Presentation}");
            Console.WriteLine($"start-up to a usable main menu: {driver.Startup:0.000} s; the sequence's own waits and frames {waits:0.000} s; " +
                              $"beyond them {driver.Startup - waits:0.000} s; first frame {driver.FirstFrame * 1000:0} ms (before the window shows), " +
                              $"longest after it {driver.LongestStartupFrame * 1000:0} ms (frame {driver.LongestAt})");
            Console.WriteLine($"first frame stepped {driver.FirstFrameAt:0.000} s after the host started (SDL, window, engine, boot)");
            Console.WriteLine($"from the process's start: the first frame stepped after {driver.FirstFrameAt + driver.ProcessToRun:0.000} s, " +
                              $"a usable main menu after {driver.Startup + driver.ProcessToRun:0.000} s, beyond the waits {driver.Startup + driver.ProcessToRun - waits:0.000} s " +
                              $"(the runtime's own start before the host {driver.ProcessToRun:0.000} s)");
            Console.WriteLine($"start-up frames over 33 ms after the first: {driver.SlowFrames.Count}" +
                              string.Concat(driver.SlowFrames.Select(f => $" [frame {f.Frame}: {f.Seconds * 1000:0} ms]")) +
                              $"; garbage-collection pauses in the start-up {driver.GcPause.TotalMilliseconds:0} ms");
            Console.WriteLine($"resident memory after start-up: {driver.RssAfterStartup / (1024 * 1024)} MB");
            foreach (var phase in driver.Phases)
                Console.WriteLine($"{phase.Name,-10} {phase.Seconds:0.0} s: {phase.Stepped} frames stepped, {phase.Drawn} drawn and presented " +
                                  $"({phase.Pixels / Math.Max(1, phase.Drawn)} pixels each), CPU {phase.Cpu:0.000} s = {100 * phase.Cpu / phase.Seconds:0.00} % of one core, " +
                                  $"{phase.Wakes / phase.Seconds:0.0} wake-ups a second (every thread)");
            return 0;
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    /// <summary>
    /// A data folder of a start after the first, past the first-run questions and the tutorial, so the main menu ends
    /// the start-up and sits still.
    /// </summary>
    internal static void Seed(string root) =>
        File.WriteAllText(Path.Combine(root, "prefs.json"),
            """{ "format": 1, "ints": { "IsFirstOpenOfApplication": 1, "isWelcomeMessageSeen": 1, "isDarkModeAskedToUser": 1, "isMusicNotesWritingTutorialCompleted": 1 }, "strings": {} }""");

    private static bool Usable(EngineHost host) =>
        host.Scene.AllNodes().FirstOrDefault(n => n.Name == "MainMenu(Clone)") is { } menu && menu.Child("FadePanel") is { ActiveSelf: false };

    /// <summary>
    /// The clock time at which the headless start-up reaches the usable menu in frames of the target rate: the pauses
    /// and fades of the sequence and the frames its steps are drawn in, with work costing no time.
    /// </summary>
    private static double SequenceWaits()
    {
        var data = Directory.CreateTempSubdirectory("quorlind-bench-");
        try
        {
            Seed(data.FullName);
            using var app = HeadlessHost.Start(new HeadlessOptions { DataRoot = data.FullName, FrameDelta = 1.0 / 60, Boot = host => AppScene.Boot(host) });
            app.StepUntil(() => Usable(app.Engine), 30);
            return app.Engine.Clock.Now;
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    public sealed record Phase(string Name, double Seconds, long Stepped, long Drawn, long Pixels, double Cpu, long Wakes);

    /// <summary>Runs in the app's frames: times the start-up, then the still and the animating phase, then quits.</summary>
    internal sealed class Driver : Behaviour
    {
        private Driver? _state;
        private readonly double _seconds, _settle;
        private bool _settled;
        private readonly DesktopLoopStats _stats = null!;
        private readonly Stopwatch _wall = Stopwatch.StartNew();
        private double _lastFrame, _phaseStart;
        private TimeSpan _phaseCpu;
        private long _phaseStepped, _phaseDrawn, _phasePixels;
        private int _phase = -1;
        private Label? _changing;

        public double Startup, LongestStartupFrame, FirstFrame, FirstFrameAt;
        /// <summary>From the process's start to the host's: the runtime starting and loading the program.</summary>
        public readonly double ProcessToRun = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
        public long LongestAt;
        public long RssAfterStartup;
        public TimeSpan GcPause;
        private readonly TimeSpan _gcPauseAtStart = GC.GetTotalPauseDuration();
        public readonly List<(long Frame, double Seconds)> SlowFrames = new();
        public string VideoDriver = "";
        public readonly List<Phase> Phases = new();

        public Driver() { }
        public Driver(double seconds, DesktopLoopStats stats, double settle = 0) { _seconds = seconds; _stats = stats; _settle = settle; }

        public void Take(Driver state) => _state = state;

        protected internal override void OnFrame()
        {
            var s = _state!;
            double now = s._wall.Elapsed.TotalSeconds;
            if (s._phase < 0)
            {
                long frame = EngineHost.Current.Clock.Frame;
                // Frame 0 is drawn before the window shows (and loads the drawing code): counted on its own.
                if (frame == 0) s.FirstFrameAt = now;
                if (frame == 1) s.FirstFrame = now - s._lastFrame;
                else if (frame > 1)
                {
                    double took = now - s._lastFrame;
                    if (took > s.LongestStartupFrame) (s.LongestStartupFrame, s.LongestAt) = (took, frame);
                    if (took > 1 / 30.0) s.SlowFrames.Add((frame, took));
                }
                s._lastFrame = now;
                if (!Usable(EngineHost.Current)) return;
                s.Startup = now;
                s.RssAfterStartup = Environment.WorkingSet;
                s.GcPause = GC.GetTotalPauseDuration() - s._gcPauseAtStart;
                s.VideoDriver = Environment.GetEnvironmentVariable("SDL_VIDEODRIVER") ?? "x11";
                s.Begin(now, 0);
                s._settled = s._settle <= 0;
                if (!s._settled) Clock.RequestFrameAt(Clock.Now + s._settle);
                return;
            }
            if (!s._settled)
            {
                // Still and unmeasured: the still phase begins once the settling time has passed.
                if (now - s._phaseStart < s._settle)
                {
                    Clock.RequestFrameAt(Clock.Now + s._settle - (now - s._phaseStart));
                    return;
                }
                s._settled = true;
                s.Begin(now, 0);
            }
            if (s._changing != null)
            {
                s._changing.Text = "Frame " + EngineHost.Current.Clock.Frame;
                Clock.RequestFrame();   // animating: every frame
            }
            if (now - s._phaseStart < s._seconds)
            {
                // Still: the loop sleeps; a frame at the phase's end ends it.
                Clock.RequestFrameAt(Clock.Now + s._seconds - (now - s._phaseStart));
                return;
            }
            s.End(now);
            if (s._phase == 0)
            {
                var canvas = EngineHost.Current.Scene.AllNodes().First(n => n.Name == "MainMenu(Clone)");
                s._changing = UiBuild.Label(canvas, "BenchCounter", "", 40, TextAlign.Center, Quorlind.Engine.Rendering.Color.Black, stretch: false,
                                            anchor: UiBuild.Center, boxSize: new System.Numerics.Vector2(400, 60));
                s.Begin(now, 1);
                Clock.RequestFrame();
            }
            else EngineHost.Current.System.Quit();
        }

        private void Begin(double now, int phase)
        {
            _phase = phase;
            _phaseStart = now;
            _phaseWakes = Wakes();
            _phaseCpu = Process.GetCurrentProcess().TotalProcessorTime;
            (_phaseStepped, _phaseDrawn, _phasePixels) = (_stats.FramesStepped, _stats.FramesDrawn, _stats.PixelsPresented);
        }

        private void End(double now) =>
            Phases.Add(new Phase(_phase == 0 ? "still" : "animating", now - _phaseStart, _stats.FramesStepped - _phaseStepped,
                                 _stats.FramesDrawn - _phaseDrawn, _stats.PixelsPresented - _phasePixels,
                                 (Process.GetCurrentProcess().TotalProcessorTime - _phaseCpu).TotalSeconds, Wakes(_phaseWakes)));

        private Dictionary<string, long> _phaseWakes = new();

        /// <summary>The context switches of every thread since the snapshot (Linux; a thread that ended meanwhile drops out).</summary>
        internal static long Wakes(Dictionary<string, long> since) => Wakes().Sum(t => t.Value - since.GetValueOrDefault(t.Key));

        /// <summary>Context switches of each thread of the process so far; none where they cannot be read.</summary>
        internal static Dictionary<string, long> Wakes()
        {
            var each = new Dictionary<string, long>();
            try
            {
                foreach (var task in Directory.EnumerateDirectories("/proc/self/task"))
                {
                    long sum = 0;
                    foreach (var line in File.ReadLines(Path.Combine(task, "status")))
                        if (line.Contains("ctxt_switches") && long.TryParse(line.AsSpan(line.IndexOf(':') + 1).Trim(), out long n)) sum += n;
                    each[Path.GetFileName(task)] = sum;
                }
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
            return each;
        }
    }
}
