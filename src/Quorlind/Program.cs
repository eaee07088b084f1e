namespace Quorlind;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("Quorlind: the desktop window is not built yet; only the test suite runs for now.");
        return 1;
    }
}
