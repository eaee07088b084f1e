using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using Quorlind.Engine;
using Quorlind.Engine.Ui;
using NS = Quorlind.Definitions.NotificationStatus;
using AST = Quorlind.Definitions.AllStringTypes;
using Reason = Quorlind.Definitions.MainReasonsToEnterMelodySelectPanel;

namespace Quorlind.Tests.Library;

/// <summary>
/// The library browser, as My Melodies and as the picker of a melody for a dictation, and a practice's custom
/// levels, over a folder the app cannot look into (mode 000, 0644 without its search bit, or a folder above it so).
/// Root reads such a folder whatever its mode: the run is made on a thread of its own without the two capabilities
/// that let it, so the mode binds the app as it binds the student.
/// </summary>
[UnsupportedOSPlatform("windows")]
public sealed class UnreadableFolderBrowserTests
{
    private static List<string> Snapshot(string root) =>
        Directory.EnumerateFileSystemEntries(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            .Select(p => File.Exists(p) ? $"{p} {Convert.ToHexString(File.ReadAllBytes(p))} {File.GetLastWriteTimeUtc(p).Ticks}" : p).ToList();

    /// <summary>A mode written as the shell writes it: "000" keeps everyone out, "644" (no search bit) lets names be read, nothing opened.</summary>
    private static UnixFileMode Mode(string octal) => (UnixFileMode)Convert.ToInt32(octal, 8);

    private const UnixFileMode Open = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    [UnreadableFolderTheory]
    [InlineData(Reason.GeneralPurposeOffline, "000")]
    [InlineData(Reason.SimpleMelodySelectionOffline, "000")]
    [InlineData(Reason.GeneralPurposeOffline, "644")]
    [InlineData(Reason.SimpleMelodySelectionOffline, "644")]
    public void A_folder_that_cannot_be_read_is_said_each_time_it_is_chosen_the_rest_stays_usable_and_it_is_kept(Reason reason, string mode)
    {
        WithoutReadOverride.Run(() =>
        {
            using var run = new LibraryRun();
            Assert.True(MelodyIO.CreateNewDirectoryForMelodies("Mine"));
            Assert.True(MelodyIO.SaveMelody("Mine", "Tune", MelodyBrowserTests.TestMelody("Tune"), true));
            Assert.True(MelodyIO.CreateNewDirectoryForMelodies("Other"));
            Assert.True(MelodyIO.SaveMelody("Other", "Song", MelodyBrowserTests.TestMelody("Song"), true));
            string mine = run.MelodyFolderPath("Mine");
            var before = Snapshot(mine);
            File.SetUnixFileMode(mine, Mode(mode));
            try
            {
                string said = FolderListing.Text([mine]);
                // Opened on it (the student's folders come first): said, listed as empty, nothing to delete or add there.
                var browser = run.Open(reason);
                Assert.Equal(said, run.MessageText);
                Assert.Equal("Mine", browser.leftPanelSelectedString);
                Assert.Empty(browser.MelodyFiles);
                Assert.True(browser.NoMelodyElement!.ActiveSelf);
                Assert.Equal(LibraryRun.Text(AST.NoMelodyToShow), ElementText(browser.NoMelodyElement));
                if (reason == Reason.GeneralPurposeOffline) Assert.False(browser.DeleteFolderButton!.Interactable);
                run.Answer(NS.Ok);
                Assert.Null(run.Message);

                // Not a folder to save into, and not one gone: a save there writes nothing and is said to have failed.
                if (reason == Reason.GeneralPurposeOffline)
                {
                    run.Tap("NewMelodyButton");
                    Assert.Contains("Other", run.Form!.FolderSelectDropDown!.Options);
                    Assert.DoesNotContain("Mine", run.Form.FolderSelectDropDown.Options);
                    run.Form.Node.Destroy();
                    run.App.Step();
                }
                Assert.False(MelodyIO.IsFolderGone("Mine"));
                Assert.False(MelodyIO.SaveMelody("Mine", "New", MelodyBrowserTests.TestMelody("New"), true));
                // A melody in it is there, only not to be looked at.
                Assert.Null(MelodyIO.getBytesOfMelody("Mine", "Tune.bytes"));
                Assert.Contains(run.App.Log.Errors, e => e.Contains("'Tune.bytes' in 'Mine' could not be read: it may not be read", StringComparison.Ordinal));

                // The next folder is listed and its melody chosen as ever; coming back says it again.
                browser.leftScrollButtonPushed(1);
                run.App.Step();
                run.Settle(browser);
                Assert.Null(run.Message);
                Assert.Equal(["Song.bytes"], browser.MelodyFiles);
                Assert.Equal("Song.bytes", browser.rightPanelSelectedString);
                browser.leftScrollButtonPushed(0);
                run.App.Step();
                Assert.Equal(said, run.MessageText);
                run.Answer(NS.Ok);
                Assert.DoesNotContain(run.App.Log.Errors, e => e.Contains("Routine of", StringComparison.Ordinal));

                // Nor does a deletion of it, or of everything (the reset), take anything of it.
                Assert.False(MelodyIO.DeleteMelodyDirectory("Mine"));
                Assert.False(MelodyIO.DeleteAllMelodiesOnSystem());
                Assert.Equal(["Mine"], MelodyIO.folderNameListOnSystem());
            }
            finally { File.SetUnixFileMode(mine, Open); }
            Assert.Equal(before, Snapshot(mine));
        });
    }

    [UnreadableFolderTheory]
    [InlineData(Reason.GeneralPurposeOffline, "Melodies", "000")]
    [InlineData(Reason.SimpleMelodySelectionOffline, "Melodies", "000")]
    [InlineData(Reason.GeneralPurposeOffline, "Melodies", "644")]
    [InlineData(Reason.GeneralPurposeOffline, ".", "000")]
    [InlineData(Reason.SimpleMelodySelectionOffline, ".", "000")]
    public void A_library_that_cannot_be_read_shows_no_folder_says_why_and_is_kept(Reason reason, string closed, string mode)
    {
        WithoutReadOverride.Run(() =>
        {
            using var run = new LibraryRun();
            var before = Snapshot(MelodyIO.RootPath);
            // The library itself, or the data folder it lies in, made so while the app runs.
            string folder = Path.GetFullPath(Path.Combine(run.App.DataRoot, closed));
            File.SetUnixFileMode(folder, Mode(mode));
            try
            {
                var browser = run.Open(reason);
                Assert.Equal(FolderListing.Text([MelodyIO.RootPath]), run.MessageText);
                Assert.Empty(browser.leftScrollRectButtonList);
                Assert.Empty(browser.MelodyFiles);
                // It is not said to hold no folder, nor offered to have one made in it.
                Assert.False(browser.NoFolderElement!.ActiveSelf);
                if (reason == Reason.GeneralPurposeOffline) Assert.NotEqual(LibraryRun.Text(AST.NoMelodyToShowClickToCrateNewOne), ElementText(browser.NoMelodyElement!));
                run.Answer(NS.Ok);
                browser.UpdatePanel(reason);   // a rebuild, as after an action: not said again
                run.App.Step();
                Assert.Null(run.Message);
                Assert.False(MelodyIO.DeleteAllMelodiesOnSystem());   // nothing deleted is no success
                // Its folders are not gone: a save there fails as a save, not as into a folder that no longer exists.
                Assert.False(MelodyIO.IsFolderGone("Easy"));
                Assert.False(MelodyIO.SaveMelody("Easy", "New", MelodyBrowserTests.TestMelody("New"), true));
                Assert.False(MelodyIO.DeleteMelodyDirectory("Easy"));
                Assert.Contains(run.App.Log.Errors, e => e.Contains("Folder 'Easy' is not deleted: it cannot be read", StringComparison.Ordinal));
            }
            finally { File.SetUnixFileMode(folder, Open); }
            Assert.Equal(before, Snapshot(MelodyIO.RootPath));
        });
    }

    [UnreadableFolderTheory]
    [InlineData(Definitions.PracticeType.NameTheInterval, false, "000")]
    [InlineData(Definitions.PracticeType.KeyIdentificationWithScale, false, "000")]
    [InlineData(Definitions.PracticeType.NameTheInterval, false, "644")]
    [InlineData(Definitions.PracticeType.NameTheInterval, true, "644")]
    [InlineData(Definitions.PracticeType.KeyIdentificationWithScale, true, "644")]
    public void A_custom_level_folder_that_cannot_be_read_is_said_when_its_tab_is_shown_and_is_kept(Definitions.PracticeType type, bool parent, string mode)
    {
        WithoutReadOverride.Run(() =>
        {
            using var run = new Quorlind.Tests.Practice.PracticeRun();
            var module = PracticeModuleTable.ByType(type)!;
            var level = module.BasicLevel?.Invoke() ?? module.KeyLevel!(new oConstants.KeyProperties.KeyRange(-1, 1, [Definitions.MAJORMINOR.Major]), 10);
            module.SaveNewCustomLevelOnSystem(level, "Mine");
            string folder = Path.GetDirectoryName(Assert.Single(Directory.GetFiles(Path.Combine(run.App.DataRoot, "CustomLevels"), "Mine", SearchOption.AllDirectories)))!;
            var before = Snapshot(folder);
            // The module's folder itself, or the folder of every module's levels above it.
            string closed = parent ? Path.GetDirectoryName(folder)! : folder;
            File.SetUnixFileMode(closed, Mode(mode));
            try
            {
                var list = run.Open(type);
                Assert.Null(run.Notice);   // the built-in tab lists no folder
                list.showCustomLevels();
                run.App.Step();
                Assert.Equal(FolderListing.Text([folder]), run.Notice);
                Assert.Empty(list.buttonList);
                // Not said to hold no level, nor offered to have one made in it.
                Assert.False(list.ThereIsNoCustomLevelsButton!.Node.ActiveSelf);
                Assert.False(list.NewCustomLevelButton!.Node.ActiveSelf);
                run.CloseNotices();
                list.showBuiltInLevels();
                run.App.Step();
                Assert.NotEmpty(list.buttonList);
                Assert.Null(run.Notice);
                list.showCustomLevels();
                run.App.Step();
                Assert.Equal(FolderListing.Text([folder]), run.Notice);
            }
            finally { File.SetUnixFileMode(closed, Open); }
            Assert.Equal(before, Snapshot(folder));
        });
    }

    [UnreadableFolderTheory]
    [InlineData(Definitions.PracticeType.NameTheInterval, "000")]
    [InlineData(Definitions.PracticeType.KeyIdentificationWithScale, "644")]
    public void A_custom_level_folder_found_unreadable_is_said_once_however_its_tab_is_rebuilt(Definitions.PracticeType type, string mode)
    {
        WithoutReadOverride.Run(() =>
        {
            using var run = new Quorlind.Tests.Practice.PracticeRun();
            var module = PracticeModuleTable.ByType(type)!;
            var level = module.BasicLevel?.Invoke() ?? module.KeyLevel!(new oConstants.KeyProperties.KeyRange(-1, 1, [Definitions.MAJORMINOR.Major]), 10);
            module.SaveNewCustomLevelOnSystem(level, "A");
            module.SaveNewCustomLevelOnSystem(level, "B");
            string folder = Path.GetDirectoryName(Assert.Single(Directory.GetFiles(Path.Combine(run.App.DataRoot, "CustomLevels"), "A", SearchOption.AllDirectories)))!;
            string said = FolderListing.Text([folder]);
            int Said() => run.App.Engine.Scene.FindAll<NotificationPanelController>().Count(p => !p.Node.IsDestroyPending && p.messageText?.Text == said);
            var list = run.Open(type);
            list.showCustomLevels();
            run.App.Step();
            Assert.Equal(2, list.buttonList.Count);
            // Made so while the list shows its levels.
            File.SetUnixFileMode(folder, Mode(mode));
            try
            {
                // A practice of a level it showed: the level cannot be read, and the tab stays as it is.
                run.TapCard(list, 0);
                run.App.Step();
                Assert.Equal(0, Said());
                run.CloseNotices();
                // An edit of the other: it cannot be read either, and the tab rebuilt finds the folder closed and says so.
                list.editCustomLevelButtonPushed("B");
                run.App.Step(2);
                Assert.Equal(1, Said());
                Assert.Empty(list.buttonList);
                run.CloseNotices();
                // Rebuilt again, by its tab tapped and by the rebuild a practice's new best score makes: not said again.
                list.CustomButtonPushed();
                run.App.Step();
                list.tryToRegisterHighScore(module.Levels()[0], 0, 100);
                run.App.Step();
                Assert.Equal(0, Said());
                Assert.Empty(list.buttonList);
                // Shown anew after the other tab, it is said again.
                list.showBuiltInLevels();
                run.App.Step();
                list.showCustomLevels();
                run.App.Step();
                Assert.Equal(1, Said());
            }
            finally { File.SetUnixFileMode(folder, Open); }
        });
    }

    private static string ElementText(Node element) => element.Child("Text")!.Get<Label>()!.Text;
}

/// <summary>Runs on a thread without the capabilities that let root read and search any folder: there a folder's mode binds.</summary>
[UnsupportedOSPlatform("windows")]
public static class WithoutReadOverride
{
    private const int DacOverride = 1, DacReadSearch = 2;
    private const uint Version3 = 0x20080522;

    [StructLayout(LayoutKind.Sequential)]
    private struct Header { public uint Version; public int Pid; }

    [StructLayout(LayoutKind.Sequential)]
    private struct Data { public uint Effective, Permitted, Inheritable; }

    [DllImport("libc.so.6", SetLastError = true)]
    private static extern int capget(ref Header header, [In, Out] Data[] data);

    [DllImport("libc.so.6", SetLastError = true)]
    private static extern int capset(ref Header header, Data[] data);

    /// <summary>Runs the work on a new thread whose effective set lacks the two (a thread's capabilities are its own); rethrows what it threw.</summary>
    public static void Run(Action work)
    {
        ExceptionDispatchInfo? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                var header = new Header { Version = Version3, Pid = 0 };
                var data = new Data[2];
                if (capget(ref header, data) != 0) throw new InvalidOperationException($"capget failed: {Marshal.GetLastPInvokeError()}");
                data[0].Effective &= ~((1u << DacOverride) | (1u << DacReadSearch));
                if (capset(ref header, data) != 0) throw new InvalidOperationException($"capset failed: {Marshal.GetLastPInvokeError()}");
                work();
            }
            catch (Exception ex) { failure = ExceptionDispatchInfo.Capture(ex); }
        }, 16 * 1024 * 1024);
        thread.Start();
        thread.Join();
        failure?.Throw();
    }
}

/// <summary>Runs where a folder's mode can be made to bind the app: Linux.</summary>
public sealed class UnreadableFolderTheoryAttribute : TheoryAttribute
{
    public UnreadableFolderTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "Linux only.";
    }
}
