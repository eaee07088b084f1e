using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Quorlind.Engine;

public enum DataFolderLockStatus { Taken, HeldByAnother, Unavailable }

/// <summary>
/// One running app per data folder: a lock on a file in the folder, held open for the life of the process. The
/// system drops the lock when the process ends in any way, a crash or a kill included, so a stale lock never
/// blocks the next start; the file itself is never deleted (removing it would let two runs lock two files).
/// </summary>
public sealed partial class DataFolderLock : IDisposable
{
    public const string FileName = ".lock";

    private readonly SafeFileHandle _handle;

    private DataFolderLock(SafeFileHandle handle) { _handle = handle; }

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
                // Elsewhere the runtime's exclusive share is the system's lock (flock on other Unix systems).
                var handle = File.OpenHandle(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                taken = new DataFolderLock(handle);
                return DataFolderLockStatus.Taken;
            }
            return TakeLinux(path, out taken, out reason);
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

    private static DataFolderLockStatus TakeLinux(string path, out DataFolderLock? taken, out string reason)
    {
        taken = null;
        reason = "";
        int fd = Native.open(path, Native.O_RDWR | Native.O_CREAT | Native.O_CLOEXEC | Native.O_NOFOLLOW, 0b110_000_000);
        // A folder that may not be written still takes a lock on a lock file already there.
        if (fd < 0 && File.Exists(path)) fd = Native.open(path, Native.O_RDONLY | Native.O_CLOEXEC | Native.O_NOFOLLOW, 0);
        if (fd < 0)
        {
            reason = Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError());
            return DataFolderLockStatus.Unavailable;
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        if (Native.flock(fd, Native.LOCK_EX | Native.LOCK_NB) == 0)
        {
            taken = new DataFolderLock(handle);
            return DataFolderLockStatus.Taken;
        }
        int error = Marshal.GetLastPInvokeError();
        handle.Dispose();
        if (error == Native.EWOULDBLOCK) return DataFolderLockStatus.HeldByAnother;
        reason = Marshal.GetPInvokeErrorMessage(error);
        return DataFolderLockStatus.Unavailable;
    }

    /// <summary>Lets the next run take the folder (the end of the process does the same).</summary>
    public void Dispose() => _handle.Dispose();

    private static partial class Native
    {
        private const string Lib = "libc.so.6";
        public const int O_RDONLY = 0, O_RDWR = 2, O_CREAT = 0x40, O_CLOEXEC = 0x80000;
        // The one flag whose value differs between Linux's processors.
        public static readonly int O_NOFOLLOW = RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm ? 0x8000 : 0x20000;
        public const int LOCK_EX = 2, LOCK_NB = 4, EWOULDBLOCK = 11, EWOULDBLOCK_BSD = 35;

        [LibraryImport(Lib, SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        public static partial int open(string path, int flags, int mode);

        [LibraryImport(Lib, SetLastError = true)]
        public static partial int flock(int fd, int operation);
    }
}
