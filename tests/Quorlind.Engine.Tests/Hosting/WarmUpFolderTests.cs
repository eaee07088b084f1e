/*
 * Checks what the warm-up's sweep deletes from a temporary folder and what it leaves. The test
 * builds one folder for each case under the shared prefix, most of them named by a process id, a
 * dash and a suffix. It calls the sweep once and then looks at which folders still exist. A fresh
 * parent folder for each test instance keeps the sweep away from the machine's real temporary
 * folder, and disposing removes it with all its contents.
 */
using Quorlind.Engine.Hosting;
using Xunit;

namespace Quorlind.Engine.Tests;

/// <summary>The throwaway folders that warm-ups of ended processes left in the temporary folder.</summary>
public sealed class WarmUpFolderTests : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("warm-up-sweep-").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    /// <summary>An id no process has now.</summary>
    private static int EndedPid()
    {
        // Relies on /proc having a folder for each live process, so the answer means something on
        // Linux alone; the test leaves before calling it elsewhere.
        for (int pid = 4_000_000; ; pid--)
            if (!Directory.Exists($"/proc/{pid}")) return pid;
    }

    private string Folder(string name, params string[] files)
    {
        var dir = Directory.CreateDirectory(Path.Combine(_temp, StartupWarmUp.FolderPrefix + name)).FullName;
        foreach (var f in files) File.WriteAllText(Path.Combine(dir, f), "{}");
        return dir;
    }

    [Fact]
    public void Only_plain_folders_of_ended_processes_are_removed_and_nothing_is_followed()
    {
        if (!OperatingSystem.IsLinux()) return;
        int ended = EndedPid();
        var left = Folder($"{ended}-aB3dE9", "prefs.json", "WarmUp.bytes");
        var empty = Folder($"{ended}-Zz0000");
        var running = Folder($"{Environment.ProcessId}-Qq1111", "prefs.json");
        // Process 1 runs for as long as a Linux system is up, so this folder has a living owner.
        var init = Folder("1-Ww2222", "prefs.json");
        var unnamed = Folder("Rt5Yu7", "prefs.json");
        var withFolder = Folder($"{ended}-Xx3333", "prefs.json");
        Directory.CreateDirectory(Path.Combine(withFolder, "inner"));
        // Someone else's folder, and links to it under the name: neither it nor what the links point at is touched.
        var target = Directory.CreateDirectory(Path.Combine(_temp, "precious")).FullName;
        File.WriteAllText(Path.Combine(target, "keep.txt"), "mine");
        var dirLink = Path.Combine(_temp, StartupWarmUp.FolderPrefix + $"{ended}-Ll4444");
        Directory.CreateSymbolicLink(dirLink, target);
        // The folder itself is plain and its owner has ended; the link inside is what must keep
        // it.
        var fileLinks = Folder($"{ended}-Mm5555");
        File.CreateSymbolicLink(Path.Combine(fileLinks, "prefs.json"), Path.Combine(target, "keep.txt"));

        StartupWarmUp.SweepLeftFolders(_temp);

        Assert.False(Directory.Exists(left));
        Assert.False(Directory.Exists(empty));
        foreach (var kept in new[] { running, init, unnamed, withFolder, dirLink, fileLinks })
            Assert.True(Directory.Exists(kept), kept);
        Assert.Equal("mine", File.ReadAllText(Path.Combine(target, "keep.txt")));
    }
}
