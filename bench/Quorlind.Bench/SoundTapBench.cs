using System.Diagnostics;
using System.Globalization;
using Quorlind.Engine.Hosting;
using Quorlind.Engine.Hosting.Sdl;

namespace Quorlind.Bench;

/// <summary>
/// sound-tap [rounds] [--warm]: the desktop sound device opened as the app opens it, on whatever server SDL finds (set
/// SDL_AUDIODRIVER and PULSE_SERVER to choose), its default sink's monitor recorded with parec: taps of a note after
/// each kind of quiet the idle device goes through (just asleep, long asleep, while it looks at the server, just
/// after) and right after a note, each timed from the tap to the sink's taking the note's first sample; and what the
/// sleeping device costs meanwhile (CPU and wake-ups of the whole process while nothing sounds). With --warm the
/// desktop start-up's warm-up runs first, so the first tap is timed as the app's.
/// </summary>
internal static class SoundTapBench
{
    private const int Rate = 48000;

    public static int Print(int rounds, bool warm)
    {
        // As the desktop's start-up does on its helper thread, before the window: a throwaway host draws and mixes.
        if (warm)
        {
            using var loaded = new ManualResetEventSlim(true);
            StartupWarmUp.DrawOffScreen(Quorlind.Engine.AssetStore.FindDefaultRoot(), Quorlind.Program.Fonts, 400, 300, loaded, Quorlind.Program.WarmUpPlay);
        }
        using var host = HeadlessHost.Start(new HeadlessOptions { CaptureAudio = false, FrameDelta = 1.0 / 60 });
        AppScene.Boot(host.Engine, new AppBootOptions { Start = AppStart.Nothing });
        var frame = TimeSpan.FromMilliseconds(1000.0 / 60);
        using var device = SdlAudioDevice.Open(host.Engine);
        if (!host.StepUntil(() => device.IsOpen && device.Callbacks >= 24, 10, frame)) { Console.WriteLine("no steady sound"); return 1; }
        // The piano's clips loaded as the app's start-up loads them.
        Quorlind.Engine.Assets.PreloadClips(Enumerable.Range(oConstants.PlayConstants.LowestDefinedNoteFrequency, 78).Select(n => oConstants.PlayConstants.PathOfMidiClips + n));
        using var monitor = Monitor();
        var player = PlayerController.Create();
        void RunFor(double s) => host.StepUntil(() => false, s, frame);
        bool Until(Func<bool> c, double s) => host.StepUntil(c, s, frame);

        // The still cost: asleep, a look at the server included, the frames asked for only (no frame loop steps here).
        Until(() => device.IsAsleep, 5);
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var wakes = DesktopLoopBench.Driver.Wakes();
        var began = Stopwatch.GetTimestamp();
        Thread.Sleep(TimeSpan.FromSeconds(SdlAudioDevice.CheckAsleepSeconds + 1));
        double still = Stopwatch.GetElapsedTime(began).TotalSeconds;
        double stillCpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalSeconds;
        long stillWakes = DesktopLoopBench.Driver.Wakes(wakes);

        var taps = new List<(string Kind, long At)>();
        void Tap(string kind)
        {
            taps.Add((kind, Stopwatch.GetTimestamp()));
            player.playOnlyOneNote(DictationController.ReferencePosition, 0, 0.3f);
            host.Step();
            RunFor(0.6);
        }
        using var heard = monitor.From(monitor.Bytes);
        for (int round = 0; round < rounds; round++)
        {
            Until(() => device.IsAsleep, 5);
            RunFor(0.2 + 0.6 * round);
            Tap("asleep");
            Until(() => device.IsAsleep, 5);
            Until(() => !device.IsAsleep, SdlAudioDevice.CheckAsleepSeconds + 1);
            Tap("while it looks");
            Until(() => device.IsAsleep, 5);
            Until(() => !device.IsAsleep, SdlAudioDevice.CheckAsleepSeconds + 1);
            Until(() => device.IsAsleep, 5);
            Tap("just after a look");
            RunFor(0.1);
            Tap("awake");
        }
        RunFor(0.5);
        var onsets = Quorlind.Tests.Player.SoundServer.Onsets(heard.Left());
        if (onsets.Count != taps.Count) { Console.WriteLine($"heard {onsets.Count} onsets for {taps.Count} taps"); return 1; }
        var ms = taps.Select((t, k) => (t.Kind, Ms: (heard.TakenAt(onsets[k]) - t.At) * 1000.0 / Stopwatch.Frequency)).ToList();
        string F(double v) => v.ToString("F1", CultureInfo.InvariantCulture);
        var all = ms.Select(m => m.Ms).Order().ToList();
        Console.WriteLine($"driver: {device.Driver}; room asked {SdlAudioDevice.ServerLatencyMs} ms; load {File.ReadAllText("/proc/loadavg").Trim()}");
        Console.WriteLine($"tap to sound: median {F((all[all.Count / 2 - 1] + all[all.Count / 2]) / 2)} ms, worst {F(all[^1])} ms, best {F(all[0])} ms over {all.Count} taps");
        foreach (var kind in ms.Select(m => m.Kind).Distinct())
            Console.WriteLine($"  {kind,-18} {string.Join(" ", ms.Where(m => m.Kind == kind).Select(m => F(m.Ms)))}");
        Console.WriteLine($"asleep for {F(still)} s: CPU {100 * stillCpu / still:0.00} % of one core, {stillWakes / still:0.0} wake-ups a second (every thread of this process)");
        return 0;
    }

    /// <summary>parec on the default sink's monitor, recorded as the real-sound tests record their own sinks.</summary>
    private static Quorlind.Tests.Player.SoundServer.Recorder Monitor()
    {
        var info = new ProcessStartInfo("parec") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        foreach (var a in new[] { "--device=@DEFAULT_MONITOR@", "--format=float32le", $"--rate={Rate}", "--channels=2", "--latency-msec=50", "--raw" })
            info.ArgumentList.Add(a);
        var recorder = new Quorlind.Tests.Player.SoundServer.Recorder(Process.Start(info)!);
        for (var until = DateTime.UtcNow.AddSeconds(5); recorder.Bytes == 0 && DateTime.UtcNow < until;) Thread.Sleep(10);
        return recorder;
    }
}
