using System.Diagnostics;
using Quorlind.Engine;
using Quorlind.Engine.Hosting;
using Quorlind.Engine.Rendering;
using SkiaSharp;

namespace Quorlind.Bench;

/// <summary>
/// What a flood from a server costs, line by line: the engine log written with distinct lines, with one line
/// over and over and with lines of a megabyte; and the developer console fed lines while frames go on (one
/// frame drawn at 1080 × 1920 after every 100 lines), then 4,000 lines and one frame. Prints p50, p99 and the longest per line, the longest
/// frame, and the memory held after the flood. A short run: `flood [lines]` (default 20,000).
/// </summary>
public static class FloodBench
{
    public static void Print(int lines)
    {
        Console.WriteLine($"{lines} lines each");
        Log("log, distinct lines", lines, i => "A network action failed: no handler for the message id " + i);
        Log("log, one line repeated", lines, _ => "A network action failed: no handler for the message id 99");
        Log("log, 1 MB lines", Math.Min(lines, 200), i => i + new string('w', 1 << 20));
        ConsoleFlood(lines);
    }

    private static void Log(string what, int lines, Func<int, string> line)
    {
        var times = new double[lines];
        long before = Held();
        var log = new LogBook(() => 0, echo: false);
        for (int i = 0; i < lines; i++)
        {
            string text = line(i);
            long start = Stopwatch.GetTimestamp();
            log.Error(text);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }
        long held = Held() - before;
        Console.WriteLine($"{what,-28} per line p50 {Percentile(times, 0.50),8:0.0} µs  p99 {Percentile(times, 0.99),8:0.0} µs  max {times.Max(),9:0} µs  "
            + $"entries {log.Entries.Count,6}  held {held / 1048576.0,7:0.0} MiB");
        GC.KeepAlive(log);
    }

    private static void ConsoleFlood(int lines)
    {
        const int Width = 1080, Height = 1920;
        using var host = HeadlessHost.Start(new HeadlessOptions { Screen = (Width, Height) });
        host.Engine.MakeDefault();
        AppScene.Boot(host.Engine, new AppBootOptions { Start = AppStart.Nothing, Language = Definitions.Language.English });
        oConstants.Initialize();
        ResourcesController.Sprites.InitializeSprites();
        NetworkController.CreateOn(Scene.CreateNode("Root"));
        var screen = Scene.Clone(ResourcesController.Panels.NetworkCanvas!).Get<NetworkCanvasController>()!;
        screen.developerConsoleButtonPushed();
        host.Step(2);
        var console = screen.Console!;
        using var bitmap = new SKBitmap(new SKImageInfo(Width, Height, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        long before = Held();
        var times = new double[lines];
        double longestFrame = 0;
        var frames = new List<double>();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < lines; i++)
        {
            long start = Stopwatch.GetTimestamp();
            console.addStringToScrollRect("1001 Ayla Demir, answer line " + i);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
            if (i % 100 == 99)
            {
                long frame = Stopwatch.GetTimestamp();
                host.Step();
                FrameRenderer.Render(host.Engine, canvas, Width, Height);
                frames.Add(Stopwatch.GetElapsedTime(frame).TotalMilliseconds);
                longestFrame = Math.Max(longestFrame, frames[^1]);
            }
            // A run that would take minutes shows its trend well enough by then.
            if (watch.Elapsed.TotalSeconds > 60) { Array.Resize(ref times, i + 1); break; }
        }
        // A whole flood in one frame, as one read of a server's answers can bring it.
        long burst = Stopwatch.GetTimestamp();
        for (int i = 0; i < 4000; i++) console.addStringToScrollRect("burst line " + i);
        host.Step();
        FrameRenderer.Render(host.Engine, canvas, Width, Height);
        Console.WriteLine($"  4000 more lines and one frame: {Stopwatch.GetElapsedTime(burst).TotalMilliseconds:0.0} ms");
        // 300,000 messages of an id without a handler, all dispatched in one frame.
        var queue = new ThreadManager.Queue();
        var dispatch = typeof(Client).GetMethod("Dispatch", System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic)!;
        var handlers = typeof(ClientHandle).GetMethod("BuildHandlerTable", System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic)!.Invoke(null, null);
        var unknown = BitConverter.GetBytes(99);
        var run = dispatch.CreateDelegate<Action<IReadOnlyDictionary<int, Client.PacketHandler>, byte[]>>();
        var table = (IReadOnlyDictionary<int, Client.PacketHandler>)handlers!;
        for (int i = 0; i < 300_000; i++) queue.ExecuteOnMainThread(() => run(table, unknown));
        int entries = host.Log.Entries.Count;
        long flood = Stopwatch.GetTimestamp();
        queue.UpdateMain();
        Console.WriteLine($"  300,000 unknown-id messages in one frame: {Stopwatch.GetElapsedTime(flood).TotalMilliseconds:0} ms, "
            + $"log entries {entries} -> {host.Log.Entries.Count}");
        long held = Held() - before;
        if (times.Length > 1000)
            Console.WriteLine($"  first 500 p50 {Percentile(times[..500], 0.5):0.0} µs, from 1000 on p50 {Percentile(times[1000..], 0.5):0.0} µs p99 {Percentile(times[1000..], 0.99):0.0} µs");
        Console.WriteLine($"{"console, " + times.Length + " lines",-28} per line p50 {Percentile(times, 0.50),8:0.0} µs  p99 {Percentile(times, 0.99),8:0.0} µs  max {times.Max(),9:0} µs  "
            + $"lines {console.textListInsideScrollRect.Count,6}  held {held / 1048576.0,7:0.0} MiB  longest frame {longestFrame:0.0} ms, p50 frame {Percentile(frames.ToArray(), 0.5):0.0} ms, last frame {frames[^1]:0.0} ms");
    }

    private static long Held()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    private static double Percentile(double[] values, double p)
    {
        var sorted = values.Order().ToArray();
        return sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
    }
}
