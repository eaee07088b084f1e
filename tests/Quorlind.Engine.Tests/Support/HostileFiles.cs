using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using Quorlind.Engine;

namespace Quorlind.Engine.Tests;

/// <summary>
/// Puts what a damaged or hostile data folder may hold where a file is expected: a named pipe, a link to a
/// device, a link to a file outside, a folder, an unreadable file, a sparse file of a gigabyte. Tests run as
/// root, which reads any file, so "unreadable" makes the system's refusal stand in for the open.
/// </summary>
[UnsupportedOSPlatform("windows")]
public sealed class HostileFiles : IDisposable
{
    public const string Fifo = "fifo", Device = "device", Outside = "outside", Folder = "folder", Unreadable = "unreadable", Oversized = "oversized";

    public static readonly TheoryData<string> Kinds = new() { Fifo, Device, Outside, Folder, Unreadable, Oversized };

    /// <summary>What the log says when each kind is refused.</summary>
    public static string Refusal(string kind) => kind switch
    {
        Fifo => "a named pipe",
        Device => "outside its folder, to '/dev/zero'",
        Outside => "outside its folder",
        Folder => "a folder",
        Unreadable => "may not be read",
        Oversized => "bytes, more than the",
        _ => throw new ArgumentException(kind),
    };

    public const string OutsideText = "outside, never to be touched";
    public const UnixFileMode OutsideMode = (UnixFileMode)0b110_100_100;

    private readonly string _outsideFolder = Path.Combine(Path.GetTempPath(), "ql-outside-" + Guid.NewGuid().ToString("N"));
    private readonly Func<string, Exception?>? _previous = DataFiles.OpenFailure.Value;

    public HostileFiles()
    {
        Directory.CreateDirectory(_outsideFolder);
        OutsideFile = Path.Combine(_outsideFolder, "elsewhere.txt");
        File.WriteAllText(OutsideFile, OutsideText);
        File.SetUnixFileMode(OutsideFile, OutsideMode);
    }

    /// <summary>A file outside any data folder that the links of kind "outside" lead to.</summary>
    public string OutsideFile { get; }

    /// <summary>Puts the kind at path; "unreadable" writes content there and makes every open of it fail.</summary>
    public void Make(string kind, string path, string content = "{}")
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        switch (kind)
        {
            case Fifo:
                if (mkfifo(path, 0b110_100_100) != 0) throw new IOException("mkfifo failed: " + Marshal.GetLastPInvokeErrorMessage());
                break;
            case Device: File.CreateSymbolicLink(path, "/dev/zero"); break;
            case Outside: File.CreateSymbolicLink(path, OutsideFile); break;
            case Folder:
                Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, "inside.txt"), "kept");
                break;
            case Unreadable:
                File.WriteAllText(path, content);
                File.SetUnixFileMode(path, UnixFileMode.None);
                // As the system answers anyone but root: a file of mode 000 cannot be opened.
                DataFiles.OpenFailure.Value = p => File.Exists(p) && File.GetUnixFileMode(p) == UnixFileMode.None
                    ? new UnauthorizedAccessException("Permission denied") : null;
                break;
            case Oversized:
                using (var file = File.Create(path)) file.SetLength(1L << 30);
                break;
            default: throw new ArgumentException(kind);
        }
    }

    /// <summary>True when the thing made at path is still there as it was made (moved aside counts as kept).</summary>
    public static bool StillThere(string kind, string path) => kind switch
    {
        Folder => File.Exists(Path.Combine(path, "inside.txt")),
        Fifo or Device or Outside => Directory.GetFileSystemEntries(Path.GetDirectoryName(path)!, Path.GetFileName(path) + "*").Length > 0,
        _ => Directory.GetFiles(Path.GetDirectoryName(path)!, Path.GetFileName(path) + "*").Length > 0,
    };

    /// <summary>The outside file has the text and mode it was made with.</summary>
    public void AssertOutsideUntouched()
    {
        Assert.Equal(OutsideText, File.ReadAllText(OutsideFile));
        Assert.Equal(OutsideMode, File.GetUnixFileMode(OutsideFile));
        Assert.Single(Directory.GetFileSystemEntries(_outsideFolder));
    }

    public void Dispose()
    {
        DataFiles.OpenFailure.Value = _previous;
        try { Directory.Delete(_outsideFolder, true); } catch (IOException) { }
    }

    [DllImport("libc.so.6", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
}
