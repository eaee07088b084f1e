using System.Text;
using System.Text.Json;

namespace Quorlind.Engine;

/// <summary>
/// Key-value store of integers and strings. Persisted by itself: at the end of every frame that changed it
/// and at quit, written to a temporary file, flushed to disk and renamed over the old one, so a crash leaves
/// either the old or the new file, never half of one.
/// </summary>
public sealed class PreferenceStore
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly LogBook _log;

    public PreferenceStore(string? path, LogBook log)
    {
        _path = path;
        _log = log;
        if (path != null) Load(path);
    }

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

    public void Flush()
    {
        if (!IsDirty) return;
        if (_path == null) { IsDirty = false; return; }
        try
        {
            AtomicFile.Write(_path, Serialize(), ownerOnly: false);
            IsDirty = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Write(LogLevel.Error, $"Preferences could not be saved to '{_path}': {ex.Message}");
        }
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
        if (!File.Exists(path)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("not an object");
            if (root.TryGetProperty("ints", out var ints))
                foreach (var p in ints.EnumerateObject()) _values[p.Name] = p.Value.GetInt32();
            if (root.TryGetProperty("strings", out var strings))
                foreach (var p in strings.EnumerateObject()) _values[p.Name] = p.Value.GetString() ?? "";
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or IOException)
        {
            _values.Clear();
            var aside = AtomicFile.SetAside(path);
            _log.Write(LogLevel.Error, $"Preferences in '{path}' could not be read ({ex.Message}); kept as '{aside}', starting empty.");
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
        using (var fs = new FileStream(tmp, options))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        if (ownerOnly && !OperatingSystem.IsWindows())
            File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>A temporary file left by an interrupted write is never the truth: the renamed file is.</summary>
    public static void DiscardLeftovers(string path)
    {
        try { if (File.Exists(path + ".tmp")) File.Delete(path + ".tmp"); }
        catch (IOException) { }
    }

    /// <summary>Moves an unreadable file out of the way (never deletes it) and returns its new name.</summary>
    public static string SetAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss");
        var target = $"{path}.unreadable-{stamp}";
        for (int i = 1; File.Exists(target); i++) target = $"{path}.unreadable-{stamp}-{i}";
        try { File.Move(path, target); } catch (IOException) { return path; }
        return target;
    }

    public static string ReadText(string path) => Encoding.UTF8.GetString(File.ReadAllBytes(path));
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
