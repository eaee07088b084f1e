namespace Quorlind.Tools.Snapshots;

/// <summary>Screens rendered to PNG.</summary>
public static class PngCommand
{
    public static int List(string[] args)
    {
        foreach (var s in Screens.All) Console.WriteLine(s.Name);
        return 0;
    }

    public static int Run(string[] args)
    {
        if (args.Length < 2) return Usage();
        var language = Definitions.Language.English;
        bool dark = false;
        (int W, int H)? size = null;
        for (int i = 2; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--dark": dark = true; break;
                case "--size" when i + 1 < args.Length:
                    size = ParseSize(args[++i]);
                    if (size == null) return Usage();
                    break;
                case "--lang" when i + 1 < args.Length:
                    language = args[++i] switch
                    {
                        "en" => Definitions.Language.English,
                        "tr" => Definitions.Language.Turkish,
                        _ => (Definitions.Language)(-1),
                    };
                    if ((int)language < 0) return Usage();
                    break;
                default: return Usage();
            }
        }
        var screen = Screens.Find(args[0]);
        if (screen == null)
        {
            Console.Error.WriteLine($"No screen named '{args[0]}'; `list` shows them.");
            return 2;
        }
        if (size != null) screen = screen with { Size = size.Value };
        using var host = Screens.Start(screen, language, dark);
        host.SavePng(args[1]);
        foreach (var e in host.Log.Errors) Console.Error.WriteLine(e);
        Console.WriteLine($"{args[1]}: {screen.Name}, {screen.Size.W}x{screen.Size.H}");
        return 0;
    }

    /// <summary>"W×H" or "WxH", each side 1 to 8192 pixels.</summary>
    public static (int W, int H)? ParseSize(string text)
    {
        var parts = text.Split('x', '×', 'X');
        if (parts.Length != 2 || !int.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int w) ||
            !int.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int h)) return null;
        return w is >= 1 and <= 8192 && h is >= 1 and <= 8192 ? (w, h) : null;
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: Snapshots png NAME OUT.png [--lang en|tr] [--dark] [--size W×H]");
        return 2;
    }
}
