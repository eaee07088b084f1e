using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Quorlind.Engine;

public enum DataFileStatus { Read, Missing, Refused }

/// <summary>
/// The one way the data folder's files are read. Anything may stand where a file is expected (a named pipe,
/// a device, a folder, a link to elsewhere, a file of gigabytes), so a file is opened only when it is a regular
/// file whose real path, every link resolved, lies inside the given folder, without ever blocking, and is read
/// only up to a cap that fits its format. Nothing here throws: a file that cannot be had is refused with a reason.
/// </summary>
public static partial class DataFiles
{
    /// <summary>Preferences, credentials and settings hold a few kilobytes; no real one comes near this.</summary>
    public const int StoreLimit = 1 << 20;

    /// <summary>
    /// Preferences are written only within <see cref="StoreLimit"/>, but read up to this: a file an older version let
    /// grow past it still reads, and shrinks at its next save.
    /// </summary>
    public const int PreferencesReadLimit = 8 << 20;

    // A chain of links longer than this is a loop (as the system's own limit).
    private const int MaximumLinkHops = 40;

    private const int ENOENT = 2, ENOTDIR = 20;

    /// <summary>
    /// Reads the whole file at path. root is the folder the file must stay inside; with allowLinks false any
    /// link on the way from root to the file is refused, even one that stays inside.
    /// </summary>
    public static DataFileStatus TryRead(string path, string root, int maxBytes, out byte[] bytes, out string reason,
        bool allowLinks = true) =>
        TryRead(path, root, maxBytes, out bytes, out reason, out _, allowLinks);

    /// <summary>As above; denied tells a refusal by the system's permissions from one of what stands there.</summary>
    internal static DataFileStatus TryRead(string path, string root, int maxBytes, out byte[] bytes, out string reason,
        out bool denied, bool allowLinks = true)
    {
        bytes = Array.Empty<byte>();
        denied = false;
        try
        {
            string full = Path.GetFullPath(path);
            string? real = RealPath(full), realRoot = RealPath(root);
            if (real == null || realRoot == null) { reason = "its path holds a loop of links"; return DataFileStatus.Refused; }
            if (!IsWithin(real, realRoot)) { reason = $"it is a link that leads outside its folder, to '{real}'"; return DataFileStatus.Refused; }
            if (!allowLinks && !SamePath(real, Path.Join(realRoot, Path.GetRelativePath(Path.GetFullPath(root), full))))
            { reason = "it is a link, which is never followed here"; return DataFileStatus.Refused; }
            if (OperatingSystem.IsLinux())
            {
                // Told by the system's answer: a file in a folder that may not be searched is there, only not to be looked at.
                if (!Linux.Stat(real, out int mode, out _, out int lookError))
                {
                    if (lookError is not (ENOENT or ENOTDIR)) throw Linux.Failure(lookError);
                    reason = "there is no such file";
                    return DataFileStatus.Missing;
                }
                if ((mode & 0xF000) == 0x4000) { reason = "it is a folder, not a file"; return DataFileStatus.Refused; }
            }
            else
            {
                if (Directory.Exists(real)) { reason = "it is a folder, not a file"; return DataFileStatus.Refused; }
                if (!File.Exists(real)) { reason = "there is no such file"; return DataFileStatus.Missing; }
            }
            if (OpenFailure.Value?.Invoke(full) is { } injected) throw injected;
            return OperatingSystem.IsLinux()
                ? ReadLinux(real, maxBytes, out bytes, out reason)
                : ReadManaged(real, maxBytes, out bytes, out reason);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            bytes = Array.Empty<byte>();
            denied = ex is UnauthorizedAccessException;
            reason = ex is UnauthorizedAccessException ? $"it may not be read ({ex.Message})" : $"it could not be read ({ex.Message})";
            return DataFileStatus.Refused;
        }
    }

    /// <summary>Stands in for the system's refusal to open a file (tests: an unreadable file when running as root).</summary>
    internal static readonly AsyncLocal<Func<string, Exception?>?> OpenFailure = new();

    /// <summary>
    /// The path with every link resolved, as the system would follow it; a part that does not exist yet is kept
    /// as written. Null for a loop of links.
    /// </summary>
    public static string? RealPath(string path)
    {
        string full = Path.GetFullPath(path);
        string root = Path.GetPathRoot(full)!;
        var pending = new Stack<string>(Split(full[root.Length..]).Reverse());
        string current = root;
        int hops = 0;
        while (pending.Count > 0)
        {
            string part = pending.Pop();
            if (part == ".") continue;
            if (part == "..") { current = Path.GetDirectoryName(current) ?? current; continue; }
            string next = Path.Join(current, part);
            string? target = LinkTargetOf(next);
            if (target == null) { current = next; continue; }
            if (++hops > MaximumLinkHops) return null;
            if (Path.IsPathRooted(target)) current = Path.GetPathRoot(target)!;
            foreach (var p in Split(Path.IsPathRooted(target) ? target[Path.GetPathRoot(target)!.Length..] : target).Reverse())
                pending.Push(p);
        }
        return current;
    }

    /// <summary>True when path is folder itself or lies anywhere under it (both as given: resolve them first).</summary>
    public static bool IsWithin(string path, string folder)
    {
        var comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        string f = Path.TrimEndingDirectorySeparator(folder);
        if (string.Equals(path, f, comparison)) return true;
        return path.StartsWith(f + Path.DirectorySeparatorChar, comparison);
    }

    private static string[] Split(string path) =>
        path.Split(new[] { Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar }, StringSplitOptions.RemoveEmptyEntries);

    private static string? LinkTargetOf(string path)
    {
        try { return new FileInfo(path).LinkTarget; }
        // Not a folder on the way, gone, or not to be searched: the path goes on as written, and opening it says why.
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
    }

    private static bool SamePath(string a, string b) =>
        string.Equals(a, b, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);

    private static string TooLarge(long length, int maxBytes) => $"it holds {length} bytes, more than the {maxBytes} it can have";

    /// <summary>Opened without blocking (a pipe would wait for a writer for ever), then checked on the open file.</summary>
    private static DataFileStatus ReadLinux(string real, int maxBytes, out byte[] bytes, out string reason)
    {
        bytes = Array.Empty<byte>();
        // Looked at first, so a device is never even opened.
        if (!Linux.Stat(real, out int mode, out long length, out int error))
            throw Linux.Failure(error);
        if (Linux.KindOf(mode) is { } kind) { reason = $"it is {kind}, not a regular file"; return DataFileStatus.Refused; }
        if (length > maxBytes) { reason = TooLarge(length, maxBytes); return DataFileStatus.Refused; }

        int fd = Linux.open(real, Linux.O_RDONLY | Linux.O_NONBLOCK | Linux.O_NOCTTY | Linux.O_CLOEXEC);
        if (fd < 0) throw Linux.Failure(Marshal.GetLastPInvokeError());
        using var handle = new SafeFileHandle((IntPtr)fd, ownsHandle: true);
        // What was opened may have been swapped in after the look above.
        if (!Linux.Stat(fd, out mode, out length, out int fdError)) throw Linux.Failure(fdError);
        if (Linux.KindOf(mode) is { } openedKind) { reason = $"it is {openedKind}, not a regular file"; return DataFileStatus.Refused; }
        return ReadCapped(handle, maxBytes, out bytes, out reason);
    }

    private static DataFileStatus ReadManaged(string real, int maxBytes, out byte[] bytes, out string reason)
    {
        bytes = Array.Empty<byte>();
        if ((File.GetAttributes(real) & FileAttributes.Device) != 0) { reason = "it is a device, not a regular file"; return DataFileStatus.Refused; }
        using var handle = File.OpenHandle(real, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using (var probe = new FileStream(handle, FileAccess.Read, 1))
            if (!probe.CanSeek) { reason = "it is not a regular file"; return DataFileStatus.Refused; }
        return ReadCapped(handle, maxBytes, out bytes, out reason);
    }

    /// <summary>Reads at most one byte past the cap, whatever the file claims its length is.</summary>
    private static DataFileStatus ReadCapped(SafeFileHandle handle, int maxBytes, out byte[] bytes, out string reason)
    {
        var buffer = new byte[Math.Min((long)maxBytes + 1, Math.Max(RandomAccess.GetLength(handle) + 1, 4096))];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (total > maxBytes) break;
                Array.Resize(ref buffer, (int)Math.Min((long)maxBytes + 1, 2L * buffer.Length));
            }
            int n = RandomAccess.Read(handle, buffer.AsSpan(total), total);
            if (n == 0) break;
            total += n;
        }
        if (total > maxBytes)
        {
            bytes = Array.Empty<byte>();
            reason = $"it holds more than the {maxBytes} bytes it can have";
            return DataFileStatus.Refused;
        }
        bytes = total == buffer.Length ? buffer : buffer[..total];
        reason = "";
        return DataFileStatus.Read;
    }

    /// <summary>The few calls of the C library that .NET does not offer: a non-blocking open and the file's type.</summary>
    private static unsafe partial class Linux
    {
        private const string Lib = "libc.so.6";
        public const int O_RDONLY = 0, O_NOCTTY = 0x100, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
        private const int AT_FDCWD = -100, AT_SYMLINK_NOFOLLOW = 0x100, AT_EMPTY_PATH = 0x1000;
        private const uint STATX_TYPE = 0x1, STATX_SIZE = 0x200;
        // struct statx has one layout on every Linux architecture: stx_mode at 28, stx_size at 40, 256 bytes in all.
        private const int StatxSize = 256, ModeOffset = 28, SizeOffset = 40;

        [LibraryImport(Lib, SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        public static partial int open(string path, int flags);

        [LibraryImport(Lib, SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        private static partial int statx(int dirfd, string path, int flags, uint mask, byte* buffer);

        public static bool Stat(string path, out int mode, out long size, out int error) =>
            Stat(AT_FDCWD, path, AT_SYMLINK_NOFOLLOW, out mode, out size, out error);

        public static bool Stat(int fd, out int mode, out long size, out int error) =>
            Stat(fd, "", AT_EMPTY_PATH, out mode, out size, out error);

        private static bool Stat(int dirfd, string path, int flags, out int mode, out long size, out int error)
        {
            byte* buffer = stackalloc byte[StatxSize];
            new Span<byte>(buffer, StatxSize).Clear();
            int result = statx(dirfd, path, flags, STATX_TYPE | STATX_SIZE, buffer);
            error = result == 0 ? 0 : Marshal.GetLastPInvokeError();
            mode = *(ushort*)(buffer + ModeOffset);
            size = *(long*)(buffer + SizeOffset);
            return result == 0;
        }

        /// <summary>What a file that is not regular is, for the log; null for a regular file.</summary>
        public static string? KindOf(int mode) => (mode & 0xF000) switch
        {
            0x8000 => null,
            0x1000 => "a named pipe",
            0x2000 => "a character device",
            0x6000 => "a block device",
            0xC000 => "a socket",
            0x4000 => "a folder",
            0xA000 => "a link",
            _ => "a special file",
        };

        public static Exception Failure(int errno)
        {
            string message = Marshal.GetPInvokeErrorMessage(errno);
            return errno is 1 or 13 ? new UnauthorizedAccessException(message) : new IOException(message);
        }
    }
}
