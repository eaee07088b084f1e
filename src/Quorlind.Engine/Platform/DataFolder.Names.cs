using System.Runtime.InteropServices;
using System.Text;

namespace Quorlind.Engine;

public sealed partial class DataFolder
{
    /// <summary>
    /// Gives every entry of the folder whose name is no valid UTF-8 a name that is ("_" for each byte that is
    /// not, numbered when that name is taken), so that it can be opened, renamed and deleted like any other: the
    /// runtime reads such a name with a replacement character and then finds no file by it. Subfolders too when
    /// asked. Returns the new names, each with the old one as the runtime read it; Linux only.
    /// </summary>
    public static List<(string Was, string Now)> MendNames(string folder, bool subfolders = false)
    {
        var mended = new List<(string, string)>();
        if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess || !Directory.Exists(folder) || Untouchable(folder, out _)) return mended;
        byte[] parent = Encoding.UTF8.GetBytes(Path.GetFullPath(folder).TrimEnd('/') + "/");
        foreach (var raw in RawNames(folder))
        {
            if (IsValidUtf8(raw)) continue;
            string read = Encoding.UTF8.GetString(raw);
            string wanted = read.Replace('\uFFFD', '_');
            string target = Path.Combine(folder, wanted);
            for (int i = 2; Path.Exists(target); i++)
                target = Path.Combine(folder, Path.GetFileNameWithoutExtension(wanted) + $" ({i})" + Path.GetExtension(wanted));
            if (rename([.. parent, .. raw, 0], [.. Encoding.UTF8.GetBytes(target), 0]) == 0) mended.Add((read, Path.GetFileName(target)));
        }
        if (subfolders)
            foreach (var sub in Directory.GetDirectories(folder))
                if (new DirectoryInfo(sub).LinkTarget == null) mended.AddRange(MendNames(sub, true));
        return mended;
    }

    private static bool IsValidUtf8(byte[] bytes)
    {
        try { _ = new UTF8Encoding(false, throwOnInvalidBytes: true).GetCharCount(bytes); return true; }
        catch (DecoderFallbackException) { return false; }
    }

    /// <summary>The entries' names as the system holds them, bytes unread by any decoder.</summary>
    private static List<byte[]> RawNames(string folder)
    {
        var names = new List<byte[]>();
        nint dir = opendir(folder);
        if (dir == 0) return names;
        try
        {
            // glibc's dirent on 64-bit Linux: inode (8), offset (8), record length (2), type (1), then the name.
            const int NameAt = 19;
            for (nint entry = readdir(dir); entry != 0; entry = readdir(dir))
            {
                int length = 0;
                while (length < 256 && Marshal.ReadByte(entry, NameAt + length) != 0) length++;
                var name = new byte[length];
                Marshal.Copy(entry + NameAt, name, 0, length);
                if (name is [(byte)'.'] or [(byte)'.', (byte)'.']) continue;
                names.Add(name);
            }
        }
        finally { closedir(dir); }
        return names;
    }

    [LibraryImport("libc.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint opendir(string path);

    [LibraryImport("libc.so.6")]
    private static partial nint readdir(nint dir);

    [LibraryImport("libc.so.6")]
    private static partial int closedir(nint dir);

    [LibraryImport("libc.so.6", SetLastError = true)]
    private static partial int rename(byte[] from, byte[] to);
}
