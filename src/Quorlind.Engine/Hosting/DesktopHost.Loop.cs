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
        var time = new RunningTime(_engine.Clock.TargetFrameRate);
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
                // Not stepped in the background: sleep until SDL has something to say.
                time.Pause(Wall());
                paced = false;
                if (SleepInEventWait(1000)) Handle(ref _waited);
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
            if (demand.NextFrameNow || demand.IsWoken)
            {
                if (wait > 0) pumped = WaitForEvents(Wall() + wait, Wall);
                continue;
            }
            // Nothing moves: sleep in the event wait until the engine's next deadline, or until the window system,
            // another thread or a signal has something.
            double left = demand.NextFrameAt - time.Peek(Wall());
            pumped = SleepUntilDeadline(Math.Max(wait, left), Wall);
            paced = false;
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

    /// <summary>Ends the event wait from any thread; only pushes an event while the loop sleeps in it.</summary>
    private void WakeLoop()
    {
        if (Volatile.Read(ref _sleeping) == 0) return;
        var e = new SdlEvent { Type = SdlEvent.USEREVENT };
        SDL_PushEvent(&e);
    }

    /// <summary>One event wait of at most the milliseconds; true when it returned an event, which is in <see cref="_waited"/>.</summary>
    private bool SleepInEventWait(int milliseconds)
    {
        Interlocked.Exchange(ref _sleeping, 1);
        try
        {
            if (_engine.Demand.IsWoken || s_signals > 0) return false;
            fixed (SdlEvent* p = &_waited) return SDL_WaitEventTimeout(p, Math.Max(1, milliseconds)) != 0;
        }
        finally { Interlocked.Exchange(ref _sleeping, 0); }
    }

    /// <summary>
    /// Sleeps until the seconds have passed or anything arrives (an event, a wake, a signal), which the next frame
    /// then takes; true when it waited, so that SDL has just fetched what the window system had.
    /// </summary>
    private bool SleepUntilDeadline(double seconds, Func<double> wall)
    {
        double deadline = wall() + seconds;   // infinite without one
        bool waited = false;
        while (!_quit && s_signals == 0 && !_engine.Demand.IsWoken)
        {
            double left = Math.Min(deadline - wall(), LongestSleep);
            if (left < 0.0005) return waited;
            waited = true;
            if (SleepInEventWait((int)Math.Ceiling(left * 1000)))
            {
                Handle(ref _waited);
                return true;
            }
        }
        return waited;
    }

    /// <summary>
    /// Sleeps in SDL's event wait until the next frame is due, handling what arrives meanwhile; true when it
    /// waited at all, so that SDL has just fetched what the window system had.
    /// </summary>
    private bool WaitForEvents(double until, Func<double> wall)
    {
        SdlEvent e;
        bool waited = false;
        while (!_quit && s_signals == 0)
        {
            double left = until - wall();
            if (left < 0.0005) return waited;
            waited = true;
            if (SDL_WaitEventTimeout(&e, Math.Max(1, (int)Math.Round(left * 1000))) != 0) Handle(ref e);
        }
        return false;
    }
}
