using BenchmarkDotNet.Attributes;
using Quorlind.Engine.Hosting;
using Quorlind.Engine.Rendering;
using SkiaSharp;

namespace Quorlind.Bench;

/// <summary>
/// What a still screen costs the desktop loop each frame: one step of the app and the change check that finds
/// nothing to draw, on the main menu at 540 × 960 after the start-up.
/// </summary>
[Config(typeof(WorldBench.FrameConfig))]
public class StillFrameBench
{
    private const int Width = 540, Height = 960;
    private HeadlessHost _app = null!;
    private DirectoryInfo _data = null!;
    private SKBitmap _bitmap = null!;
    private SKCanvas _canvas = null!;

    [GlobalSetup]
    public void Setup()
    {
        // A data folder past the first-run questions, so nothing sits over the menu.
        _data = Directory.CreateTempSubdirectory("quorlind-bench-");
        DesktopLoopBench.Seed(_data.FullName);
        _app = HeadlessHost.Start(new HeadlessOptions { Screen = (Width, Height), DataRoot = _data.FullName });
        _app.Engine.MakeDefault();
        AppScene.Boot(_app.Engine, new AppBootOptions { TitleScreen = false, Language = Definitions.Language.English });
        _app.StepUntil(() => _app.Find("MainMenu(Clone)")?.Child("FadePanel") is { ActiveSelf: false }, 30);
        _app.Step(120);
        _bitmap = new SKBitmap(new SKImageInfo(Width, Height, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
        _canvas = new SKCanvas(_bitmap);
        FrameRenderer.RenderChanges(_app.Engine, _canvas, Width, Height, targetKept: false);
    }

    [Benchmark(Description = "still main menu: step and change check, 540x960")]
    public SKRectI StillMainMenu()
    {
        _app.Step(1);
        return FrameRenderer.RenderChanges(_app.Engine, _canvas, Width, Height, targetKept: true);
    }

    [Benchmark(Description = "still main menu: step only")]
    public void StepOnly() => _app.Step(1);

    /// <summary>Runs still frames without pause for the given time, then says how long one took.</summary>
    public static void Loop(double seconds)
    {
        var b = new StillFrameBench();
        b.Setup();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        long frames = 0;
        while (clock.Elapsed.TotalSeconds < seconds) { b.StillMainMenu(); frames++; }
        Console.WriteLine($"{frames} still frames, {clock.Elapsed.TotalMilliseconds * 1000 / frames:F0} µs each");
        b.Cleanup();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _canvas.Dispose();
        _bitmap.Dispose();
        _app.Dispose();
        _data.Delete(recursive: true);
    }
}
