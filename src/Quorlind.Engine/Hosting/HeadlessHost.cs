using System.Numerics;

namespace Quorlind.Engine.Hosting;

public sealed partial class HeadlessOptions
{
    public (int Width, int Height) Screen { get; init; } = (1080, 1920);
    public IReadOnlyList<(int W, int H)>? Resolutions { get; init; }
    public DeviceKind Kind { get; init; } = DeviceKind.Desktop;
    public double FrameDelta { get; init; } = 1.0 / 60;
    public int Seed { get; init; } = 1;
    public string SystemLanguage { get; init; } = "en";
    public DateTime LocalStart { get; init; } = new(2024, 3, 5, 10, 0, 0);
    /// <summary>The data folder; null makes a temporary one that is deleted on dispose.</summary>
    public string? DataRoot { get; init; }
    /// <summary>The data folder's lock, taken as the desktop takes it: the run then asks it before each write (see <see cref="EngineHostOptions.DataFolderLock"/>).</summary>
    public DataFolderLock? DataFolderLock { get; init; }
    /// <summary>Null keeps secrets in a 0600 file in the data folder, like the desktop fallback.</summary>
    public ICredentialStore? Credentials { get; init; }
    /// <summary>Builds the scene that exists when the app starts (before the first frame).</summary>
    public Action<EngineHost>? Boot { get; init; }
    public bool EchoLog { get; init; }
    /// <summary>The packaged assets folder; null finds the repository's.</summary>
    public string? AssetRoot { get; init; }
    /// <summary>The labels' font, by asset path (<see cref="Ui.UiSystem.TextFont"/>); a boot may name it instead.</summary>
    public string? TextFont { get; init; }
}

/// <summary>
/// The engine without a window, a sound device or wall-clock time: frames are stepped by the caller with a
/// fixed delta, input is injected, and every platform service is virtual or kept in a temporary folder.
/// </summary>
public sealed partial class HeadlessHost : IDisposable
{
    private readonly bool _ownsDataRoot, _ownsEngine = true;

    private HeadlessHost(HeadlessOptions options)
    {
        Options = options;
        var root = options.DataRoot ?? Path.Combine(Path.GetTempPath(), "quorlind-test-" + Guid.NewGuid().ToString("N"));
        _ownsDataRoot = options.DataRoot == null;
        Engine = new EngineHost(new EngineHostOptions
        {
            Kind = options.Kind,
            DataRoot = root,
            DataFolderLock = options.DataFolderLock,
            PreferencesFile = Path.Combine(root, "prefs.json"),
            Credentials = options.Credentials,
            ScreenWidth = options.Screen.Width,
            ScreenHeight = options.Screen.Height,
            Resolutions = options.Resolutions,
            SystemLanguage = options.SystemLanguage,
            LocalClock = () => options.LocalStart.AddSeconds(Math.Max(0, Engine!.Clock.Now)),
            Seed = options.Seed,
            EchoLog = options.EchoLog,
            AssetRoot = options.AssetRoot,
        });
        Engine.Ui.TextFont = options.TextFont;
        InitAudio();
        if (options.Displays is { Count: > 0 } displays)
        {
            if (options.Kind != DeviceKind.Desktop) throw new ArgumentException("Only a desktop has a window.", nameof(options));
            Window = new HeadlessWindow(this, displays, options.FirstWindow?.Invoke(Engine.Screen.Resolutions) ?? WindowKeeper.DefaultSize,
                                      options.WindowFrame);
        }
    }

    private HeadlessHost(EngineHost engine, HeadlessOptions options)
    {
        Options = options;
        Engine = engine;
        _ownsEngine = false;
    }

    /// <summary>
    /// Steps the frames of an engine that another host runs, before that host's own loop starts (a screen set up in
    /// a real window): the engine's sound, data folder and window stay that host's, and disposing leaves them alone.
    /// </summary>
    public static HeadlessHost Over(EngineHost engine, HeadlessOptions? options = null) => new(engine, options ?? new HeadlessOptions());

    /// <summary>The desktop window, when the options give displays; null on a bare virtual screen.</summary>
    public HeadlessWindow? Window { get; }

    public static HeadlessHost Start(HeadlessOptions? options = null)
    {
        var host = new HeadlessHost(options ?? new HeadlessOptions());
        host.Engine.MakeCurrent();
        if (host.Options.Kind == DeviceKind.Desktop) host.Engine.Input.MouseAsTouch = true;
        host.Options.Boot?.Invoke(host.Engine);
        return host;
    }

    public HeadlessOptions Options { get; }
    public EngineHost Engine { get; }
    public LogBook Log => Engine.Log;
    public string DataRoot => Engine.Storage.Root;
    public long Frame => Engine.Clock.Frame;
    /// <summary>The number of the next frame that Step will run.</summary>
    public long NextFrame => Engine.Clock.Frame + 1;

    // ---- frames ----

    // Frame times are whole ticks of the delta; a tick without a frame is time the engine slept through.
    private long _tick = -1, _lastTick = -1;

    /// <summary>Runs n frames, one a tick: the frame of tick k runs at time k × delta.</summary>
    public void Step(int frames = 1)
    {
        // In the background, where the app asks not to run there, no frame runs and its clock stands still.
        for (int i = 0; i < frames && !Engine.HasQuit && Engine.StepsFrames; i++) StepAt(_tick + 1);
    }

    private void StepAt(long tick)
    {
        _tick = tick;
        Engine.RunFrame(tick * Options.FrameDelta, Engine.Demand.DeltaFor((tick - _lastTick) * Options.FrameDelta, Options.FrameDelta));
        _lastTick = tick;
        FramesStepped++;
        Window?.FrameDrawn();
    }

    /// <summary>The host's time: that of the last tick passed, stepped or slept through.</summary>
    public double Time => Math.Max(0, _tick) * Options.FrameDelta;

    /// <summary>Frames run since the start (by <see cref="Step"/> and by <see cref="Idle"/>).</summary>
    public long FramesStepped { get; private set; }

    /// <summary>
    /// Lets the seconds pass as a desktop loop lets them pass: a frame only where the engine needs one (while
    /// something moves or polls, at a deadline, after input or a wake); time it does not need passes unstepped.
    /// Returns the frames it stepped.
    /// </summary>
    public long Idle(double seconds)
    {
        long end = _tick + (long)Math.Ceiling(seconds / Options.FrameDelta - 1e-9);
        long before = FramesStepped;
        while (_tick < end && !Engine.HasQuit && Engine.StepsFrames)
        {
            var demand = Engine.Demand;
            long next;
            if (demand.NextFrameNow) next = _tick + 1;
            else if (double.IsFinite(demand.NextFrameAt))
                next = Math.Max(_tick + 1, (long)Math.Ceiling(demand.NextFrameAt / Options.FrameDelta - 1e-9));
            else next = long.MaxValue;
            if (next > end) { _tick = end; break; }
            StepAt(next);
        }
        return FramesStepped - before;
    }

    /// <summary>Runs ceil(seconds / delta) frames.</summary>
    public void StepSeconds(double seconds) => Step((int)Math.Ceiling(seconds / Options.FrameDelta - 1e-9));

    /// <summary>Steps until the condition holds; false when the virtual timeout passes first.</summary>
    public bool StepUntil(Func<bool> condition, double timeoutSeconds = 10, TimeSpan? realSleepPerFrame = null)
    {
        int max = (int)Math.Ceiling(timeoutSeconds / Options.FrameDelta);
        for (int i = 0; i < max; i++)
        {
            if (condition()) return true;
            if (realSleepPerFrame is { } sleep) Thread.Sleep(sleep);
            Step();
            if (Engine.HasQuit) return condition();
        }
        return condition();
    }

    // ---- finding things ----

    /// <summary>
    /// A node by path of names: "/" for a child, "/**/" for any depth; a bare name searches the whole scene.
    /// Active nodes only; of several matches the one in the front-most canvas wins, then the last created.
    /// </summary>
    public Node? Find(string path) => PreferFrontMost(FindAll(path));

    public List<Node> FindAll(string path)
    {
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return new List<Node>();
        var current = Engine.Scene.AllNodes().Where(n => n.Active && n.Name == parts[0]).ToList();
        bool anyDepth = false;
        foreach (var part in parts.Skip(1))
        {
            if (part == "**") { anyDepth = true; continue; }
            var next = new List<Node>();
            foreach (var n in current)
            {
                var pool = anyDepth ? n.SelfAndDescendants().Skip(1) : n.Children;
                next.AddRange(pool.Where(c => c.Active && c.Name == part));
            }
            current = next.Distinct().ToList();
            anyDepth = false;
        }
        return current.OrderBy(n => n.Serial).ToList();
    }

    public Node Get(string path) => Find(path) ?? throw new InvalidOperationException($"No active node at '{path}'.");

    public T? FindComponent<T>(bool includeHidden = false) where T : class => Engine.Scene.FindFirst<T>(includeHidden);

    // ---- input ----

    public void KeyDown(Key key) => Engine.Input.QueueKey(key, true);
    public void KeyUp(Key key) => Engine.Input.QueueKey(key, false);

    /// <summary>The key goes down in the next frame and up in the one after.</summary>
    public void Press(Key key) { KeyDown(key); KeyUp(key); }

    public void TouchDown(int id, float x, float y) => Engine.Input.QueueTouchDown(id, new Vector2(x, y));
    public void TouchMove(int id, float x, float y) => Engine.Input.QueueTouchMove(id, new Vector2(x, y));
    public void TouchUp(int id, float x, float y) => Engine.Input.QueueTouchUp(id, new Vector2(x, y));
    public void TouchCancel(int id) => Engine.Input.QueueTouchCancel(id);

    public void MouseMove(float x, float y) => Engine.Input.QueueMouseMove(new Vector2(x, y));
    public void MouseDown(int button = MouseButton.Left) => Engine.Input.QueueMouseButton(button, true);
    public void MouseUp(int button = MouseButton.Left) => Engine.Input.QueueMouseButton(button, false);
    public void Wheel(float dy, float dx = 0) => Engine.Input.QueueWheel(new Vector2(dx, dy));

    /// <summary>Typed text, consumed by the next frame.</summary>
    public void Type(string text) => Engine.Input.QueueText(text);

    // ---- screen ----

    /// <summary>The virtual screen takes a new size, seen from the next frame (like a window resize).</summary>
    public void SetScreen(int width, int height) => Engine.Screen.ReportSize(width, height);

    // ---- pictures ----

    /// <summary>Renders the current scene with the production renderer.</summary>
    public void SavePng(string path) => Rendering.FrameRenderer.SavePng(Engine, path);

    public SkiaSharp.SKBitmap Render() => Rendering.FrameRenderer.RenderToBitmap(Engine);

    // ---- end ----

    /// <summary>The user asks to quit from outside the app, as with a window's close button; decided in the next frame.</summary>
    public void RequestQuit() => Engine.System.RequestQuit();

    public void Dispose()
    {
        if (!_ownsEngine) return;
        Window?.Keep();
        Engine.Dispose();
        if (_ownsDataRoot)
        {
            try { Directory.Delete(Engine.Storage.Root, recursive: true); }
            catch (IOException) { }
        }
    }
}
