namespace Quorlind.Engine;

/// <summary>The app's persistent data folder. Listings come in ordinal name order on every system.</summary>
public sealed class DataFolder
{
    public DataFolder(string root)
    {
        Root = Path.GetFullPath(root);
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    /// <summary>$XDG_DATA_HOME/app (default ~/.local/share/app) on Linux and macOS, %APPDATA%\app on Windows.</summary>
    public static string DefaultRoot(string appName)
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), appName);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(xdg) || !Path.IsPathRooted(xdg))
            xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(xdg, appName);
    }

    /// <summary>A path under the data folder; a relative path that would climb out of it is refused.</summary>
    public string Resolve(string relative)
    {
        var full = Path.GetFullPath(Path.Combine(Root, relative.TrimStart('/', '\\')));
        var rootWithSep = Root.EndsWith(Path.DirectorySeparatorChar) ? Root : Root + Path.DirectorySeparatorChar;
        if (full != Root && !full.StartsWith(rootWithSep, StringComparison.Ordinal))
            throw new ArgumentException($"'{relative}' lies outside the data folder.", nameof(relative));
        return full;
    }

    /// <summary>Full paths of the folders directly inside path, in ordinal order of their names.</summary>
    public static IReadOnlyList<string> ListFolders(string path) =>
        Directory.Exists(path) ? Directory.GetDirectories(path).OrderBy(p => Path.GetFileName(p), StringComparer.Ordinal).ToArray() : Array.Empty<string>();

    /// <summary>Full paths of the files directly inside path, in ordinal order of their names.</summary>
    public static IReadOnlyList<string> ListFiles(string path) =>
        Directory.Exists(path) ? Directory.GetFiles(path).OrderBy(p => Path.GetFileName(p), StringComparer.Ordinal).ToArray() : Array.Empty<string>();
}

public static class Storage
{
    public static string DataRoot => EngineHost.Current.Storage.Root;
    public static string Resolve(string relative) => EngineHost.Current.Storage.Resolve(relative);
    public static IReadOnlyList<string> ListFolders(string path) => DataFolder.ListFolders(path);
    public static IReadOnlyList<string> ListFiles(string path) => DataFolder.ListFiles(path);
}
