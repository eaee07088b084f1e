using System.Diagnostics;
using Quorlind.Engine.Audio;
using Quorlind.Engine.Ui;

namespace Quorlind.Engine;

/// <summary>The current host's frame clock, read from anywhere on the main thread.</summary>
public static class Clock
{
    private static FrameClock C => EngineHost.Current.Clock;
    public static float FrameDelta => (float)C.Delta;
    public static double Delta => C.Delta;
    public static double Now => C.Now;
    public static long Frame => C.Frame;
    public static int TargetFrameRate { get => C.TargetFrameRate; set => C.TargetFrameRate = value; }
    public static bool RunInBackground { get => C.RunInBackground; set => C.RunInBackground = value; }
    /// <summary>Frames follow the wall clock (a window); false on a virtual clock, where a frame's work costs no time.</summary>
    public static bool WallClock => C.WallClock;
}
