namespace Quorlind.Server.Security;

/// <summary>
/// The server's password hashing, on threads of its own (one a core by default), off the socket threads. Work
/// for a user that exists, asked from an address that has not failed past its free failures, goes first; guesses
/// (unknown ids, addresses that failed) wait in a bounded lane of their own and take every
/// <see cref="TurnsPerGuess"/>th turn while both lanes wait, so a flood of them takes little from real logins and a
/// flood of clean work never holds a login from a failed address back for good. Within a lane the addresses take
/// turns: an address's second job waits behind every other address's first, so many connections from one place
/// never push a newcomer back (and a school behind one router is served as fast as the cores go when it is alone).
/// Within an address the user ids take its turns in turn, unknown ids as one, so a flood behind a school's router
/// for one id, or for made-up ones, holds up nobody else's login there; and for one id a connection that failed
/// goes after those that did not, and the others in the order they came. A connection asks one request at a time,
/// so it has at most one hash here; one that closes while its job waits costs no hash.
/// </summary>
public sealed class HashQueue : IDisposable
{
    /// <summary>Guesses waiting beyond this wait for room, each on its own connection.</summary>
    public const int GuessCapacity = 256;
    /// <summary>While both lanes wait, one turn in this many goes to the guesses.</summary>
    public const int TurnsPerGuess = 4;

    private readonly object sync = new();
    private readonly Lane first = new(int.MaxValue), guesses = new(GuessCapacity);
    // One count for each job let into a lane, so a woken worker finds one (or one taken back by its connection).
    private readonly SemaphoreSlim queued = new(0);
    private readonly CancellationTokenSource stop = new();
    private bool disposed;
    private long sequence;
    // Turns the first lane took in a row while guesses waited.
    private int firstInRow;
    private long hashed;

    private readonly Func<string, bool>? stillFirst;

    public int Workers { get; }

    /// <summary>Jobs run since the start (those given up because their connection closed are not).</summary>
    public long Hashed => Interlocked.Read(ref hashed);

    /// <param name="stillFirst">
    /// Whether a source's jobs in the first lane still belong there when their turn comes (an address that failed
    /// meanwhile hashes among the guesses).
    /// </param>
    public HashQueue(int workers, Func<string, bool>? stillFirst = null)
    {
        this.stillFirst = stillFirst;
        Workers = Math.Max(1, workers);
        for (int i = 0; i < Workers; i++)
            new Thread(Work) { IsBackground = true, Name = "Password hashing " + (i + 1) }.Start();
    }

    /// <summary>Jobs waiting for a worker: in the first lane, or among the guesses (those waiting for room aside).</summary>
    public int Waiting(bool guess)
    {
        lock (sync) return (guess ? guesses : first).Count;
    }

    /// <summary>The sources of the waiting jobs in the order the workers take them, if nothing else comes.</summary>
    public IReadOnlyList<string> Order()
    {
        lock (sync)
        {
            var (f, g) = (first.Order().ToList(), guesses.Order().ToList());
            var order = new List<string>(f.Count + g.Count);
            int i = 0, j = 0, inRow = firstInRow;
            while (i < f.Count || j < g.Count)
            {
                bool guess = GuessTurn(i < f.Count, j < g.Count, inRow);
                order.Add(guess ? g[j++] : f[i++]);
                inRow = !guess && j < g.Count ? inRow + 1 : 0;
            }
            return order;
        }
    }

    private static bool GuessTurn(bool firstWaits, bool guessWaits, int inRow) => guessWaits && (!firstWaits || inRow >= TurnsPerGuess - 1);

    /// <summary>Runs <paramref name="work"/> on a hashing thread; a guess in its turn among the other work.</summary>
    public Task<T> Run<T>(Func<T> work, bool guess, CancellationToken cancel) => Run(work, "", "", 0, guess, cancel);

    /// <summary>
    /// Runs <paramref name="work"/> on a hashing thread, in its turn among the jobs of other
    /// <paramref name="source"/>s (addresses); a guess in its turn among the other work.
    /// </summary>
    public Task<T> Run<T>(Func<T> work, string source, bool guess, CancellationToken cancel) => Run(work, source, "", 0, guess, cancel);

    /// <summary>
    /// Runs <paramref name="work"/> on a hashing thread, in its turn among the jobs of other
    /// <paramref name="source"/>s (addresses), and within its source's turns in the turn of its
    /// <paramref name="within"/> key (a user id) among the source's others; among that key's jobs those of a lower
    /// <paramref name="rank"/> (a connection's failures) first. A guess in its turn among the other work.
    /// </summary>
    public Task<T> Run<T>(Func<T> work, string source, string within, int rank, bool guess, CancellationToken cancel)
    {
        var job = new Job<T>(work, source, within, rank, guess ? guesses : first);
        // A connection that closes while its job waits is let go at once, and its job leaves the lane.
        job.Watch(cancel, () =>
        {
            lock (sync)
                if (job.Lane.Remove(job)) queued.Release();
        });
        lock (sync)
        {
            if (disposed) return Task.FromException<T>(new ObjectDisposedException(nameof(HashQueue)));
            job.Sequence = sequence++;
            if (!job.Result.IsCompleted && job.Lane.Add(job)) queued.Release();
        }
        return job.Result;
    }

    private void Work()
    {
        try
        {
            while (true)
            {
                queued.Wait(stop.Token);
                Job? job;
                lock (sync)
                {
                    job = null;
                    if (!GuessTurn(first.Count > 0, guesses.Count > 0, firstInRow))
                        while ((job = first.Take()) != null && stillFirst != null && !stillFirst(job.Source))
                            guesses.Add(job);
                    if (job != null) firstInRow = guesses.Count > 0 ? firstInRow + 1 : 0;
                    else
                    {
                        job = guesses.Take();
                        firstInRow = 0;
                    }
                    // Room in the guesses' lane lets the first of those waiting for it in.
                    if (guesses.Admit()) queued.Release();
                }
                job?.Execute(this);
            }
        }
        catch (OperationCanceledException) { }
    }

    public void Dispose()
    {
        List<Job> left;
        lock (sync)
        {
            disposed = true;
            left = [.. first.Drain(), .. guesses.Drain()];
        }
        stop.Cancel();
        // Whatever still waits is answered as cancelled: its connection is being closed with the server.
        foreach (var job in left) job.Cancel();
    }

    /// <summary>
    /// One lane: its jobs waiting, and those waiting for room, each in the order of <see cref="Fair"/>; the
    /// first of those waiting for room comes in as a job leaves.
    /// </summary>
    private sealed class Lane(int capacity)
    {
        private readonly Fair waiting = new(), forRoom = new();

        public int Count => waiting.Count;

        /// <summary>Queues the job; true when it is in the lane, false while it waits for room.</summary>
        public bool Add(Job job)
        {
            job.Lane = this;
            bool room = waiting.Count < capacity;
            (room ? waiting : forRoom).Add(job);
            job.Where = room ? Place.Waiting : Place.ForRoom;
            return room;
        }

        /// <summary>Lets the next job waiting for room in, if there is room; true when one came in.</summary>
        public bool Admit()
        {
            if (waiting.Count >= capacity || forRoom.Take() is not { } job) return false;
            waiting.Add(job);
            job.Where = Place.Waiting;
            return true;
        }

        public Job? Take()
        {
            var job = waiting.Take();
            if (job != null) job.Where = Place.Out;
            return job;
        }

        /// <summary>Takes a job out whose connection closed; true when that made room for one waiting.</summary>
        public bool Remove(Job job)
        {
            var where = job.Where;
            if (where == Place.Out) return false;
            job.Where = Place.Out;
            if (where == Place.ForRoom)
            {
                forRoom.Remove(job);
                return false;
            }
            waiting.Remove(job);
            return Admit();
        }

        public IEnumerable<string> Order() => [.. waiting.Order(), .. forRoom.Order()];

        public List<Job> Drain() => [.. waiting.Drain(), .. forRoom.Drain()];
    }

    /// <summary>
    /// Jobs in turns: the sources (addresses) take turns, and within a source the jobs of each of its own keys
    /// (a user id; unknown ids under one) take that source's turns in turn, so that a flood behind one address
    /// for one id takes only that id's share of the address's. Within one key the jobs of connections that failed
    /// less go first, then the earlier.
    /// </summary>
    private sealed class Fair
    {
        private readonly Turns<Source> sources = new();

        public int Count { get; private set; }

        public void Add(Job job)
        {
            sources.Get(job.Source).Value.Keys.Get(job.Within).Value.Jobs.Add(job);
            Count++;
        }

        public Job? Take()
        {
            if (sources.First is not { } source) return null;
            var keys = source.Value.Keys;
            var key = keys.First!;
            var job = key.Value.Jobs.Min!;
            key.Value.Jobs.Remove(job);
            keys.Served(key, more: key.Value.Jobs.Count > 0);
            sources.Served(source, more: keys.Any);
            Count--;
            return job;
        }

        public void Remove(Job job)
        {
            if (!sources.TryFind(job.Source, out var source) || !source.Value.Keys.TryFind(job.Within, out var key) || !key.Value.Jobs.Remove(job)) return;
            Count--;
            if (key.Value.Jobs.Count == 0) source.Value.Keys.Left(key);
            if (!source.Value.Keys.Any) sources.Left(source);
        }

        /// <summary>The sources of the jobs in the order they are taken, if nothing else comes.</summary>
        public List<string> Order()
        {
            var order = new List<string>(Count);
            var next = new PriorityQueue<(string Source, int Left), (long Turn, long Stamp)>(Comparer<(long, long)>.Default);
            long stamp = sources.Stamp;
            foreach (var s in sources.Ready) next.Enqueue((s.Key, s.Value.Keys.Ready.Sum(k => k.Value.Jobs.Count)), (s.Turn, s.Stamp));
            while (next.TryDequeue(out var s, out var at))
            {
                order.Add(s.Source);
                if (s.Left > 1) next.Enqueue((s.Source, s.Left - 1), (at.Turn + 1, stamp++));
            }
            return order;
        }

        public List<Job> Drain()
        {
            var all = sources.Ready.SelectMany(s => s.Value.Keys.Ready.SelectMany(k => k.Value.Jobs)).ToList();
            sources.Clear();
            Count = 0;
            return all;
        }
    }

    private sealed class Source
    {
        public readonly Turns<Key> Keys = new();
    }

    private sealed class Key
    {
        public readonly SortedSet<Job> Jobs = new(Comparer<Job>.Create((a, b) =>
            a.Rank != b.Rank ? a.Rank.CompareTo(b.Rank) : a.Sequence.CompareTo(b.Sequence)));
    }

    /// <summary>
    /// Turns among keys: a key given a turn gets the next after its last one but never one before the turn being
    /// served, and the lowest turn goes first (the earlier given among equals); a key served that still has work
    /// takes the turn after the one served.
    /// </summary>
    private sealed class Turns<T> where T : new()
    {
        public sealed class Entry(string key)
        {
            public readonly string Key = key;
            public readonly T Value = new();
            public long Turn, Stamp;
        }

        private readonly SortedSet<Entry> ready = new(Comparer<Entry>.Create((a, b) =>
            a.Turn != b.Turn ? a.Turn.CompareTo(b.Turn) : a.Stamp.CompareTo(b.Stamp)));
        private readonly Dictionary<string, Entry> entries = new();
        // The last turn of keys that have no work now, so that one that comes straight back is not served first.
        private readonly Dictionary<string, long> lastTurn = new();
        private long serving;

        public long Stamp { get; private set; }
        public bool Any => ready.Count > 0;
        public Entry? First => ready.Min;
        public IEnumerable<Entry> Ready => ready;

        public Entry Get(string key)
        {
            if (entries.TryGetValue(key, out var e)) return e;
            e = new Entry(key) { Turn = lastTurn.Remove(key, out var last) ? Math.Max(serving, last + 1) : serving, Stamp = Stamp++ };
            entries[key] = e;
            ready.Add(e);
            return e;
        }

        public bool TryFind(string key, [System.Diagnostics.CodeAnalysis.MaybeNullWhen(false)] out Entry e) => entries.TryGetValue(key, out e);

        public void Served(Entry e, bool more)
        {
            ready.Remove(e);
            serving = e.Turn;
            if (more)
            {
                e.Turn = serving + 1;
                e.Stamp = Stamp++;
                ready.Add(e);
                return;
            }
            entries.Remove(e.Key);
            lastTurn[e.Key] = serving;
            // Keys whose last turn is behind the one served start afresh at it anyway.
            if (lastTurn.Count > 2 * entries.Count + 1024)
                foreach (var (key, turn) in lastTurn.ToList())
                    if (turn < serving) lastTurn.Remove(key);
        }

        /// <summary>A key whose work went before its turn came: it comes back to the same turn.</summary>
        public void Left(Entry e)
        {
            ready.Remove(e);
            entries.Remove(e.Key);
            lastTurn[e.Key] = e.Turn - 1;
        }

        public void Clear()
        {
            ready.Clear();
            entries.Clear();
            lastTurn.Clear();
        }
    }

    private enum Place { Out, Waiting, ForRoom }

    private abstract class Job(string source, string within, int rank, Lane lane)
    {
        public string Source { get; } = source;
        public string Within { get; } = within;
        public int Rank { get; } = rank;
        public Lane Lane { get; set; } = lane;
        public long Sequence;
        public Place Where;
        /// <summary>Runs the work unless its connection closed, counted before its answer goes.</summary>
        public abstract void Execute(HashQueue queue);
        public abstract void Cancel();
    }

    private sealed class Job<T>(Func<T> work, string source, string within, int rank, Lane lane) : Job(source, within, rank, lane)
    {
        private readonly TaskCompletionSource<T> done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private CancellationToken cancel;
        private CancellationTokenRegistration closing;

        public Task<T> Result => done.Task;

        public void Watch(CancellationToken token, Action leave)
        {
            cancel = token;
            closing = token.Register(() =>
            {
                done.TrySetCanceled(token);
                leave();
            });
        }

        public override void Execute(HashQueue queue)
        {
            // ...and its job costs no hashing.
            if (!cancel.IsCancellationRequested && !done.Task.IsCompleted)
            {
                Interlocked.Increment(ref queue.hashed);
                try { done.TrySetResult(work()); }
                catch (Exception ex) { done.TrySetException(ex); }
            }
            closing.Dispose();
        }

        public override void Cancel()
        {
            done.TrySetCanceled();
            closing.Dispose();
        }
    }
}
