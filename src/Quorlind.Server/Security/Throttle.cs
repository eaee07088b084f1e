namespace Quorlind.Server.Security;

/// <summary>
/// Failed guesses slow the next ones from where they came, never the owner of the account elsewhere: wrong
/// passwords are counted per address and user id (<see cref="Guesses"/>, 4 free failures) and per address
/// (<see cref="Address"/>, 50 free: a whole school may share one router), wrong participation codes per address
/// apart (<see cref="Codes"/>, 50 free). Past the free failures each attempt waits, one second doubling up to a
/// minute. A success clears that address's count for that user; fifteen quiet minutes clear any count. Times come
/// from the given clock and waits go through the given wait, so tests judge by them.
/// <para>
/// An address is throttled as one, whatever the number of its connections (<see cref="BeginAsync"/>): an attempt
/// still being judged counts as a failure until it is known not to be one, so parallel tries cannot spend more
/// than the free failures. Past them, each attempt waits before it is judged: one user's guesses from an address
/// one attempt at a time, each after its wait; an address's passwords, and its codes, in turns at least
/// <see cref="Turn"/> apart, each after its own wait, so an address gets at most three guesses a second judged
/// whatever its connections, while a school whose router was slowed still gets its logins in at that pace rather
/// than one a minute.
/// </para>
/// </summary>
public sealed class Throttle
{
    public const int FreeFailures = 4;
    public const int FreeFailuresPerAddress = 50;
    public const string AddressKey = "address:";
    public const string CodesKey = "codes:";
    public static readonly TimeSpan Longest = TimeSpan.FromSeconds(60);
    public static readonly TimeSpan Forget = TimeSpan.FromMinutes(15);
    /// <summary>The least time between two attempts judged for a slowed address.</summary>
    public static readonly TimeSpan Turn = TimeSpan.FromSeconds(1.0 / 3);

    private readonly object sync = new();
    private readonly Dictionary<string, Count> counts = new();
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

    // A count of the whole address, shared by everyone behind it, rather than of one user's guesses.
    private static bool Shared(string key) =>
        key.StartsWith(AddressKey, StringComparison.Ordinal) || key.StartsWith(CodesKey, StringComparison.Ordinal);

    private static int Free(string key) => Shared(key) ? FreeFailuresPerAddress : FreeFailures;

    // A code is judged in no time, so its wait, which comes before it is judged, counts the code itself as wrong:
    // the 51st code waits a second, as a wrong one earned after it before.
    private static int Ahead(string key) => key.StartsWith(CodesKey, StringComparison.Ordinal) ? 1 : 0;

    private static TimeSpan Wait(int over) =>
        over <= 0 ? TimeSpan.Zero : TimeSpan.FromSeconds(Math.Min(Math.Pow(2, Math.Min(over - 1, 10)), Longest.TotalSeconds));

    /// <summary>The failures counted for <paramref name="key"/> (none once forgotten).</summary>
    public int Failures(string key)
    {
        lock (sync) return Recent(key, now());
    }

    /// <summary>True while no wrong password or unknown id from <paramref name="address"/> is remembered.</summary>
    public bool Clean(string address) => Failures(Address(address)) == 0;

    /// <summary>Attempts under way for <paramref name="key"/>: being judged, and waiting for their turn.</summary>
    public (int Judged, int Waiting) Attempts(string key)
    {
        lock (sync) return counts.TryGetValue(key, out var c) ? (c.InFlight, c.Waiting) : (0, 0);
    }

    private int Recent(string key, DateTime t) =>
        counts.TryGetValue(key, out var c) && c.Failures > 0 && t - c.Last < Forget ? c.Failures : 0;

    /// <summary>How long an attempt for these keys waits before it is checked, by the failures counted so far.</summary>
    public TimeSpan DelayFor(params string[] keys)
    {
        lock (sync)
        {
            var t = now();
            return Wait(keys.Max(k => Recent(k, t) - Free(k)));
        }
    }

    /// <summary>Waits out <paramref name="delay"/> (nothing when it is zero).</summary>
    public Task WaitAsync(TimeSpan delay, CancellationToken cancel) => delay > TimeSpan.Zero ? wait(delay, cancel) : Task.CompletedTask;

    /// <summary>
    /// Lets one attempt for <paramref name="keys"/> through when it may be judged: at once while the failures and
    /// the attempts being judged stay within the free ones; else once those are judged, or, past the free
    /// failures, after its own wait and, for one user's guesses, the attempt before it, for an address's, the turn
    /// after the one before it. The attempt is judged until it is
    /// disposed; its failures are counted by <see cref="Attempt.Failed"/> before that.
    /// </summary>
    public async Task<Attempt> BeginAsync(CancellationToken cancel, params string[] keys)
    {
        keys = keys.Distinct().ToArray();
        while (true)
        {
            Attempt? attempt = null;
            TimeSpan delay = TimeSpan.Zero;
            Task changed = Task.CompletedTask;
            lock (sync)
            {
                var t = now();
                var states = keys.Select(Get).ToArray();
                var over = keys.Select(k => Recent(k, t) + Ahead(k) - Free(k)).ToArray();
                bool free = !states.Where((s, i) => over[i] <= 0 && over[i] + s.InFlight > 0).Any();
                bool gatesOpen = !states.Where((s, i) => over[i] > 0 && !Shared(keys[i]) && s.Gated).Any();
                if (free && gatesOpen)
                {
                    var gated = keys.Where((k, i) => over[i] > 0 && !Shared(k)).ToArray();
                    foreach (var k in gated) counts[k].Gated = true;
                    foreach (var s in states) s.InFlight++;
                    var at = t + Wait(over.Max());
                    var turns = states.Where((_, i) => over[i] > 0 && Shared(keys[i])).ToArray();
                    foreach (var s in turns) if (s.NextTurn > at) at = s.NextTurn;
                    foreach (var s in turns) s.NextTurn = at + Turn;
                    attempt = new Attempt(this, keys, gated, over.Max() > 0);
                    delay = at - t;
                }
                else
                {
                    // Waits for an attempt before it to be judged, or for the turn of a slowed count: woken by
                    // the counts that hold it back only.
                    var waiter = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                    for (int i = 0; i < states.Length; i++)
                    {
                        states[i].Waiting++;
                        if (over[i] > 0 ? !Shared(keys[i]) && states[i].Gated : over[i] + states[i].InFlight > 0)
                            (states[i].Waiters ??= new()).Add(waiter);
                    }
                    changed = waiter.Task;
                }
            }
            if (attempt != null)
            {
                try { await WaitAsync(delay, cancel).ConfigureAwait(false); }
                catch { attempt.Dispose(); throw; }
                return attempt;
            }
            try { await changed.WaitAsync(cancel).ConfigureAwait(false); }
            finally
            {
                lock (sync)
                    foreach (var k in keys)
                        if (counts.TryGetValue(k, out var c))
                        {
                            c.Waiting--;
                            Drop(k, c);
                        }
            }
        }
    }

    private Count Get(string key)
    {
        if (!counts.TryGetValue(key, out var c)) counts[key] = c = new Count();
        return c;
    }

    /// <summary>Counts a failure for each key; returns the failures now counted for the first.</summary>
    public int Failed(params string[] keys)
    {
        lock (sync)
        {
            var t = now();
            foreach (var k in keys)
            {
                var c = Get(k);
                c.Failures = t - c.Last < Forget ? c.Failures + 1 : 1;
                c.Last = t;
            }
            if (counts.Count > 100_000) Sweep(t);
            return keys.Length > 0 ? counts[keys[0]].Failures : 0;
        }
    }

    public void Succeeded(string key)
    {
        lock (sync)
            if (counts.TryGetValue(key, out var c))
            {
                c.Failures = 0;
                Wake(c);
                Drop(key, c);
            }
    }

    private void End(string[] keys, string[] gated)
    {
        lock (sync)
        {
            foreach (var k in gated) counts[k].Gated = false;
            foreach (var k in keys)
            {
                var c = counts[k];
                c.InFlight--;
                Wake(c);
                Drop(k, c);
            }
        }
    }

    private static void Wake(Count c)
    {
        if (c.Waiters == null) return;
        foreach (var w in c.Waiters) w.TrySetResult();
        c.Waiters = null;
    }

    private void Drop(string key, Count c)
    {
        if (c.Failures == 0 && c.InFlight == 0 && c.Waiting == 0 && !c.Gated) counts.Remove(key);
    }

    private void Sweep(DateTime t)
    {
        foreach (var (k, c) in counts.ToList())
            if (t - c.Last >= Forget && c.InFlight == 0 && c.Waiting == 0 && !c.Gated) counts.Remove(k);
    }

    private sealed class Count
    {
        public int Failures;
        public DateTime Last;
        public int InFlight;
        public int Waiting;
        /// <summary>A slowed attempt of one user's guesses holds this count from its wait until it is judged.</summary>
        public bool Gated;
        /// <summary>When a slowed address's next attempt may be judged at the soonest.</summary>
        public DateTime NextTurn;
        public List<TaskCompletionSource>? Waiters;
    }

    /// <summary>One attempt let through: judged until disposed.</summary>
    public sealed class Attempt : IDisposable
    {
        private readonly Throttle owner;
        private readonly string[] keys, gated;
        private int ended;

        internal Attempt(Throttle owner, string[] keys, string[] gated, bool slowed)
        {
            this.owner = owner;
            this.keys = keys;
            this.gated = gated;
            Slowed = slowed;
        }

        /// <summary>It waited as an attempt past the free failures.</summary>
        public bool Slowed { get; }

        /// <summary>It failed: counted for these keys before the next attempt is let through.</summary>
        public int Failed(params string[] failedKeys) => owner.Failed(failedKeys);

        public void Dispose()
        {
            if (Interlocked.Exchange(ref ended, 1) == 0) owner.End(keys, gated);
        }
    }
}
