using System.Runtime.InteropServices;

namespace Quorlind.Server.Store;

/// <summary>Which file a path names (its device and inode), to tell when the file there is no longer the one opened.</summary>
internal static partial class FileIdentity
{
    public readonly record struct Id(uint DeviceMajor, uint DeviceMinor, ulong Inode);

    /// <summary>What reading a path's identity found.</summary>
    public enum Found
    {
        /// <summary>The path names a file, whose identity was read.</summary>
        File,
        /// <summary>Nothing is there (the path or a folder on it is gone).</summary>
        Nothing,
        /// <summary>It could not be looked at just now (no permission, an input/output error): nothing is known of it.</summary>
        Unreadable,
        /// <summary>It cannot be told here (not Linux).</summary>
        Unknown,
    }

    /// <summary>Null where it cannot be told (not Linux), the path names nothing or cannot be read.</summary>
    public static Id? Of(string path) => Read(path, out var id) == Found.File ? id : null;

    public static Found Read(string path, out Id id)
    {
        id = default;
        if (!OperatingSystem.IsLinux()) return Found.Unknown;
        // statx's layout is the same on every processor: the inode at byte 32, the device's numbers at 136 and 140.
        Span<byte> buffer = stackalloc byte[256];
        try
        {
            if (statx(AT_FDCWD, path, 0, STATX_INO, ref MemoryMarshal.GetReference(buffer)) != 0)
                return Marshal.GetLastPInvokeError() is ENOENT or ENOTDIR ? Found.Nothing : Found.Unreadable;
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException) { return Found.Unknown; }
        id = new Id(BitConverter.ToUInt32(buffer[136..140]), BitConverter.ToUInt32(buffer[140..144]), BitConverter.ToUInt64(buffer[32..40]));
        return Found.File;
    }

    private const int AT_FDCWD = -100, STATX_INO = 0x100, ENOENT = 2, ENOTDIR = 20;

    [LibraryImport("libc.so.6", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int statx(int dirfd, string path, int flags, int mask, ref byte buffer);
}
