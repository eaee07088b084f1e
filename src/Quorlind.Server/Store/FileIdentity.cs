using System.Runtime.InteropServices;

namespace Quorlind.Server.Store;

/// <summary>Which file a path names (its device and inode), to tell when the file there is no longer the one opened.</summary>
internal static partial class FileIdentity
{
    public readonly record struct Id(uint DeviceMajor, uint DeviceMinor, ulong Inode);

    /// <summary>Null where it cannot be told (not Linux) or the path names nothing.</summary>
    public static Id? Of(string path)
    {
        if (!OperatingSystem.IsLinux()) return null;
        // statx's layout is the same on every processor: the inode at byte 32, the device's numbers at 136 and 140.
        Span<byte> buffer = stackalloc byte[256];
        try
        {
            if (statx(AT_FDCWD, path, 0, STATX_INO, ref MemoryMarshal.GetReference(buffer)) != 0) return null;
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException) { return null; }
        return new Id(BitConverter.ToUInt32(buffer[136..140]), BitConverter.ToUInt32(buffer[140..144]), BitConverter.ToUInt64(buffer[32..40]));
    }

    private const int AT_FDCWD = -100, STATX_INO = 0x100;

    [LibraryImport("libc.so.6", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int statx(int dirfd, string path, int flags, int mask, ref byte buffer);
}
