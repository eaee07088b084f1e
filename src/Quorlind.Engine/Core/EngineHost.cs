using System.Diagnostics;
using Quorlind.Engine.Audio;
using Quorlind.Engine.Ui;

namespace Quorlind.Engine;

/// <summary>Which kind of device the app runs on: decides what input it gets and how the screen turns.</summary>
public enum DeviceKind { Desktop, Mobile, Whiteboard }

/// <summary>
/// All engine state of one running app: scene, clock, input, platform services, log.
/// The static facades (<see cref="Scene"/>, <see cref="Clock"/>, <see cref="Input"/>, ...) resolve to the
/// host that is current on the calling flow, so every test can own its host.
/// </summary>
public sealed partial class EngineHost : IDisposable
{
    private static readonly AsyncLocal<EngineHost?> s_current = new();
    private static EngineHost? s_default;

    public static EngineHost Current =>
        CurrentOrNull ?? throw new InvalidOperationException("No engine host is running.");

    public static EngineHost? CurrentOrNull
    {
        get
        {
            var h = s_current.Value;
            if (h is { IsDisposed: false }) return h;
            return s_default is { IsDisposed: false } ? s_default : null;
        }
    }

    public SceneGraph Scene { get; }
    public FrameClock Clock { get; }
    public InputState Input { get; }
    public PreferenceStore Prefs { get; }
    public ICredentialStore Credentials { get; }
    public DataFolder Storage { get; }
    public ScreenState Screen { get; }
    public SystemServices System { get; }
    public TemplateRegistry Templates { get; }
    public AssetStore Assets { get; }
    public UiSystem Ui { get; }
    public AudioSystem Audio { get; }
    public LogBook Log { get; }
    public DeviceKind Kind { get; }

    /// <summary>Raised at the end of every frame, after destruction and the preference flush.</summary>
    public event Action? FrameEnded;

    /// <summary>Raised once when the host quits, after the quit hooks and the last preference flush.</summary>
    public event Action? Quitting;

    public bool IsDisposed { get; private set; }
    public bool HasQuit { get; private set; }
    internal int MainThreadId { get; private set; }

    public EngineHost(EngineHostOptions options)
    {
        Kind = options.Kind;
        Clock = new FrameClock();
        Log = new LogBook(() => Clock.Frame, options.EchoLog, options.EchoDebugLog);
        Scene = new SceneGraph(this);
        Input = new InputState(this);
        Storage = new DataFolder(options.DataRoot);
        Prefs = new PreferenceStore(options.PreferencesFile, Log, () => Clock.Now);
        Credentials = options.Credentials ?? (options.UseSystemCredentialStore
            ? CredentialStores.CreateDefaultInBackground(options.DataRoot, Log)
            : new FileCredentialStore(Path.Combine(options.DataRoot, CredentialStores.FileName), Log));
        Screen = new ScreenState(options.ScreenWidth, options.ScreenHeight, options.Resolutions, options.Kind);
        System = new SystemServices(options.SystemLanguage, options.LocalClock, options.Seed, this);
        Templates = new TemplateRegistry(this);
        Assets = new AssetStore(options.AssetRoot, Log);
        MainThreadId = Environment.CurrentManagedThreadId;
        Ui = new UiSystem(this);
        Audio = new AudioSystem(this);
        MainThreadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>Makes this host current on the calling flow (and on flows started from it).</summary>
    public void MakeCurrent()
    {
        s_current.Value = this;
        MainThreadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>Makes this host the process-wide fallback (the desktop app has only one).</summary>
    public void MakeDefault()
    {
        s_default = this;
        MakeCurrent();
    }

    internal bool OnMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    /// <summary>Scene, preference and audio calls belong to the main thread; socket completions must queue.</summary>
    internal void CheckThread()
    {
        if (!OnMainThread)
            throw new InvalidOperationException("Scene objects may only be used on the main thread.");
    }

    /// <summary>Runs one frame at the given time. The backends call this once per frame.</summary>
    public void RunFrame(double now, double delta, Action? beforeInput = null)
    {
        if (HasQuit || IsDisposed) return;
        CheckThread();
        // 1. Pending window, screen and orientation changes become visible.
        Screen.ApplyPending();
        // 2. Clock.
        Clock.Advance(now, delta);
        // 3. This frame's input snapshot.
        beforeInput?.Invoke();
        Input.BeginFrame();
        // 4..9. Behaviours, UI events, routines, destruction.
        Scene.RunFrame();
        Prefs.FlushWhenDue();
        FrameEnded?.Invoke();
        if (System.QuitRequested) Quit();
    }

    /// <summary>Runs the quit hooks and persists what is pending. Idempotent.</summary>
    public void Quit()
    {
        if (HasQuit) return;
        HasQuit = true;
        Scene.RunQuitHooks();
        Prefs.Flush();
        try { Quitting?.Invoke(); }
        catch (Exception ex) { Log.Error($"Quit handler failed: {ex}"); }
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        if (!HasQuit && OnMainThread) Quit();
        IsDisposed = true;
        Locals.Clear();
        if (s_current.Value == this) s_current.Value = null;
        if (s_default == this) s_default = null;
    }
}

public sealed class EngineHostOptions
{
    public DeviceKind Kind { get; init; } = DeviceKind.Desktop;
    public required string DataRoot { get; init; }
    /// <summary>Null keeps preferences in memory only.</summary>
    public string? PreferencesFile { get; init; }
    public ICredentialStore? Credentials { get; init; }
    /// <summary>
    /// With no <see cref="Credentials"/> given: true asks the desktop's Secret Service (falling back to the
    /// owner-only file), false always uses the file (tests, tools, the headless host).
    /// </summary>
    public bool UseSystemCredentialStore { get; init; }
    public int ScreenWidth { get; init; } = 1080;
    public int ScreenHeight { get; init; } = 1920;
    public IReadOnlyList<(int W, int H)>? Resolutions { get; init; }
    public string SystemLanguage { get; init; } = "en";
    /// <summary>Local date and time; null takes the machine's clock.</summary>
    public Func<DateTime>? LocalClock { get; init; }
    public int? Seed { get; init; }
    public bool EchoLog { get; init; }
    /// <summary>With <see cref="EchoLog"/>, echo the debug-level lines too.</summary>
    public bool EchoDebugLog { get; init; }
    /// <summary>The packaged assets folder; null finds it (QUORLIND_ASSETS, else "assets" up from the app).</summary>
    public string? AssetRoot { get; init; }
}

/// <summary>Frame time kept as whole frames and exact per-frame times, never as a running float sum.</summary>
public sealed class FrameClock
{
    /// <summary>Index of the running frame; the first frame is 0.</summary>
    public long Frame { get; private set; } = -1;
    public double Now { get; private set; }
    public double Delta { get; private set; }
    public int TargetFrameRate { get; set; } = 60;
    public bool RunInBackground { get; set; } = true;

    /// <summary>True where frames follow the wall clock (a window), so a frame spent waiting is a frame the user sees.</summary>
    public bool WallClock { get; internal set; }

    internal void Advance(double now, double delta)
    {
        Frame++;
        Now = now;
        Delta = delta;
    }

    /// <summary>Tolerance when a wait compares clock times: absorbs rounding of frame × delta.</summary>
    internal const double Epsilon = 1e-9;
}

public static class Clock
{
    private static FrameClock C => EngineHost.Current.Clock;
    public static float FrameDelta => (float)C.Delta;
    public static double Delta => C.Delta;
    public static double Now => C.Now;
    public static long Frame => C.Frame;
    public static int TargetFrameRate { get => C.TargetFrameRate; set => C.TargetFrameRate = value; }
    public static bool RunInBackground { get => C.RunInBackground; set => C.RunInBackground = value; }
}

internal static class Guard
{
    [DebuggerHidden]
    public static void Run(string what, Action action)
    {
        try { action(); }
        catch (Exception ex) { Log.Error($"{what} failed: {ex}"); }
    }
}
