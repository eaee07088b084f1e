using Quorlind.Engine;
using Quorlind.Engine.Hosting;

namespace Quorlind.Tools.Snapshots;

/// <summary>Opens a screen in a real window, to try it with the mouse and the keys.</summary>
public static class WindowCommand
{
    public static int Run(string[] args)
    {
        if (args.Length < 1 || Screens.Find(args[0]) is not { } screen)
        {
            Console.Error.WriteLine("usage: Snapshots window NAME [--dark]   (names: Snapshots list)");
            return 2;
        }
        return DesktopHost.Run(new DesktopOptions
        {
            Title = "Quorlind: " + screen.Name,
            WindowSize = screen.Size,
            RemembersWindow = false,
            OpenAudio = host => global::Quorlind.Program.OpenAudio(host),
            Boot = Boot(screen, dark: args.Contains("--dark")),
        });
    }

    /// <summary>The window's boot: the app, then the screen set up over the frames it needs, before the window's own frames run.</summary>
    public static Action<EngineHost> Boot(Screens.Screen screen, bool dark) => engine =>
    {
        Clock.TargetFrameRate = 60;
        AppScene.Boot(engine, new AppBootOptions { Start = screen.Start, TitleScreen = screen.Title, Language = Definitions.Language.English, DarkMode = dark });
        using var stage = HeadlessHost.Over(engine);
        screen.Build(stage);
    };
}
