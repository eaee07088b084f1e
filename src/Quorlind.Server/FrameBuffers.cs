using System.Collections.Concurrent;

namespace Quorlind.Server;

/// <summary>
/// The buffers long frames (uploads) are read into, a few for the whole server: a connection whose long frame has
/// begun waits for one before it reads on (its client's system holds the rest meanwhile), and gives it back once the
/// frame is handled. So however many users upload at once, the server holds no more than these, and they are let
/// go once the uploads stop.
/// </summary>
internal sealed class FrameBuffers(int count)
{
    /// <summary>Frames this long or longer are read into one of these buffers; shorter ones as they come.</summary>
    public const int From = 64 * 1024;

    private readonly SemaphoreSlim free = new(count, count);
    private readonly ConcurrentBag<byte[]> kept = new();
    private int inHand, waiting, mostInHand;

    public int Count => count;

    /// <summary>Buffers taken now: frames being read or handled.</summary>
    public int InHand => Volatile.Read(ref inHand);

    /// <summary>The most buffers taken at once since the server started.</summary>
    public int MostInHand => Volatile.Read(ref mostInHand);

    /// <summary>Buffers kept for the next long frames, not in hand.</summary>
    public int Kept => kept.Count;

    /// <summary>Connections whose long frame waits for a buffer.</summary>
    public int Waiting => Volatile.Read(ref waiting);

    public async Task<byte[]> TakeAsync(CancellationToken cancel)
    {
        Interlocked.Increment(ref waiting);
        try { await free.WaitAsync(cancel).ConfigureAwait(false); }
        finally { Interlocked.Decrement(ref waiting); }
        int n = Interlocked.Increment(ref inHand);
        for (int most = MostInHand; n > most && Interlocked.CompareExchange(ref mostInHand, n, most) != most; most = MostInHand) { }
        return kept.TryTake(out var buffer) ? buffer : GC.AllocateUninitializedArray<byte>(ServerLimits.MaxRequestFrame);
    }

    public void Give(byte[] buffer)
    {
        kept.Add(buffer);
        Interlocked.Decrement(ref inHand);
        free.Release();
    }

    /// <summary>Lets go of the buffers not in hand, for the memory to be given back; new ones are made as frames come.</summary>
    public void Trim()
    {
        while (kept.TryTake(out _)) { }
    }
}
