using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using System.Text;
using Quorlind.Engine;

namespace Quorlind.Engine.Tests;

/// <summary>The one deletion of a folder with all it holds: whole, and never through a link.</summary>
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
}
