using System.Diagnostics;

namespace Quorlind.Tests.Player;

/// <summary>
/// How long a thread of this process that sleeps a millisecond at a time was kept waiting past its time: a busy
/// machine (or a collection) holds it up for far longer than a quiet one. Each hold-up of <see cref="BusyMs"/> or
/// more is kept with the moment it ended, so that what happened at one moment (a device found stopped) is judged
/// by the hold-ups just before it.
/// </summary>
internal sealed class HeldUp : IDisposable
{
    /// <summary>Held this long at least once, the machine may have starved the server or the device's thread.</summary>
    public const double BusyMs = 4;

    /// <summary>Hold-ups kept at most, the newest.</summary>
    private const int Kept = 4096;

    private readonly Thread _thread;
    private readonly Queue<(long At, long Late)> _busy = new();
    private volatile bool _stop;
    private long _longest;

    public HeldUp()
    {
        long busy = (long)(BusyMs * Stopwatch.Frequency / 1000);
        _thread = new Thread(() =>
        {
            while (!_stop)
            {
                long at = Stopwatch.GetTimestamp();
                Thread.Sleep(1);
                long now = Stopwatch.GetTimestamp();
                long late = now - at - Stopwatch.Frequency / 1000;
                if (late > Interlocked.Read(ref _longest)) Interlocked.Exchange(ref _longest, late);
                if (late < busy) continue;
                lock (_busy)
                {
                    if (_busy.Count == Kept) _busy.Dequeue();
                    _busy.Enqueue((now, late));
                }
            }
        }) { IsBackground = true, Name = "held-up watch" };
        _thread.Start();
    }

    /// <summary>The longest hold-up since the watch started, in milliseconds.</summary>
    public double LongestMs => Ms(Interlocked.Read(ref _longest));

    /// <summary>The longest hold-up of <see cref="BusyMs"/> or more that ended between two stopwatch times; 0 when none did.</summary>
    public double LongestMsBetween(long from, long to)
    {
        long longest = 0;
        lock (_busy)
            foreach (var (at, late) in _busy)
                if (at >= from && at - late <= to) longest = Math.Max(longest, late);
        return Ms(longest);
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    public void Dispose()
    {
        _stop = true;
        _thread.Join();
    }
}
