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
        if (args.Length > 0 && args[0] == "player-cost")
        {
            PlayerCost.Print(args.Length > 1 ? int.Parse(args[1]) : 3);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
