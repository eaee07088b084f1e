using System.Collections.Concurrent;

namespace Quorlind.Server.Security;

/// <summary>
/// Failed logins slow the next ones down, counted per user id and per address: past the free failures each
/// attempt waits, one second doubling up to a minute. A user has 4 free failures; an address, which a whole
/// school may share behind one router, has 50. A success clears the user's count; fifteen quiet minutes clear
/// any count. Times come from the given clock, so tests judge by it.
/// </summary>
public sealed class Throttle
{
    public const int FreeFailures = 4;
    public const int FreeFailuresPerAddress = 50;
    public const string AddressKey = "address:";
    public static readonly TimeSpan Longest = TimeSpan.FromSeconds(60);
    public static readonly TimeSpan Forget = TimeSpan.FromMinutes(15);

    private readonly ConcurrentDictionary<string, (int Failures, DateTime Last)> counts = new();
    private readonly Func<DateTime> now;

    public Throttle(Func<DateTime>? clock = null) => now = clock ?? (() => DateTime.UtcNow);

    /// <summary>How long an attempt for these keys waits before it is checked.</summary>
    public TimeSpan DelayFor(params string[] keys)
    {
        int worst = 0;
        var t = now();
        foreach (var k in keys)
            if (counts.TryGetValue(k, out var c) && t - c.Last < Forget)
                worst = Math.Max(worst, c.Failures - (k.StartsWith(AddressKey, StringComparison.Ordinal) ? FreeFailuresPerAddress : FreeFailures));
        if (worst <= 0) return TimeSpan.Zero;
        double seconds = Math.Pow(2, Math.Min(worst - 1, 10));
        return TimeSpan.FromSeconds(Math.Min(seconds, Longest.TotalSeconds));
    }

    public void Failed(params string[] keys)
    {
        var t = now();
        foreach (var k in keys)
            counts.AddOrUpdate(k, _ => (1, t), (_, c) => (t - c.Last < Forget ? c.Failures + 1 : 1, t));
        if (counts.Count > 100_000) Sweep(t);
    }

    public void Succeeded(string key) => counts.TryRemove(key, out _);

    private void Sweep(DateTime t)
    {
        foreach (var (k, c) in counts)
            if (t - c.Last >= Forget) counts.TryRemove(k, out _);
    }
}
