using System.Threading.Channels;

namespace Quorlind.Server.Security;

/// <summary>
/// The server's password hashing, on threads of its own (one a core by default), off the socket threads. Work
/// for a user that exists, asked from an address that is not slowed, goes first; guesses (unknown ids, slowed
/// addresses) wait in a bounded queue of their own, so a flood of them takes only the cores nobody else needs.
/// A connection asks one request at a time, so it has at most one hash here.
/// </summary>
public sealed class HashQueue : IDisposable
{
    /// <summary>Guesses waiting beyond this wait for room, each on its own connection.</summary>
    public const int GuessCapacity = 256;

    private readonly Channel<Job> first = Channel.CreateUnbounded<Job>();
    private readonly Channel<Job> guesses;
    // One count for each job queued, so a woken worker always finds one.
    private readonly SemaphoreSlim queued = new(0);
    private readonly CancellationTokenSource stop = new();

    public int Workers { get; }

    public HashQueue(int workers)
    {
        Workers = Math.Max(1, workers);
        guesses = Channel.CreateBounded<Job>(new BoundedChannelOptions(GuessCapacity) { FullMode = BoundedChannelFullMode.Wait });
        for (int i = 0; i < Workers; i++)
            new Thread(Work) { IsBackground = true, Name = "Password hashing " + (i + 1) }.Start();
    }

    /// <summary>Jobs waiting for a worker: in the first lane, or among the guesses.</summary>
    public int Waiting(bool guess) => guess ? guesses.Reader.Count : first.Reader.Count;

    /// <summary>Runs <paramref name="work"/> on a hashing thread; a guess only when no other work waits.</summary>
    public async Task<T> Run<T>(Func<T> work, bool guess, CancellationToken cancel)
    {
        var job = new Job<T>(work, cancel);
        if (guess) await guesses.Writer.WriteAsync(job, cancel).ConfigureAwait(false);
        else if (!first.Writer.TryWrite(job)) throw new ObjectDisposedException(nameof(HashQueue));
        queued.Release();
        return await job.Result.ConfigureAwait(false);
    }

    private void Work()
    {
        try
        {
            while (true)
            {
                queued.Wait(stop.Token);
                if (first.Reader.TryRead(out var job) || guesses.Reader.TryRead(out job)) job.Execute();
            }
        }
        catch (OperationCanceledException) { }
    }

    public void Dispose()
    {
        first.Writer.TryComplete();
        guesses.Writer.TryComplete();
        stop.Cancel();
        // Whatever still waits is answered as cancelled: its connection is being closed with the server.
        while (first.Reader.TryRead(out var job) || guesses.Reader.TryRead(out job)) job.Cancel();
    }

    private abstract class Job
    {
        public abstract void Execute();
        public abstract void Cancel();
    }

    private sealed class Job<T> : Job
    {
        private readonly TaskCompletionSource<T> done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly Func<T> work;
        private readonly CancellationToken cancel;
        private readonly CancellationTokenRegistration closing;

        public Job(Func<T> work, CancellationToken cancel)
        {
            this.work = work;
            this.cancel = cancel;
            // A connection that closes while its job waits is let go at once.
            closing = cancel.Register(() => done.TrySetCanceled(cancel));
        }

        public Task<T> Result => done.Task;

        public override void Execute()
        {
            // ...and its job costs no hashing.
            if (!cancel.IsCancellationRequested)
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
