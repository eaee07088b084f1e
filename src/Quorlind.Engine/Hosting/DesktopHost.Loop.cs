using System.Diagnostics;
using Quorlind.Engine.Hosting.Sdl;
using SkiaSharp;
using static Quorlind.Engine.Hosting.Sdl.SdlNative;

namespace Quorlind.Engine.Hosting;

public sealed unsafe partial class DesktopHost
{
    private void Loop()
    {
        long origin = Stopwatch.GetTimestamp();
        double Wall() => Stopwatch.GetElapsedTime(origin).TotalSeconds;
        // A boot that ran frames of its own (a screen set up before the window shows) left the clock at their time.
        var clock = _engine.Clock;
        var time = new RunningTime(clock.TargetFrameRate, clock.Frame >= 0 ? clock.Now + 1.0 / (clock.TargetFrameRate > 0 ? clock.TargetFrameRate : 60) : 0);
        var pacer = new FramePacer();
        bool paced = false, shown = false;
        var stats = _options.Stats;
        if (stats != null) stats.Presentation = _window.Presentation.ToString();
        var demand = _engine.Demand;
        demand.Woken += WakeLoop;
        s_wake = WakeLoop;
        SdlEvent e;
        bool pumped = false;

        while (true)
        {
            // Right after the frame wait, which has just fetched from the window system, SDL's queue is read as it
            // is: asking the window system again at once costs a still frame a good part of its time.
            if (pumped) while (SDL_PeepEvents(&e, 1, GetEvent, 0, uint.MaxValue) > 0) Handle(ref e);
            else while (SDL_PollEvent(&e) != 0) Handle(ref e);
            pumped = false;
            if (s_signals > 0) _quit = true;
            if (_quit || _engine.HasQuit) break;
            // The window's close and the desktop's quit arrive as two events for one request.
            if (_closeAsked) { _closeAsked = false; _engine.System.RequestQuit(); }
            bool quitAsked = _engine.System.QuitRequestPending;

            _engine.InBackground = _minimized || !_focused;
            if (!_engine.StepsFrames)
            {
                time.Pause(Wall());
                paced = false;
                Sleep(NextSleep(stepsFrames: false, frameWanted: false, 0, 0), Wall);
                continue;
            }

            double start = Wall();
            if (!paced) { pacer.Start(start); paced = true; }
            var (now, delta) = time.Frame(start);
            int rate = _engine.Clock.TargetFrameRate;
            _engine.RunFrame(now, demand.DeltaFor(delta, rate > 0 ? 1.0 / rate : 0));
            if (_engine.HasQuit) break;
            if (quitAsked) BringToFront();   // the app stays to ask something first

            // Minimized, nothing is seen: the frame is stepped (sound, countdowns, messages go on) but not drawn.
            var presented = _minimized && shown ? SKRectI.Empty : Draw();
            if (stats != null)
            {
                stats.FramesStepped++;
                if (!presented.IsEmpty) { stats.FramesDrawn++; stats.PixelsPresented += (long)presented.Width * presented.Height; }
            }
            if (!shown)
            {
                _window.Show();
                shown = true;
                if (_keeper != null) _keeper.Shown = true;
            }

            double wait = pacer.WaitAfterFrame(Wall(), _engine.Clock.TargetFrameRate);
            bool wanted = demand.NextFrameNow || demand.IsWoken;
            var sleep = NextSleep(stepsFrames: true, wanted, wait, wanted ? 0 : demand.NextFrameAt - time.Peek(Wall()));
            double asleep = Wall();
            pumped = Sleep(sleep, Wall);
            // A sleep the loop chose is no stopped process: the frame after it steps over it, up to its deadline.
            if (!sleep.Paced && double.IsFinite(sleep.Seconds)) time.Slept(Math.Min(Wall() - asleep, sleep.Seconds));
            if (!sleep.Paced) paced = false;
        }
        demand.Woken -= WakeLoop;
        s_wake = null;
        _engine.Quit();
    }

    private const int GetEvent = 2;

    // The longest sleep without a deadline: a wake that finds nothing to do costs nothing but the wake itself.
    private const double LongestSleep = 2.0;

    private SdlEvent _waited;
    private int _sleeping;
    private static volatile Action? s_wake;

    /// <summary>
    /// How the loop sleeps next: for how many seconds (infinite without a deadline), and whether it only waits out
    /// the rest of a frame's period (paced), handling whatever arrives, or idles until the first event, wake or signal.
    /// </summary>
    internal readonly record struct LoopSleep(double Seconds, bool Paced);

    /// <summary>The one place that decides how long the loop sleeps.</summary>
    internal static LoopSleep NextSleep(bool stepsFrames, bool frameWanted, double paceWait, double untilDeadline) =>
        // Not stepped in the background: until SDL has something to say.
        !stepsFrames ? new(1.0, Paced: false)
        // The next frame is wanted: the rest of this frame's period.
        : frameWanted ? new(paceWait, Paced: true)
        // Nothing moves: until the engine's next deadline, or until the window system, another thread or a signal has something.
        : new(Math.Max(paceWait, untilDeadline), Paced: false);

    /// <summary>Ends the event wait from any thread; only pushes an event while the loop sleeps in it.</summary>
    private void WakeLoop()
    {
        if (Volatile.Read(ref _sleeping) == 0) return;
        var e = new SdlEvent { Type = SdlEvent.USEREVENT };
        SDL_PushEvent(&e);
    }

    /// <summary>
    /// Sleeps in SDL's event wait as <paramref name="sleep"/> says, handling what arrives; true when it waited at
    /// all, so that SDL has just fetched what the window system had.
    /// </summary>
    private bool Sleep(LoopSleep sleep, Func<double> wall)
    {
        double deadline = wall() + sleep.Seconds;
        bool waited = false;
        while (!_quit && s_signals == 0 && (sleep.Paced || !_engine.Demand.IsWoken))
        {
            double left = Math.Min(deadline - wall(), LongestSleep);
            if (left < 0.0005) return waited;
            waited = true;
            // A paced wait ends nearest its time; an idle one rounds up so as not to wake before its deadline.
            int ms = Math.Max(1, (int)(sleep.Paced ? Math.Round(left * 1000) : Math.Ceiling(left * 1000)));
            if (!WaitForEvent(ms, wakeable: !sleep.Paced)) continue;
            Handle(ref _waited);
            if (!sleep.Paced) return true;
        }
        return waited;
    }

    /// <summary>
    /// One event wait of at most the milliseconds; true when it returned an event, which is in <see cref="_waited"/>.
    /// A wakeable one can be ended by <see cref="WakeLoop"/> and does not start once the loop is woken or signalled.
    /// </summary>
    private bool WaitForEvent(int milliseconds, bool wakeable)
    {
        if (!wakeable)
            fixed (SdlEvent* p = &_waited) return SDL_WaitEventTimeout(p, milliseconds) != 0;
        Interlocked.Exchange(ref _sleeping, 1);
        try
        {
            if (_engine.Demand.IsWoken || s_signals > 0) return false;
            fixed (SdlEvent* p = &_waited) return SDL_WaitEventTimeout(p, milliseconds) != 0;
        }
        finally { Interlocked.Exchange(ref _sleeping, 0); }
    }
}
