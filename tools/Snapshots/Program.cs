namespace Quorlind.Tools.Snapshots;

/// <summary>Renders screens and sound scenarios of the app headlessly, for looking at and measuring.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 0) return Usage();
        var rest = args[1..];
        return args[0] switch
        {
            "list" => PngCommand.List(rest),
            "png" => PngCommand.Run(rest),
            "wav" => WavCommand.Run(rest),
            "window" => WindowCommand.Run(rest),
            _ => Usage(),
        };
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: Snapshots list | png NAME OUT.png [--lang en|tr] [--dark] [--size W×H] | wav NAME OUT.wav | window NAME [--dark]");
        return 2;
    }
}
