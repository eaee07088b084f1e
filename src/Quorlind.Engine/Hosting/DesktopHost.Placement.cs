using Quorlind.Engine.Hosting.Sdl;
using static Quorlind.Engine.Hosting.Sdl.SdlNative;

namespace Quorlind.Engine.Hosting;

public sealed unsafe partial class DesktopHost
{
    /// <summary>
    /// Gives the still hidden window its opening place (the user's from the last run, else the app's first shape)
    /// and the engine its size, before the boot and the first frame; after that the window is the user's.
    /// </summary>
    private void PlaceWindow()
    {
        var prefs = _options.RemembersWindow ? _engine.Prefs : new PreferenceStore(null, _engine.Log);
        var wanted = _options.FirstWindow?.Invoke(_engine.Screen.Resolutions) ?? _options.WindowSize;
        // An X11 window manager puts a new window's frame where the window asks to be.
        _keeper = WindowKeeper.Open(prefs, _window.UsableAreas(), (Math.Max(1, wanted.W), Math.Max(1, wanted.H)), _window.Borders,
                                    placesFrame: VideoDriver() == "x11");
        _window.SetPlace(_keeper.Request(_keeper.Opened), _keeper.OpensMaximized);
        _windowSize = _window.WindowSize;
        _pixelSize = _window.PixelSize;
        _engine.Screen.StartAt(_pixelSize.W, _pixelSize.H);
    }

    /// <summary>
    /// Once the shown window's decoration is known (on a first start the window manager tells it only now), fits the
    /// window to it as it would have opened with it, unless the user has it already.
    /// </summary>
    private void FitToFrame()
    {
        if (_keeper is not { Shown: true, AwaitsFrame: true }) return;
        if ((_window.Flags & (WINDOW_MINIMIZED | WINDOW_FULLSCREEN | WINDOW_MAXIMIZED)) != 0) return;
        var now = _window.CurrentPlace();
        var borders = _window.Borders;
        if (_keeper.FitFrame(now, borders) is not { } fit) return;
        _engine.Log.Info($"The window's decoration is {borders}: it is put at {fit.X},{fit.Y} ({fit.Width}x{fit.Height}) instead of {now.X},{now.Y} ({now.Width}x{now.Height}).");
        _window.SetPlace(fit, false);
    }

    private void KeepWindowPlace()
    {
        if (_keeper == null || !_options.RemembersWindow) return;
        // A maximized window's decoration is not the one it has when restored.
        _keeper.Keep(_engine.Prefs, _window.IsMaximized ? default : _window.Borders);
        _engine.Prefs.Flush();
    }

    /// <summary>Where the window stands now; a maximized one keeps the place it had before, a minimized or full-screen one says nothing.</summary>
    private void ObservePlace()
    {
        if (_keeper == null) return;
        uint flags = _window.Flags;
        if ((flags & (WINDOW_MINIMIZED | WINDOW_FULLSCREEN)) != 0) return;
        if ((flags & WINDOW_MAXIMIZED) != 0) _keeper.Maximized = true;
        else
        {
            _keeper.Observe(_window.CurrentPlace());
            _borders = _window.Borders;
        }
    }

    private void BringToFront()
    {
        if (_window.IsMinimized) SDL_RestoreWindow(_window.Handle);
        SDL_RaiseWindow(_window.Handle);
    }

    private void RefreshSize()
    {
        _windowSize = _window.WindowSize;
        var pixels = _window.PixelSize;
        if (pixels.W <= 0 || pixels.H <= 0) return;
        _pixelSize = pixels;
        _engine.Screen.ReportSize(pixels.W, pixels.H);   // seen from the next frame
    }

    /// <summary>Brings a window back onto the displays that remain, and no larger than they are (see WindowGeometry.KeptOnScreen).</summary>
    private void KeepOnScreen()
    {
        if ((_window.Flags & (WINDOW_MINIMIZED | WINDOW_FULLSCREEN | WINDOW_MAXIMIZED)) != 0) return;
        var place = _window.CurrentPlace();
        if (WindowGeometry.KeptOnScreen(place, _window.UsableAreas()) is not { } kept) return;
        _engine.Log.Info($"The window at {place.X},{place.Y} ({place.Width}x{place.Height}) is beyond the displays; it is put at {kept.X},{kept.Y} ({kept.Width}x{kept.Height}).");
        _window.SetPlace(kept, false);
    }

    private void RefreshResolutions() => _engine.Screen.SetResolutions(WindowGeometry.Resolutions(_window.DisplayModes()));
}
