using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Quorlind.Engine.Hosting.Sdl;
using SkiaSharp;
using static Quorlind.Engine.Hosting.Sdl.SdlNative;

namespace Quorlind.Engine.Hosting;

public sealed class DesktopOptions
{
    public string Title { get; init; } = "Quorlind";
    /// <summary>Names the data folder and prefixes messages.</summary>
    public string AppName { get; init; } = "Quorlind";
    /// <summary>The first window size in window units where <see cref="FirstWindow"/> gives none; scaled down to fit the display.</summary>
    public (int Width, int Height) WindowSize { get; init; } = WindowKeeper.DefaultSize;
    /// <summary>The first window's size from the display's resolutions (the largest last), scaled down to fit; null for <see cref="WindowSize"/>.</summary>
    public Func<IReadOnlyList<(int W, int H)>, (int W, int H)?>? FirstWindow { get; init; }
    /// <summary>Open where the user left the window of the last run, and keep its place in the preferences at quit.</summary>
    public bool RemembersWindow { get; init; } = true;
    /// <summary>Builds the scene that exists when the app starts (before the first frame).</summary>
    public Action<EngineHost>? Boot { get; init; }
    /// <summary>Opens the sound device; runs after the engine exists and before Boot.</summary>
    public Action<EngineHost>? OpenAudio { get; init; }
    /// <summary>Drawn over every frame after the scene.</summary>
    public Action<EngineHost, SKCanvas, int, int>? Paint { get; init; }
    /// <summary>The data folder; null takes the platform's (see <see cref="DataFolder.TryDefaultRoot"/>).</summary>
    public string? DataRoot { get; init; }
    /// <summary>Null keeps secrets in an owner-only file in the data folder.</summary>
    public ICredentialStore? Credentials { get; init; }
    /// <summary>The packaged assets folder; null finds it.</summary>
    public string? AssetRoot { get; init; }
    /// <summary>Write the debug log to standard error as well.</summary>
    public bool EchoLog { get; init; } = true;
    /// <summary>Echo the debug-level lines too; off, they are kept in the log only.</summary>
    public bool EchoDebugLog { get; init; }
    /// <summary>
    /// How frames reach the screen; null takes QUORLIND_PRESENT ("surface" or "texture"), else the window surface,
    /// the cheapest path for a frame drawn on the CPU.
    /// </summary>
    public Presentation? Presentation { get; init; }
    /// <summary>Counts of the run's frames, filled in while it runs (benchmarks).</summary>
    public DesktopLoopStats? Stats { get; init; }
    /// <summary>Fonts (asset paths) the first frames draw with: parsed on a helper thread while the window opens.</summary>
    public IReadOnlyList<string> Fonts { get; init; } = [];
    /// <summary>
    /// Each loads, on a helper thread of its own while SDL and the window start, code and tables the first frames
    /// would otherwise load on the main thread; each is given the assets folder (null when none was found). They
    /// must touch no host; a failure only loses the head start.
    /// </summary>
    public IReadOnlyList<Action<string?>> WarmUp { get; init; } = [];
    /// <summary>
    /// The message of a second start on a data folder in use, in the system language it is given; null says
    /// "(app) is already running with this data folder".
    /// </summary>
    public Func<string, string>? AlreadyRunningText { get; init; }
    /// <summary>The same for a start refused because no lock can be had on the data folder, by system language.</summary>
    public Func<string, string>? CannotLockText { get; init; }
}

/// <summary>What the desktop loop did: frames stepped, drawn (something changed) and presented.</summary>
public sealed class DesktopLoopStats
{
    public long FramesStepped { get; internal set; }
    public long FramesDrawn { get; internal set; }
    public long PixelsPresented { get; internal set; }
    public string Presentation { get; internal set; } = "";
}

/// <summary>
/// The engine in a desktop window through SDL2: one main thread pumps events into the input queue, runs a
/// frame, draws what changed with Skia into the window's pixels and presents only that, paced to the target
/// frame rate; between frames it sleeps in SDL's event wait. SDL's top-left window coordinates become the
/// engine's bottom-left pixels here, once.
/// </summary>
public sealed unsafe class DesktopHost
{
    private readonly DesktopOptions _options;
    private readonly SdlWindow _window;
    private readonly string _dataRoot;
    private readonly FingerIds _fingers = new();
    private EngineHost _engine = null!;
    private WindowKeeper? _keeper;
    private (int W, int H) _windowSize, _pixelSize;
    private bool _minimized, _focused = true, _quit, _closeAsked;
    private string? _lastRenderError;
    private static volatile int s_signals;

    private DesktopHost(DesktopOptions options, SdlWindow window, string dataRoot)
    {
        _options = options;
        _window = window;
        _dataRoot = dataRoot;
    }

    /// <summary>Runs the app until it quits; the process exit code. A window that cannot open ends with one line on stderr and 1.</summary>
    public static int Run(DesktopOptions options)
    {
        string app = options.AppName;
        var sdlLoaded = new ManualResetEventSlim();   // not disposed: the helper may still wait on it
        StartupWarmUp.Start(options, sdlLoaded);
        if (!TryLoad(out var loadError))
            return Fail(app, loadError + (OperatingSystem.IsLinux() ? "; install the package libsdl2-2.0-0" : ""));
        // Before anything is read: a second run on the folder would write its own copy of the preferences over the first's.
        if (TakeDataFolder(options) is not { } taken) return 1;
        using var folderLock = taken.Lock;

        // The runtime owns the termination signals (handled below as a quit); the screen saver keeps working.
        SetHint("SDL_NO_SIGNAL_HANDLERS", "1");
        SetHint("SDL_VIDEO_ALLOW_SCREENSAVER", "1");
        SetHint("SDL_VIDEO_X11_NET_WM_BYPASS_COMPOSITOR", "0");
        SetHint("SDL_RENDER_SCALE_QUALITY", "1");
        SetHint("SDL_TOUCH_MOUSE_EVENTS", "0");   // fingers arrive as touches only
        SetHint("SDL_APP_NAME", options.Title);
        // The window surface is shared memory with the X server, not a texture of an OpenGL renderer, which on a
        // machine without a GPU rasterises every frame again on all cores. SDL_FRAMEBUFFER_ACCELERATION=1 in the
        // environment asks for the renderer anyway.
        SetHint("SDL_FRAMEBUFFER_ACCELERATION", "0");
        // No Wayland session: skip SDL's Wayland probe, which only prints a complaint about the runtime folder.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SDL_VIDEODRIVER")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            SetHint("SDL_VIDEODRIVER", "x11,kmsdrm");

        if (SDL_Init(INIT_VIDEO | INIT_EVENTS) != 0)
            return Fail(app, NoDisplayReason(LastError()));
        sdlLoaded.Set();
        // Without a display SDL may settle for a driver that shows nothing; that is only wanted when asked for.
        var driver = VideoDriver();
        if (driver is "offscreen" or "dummy" && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SDL_VIDEODRIVER")))
        {
            SDL_Quit();
            return Fail(app, NoDisplayReason($"SDL found only its '{driver}' video driver"));
        }

        SdlWindow? window = null;
        try
        {
            var presentation = options.Presentation ??
                (string.Equals(Environment.GetEnvironmentVariable("QUORLIND_PRESENT"), "texture", StringComparison.OrdinalIgnoreCase)
                    ? Presentation.Texture : Presentation.Surface);
            window = SdlWindow.Open(options.Title, Math.Max(1, options.WindowSize.Width), Math.Max(1, options.WindowSize.Height),
                                    presentation, out var openError);
            if (window == null) return Fail(app, NoDisplayReason(openError));
            var host = new DesktopHost(options, window, taken.Root);
            return host.Main();
        }
        finally
        {
            window?.Dispose();
            SDL_Quit();
        }
    }

    /// <summary>
    /// The data folder and its lock; null, said on the terminal, when there is no usable folder or another run holds
    /// it. A folder whose lock cannot be had at all (it may not be written) is left to the start to report.
    /// </summary>
    private static (string Root, DataFolderLock? Lock)? TakeDataFolder(DesktopOptions options)
    {
        string app = options.AppName;
        var root = options.DataRoot != null
            ? DataFolder.TryRoot(options.DataRoot, out var refusal)
            : DataFolder.TryDefaultRoot(app, Environment.GetEnvironmentVariable, out refusal);
        if (root == null)
        {
            Console.Error.WriteLine($"{app}: {refusal}.");
            return null;
        }
        switch (DataFolderLock.TryTake(root, out var taken, out var failure))
        {
            case DataFolderLockStatus.HeldByAnother:
                string english = $"{app} is already running with this data folder";
                Console.Error.WriteLine($"{english}: {root}");
                string text = options.AlreadyRunningText?.Invoke(SystemLanguage(Environment.GetEnvironmentVariable, CultureInfo.CurrentUICulture)) ?? english;
                ShowRefusal(options.Title, $"{text}\n\n{root}");
                return null;
            case DataFolderLockStatus.Blocked:
                Console.Error.WriteLine($"{app} cannot lock its data folder: {failure}.");
                string cannot = options.CannotLockText?.Invoke(SystemLanguage(Environment.GetEnvironmentVariable, CultureInfo.CurrentUICulture))
                                ?? $"{app} cannot lock its data folder.";
                ShowRefusal(options.Title, $"{cannot}\n\n{failure}.");
                return null;
            case DataFolderLockStatus.Unavailable when !Directory.Exists(root):
                Console.Error.WriteLine($"{app}: cannot use the data folder {root}: {failure}");
                return null;
            default:
                return (root, taken);
        }
    }

    private static int Fail(string app, string reason)
    {
        Console.Error.WriteLine($"{app}: cannot open a window: {reason}.");
        return 1;
    }

    private static string NoDisplayReason(string sdlError)
    {
        sdlError = sdlError.TrimEnd('.');
        if (OperatingSystem.IsLinux() &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            return $"no display is available (neither DISPLAY nor WAYLAND_DISPLAY is set; SDL: {sdlError})";
        return sdlError;
    }

    private int Main()
    {
        _windowSize = _window.WindowSize;
        _pixelSize = _window.PixelSize;

        var dataRoot = _dataRoot;
        try
        {
            _engine = new EngineHost(new EngineHostOptions
            {
                Kind = DeviceKind.Desktop,
                DataRoot = dataRoot,
                PreferencesFile = Path.Combine(dataRoot, "prefs.json"),
                Credentials = _options.Credentials,
                UseSystemCredentialStore = _options.Credentials == null,
                ScreenWidth = _pixelSize.W,
                ScreenHeight = _pixelSize.H,
                Resolutions = WindowGeometry.Resolutions(_window.DisplayModes()),
                SystemLanguage = SystemLanguage(Environment.GetEnvironmentVariable, CultureInfo.CurrentUICulture),
                EchoLog = _options.EchoLog,
                EchoDebugLog = _options.EchoDebugLog,
                AssetRoot = _options.AssetRoot,
            });
        }
        catch (Exception ex)
        {
            // The stores read what they can and start empty otherwise; anything left is a fault of the host.
            Console.Error.WriteLine($"{_options.AppName}: cannot start: {ex.Message}");
            return 1;
        }
        PlaceWindow();
        WatchDisplayConnection();
        _engine.Log.Info($"Window through SDL's '{VideoDriver()}' video driver, {_windowSize.W}x{_windowSize.H} ({_pixelSize.W}x{_pixelSize.H} pixels) at {_keeper!.Opened.X},{_keeper.Opened.Y}, decoration {_window.Borders}.");
        using var signals = WatchSignals();
        try
        {
            _engine.MakeDefault();
            _engine.Clock.WallClock = true;
            _engine.Input.MouseAsTouch = true;
            _engine.Screen.Backend = CarryOut;
            if (_options.OpenAudio != null)
            {
                try { _options.OpenAudio(_engine); }
                catch (Exception ex) { _engine.Log.Error($"The sound device could not be opened: {ex.Message}"); }
            }
            try { _options.Boot?.Invoke(_engine); }
            catch (Exception ex)
            {
                _engine.Log.Error($"Start-up failed: {ex}");
                Console.Error.WriteLine($"{_options.AppName}: start-up failed: {ex.Message}");
                return 1;
            }
            SDL_StartTextInput();
            try { Loop(); }
            catch (Exception ex)
            {
                // The engine guards every behaviour and routine; reaching here is a fault of the host itself.
                _engine.Log.Error($"The frame loop failed: {ex}");
                Console.Error.WriteLine($"{_options.AppName}: stopped by an internal error: {ex.Message}");
                return 1;
            }
            return 0;
        }
        finally
        {
            KeepWindowPlace();
            _engine.Dispose();   // quit hooks and the last preference flush, if the loop did not run them
            // Whatever the way out, one line says what this run could not keep.
            if (_engine.Prefs.DescribeUnsaved() is { } unsaved) Console.Error.WriteLine($"{_options.AppName}: {unsaved}");
        }
    }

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

    // ---- a lost display ----

    private static DesktopHost? s_watched;
    private (int Top, int Left, int Bottom, int Right) _borders;

    /// <summary>
    /// When the X server goes away (it ended, or the connection broke), Xlib ends the process from inside the next
    /// call: before that, the preferences and the window's last place are written, which asks nothing of the display.
    /// </summary>
    private void WatchDisplayConnection()
    {
        _borders = _window.Borders;
        if (!OperatingSystem.IsLinux() || VideoDriver() != "x11") return;
        s_watched = this;
        try
        {
            if (NativeLibrary.TryLoad("libX11.so.6", out var x11) && NativeLibrary.TryGetExport(x11, "XSetIOErrorHandler", out var set))
            {
                unsafe
                {
                    ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, int>, IntPtr>)set)(&DisplayLost);
                }
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int DisplayLost(IntPtr display)
    {
        // Xlib ends the process when this returns; nothing here may touch the display again.
        try { s_watched?.SaveOnDisplayLoss(); }
        catch (Exception ex) { Console.Error.WriteLine($"Saving after the display was lost failed: {ex.Message}"); }
        return 0;
    }

    private void SaveOnDisplayLoss()
    {
        if (_keeper != null && _options.RemembersWindow) _keeper.Keep(_engine.Prefs, _keeper.Maximized ? default : _borders);
        _engine.Prefs.Flush();
        string line = "The connection to the display was lost: the preferences and the window's place were saved; " +
                      "unsaved work in an open editor could not be asked about and is lost.";
        _engine.Log.Error(line);
        Console.Error.WriteLine($"{_options.AppName}: {line}");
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
            double intended = Math.Max(wait, left), asleep = Wall();
            pumped = SleepUntilDeadline(intended, Wall);
            // A sleep the loop chose is no stopped process: the frame after it steps over it, up to its deadline.
            if (double.IsFinite(intended)) time.Slept(Math.Min(Wall() - asleep, intended));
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

    /// <summary>Brings the window's pixels up to date and presents what changed; empty when nothing did.</summary>
    private SKRectI Draw()
    {
        int w = _engine.Screen.Width, h = _engine.Screen.Height;
        var canvas = _window.BeginFrame(w, h, out bool kept);
        if (canvas == null) return SKRectI.Empty;
        SKRectI changed;
        try
        {
            if (_options.Paint == null)
                changed = Rendering.FrameRenderer.RenderChanges(_engine, canvas, w, h, kept);
            else
            {
                // An overlay drawn over every frame leaves no kept pixels to compare with.
                Rendering.FrameRenderer.Render(_engine, canvas, w, h);
                _options.Paint(_engine, canvas, w, h);
                changed = new SKRectI(0, 0, w, h);
            }
            canvas.Flush();
        }
        catch (Exception ex)
        {
            // Logged once per distinct failure: a fault in drawing would otherwise flood the log every frame.
            if (ex.Message != _lastRenderError) _engine.Log.Error($"Drawing the frame failed: {ex}");
            _lastRenderError = ex.Message;
            changed = new SKRectI(0, 0, w, h);
            _window.Present(changed);
            _window.Invalidate();
            return changed;
        }
        _window.Present(changed);
        return changed;
    }

    // ---- events ----

    private void Handle(ref SdlEvent e)
    {
        var input = _engine.Input;
        // Whatever the window system says may change what is shown: the next frame runs.
        if (e.Type != SdlEvent.USEREVENT) _engine.Demand.Wake();
        switch (e.Type)
        {
            case SdlEvent.QUIT:
                _closeAsked = true;
                break;
            case SdlEvent.WINDOWEVENT:
                HandleWindow(ref e);
                break;
            case SdlEvent.KEYDOWN:
            case SdlEvent.KEYUP:
            {
                bool down = e.Type == SdlEvent.KEYDOWN;
                if (down && e.KeyRepeat != 0) break;
                var key = SdlKeys.Map(e.KeyScancode, e.KeySym);
                if (key != Key.None) input.QueueKey(key, down);
                if (down && SdlKeys.IsPaste(e.KeySym, e.KeyMod, OperatingSystem.IsMacOS()))
                    input.QueuePaste(ClipboardText());
                break;
            }
            case SdlEvent.TEXTINPUT:
            {
                fixed (byte* p = e.Text) input.QueueText(Utf8Z(p, 32));
                break;
            }
            case SdlEvent.MOUSEMOTION:
                if (e.MouseWhich == SdlEvent.TOUCH_MOUSEID) break;
                input.QueueMouseMove(ToPixels(e.MotionX, e.MotionY));
                break;
            case SdlEvent.MOUSEBUTTONDOWN:
            case SdlEvent.MOUSEBUTTONUP:
            {
                if (e.MouseWhich == SdlEvent.TOUCH_MOUSEID) break;
                int button = e.Button switch { 1 => MouseButton.Left, 2 => MouseButton.Middle, 3 => MouseButton.Right, _ => -1 };
                if (button < 0) break;
                input.QueueMouseMove(ToPixels(e.ButtonX, e.ButtonY));
                input.QueueMouseButton(button, e.Type == SdlEvent.MOUSEBUTTONDOWN);
                break;
            }
            case SdlEvent.MOUSEWHEEL:
            {
                if (e.MouseWhich == SdlEvent.TOUCH_MOUSEID) break;
                float x = e.WheelPreciseX != 0 ? e.WheelPreciseX : e.WheelX;
                float y = e.WheelPreciseY != 0 ? e.WheelPreciseY : e.WheelY;
                if (e.WheelDirection == 1) { x = -x; y = -y; }   // "natural" scrolling reports flipped
                input.QueueWheel(new System.Numerics.Vector2(x, y));
                break;
            }
            case SdlEvent.FINGERDOWN:
                input.QueueTouchDown(_fingers.Down(e.FingerId), FingerPixels(e.FingerX, e.FingerY));
                break;
            case SdlEvent.FINGERMOTION:
                if (_fingers.Of(e.FingerId) is { } moved) input.QueueTouchMove(moved, FingerPixels(e.FingerX, e.FingerY));
                break;
            case SdlEvent.FINGERUP:
                if (_fingers.Up(e.FingerId) is { } lifted) input.QueueTouchUp(lifted, FingerPixels(e.FingerX, e.FingerY));
                break;
            case SdlEvent.RENDER_TARGETS_RESET:
            case SdlEvent.RENDER_DEVICE_RESET:
                _window.DropTexture();
                break;
            case SdlEvent.AUDIODEVICEADDED:
            case SdlEvent.AUDIODEVICEREMOVED:
                if (e.AudioIsCapture == 0) SdlAudioDevice.DeviceEvent(e.Type == SdlEvent.AUDIODEVICEADDED);
                break;
            case 0x150:   // SDL_DISPLAYEVENT: a display was added, removed or turned
                RefreshResolutions();
                KeepOnScreen();
                break;
        }
    }

    private void HandleWindow(ref SdlEvent e)
    {
        switch (e.WindowEventId)
        {
            case SdlEvent.WE_SIZE_CHANGED:
            case SdlEvent.WE_RESIZED:
                RefreshSize();
                ObservePlace();
                KeepOnScreen();
                break;
            case SdlEvent.WE_MOVED:
                ObservePlace();
                break;
            case SdlEvent.WE_MINIMIZED:
                _minimized = true;
                break;
            case SdlEvent.WE_RESTORED:
            case SdlEvent.WE_MAXIMIZED:
            case SdlEvent.WE_SHOWN:
                _minimized = false;
                RefreshSize();
                ObservePlace();
                break;
            case SdlEvent.WE_FOCUS_GAINED:
                _focused = true;
                break;
            case SdlEvent.WE_FOCUS_LOST:
                _focused = false;
                break;
            case SdlEvent.WE_EXPOSED:
                _window.Repaint();
                break;
            case SdlEvent.WE_CLOSE:
                _closeAsked = true;
                break;
            case 18:   // SDL_WINDOWEVENT_DISPLAY_CHANGED: moved to another display
                RefreshResolutions();
                break;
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

    private System.Numerics.Vector2 ToPixels(int x, int y) =>
        WindowGeometry.FromWindow(x, y, _windowSize.W, _windowSize.H, _pixelSize.W, _pixelSize.H);

    private System.Numerics.Vector2 FingerPixels(float nx, float ny) =>
        WindowGeometry.FromNormalized(nx, ny, _pixelSize.W, _pixelSize.H);

    // ---- screen requests ----

    private void CarryOut(ScreenRequest request)
    {
        switch (request)
        {
            case ScreenRequest.SetFullScreen f:
                _window.SetFullScreen(f.On);
                break;
            case ScreenRequest.SetWindow s:
                // Carried out only before the window is shown; after that its size and place are the user's.
                var area = _window.UsableAreas()[0];
                var borders = _window.Borders;
                if (_keeper?.Reshape(s, area, borders) is { } place)
                    _window.SetPlace(_keeper.Request(place), s.Maximized && WindowKeeper.Covers(s, area, borders));
                break;
            case ScreenRequest.SetOrientation:
                // A desktop window does not turn: the app gives it the shape it wants with SetWindow.
                break;
        }
    }

    // ---- process ----

    /// <summary>
    /// The message of a refused start, which ends with its process: SDL shows it from a child process on X11, which
    /// a kill of this one would leave on the screen, so a termination signal ends that child first.
    /// </summary>
    private static void ShowRefusal(string title, string message)
    {
        var list = new List<IDisposable>();
        foreach (var sig in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            try { list.Add(PosixSignalRegistration.Create(sig, _ => EndChildren())); }
            catch (PlatformNotSupportedException) { }
        }
        using var watching = new Registrations(list);
        ShowMessage(title, message);
    }

    /// <summary>
    /// Ends every process whose parent is this one (Linux: read from /proc) with SIGKILL: a child forked from this
    /// runtime keeps its signal handlers without the thread that acts on them, so it would not end on SIGTERM.
    /// </summary>
    private static void EndChildren()
    {
        if (!OperatingSystem.IsLinux()) return;
        int self = Environment.ProcessId;
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), NumberStyles.None, CultureInfo.InvariantCulture, out int pid) || pid == self) continue;
            try
            {
                // "pid (name) state ppid ...": the name may hold spaces and parentheses, so the fields are read after its last ')'.
                string stat = File.ReadAllText(Path.Combine(dir, "stat"));
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                if (fields.Length > 1 && int.TryParse(fields[1], NumberStyles.None, CultureInfo.InvariantCulture, out int parent) && parent == self)
                    _ = kill(pid, 9);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
    }

    [DllImport("libc.so.6", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    /// <summary>
    /// Ctrl+C, a terminal hang-up or a polite kill quit at once, without asking the app as a window's close does (the
    /// quit hooks run and the preferences are saved); a second one ends the process.
    /// </summary>
    private static IDisposable WatchSignals()
    {
        var list = new List<IDisposable>();
        foreach (var sig in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            try
            {
                list.Add(PosixSignalRegistration.Create(sig, ctx =>
                {
                    if (Interlocked.Increment(ref s_signals) == 1) ctx.Cancel = true;
                    s_wake?.Invoke();
                }));
            }
            catch (PlatformNotSupportedException) { }
        }
        return new Registrations(list);
    }

    private sealed class Registrations(List<IDisposable> list) : IDisposable
    {
        public void Dispose() { foreach (var r in list) r.Dispose(); }
    }

    /// <summary>
    /// The two-letter system language: the locale variables in the order the C library reads them for messages,
    /// else the user interface culture. "C" and "POSIX" are English.
    /// </summary>
    internal static string SystemLanguage(Func<string, string?> env, CultureInfo uiCulture)
    {
        if (!OperatingSystem.IsWindows())
        {
            foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
            {
                var value = env(name)?.Trim();
                if (string.IsNullOrEmpty(value)) continue;
                if (value is "C" or "POSIX" || value.StartsWith("C.", StringComparison.Ordinal)) return "en";
                var code = value.Split('_', '.', '@', '-')[0].ToLowerInvariant();
                if (code.Length is 2 or 3 && code.All(char.IsAsciiLetterLower)) return code;
            }
        }
        var iso = uiCulture.TwoLetterISOLanguageName;
        return string.IsNullOrEmpty(iso) || iso == "iv" ? "en" : iso;
    }
}
