using System.Globalization;
using Quorlind.Engine.Hosting.Sdl;
using static Quorlind.Engine.Hosting.Sdl.SdlNative;

namespace Quorlind.Engine.Hosting;

/// <summary>
/// The engine in a desktop window through SDL2: one main thread pumps events into the input queue, runs a
/// frame, draws what changed with Skia into the window's pixels and presents only that, paced to the target
/// frame rate; between frames it sleeps in SDL's event wait. SDL's top-left window coordinates become the
/// engine's bottom-left pixels here, once.
/// </summary>
public sealed unsafe partial class DesktopHost
{
    private readonly DesktopOptions _options;
    private readonly SdlWindow _window;
    private readonly string _dataRoot;
    private readonly DataFolderLock? _dataLock;
    private readonly FingerIds _fingers = new();
    private EngineHost _engine = null!;
    private WindowKeeper? _keeper;
    private (int W, int H) _windowSize, _pixelSize;
    private bool _minimized, _focused = true, _quit, _closeAsked;
    private string? _lastRenderError;

    private DesktopHost(DesktopOptions options, SdlWindow window, string dataRoot, DataFolderLock? dataLock)
    {
        _options = options;
        _window = window;
        _dataRoot = dataRoot;
        _dataLock = dataLock;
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
            var host = new DesktopHost(options, window, taken.Root, taken.Lock);
            return host.Main();
        }
        finally
        {
            window?.Dispose();
            SDL_Quit();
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
                DataFolderLock = _dataLock,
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
}
