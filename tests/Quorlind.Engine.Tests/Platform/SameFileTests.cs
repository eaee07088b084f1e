using System.Runtime.Versioning;
using Quorlind.Engine;

namespace Quorlind.Engine.Tests;

/// <summary>Whether two paths are one file, as the file system judges it.</summary>
[UnsupportedOSPlatform("windows")]
public class SameFileTests
{
    // Each path is relative to a folder holding Mine/Song.bytes, Mine/Tune.bytes, the link Alias -> Mine,
    // the link Mine/Link.bytes -> Song.bytes and the dangling link Mine/Gone.bytes.
    [Theory]
    [InlineData("Mine/Song.bytes", "Mine/Song.bytes", true)]
    [InlineData("Mine/Song.bytes", "Alias/Song.bytes", true)]
    [InlineData("Alias/Song.bytes", "Mine/Song.bytes", true)]
    [InlineData("Mine/Song.bytes", "Mine/../Mine/Song.bytes", true)]
    [InlineData("Mine/Song.bytes", "Mine/./Song.bytes", true)]
    [InlineData("Mine/Song.bytes", "Mine//Song.bytes", true)]
    [InlineData("Mine/Song.bytes", "Alias/../Mine/Song.bytes", true)]
    [InlineData("Mine/Song.bytes", "Mine/Tune.bytes", false)]
    [InlineData("Mine/Song.bytes", "Mine/song.bytes", false)]     // letter case counts where the system counts it
    [InlineData("Mine/Song.bytes", "Mine/Link.bytes", false)]     // a link is an entry of its own
    [InlineData("Mine/Link.bytes", "Alias/Link.bytes", true)]
    [InlineData("Mine/Gone.bytes", "Alias/Gone.bytes", true)]
    [InlineData("Mine/Gone.bytes", "Mine/None.bytes", false)]
    [InlineData("Mine/None.bytes", "Mine/None.bytes", false)]     // nothing there is no file
    [InlineData("Mine", "Alias", false)]
    [InlineData("Mine", "Mine/", true)]
    public void Two_paths_are_one_file_however_each_is_spelled(string a, string b, bool same)
    {
        using var dir = new TempDir();
        string mine = Path.Combine(dir.Path, "Mine");
        Directory.CreateDirectory(mine);
        File.WriteAllText(Path.Combine(mine, "Song.bytes"), "song");
        File.WriteAllText(Path.Combine(mine, "Tune.bytes"), "tune");
        Directory.CreateSymbolicLink(Path.Combine(dir.Path, "Alias"), "Mine");
        File.CreateSymbolicLink(Path.Combine(mine, "Link.bytes"), "Song.bytes");
        File.CreateSymbolicLink(Path.Combine(mine, "Gone.bytes"), "Nowhere.bytes");

        Assert.Equal(same, DataFiles.SameFile(dir.Path + "/" + a, dir.Path + "/" + b));
        Assert.Equal(same, DataFiles.SameFile(dir.Path + "/" + b, dir.Path + "/" + a));
    }
}
