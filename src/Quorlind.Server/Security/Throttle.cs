using System.Collections.Concurrent;

namespace Quorlind.Server.Security;

/// <summary>
/// Failed guesses slow the next ones from where they came, never the owner of the account elsewhere: wrong
/// passwords are counted per address and user id (<see cref="Guesses"/>, 4 free failures) and per address
/// (<see cref="Address"/>, 50 free: a whole school may share one router), wrong participation codes per address
/// apart (<see cref="Codes"/>, 50 free). Past the free failures each attempt waits, one second doubling up to a
/// minute. A success clears that address's count for that user; fifteen quiet minutes clear any count. Times come
/// from the given clock and waits go through the given wait, so tests judge by them.
/// </summary>
public sealed class Throttle
{
    public const int FreeFailures = 4;
    public const int FreeFailuresPerAddress = 50;
    public const string AddressKey = "address:";
    public const string CodesKey = "codes:";
    public static readonly TimeSpan Longest = TimeSpan.FromSeconds(60);
    public static readonly TimeSpan Forget = TimeSpan.FromMinutes(15);

    private readonly ConcurrentDictionary<string, (int Failures, DateTime Last)> counts = new();
    private readonly Func<DateTime> now;
    private readonly Func<TimeSpan, CancellationToken, Task> wait;

    public Throttle(Func<DateTime>? clock = null, Func<TimeSpan, CancellationToken, Task>? wait = null)
    {
        now = clock ?? (() => DateTime.UtcNow);
        this.wait = wait ?? Task.Delay;
    }

    /// <summary>Wrong passwords for one user from one address.</summary>
    public static string Guesses(string address, int userId) => $"user:{userId}@{address}";

    /// <summary>Wrong passwords, and logins for ids that do not exist, from one address.</summary>
    public static string Address(string address) => AddressKey + address;

    /// <summary>Wrong participation codes from one address.</summary>
    public static string Codes(string address) => CodesKey + address;

    private static int Free(string key) =>
        key.StartsWith(AddressKey, StringComparison.Ordinal) || key.StartsWith(CodesKey, StringComparison.Ordinal) ? FreeFailuresPerAddress : FreeFailures;

    /// <summary>How long an attempt for these keys waits before it is checked.</summary>
    public TimeSpan DelayFor(params string[] keys)
    {
        int worst = 0;
        var t = now();
        foreach (var k in keys)
            if (counts.TryGetValue(k, out var c) && t - c.Last < Forget)
                worst = Math.Max(worst, c.Failures - Free(k));
        if (worst <= 0) return TimeSpan.Zero;
        double seconds = Math.Pow(2, Math.Min(worst - 1, 10));
        return TimeSpan.FromSeconds(Math.Min(seconds, Longest.TotalSeconds));
    }

    /// <summary>Waits out <paramref name="delay"/> (nothing when it is zero).</summary>
    public Task WaitAsync(TimeSpan delay, CancellationToken cancel) => delay > TimeSpan.Zero ? wait(delay, cancel) : Task.CompletedTask;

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
