namespace Quorlind.Tools.Snapshots;

/// <summary>Sound scenarios rendered to WAV.</summary>
public static class WavCommand
{
    public static int Run(string[] args)
    {
        Console.Error.WriteLine("No sound scenario can be rendered yet.");
        return 2;
    }
}
