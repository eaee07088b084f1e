namespace Quorlind.Engine;

/// <summary>
/// The app's packaged files (assets/ beside the app or at the repository root), reached by path.
/// A missing asset gives nothing; loaders log it once.
/// </summary>
public sealed class AssetStore
{
    private readonly LogBook _log;
    private readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);
    internal readonly Dictionary<(Type, string), object?> Cache = new();

    public AssetStore(string? root, LogBook log)
    {
        _log = log;
        Root = root != null ? Path.GetFullPath(root) : FindDefaultRoot();
    }

    /// <summary>The assets folder; null when none was found.</summary>
    public string? Root { get; }

    /// <summary>QUORLIND_ASSETS, else the first "assets" folder found walking up from the app's folder.</summary>
    public static string? FindDefaultRoot()
    {
        var env = Environment.GetEnvironmentVariable("QUORLIND_ASSETS");
        if (!string.IsNullOrEmpty(env) && Directory.Exists(env)) return Path.GetFullPath(env);
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>The file of an asset path, trying the extensions in order when the path has none.</summary>
    public string? FilePath(string path, params string[] extensions) => Root == null ? null : FileIn(Root, path, extensions);

    /// <summary>The file of an asset path under an assets folder; a path that leaves the folder has none.</summary>
    public static string? FileIn(string root, string path, params string[] extensions)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        var rel = path.Replace('\\', '/').TrimStart('/');
        if (rel.Split('/').Any(p => p == "..")) return null;
        var full = Path.Combine(root, rel);
        if (File.Exists(full)) return full;
        foreach (var ext in extensions)
            if (File.Exists(full + ext)) return full + ext;
        return null;
    }

    public byte[]? Data(string path, params string[] extensions)
    {
        var file = FilePath(path, extensions);
        if (file == null) { Missing(path); return null; }
        try { return File.ReadAllBytes(file); }
        catch (IOException ex) { _log.Error($"Asset '{path}' could not be read: {ex.Message}"); return null; }
    }

    /// <summary>Every file directly in an asset folder, in ordinal name order.</summary>
    public IReadOnlyList<(string Name, byte[] Bytes)> DataInFolder(string folder)
    {
        if (Root == null) return Array.Empty<(string, byte[])>();
        var rel = folder.Replace('\\', '/').Trim('/');
        if (rel.Split('/').Any(p => p == "..")) return Array.Empty<(string, byte[])>();
        var dir = Path.Combine(Root, rel);
        if (!Directory.Exists(dir)) { Missing(folder); return Array.Empty<(string, byte[])>(); }
        return Directory.GetFiles(dir)
            .Select(f => Path.GetFileName(f))
            .Order(StringComparer.Ordinal)
            .Select(n => (Path.GetFileNameWithoutExtension(n), File.ReadAllBytes(Path.Combine(dir, n))))
            .ToList();
    }

    /// <summary>A cached load: the loader runs once per path, a null result is cached too.</summary>
    public T? Load<T>(string path, Func<string, T?> loader) where T : class
    {
        var key = (typeof(T), path);
        if (Cache.TryGetValue(key, out var hit)) return (T?)hit;
        T? value = null;
        try { value = loader(path); }
        catch (Exception ex) { _log.Error($"Asset '{path}' could not be loaded: {ex.Message}"); }
        Cache[key] = value;
        return value;
    }

    internal void Missing(string path)
    {
        lock (_reportedMissing)
            if (!_reportedMissing.Add(path)) return;
        _log.Info($"Asset '{path}' is missing.");
    }
}

/// <summary>Packaged assets of the current host. Rendering and audio add their loaders in their own files.</summary>
public static partial class Assets
{
    private static AssetStore S => EngineHost.Current.Assets;
    public static string? Root => S.Root;
    public static byte[]? Data(string path) => S.Data(path, ".bytes", ".txt", ".json");
    public static IReadOnlyList<(string Name, byte[] Bytes)> DataInFolder(string folder) => S.DataInFolder(folder);
    /// <summary>The prototype registered under a template path, built once; null when none is.</summary>
    public static Node? Template(string path) => EngineHost.Current.Templates.Get(path);
}
