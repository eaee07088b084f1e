namespace Quorlind.Server.Security;

/// <summary>
/// The server's password hashing, on threads of its own (one a core by default), off the socket threads. Work
/// for a user that exists, asked from an address with no failures remembered, goes first; guesses (unknown ids,
/// addresses that failed) wait in a bounded lane of their own, so a flood of them takes only the cores nobody
/// else needs. Within a lane the addresses take turns: an address's second job waits behind every other
/// address's first, so many connections from one place never push a newcomer back (and a school behind one
/// router is served as fast as the cores go when it is alone). A connection asks one request at a time, so it
/// has at most one hash here; one that closes while its job waits costs no hash.
/// </summary>
public sealed class HashQueue : IDisposable
{
    /// <summary>Guesses waiting beyond this wait for room, each on its own connection.</summary>
    public const int GuessCapacity = 256;

    private readonly object sync = new();
    private readonly Lane first = new(int.MaxValue), guesses = new(GuessCapacity);
    // One count for each job let into a lane, so a woken worker finds one (or one taken back by its connection).
    private readonly SemaphoreSlim queued = new(0);
    private readonly CancellationTokenSource stop = new();
    private bool disposed;

    private readonly Func<string, bool>? stillFirst;

    public int Workers { get; }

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
        lock (sync) return [.. first.Order(), .. guesses.Order()];
    }

    /// <summary>Runs <paramref name="work"/> on a hashing thread; a guess only when no other work waits.</summary>
    public Task<T> Run<T>(Func<T> work, bool guess, CancellationToken cancel) => Run(work, "", guess, cancel);

    /// <summary>
    /// Runs <paramref name="work"/> on a hashing thread, in its turn among the jobs of other
    /// <paramref name="source"/>s (addresses); a guess only when no other work waits.
    /// </summary>
    public Task<T> Run<T>(Func<T> work, string source, bool guess, CancellationToken cancel)
    {
        var job = new Job<T>(work, source, guess ? guesses : first);
        // A connection that closes while its job waits is let go at once, and its job leaves the lane.
        job.Watch(cancel, () =>
        {
            lock (sync)
                if (job.Lane.Remove(job)) queued.Release();
        });
        lock (sync)
        {
            if (disposed) return Task.FromException<T>(new ObjectDisposedException(nameof(HashQueue)));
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
                    while ((job = first.Take()) != null && stillFirst != null && !stillFirst(job.Source))
                        guesses.Add(job);
                    job ??= guesses.Take();
                    // Room in the guesses' lane lets the first of those waiting for it in.
                    if (guesses.Admit()) queued.Release();
                }
                job?.Execute();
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
    /// One lane: each job is given a turn, the next after its address's last one but never before the turn being
    /// served, and the lowest turn goes first (the earlier job among equals).
    /// </summary>
    private sealed class Lane(int capacity)
    {
        private readonly SortedSet<Job> waiting = new(Comparer<Job>.Create((a, b) =>
            a.Turn != b.Turn ? a.Turn.CompareTo(b.Turn) : a.Sequence.CompareTo(b.Sequence)));
        private readonly LinkedList<Job> forRoom = new();
        private readonly Dictionary<string, long> lastTurn = new();
        private long serving, sequence;

        public int Count => waiting.Count;

        /// <summary>Queues the job; true when it is in the lane, false while it waits for room.</summary>
        public bool Add(Job job)
        {
            job.Lane = this;
            job.Sequence = sequence++;
            if (waiting.Count >= capacity)
            {
                job.RoomNode = forRoom.AddLast(job);
                return false;
            }
            Enter(job);
            return true;
        }

        private void Enter(Job job)
        {
            job.Turn = lastTurn.TryGetValue(job.Source, out var last) ? Math.Max(serving, last + 1) : serving;
            lastTurn[job.Source] = job.Turn;
            job.InLane = true;
            waiting.Add(job);
        }

        /// <summary>Lets the first job waiting for room in, if there is room; true when one came in.</summary>
        public bool Admit()
        {
            if (waiting.Count >= capacity || forRoom.First is not { } node) return false;
            forRoom.RemoveFirst();
            node.Value.RoomNode = null;
            Enter(node.Value);
            return true;
        }

        public Job? Take()
        {
            if (waiting.Min is not { } job) return null;
            waiting.Remove(job);
            job.InLane = false;
            serving = job.Turn;
            // Addresses whose last turn is behind the one served start afresh at it anyway.
            if (lastTurn.Count > 2 * waiting.Count + 1024)
                foreach (var (source, turn) in lastTurn.ToList())
                    if (turn < serving) lastTurn.Remove(source);
            return job;
        }

        /// <summary>Takes a job out whose connection closed; true when that made room for one waiting.</summary>
        public bool Remove(Job job)
        {
            if (job.RoomNode is { } node)
            {
                forRoom.Remove(node);
                job.RoomNode = null;
                return false;
            }
            if (!job.InLane) return false;
            waiting.Remove(job);
            job.InLane = false;
            return Admit();
        }

        public IEnumerable<string> Order() => [.. waiting.Select(j => j.Source), .. forRoom.Select(j => j.Source)];

        public List<Job> Drain()
        {
            var all = waiting.Concat(forRoom).ToList();
            waiting.Clear();
            forRoom.Clear();
            return all;
        }
    }

    private abstract class Job(string source, Lane lane)
    {
        public string Source { get; } = source;
        public Lane Lane { get; set; } = lane;
        public long Turn, Sequence;
        public bool InLane;
        public LinkedListNode<Job>? RoomNode;
        public abstract void Execute();
        public abstract void Cancel();
    }

    private sealed class Job<T>(Func<T> work, string source, Lane lane) : Job(source, lane)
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

        public override void Execute()
        {
            // ...and its job costs no hashing.
            if (!cancel.IsCancellationRequested && !done.Task.IsCompleted)
                try { done.TrySetResult(work()); }
                catch (Exception ex) { done.TrySetException(ex); }
            closing.Dispose();
        }

        public override void Cancel()
        {
            done.TrySetCanceled();
            closing.Dispose();
        }
    }
}
