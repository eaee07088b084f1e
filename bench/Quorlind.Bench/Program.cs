using BenchmarkDotNet.Running;

namespace Quorlind.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "generator-stats")
        {
            GeneratorStats.Print(args.Length > 1 ? int.Parse(args[1]) : 1000);
            return;
        }
        if (args.Length > 0 && args[0] == "startup")
        {
            StartupTiming.Print(args.Length > 1 ? int.Parse(args[1]) : 5);
            return;
        }
        if (args.Length > 0 && args[0] == "desktop-loop")
        {
            Environment.ExitCode = DesktopLoopBench.Print(args.Length > 1 ? double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 10);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
