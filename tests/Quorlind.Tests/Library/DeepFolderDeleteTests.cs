/*
 * Tests deleting, resetting over and looking into a melody folder whose nested path is too long to
 * pass to the system in one call. MakeDeep and Depth therefore go down one folder at a time
 * through libc directory descriptors. The tests build the folder, drive the library browser, the
 * start-up or the reset, and then compare the messages and the log with what is left on the disk.
 * On systems other than Linux they return at once and pass without checking anything.
 */
using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using System.Text;
using Quorlind.Engine;
using NS = Quorlind.Definitions.NotificationStatus;
using AST = Quorlind.Definitions.AllStringTypes;
using static Quorlind.Tests.Library.LibraryRun;

namespace Quorlind.Tests.Library;

/// <summary>
/// A library folder holding a folder 200 levels deep, whose path is longer than the system lets one path be:
/// deleted from My Melodies and by the application's reset, whole, or with what stayed said and shown.
/// </summary>
[UnsupportedOSPlatform("windows")]
public sealed class DeepFolderDeleteTests
{
    private const int Levels = 200;
    private const string Level = "a-folder-inside-a-folder-level";   // 30 bytes: 200 of them make 6,200

    /// <summary>
    /// Each call takes a name relative to an open directory, so no single path grows long.
    /// SetLastError keeps errno for Marshal.GetLastPInvokeError.
    /// </summary>
    [DllImport("libc.so.6", SetLastError = true)]
    private static extern int mkdirat(int dirfd, byte[] path, int mode);

    [DllImport("libc.so.6", SetLastError = true)]
    private static extern int openat(int dirfd, byte[] path, int flags);

    [DllImport("libc.so.6", SetLastError = true)]
    private static extern int close(int fd);

    /// <summary>
    /// These are Linux values. AT_FDCWD resolves a relative path from the working directory and has
    /// no effect on an absolute one.
    /// </summary>
    private const int O_RDONLY = 0, O_CREAT = 0x40, O_WRONLY = 1, AT_FDCWD = -100;
    // Its value differs between x86 and Arm.
    private static readonly int O_DIRECTORY = OpenFlags.O_DIRECTORY;

    /// <summary>
    /// C reads a path up to its zero byte, and a byte array is passed as it is, so the terminator
    /// has to be added here.
    /// </summary>
    private static byte[] Z(string name) => [.. Encoding.UTF8.GetBytes(name), 0];

    /// <summary>Makes the deep folder under folder, each level opened from the one above, with a file at the bottom.</summary>
    private static void MakeDeep(string folder)
    {
        int fd = openat(AT_FDCWD, Z(folder), O_RDONLY | O_DIRECTORY);
        Assert.True(fd >= 0, $"open {folder}: {Marshal.GetLastPInvokeError()}");
        for (int i = 0; i < Levels; i++)
        {
            // The mode is octal 755. The owner needs write and execute permission on each level to
            // create and open the next one inside it.
            Assert.Equal(0, mkdirat(fd, Z(Level), 0b111_101_101));
            // The child is opened before its parent is closed, because its name is resolved
            // through the parent's descriptor. At most two descriptors are open at once, however
            // deep the folder goes.
            int next = openat(fd, Z(Level), O_RDONLY | O_DIRECTORY);
            close(fd);
            Assert.True(next >= 0, $"open level {i}: {Marshal.GetLastPInvokeError()}");
            fd = next;
        }
        // Leaves the deepest folder non-empty, so a deletion has to remove a file down there
        // before it can remove any level.
        int file = openat(fd, Z("bottom.bytes"), O_WRONLY | O_CREAT);
        Assert.True(file >= 0);
        close(file);
        close(fd);
    }

    /// <summary>How many levels of the deep folder are there under folder (0 when none).</summary>
    private static int Depth(string folder)
    {
        // The walk ends at the first level that will not open. With two levels, two opens succeed
        // and the third gives -1, so the answer is 2. A folder that is itself missing also gives
        // 0, so tests check separately whether it exists.
        int fd = openat(AT_FDCWD, Z(folder), O_RDONLY | O_DIRECTORY), depth = 0;
        while (fd >= 0)
        {
            int next = openat(fd, Z(Level), O_RDONLY | O_DIRECTORY);
            close(fd);
            if (next >= 0) depth++;
            fd = next;
        }
        return depth;
    }

    /// <summary>Mine with two melodies and the deep folder, and another folder beside it.</summary>
    private static string StudentFolders(LibraryRun run)
    {
        Assert.True(MelodyIO.CreateNewDirectoryForMelodies("Mine"));
        Assert.True(MelodyIO.SaveMelody("Mine", "Song", MelodyBrowserTests.TestMelody("Song"), true));
        Assert.True(MelodyIO.SaveMelody("Mine", "Tune", MelodyBrowserTests.TestMelody("Tune"), true));
        Assert.True(MelodyIO.CreateNewDirectoryForMelodies("Other"));
        Assert.True(MelodyIO.SaveMelody("Other", "Air", MelodyBrowserTests.TestMelody("Air"), true));
        string mine = run.MelodyFolderPath("Mine");
        MakeDeep(mine);
        // Checks the setup itself, so that a later depth of 0 means deleted and not never made.
        Assert.Equal(Levels, Depth(mine));
        return mine;
    }

    /// <summary>
    /// Answers the two dialogs in the order they appear. Mine has to be the selected folder
    /// beforehand.
    /// </summary>
    private static void Delete(LibraryRun run)
    {
        run.Tap("DeleteFolderButton");
        run.Answer(NS.Ok);    // the count of its melodies
        run.Answer(NS.Yes);
    }

    [Fact]
    public void A_folder_holding_a_very_deep_folder_is_deleted_whole_from_the_library()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var run = new LibraryRun(builtIns: false);
        string mine = StudentFolders(run);
        // 200 × 31 is 6,200 characters on top of the folder's own path, well over the 4,096 bytes
        // Linux allows in one path.
        Assert.True(mine.Length + Levels * (Level.Length + 1) > 6000);
        var browser = run.Open();
        Assert.Equal("Mine", browser.leftPanelSelectedString);

        Delete(run);
        Assert.Equal(Text(AST.FolderHasBeenDeletedSuccessfully), run.MessageText);
        Assert.False(Directory.Exists(mine));
        // With Mine gone, the browser must have moved on to the folder that is left and show its
        // melody.
        Assert.Equal(["Other"], run.Labels(browser.leftScrollRectButtonList));
        Assert.Equal(["Air.bytes"], browser.MelodyFiles);
        Assert.DoesNotContain(run.App.Log.Errors, e => e.Contains("Routine of", StringComparison.Ordinal));
    }

    [Fact]
    public void A_folder_whose_deep_part_cannot_all_be_deleted_says_so_and_the_list_shows_what_stayed()
    {
        if (!OperatingSystem.IsLinux()) return;
        // As a student, whose own folder at 0555 keeps what it holds (root's capabilities would take it).
        WithoutReadOverride.Run(() =>
        {
            using var run = new LibraryRun(builtIns: false);
            string mine = StudentFolders(run);
            string kept = Path.Combine(mine, "Kept");
            Directory.CreateDirectory(kept);
            File.WriteAllText(Path.Combine(kept, "note.txt"), "x");
            // Removing an entry needs write permission on the directory that holds it. Without it
            // note.txt stays, and so do Kept and Mine, which are then not empty. The finally block
            // gives the permission back before run is disposed.
            File.SetUnixFileMode(kept, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            try
            {
                var browser = run.Open();
                Delete(run);
                Assert.Equal(Text(AST.FolderCouldNotBeDeleted), run.MessageText);
                // All else went; the folder stays, listed with no melody, as on the disk.
                Assert.Equal(0, Depth(mine));
                Assert.Equal(["Kept"], Directory.GetFileSystemEntries(mine).Select(Path.GetFileName));
                Assert.True(File.Exists(Path.Combine(kept, "note.txt")));
                Assert.Equal(["Mine", "Other"], run.Labels(browser.leftScrollRectButtonList));
                Assert.Equal("Mine", browser.leftPanelSelectedString);
                Assert.Empty(browser.MelodyFiles);
                Assert.Contains(run.App.Log.Errors, e => e.Contains("'Mine' could not be deleted whole", StringComparison.Ordinal) && e.Contains("note.txt"));
                Assert.DoesNotContain(run.App.Log.Errors, e => e.Contains("Routine of", StringComparison.Ordinal));
            }
            finally { File.SetUnixFileMode(kept, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute); }
        });
    }

    [Fact]
    public void A_very_deep_folder_is_looked_into_as_it_is_and_never_named_at_start_as_one_that_cannot_be_read()
    {
        if (!OperatingSystem.IsLinux()) return;
        // The path is known only once the app has its data root, so the callback assigns it; the
        // compiler needs a value before that.
        string mine = "";
        using var run = Quorlind.Tests.Shell.AppRun.PastTheStartUp(app =>
        {
            mine = Path.Combine(app.DataRoot, "Melodies", "Mine");
            Directory.CreateDirectory(mine);
            MakeDeep(mine);
        });
        try
        {
            Assert.True(run.Root.StartupFinished);
            run.App.Step(10);
            Assert.DoesNotContain(run.App.Engine.Scene.FindAll<NotificationPanelController>(), p => p.messageText!.Text.StartsWith(Text(AST.FolderCannotBeRead), StringComparison.Ordinal));
            Assert.DoesNotContain(run.App.Log.Errors, e => e.Contains("cannot be read", StringComparison.Ordinal));
            // Its path is longer than the system takes at once, and it is there all the same, down to the bottom.
            string bottom = mine + string.Concat(Enumerable.Repeat("/" + Level, Levels));
            // The three refusals after this one show that the answer is not simply true for a long
            // path: a missing name, and a name over the usual 255-byte limit after both a long and
            // a short path.
            Assert.True(Storage.CanLookInto(bottom));
            Assert.False(Storage.CanLookInto(bottom + "/none"));
            // A name longer than any entry can have is nothing there, however long the path before it.
            Assert.False(Storage.CanLookInto(bottom + "/" + new string('x', 300)));
            Assert.False(Storage.CanLookInto(Path.Combine(mine, new string('x', 300))));
            Assert.Equal(Levels, Depth(mine));
        }
        finally { DataFiles.DeleteFolder(mine, out _); }
    }

    /// <summary>
    /// With false the whole folder goes and the reset is announced; with true a read-only folder
    /// keeps its file and the message says so. The options are reset in both cases.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_reset_over_a_very_deep_folder_deletes_it_or_says_what_stayed(bool partKept)
    {
        if (!OperatingSystem.IsLinux()) return;
        // As a student, whose own folder at 0555 keeps what it holds (root's capabilities would take it).
        WithoutReadOverride.Run(() =>
        {
            using var run = Quorlind.Tests.Shell.AppRun.PastTheStartUp();
            Assert.True(run.Root.StartupFinished);
            run.App.Step(2);
            // Moves an option off the value expected after the reset, so that the reset has
            // something visible to undo.
            UserPrefsController.Options.IsDarkModeOn = true;
            // Counted before Mine exists, so the same count afterwards means that the student's
            // files are gone and the built-in ones are there. The kept note.txt does not match the
            // pattern and cannot disturb it.
            int builtIns = Directory.GetFiles(MelodyIO.RootPath, "*.bytes", SearchOption.AllDirectories).Length;
            Assert.True(MelodyIO.CreateNewDirectoryForMelodies("Mine"));
            Assert.True(MelodyIO.SaveMelody("Mine", "Song", MelodyBrowserTests.TestMelody("Song"), true));
            string mine = Path.Combine(MelodyIO.RootPath, "Mine"), kept = Path.Combine(mine, "Kept");
            MakeDeep(mine);
            if (partKept)
            {
                Directory.CreateDirectory(kept);
                File.WriteAllText(Path.Combine(kept, "note.txt"), "x");
                File.SetUnixFileMode(kept, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            }
            try
            {
                // The reset first asks for confirmation; a step lets the panel appear before Yes
                // is pushed, and two more let the work and its message come through.
                run.App.FindComponent<MainMenuController>()!.resetApplication();
                run.App.Step();
                run.Panel!.yesButtonPushed();
                run.App.Step(2);

                Assert.Equal(0, Depth(mine));
                Assert.Equal(partKept, File.Exists(Path.Combine(kept, "note.txt")));
                Assert.Equal(partKept, Directory.Exists(mine));
                Assert.False(UserPrefsController.Options.IsDarkModeOn);
                Assert.Equal(builtIns, Directory.GetFiles(MelodyIO.RootPath, "*.bytes", SearchOption.AllDirectories).Length);
                // Panels already waiting to be destroyed are left out, so a message on its way off
                // the screen is not taken for the result.
                var said = run.App.Engine.Scene.FindAll<NotificationPanelController>().Where(p => !p.Node.IsDestroyPending).Select(p => p.messageText!.Text);
                Assert.Contains(Text(partKept ? AST.MelodiesCouldNotBeDeleted : AST.ApplicationHasBeenReset), said);
                Assert.DoesNotContain(run.App.Log.Errors, e => e.Contains("Routine of", StringComparison.Ordinal));
            }
            finally { if (partKept) File.SetUnixFileMode(kept, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute); }
        });
    }
}
