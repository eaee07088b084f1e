namespace Quorlind.Engine;

/// <summary>
/// When the next frame is needed. A still screen needs none: every host steps frames while something moves or
/// polls, and otherwise sleeps until the earliest deadline or until it is woken (input, a resize, a message
/// from another thread). Behaviours that move in their frame step ask for the next frame each frame while they
/// move; routines say it by what they wait on (one frame or a polled condition: every frame; seconds: a
/// deadline; a press, a node gone or another routine: the frame the change happens in).
/// </summary>
public sealed class FrameDemand
{
    /// <summary>Frames stepped after the last one in which something happened, so that layout following a change settles.</summary>
    public const int SettleFrames = 2;

    private readonly EngineHost _host;
    private volatile bool _woken = true;
    private bool _asked, _active;
    private double _earliest = double.PositiveInfinity;
    private int _settle = SettleFrames;

    internal FrameDemand(EngineHost host) { _host = host; }

    /// <summary>Raised on the thread that woke the host (any thread): a sleeping host ends its wait.</summary>
    public event Action? Woken;

    /// <summary>The clock time of the next frame the engine needs: minus infinity for the next frame at the frame rate, plus infinity for none until woken.</summary>
    public double NextFrameAt { get; private set; } = double.NegativeInfinity;

    /// <summary>
    /// The next frame is needed as soon as the frame rate allows: so the last frame decided, or something happened
    /// since (a wake, or work done between frames such as a routine started by a host's caller).
    /// </summary>
    public bool NextFrameNow => double.IsNegativeInfinity(NextFrameAt) || _woken || _active || _asked;

    /// <summary>What asked for the next frame after the last one (tests and benchmarks: what keeps a screen awake).</summary>
    public IReadOnlyList<string> Reasons => _reasons;
    private readonly List<string> _reasons = new();

    /// <summary>Asks for the next frame; a behaviour moving in its frame step asks in every frame it moves.</summary>
    public void RequestFrame() => _asked = true;

    /// <summary>Asks for a frame at this clock time (or the first after it).</summary>
    public void RequestFrameAt(double time)
    {
        if (time < _earliest) _earliest = time;
    }

    /// <summary>Something arrived from outside (any thread): the next frame runs at once.</summary>
    public void Wake()
    {
        _woken = true;
        try { Woken?.Invoke(); }
        catch (Exception) { /* a host that cannot be woken still wakes at its next deadline */ }
    }

    /// <summary>
    /// The delta a frame gets: the time since the last frame, except after a sleep, when nothing was moving that the
    /// time could have moved; then one frame period, so that what a wake starts (a fade, a glide) starts from its
    /// first step instead of jumping by the whole sleep. The clock's time itself follows the host's clock, so waits
    /// on seconds come due as they should.
    /// </summary>
    public double DeltaFor(double sinceLastFrame, double period) =>
        _slept && period > 0 ? Math.Min(sinceLastFrame, period) : sinceLastFrame;

    private bool _slept;

    /// <summary>Woken since the last frame began.</summary>
    public bool IsWoken => _woken;

    /// <summary>Something happened in this frame (a routine resumed, a start, a destruction, input): a few more frames settle it.</summary>
    internal void Activity() => _active = true;

    internal void BeginFrame() => _woken = false;

    /// <summary>Decides, after a frame, when the next is needed.</summary>
    internal void EndFrame(bool collectReasons)
    {
        _reasons.Clear();
        var scene = _host.Scene;
        bool now = false;
        void Because(string why) { now = true; if (collectReasons) _reasons.Add(why); }

        if (_active) _settle = SettleFrames;
        else if (_settle > 0) _settle--;
        if (_settle > 0) Because("settling");
        if (_asked) Because("a frame step asked");
        if (_woken) Because("woken");
        double earliest = _earliest;
        scene.CollectDemand(ref earliest, collectReasons || !now ? Because : null);
        if (_host.Input.HoldsAnything) Because("input held");
        if (_host.System.QuitRequestPending) Because("quit asked");

        NextFrameAt = now ? double.NegativeInfinity : earliest;
        _slept = !now;
        _asked = false;
        _active = false;
        _earliest = double.PositiveInfinity;
    }
}
