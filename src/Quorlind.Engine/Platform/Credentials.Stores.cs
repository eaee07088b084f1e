using Tmds.DBus.Protocol;

namespace Quorlind.Engine;

public static class CredentialStores
{
    /// <summary>The owner-only fallback file in the data folder, beside the preferences.</summary>
    public const string FileName = "credentials.json";

    /// <summary>
    /// The desktop's store: the Secret Service when a session bus and the service answer, else the owner-only file.
    /// </summary>
    public static ICredentialStore CreateDefault(string dataRoot, LogBook log) =>
        CreateDefault(dataRoot, log, SessionBusAddress());

    internal static ICredentialStore CreateDefault(string dataRoot, LogBook log, string? busAddress, TimeSpan? timeout = null)
    {
        var file = new FileCredentialStore(Path.Combine(dataRoot, FileName), log);
        if (string.IsNullOrWhiteSpace(busAddress))
        {
            log.Info("No session bus: credentials are kept in an owner-only file.");
            return file;
        }
        var service = new SecretServiceCredentialStore(busAddress, timeout);
        if (!service.Probe(out var reason))
        {
            log.Info($"The Secret Service is not available ({reason}): credentials are kept in an owner-only file.");
            return file;
        }
        log.Info(service.Algorithm == "plain"
            ? "Credentials are kept by the Secret Service (plain session over the user's session bus)."
            : "Credentials are kept by the Secret Service (encrypted session).");
        return new SecretServiceWithFileFallback(service, file, log);
    }

    /// <summary>
    /// The desktop's store, decided on a worker thread (the Secret Service probe is a D-Bus round trip); the first
    /// use waits for the decision, which the start-up's title has long covered.
    /// </summary>
    public static ICredentialStore CreateDefaultInBackground(string dataRoot, LogBook log) =>
        new DecidedLater(Task.Run(() => CreateDefault(dataRoot, log)));

    private sealed class DecidedLater(Task<ICredentialStore> store) : ICredentialStore
    {
        private ICredentialStore Store => store.GetAwaiter().GetResult();
        void ICredentialStore.Store(string name, string secret) => Store.Store(name, secret);
        public string? Read(string name) => Store.Read(name);
        public void Delete(string name) => Store.Delete(name);
        public void DeleteAll() => Store.DeleteAll();
    }

    /// <summary>DBUS_SESSION_BUS_ADDRESS, else the per-user socket where systemd puts it.</summary>
    internal static string? SessionBusAddress()
    {
        try
        {
            var address = DBusAddress.Session;
            if (!string.IsNullOrWhiteSpace(address)) return address;
        }
        catch (Exception ex) when (ex is InvalidOperationException or NotSupportedException) { }
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) && File.Exists(Path.Combine(runtime, "bus")))
            return "unix:path=" + Path.Combine(runtime, "bus");
        return null;
    }
}

/// <summary>
/// The Secret Service first; while it cannot be used the owner-only file stands in, so a login still works.
/// A secret that had to go to the file moves into the service on the next successful read or store, and
/// delete and wipe reach both, so no copy is left behind in either.
/// </summary>
internal sealed class SecretServiceWithFileFallback : ICredentialStore
{
    private readonly SecretServiceCredentialStore _service;
    private readonly FileCredentialStore _file;
    private readonly LogBook _log;
    // After a timeout the service is not asked again in this run: every later call would stall the frame as long.
    private bool _serviceGone;

    public SecretServiceWithFileFallback(SecretServiceCredentialStore service, FileCredentialStore file, LogBook log)
    {
        _service = service;
        _file = file;
        _log = log;
    }

    public SecretServiceCredentialStore Service => _service;
    public FileCredentialStore File => _file;

    public void Store(string name, string secret)
    {
        if (Try(() => _service.Store(name, secret), $"store '{name}'")) _file.Delete(name);
        else _file.Store(name, secret);
    }

    public string? Read(string name)
    {
        string? fromService = null;
        var serviceAnswered = Try(() => fromService = _service.Read(name), $"read '{name}'");
        var fromFile = _file.Read(name);
        if (fromFile == null) return fromService;
        if (!serviceAnswered) return fromService ?? fromFile;
        // Written while the service was away: the file's copy is the newer one.
        if (Try(() => _service.Store(name, fromFile), $"store '{name}'")) _file.Delete(name);
        return fromFile;
    }

    public void Delete(string name)
    {
        Try(() => _service.Delete(name), $"delete '{name}'");
        _file.Delete(name);
    }

    public void DeleteAll()
    {
        Try(_service.DeleteAll, "delete all");
        _file.DeleteAll();
    }

    private bool Try(Action action, string what)
    {
        if (_serviceGone) return false;
        try
        {
            action();
            return true;
        }
        catch (CredentialStoreUnavailableException ex)
        {
            if (ex.TimedOut) _serviceGone = true;
            _log.Write(LogLevel.Error, $"The Secret Service could not {what} ({ex.Message}); the owner-only file is used instead.");
            return false;
        }
    }
}
