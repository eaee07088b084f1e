using System.Security.Cryptography;
using System.Text.Json;

namespace Quorlind.Engine;

/// <summary>
/// Fallback where the desktop offers no secret service: a file only its owner may read or write (0600),
/// beside the preferences but separate from them, replaced atomically.
/// </summary>
public sealed class FileCredentialStore : ICredentialStore
{
    private readonly string _path;
    private readonly LogBook _log;
    private Dictionary<string, string>? _cache;
    // Set when the system denied reading the file (another user's, or a mode): it is then left where it is, and
    // nothing is written over it or deleted, so its owner keeps their login.
    private string? _denied;

    public FileCredentialStore(string path, LogBook log) { _path = path; _log = log; }

    public string FilePath => _path;

    public void Store(string name, string secret)
    {
        var all = LoadAll();
        all[name] = secret;
        Save(all);
    }

    public string? Read(string name) => LoadAll().TryGetValue(name, out var s) ? s : null;

    public void Delete(string name)
    {
        var all = LoadAll();
        if (all.Remove(name)) Save(all);
    }

    /// <summary>Also removes copies set aside as unreadable: they may hold a secret too.</summary>
    public void DeleteAll()
    {
        var all = LoadAll();
        all.Clear();
        Save(all);
        if (_denied != null) return;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(_path))!;
            if (Directory.Exists(dir) && !DataFolder.Untouchable(dir, out _))
                foreach (var aside in Directory.GetFiles(dir, Path.GetFileName(_path) + ".unreadable-*")) File.Delete(aside);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Write(LogLevel.Error, $"A set-aside credential file could not be deleted: {ex.Message}");
        }
    }

    private Dictionary<string, string> LoadAll()
    {
        if (_cache != null) return _cache;
        _cache = new Dictionary<string, string>(StringComparer.Ordinal);
        string folder = Path.GetDirectoryName(Path.GetFullPath(_path))!;
        // Never through a link: narrowing the mode below would change a file elsewhere.
        var status = DataFiles.TryRead(_path, folder, DataFiles.StoreLimit, out var bytes, out var refusal, out bool denied, allowLinks: false);
        if (denied)
        {
            // Not damage: a file the system keeps from this user is someone's login, and holds none for this one.
            _denied = refusal;
            _log.Write(LogLevel.Error, $"The credential file could not be read ({refusal}); it is left as it is and nothing is saved over it.");
            return _cache;
        }
        DataFiles.RemoveLeftovers(folder, _log);
        if (status == DataFileStatus.Missing) return _cache;
        try
        {
            // A copy put here by hand may be readable by others: narrow it before trusting it, or setting it aside.
            NarrowUnlessLink();
            if (status == DataFileStatus.Refused) throw new IOException(refusal);
            var map = JsonSerializer.Deserialize<Dictionary<string, string>>(bytes);
            if (map == null) _log.Write(LogLevel.Error, "The credential file holds no credentials (null); it is read as empty.");
            else foreach (var (k, v) in map) _cache[k] = v;
        }
        catch (Exception ex) when (ex is JsonException or IOException or NotSupportedException or UnauthorizedAccessException)
        {
            var aside = AtomicFile.SetAside(_path);
            var why = status == DataFileStatus.Refused ? refusal : ex is JsonException or NotSupportedException ? "it is not a credential file" : ex.Message;
            _log.Write(LogLevel.Error, $"The credential file could not be read ({why}); {AtomicFile.KeptAs(_path, aside)}.");
        }
        finally
        {
            CryptographicOperations.ZeroMemory(bytes);
        }
        return _cache;
    }

    private void Save(Dictionary<string, string> all)
    {
        // Kept in memory for this run: a data folder left as it is has nothing deleted or written in it.
        if (DataFolder.Untouchable(_path, out var untouchable))
        {
            _log.Write(LogLevel.Error, $"The credential file is not changed: {untouchable}.");
            return;
        }
        if (_denied != null)
        {
            _log.Write(LogLevel.Error, $"The credential file is not changed: it could not be read ({_denied}).");
            return;
        }
        try
        {
            if (all.Count == 0) { if (File.Exists(_path)) File.Delete(_path); return; }
            WriteOwnerOnly(JsonSerializer.SerializeToUtf8Bytes(all));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Write(LogLevel.Error, $"The credential file could not be written: {ex.Message}");
        }
    }

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Never through a link: that would change a file elsewhere. A failure leaves it to the read to refuse.</summary>
    private void NarrowUnlessLink()
    {
        if (OperatingSystem.IsWindows() || DataFolder.Untouchable(_path, out _)) return;
        try
        {
            if (new FileInfo(_path).LinkTarget != null || !Path.Exists(_path) || Directory.Exists(_path)) return;
            if ((File.GetUnixFileMode(_path) & ~OwnerOnly) != 0) File.SetUnixFileMode(_path, OwnerOnly);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Write(LogLevel.Error, $"The credential file's mode could not be narrowed: {ex.Message}");
        }
    }

    /// <summary>
    /// The one atomic write, with the temporary file created owner-only in the same call, so the secret is never
    /// on disk under a wider mode; the bytes are wiped from memory afterwards.
    /// </summary>
    private void WriteOwnerOnly(byte[] bytes)
    {
        try
        {
            if (!DataFiles.WriteAtomically(_path, bytes, log: null, out var failure, ownerOnly: true)) throw new IOException(failure);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(bytes);
        }
    }
}
