using Quorlind.Engine;
using Quorlind.Engine.Hosting;

namespace Quorlind.Tests.Shell;

/// <summary>A headless run of the app booted without the start-up (and by default without a root object): its own data folder.</summary>
public sealed class ShellRun : AppHost
{
    public ShellRun(string language = "en", string? assetRoot = null, DeviceKind kind = DeviceKind.Desktop, string? dataRoot = null,
                    AppStart start = AppStart.Nothing)
        : base(new HeadlessOptions { SystemLanguage = language, AssetRoot = assetRoot, Kind = kind, DataRoot = dataRoot },
               new AppBootOptions { Start = start, DarkMode = false })
    {
    }

    public PreferenceStore Prefs => App.Engine.Prefs;
    public string DataRoot => App.DataRoot;

}
