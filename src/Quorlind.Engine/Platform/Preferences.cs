using System.Globalization;
using System.Text.Json;

namespace Quorlind.Engine;

/// <summary>
/// Key-value store of integers and strings. Persisted by itself: at the end of every frame that changed it
/// and at quit, written to a temporary file, flushed to disk and renamed over the old one, so a crash leaves
/// either the old or the new file, never half of one.
/// </summary>
public sealed class PreferenceStore
{
    // A save that fails is tried again after this long, twice as long after every further failure, up to the most.
    private const double FirstRetrySeconds = 1, LongestRetrySeconds = 60;

    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly LogBook _log;
    private readonly Func<double> _now;
    private double _retryAt, _retryAfter;
    private string? _failure;

    /// <param name="now">Seconds of the run, for spacing out retries of a failing save.</param>
    public PreferenceStore(string? path, LogBook log, Func<double>? now = null)
    {
        _path = path;
        _log = log;
        _now = now ?? (() => 0);
        if (path != null) Load(path);
    }

    /// <summary>Saves tried since the store was made, failed ones included.</summary>
    internal int SaveAttempts { get; private set; }

    public bool IsDirty { get; private set; }
    public string? FilePath => _path;

    public bool Has(string key) => _values.ContainsKey(key);
    public int GetInt(string key, int fallback = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : fallback;
    public string GetString(string key, string fallback = "") => _values.TryGetValue(key, out var v) && v is string s ? s : fallback;
    public IEnumerable<string> Keys => _values.Keys;

    public void SetInt(string key, int value) => Set(key, value);
    public void SetString(string key, string value) => Set(key, value ?? "");

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old.Equals(value)) return;
        _values[key] = value;
        IsDirty = true;
    }

    public void Delete(string key) { if (_values.Remove(key)) IsDirty = true; }

    public void DeleteAll()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        IsDirty = true;
    }

    /// <summary>Saves pending changes now (at quit, or when asked).</summary>
    public void Flush()
    {
        if (!IsDirty) return;
        if (_path == null) { IsDirty = false; return; }
        SaveAttempts++;
        try
        {
            AtomicFile.Write(_path, Serialize(), ownerOnly: false);
            IsDirty = false;
            if (_failure != null) _log.Info($"Preferences are saved to '{_path}' again.");
            _failure = null;
            _retryAfter = 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The same fault would fill the log and wear the disk at every frame: say it once, try again later.
            string cause = ex.GetType().Name + ": " + ex.Message;
            if (cause != _failure)
                _log.Write(LogLevel.Error, $"Preferences could not be saved to '{_path}' ({ex.Message}); kept in memory and tried again from time to time.");
            _failure = cause;
            _retryAfter = _retryAfter == 0 ? FirstRetrySeconds : Math.Min(2 * _retryAfter, LongestRetrySeconds);
            _retryAt = _now() + _retryAfter;
        }
    }

    /// <summary>Saves pending changes unless a failed save is still waiting for its retry (the end of every frame).</summary>
    public void FlushWhenDue()
    {
        if (IsDirty && (_failure == null || _now() >= _retryAt)) Flush();
    }

    private byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", 1);
            w.WriteStartObject("ints");
            foreach (var (k, v) in _values.OrderBy(p => p.Key, StringComparer.Ordinal)) if (v is int i) w.WriteNumber(k, i);
            w.WriteEndObject();
            w.WriteStartObject("strings");
            foreach (var (k, v) in _values.OrderBy(p => p.Key, StringComparer.Ordinal)) if (v is string s) w.WriteString(k, s);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private void Load(string path)
    {
        AtomicFile.DiscardLeftovers(path);
        var status = DataFiles.TryRead(path, Path.GetDirectoryName(Path.GetFullPath(path))!, DataFiles.StoreLimit, out var bytes, out var refusal);
        if (status == DataFileStatus.Missing) return;
        if (status == DataFileStatus.Refused)
        {
            var keptAs = AtomicFile.SetAside(path);
            _log.Write(LogLevel.Error, $"Preferences in '{path}' could not be read ({refusal}); {AtomicFile.KeptAs(path, keptAs)}, starting empty.");
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("not an object");
            if (root.TryGetProperty("ints", out var ints))
                foreach (var p in ints.EnumerateObject()) _values[p.Name] = p.Value.GetInt32();
            if (root.TryGetProperty("strings", out var strings))
                foreach (var p in strings.EnumerateObject()) _values[p.Name] = p.Value.GetString() ?? "";
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException)
        {
            _values.Clear();
            var aside = AtomicFile.SetAside(path);
            _log.Write(LogLevel.Error, $"Preferences in '{path}' could not be read ({ex.Message}); {AtomicFile.KeptAs(path, aside)}, starting empty.");
        }
    }
}

internal static class AtomicFile
{
    public static void Write(string path, byte[] bytes, bool ownerOnly)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var tmp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (ownerOnly && !OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using (var fs = new FileStream(tmp, options))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            if (ownerOnly && !OperatingSystem.IsWindows())
                File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            DeleteQuietly(tmp);
            throw;
        }
    }

    /// <summary>Removes a temporary file after a failed write; its own failure changes nothing for the caller.</summary>
    public static void DeleteQuietly(string tmp)
    {
        try { File.Delete(tmp); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>A temporary file left by an interrupted write is never the truth: the renamed file is.</summary>
    public static void DiscardLeftovers(string path)
    {
        try { if (File.Exists(path + ".tmp")) File.Delete(path + ".tmp"); }
        catch (IOException) { }
    }

    /// <summary>
    /// Moves an unreadable file (or the link or special file standing there) out of the way, never deleting it,
    /// and returns its new name; a folder stays where it is, and so does whatever cannot be moved.
    /// </summary>
    public static string SetAside(string path)
    {
        if (Directory.Exists(path) && new FileInfo(path).LinkTarget == null) return path;
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = $"{path}.unreadable-{stamp}";
        for (int i = 1; Path.Exists(target); i++) target = $"{path}.unreadable-{stamp}-{i}";
        try { File.Move(path, target); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return path; }
        return target;
    }

    /// <summary>Where the log says an unreadable file went.</summary>
    public static string KeptAs(string path, string aside) => aside == path ? "left where it is" : $"kept as '{aside}'";
}

public static class Prefs
{
    private static PreferenceStore P => EngineHost.Current.Prefs;
    public static bool Has(string key) => P.Has(key);
    public static int GetInt(string key, int fallback = 0) => P.GetInt(key, fallback);
    public static string GetString(string key, string fallback = "") => P.GetString(key, fallback);
    public static void SetInt(string key, int value) { EngineHost.Current.CheckThread(); P.SetInt(key, value); }
    public static void SetString(string key, string value) { EngineHost.Current.CheckThread(); P.SetString(key, value); }
    public static void Delete(string key) { EngineHost.Current.CheckThread(); P.Delete(key); }
    public static void DeleteAll() { EngineHost.Current.CheckThread(); P.DeleteAll(); }
}
