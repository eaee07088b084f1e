using Quorlind.Engine.Hosting;

namespace Quorlind.Tests;

/// <summary>
/// The app on a headless host, started the way every app test starts it: the host with its options, then the
/// app's one boot. The fixtures build on it and differ only in options and in what they open.
/// </summary>
public class AppHost : IDisposable
{
    private readonly ProgramController? _root;

    /// <param name="host">The host's options; the boot is this class's, so they name none.</param>
    /// <param name="boot">How the app boots; <see cref="OnItsOwn"/> unless given.</param>
    /// <param name="beforeBoot">What the device holds before the app starts: stored preferences, files.</param>
    public AppHost(HeadlessOptions? host = null, AppBootOptions? boot = null, Action<HeadlessHost>? beforeBoot = null)
    {
        if (host?.Boot != null) throw new ArgumentException("The app host boots the app itself.", nameof(host));
        App = HeadlessHost.Start(host ?? new HeadlessOptions());
        beforeBoot?.Invoke(App);
        _root = AppScene.Boot(App.Engine, boot ?? OnItsOwn);
    }

    /// <summary>The boot for a screen shown on its own: a root object, the light theme, the English tables, no start-up.</summary>
    public static AppBootOptions OnItsOwn => new() { Start = AppStart.RootOnly, DarkMode = false, Language = Definitions.Language.English };

    /// <summary>The host alone, for tests that keep only it; the caller disposes it.</summary>
    public static HeadlessHost Start(HeadlessOptions? host = null, AppBootOptions? boot = null) => new AppHost(host, boot).App;

    /// <summary>The system language a device of the app's language reports.</summary>
    public static string SystemLanguage(Definitions.Language language) => language == Definitions.Language.Turkish ? "tr" : "en";

    public HeadlessHost App { get; }

    /// <summary>The root object of the boot; a boot that builds none has none to give.</summary>
    public ProgramController Root => _root ?? throw new InvalidOperationException("This run was booted without a root object.");

    public void Dispose() => App.Dispose();
}
