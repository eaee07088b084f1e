using Quorlind.Engine;
using Quorlind.Engine.Hosting;
using SkiaSharp;

namespace Quorlind;

public static class Program
{
    public static int Main(string[] args) =>
        DesktopHost.Run(new DesktopOptions
        {
            Title = "Quorlind",
            AppName = "Quorlind",
            Boot = Boot,
            OpenAudio = OpenAudio,
            Paint = PaintFirstScreen,
        });

    private static Engine.Hosting.Sdl.SdlAudioDevice? s_audio;

    /// <summary>The sound device, closed when the app quits; without one the app runs silent.</summary>
    private static void OpenAudio(EngineHost host)
    {
        s_audio = Engine.Hosting.Sdl.SdlAudioDevice.Open(host);
        host.Quitting += () => s_audio?.Dispose();
    }

    /// <summary>Builds the scene the app starts with.</summary>
    internal static void Boot(EngineHost host)
    {
        Clock.TargetFrameRate = 60;
        Clock.RunInBackground = false;
    }

    // A placeholder screen until the app's own start-up draws through the scene.
    private static void PaintFirstScreen(EngineHost host, SKCanvas canvas, int width, int height)
    {
        canvas.Clear(new SKColor(0x33, 0x33, 0x36));
        var typeface = Assets.TextFont?.Typeface;
        if (typeface == null) return;
        using var font = new SKFont(typeface, Math.Max(12, Math.Min(width, height) / 9f));
        using var paint = new SKPaint { Color = new SKColor(0xEE, 0xEE, 0xEE), IsAntialias = true };
        const string title = "Quorlind";
        var metrics = font.Metrics;
        float baseline = height / 2f - (metrics.Ascent + metrics.Descent) / 2f;
        canvas.DrawText(title, width / 2f, baseline, SKTextAlign.Center, font, paint);
    }
}
