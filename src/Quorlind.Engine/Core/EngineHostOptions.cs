using System.Diagnostics;
using Quorlind.Engine.Audio;
using Quorlind.Engine.Ui;

namespace Quorlind.Engine;

/// <summary>What a host is built with: device, data folders, screen, language, clocks and seed.</summary>
public sealed class EngineHostOptions
{
    public DeviceKind Kind { get; init; } = DeviceKind.Desktop;
    public required string DataRoot { get; init; }
    /// <summary>The run's lock of the data folder, asked before each write whether the folder is still the one locked; null asks nothing.</summary>
    public DataFolderLock? DataFolderLock { get; init; }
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
