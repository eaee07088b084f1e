using System.Numerics;

namespace Quorlind.Engine.Hosting.Sdl;

/// <summary>Window arithmetic of the desktop host, kept apart from SDL so it can be checked without a display.</summary>
internal static class WindowGeometry
{
    /// <summary>
    /// A point of SDL's window space (origin top-left, y down, in window units) as engine pixels (origin
    /// bottom-left, y up). Window units and pixels differ on high-density displays.
    /// </summary>
    public static Vector2 FromWindow(float x, float y, int windowW, int windowH, int pixelW, int pixelH)
    {
        float sx = windowW > 0 ? (float)pixelW / windowW : 1f;
        float sy = windowH > 0 ? (float)pixelH / windowH : 1f;
        return new Vector2(x * sx, pixelH - 1 - y * sy);
    }

    /// <summary>A finger position (0..1 across the window, top-left origin) as engine pixels.</summary>
    public static Vector2 FromNormalized(float nx, float ny, int pixelW, int pixelH) =>
        new(nx * (pixelW - 1), (1f - ny) * (pixelH - 1));

    /// <summary>The size scaled down, keeping its shape, until it fits; never scaled up. At least 1×1.</summary>
    public static (int W, int H) FitInside(int w, int h, int maxW, int maxH)
    {
        if (w <= 0 || h <= 0) return (Math.Max(1, w), Math.Max(1, h));
        if (maxW <= 0 || maxH <= 0 || (w <= maxW && h <= maxH)) return (w, h);
        double k = Math.Min((double)maxW / w, (double)maxH / h);
        return (Math.Max(1, (int)Math.Floor(w * k)), Math.Max(1, (int)Math.Floor(h * k)));
    }

    /// <summary>
    /// Display modes as the engine lists resolutions: one entry per size (SDL repeats a size for every
    /// refresh rate and pixel format), smallest first, so the last entry is the largest.
    /// </summary>
    public static IReadOnlyList<(int W, int H)> Resolutions(IEnumerable<(int W, int H)> modes) =>
        modes.Where(m => m.W > 0 && m.H > 0)
             .Distinct()
             .OrderBy(m => (long)m.W * m.H).ThenBy(m => m.W)
             .ToArray();
}

/// <summary>
/// Engine touch ids for SDL fingers. Id 0 is the mouse's when it stands in for a touch; a lifted finger's id
/// is not handed out again soon, so a new finger in the same frame never merges with the one just lifted.
/// </summary>
internal sealed class FingerIds
{
    private readonly Dictionary<long, int> _ids = new();
    private int _next = 1;

    public int Down(long finger)
    {
        if (_ids.TryGetValue(finger, out var id)) return id;
        id = _next;
        _next = _next == int.MaxValue ? 1 : _next + 1;
        _ids[finger] = id;
        return id;
    }

    /// <summary>The id of a finger that is down; null for a finger never seen going down.</summary>
    public int? Of(long finger) => _ids.TryGetValue(finger, out var id) ? id : null;

    public int? Up(long finger)
    {
        if (!_ids.Remove(finger, out var id)) return null;
        return id;
    }

    public IReadOnlyCollection<int> Active => _ids.Values;

    public void Clear() => _ids.Clear();
}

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

/// <summary>
/// The frame clock of a real-time host: seconds since the first frame, with the time spent paused (window in
/// the background) left out, so waits measured on the frame clock do not run out unseen.
/// </summary>
internal sealed class RunningTime
{
    private double _start = double.NaN, _paused, _pauseBegan = double.NaN, _last;
    private readonly double _firstDelta;

    public RunningTime(int targetFrameRate) => _firstDelta = 1.0 / (targetFrameRate > 0 ? targetFrameRate : 60);

    public void Pause(double wall) { if (double.IsNaN(_pauseBegan)) _pauseBegan = wall; }

    public void Resume(double wall)
    {
        if (double.IsNaN(_pauseBegan)) return;
        _paused += wall - _pauseBegan;
        _pauseBegan = double.NaN;
    }

    /// <summary>The frame time and delta of a frame starting at this wall-clock time.</summary>
    public (double Now, double Delta) Frame(double wall)
    {
        Resume(wall);
        if (double.IsNaN(_start))
        {
            _start = wall;
            _last = 0;
            return (0, _firstDelta);
        }
        double now = Math.Max(_last, wall - _start - _paused);
        double delta = now - _last;
        _last = now;
        return (now, delta);
    }
}
