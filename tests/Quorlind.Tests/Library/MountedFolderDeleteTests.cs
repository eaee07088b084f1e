using System.Runtime.Versioning;
using Quorlind.Engine;
using Quorlind.Tests.Shell;
using NS = Quorlind.Definitions.NotificationStatus;
using AST = Quorlind.Definitions.AllStringTypes;
using static Quorlind.Tests.Library.LibraryRun;

namespace Quorlind.Tests.Library;

/// <summary>
/// A library folder with another file system mounted in it or on it (a disk of the test's own), deleted from My
/// Melodies and by the application's reset: what the mount holds stays, and the student is told that not all went.
/// </summary>
[UnsupportedOSPlatform("windows")]
public sealed class MountedFolderDeleteTests
{
    /// <summary>Every entry under the folder, with the bytes of each file.</summary>
    private static List<string> Held(string folder) =>
        Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            .Select(p => File.Exists(p) ? $"{p} {Convert.ToHexString(File.ReadAllBytes(p))}" : p).ToList();

    /// <summary>Melodies and a file of another kind on the disk, as a folder shared by a classmate holds them.</summary>
    private static void Fill(string disk)
    {
        foreach (var name in new[] { "Shared1", "Shared2" })
            File.WriteAllBytes(Path.Combine(disk, name + MelodyIO.MelodyFileExtension), MelodyIO.MelodyToBytes(MelodyBrowserTests.TestMelody(name), name, DateTime.UtcNow, DateTime.UtcNow));
        File.WriteAllText(Path.Combine(disk, "notes.txt"), "kept");
    }

    /// <param name="at">Where in the folder Mine the disk is mounted: "" on Mine itself.</param>
    [SmallDiskTheory]
    [InlineData("")]
    [InlineData("Shared")]
    public void A_folder_with_a_disk_mounted_in_it_is_deleted_but_for_the_disk_and_the_delete_says_it_could_not_be(string at)
    {
        using var run = new LibraryRun(builtIns: false);
        Assert.True(MelodyIO.CreateNewDirectoryForMelodies("Mine"));
        Assert.True(MelodyIO.SaveMelody("Mine", "Song", MelodyBrowserTests.TestMelody("Song"), true));
        Assert.True(MelodyIO.CreateNewDirectoryForMelodies("Other"));
        string mine = run.MelodyFolderPath("Mine"), point = Path.Combine(mine, at);
        // Unmounted before the run's folder is removed, which would take what the disk holds.
        using var disk = new SmallDisk(256, at: point);
        Fill(point);
        var held = Held(point);
        var browser = run.Open();
        Assert.Equal("Mine", browser.leftPanelSelectedString);

        run.Tap("DeleteFolderButton");
        Assert.StartsWith(Text(AST.NumberOfMelodiesInTheFolderYouWantToDelete), run.MessageText);
        run.Answer(NS.Ok);
        Assert.Equal(Text(AST.AllMelodiesInTheFolderWillBeDeleted), run.MessageText);
        run.Answer(NS.Yes);

        Assert.Equal(Text(AST.FolderCouldNotBeDeleted), run.MessageText);
        Assert.Equal(held, Held(point));
        Assert.Contains(run.App.Log.Errors, e => e.Contains("'Mine' could not be deleted whole", StringComparison.Ordinal)
                                                 && e.Contains("another file system is mounted there", StringComparison.Ordinal));
        // What was Mine's own went; the list shows what is left.
        Assert.Equal(at.Length == 0, File.Exists(Path.Combine(mine, "Shared1.bytes")));
        Assert.False(File.Exists(Path.Combine(mine, "Song.bytes")));
        Assert.Equal(["Mine", "Other"], run.Labels(browser.leftScrollRectButtonList));
        Assert.Equal(at.Length == 0 ? ["Shared1.bytes", "Shared2.bytes"] : Array.Empty<string>(), browser.MelodyFiles);
    }

    [SmallDiskFact]
    public void The_reset_over_a_folder_with_a_disk_mounted_in_it_keeps_the_disk_and_says_not_all_was_deleted()
    {
        using var run = AppRun.PastTheStartUp();
        Assert.True(run.Root.StartupFinished);
        run.App.Step(2);
        UserPrefsController.Options.IsDarkModeOn = true;
        Assert.True(MelodyIO.CreateNewDirectoryForMelodies("Mine"));
        Assert.True(MelodyIO.SaveMelody("Mine", "Song", MelodyBrowserTests.TestMelody("Song"), true));
        string mine = Path.Combine(MelodyIO.RootPath, "Mine"), point = Path.Combine(mine, "Shared");
        using var disk = new SmallDisk(256, at: point);
        Fill(point);
        var held = Held(point);

        run.App.FindComponent<MainMenuController>()!.resetApplication();
        run.App.Step();
        run.Panel!.yesButtonPushed();
        run.App.Step(2);

        Assert.Equal(held, Held(point));
        Assert.False(File.Exists(Path.Combine(mine, "Song.bytes")));
        Assert.False(UserPrefsController.Options.IsDarkModeOn);   // the rest of the reset ran
        var said = run.App.Engine.Scene.FindAll<NotificationPanelController>().Where(p => !p.Node.IsDestroyPending).Select(p => p.messageText!.Text);
        Assert.Contains(Text(AST.MelodiesCouldNotBeDeleted), said);
        Assert.Contains(run.App.Log.Errors, e => e.Contains("another file system is mounted there", StringComparison.Ordinal));
    }
}
