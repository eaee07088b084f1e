using System.Globalization;
using Quorlind.Engine.Hosting;
using Quorlind.Engine.Hosting.Sdl;

namespace Quorlind.Bench;

/// <summary>
/// sound-start [starts]: the desktop sound device opened as the app opens it, on whatever server SDL finds (set
/// SDL_AUDIODRIVER and PULSE_SERVER to choose): per start, the time from the open to the device's first block and
/// to a steady stream (24 blocks), and whether it stayed open.
/// </summary>
internal static class SoundStartBench
{
    public static int Print(int starts)
    {
        using var host = HeadlessHost.Start(new HeadlessOptions { CaptureAudio = false, FrameDelta = 1.0 / 60 });
        var firsts = new List<double>();
        var steadies = new List<double>();
        int failed = 0;
        string driver = "";
        for (int i = 0; i < starts; i++)
        {
            var began = System.Diagnostics.Stopwatch.GetTimestamp();
            using var device = SdlAudioDevice.Open(host.Engine);
            bool steady = host.StepUntil(() => device.IsOpen && device.Callbacks >= 24, 10, TimeSpan.FromMilliseconds(1000.0 / 60));
            double toSteady = System.Diagnostics.Stopwatch.GetElapsedTime(began).TotalSeconds;
            driver = device.Driver;
            if (!steady || !device.IsOpen) { failed++; Console.WriteLine($"start {i + 1}: no steady sound ({device.Callbacks} blocks)"); continue; }
            firsts.Add(device.FirstBlockSeconds * 1000);
            steadies.Add(toSteady * 1000);
        }
        string F(double v) => v.ToString("F1", CultureInfo.InvariantCulture);
        string Stats(List<double> v) => v.Count == 0 ? "-" : $"median {F(Median(v))} ms, min {F(v.Min())}, max {F(v.Max())}";
        Console.WriteLine($"driver: {driver}; {starts} starts, {failed} without sound");
        Console.WriteLine($"open to first block: {Stats(firsts)}");
        Console.WriteLine($"start to a steady stream (24 blocks): {Stats(steadies)}");
        return failed == 0 ? 0 : 1;
    }

    private static double Median(List<double> v)
    {
        var s = v.OrderBy(x => x).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }
}
