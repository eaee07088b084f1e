namespace Quorlind.Server.Security;

/// <summary>
/// Failed guesses slow the one who guesses, never someone else behind the same address. A wrong password (or an
/// unknown id, or a password too long to be one) slows the connection that sent it (<see cref="Tally"/>, 4 free
/// failures): its next attempt waits, one second doubling up to a minute after its last failure, and a right one
/// clears it. Wrong participation codes are sent signed in and slow that account (<see cref="Codes"/>, 50 free),
/// whatever its connections. An address's failures are only counted (<see cref="Address"/>): an address that
/// failed lately past its 4 free failures hashes among the guesses. Fifteen quiet minutes clear any count. Times
/// come from the given clock and waits go through the given wait, so tests judge by them.
/// <para>
/// A count is throttled as one, whatever the number of connections or requests under way (<see cref="BeginAsync"/>):
/// an attempt still being judged counts as a failure until it is known not to be one, so parallel tries cannot
/// spend more than the free failures; past them each attempt waits its time before it is judged, and the attempts
/// of one count are judged at least <see cref="Turn"/> apart, so an account gets at most three codes a second
/// judged.
/// </para>
/// <para>
/// The counts are kept in the order they were last touched: each failure forgets a few counts quiet for fifteen
/// minutes from the oldest end, and past <see cref="MaxCounts"/> the oldest idle one goes, so the state stays
/// bounded and a failure costs the same however many addresses failed.
/// </para>
/// </summary>
public sealed class Throttle
{
    /// <summary>Free wrong passwords of one connection; free wrong codes of one account.</summary>
    public const int FreeFailures = 4, FreeCodes = 50;
    public const string AddressKey = "address:";
    public const string CodesKey = "codes:";
    /// <summary>Counts held at most (about 200 bytes each); the oldest idle one is forgotten for a new one.</summary>
    public const int DefaultMaxCounts = 50_000;
    /// <summary>Counts quiet for <see cref="Forget"/> looked at and forgotten by one failure, at most.</summary>
    private const int SweepStep = 4;
    public static readonly TimeSpan Longest = TimeSpan.FromSeconds(60);
    public static readonly TimeSpan Forget = TimeSpan.FromMinutes(15);
    /// <summary>The least time between two attempts judged for a slowed count.</summary>
    public static readonly TimeSpan Turn = TimeSpan.FromSeconds(1.0 / 3);

    private readonly object sync = new();
    private readonly Dictionary<string, Count> counts = new();
    // Oldest touch first.
    private readonly LinkedList<Count> byTouch = new();
    private readonly Func<DateTime> now;
    private readonly Func<TimeSpan, CancellationToken, Task> wait;
    private long examined;

    public Throttle(Func<DateTime>? clock = null, Func<TimeSpan, CancellationToken, Task>? wait = null, int maxCounts = DefaultMaxCounts)
    {
        now = clock ?? (() => DateTime.UtcNow);
        this.wait = wait ?? Task.Delay;
        MaxCounts = Math.Max(1, maxCounts);
    }

    public int MaxCounts { get; }

    /// <summary>Counts held now.</summary>
    public int Held { get { lock (sync) return counts.Count; } }

    /// <summary>Counts looked at to forget or make room since the start: a failure's cost beyond its own count.</summary>
    public long Examined => Interlocked.Read(ref examined);

    /// <summary>Wrong passwords, and logins for ids that do not exist, from one address.</summary>
    public static string Address(string address) => AddressKey + address;

    /// <summary>Wrong participation codes of one account.</summary>
    public static string Codes(int userId) => CodesKey + userId;

    private static int Free(string key) => key.StartsWith(CodesKey, StringComparison.Ordinal) ? FreeCodes : FreeFailures;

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

    /// <summary>
    /// True while the wrong passwords and unknown ids remembered from <paramref name="address"/> are within its free
    /// ones: a school's few typos do not put its logins among the guesses.
    /// </summary>
    public bool Clean(string address) => Failures(Address(address)) <= FreeFailures;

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

    // ---- one connection's wrong passwords ----

    /// <summary>One connection's wrong passwords: held by the connection, so they cost the throttle nothing to keep.</summary>
    public sealed class Tally
    {
        internal int Failures;
        internal DateTime Last;

        /// <summary>The connection's failures, for the order of its hashing among others' (fewer first).</summary>
        public int Count => Volatile.Read(ref Failures);

        /// <summary>Past its free failures: its attempts hash after those of connections that did not fail.</summary>
        public bool Slowed => Count > FreeFailures;
    }

    /// <summary>What a connection's next attempt waits: its wait after its last failure, what is left of it.</summary>
    public TimeSpan DelayFor(Tally tally)
    {
        lock (tally)
        {
            var due = tally.Last + Wait(tally.Failures - FreeFailures);
            var left = due - now();
            return left > TimeSpan.Zero ? left : TimeSpan.Zero;
        }
    }

    /// <summary>Waits what the connection's last failure left it to wait before its next attempt is judged.</summary>
    public Task WaitAsync(Tally tally, CancellationToken cancel) => WaitAsync(DelayFor(tally), cancel);

    /// <summary>A wrong password on that connection: its next attempt waits longer. Returns its failures.</summary>
    public int Failed(Tally tally)
    {
        lock (tally)
        {
            tally.Failures++;
            tally.Last = now();
            return tally.Failures;
        }
    }

    /// <summary>A right password on that connection: its next attempt waits nothing.</summary>
    public void Succeeded(Tally tally)
    {
        lock (tally) tally.Failures = 0;
    }

    // ---- counts held here ----

    /// <summary>
    /// Lets one attempt for <paramref name="keys"/> through when it may be judged: at once while the failures and
    /// the attempts being judged stay within the free ones; else once those are judged, or, past the free
    /// failures, after its own wait and the turn after the one before it. The attempt is judged until it is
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
                if (free)
                {
                    foreach (var s in states) s.InFlight++;
                    var at = t + Wait(over.Max());
                    var turns = states.Where((_, i) => over[i] > 0).ToArray();
                    foreach (var s in turns) if (s.NextTurn > at) at = s.NextTurn;
                    foreach (var s in turns) s.NextTurn = at + Turn;
                    attempt = new Attempt(this, keys, over.Max() > 0);
                    delay = at - t;
                }
                else
                {
                    // Waits for an attempt before it to be judged: woken by the counts that hold it back only.
                    var waiter = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                    for (int i = 0; i < states.Length; i++)
                    {
                        states[i].Waiting++;
                        if (over[i] <= 0 && over[i] + states[i].InFlight > 0) (states[i].Waiters ??= new()).Add(waiter);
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
                            Drop(c);
                        }
            }
        }
    }

    /// <summary>The count of <paramref name="key"/>, made when there is none.</summary>
    private Count Get(string key)
    {
        if (counts.TryGetValue(key, out var c)) return c;
        c = new Count(key);
        counts[key] = c;
        c.Node = byTouch.AddLast(c);
        return c;
    }

    /// <summary>Counts a failure for each key; returns the failures now counted for the first.</summary>
    public int Failed(params string[] keys)
    {
        lock (sync)
        {
            var t = now();
            // Room for the counts this failure may add, and a few forgotten: what a failure costs.
            Forgetting(t);
            int first = 0;
            for (int i = 0; i < keys.Length; i++)
            {
                var c = Get(keys[i]);
                c.Failures = t - c.Last < Forget ? c.Failures + 1 : 1;
                c.Last = t;
                byTouch.Remove(c.Node!);
                byTouch.AddLast(c.Node!);
                if (i == 0) first = c.Failures;
            }
            return first;
        }
    }

    public void Succeeded(string key)
    {
        lock (sync)
            if (counts.TryGetValue(key, out var c))
            {
                c.Failures = 0;
                Wake(c);
                Drop(c);
            }
    }

    private void End(string[] keys)
    {
        lock (sync)
        {
            foreach (var k in keys)
            {
                var c = counts[k];
                c.InFlight--;
                Wake(c);
                Drop(c);
            }
        }
    }

    private static void Wake(Count c)
    {
        if (c.Waiters == null) return;
        foreach (var w in c.Waiters) w.TrySetResult();
        c.Waiters = null;
    }

    private static bool Busy(Count c) => c.InFlight > 0 || c.Waiting > 0;

    private void Drop(Count c)
    {
        if (c.Failures == 0 && !Busy(c)) Remove(c);
    }

    private void Remove(Count c)
    {
        counts.Remove(c.Key);
        byTouch.Remove(c.Node!);
    }

    /// <summary>
    /// A few steps from the oldest end: counts quiet for <see cref="Forget"/> are forgotten, and when the counts
    /// are full the oldest idle one goes. A busy one (attempts under way) is passed to the newest end.
    /// </summary>
    private void Forgetting(DateTime t)
    {
        for (int step = 0; step < SweepStep && byTouch.First is { } node; step++)
        {
            examined++;
            var c = node.Value;
            bool full = counts.Count >= MaxCounts;
            if (!full && t - c.Last < Forget) break;
            if (Busy(c))
            {
                byTouch.RemoveFirst();
                byTouch.AddLast(node);
                continue;
            }
            Remove(c);
            if (full && counts.Count < MaxCounts && (byTouch.First is not { } next || t - next.Value.Last < Forget)) break;
        }
    }

    private sealed class Count(string key)
    {
        public readonly string Key = key;
        public LinkedListNode<Count>? Node;
        public int Failures;
        public DateTime Last;
        public int InFlight;
        public int Waiting;
        /// <summary>When a slowed count's next attempt may be judged at the soonest.</summary>
        public DateTime NextTurn;
        public List<TaskCompletionSource>? Waiters;
    }

    /// <summary>One attempt let through: judged until disposed.</summary>
    public sealed class Attempt : IDisposable
    {
        private readonly Throttle owner;
        private readonly string[] keys;
        private int ended;

        internal Attempt(Throttle owner, string[] keys, bool slowed)
        {
            this.owner = owner;
            this.keys = keys;
            Slowed = slowed;
        }

        /// <summary>It waited as an attempt past the free failures.</summary>
        public bool Slowed { get; }

        /// <summary>It failed: counted for these keys before the next attempt is let through.</summary>
        public int Failed(params string[] failedKeys) => owner.Failed(failedKeys);

        public void Dispose()
        {
            if (Interlocked.Exchange(ref ended, 1) == 0) owner.End(keys);
        }
    }
}
