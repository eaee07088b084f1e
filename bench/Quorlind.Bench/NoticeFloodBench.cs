using System.Diagnostics;
using Quorlind.Engine;
using Quorlind.Engine.Hosting;
using Quorlind.Engine.Rendering;
using SkiaSharp;

namespace Quorlind.Bench;

/// <summary>
/// `notice-flood [notices]`: that many server notices (most of one text, twenty others) given to the notice queue in one
/// frame, as the handler does when a server floods right after a login request, at 1080 × 1920; prints in wall-clock
/// milliseconds the flood's frame, the time to the first frame showing its panel, the longest frame until the
/// notices have all been shown (each frame run and drawn), the panels made, and the memory before and after.
/// </summary>
public static class NoticeFloodBench
{
    private const int Width = 1080, Height = 1920;

    public static void Print(int notices)
    {
        using var host = HeadlessHost.Start(new HeadlessOptions { Screen = (Width, Height) });
        host.Engine.MakeDefault();
        AppScene.Boot(host.Engine, new AppBootOptions { Start = AppStart.Nothing, Language = Definitions.Language.English });
        oConstants.Initialize();
        ResourcesController.Sprites.InitializeSprites();
        using var bitmap = new SKBitmap(new SKImageInfo(Width, Height, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        host.Step();
        FrameRenderer.Render(host.Engine, canvas, Width, Height);

        var keys = Enum.GetValues<Definitions.AllStringTypes>().Where(k => DictionaryController.trsViaAST(k).Length > 0).Take(21).ToArray();
        var texts = Enumerable.Range(0, notices).Select(i => DictionaryController.trsViaAST(i > 0 && i <= 20 ? keys[i] : keys[0])).ToList();

        var clock = Stopwatch.StartNew();
        double Frame(Action? inside = null)
        {
            long start = clock.ElapsedTicks;
            inside?.Invoke();
            host.Step();
            FrameRenderer.Render(host.Engine, canvas, Width, Height);
            return (clock.ElapsedTicks - start) * 1000.0 / Stopwatch.Frequency;
        }
        // One notice shown and gone first, so the flood's frame is not the first to make and draw a notice panel.
        ServerNotices.Current.Arrived(DictionaryController.trsViaAST(keys[0]));
        for (int i = 0; i < 60 * 10 && Scene.FindAll<NotificationPanelController>().Count > 0; i++) Frame();
        Frame();
        GC.Collect();
        long memoryBefore = GC.GetTotalMemory(true);
        double flood = Frame(() =>
        {
            foreach (var text in texts) ServerNotices.Current.Arrived(text);
        });
        string firstText = Scene.FindAll<NotificationPanelController>().FirstOrDefault()?.messageText?.Text ?? "";
        int panels = 0;
        NotificationPanelController? last = null;
        double longest = 0;
        int frames = 0, quiet = 0;
        while (frames++ < 60 * 300 && quiet < 10)
        {
            longest = Math.Max(longest, Frame());
            var open = Scene.FindAll<NotificationPanelController>().Where(p => !p.Node.IsDestroyPending).ToList();
            if (open.Count > 0 && open[0] != last) { panels++; last = open[0]; }
            quiet = open.Count == 0 ? quiet + 1 : 0;
        }
        long memoryAfter = GC.GetTotalMemory(true);
        var f = System.Globalization.CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(f, "{0} notices: the flood's frame {1:F1} ms (its panel shown in it); longest frame after {2:F1} ms over {3} frames; {4} panels, one at a time, the first showing \"{7}\"; memory {5:F1} -> {6:F1} MB",
            notices, flood, longest, frames, panels, memoryBefore / 1e6, memoryAfter / 1e6, firstText));
    }
}
