using System.Numerics;

namespace Quorlind.Engine.Hosting.Sdl;

/// <summary>
/// The frame clock of a real-time host: seconds since the first frame, with the time spent paused (window in
/// the background) left out, so waits measured on the frame clock do not run out unseen; a frame steps at most
/// <see cref="MaxStep"/>, so a stopped process (a suspended laptop) does not find its timers run out.
/// </summary>
internal sealed class RunningTime
{
    private double _start = double.NaN, _paused, _pauseBegan = double.NaN, _last, _slept;
    private readonly double _firstDelta, _from;

    /// <summary>The longest step one frame takes, however long the wall clock says it was.</summary>
    public const double MaxStep = 0.25;

    /// <param name="from">The time of the first frame: where frames already ran before this clock, it goes on from theirs.</param>
    public RunningTime(int targetFrameRate, double from = 0)
    {
        _firstDelta = 1.0 / (targetFrameRate > 0 ? targetFrameRate : 60);
        _from = from;
    }

    public void Pause(double wall) { if (double.IsNaN(_pauseBegan)) _pauseBegan = wall; }

    public void Resume(double wall)
    {
        if (double.IsNaN(_pauseBegan)) return;
        _paused += wall - _pauseBegan;
        _pauseBegan = double.NaN;
    }

    /// <summary>
    /// The loop slept this long on purpose, until a deadline of the engine: the next frame steps over that time
    /// (and at most a quarter second more), so a timer waited for in a still screen ends when it is due.
    /// </summary>
    public void Slept(double seconds)
    {
        if (seconds > 0) _slept += seconds;
    }

    /// <summary>What the frame clock would read at this wall-clock time, without starting a frame.</summary>
    public double Peek(double wall) =>
        double.IsNaN(_start) ? _from : Math.Max(_last, wall - _start - _paused - (double.IsNaN(_pauseBegan) ? 0 : wall - _pauseBegan));

    /// <summary>The frame time and delta of a frame starting at this wall-clock time.</summary>
    public (double Now, double Delta) Frame(double wall)
    {
        Resume(wall);
        if (double.IsNaN(_start))
        {
            _start = wall - _from;
            _last = _from;
            return (_from, _firstDelta);
        }
        double now = Math.Max(_last, wall - _start - _paused);
        double most = MaxStep + _slept;
        _slept = 0;
        if (now - _last > most)
        {
            // The process was stopped or held up: the time beyond one step is left out, as a pause is.
            _paused += now - _last - most;
            now = _last + most;
        }
        double delta = now - _last;
        _last = now;
        return (now, delta);
    }
}
