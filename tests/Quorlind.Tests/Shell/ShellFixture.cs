using Quorlind.Engine;
using Quorlind.Engine.Hosting;

namespace Quorlind.Tests.Shell;

/// <summary>A headless run of the app's shell: fresh statics, the app's templates, its own data folder.</summary>
public sealed class ShellRun : IDisposable
{
    public HeadlessHost App { get; }

    public ShellRun(string language = "en", string? assetRoot = null, DeviceKind kind = DeviceKind.Desktop, string? dataRoot = null)
    {
        App = HeadlessHost.Start(new HeadlessOptions { SystemLanguage = language, AssetRoot = assetRoot, Kind = kind, DataRoot = dataRoot });
        AppScene.ResetStatics();
        AppScene.RegisterTemplates(App.Engine.Templates);
        UserPrefsController.Options.isDarkModeOn = false;
    }

    public PreferenceStore Prefs => App.Engine.Prefs;
    public string DataRoot => App.DataRoot;

    public void Dispose() => App.Dispose();
}
