namespace Quorlind.Engine;

/// <summary>System language, local time, the one shared random source, quitting.</summary>
public sealed class SystemServices
{
    private readonly Func<DateTime>? _localClock;
    private readonly Random _random;

    internal SystemServices(string language, Func<DateTime>? localClock, int? seed, EngineHost host)
    {
        Language = language;
        _localClock = localClock;
        _random = seed.HasValue ? new Random(seed.Value) : new Random();
    }

    /// <summary>Two-letter code of the system language ("tr", "en", ...).</summary>
    public string Language { get; set; }

    public DateTime LocalNow => _localClock?.Invoke() ?? DateTime.Now;

    /// <summary>A uniform integer in [min, maxExclusive); computed in 64 bits, so the full int range works. Returns min when the range is empty.</summary>
    public int RandomRange(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        return (int)_random.NextInt64(minInclusive, maxExclusive);
    }

    /// <summary>A uniform number in [0, 1).</summary>
    public double RandomValue() => _random.NextDouble();

    public bool QuitRequested { get; private set; }
    public void Quit() => QuitRequested = true;
}

public static class Platform
{
    private static EngineHost H => EngineHost.Current;
    public static string SystemLanguage => H.System.Language;
    public static DateTime LocalNow => H.System.LocalNow;
    public static int RandomRange(int minInclusive, int maxExclusive) => H.System.RandomRange(minInclusive, maxExclusive);
    public static double RandomValue() => H.System.RandomValue();
    public static DeviceKind Kind => H.Kind;
    /// <summary>Ends the app at the end of this frame, after the quit hooks.</summary>
    public static void Quit() => H.System.Quit();
}
