using System.Collections;
using Quorlind.Engine.Audio;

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

/// <summary>
/// What a routine yields. <c>yield return null</c> waits one frame. Waits that poll (a frame, a condition tested
/// every frame) keep frames coming while they wait; waits on seconds give the host their deadline; waits on a
/// press, a node gone, another routine or a condition only the app's own work changes ask for no frame at all.
/// </summary>
public static class Wait
{
    /// <summary>Resumes in the first frame whose clock time is at least the time of the wait plus s.</summary>
    public static object Seconds(double s) => new SecondsWait(s);

    /// <summary>Tested once per frame, from the next frame on; every frame is stepped while it waits.</summary>
    public static object Until(Func<bool> condition) => new UntilWait(condition);

    /// <summary>
    /// Tested once per frame, from the next frame on, until it holds or the seconds pass on the host's clock;
    /// <see cref="Deadline.TimedOut"/> tells which. For anything outside the app (a server, a device).
    /// </summary>
    public static Deadline Until(Func<bool> condition, double seconds) => new(condition, seconds);

    /// <summary>
    /// Tested in every frame that runs, from the next one on, without asking for frames: for what only input or the
    /// app's own work changes (a panel's answer, a flag a handler sets), since a frame runs whenever either happens.
    /// </summary>
    public static object When(Func<bool> condition) => new WhenWait(condition);

    /// <summary>
    /// The next frame that runs for any reason (input, a resize, a message, something moving), without asking for
    /// one: for a step that follows what others change.
    /// </summary>
    public static object NextChange() => NextChangeWait;

    internal static readonly WhenWait NextChangeWait = new(() => true);

    /// <summary>
    /// As long as the condition holds: tested at once (false: no wait at all), then in every frame that runs, without
    /// asking for frames, as <see cref="When"/>. Yield it as a step of the routine.
    /// </summary>
    public static IEnumerator While(Func<bool> holds)
    {
        if (holds()) yield return new WhenWait(() => !holds());
    }

    /// <summary>Until the node is destroyed or to be destroyed at the end of its frame; a missing or gone node is no wait.</summary>
    public static IEnumerator Gone(Node? node) => While(() => node is { Lives: true });

    /// <summary>
    /// Until the component or its node is destroyed, or about to be: also the end of a behaviour that removes itself
    /// when its work is done (a fade).
    /// </summary>
    public static IEnumerator Gone(Component? component) => While(() => component is { Lives: true });

    /// <summary>The first press of a key, a mouse button or a touch after the frame of the wait.</summary>
    public static object Press() => PressWait.Instance;

    /// <summary>Whichever comes first: ready when any of the waits is (waits, not routine steps such as <see cref="While"/>).</summary>
    public static object Any(params object?[] waits) => new AnyWait(waits);

    /// <summary>Until the voice has stopped sounding (run out, stopped or destroyed); its end is the host's deadline.</summary>
    public static object SoundEnded(AudioVoice? voice) => new SoundWait(voice);

    /// <summary>
    /// Until the audio clock, as read in the frame, reaches the time (seconds): at once when it has; the host sleeps
    /// until about then.
    /// </summary>
    public static IEnumerator AudioTime(double time)
    {
        if (EngineHost.Current.Audio.FrameNow < time) yield return new AudioTimeWait(time);
    }

    /// <summary>Waits a number of frames (1 = next frame).</summary>
    public static object Frames(int n) => new FramesWait(Math.Max(1, n));

    internal sealed record SecondsWait(double Seconds);
    internal sealed record UntilWait(Func<bool> Condition);
    internal sealed record WhenWait(Func<bool> Condition);
    internal sealed record FramesWait(int Frames);
    internal sealed record AnyWait(object?[] Waits);
    internal sealed record SoundWait(AudioVoice? Voice);
    internal sealed record AudioTimeWait(double Time);

    internal sealed class PressWait
    {
        public static readonly PressWait Instance = new();
    }
}

/// <summary>A polled condition with a deadline on the host's clock; read <see cref="TimedOut"/> after the wait.</summary>
public sealed class Deadline
{
    internal readonly Func<bool> Condition;
    internal readonly double Seconds;

    internal Deadline(Func<bool> condition, double seconds)
    {
        Condition = condition;
        Seconds = Math.Max(0, seconds);
    }

    /// <summary>True when the seconds passed before the condition held.</summary>
    public bool TimedOut { get; internal set; }
}
