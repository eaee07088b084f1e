using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Quorlind.Engine;

/// <summary>Blocked: something other than a file stands at the lock's place where no other lock can be had.</summary>
public enum DataFolderLockStatus { Taken, HeldByAnother, Unavailable, Blocked }

/// <summary>
/// One running app per data folder: a lock held open for the life of the process, on the folder itself (on Linux)
/// and on a file in it. The system drops the locks when the process ends in any way, a crash or a kill included,
/// so a stale lock never blocks the next start; the file itself is never deleted (removing it would let two runs
/// lock two files). Whatever stands at the file's place (a folder, a link, a pipe) is never followed or changed:
/// the folder's own lock then does alone, and where that cannot be had either the start is refused.
/// </summary>
public sealed partial class DataFolderLock : IDisposable
{
    public const string FileName = ".lock";

    private readonly SafeFileHandle? _folder, _file;

    private DataFolderLock(SafeFileHandle? folder, SafeFileHandle? file) { _folder = folder; _file = file; }

    /// <summary>
    /// Takes the lock of the folder at root, creating the folder and its lock file where needed. Taken returns the
    /// lock; HeldByAnother means another running process holds it; Unavailable (with the reason) means no lock
    /// can be had here, as in a folder that may not be written, where no run can write anything either.
    /// </summary>
    public static DataFolderLockStatus TryTake(string root, out DataFolderLock? taken, out string reason)
    {
        taken = null;
        reason = "";
        string path = Path.Combine(root, FileName);
        try
        {
            if (!Directory.Exists(root)) Directory.CreateDirectory(root);
            if (!OperatingSystem.IsLinux())
            {
                if (Unusual(path) is { } found) { reason = Refusal(path, found); return DataFolderLockStatus.Blocked; }
                // Elsewhere the runtime's exclusive share is the system's lock (flock on other Unix systems).
                var handle = File.OpenHandle(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                taken = new DataFolderLock(null, handle);
                return DataFolderLockStatus.Taken;
            }
            return TakeLinux(root, path, out taken, out reason);
        }
        // Only a lock another process holds is "held": a read-only or full disk is no lock at all.
        catch (IOException ex) when (!OperatingSystem.IsLinux() && (OperatingSystem.IsWindows()
                                         ? ex.HResult is unchecked((int)0x80070020) or unchecked((int)0x80070021)
                                         : ex.HResult is Native.EWOULDBLOCK or Native.EWOULDBLOCK_BSD))
        {
            return DataFolderLockStatus.HeldByAnother;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            reason = ex.Message;
            return DataFolderLockStatus.Unavailable;
        }
    }

    private static DataFolderLockStatus TakeLinux(string root, string path, out DataFolderLock? taken, out string reason)
    {
        taken = null;
        // The folder's own lock first: every run takes it, whatever stands at the file's place.
        var folder = Lock(Native.open(root, Native.O_RDONLY | Native.O_DIRECTORY | Native.O_CLOEXEC, 0), out var folderStatus, out reason);
        if (folderStatus == DataFolderLockStatus.HeldByAnother) return folderStatus;
        string? found = Unusual(path);
        if (found != null)
        {
            if (folder != null)
            {
                taken = new DataFolderLock(folder, null);
                return DataFolderLockStatus.Taken;
            }
            reason = Refusal(path, found);
            return DataFolderLockStatus.Blocked;
        }
        // O_NONBLOCK: a pipe put there meanwhile never holds the start waiting for a writer.
        int fd = Native.open(path, Native.O_RDWR | Native.O_CREAT | Native.O_CLOEXEC | Native.O_NOFOLLOW | Native.O_NONBLOCK, 0b110_000_000);
        // A folder that may not be written still takes a lock on a lock file already there.
        if (fd < 0 && File.Exists(path)) fd = Native.open(path, Native.O_RDONLY | Native.O_CLOEXEC | Native.O_NOFOLLOW | Native.O_NONBLOCK, 0);
        var file = Lock(fd, out var fileStatus, out var fileReason);
        if (fileStatus == DataFolderLockStatus.HeldByAnother)
        {
            folder?.Dispose();
            return fileStatus;
        }
        if (folder == null && file == null)
        {
            reason = fileReason;
            return DataFolderLockStatus.Unavailable;
        }
        reason = "";
        taken = new DataFolderLock(folder, file);
        return DataFolderLockStatus.Taken;
    }

    /// <summary>An exclusive lock on an open descriptor (−1: the open failed), or null with why.</summary>
    private static SafeFileHandle? Lock(int fd, out DataFolderLockStatus status, out string reason)
    {
        reason = "";
        if (fd < 0)
        {
            reason = Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError());
            status = DataFolderLockStatus.Unavailable;
            return null;
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        if (Native.flock(fd, Native.LOCK_EX | Native.LOCK_NB) == 0)
        {
            status = DataFolderLockStatus.Taken;
            return handle;
        }
        int error = Marshal.GetLastPInvokeError();
        handle.Dispose();
        status = error == Native.EWOULDBLOCK ? DataFolderLockStatus.HeldByAnother : DataFolderLockStatus.Unavailable;
        reason = Marshal.GetPInvokeErrorMessage(error);
        return null;
    }

    /// <summary>What stands at the lock file's place when it is neither nothing nor a plain file; the link itself is looked at, never its target.</summary>
    internal static string? Unusual(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget is { } target)
        {
            bool leads;
            try
            {
                string? end = info.ResolveLinkTarget(returnFinalTarget: true)?.FullName;
                leads = end != null && (File.Exists(end) || Directory.Exists(end));
            }
            catch (IOException) { return $"a symbolic link in a loop (to {target})"; }
            return leads ? $"a symbolic link (to {target})" : $"a symbolic link to nothing (to {target})";
        }
        if (Directory.Exists(path)) return "a folder";
        if (!info.Exists) return null;
        return Native.KindOf(path) switch
        {
            Native.S_IFREG or null => null,
            Native.S_IFIFO => "a named pipe",
            Native.S_IFSOCK => "a socket",
            Native.S_IFCHR or Native.S_IFBLK => "a device",
            _ => "something other than a file",
        };
    }

    private static string Refusal(string path, string found) =>
        $"{path} is {found}, where the lock file of the data folder belongs; it was left as it is. Remove it and start again";

    /// <summary>
    /// True while the folder at root is still the one this lock holds. Moved, renamed or replaced under the running
    /// app, the folder at root may be another run's, which locked it as its own: nothing of this run goes there then.
    /// The folder held is told by its device and inode (its lock file's where the folder itself could not be
    /// opened), and stays open, so no folder made since can take its identity.
    /// </summary>
    public bool StillAt(string root) =>
        _folder != null ? DataFiles.LeadsTo(root, _folder)
        : _file == null || DataFiles.LeadsTo(Path.Combine(root, FileName), _file);

    /// <summary>Lets the next run take the folder (the end of the process does the same).</summary>
    public void Dispose()
    {
        _file?.Dispose();
        _folder?.Dispose();
    }

    private static partial class Native
    {
        private const string Lib = "libc.so.6";
        public const int O_RDONLY = 0, O_RDWR = 2, O_CREAT = 0x40, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
        public static readonly int O_NOFOLLOW = OpenFlags.O_NOFOLLOW, O_DIRECTORY = OpenFlags.O_DIRECTORY;
        public const int S_IFMT = 0xF000, S_IFIFO = 0x1000, S_IFCHR = 0x2000, S_IFDIR = 0x4000, S_IFBLK = 0x6000, S_IFREG = 0x8000, S_IFSOCK = 0xC000;
        private const int AT_FDCWD = -100, AT_SYMLINK_NOFOLLOW = 0x100, STATX_TYPE = 1;

        /// <summary>The file type of what stands at the path (not following a link); null where it cannot be told.</summary>
        public static int? KindOf(string path)
        {
            if (!OperatingSystem.IsLinux()) return null;
            // statx's layout is the same on every processor: the mode is the 16 bits at byte 28.
            Span<byte> buffer = stackalloc byte[256];
            try
            {
                if (statx(AT_FDCWD, path, AT_SYMLINK_NOFOLLOW, STATX_TYPE, ref MemoryMarshal.GetReference(buffer)) != 0) return null;
            }
            catch (EntryPointNotFoundException) { return null; }
            return BitConverter.ToUInt16(buffer[28..30]) & S_IFMT;
        }

        [LibraryImport(Lib, SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        private static partial int statx(int dirfd, string path, int flags, int mask, ref byte buffer);
        public const int LOCK_EX = 2, LOCK_NB = 4, EWOULDBLOCK = 11, EWOULDBLOCK_BSD = 35;

        [LibraryImport(Lib, SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        public static partial int open(string path, int flags, int mode);

        [LibraryImport(Lib, SetLastError = true)]
        public static partial int flock(int fd, int operation);
    }
}
