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

    private int _userQuitRequests;

    /// <summary>
    /// Decides a quit the user asks for from outside the app (a window's close button, the desktop's quit): true
    /// quits; false keeps the app running, for instance to ask the user first (it then quits with <see cref="Quit"/>).
    /// Asked once per request, on the main thread, at the start of a frame; without one, or when it fails, the
    /// request quits.
    /// </summary>
    public Func<bool>? QuitRequestHandler { get; set; }

    /// <summary>The user asked the app to quit from outside it; decided in the next frame. Any thread.</summary>
    public void RequestQuit() => Interlocked.Increment(ref _userQuitRequests);

    /// <summary>A request of <see cref="RequestQuit"/> waits for the next frame.</summary>
    public bool QuitRequestPending => Volatile.Read(ref _userQuitRequests) > 0;

    /// <summary>Asks the handler about each waiting request; true as soon as one of them quits.</summary>
    internal bool DecideQuitRequests(LogBook log)
    {
        int requests = Interlocked.Exchange(ref _userQuitRequests, 0);
        for (int i = 0; i < requests; i++)
        {
            bool quit = true;
            try { quit = QuitRequestHandler?.Invoke() ?? true; }
            catch (Exception ex) { log.Error($"The quit request handler failed: {ex}"); }
            if (quit) return true;
        }
        return false;
    }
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
    /// <summary>Decides a quit the user asks for from outside the app (see <see cref="SystemServices.QuitRequestHandler"/>).</summary>
    public static Func<bool>? QuitRequestHandler { get => H.System.QuitRequestHandler; set => H.System.QuitRequestHandler = value; }
}
