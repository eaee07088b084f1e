using System.Diagnostics;
using Quorlind.Engine.Audio;
using Quorlind.Engine.Ui;

namespace Quorlind.Engine;

/// <summary>Frame time kept as whole frames and exact per-frame times, never as a running float sum.</summary>
public sealed class FrameClock
{
    /// <summary>Index of the running frame; the first frame is 0.</summary>
    public long Frame { get; private set; } = -1;
    public double Now { get; private set; }
    public double Delta { get; private set; }
    public int TargetFrameRate { get; set; } = 60;
    public bool RunInBackground { get; set; } = true;

    /// <summary>True where frames follow the wall clock (a window), so a frame spent waiting is a frame the user sees.</summary>
    public bool WallClock { get; internal set; }

    internal void Advance(double now, double delta)
    {
        Frame++;
        Now = now;
        Delta = delta;
    }

    /// <summary>Tolerance when a wait compares clock times: absorbs rounding of frame × delta.</summary>
    internal const double Epsilon = 1e-9;
}
