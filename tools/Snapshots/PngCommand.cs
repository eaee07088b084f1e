namespace Quorlind.Tools.Snapshots;

/// <summary>Screens rendered to PNG.</summary>
public static class PngCommand
{
    public static int List(string[] args) => 0;

    public static int Run(string[] args)
    {
        Console.Error.WriteLine("No screen can be rendered yet.");
        return 2;
    }
}
