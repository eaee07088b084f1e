using System.Diagnostics;
using Quorlind.Engine.Audio;
using Quorlind.Engine.Ui;

namespace Quorlind.Engine;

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
    /// <summary>When the next frame is needed; every host steps by it.</summary>
    public FrameDemand Demand { get; }

    /// <summary>Raised at the end of every frame, after destruction and the preference flush.</summary>
    public event Action? FrameEnded;

    /// <summary>Raised once when the host quits, after the quit hooks and the last preference flush.</summary>
    public event Action? Quitting;

    /// <summary>The window is minimized or another window has the focus; the host says so.</summary>
    public bool InBackground
    {
        get => _inBackground;
        set { if (_inBackground != value) { _inBackground = value; Demand.Wake(); } }
    }
    private bool _inBackground;

    /// <summary>Whether the host steps frames now: always, unless the app asked not to run in the background and it is there.</summary>
    public bool StepsFrames => Clock.RunInBackground || !InBackground || System.QuitRequestPending;

    public bool IsDisposed { get; private set; }
    public bool HasQuit { get; private set; }
    internal int MainThreadId { get; private set; }

    public EngineHost(EngineHostOptions options)
    {
        Kind = options.Kind;
        Clock = new FrameClock();
        Demand = new FrameDemand(this);
        Log = new LogBook(() => Clock.Frame, options.EchoLog, options.EchoDebugLog);
        Scene = new SceneGraph(this);
        Input = new InputState(this);
        Storage = new DataFolder(options.DataRoot, options.DataFolderLock, Demand.Wake);
        Storage.Moved += problem => Log.Error($"The data folder is left as it is from now on: {problem.Path}: {problem.Reason}; nothing more is saved there in this run.");
        Prefs = new PreferenceStore(options.PreferencesFile, Log, () => Clock.Now, Storage.Problem?.Reason);
        if (Prefs.ReadDenied is { } denied)
            Storage.Report(new DataFolderProblem(DataFolderProblemKind.PreferencesNotReadable, options.PreferencesFile!, denied));
        Credentials = options.Credentials ?? (options.UseSystemCredentialStore
            ? CredentialStores.CreateDefaultInBackground(options.DataRoot, Log)
            : new FileCredentialStore(Path.Combine(options.DataRoot, CredentialStores.FileName), Log));
        Screen = new ScreenState(options.ScreenWidth, options.ScreenHeight, options.Resolutions, options.Kind) { Changed = Demand.Wake };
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
        Demand.BeginFrame();
        // 1. Pending window, screen and orientation changes become visible.
        Screen.ApplyPending();
        // 2. Clock.
        Clock.Advance(now, delta);
        // 3. This frame's input snapshot.
        beforeInput?.Invoke();
        Input.BeginFrame();
        if (System.QuitRequestPending && System.DecideQuitRequests(Log))
        {
            Quit();
            return;
        }
        // 4..9. Behaviours, UI events, routines, destruction.
        Scene.RunFrame();
        Prefs.FlushWhenDue();
        if (Prefs.RetryAt is { } retry) Demand.RequestFrameAt(retry);
        Storage.SayMoved();
        FrameEnded?.Invoke();
        if (System.QuitRequested) Quit();
        Demand.EndFrame(CollectDemandReasons);
    }

    /// <summary>Keep the reasons of every frame's demand (tests and benchmarks ask what keeps a screen awake).</summary>
    public bool CollectDemandReasons { get; set; }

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

internal static class Guard
{
    [DebuggerHidden]
    public static void Run(string what, Action action)
    {
        try { action(); }
        catch (Exception ex) { Log.Error($"{what} failed: {ex}"); }
    }
}
