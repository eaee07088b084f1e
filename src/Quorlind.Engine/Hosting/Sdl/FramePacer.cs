using System.Numerics;

namespace Quorlind.Engine.Hosting.Sdl;

/// <summary>
/// Frame pacing on a monotonic clock: frames start on a fixed grid of 1/rate seconds. A late frame lets the
/// next start at once; a frame late by more than a whole period moves the grid instead of rushing to catch up.
/// </summary>
internal sealed class FramePacer
{
    private double _next;

    /// <summary>The current frame started at this time (seconds).</summary>
    public void Start(double now) => _next = now;

    /// <summary>Seconds to wait, after a frame that ended at <paramref name="now"/>, before the next one starts.</summary>
    public double WaitAfterFrame(double now, int targetFrameRate)
    {
        if (targetFrameRate <= 0) { _next = now; return 0; }   // no cap: as fast as it goes
        double period = 1.0 / targetFrameRate;
        _next += period;
        if (_next < now - period) _next = now;
        return Math.Max(0, _next - now);
    }
}
