using System.Collections.Concurrent;

namespace Quorlind.Engine.Audio;

/// <summary>What the main thread learns of one play: where it really started and whether it is over.</summary>
internal sealed class PlayToken
{
    private long _start = long.MinValue;
    private int _ended;

    /// <summary>The sample the play started at; long.MinValue while it has not started.</summary>
    public long StartSample => Volatile.Read(ref _start);
    public bool Ended => Volatile.Read(ref _ended) != 0;
    internal void MarkStarted(long sample) => Volatile.Write(ref _start, sample);
    internal void MarkEnded() => Volatile.Write(ref _ended, 1);
}
