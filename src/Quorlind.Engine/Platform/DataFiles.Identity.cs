using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Quorlind.Engine;

public static partial class DataFiles
{
    /// <summary>
    /// True when the two paths are one entry of the file system, however each is spelled: a linked folder on the
    /// way, "." and "..", a doubled or trailing separator, another letter case where the file system ignores it.
    /// Judged by the system (device and inode) where it tells them. A link as the last part is taken as itself,
    /// as a rename over it or a deletion of it would take it. False when either is not there or cannot be looked at.
    /// </summary>
    public static bool SameFile(string a, string b)
    {
        if (OperatingSystem.IsLinux())
            return Linux.Identity(a, out var idA) && Linux.Identity(b, out var idB) && idA == idB;
        return SameFileByName(a, b);
    }

    /// <summary>
    /// Where the system gives no identity: the same entry of the same real folder. Names that differ only in case are
    /// one file when both are found, yet the folder's listing does not show both (a file system that ignores case).
    /// </summary>
    private static bool SameFileByName(string a, string b)
    {
        try
        {
            if (!EntryExists(a) || !EntryExists(b)) return false;
            string? folderA = RealPath(Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(a)))!);
            string? folderB = RealPath(Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(b)))!);
            if (folderA == null || folderB == null || !SamePath(folderA, folderB)) return false;
            string nameA = Path.GetFileName(Path.TrimEndingDirectorySeparator(a)), nameB = Path.GetFileName(Path.TrimEndingDirectorySeparator(b));
            if (SamePath(nameA, nameB)) return true;
            if (!string.Equals(nameA, nameB, StringComparison.OrdinalIgnoreCase)) return false;
            var listed = Directory.EnumerateFileSystemEntries(folderA).Select(Path.GetFileName).ToHashSet(StringComparer.Ordinal);
            return !(listed.Contains(nameA) && listed.Contains(nameB));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException) { return false; }
    }

    /// <summary>
    /// True when path, its links followed, leads to the file or folder held open: the same one, not another put at
    /// its name since. Held open, the one held keeps its identity (no new file can be given its inode). Linux only:
    /// true elsewhere, where it cannot be told.
    /// </summary>
    public static bool LeadsTo(string path, SafeFileHandle held)
    {
        if (!OperatingSystem.IsLinux()) return true;
        return Linux.Identity(held, out var idHeld) && Linux.Identity(path, out var idPath, follow: true) && idHeld == idPath;
    }

    /// <summary>True when anything stands at path: a link counts as itself, whether it leads anywhere or not.</summary>
    public static bool EntryExists(string path)
    {
        try { return Path.Exists(path) || new FileInfo(path).LinkTarget != null; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException) { return false; }
    }

    private static unsafe partial class Linux
    {
        private const uint STATX_INO = 0x100;
        // In struct statx: stx_ino at 32, stx_dev_major and stx_dev_minor at 136 and 140.
        private const int InodeOffset = 32, DeviceOffset = 136;

        /// <summary>The device and inode of the entry at path, the last part not followed when it is a link (unless asked to).</summary>
        public static bool Identity(string path, out (uint Major, uint Minor, ulong Inode) id, bool follow = false)
        {
            id = default;
            // A trailing separator would make the system follow a link at the end.
            string entry = Path.TrimEndingDirectorySeparator(path);
            return entry.Length > 0 && Identity(AT_FDCWD, entry, follow ? 0 : AT_SYMLINK_NOFOLLOW, out id);
        }

        /// <summary>The device and inode of the open file.</summary>
        public static bool Identity(SafeFileHandle handle, out (uint Major, uint Minor, ulong Inode) id)
        {
            id = default;
            bool added = false;
            try
            {
                handle.DangerousAddRef(ref added);
                return Identity((int)handle.DangerousGetHandle(), "", AT_EMPTY_PATH, out id);
            }
            catch (ObjectDisposedException) { return false; }
            finally { if (added) handle.DangerousRelease(); }
        }

        private static bool Identity(int dirfd, string path, int flags, out (uint Major, uint Minor, ulong Inode) id)
        {
            id = default;
            byte* buffer = stackalloc byte[StatxSize];
            new Span<byte>(buffer, StatxSize).Clear();
            if (statx(dirfd, path, flags, STATX_INO, buffer) != 0) return false;
            id = (*(uint*)(buffer + DeviceOffset), *(uint*)(buffer + DeviceOffset + 4), *(ulong*)(buffer + InodeOffset));
            return true;
        }
    }
}
