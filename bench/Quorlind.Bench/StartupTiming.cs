using System.Diagnostics;
using Quorlind.Engine.Hosting;

namespace Quorlind.Bench;

/// <summary>
/// `startup`: the work of the start-up sequence up to a usable main menu on an empty data folder. The headless
/// clock is virtual, so the sequence's own waits cost nothing here and the wall time is the work alone.
/// </summary>
public static class StartupTiming
{
    public static void Print(int runs)
    {
        var times = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            using var app = HeadlessHost.Start(new HeadlessOptions());
            app.Engine.MakeDefault();
            var sw = Stopwatch.StartNew();
            AppScene.Boot(app.Engine, new AppBootOptions { TitleScreen = false });
            app.StepUntil(() =>
            {
                var menu = app.Find("MainMenu(Clone)");
                return menu != null && menu.Child("FadePanel") is { ActiveSelf: false };
            }, 30);
            sw.Stop();
            times.Add(sw.Elapsed.TotalMilliseconds);
            Console.WriteLine($"run {i + 1}: {sw.Elapsed.TotalMilliseconds:0.0} ms to a usable main menu ({app.Frame + 1} frames)");
        }
        var warm = times.Skip(1).Order().ToList();
        if (warm.Count > 0) Console.WriteLine($"first run {times[0]:0.0} ms; later runs median {warm[warm.Count / 2]:0.0} ms");
    }
}
