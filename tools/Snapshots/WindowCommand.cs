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
        bool dark = args.Contains("--dark");
        return DesktopHost.Run(new DesktopOptions
        {
            Title = "Quorlind: " + screen.Name,
            WindowSize = screen.Size,
            RemembersWindow = false,
            Boot = host =>
            {
                Clock.TargetFrameRate = 60;
                AppScene.Boot(host, new AppBootOptions { Start = screen.Start, Language = Definitions.Language.English, DarkMode = dark });
                screen.Build(null!);
            },
        });
    }
}
