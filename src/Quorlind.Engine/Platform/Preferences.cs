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
    private readonly HashSet<string> _unsaved = new(StringComparer.Ordinal);
    private readonly HashSet<WriteFault> _reported = new();
    private readonly string? _path;
    private readonly string? _untouchable;
    private readonly LogBook _log;
    private readonly Func<double> _now;
    private double _retryAt, _retryAfter;
    private string? _failure;

    /// <param name="now">Seconds of the run, for spacing out retries of a failing save.</param>
    /// <param name="untouchable">Why the file's folder must be left as it is (it may not be read or written): the
    /// file is then read if it can be, never moved, and nothing is saved.</param>
    public PreferenceStore(string? path, LogBook log, Func<double>? now = null, string? untouchable = null)
    {
        _path = path;
        _log = log;
        _now = now ?? (() => 0);
        _untouchable = untouchable;
        if (path != null) Load(path);
    }

    /// <summary>Saves tried since the store was made, failed ones included.</summary>
    internal int SaveAttempts { get; private set; }

    /// <summary>Whether a change waits to be saved.</summary>
    public bool IsDirty => _unsaved.Count > 0;
    public string? FilePath => _path;

    /// <summary>
    /// Raised the first time in a run that a save fails for a cause (no space, no permission, too large to be read
    /// back, anything else), with the reason. The values stay in memory and the save is tried again; later failures
    /// for the same cause and a save that succeeds again raise nothing.
    /// </summary>
    public event Action<WriteFault, string>? SaveFailed;

    /// <summary>
    /// Set when the file exists but the system denied reading it: it is then left where it is, and nothing is
    /// saved over it.
    /// </summary>
    public string? ReadDenied { get; private set; }

    private bool Saves => _untouchable == null && ReadDenied == null;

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
        Changed(key);
    }

    private void Changed(string key) => _unsaved.Add(key);

    public void Delete(string key) { if (_values.Remove(key)) Changed(key); }

    public void DeleteAll()
    {
        LoadedFromDamagedFile = false;
        if (_values.Count == 0) return;
        foreach (var key in _values.Keys) Changed(key);
        _values.Clear();
    }

    /// <summary>Saves pending changes now (at quit, or when asked).</summary>
    public void Flush()
    {
        if (!IsDirty) return;
        if (_path == null) { _unsaved.Clear(); return; }
        if (!Saves) return;   // kept in memory: the folder is left exactly as it is
        SaveAttempts++;
        var bytes = Serialize();
        // A file past what the reader takes would be set aside at the next start, every value lost with it: the old
        // file stays instead, and the values wait in memory for a change that makes them fit.
        string reason;
        var fault = WriteFault.TooLarge;
        bool written = bytes.Length > DataFiles.StoreLimit
            ? Refused(bytes.Length, out reason)
            : DataFiles.WriteAtomically(_path, bytes, log: null, out reason, out fault);
        if (written)
        {
            _unsaved.Clear();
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
        if (_reported.Add(fault))
        {
            try { SaveFailed?.Invoke(fault, reason); }
            catch (Exception ex) { _log.Error($"A handler of a failed preference save failed: {ex}"); }
        }
    }

    private static bool Refused(int length, out string reason)
    {
        reason = string.Create(CultureInfo.InvariantCulture,
            $"the file would hold {length:N0} bytes, more than the {DataFiles.StoreLimit:N0} a save may write");
        return false;
    }

    /// <summary>When a failed save is tried again; null when nothing waits for a retry.</summary>
    internal double? RetryAt => IsDirty && Saves && _failure != null ? _retryAt : null;

    /// <summary>Saves pending changes unless a failed save is still waiting for its retry (the end of every frame).</summary>
    public void FlushWhenDue()
    {
        if (IsDirty && Saves && (_failure == null || _now() >= _retryAt)) Flush();
    }

    /// <summary>What is not saved, in one line naming the file, the reason and the values; null when all is saved.</summary>
    public string? DescribeUnsaved()
    {
        if (!IsDirty || _path == null) return null;
        string why = _untouchable ?? (ReadDenied != null ? $"the file there could not be read: {ReadDenied}" : _failure ?? "it was not tried");
        return $"{_unsaved.Count} changed preference(s) were not saved to '{_path}' ({why}): {Names(_unsaved.Order(StringComparer.Ordinal).ToList())}.";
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

    /// <summary>Where the file read at start was moved when it could not be read at all; null when it was not.</summary>
    public string? SetAsideAs { get; private set; }

    private static ReadOnlySpan<byte> ByteOrderMark => [0xEF, 0xBB, 0xBF];

    // Stands for a key of which not even the name could be read.
    private const string DamagedName = "(a key whose name is no valid text)";

    /// <summary>
    /// Reads value by value: one of the wrong type, out of range or not valid text is logged and dropped, the rest
    /// kept. A file that is no valid JSON any more keeps every value that still reads on its own line; the file is
    /// set aside only when it is no preference file at all, and is left alone when the system denies reading it.
    /// </summary>
    private void Load(string path)
    {
        string folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var status = DataFiles.TryRead(path, folder, DataFiles.PreferencesReadLimit, out var bytes, out var refusal, out bool denied);
        // Only once the file is known to be readable: a denied one leaves its whole folder as it is.
        if (_untouchable == null && !denied) DataFiles.RemoveLeftovers(folder, _log);
        if (status == DataFileStatus.Missing) return;
        if (status == DataFileStatus.Refused)
        {
            LoadedFromDamagedFile = true;
            if (denied || _untouchable != null)
            {
                if (denied) ReadDenied = refusal;
                _log.Write(LogLevel.Error, $"Preferences in '{path}' could not be read ({refusal}); the file is left as it is and nothing is saved over it.");
                return;
            }
            var keptAs = AtomicFile.SetAside(path);
            if (keptAs != path) SetAsideAs = keptAs;
            _log.Write(LogLevel.Error, $"Preferences in '{path}' could not be read ({refusal}); {AtomicFile.KeptAs(path, keptAs)}, starting empty.");
            return;
        }
        ReadOnlyMemory<byte> json = bytes;
        if (json.Span.StartsWith(ByteOrderMark)) json = json[ByteOrderMark.Length..];
        var dropped = new List<string>();
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (JsonException ex)
        {
            if (Salvage(json.Span, dropped) > 0)
            {
                LoadedFromDamagedFile = true;
                _log.Write(LogLevel.Error, $"Preferences in '{path}' are damaged ({ex.Message}); the values that still read are kept, dropped: {Names(dropped)}.");
                return;
            }
            SetAsideUnreadable(path, ex.Message);
            return;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { SetAsideUnreadable(path, "it is not a JSON object"); return; }
            foreach (var section in doc.RootElement.EnumerateObject()) ReadSection(section, dropped);
            if (dropped.Count == 0) return;
            LoadedFromDamagedFile = true;
            _log.Write(LogLevel.Error, $"Preferences in '{path}': {dropped.Count} value(s) of the wrong type, out of range or no valid text dropped, their defaults used: {Names(dropped)}.");
        }
    }

    private void SetAsideUnreadable(string path, string why)
    {
        LoadedFromDamagedFile = true;
        var aside = _untouchable == null ? AtomicFile.SetAside(path) : path;
        if (aside != path) SetAsideAs = aside;
        _log.Write(LogLevel.Error, $"Preferences in '{path}' could not be read ({why}); {AtomicFile.KeptAs(path, aside)}, starting empty.");
    }

    /// <summary>
    /// The two sections by their names; a section under a name that is damaged still holds values, which are kept
    /// by their kind. The file's format number is the one other entry.
    /// </summary>
    private void ReadSection(JsonProperty section, List<string> dropped)
    {
        string? name;
        try { name = section.Name; }
        catch (InvalidOperationException) { name = null; }
        if (name == "format") return;
        var kind = name switch { "ints" => JsonValueKind.Number, "strings" => JsonValueKind.String, _ => JsonValueKind.Undefined };
        if (section.Value.ValueKind != JsonValueKind.Object) { dropped.Add(name ?? DamagedName); return; }
        if (kind == JsonValueKind.Undefined) dropped.Add($"the name of the section '{name ?? DamagedName}', whose values are kept");
        foreach (var p in section.Value.EnumerateObject()) Keep(p, kind, dropped);
    }

    /// <summary>Keeps one value under the one rule for all: of the kind expected (any kind of the two: Undefined), and readable.</summary>
    private bool Keep(JsonProperty p, JsonValueKind kind, List<string> dropped)
    {
        string name;
        // Names and strings are decoded only when asked for: a damaged byte shows here, not in the parse.
        try { name = p.Name; }
        catch (InvalidOperationException) { dropped.Add(DamagedName); return false; }
        var v = p.Value;
        if (kind == JsonValueKind.Undefined || v.ValueKind == kind)
        {
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i)) { _values[name] = i; return true; }
            if (v.ValueKind == JsonValueKind.String)
            {
                try { _values[name] = v.GetString()!; return true; }
                catch (InvalidOperationException) { }
            }
        }
        dropped.Add(name);
        return false;
    }

    /// <summary>
    /// The values of a file that no longer parses as a whole. The store writes one value a line, so each line is
    /// read on its own, and a value's kind tells its section: a damaged brace loses no section. The number kept.
    /// </summary>
    private int Salvage(ReadOnlySpan<byte> json, List<string> dropped)
    {
        int depth = 0, kept = 0, line = 0;
        foreach (var range in json.Split((byte)'\n'))
        {
            line++;
            var text = json[range].Trim(" \t\r"u8);
            if (text.IsEmpty) continue;
            if (text[0] == '}') { depth--; continue; }
            if (text[^1] == '{') { depth++; continue; }
            // The file's own format number stands outside the sections.
            if (depth <= 1 && text.StartsWith("\"format\""u8)) continue;
            if (text[^1] == ',') text = text[..^1];
            var one = new byte[text.Length + 2];
            one[0] = (byte)'{';
            text.CopyTo(one.AsSpan(1));
            one[^1] = (byte)'}';
            try
            {
                using var doc = JsonDocument.Parse(one);
                foreach (var p in doc.RootElement.EnumerateObject()) if (Keep(p, JsonValueKind.Undefined, dropped)) kept++;
            }
            catch (JsonException) { dropped.Add(KeyOf(text) ?? $"line {line.ToString(CultureInfo.InvariantCulture)}"); }
        }
        return kept;
    }

    /// <summary>The key a damaged line begins with, for the log; a damaged character in it shows as a replacement.</summary>
    private static string? KeyOf(ReadOnlySpan<byte> line)
    {
        if (line.IsEmpty || line[0] != '"') return null;
        int end = line[1..].IndexOf((byte)'"');
        return end <= 0 ? null : System.Text.Encoding.UTF8.GetString(line.Slice(1, end));
    }

    /// <summary>The names only, the first few: a value may be anything, of any length.</summary>
    private static string Names(IReadOnlyList<string> names)
    {
        const int Named = 20;
        return string.Join(", ", names.Take(Named).Select(n => $"'{Clip(n)}'")) + (names.Count > Named ? $" and {names.Count - Named} more" : "");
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
        if (DataFolder.Untouchable(path, out _)) return path;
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
    /// <summary>Where an unreadable preference file was moved at start (see <see cref="PreferenceStore.SetAsideAs"/>).</summary>
    public static string? SetAsideAs => P.SetAsideAs;
}
