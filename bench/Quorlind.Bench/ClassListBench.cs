using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quorlind.Engine;
using Quorlind.Engine.Hosting;
using Quorlind.Engine.Rendering;
using Quorlind.Engine.Ui;
using SkiaSharp;

namespace Quorlind.Bench;

/// <summary>
/// The class screen with a class list of 100,000 entries (2.3 MB, as one message carries it), at 1080 × 1920:
/// the main thread's share of the reply's handler (the reading itself runs on a worker thread); the whole frame
/// in which the read list is shown (listed, laid out and drawn); a frame scrolled by one wheel notch; and a frame
/// in which the bar jumps between the two ends, so every row in view is filled again. One frame per iteration.
/// </summary>
[Config(typeof(WorldBench.FrameConfig))]
[MemoryDiagnoser]
public class ClassListBench
{
    private const int Width = 1080, Height = 1920, Classes = 100_000;
    private HeadlessHost _host = null!;
    private NetworkCanvasController _screen = null!;
    private byte[] _reply = null!;
    private SKBitmap _bitmap = null!;
    private SKCanvas _canvas = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _host = HeadlessHost.Start(new HeadlessOptions { Screen = (Width, Height) });
        _host.Engine.MakeDefault();
        AppScene.Boot(_host.Engine, new AppBootOptions { Start = AppStart.Nothing, Language = Definitions.Language.English });
        oConstants.Initialize();
        ResourcesController.Sprites.InitializeSprites();
        _reply = ClassListReply(Classes);
        // Replies read aside reach the screen through the main-thread queue, as in the app.
        Scene.CreateNode("Network").Add<ThreadManager>();
        _screen = Scene.Clone(ResourcesController.Panels.NetworkCanvas!).Get<NetworkCanvasController>()!;
        _bitmap = new SKBitmap(new SKImageInfo(Width, Height, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
        _canvas = new SKCanvas(_bitmap);
        Arrive();
        Thread.Sleep(500);
        _host.Step(2);
        var centre = RectLayout.Of(_screen.VirtualClassList!.View!.Node)!.ScreenRect.Center;
        _host.MouseMove(centre.X, centre.Y);
        _host.Step();
        FrameRenderer.Render(_host.Engine, _canvas, Width, Height);
    }

    /// <summary>The body of a class-list message as the server frames it: id, count, then id, name, administrator per class.</summary>
    public static byte[] ClassListReply(int count)
    {
        using var p = new Packet((int)ServerPackets.basicVirtualClassInfoIncomeAsList);
        p.Write(count);
        for (int i = 0; i < count; i++)
        {
            p.Write(100_000 + i);
            p.Write("Class " + i.ToString("D6", System.Globalization.CultureInfo.InvariantCulture));
            p.Write(1001 + i % 7);
        }
        p.WriteLength();
        return p.ToArray();
    }

    /// <summary>The reply's handler, as the connection runs it on the main thread.</summary>
    private void Read()
    {
        using var p = new Packet(_reply);
        p.ReadInt();   // length
        p.ReadInt();   // id
        ClientHandle.basicVirtualClassInfoIncomeAsList(p);
    }

    /// <summary>A refresh that waits for the list, then the reply's arrival.</summary>
    private void Arrive()
    {
        _screen.updateVirtualClassPanel();
        Read();
    }

    [IterationSetup(Target = nameof(ShowFrame))]
    public void ReplyRead()
    {
        // The refresh of the iteration before and its notices go, so every iteration starts from the same screen.
        _screen.StopAllRoutines();
        foreach (var n in Scene.FindAll<NotificationPanelController>()) n.Node.Destroy();
        _host.Step();
        // A new refresh waits; its reply came and is read aside by the time of the next frame.
        Arrive();
        Thread.Sleep(300);
    }

    [Benchmark(Description = "100,000-class reply: the handler's share of the main thread")]
    public void ReadReply() => Read();

    [IterationCleanup(Target = nameof(ReadReply))]
    public void ReadDone()
    {
        // The read list reaches the screen, so replies do not pile up unread.
        Thread.Sleep(300);
        _host.Step();
    }

    [Benchmark(Description = "100,000-class reply: the frame that shows it, drawn")]
    public void ShowFrame()
    {
        _host.Step();
        FrameRenderer.Render(_host.Engine, _canvas, Width, Height);
    }

    [Benchmark(Description = "100,000 classes: a frame scrolled one wheel notch, drawn")]
    public void WheelFrame()
    {
        // Down for 50 frames, up for 50: always inside the list.
        _host.Wheel((++_frame / 50) % 2 == 0 ? -1 : 1);
        _host.Step();
        FrameRenderer.Render(_host.Engine, _canvas, Width, Height);
    }

    [Benchmark(Description = "100,000 classes: a frame the bar jumps end to end, drawn")]
    public void JumpFrame()
    {
        _screen.VirtualClassList!.View!.VerticalBar!.Value = ++_frame % 2;
        _host.Step();
        FrameRenderer.Render(_host.Engine, _canvas, Width, Height);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _canvas.Dispose();
        _bitmap.Dispose();
        _host.Dispose();
    }
}
