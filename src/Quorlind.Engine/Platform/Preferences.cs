using System.Globalization;
using System.Text.Json;

namespace Quorlind.Engine;

/// <summary>
/// Key-value store of integers and strings. Persisted by itself: at the end of every frame that changed it
/// and at quit, through the one atomic write of <see cref="DataFiles.WriteAtomically"/>, so a crash leaves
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
        LoadedFromDamagedFile = false;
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
        if (DataFiles.WriteAtomically(_path, Serialize(), log: null, out var reason))
        {
            IsDirty = false;
            if (_failure != null) _log.Info($"Preferences are saved to '{_path}' again.");
            _failure = null;
            _retryAfter = 0;
            return;
        }
        // The same fault would fill the log and wear the disk at every frame: say it once, try again later.
        if (reason != _failure)
            _log.Write(LogLevel.Error, $"Preferences could not be saved to '{_path}' ({reason}); kept in memory and tried again from time to time.");
        _failure = reason;
        _retryAfter = _retryAfter == 0 ? FirstRetrySeconds : Math.Min(2 * _retryAfter, LongestRetrySeconds);
        _retryAt = _now() + _retryAfter;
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

    /// <summary>
    /// True when the file read at start had to be set aside or lost values: what is missing from the store then
    /// was lost, not never written, and housekeeping that acts on missing keys must not act.
    /// </summary>
    public bool LoadedFromDamagedFile { get; private set; }

    private static ReadOnlySpan<byte> ByteOrderMark => [0xEF, 0xBB, 0xBF];

    /// <summary>
    /// Reads value by value: one of the wrong type or out of range is logged and dropped, the rest kept. The file
    /// is set aside only when it is no preference file at all.
    /// </summary>
    private void Load(string path)
    {
        string folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        DataFiles.RemoveLeftovers(folder, _log);
        var status = DataFiles.TryRead(path, folder, DataFiles.StoreLimit, out var bytes, out var refusal);
        if (status == DataFileStatus.Missing) return;
        if (status == DataFileStatus.Refused)
        {
            LoadedFromDamagedFile = true;
            var keptAs = AtomicFile.SetAside(path);
            _log.Write(LogLevel.Error, $"Preferences in '{path}' could not be read ({refusal}); {AtomicFile.KeptAs(path, keptAs)}, starting empty.");
            return;
        }
        ReadOnlyMemory<byte> json = bytes;
        if (json.Span.StartsWith(ByteOrderMark)) json = json[ByteOrderMark.Length..];
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { doc.Dispose(); throw new FormatException("it is not a JSON object"); }
        }
        catch (Exception ex) when (ex is JsonException or FormatException)
        {
            LoadedFromDamagedFile = true;
            var aside = AtomicFile.SetAside(path);
            _log.Write(LogLevel.Error, $"Preferences in '{path}' could not be read ({ex.Message}); {AtomicFile.KeptAs(path, aside)}, starting empty.");
            return;
        }
        using (doc)
        {
            var dropped = new List<string>();
            ReadSection(doc.RootElement, "ints", JsonValueKind.Number, dropped, (name, v) =>
            {
                if (!v.TryGetInt32(out int i)) return false;
                _values[name] = i;
                return true;
            });
            ReadSection(doc.RootElement, "strings", JsonValueKind.String, dropped, (name, v) =>
            {
                _values[name] = v.GetString()!;
                return true;
            });
            if (dropped.Count == 0) return;
            LoadedFromDamagedFile = true;
            // The names only: a value may be anything, of any length.
            const int Named = 20;
            string names = string.Join(", ", dropped.Take(Named).Select(n => $"'{Clip(n)}'")) + (dropped.Count > Named ? $" and {dropped.Count - Named} more" : "");
            _log.Write(LogLevel.Error, $"Preferences in '{path}': {dropped.Count} value(s) of the wrong type or out of range dropped, their defaults used: {names}.");
        }
    }

    private static void ReadSection(JsonElement root, string section, JsonValueKind kind, List<string> dropped, Func<string, JsonElement, bool> keep)
    {
        if (!root.TryGetProperty(section, out var values)) return;
        if (values.ValueKind != JsonValueKind.Object) { dropped.Add(section); return; }
        foreach (var p in values.EnumerateObject())
            if (p.Value.ValueKind != kind || !keep(p.Name, p.Value)) dropped.Add(p.Name);
    }

    private static string Clip(string name) => name.Length <= 64 ? name : name[..64] + "…";
}

internal static class AtomicFile
{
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
    public static IEnumerable<string> Keys => P.Keys;
    /// <summary>The file read at start was set aside or lost values (see <see cref="PreferenceStore.LoadedFromDamagedFile"/>).</summary>
    public static bool LoadedFromDamagedFile => P.LoadedFromDamagedFile;
}
