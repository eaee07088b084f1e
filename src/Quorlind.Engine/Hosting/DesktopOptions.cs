using Quorlind.Engine.Hosting.Sdl;
using SkiaSharp;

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
    /// Run once on the start-up's throwaway host (current on its helper thread, without a sound device), before
    /// its frames mix into nothing: the app's own code that starts a sound, so that the first real one is not late.
    /// </summary>
    public Action? WarmUpPlay { get; init; }
    /// <summary>
    /// The message of a second start on a data folder in use, in the system language it is given; null says
    /// "(app) is already running with this data folder".
    /// </summary>
    public Func<string, string>? AlreadyRunningText { get; init; }
    /// <summary>The same for a start refused because no lock can be had on the data folder, by system language.</summary>
    public Func<string, string>? CannotLockText { get; init; }
}
