using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Quorlind.Engine.Hosting;
using RM = Quorlind.MelodyGenerator.RM;

namespace Quorlind.Bench;

/// <summary>
/// One generated melody per invocation, by meter, measure count and pattern set. The figures per melody
/// (rhythm attempts, passes, walk-backs, outcomes) come from <see cref="GeneratorStats"/>.
/// </summary>
[MemoryDiagnoser]
public class GeneratorBench
{
    [Params(Definitions.TimeTypes.T24, Definitions.TimeTypes.T34, Definitions.TimeTypes.T44)]
    public Definitions.TimeTypes Meter;

    [Params(1, 4, 8, 16)]
    public int Measures;

    [Params("quarters-eighths-sixteenths", "all")]
    public string Patterns = "all";

    private HeadlessHost _app = null!;
    private SeededSource _random = null!;

    [GlobalSetup]
    public void Setup()
    {
        _app = HeadlessHost.Start(new HeadlessOptions());
        _app.Engine.MakeDefault();
        oConstants.Initialize();
        MelodyGenerator.Dictionaries.Definitions.Initialize();
        MelodyGenerator.DebugLog = false;
        _random = new SeededSource(1);
    }

    [Benchmark]
    public MelodyGenerator.GeneratedMelody Generate() => GeneratorStats.Run(Meter, Measures, Patterns, _random);

    [GlobalCleanup]
    public void Cleanup() => _app.Dispose();
}

public sealed class SeededSource(int seed) : MelodyGenerator.IRandomSource
{
    private readonly Random _r = new(seed);
    public int RandomRange(int minInclusive, int maxExclusive) => maxExclusive <= minInclusive ? minInclusive : _r.Next(minInclusive, maxExclusive);
}

/// <summary>`generator-stats`: per-melody time percentiles and search figures over many seeds, as a table.</summary>
public static class GeneratorStats
{
    private static readonly Definitions.Keys[] MajorKeys = Enum.GetValues<Definitions.Keys>()
        .Where(k => k.ToString().EndsWith("Maj", StringComparison.Ordinal)).ToArray();
    private static int s_key;

    public static List<RM> PatternSet(string name) => name == "all"
        ? new List<RM> { RM.r2d, RM.r2, RM.r4, RM.r88, RM.r16161616, RM.r81616 }
        : new List<RM> { RM.r4, RM.r88, RM.r16161616, RM.r81616 };

    public static MelodyGenerator.GeneratedMelody Run(Definitions.TimeTypes meter, int measures, string patterns, MelodyGenerator.IRandomSource random,
        float minDensity = 0, float maxDensity = 4)
    {
        var key = MajorKeys[s_key++ % MajorKeys.Length];
        return MelodyGenerator.generateMelody(key, meter, measures, new oConstants.Classes.NotePositionRange(-5, 17),
            Definitions.Interval.Perfect8, false, PatternSet(patterns), minDensity, maxDensity, random);
    }

    /// <summary>Prints the table; a band other than [0, 4] leaves out the rows that cannot meet it.</summary>
    public static void Print(int seeds, float minDensity = 0, float maxDensity = 4)
    {
        using var app = HeadlessHost.Start(new HeadlessOptions());
        app.Engine.MakeDefault();
        oConstants.Initialize();
        MelodyGenerator.Dictionaries.Definitions.Initialize();
        MelodyGenerator.DebugLog = false;
        Console.WriteLine("| meter | measures | patterns | p50 ms | p95 ms | max ms | rhythm attempts | passes | walk-backs | completed |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|");
        foreach (var meter in new[] { Definitions.TimeTypes.T24, Definitions.TimeTypes.T34, Definitions.TimeTypes.T44 })
        foreach (var measures in new[] { 1, 4, 8, 16 })
        foreach (var patterns in new[] { "quarters-eighths-sixteenths", "all" })
        {
            var times = new List<double>();
            double attempts = 0, passes = 0, walks = 0;
            int done = 0;
            for (int seed = 1; seed <= seeds; seed++)
            {
                var sw = Stopwatch.StartNew();
                MelodyGenerator.GeneratedMelody m;
                try
                {
                    m = Run(meter, measures, patterns, new SeededSource(seed), minDensity, maxDensity);
                }
                catch (ArgumentException) when (seed == 1)
                {
                    break; // no rhythm of these patterns meets the band
                }
                sw.Stop();
                times.Add(sw.Elapsed.TotalMilliseconds);
                attempts += m.RhythmAttempts;
                passes += m.SearchPasses;
                walks += m.WalkBacks;
                if (m.Outcome == MelodyGenerator.GenerationOutcome.Completed) done++;
            }
            if (times.Count == 0) continue;
            times.Sort();
            double P(double q) => times[Math.Min(times.Count - 1, (int)Math.Ceiling(q * times.Count) - 1)];
            Console.WriteLine($"| {meter} | {measures} | {patterns} | {P(0.5):0.00} | {P(0.95):0.00} | {times[^1]:0.00} | " +
                              $"{attempts / seeds:0.0} | {passes / seeds:0} | {walks / seeds:0.0} | {100.0 * done / seeds:0.0} % |");
        }
    }
}
