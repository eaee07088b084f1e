using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using System.Text;
using Quorlind.Engine;

namespace Quorlind.Engine.Tests;

/// <summary>The one deletion of a folder with all it holds: whole, never through a link, never into another file system.</summary>
[UnsupportedOSPlatform("windows")]
public sealed class FolderDeleteTests
{
    [DllImport("libc.so.6", SetLastError = true)]
    private static extern int mkdir(byte[] path, int mode);

    [DllImport("libc.so.6", SetLastError = true)]
    private static extern int mkfifo(byte[] path, int mode);

    private static byte[] Z(string path, params byte[] tail) => [.. Encoding.UTF8.GetBytes(path), .. tail, 0];

    /// <summary>What a folder may hold, each made under folder; outside is a folder with a file that must stay.</summary>
    public static TheoryData<string> Holdings => new() { "links", "loops", "odd", "nested" };

    private static void Make(string holding, string folder, string outside)
    {
        switch (holding)
        {
            case "links":
                Directory.CreateSymbolicLink(Path.Combine(folder, "there"), outside);
                File.CreateSymbolicLink(Path.Combine(folder, "file"), Path.Combine(outside, "kept.txt"));
                File.CreateSymbolicLink(Path.Combine(folder, "dangling"), Path.Combine(outside, "none"));
                break;
            case "loops":
                Directory.CreateSymbolicLink(Path.Combine(folder, "up"), "..");
                Directory.CreateSymbolicLink(Path.Combine(folder, "self"), ".");
                File.CreateSymbolicLink(Path.Combine(folder, "loop"), "loop");
                break;
            case "odd":
                Assert.Equal(0, mkdir(Z(folder + "/", 0x73, 0xFE), 0b111_000_000));   // no valid UTF-8
                File.WriteAllText(Path.Combine(folder, "plain.txt"), "x");
                Assert.Equal(0, mkfifo(Z(Path.Combine(folder, "pipe")), 0b110_100_100));
                break;
            case "nested":
                Directory.CreateDirectory(Path.Combine(folder, "a", "b", "c"));
                File.WriteAllText(Path.Combine(folder, "a", "b", "c", "deep.txt"), "x");
                Directory.CreateSymbolicLink(Path.Combine(folder, "a", "b", "out"), outside);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Holdings))]
    public void A_folder_goes_whole_and_what_its_links_lead_to_stays(string holding)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempDir();
        string outside = Path.Combine(dir.Path, "outside"), folder = Path.Combine(dir.Path, "folder");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "kept.txt"), "kept");
        Directory.CreateDirectory(folder);
        Make(holding, folder, outside);

        Assert.True(DataFiles.DeleteFolder(folder, out var failure), failure);
        Assert.False(Path.Exists(folder));
        Assert.Equal(["kept.txt"], Directory.GetFileSystemEntries(outside).Select(Path.GetFileName));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(outside, "kept.txt")));
    }

    [Fact]
    public void A_link_in_place_of_the_folder_goes_itself_and_a_folder_that_is_not_there_is_said()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempDir();
        string target = Path.Combine(dir.Path, "target"), link = Path.Combine(dir.Path, "link");
        Directory.CreateDirectory(target);
        File.WriteAllText(Path.Combine(target, "kept.txt"), "kept");
        Directory.CreateSymbolicLink(link, target);

        Assert.True(DataFiles.DeleteFolder(link, out var failure), failure);
        Assert.False(Path.Exists(link));
        Assert.True(File.Exists(Path.Combine(target, "kept.txt")));

        Assert.False(DataFiles.DeleteFolder(Path.Combine(dir.Path, "none"), out failure));
        Assert.Contains("does not exist", failure);
    }

    /// <summary>
    /// Where another file system is mounted in or on the folder: a small disk of the test's own, or a folder of the
    /// same disk bound there (one device, another mount), as a student shares a folder into the library.
    /// </summary>
    public static TheoryData<string, string> Mounts => new()
    {
        { "disk", "a/b/shared" }, { "bound", "a/b/shared" }, { "disk", "" }, { "bound", "" },
    };

    [MountTheory]
    [MemberData(nameof(Mounts))]
    public void A_folder_another_file_system_is_mounted_on_stays_with_all_it_holds_and_the_rest_goes(string kind, string at)
    {
        using var dir = new TempDir();
        string folder = Path.Combine(dir.Path, "folder"), source = Path.Combine(dir.Path, "source"), point = Path.Combine(folder, at);
        Directory.CreateDirectory(point);
        Directory.CreateDirectory(source);
        File.WriteAllText(Path.Combine(folder, "plain.txt"), "x");
        Directory.CreateDirectory(Path.Combine(folder, "other"));
        File.WriteAllText(Path.Combine(folder, "other", "deep.txt"), "x");
        // Unmounted before the folders go: a plain recursive delete would take what the mount holds.
        using var mount = kind == "disk" ? TestMount.Disk(point) : TestMount.Bind(source, point);
        Directory.CreateDirectory(Path.Combine(point, "inner"));
        foreach (var name in new[] { "one.bytes", "two.bytes", "inner/three.bytes" }) File.WriteAllText(Path.Combine(point, name), name);
        var held = Directory.GetFileSystemEntries(point, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToList();

        Assert.False(DataFiles.DeleteFolder(folder, out var failure));
        Assert.Contains("another file system is mounted there", failure);
        Assert.Equal(held, Directory.GetFileSystemEntries(point, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal));
        Assert.Equal("inner/three.bytes", File.ReadAllText(Path.Combine(point, "inner", "three.bytes")));
        // The rest went: what is left is the way down to the mount.
        var left = Directory.GetFileSystemEntries(folder, "*", SearchOption.AllDirectories).Select(p => Path.GetRelativePath(folder, p))
            .Where(p => at.Length == 0 || !p.StartsWith(at + "/", StringComparison.Ordinal)).Order(StringComparer.Ordinal);
        Assert.Equal(at.Length == 0 ? held.Select(p => Path.GetRelativePath(folder, p)).Order(StringComparer.Ordinal) : ["a", "a/b", "a/b/shared"], left);
    }
}

/// <summary>A mount of the test's own, taken away when disposed; needs the right to mount (root, or a namespace of its own).</summary>
[UnsupportedOSPlatform("windows")]
public sealed class TestMount : IDisposable
{
    private readonly string _at;

    private TestMount(string at, string arguments)
    {
        _at = at;
        if (!Run("mount", arguments)) throw new InvalidOperationException($"mount {arguments} failed");
    }

    /// <summary>A small tmpfs on the folder at.</summary>
    public static TestMount Disk(string at) => new(at, $"-t tmpfs -o size=256k tmpfs {at}");

    /// <summary>The folder source bound onto the folder at.</summary>
    public static TestMount Bind(string source, string at) => new(at, $"--bind {source} {at}");

    private static bool Run(string command, string arguments)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo(command, arguments) { RedirectStandardError = true })!;
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    // Lazily where something still holds it, so that the folders under it can go in any case.
    public void Dispose()
    {
        if (!Run("umount", _at)) Run("umount", $"-l {_at}");
    }

    /// <summary>Why nothing can be mounted here; null where it can.</summary>
    public static readonly Lazy<string?> Missing = new(() =>
    {
        if (!OperatingSystem.IsLinux()) return "Linux only.";
        using var dir = new TempDir();
        try { Disk(dir.Path).Dispose(); return null; }
        catch (InvalidOperationException) { return "This machine does not let the test mount a file system (root, or a mount namespace of its own, is needed)."; }
    });
}

public sealed class MountTheoryAttribute : TheoryAttribute
{
    public MountTheoryAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = "Linux only.";
        else if (TestMount.Missing.Value is { } why) Skip = why;
    }
}
