using Quorlind.Engine;
using Quorlind.Engine.Hosting;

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
        AppScene.Boot(host);
    }
}
