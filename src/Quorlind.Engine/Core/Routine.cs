using System.Collections;

namespace Quorlind.Engine;

/// <summary>A method that resumes once per frame, after some seconds, or when a condition holds.</summary>
public sealed class Routine
{
    internal readonly Behaviour Owner;
    internal readonly Stack<IEnumerator> Stack = new();
    internal object? Waiting;            // what the routine waits on
    internal double WaitStart;
    internal long WaitFrame;
    internal bool Stopped;
    internal bool Running;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }

    /// <summary>Finished, stopped, or ended by a failure.</summary>
    public bool Done { get; internal set; }

    public void Stop()
    {
        if (Done) return;
        Stopped = true;
        if (!Running) Finish();
    }

    internal void Finish()
    {
        Done = true;
        Stack.Clear();
        Owner.Routines.Remove(this);
    }
}

/// <summary>What a routine yields. <c>yield return null</c> waits one frame.</summary>
public static class Wait
{
    /// <summary>Resumes in the first frame whose clock time is at least the time of the wait plus s.</summary>
    public static object Seconds(double s) => new SecondsWait(s);
    /// <summary>Tested once per frame, from the next frame on.</summary>
    public static object Until(Func<bool> condition) => new UntilWait(condition);
    /// <summary>Waits a number of frames (1 = next frame).</summary>
    public static object Frames(int n) => new FramesWait(Math.Max(1, n));

    internal sealed record SecondsWait(double Seconds);
    internal sealed record UntilWait(Func<bool> Condition);
    internal sealed record FramesWait(int Frames);
}
