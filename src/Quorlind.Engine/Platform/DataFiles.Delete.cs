using System.Runtime.InteropServices;

namespace Quorlind.Engine;

public static partial class DataFiles
{
    /// <summary>
    /// Deletes the folder at path with everything under it, at any depth and with any names the disk holds; a link
    /// is deleted itself, never what it leads to (path itself too, when it is one). The deletion stays on the file
    /// system of the folder that holds path, as "rm --one-file-system" does: a folder another file system (or
    /// another folder, bound there) is mounted on stays with all it holds, path itself too. What cannot be deleted
    /// is left, the rest goes, and false is returned with the first thing that stayed and why. Nothing here throws.
    /// </summary>
    public static bool DeleteFolder(string path, out string failure)
    {
        failure = "";
        try
        {
            string full = Path.GetFullPath(path);
            if (DataFolder.Untouchable(full, out var untouchable)) { failure = untouchable; return false; }
            if (!OperatingSystem.IsLinux())
            {
                Directory.Delete(full, recursive: true);
                return true;
            }
            return Tree.Delete(Path.TrimEndingDirectorySeparator(full), out failure);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            failure = ex.Message;
            return false;
        }
    }

    /// <summary>
    /// Walks a folder by the descriptors of its folders, each entry named relative to its parent's: a path that
    /// grows past the system's limit is never built, and a name is passed on as the bytes the disk holds.
    /// </summary>
    private static unsafe partial class Tree
    {
        private const string Lib = "libc.so.6";
        private const int O_RDONLY = 0, O_CLOEXEC = 0x80000;
        private static readonly int O_NOFOLLOW = OpenFlags.O_NOFOLLOW, O_DIRECTORY = OpenFlags.O_DIRECTORY;
        private const int AT_FDCWD = -100, AT_REMOVEDIR = 0x200, AT_EMPTY_PATH = 0x1000;
        private const int ENOENT = 2, EPERM = 1, EISDIR = 21, ENOTDIR = 20, ELOOP = 40, ENOSYS = 38;
        private const uint STATX_MNT_ID = 0x1000;
        // struct statx has one layout on every Linux architecture: stx_mask at 0, stx_dev_major and stx_dev_minor
        // at 136 and 140, stx_mnt_id at 144; 256 bytes in all.
        private const int StatxSize = 256, DeviceAt = 136, MountAt = 144;
        // glibc's dirent on 64-bit Linux: inode (8), offset (8), record length (2), type (1), then the name.
        private const int NameAt = 19;

        [LibraryImport(Lib, SetLastError = true)]
        private static partial int openat(int dirfd, byte* path, int flags);

        [LibraryImport(Lib, SetLastError = true)]
        private static partial int unlinkat(int dirfd, byte* path, int flags);

        [LibraryImport(Lib, SetLastError = true)]
        private static partial int close(int fd);

        [LibraryImport(Lib, SetLastError = true)]
        private static partial int dup(int fd);

        [LibraryImport(Lib, SetLastError = true)]
        private static partial nint fdopendir(int fd);

        [LibraryImport(Lib, SetLastError = true)]
        private static partial nint readdir(nint dir);

        [LibraryImport(Lib)]
        private static partial int closedir(nint dir);

        [LibraryImport(Lib, SetLastError = true)]
        private static partial int statx(int dirfd, byte* path, int flags, uint mask, byte* buffer);

        private static readonly byte[] Itself = [0];

        /// <summary>
        /// The mount the folder at path (relative to dirfd; "" with AT_EMPTY_PATH for dirfd itself) lies on: its
        /// device, and the mount's own id where the system gives one, since a folder bound there from the same disk
        /// has that disk's device.
        /// </summary>
        private static bool MountOf(int dirfd, byte[] path, int flags, out (uint Major, uint Minor, ulong Id) mount, out int error)
        {
            mount = default;
            byte* buffer = stackalloc byte[StatxSize];
            new Span<byte>(buffer, StatxSize).Clear();
            int r;
            try
            {
                fixed (byte* p = path) r = statx(dirfd, p, flags, STATX_MNT_ID, buffer);
            }
            catch (EntryPointNotFoundException) { error = ENOSYS; return false; }
            if (r != 0) { error = Marshal.GetLastPInvokeError(); return false; }
            error = 0;
            ulong id = (*(uint*)buffer & STATX_MNT_ID) != 0 ? *(ulong*)(buffer + MountAt) : 0;
            mount = (*(uint*)(buffer + DeviceAt), *(uint*)(buffer + DeviceAt + 4), id);
            return true;
        }

        private const string Mounted = "another file system is mounted there, so it stays with all it holds";

        private sealed class Level(int fd, byte[] name, List<byte[]> entries)
        {
            public readonly int Fd = fd;
            public readonly byte[] Name = name;
            public readonly List<byte[]> Entries = entries;
            public int Next;
        }

        private static byte[] Bytes(string text) => [.. System.Text.Encoding.UTF8.GetBytes(text), 0];

        private static string Shown(byte[] name) => System.Text.Encoding.UTF8.GetString(name, 0, name.Length - 1);

        private static string Error(int errno) => Marshal.GetPInvokeErrorMessage(errno);

        public static bool Delete(string full, out string failure)
        {
            failure = "";
            byte[] top = Bytes(full);
            int fd;
            fixed (byte* p = top) fd = openat(AT_FDCWD, p, O_RDONLY | O_DIRECTORY | O_NOFOLLOW | O_CLOEXEC);
            if (fd < 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                if (errno == ENOENT) { failure = $"'{full}' does not exist"; return false; }
                // A link in its place goes itself.
                if (errno is ELOOP or ENOTDIR && new FileInfo(full).LinkTarget != null)
                {
                    int r;
                    fixed (byte* p = top) r = unlinkat(AT_FDCWD, p, 0);
                    if (r == 0) return true;
                    errno = Marshal.GetLastPInvokeError();
                }
                failure = $"'{full}' could not be opened: {Error(errno)}";
                return false;
            }
            // The file system the deletion keeps to: that of the folder holding path.
            string holder = Path.GetDirectoryName(full) ?? full;
            if (!MountOf(AT_FDCWD, Bytes(holder), 0, out var home, out int mountError) || !MountOf(fd, Itself, AT_EMPTY_PATH, out var own, out mountError))
            {
                close(fd);
                failure = $"'{full}' could not be looked at: {Error(mountError)}";
                return false;
            }
            if (own != home)
            {
                close(fd);
                failure = $"'{full}': {Mounted}";
                return false;
            }
            var levels = new Stack<Level>();
            if (!TryEntries(fd, out var entries, out int listError))
            {
                close(fd);
                failure = $"'{full}' could not be listed: {Error(listError)}";
                return false;
            }
            levels.Push(new Level(fd, top, entries));
            string? first = null;
            void Stayed(string what) => first ??= what;
            while (levels.Count > 0)
            {
                var level = levels.Peek();
                if (level.Next < level.Entries.Count)
                {
                    byte[] name = level.Entries[level.Next++];
                    int r;
                    fixed (byte* p = name) r = unlinkat(level.Fd, p, 0);
                    if (r == 0) continue;
                    int errno = Marshal.GetLastPInvokeError();
                    if (errno == ENOENT) continue;   // gone meanwhile
                    // Linux answers EISDIR for a folder; other systems EPERM.
                    if (errno is not (EISDIR or EPERM)) { Stayed($"'{Shown(name)}' ({levels.Count} folder(s) down): {Error(errno)}"); continue; }
                    int child;
                    fixed (byte* p = name) child = openat(level.Fd, p, O_RDONLY | O_DIRECTORY | O_NOFOLLOW | O_CLOEXEC);
                    if (child < 0)
                    {
                        // No folder after all (a file the system would not unlink): its own refusal is the reason.
                        int openError = Marshal.GetLastPInvokeError();
                        Stayed($"'{Shown(name)}' ({levels.Count} folder(s) down): {Error(openError is ENOTDIR or ELOOP ? errno : openError)}");
                        continue;
                    }
                    // Never into another file system: the folder it is mounted on stays, and so every folder above it.
                    if (!MountOf(child, Itself, AT_EMPTY_PATH, out var its, out mountError) || its != home)
                    {
                        close(child);
                        Stayed($"'{Shown(name)}' ({levels.Count} folder(s) down): {(mountError != 0 ? Error(mountError) : Mounted)}");
                        continue;
                    }
                    if (!TryEntries(child, out var inside, out listError))
                    {
                        close(child);
                        Stayed($"'{Shown(name)}' ({levels.Count} folder(s) down) could not be listed: {Error(listError)}");
                        continue;
                    }
                    levels.Push(new Level(child, name, inside));
                    continue;
                }
                levels.Pop();
                close(level.Fd);
                int done;
                if (levels.Count == 0)
                {
                    fixed (byte* p = level.Name) done = unlinkat(AT_FDCWD, p, AT_REMOVEDIR);
                }
                else
                {
                    fixed (byte* p = level.Name) done = unlinkat(levels.Peek().Fd, p, AT_REMOVEDIR);
                }
                if (done != 0 && Marshal.GetLastPInvokeError() is var kept && kept != ENOENT)
                    Stayed($"'{Shown(level.Name)}' ({levels.Count} folder(s) down): {Error(kept)}");
            }
            if (first == null) return true;
            failure = first;
            return false;
        }

        /// <summary>The names of the folder's entries, as the bytes the disk holds, each ended by a zero.</summary>
        private static bool TryEntries(int fd, out List<byte[]> names, out int error)
        {
            names = new List<byte[]>();
            error = 0;
            // The listing takes a descriptor of its own, so the walk's one stays open for the deletions.
            int own = dup(fd);
            if (own < 0) { error = Marshal.GetLastPInvokeError(); return false; }
            nint dir = fdopendir(own);
            if (dir == 0) { error = Marshal.GetLastPInvokeError(); close(own); return false; }
            try
            {
                Marshal.SetLastPInvokeError(0);
                for (nint entry = readdir(dir); entry != 0; entry = readdir(dir))
                {
                    byte* at = (byte*)entry + NameAt;
                    int length = 0;
                    while (length < 256 && at[length] != 0) length++;
                    if (length == 1 && at[0] == '.' || length == 2 && at[0] == '.' && at[1] == '.') continue;
                    var name = new byte[length + 1];
                    new ReadOnlySpan<byte>(at, length).CopyTo(name);
                    names.Add(name);
                }
                error = Marshal.GetLastPInvokeError();
                return error == 0;
            }
            finally { closedir(dir); }
        }
    }
}
