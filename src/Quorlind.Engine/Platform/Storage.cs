using System.Runtime.InteropServices;

namespace Quorlind.Engine;

/// <summary>
/// Why a data folder that exists cannot be used: nothing of it is then written, moved or deleted. FolderMoved comes
/// during a run: the folder at the data folder's path is no longer the one the run locked.
/// </summary>
public enum DataFolderProblemKind { FolderNotReadable, FolderOnReadOnlyDisk, FolderNotWritable, PreferencesNotReadable, FolderMoved }

public sealed record DataFolderProblem(DataFolderProblemKind Kind, string Path, string Reason);

/// <summary>The app's persistent data folder. Listings come in ordinal name order on every system.</summary>
public sealed partial class DataFolder
{
    private readonly DataFolderLock? _held;
    private readonly Action? _found;
    private DataFolderProblem? _problem;
    private int _movedUnsaid;

    /// <param name="held">The run's lock of the folder: every look at <see cref="Problem"/> asks it whether the
    /// folder at root is still the one locked.</param>
    /// <param name="found">Called, on any thread, when the folder is found moved (a frame is wanted to say it).</param>
    public DataFolder(string root, DataFolderLock? held = null, Action? found = null)
    {
        Root = Path.GetFullPath(root);
        _held = held;
        _found = found;
        if (!Directory.Exists(Root)) Directory.CreateDirectory(Root);
        else _problem = AccessProblem(Root);
    }

    public string Root { get; }

    /// <summary>
    /// Set when the folder, or its preferences, exist but may not be read or written. The folder then belongs to
    /// someone else or lies on a read-only disk: its files stay exactly as they are, and the app says so rather
    /// than starting as on a first run. Set too, from the moment it is found, when the folder was moved, renamed or
    /// replaced under the run: what stands at its path now may be another run's, and nothing of this run goes there.
    /// Every write asks here first, so the lock is asked again before each.
    /// </summary>
    public DataFolderProblem? Problem
    {
        get
        {
            if (_problem == null && _held != null && !_held.StillAt(Root)) FoundMoved();
            return _problem;
        }
    }

    internal void Report(DataFolderProblem problem) => Interlocked.CompareExchange(ref _problem, problem, null);

    private void FoundMoved()
    {
        var moved = new DataFolderProblem(DataFolderProblemKind.FolderMoved, Root,
            "it was moved, renamed or replaced while the app was running: the folder at its path is not the one this run locked");
        if (Interlocked.CompareExchange(ref _problem, moved, null) != null) return;
        _movedUnsaid = 1;
        _found?.Invoke();
    }

    /// <summary>Raised once, on the main thread at the end of the frame it was found in, when the folder is found moved.</summary>
    public event Action<DataFolderProblem>? Moved;

    /// <summary>Raises <see cref="Moved"/> when the folder was found moved and it was not raised yet (the host, on its main thread).</summary>
    internal void SayMoved()
    {
        if (Volatile.Read(ref _movedUnsaid) == 0 || Interlocked.Exchange(ref _movedUnsaid, 0) == 0) return;
        Moved?.Invoke(_problem!);
    }

    /// <summary>True when a write, move or deletion at path would change a data folder that must be left alone.</summary>
    internal static bool Untouchable(string path, out string reason)
    {
        reason = "";
        if (EngineHost.CurrentOrNull?.Storage is not { Problem: { } problem } folder) return false;
        if (!DataFiles.IsWithin(Path.GetFullPath(path), folder.Root)) return false;
        reason = $"the data folder {folder.Root} is not used: {problem.Reason}";
        return true;
    }

    /// <summary>Looks without writing: the folder is listed, and asked whether it may be written.</summary>
    private static DataFolderProblem? AccessProblem(string root)
    {
        try
        {
            if (DataFiles.OpenFailure.Value?.Invoke(root) is { } injected) throw injected;
            using var entries = Directory.EnumerateFileSystemEntries(root).GetEnumerator();
            entries.MoveNext();
        }
        catch (Exception ex) when (ex is UnauthorizedAccessException or IOException)
        {
            return new(DataFolderProblemKind.FolderNotReadable, root, $"it may not be read ({ex.Message})");
        }
        if (OperatingSystem.IsLinux() && access(root, W_OK | X_OK) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            var kind = errno == EROFS ? DataFolderProblemKind.FolderOnReadOnlyDisk : DataFolderProblemKind.FolderNotWritable;
            string why = errno == EROFS ? "it lies on a disk that is read-only" : "it may not be written";
            return new(kind, root, $"{why} ({Marshal.GetPInvokeErrorMessage(errno)})");
        }
        return null;
    }

    private const int W_OK = 2, X_OK = 1, EROFS = 30;

    [LibraryImport("libc.so.6", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int access(string path, int mode);

    /// <summary>
    /// $XDG_DATA_HOME/app (default ~/.local/share/app) on Linux and macOS, %APPDATA%\app on Windows: the platform's
    /// data folder of the app, or null with a line that says why there is none: a folder relative
    /// to wherever the app was started would be another library at every start. A relative XDG_DATA_HOME is
    /// ignored, as the XDG rules ask; HOME is then what the folder is found from.
    /// </summary>
    /// <param name="accountHome">The home folder of the account, asked only without HOME; null asks the system.</param>
    public static string? TryDefaultRoot(string appName, Func<string, string?> env, out string refusal, Func<string>? accountHome = null)
    {
        refusal = "";
        if (OperatingSystem.IsWindows())
            return TryRoot(Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), appName), out refusal);
        var xdg = env("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
        {
            if (File.Exists(xdg)) { refusal = $"XDG_DATA_HOME names a file, not a folder: {xdg}"; return null; }
            return Path.Combine(xdg, appName);
        }
        var home = env("HOME");
        if (string.IsNullOrEmpty(home)) home = accountHome?.Invoke() ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (!string.IsNullOrEmpty(home) && Path.IsPathRooted(home)) return Path.Combine(home, ".local", "share", appName);
        string xdgSays = string.IsNullOrEmpty(xdg) ? "XDG_DATA_HOME is not set" : $"XDG_DATA_HOME ({xdg}) is not an absolute path";
        string homeSays = string.IsNullOrEmpty(home) ? "HOME is not set" : $"HOME ({home}) is not an absolute path";
        refusal = $"no data folder: {xdgSays} and {homeSays}; set XDG_DATA_HOME or HOME to an absolute folder";
        return null;
    }

    /// <summary>A data folder given as it is, refused when it is not an absolute path.</summary>
    public static string? TryRoot(string root, out string refusal)
    {
        refusal = Path.IsPathRooted(root) ? "" : $"the data folder '{root}' is not an absolute path; set XDG_DATA_HOME or HOME to an absolute folder";
        return refusal.Length == 0 ? root : null;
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

    /// <summary>
    /// Full paths of the folders directly inside path, in ordinal order of their names; none when there is no such
    /// folder. Throws when there is one that may not be looked into (see <see cref="CanLookInto"/>). A folder whose
    /// path is longer than the system takes gives none: nothing in it could be opened by its path, so it is no
    /// refusal either (it is logged).
    /// </summary>
    public static IReadOnlyList<string> ListFolders(string path) =>
        Listable(path) ? Directory.GetDirectories(path).OrderBy(p => Path.GetFileName(p), StringComparer.Ordinal).ToArray() : Array.Empty<string>();

    /// <summary>As <see cref="ListFolders"/>, for the files.</summary>
    public static IReadOnlyList<string> ListFiles(string path) =>
        Listable(path) ? Directory.GetFiles(path).OrderBy(p => Path.GetFileName(p), StringComparer.Ordinal).ToArray() : Array.Empty<string>();

    private static bool Listable(string path)
    {
        var looked = Look(path);
        if (looked == Looked.TooLong)
            Log.Info($"The folder '{path}' is not listed: its path is longer than the system takes, so nothing in it can be opened by its path.");
        return looked == Looked.Open;
    }

    /// <summary>
    /// True when path is a folder whose entries can be both listed and opened; false when there is none there
    /// (nothing, or no folder). A folder that is there but may not be looked into (its own mode, a parent's, its
    /// owner) throws UnauthorizedAccessException, and any other failure IOException: asking whether it exists
    /// would answer no for both, and the folder would be taken for gone. A path longer than the system takes at
    /// once is followed a part at a time, so that such a folder is found as it is, never taken for one refused.
    /// </summary>
    public static bool CanLookInto(string path) => Look(path) != Looked.None;

    private enum Looked { None, Open, TooLong }

    private static Looked Look(string path)
    {
        if (!OperatingSystem.IsLinux()) return Directory.Exists(path) ? Looked.Open : Looked.None;
        bool tooLong = false;
        int at = open(path, O_PATH | O_DIRECTORY | O_CLOEXEC);
        if (at < 0 && Marshal.GetLastPInvokeError() == ENAMETOOLONG)
        {
            tooLong = true;
            at = OpenByParts(path);
        }
        int fd = -1;
        // "." inside is found only by searching the folder, and opened only by reading it: one call asks both.
        if (at >= 0)
        {
            fd = openat(at, ".", O_RDONLY | O_DIRECTORY | O_CLOEXEC);
            close(at);   // sets no error of its own
        }
        if (fd >= 0) { close(fd); return tooLong ? Looked.TooLong : Looked.Open; }
        int errno = Marshal.GetLastPInvokeError();
        // Taken a part at a time, a name too long is one longer than any entry of a folder can be: nothing is there.
        if (errno is ENOENT or ENOTDIR or ELOOP or ENAMETOOLONG) return Looked.None;
        if (errno is EACCES or EPERM) throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.");
        throw new IOException($"{Marshal.GetPInvokeErrorMessage(errno)} : '{path}'", errno);
    }

    /// <summary>
    /// The folder at path opened for looking up names only, each part from the folder before it, as the system
    /// follows a path; below 0 with the system's error set when a part cannot be.
    /// </summary>
    private static int OpenByParts(string path)
    {
        int fd = Path.IsPathRooted(path) ? open("/", O_PATH | O_DIRECTORY | O_CLOEXEC) : openat(AT_FDCWD, ".", O_PATH | O_DIRECTORY | O_CLOEXEC);
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (fd < 0) break;
            int next = openat(fd, part, O_PATH | O_DIRECTORY | O_CLOEXEC);
            close(fd);
            fd = next;
        }
        return fd;
    }

    // O_PATH has one value on the processors the app runs on (unlike O_DIRECTORY, see OpenFlags).
    private const int O_RDONLY = 0, O_CLOEXEC = 0x80000, O_PATH = 0x200000, AT_FDCWD = -100;
    private static readonly int O_DIRECTORY = OpenFlags.O_DIRECTORY;
    private const int EPERM = 1, ENOENT = 2, EACCES = 13, ENOTDIR = 20, ENAMETOOLONG = 36, ELOOP = 40;

    [LibraryImport("libc.so.6", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc.so.6", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int openat(int dirfd, string path, int flags);

    [LibraryImport("libc.so.6")]
    private static partial int close(int fd);
}

public static class Storage
{
    public static string DataRoot => EngineHost.Current.Storage.Root;
    /// <summary>Why the data folder is left untouched in this run; null when it is used as usual.</summary>
    public static DataFolderProblem? Problem => EngineHost.Current.Storage.Problem;
    public static string Resolve(string relative) => EngineHost.Current.Storage.Resolve(relative);
    public static IReadOnlyList<string> ListFolders(string path) => DataFolder.ListFolders(path);
    public static IReadOnlyList<string> ListFiles(string path) => DataFolder.ListFiles(path);
    public static bool CanLookInto(string path) => DataFolder.CanLookInto(path);
}
