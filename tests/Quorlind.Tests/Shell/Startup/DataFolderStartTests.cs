/*
 * Runs the app without a window over data folders that are damaged, denied, read-only, full or too
 * large, and checks what it says, what it keeps and what it writes. A typical test lays down a
 * used folder with Student, spoils it, starts an AppRun on it, answers the message panels and
 * compares the folder or prefs.json with what was there before. SmallDisk supplies real full and
 * read-only disks, and its two attributes skip the tests that need one where none can be mounted.
 * Prefs, MelodyIO and UserPrefsController are static, so the tests call them while an AppHost or
 * AppRun is open on the folder in question.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using System.Text;
using Quorlind.Engine;
using Quorlind.Engine.Hosting;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind.Tests.Shell;

/// <summary>A small disk of its own (tmpfs), made full or read-only at will; tests need the right to mount.</summary>
[UnsupportedOSPlatform("windows")]
public sealed class SmallDisk : IDisposable
{
    /// <summary>
    /// True when no folder was given, and only then does Dispose delete the mount folder.
    /// </summary>
    private readonly bool _ownFolder;

    /// <param name="at">A folder to mount the disk on, left there when the disk goes; by default a folder of its own.</param>
    public SmallDisk(int kilobytes, string? at = null)
    {
        // Decided before Path is filled in, because afterwards a given folder and a made one look
        // the same.
        _ownFolder = at == null;
        Path = at ?? System.IO.Path.Combine(System.IO.Path.GetTempPath(), "ql-disk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        // The size is a hard ceiling for everything under Path, so Fill reaches it quickly. A
        // refused mount throws InvalidOperationException, the type that Missing catches to turn
        // the refusal into a reason for skipping.
        if (!Mount($"-t tmpfs -o size={kilobytes}k tmpfs {Path}")) throw new InvalidOperationException("tmpfs could not be mounted");
    }

    public string Path { get; }

    /// <summary>
    /// A remount keeps the files, so a folder can be prepared while the disk is writable and then
    /// frozen. A refused remount fails the test here instead of letting it go on with the wrong
    /// mode.
    /// </summary>
    public void ReadOnly(bool on) => Assert.True(Mount($"-o remount,{(on ? "ro" : "rw")} {Path}"));

    /// <summary>Writes a filler until the disk refuses; returns the filler's path.</summary>
    public string Fill()
    {
        // The caller gets this path because deleting the filler is how a test gives the space
        // back.
        var filler = System.IO.Path.Combine(Path, "filler");
        using var stream = File.Create(filler);
        // Each block is flushed at once so that the refusal surfaces inside the loop. The
        // IOException is the only way out of it, and it is the expected end.
        var block = new byte[4096];
        try { while (true) { stream.Write(block); stream.Flush(); } }
        catch (IOException) { }
        return filler;
    }

    /// <summary>
    /// True only when the mount program ran and exited with 0. A program that cannot be started
    /// raises Win32Exception, which counts as a refusal too, so callers have one failure to handle.
    /// </summary>
    private static bool Mount(string arguments)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("mount", arguments) { RedirectStandardError = true })!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    /// <summary>
    /// Unmounts first, since the folder cannot be removed while it is a mount point. A folder given
    /// by the caller stays; one made here is deleted, and an IOException on the way is ignored so
    /// that cleaning up does not fail a test.
    /// </summary>
    public void Dispose()
    {
        using (var p = Process.Start(new ProcessStartInfo("umount", Path) { RedirectStandardError = true })!) p.WaitForExit();
        if (!_ownFolder) return;
        try { Directory.Delete(Path, true); } catch (IOException) { }
    }

    /// <summary>Why no disk can be made here; null where it can.</summary>
    public static readonly Lazy<string?> Missing = new(() =>
    {
        // The Lazy keeps the answer, so the trial mount below is made once per process however
        // many tests ask.
        if (!OperatingSystem.IsLinux()) return "Linux only.";
        // Tries the real thing with a disk of 64 kB, mounted and dropped at once, because the
        // right to mount is only known by using it.
        try { new SmallDisk(64).Dispose(); return null; }
        catch (InvalidOperationException) { return "This machine does not allow mounting a small disk (tmpfs)."; }
    });
}

/// <summary>
/// Stands in for Fact on tests that need a SmallDisk. A non-null Skip makes xUnit report the test
/// as skipped with that reason instead of running it.
/// </summary>
public sealed class SmallDiskFactAttribute : FactAttribute
{
    public SmallDiskFactAttribute()
    {
        // Windows is ruled out first, so SmallDisk, marked unsupported there, is not touched on
        // it.
        if (OperatingSystem.IsWindows()) Skip = "Linux only.";
        else if (SmallDisk.Missing.Value is { } why) Skip = why;
    }
}

/// <summary>
/// The same condition as SmallDiskFact, for tests that take data rows.
/// </summary>
public sealed class SmallDiskTheoryAttribute : TheoryAttribute
{
    public SmallDiskTheoryAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = "Linux only.";
        else if (SmallDisk.Missing.Value is { } why) Skip = why;
    }
}

/// <summary>The app over a data folder it may not use, may not save in, or finds damaged; two runs on one folder.</summary>
[UnsupportedOSPlatform("windows")]
public sealed class DataFolderStartTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each has a folder name of its own and
    /// cannot meet another's files. The folder is not created here; the first host or run on it has
    /// to do that.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "ql-start-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that work on a SmallDisk leave this folder unmade. DirectoryNotFoundException is
        // an IOException, so that case passes quietly.
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    /// <summary>
    /// Expected messages come from the app's own dictionary, so a reworded message does not break
    /// the tests, while a message shown under the wrong key does.
    /// </summary>
    private static string Text(AST key) => DictionaryController.trsViaAST(key);

    /// <summary>The message a running app shows within two seconds; null when none.</summary>
    private static NotificationPanelController? Said(AppRun run)
    {
        // The outcome of StepUntil is not needed: if the two seconds pass without a message,
        // run.Panel is still null and the caller's assertion reports it.
        run.App.StepUntil(() => run.Panel != null, 2);
        return run.Panel;
    }

    /// <summary>A data folder of a student past the first run, with a score, a name and an interval level of an older layout.</summary>
    private static void Student(string root)
    {
        // The host is open only while the preferences are set. Closing it before returning leaves
        // prefs.json on disk, where callers read, damage or lock it, and leaves the folder free
        // for the next run.
        using (var host = AppHost.Start(new HeadlessOptions { DataRoot = root }))
        {
            // With these flags kept, a later start shows no first-run panels. A panel that does
            // appear is therefore the message under test, or a sign that the flags were lost.
            foreach (var flag in new[] { "isWelcomeMessageSeen", "isDarkModeAskedToUser", "isMusicNotesWritingTutorialCompleted", "IsFirstOpenOfApplication" })
                Prefs.SetInt(flag, 1);
            Prefs.SetInt("Version", oConstants.ApplicationConstants.Version);
            Prefs.SetInt("Language", (int)Definitions.Language.English);
            // Score 0 of NameTheNote. Later checks look for 17 to tell preferences that were read
            // from ones that fell back to 0.
            Prefs.SetInt("NameTheNote0", 17);
            // The name has a letter outside ASCII, so it also shows that text of more than one
            // byte per letter survives the reading.
            Prefs.SetString("UserName", "Ayşe");
            MelodyIO.InitializeFirstOpening();
        }
        var levels = Path.Combine(root, "CustomLevels", "IntervalIdentification");
        Directory.CreateDirectory(levels);
        // Written straight to the disk after the host has closed, so no code of the app has seen
        // this level before the start under test.
        File.WriteAllBytes(Path.Combine(levels, "Old"), new byte[] { 1, 2 });
    }

    /// <summary>Every entry under root with its bytes and time: what a run must leave exactly as it was.</summary>
    private static List<string> Snapshot(string root) =>
        Directory.EnumerateFileSystemEntries(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            .Select(p => File.Exists(p) ? $"{p} {Convert.ToHexString(File.ReadAllBytes(p))} {File.GetLastWriteTimeUtc(p).Ticks}" : p).ToList();

    [Theory]
    [InlineData("\"UserName\": \"A", "UserName")]
    [InlineData("\"V", "Version")]
    [InlineData("\"NameTheNote0\": 1", "NameTheNote0")]
    public void A_damaged_byte_in_the_preferences_loses_its_value_only_and_the_app_starts(string mark, string lost)
    {
        Student(_data);
        var prefs = Path.Combine(_data, "prefs.json");
        var bytes = File.ReadAllBytes(prefs);
        // Points at the last character of mark, which is the byte to spoil. For the mark "V, two
        // characters long, that is one past the quote: the V of the key, 0x56, which becomes 0xD6.
        // The other two rows hit the first letter of a string value and the first digit of a
        // number, so a key, a text and a number are each damaged once.
        int at = bytes.AsSpan().IndexOf(Encoding.ASCII.GetBytes(mark)) + mark.Length - 1;
        bytes[at] |= 0x80;   // one flipped bit: no longer valid UTF-8
        File.WriteAllBytes(prefs, bytes);

        using var run = new AppRun(dataRoot: _data, tutorialDone: false);
        Assert.True(run.App.StepUntil(() => run.Root.StartupFinished, 20));

        Assert.NotNull(run.App.Find("MainMenu(Clone)"));
        Assert.Null(run.Panel);   // no first-run notice: the flags were kept
        // The damaged score falls back to 0; in the other two rows the 17 must have survived next
        // to the damage.
        Assert.Equal(lost == "NameTheNote0" ? 0 : 17, UserPrefsController.PracticeHighScores.NameTheNote.GetScore(0));
        if (lost != "UserName") Assert.Equal("Ayşe", Prefs.GetString("UserName"));
        // Starting normally is not enough: the loss must also be in the log, under the file's
        // name.
        Assert.Contains(run.App.Log.Errors, e => e.Contains("prefs.json"));
        // A lost version says nothing of the levels' age: the old level is kept.
        Assert.True(File.Exists(Path.Combine(_data, "CustomLevels", "IntervalIdentification", "Old")));
    }

    [Fact]
    public void No_byte_anywhere_in_the_settings_ends_their_reading()
    {
        // Gives the settings a data folder to be saved in and loaded from; the host is not
        // stepped.
        using var host = AppHost.Start(new HeadlessOptions { DataRoot = _data });
        var path = Path.Combine(_data, ClassServerSettings.FileName);
        new ClassServerSettings { ServerAddress = "class.example", DeveloperConsolePassword = "pw" }.Save();
        var written = File.ReadAllBytes(path);
        // Each byte is damaged in two ways, one bit at a time. 0x80 turns an ASCII byte into one
        // that is not ASCII; 0x01 keeps it ASCII but changes its meaning, as a quote, 0x22,
        // becomes #, 0x23, or a digit 4 becomes 5.
        for (int at = 0; at < written.Length; at++)
            foreach (byte bit in new byte[] { 0x80, 0x01 })
            {
                // A fresh copy each time, so that one damaged byte is tested and not the sum of
                // all those before it.
                var damaged = (byte[])written.Clone();
                damaged[at] ^= bit;
                File.WriteAllBytes(path, damaged);
                var settings = ClassServerSettings.Load();
                // Load must not throw, and what it returns must still be a usable pair: whatever
                // was lost, address and port joined together have to parse as a server.
                Assert.True(ClassServerSettings.TryParseServer(settings.ServerAddress + ":" + settings.ServerPort, out _, out _));
            }
    }

    [Fact]
    public void A_data_folder_of_another_user_is_said_at_start_and_no_first_run_writes_into_it()
    {
        Student(_data);
        // A folder nearly empty, as a first run would find it: the start must not take it for one.
        File.Delete(Path.Combine(_data, "prefs.json"));
        var before = Snapshot(_data);
        // Kept so that the finally block can put it back; otherwise the pretended denial would
        // outlast this test.
        var previous = DataFiles.OpenFailure.Value;
        // As the system answers anyone but root for a folder of mode 700 that belongs to another user.
        DataFiles.OpenFailure.Value = p => DataFiles.IsWithin(p, _data) ? new UnauthorizedAccessException("Permission denied") : null;
        try
        {
            using (var run = new AppRun(dataRoot: _data, tutorialDone: false))
            {
                // The null-conditional reads below turn a missing message into a failed comparison
                // that shows the expected text, not a NullReferenceException.
                var message = run.NextPanel(20);
                Assert.Equal(Text(AST.DataFolderCannotBeRead) + "\n" + _data, message?.messageText?.Text);
                // The start waits for this answer, so OK has to be pushed before StartupFinished
                // can be expected.
                message!.okButtonPushed();
                Assert.True(run.App.StepUntil(() => run.Root.StartupFinished, 5));
                // Gives late panels time to appear. At 60 steps a second, the rate
                // AnswerEverything counts with, this is two seconds, and the 600 steps after the
                // new score are ten.
                run.App.Step(120);
                Assert.Null(run.Panel);   // no welcome, no dark-mode question, no tutorial
                Assert.NotNull(run.App.Find("MainMenu(Clone)"));
                UserPrefsController.PracticeHighScores.NameTheNote.NewHighScore(1, 30);
                run.App.Step(600);
                Assert.Null(run.Panel);   // nothing more is said of the saves that are not made
            }
        }
        finally { DataFiles.OpenFailure.Value = previous; }
        // Compared after the run is disposed, so anything written while closing would be caught as
        // well. The pretended denial is lifted by then, though Snapshot reads the files directly
        // in any case.
        Assert.Equal(before, Snapshot(_data));
    }

    [Fact]
    public void Preferences_the_system_denies_are_said_at_start_and_left_as_they_are()
    {
        Student(_data);
        var prefs = Path.Combine(_data, "prefs.json");
        var before = Snapshot(_data);
        var previous = DataFiles.OpenFailure.Value;
        // Denies exactly one path. The rest of the folder stays open, which is what sets this
        // apart from a denied folder and calls for a different message.
        DataFiles.OpenFailure.Value = p => p == prefs ? new UnauthorizedAccessException("Permission denied") : null;
        try
        {
            using var run = new AppRun(dataRoot: _data, tutorialDone: false);
            var message = run.NextPanel(20);
            Assert.Equal(Text(AST.PreferencesFileCannotBeRead) + "\n" + _data, message?.messageText?.Text);
            message!.okButtonPushed();
            Assert.True(run.App.StepUntil(() => run.Root.StartupFinished, 5));
            Assert.Null(run.Panel);
        }
        finally { DataFiles.OpenFailure.Value = previous; }
        Assert.Equal(before, Snapshot(_data));
        // Denied is not damaged: the file must not be renamed aside as unreadable, since its
        // content may be perfectly good.
        Assert.Empty(Directory.GetFiles(_data, "prefs.json.unreadable-*"));
    }

    /// <summary>
    /// Called directly because a .NET string path is encoded as UTF-8 and cannot carry an invalid
    /// byte. Both arrays must end with a 0 byte, as C expects, and 0 is returned on success.
    /// </summary>
    [DllImport("libc.so.6", SetLastError = true)]
    private static extern int rename(byte[] from, byte[] to);

    /// <summary>Every entry under root by name, with its size and time: folders' times change with what is made, renamed or deleted in them.</summary>
    private static List<string> Tree(string root) =>
        Directory.EnumerateFileSystemEntries(root, "*", SearchOption.AllDirectories).Prepend(root).Order(StringComparer.Ordinal)
            .Select(p => new FileInfo(p) is { Exists: true } f ? $"{p} {f.Length} {f.LastWriteTimeUtc.Ticks}"
                : Directory.Exists(p) ? $"{p}/ {Directory.GetLastWriteTimeUtc(p).Ticks}" : p).ToList();

    [Fact]
    public void Preferences_at_mode_000_leave_the_whole_folder_as_it_is_at_the_start_and_a_delete_or_a_reset_is_refused_so()
    {
        if (!OperatingSystem.IsLinux()) return;
        Student(_data);
        // Creates the melodies with the app's own code while the preferences are still readable;
        // the host must be closed before the folder is spoiled below.
        using (AppHost.Start(new HeadlessOptions { DataRoot = _data }))
        {
            Assert.True(MelodyIO.CreateNewDirectoryForMelodies("Mine"));
            foreach (var name in new[] { "Tune", "Other" })
                Assert.True(MelodyIO.SaveMelody("Mine", name, Quorlind.Tests.Library.MelodyBrowserTests.TestMelody(name), true));
        }
        string mine = Path.Combine(_data, "Melodies", "Mine");
        // A save an earlier run did not finish, and a name that is no valid UTF-8: what a start mends in a folder it uses.
        File.WriteAllBytes(Path.Combine(_data, DataFiles.TemporaryPrefix + "cut" + DataFiles.TemporarySuffix), [1]);
        // Turns Other.bytes into a name with 0xFF between Oth and er, a byte that occurs nowhere
        // in valid UTF-8.
        Assert.Equal(0, rename([.. Encoding.UTF8.GetBytes(mine + "/Other.bytes"), 0], [.. Encoding.UTF8.GetBytes(mine + "/Oth"), 0xFF, .. "er.bytes"u8, 0]));
        var prefs = Path.Combine(_data, "prefs.json");
        File.SetUnixFileMode(prefs, UnixFileMode.None);
        // Tree and not Snapshot, because Snapshot reads every file's bytes and prefs.json can no
        // longer be opened by an ordinary user. Folder times are included, so even a file made and
        // deleted again would show.
        var before = Tree(_data);
        try
        {
            // Mode 000 does not stop a user who, like root, may override file modes, so the denial
            // shows only where that right is absent.
            Quorlind.Tests.Library.WithoutReadOverride.Run(() =>
            {
                using var run = new AppRun(dataRoot: _data, tutorialDone: false);
                var message = run.NextPanel(20);
                Assert.Equal(Text(AST.PreferencesFileCannotBeRead) + "\n" + _data, message?.messageText?.Text);
                message!.okButtonPushed();
                Assert.True(run.App.StepUntil(() => run.Root.StartupFinished, 10));
                Assert.Null(run.Panel);
                // Checked before any action, to separate changes made by the start itself from
                // those made by the actions below.
                Assert.Equal(before, Tree(_data));

                // Each is refused before any question, or by the data layer when the level is written, and says so
                // once; the library's own calls change nothing either.
                UserPrefsController.PracticeHighScores.NameTheNote.NewHighScore(0, 23);
                var browser = FrequentFunctions.createMelodySelectionPanel(Definitions.MainReasonsToEnterMelodySelectPanel.GeneralPurposeOffline)!;
                run.App.Step(2);
                var menu = run.App.FindComponent<MainMenuController>()!;
                var practice = Quorlind.Engine.Ui.UiBuild.PanelCanvas("PracticeMenu", portraitOnly: true);
                // Opens a fresh level list on the shared canvas and steps once before handing it
                // over, so that its buttons are pushed in a later frame.
                LevelSelectionPanelController Levels(Definitions.PracticeType type)
                {
                    var list = LevelSelectionPanelController.Open(practice, type)!;
                    run.App.Step();
                    return list;
                }
                // A new level named, then written: from the key dialog, or from the module's editor.
                void NewLevel(Definitions.PracticeType type, string save)
                {
                    // Walks the whole dialog: new level, a name, OK, then the save button given as
                    // a path. Each step in between lets the next panel come up before it is
                    // searched for.
                    Levels(type).newCustomLevelButtonPushed();
                    run.App.Step();
                    run.App.FindComponent<InputFieldController>()!.ChangeText("Yeni");
                    run.App.Tap("InputFieldPanel(Clone)/**/OkButton");
                    run.App.Step();
                    run.App.Tap(save);
                }
                const string keyDialog = "KeyRangeType(Clone)", editor = "CustomLevelPanelForIntervalIdentification(Clone)";
                // Each row holds a name for the failure message, the action, and the dialog that
                // stays open after the refusal, or null where none does. To cover another
                // operation that writes, add a row.
                foreach (var (what, press, left) in new (string, Action, string?)[]
                         {
                             ("a melody's delete", browser.deleteMelodyButtonPushed, null), ("a folder's delete", browser.deleteFolderButtonPushed, null),
                             ("a new folder", browser.newFolderButtonPushed, null), ("a melody's properties", browser.editMelodyPropertiesButtonPushed, null),
                             ("the reset", menu.resetApplication, null), ("deleting all melodies", menu.deleteAllMelodiesButtonPushed, null),
                             ("a key level's save", () => NewLevel(Definitions.PracticeType.KeyIdentificationWithCadence, keyDialog + "/**/OkButton"), keyDialog),
                             ("an edited level's save", () => NewLevel(Definitions.PracticeType.IntervalIdentification, editor + "/**/SaveButton"), editor),
                             ("a level's delete", () => Levels(Definitions.PracticeType.IntervalIdentification).deleteCustomLevelButtonPushed("Old"), null),
                         })
                {
                    press();
                    run.App.Step(2);
                    // A closed panel can stay in the scene until its removal is carried out, so
                    // those are left out. Exactly one remaining means the refusal was said once
                    // and no question was put beside it.
                    var said = run.App.Engine.Scene.FindAll<NotificationPanelController>().Where(p => !p.Node.IsDestroyPending).ToList();
                    Assert.True(said.Count == 1, $"{what}: {string.Join(" | ", said.Select(p => p.messageText?.Text))}");
                    Assert.Equal(Text(AST.DataFolderIsLeftAsItIsNothingChanged), said[0].messageText?.Text);
                    said[0].okButtonPushed();
                    run.App.Step(2);
                    // The dialog or editor stays open on what was made, to be left.
                    if (left != null) run.App.Tap(left + "/**/ExitButton");
                    run.App.Step(2);
                    // Compared after each action, so that a change is caught in the round that
                    // made it.
                    Assert.Equal(before, Tree(_data));
                }
                // The same operations called without the interface: they must refuse by returning
                // false, not rely on the buttons having stopped the user.
                Assert.False(MelodyIO.DeleteMelody("Mine", "Tune.bytes"));
                Assert.False(MelodyIO.DeleteMelodyDirectory("Mine"));
                Assert.False(MelodyIO.DeleteAllMelodiesOnSystem());
                Assert.False(MelodyIO.CreateNewDirectoryForMelodies("New"));
                Assert.Equal(23, UserPrefsController.PracticeHighScores.NameTheNote.GetScore(0));   // the reset forgot nothing, not even in memory
                run.App.Step(10);
            });
        }
        finally { File.SetUnixFileMode(prefs, UnixFileMode.UserRead | UnixFileMode.UserWrite); }
        // Mode changes do not alter a file's write time, so restoring the mode above leaves this
        // comparison valid. It also covers whatever the closing of the run did.
        Assert.Equal(before, Tree(_data));
    }

    [SmallDiskFact]
    public void A_data_folder_on_a_read_only_disk_is_said_at_start_and_its_melodies_and_scores_are_there()
    {
        using var disk = new SmallDisk(4096);
        var root = Path.Combine(disk.Path, "Quorlind");
        Student(root);
        // The order matters: Student needs a writable disk, and the snapshot is taken from the
        // state the run will meet.
        disk.ReadOnly(true);
        var before = Snapshot(root);

        using (var run = new AppRun(dataRoot: root, tutorialDone: false))
        {
            var message = run.NextPanel(20);
            Assert.Equal(Text(AST.DataFolderIsOnReadOnlyDisk) + "\n" + root, message?.messageText?.Text);
            message!.okButtonPushed();
            Assert.True(run.App.StepUntil(() => run.Root.StartupFinished, 5));
            Assert.Null(run.Panel);
            Assert.Equal(17, UserPrefsController.PracticeHighScores.NameTheNote.GetScore(0));
            // The start has recognised the read-only disk, so no save may be tried and then logged
            // as an error.
            Assert.DoesNotContain(run.App.Log.Errors, e => e.Contains("could not be saved") || e.Contains("could not be written"));
        }
        Assert.Equal(before, Snapshot(root));
    }

    [SmallDiskFact]
    public void Preferences_a_full_or_read_only_disk_refuses_are_said_once_a_cause_and_saved_once_it_is_gone()
    {
        using var disk = new SmallDisk(4096);
        var root = Path.Combine(disk.Path, "Quorlind");
        Student(root);
        var prefs = Path.Combine(root, "prefs.json");
        using var run = AppRun.PastTheStartUp(dataRoot: root);
        Assert.Null(run.Panel);

        // Filled only after the start is over, so the first refused save is the one caused by the
        // score below.
        var filler = disk.Fill();
        UserPrefsController.PracticeHighScores.NameTheNote.NewHighScore(2, 41);
        var message = Said(run);
        Assert.Equal(Text(AST.ScoresAndSettingsCannotBeSavedNoSpace), message?.messageText?.Text);
        message!.okButtonPushed();
        // Thirty seconds with a score set in each one, so there is always something to save and a
        // reason to repeat the message if the app were to do so.
        for (int i = 0; i < 30; i++)
        {
            UserPrefsController.PracticeHighScores.NameTheNote.NewHighScore(3, i);
            run.App.StepSeconds(1);
            Assert.Null(run.Panel);   // tried again and again, said once
        }
        // The refused saves must leave the earlier file in place, readable and without the new
        // score.
        Assert.DoesNotContain("NameTheNote2", File.ReadAllText(prefs));

        File.Delete(filler);
        // Nothing new is set here: the waiting score must be saved by the app's own retry, within
        // 61 simulated seconds of the space coming back.
        run.App.StepSeconds(61);
        Assert.Contains("\"NameTheNote2\": 41", File.ReadAllText(prefs));
        Assert.Null(run.Panel);   // saved again: nothing more is said
        Assert.Null(run.App.Engine.Prefs.DescribeUnsaved());

        // A disk that turns read-only is another cause: said once too.
        disk.ReadOnly(true);
        UserPrefsController.PracticeHighScores.NameTheNote.NewHighScore(4, 12);
        message = Said(run);
        Assert.Equal(Text(AST.ScoresAndSettingsCannotBeSavedNoPermission), message?.messageText?.Text);
        message!.okButtonPushed();
        // DescribeUnsaved names what is still waiting and is null when nothing is, so the refused
        // score is known to be held and not dropped.
        Assert.Contains("NameTheNote4", run.App.Engine.Prefs.DescribeUnsaved());
        disk.ReadOnly(false);
        run.App.StepSeconds(61);
        Assert.Contains("\"NameTheNote4\": 12", File.ReadAllText(prefs));
        Assert.Null(run.Panel);
    }

    [SmallDiskFact]
    public void On_a_full_disk_a_melody_and_a_custom_level_that_cannot_be_saved_say_that_no_space_is_left()
    {
        using var disk = new SmallDisk(4096);
        var root = Path.Combine(disk.Path, "Quorlind");
        Student(root);
        using var run = AppRun.PastTheStartUp(dataRoot: root);
        Assert.True(MelodyIO.CreateNewDirectoryForMelodies("Mine"));
        var browser = FrequentFunctions.createMelodySelectionPanel(Definitions.MainReasonsToEnterMelodySelectPanel.GeneralPurposeOffline)!;
        run.App.Step();
        // Writes the waiting preferences while there is room, so the disk is filled with as little
        // left to save as possible.
        run.App.Engine.Prefs.Flush();
        disk.Fill();
        // Every message open, the settings' own among them once the preferences try to save.
        List<string> Shown() => run.App.Engine.Scene.FindAll<NotificationPanelController>()
            .Where(p => !p.Node.IsDestroyPending).Select(p => p.messageText!.Text).ToList();
        // The reason follows the main sentence after a space, as one message; both halves are
        // looked up separately.
        string noSpace = " " + Text(AST.NoSpaceLeftOnTheDisk);

        bool? saved = null;
        // The routine ends by handing its result to the callback, which does not happen before the
        // message is answered. That is why saved is still null at the end.
        browser.StartRoutine(browser.SaveFromEditor("Mine", Quorlind.Tests.Library.MelodyBrowserTests.TestMelody("New"), true, null, ok => saved = ok));
        // Looks for the text among all open messages, not for a single one, since the preferences
        // may report the full disk at the same time. On failure the texts that were open are
        // printed.
        Assert.True(run.App.StepUntil(() => Shown().Contains(Text(AST.MelodyCouldNotBeSaved) + noSpace), 5), string.Join(" | ", Shown()));
        Assert.False(MelodyIO.MelodyFileExists("Mine", "New.bytes"));

        // Filled in by the saving routine, which runs over several frames and so cannot simply
        // return its outcome.
        var result = new CustomLevelSaving.Result();
        var module = PracticeModuleTable.ByType(Definitions.PracticeType.IntervalIdentification)!;
        browser.StartRoutine(CustomLevelSaving.Save(module, module.BasicLevel!(), "Full", null, result));
        Assert.True(run.App.StepUntil(() => Shown().Contains(Text(AST.CustomLevelCouldNotBeSaved) + noSpace), 5), string.Join(" | ", Shown()));
        Assert.Equal(CustomLevelSaving.Outcome.Failed, result.Outcome);
        Assert.DoesNotContain("Full", module.CustomLevelNameList());
        Assert.Null(saved);   // the melody's message still waits for its answer
    }

    /// <summary>
    /// Steps a start to its end, answering each message (No where asked, else OK), and gives the texts in the
    /// order shown with how many message panels were open when each appeared.
    /// </summary>
    private static List<(string Text, int Open)> AnswerEverything(AppRun run, double seconds = 60)
    {
        var shown = new List<(string, int)>();
        NotificationPanelController? last = null;
        // Counts 60 frames to a second, so the default of 60 seconds allows 3600 steps. A start
        // that hangs therefore ends the loop, and the caller has to check StartupFinished itself.
        int frames = (int)(seconds * 60);
        for (int i = 0; i < frames && !(run.Root.StartupFinished && run.Panel == null); i++)
        {
            run.App.Step();
            var open = run.App.Engine.Scene.FindAll<NotificationPanelController>().Where(p => !p.Node.IsDestroyPending).ToList();
            if (open.Count == 0) continue;
            // The last panel found is taken as the one in front. It is recorded and answered once;
            // while it is still there in the next frames it is skipped, so a text listed twice was
            // shown by two panels in turn.
            var front = open[^1];
            if (front == last) continue;
            last = front;
            shown.Add((front.messageText!.Text, open.Count));
            // No comes first, so that a question is declined and its offer not started; OK is
            // pushed only on panels without an active No button.
            if (front.noButton!.ActiveSelf) front.noButtonPushed();
            else if (front.okButton!.ActiveSelf) front.okButtonPushed();
        }
        return shown;
    }

    [SmallDiskFact]
    public void On_a_full_disk_the_first_start_says_that_nothing_can_be_saved_on_top_and_clear_of_the_first_run_panels()
    {
        using var disk = new SmallDisk(256);
        var root = Path.Combine(disk.Path, "Quorlind");
        // Made before the disk is filled, so that the start finds its folder and fails only when
        // it writes.
        Directory.CreateDirectory(root);
        disk.Fill();
        using var run = new AppRun(dataRoot: root);
        var shown = AnswerEverything(run);

        Assert.True(run.Root.StartupFinished);
        // FindIndex gives -1 when the message was not shown, which the next check reports together
        // with the texts that were.
        var full = shown.FindIndex(s => s.Text == Text(AST.ScoresAndSettingsCannotBeSavedNoSpace));
        Assert.True(full >= 0, string.Join(" | ", shown.Select(s => s.Text)));
        // It stood alone when it came: no welcome or question over or under it; said once.
        Assert.Equal(1, shown[full].Open);
        Assert.Single(shown, s => s.Text == Text(AST.ScoresAndSettingsCannotBeSavedNoSpace));
        Assert.Contains(shown, s => s.Text.Contains("Welcome to <Quorlind> application"));
    }

    [Fact]
    public void Many_melodies_deleted_and_seen_leave_preferences_the_next_start_reads_whole()
    {
        // Declared outside the run because the second start must check the same melody.
        string builtInFolder, builtInFile;
        int builtInCode;
        using (var run = AppRun.PastTheStartUp(dataRoot: _data))
        {
            Prefs.SetInt("Language", (int)Definitions.Language.Turkish);
            UserPrefsController.PracticeHighScores.NameTheNote.NewHighScore(0, 17);
            builtInFolder = MelodyIO.folderNameListOnSystem().First(f => MelodyIO.melodyCountOnFolder(f) > 0);
            builtInFile = MelodyIO.melodyNameListOnFolder(builtInFolder)[0];
            // Read before the delete, as the code is stored in the melody file and could not be
            // loaded afterwards.
            builtInCode = MelodyIO.LoadMelody(builtInFolder, builtInFile)!.UniqueCode;
            Assert.True(MelodyIO.DeleteMelody(builtInFolder, builtInFile));

            // The student's own melodies, seen as they were made, then deleted with their folder: nothing is left of them.
            int seenBefore = UserPrefsController.PreviouslySeenMelodies.melodyCount;
            Assert.True(MelodyIO.CreateNewDirectoryForMelodies("Mine"));
            for (int i = 0; i < 30; i++)
            {
                var melody = Quorlind.Tests.Library.MelodyBrowserTests.TestMelody("Tune" + i);
                // Codes from 1,000,000 up keep these thirty distinct from each other and from the
                // range starting at 2,000,000 used below.
                melody.UniqueCode = 1_000_000 + i;
                Assert.True(MelodyIO.SaveMelody("Mine", "Tune" + i, melody, true));
                MelodyIO.SeenMelodies.MarkSeen(melody.UniqueCode);
            }
            Assert.True(MelodyIO.DeleteMelodyDirectory("Mine"));
            // Thirty marks were added and thirty must be gone: deleting the folder also forgets
            // that its melodies were seen, so the count is back where it was.
            Assert.Equal(seenBefore, UserPrefsController.PreviouslySeenMelodies.melodyCount);

            // Melodies by the ten thousand, seen in the editor or a dictation: the oldest are forgotten, no built-in one.
            for (int i = 0; i < 40_000; i++) MelodyIO.SeenMelodies.MarkSeen(2_000_000 + i);
            UserPrefsController.PracticeHighScores.NameTheNote.NewHighScore(1, 29);
            run.App.Step(2);
            Assert.Null(run.App.Engine.Prefs.DescribeUnsaved());
            Assert.Null(run.Panel);
            Assert.InRange(new FileInfo(Path.Combine(_data, "prefs.json")).Length, 1, DataFiles.StoreLimit / 2);
            Assert.True(MelodyIO.SeenMelodies.IsSeen(builtInCode));
            Assert.True(MelodyIO.SeenMelodies.IsSeen(2_000_000 + 39_999));
        }

        // A second start on the same folder, after the first has closed, proves that what was
        // written can be read back whole: not set aside and not taken for damaged.
        using var again = AppRun.PastTheStartUp(dataRoot: _data);
        Assert.True(again.Root.StartupFinished);
        Assert.Null(again.Panel);
        Assert.Null(Prefs.SetAsideAs);
        Assert.False(Prefs.LoadedFromDamagedFile);
        Assert.Equal((int)Definitions.Language.Turkish, Prefs.GetInt("Language"));
        Assert.Equal((17, 29), (UserPrefsController.PracticeHighScores.NameTheNote.GetScore(0), UserPrefsController.PracticeHighScores.NameTheNote.GetScore(1)));
        Assert.True(MelodyIO.SeenMelodies.IsSeen(builtInCode));
        Assert.False(MelodyIO.MelodyFileExists(builtInFolder, builtInFile));
        Assert.DoesNotContain(builtInCode, MelodyIO.UniqueCodeListOfSavedMelodiesOnFolders());   // the deleted one stays deleted
    }

    [Fact]
    public void Preferences_an_older_version_let_grow_past_what_is_written_are_read_whole_and_cut_to_fit_at_that_start()
    {
        var prefs = Path.Combine(_data, "prefs.json");
        using (var run = AppRun.PastTheStartUp(dataRoot: _data))
        {
            Prefs.SetInt("Language", (int)Definitions.Language.Turkish);
            UserPrefsController.PracticeHighScores.NameTheNote.NewHighScore(0, 17);
            // Lets the preferences reach the disk, since the file is edited by hand next and must
            // hold the language and the score.
            run.App.Step(2);
            Assert.Null(run.App.Engine.Prefs.DescribeUnsaved());
        }
        // As an older version left it after 45,000 melodies deleted: every one of them kept as seen.
        var root = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(prefs))!.AsObject();
        var ints = root["ints"]!.AsObject();
        int seen = ints["previouslySeenMelodiesCount"]?.GetValue<int>() ?? 0;
        // The keys are numbered from 1 and go on after those already there. With 5 seen before,
        // the new ones are psm6 to psm45005 and the count becomes 45,005; a count that did not
        // match would leave entries outside the list.
        for (int i = 1; i <= 45_000; i++) ints["psm" + (seen + i)] = 3_000_000 + i;
        ints["previouslySeenMelodiesCount"] = seen + 45_000;
        File.WriteAllText(prefs, root.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }));
        // Guards the test itself: the file must be larger than what the app writes but still
        // within what it reads, or the start below would not meet this case.
        Assert.InRange(new FileInfo(prefs).Length, DataFiles.StoreLimit + 1, DataFiles.PreferencesReadLimit);

        using var again = AppRun.PastTheStartUp(dataRoot: _data);
        again.App.Step(2);
        Assert.Null(Prefs.SetAsideAs);
        Assert.False(Prefs.LoadedFromDamagedFile);
        Assert.Null(again.Panel);
        Assert.Equal((int)Definitions.Language.Turkish, Prefs.GetInt("Language"));
        Assert.Equal(17, UserPrefsController.PracticeHighScores.NameTheNote.GetScore(0));
        // The highest code, added last, must survive the cut, so it is older entries that are
        // dropped.
        Assert.True(MelodyIO.SeenMelodies.IsSeen(3_000_000 + 45_000));
        Assert.Null(again.App.Engine.Prefs.DescribeUnsaved());
        Assert.InRange(new FileInfo(prefs).Length, 1, DataFiles.StoreLimit);
    }

    [Fact]
    public void Preferences_grown_past_what_a_start_reads_are_said_once_kept_and_saved_once_they_fit_again()
    {
        var prefs = Path.Combine(_data, "prefs.json");
        using var run = AppRun.PastTheStartUp(dataRoot: _data);
        UserPrefsController.PracticeHighScores.NameTheNote.NewHighScore(0, 17);
        run.App.Step(2);

        // The padding alone is as long as StoreLimit, so with the other entries around it the file
        // is certain to exceed the limit.
        Prefs.SetString("Padding", new string('a', DataFiles.StoreLimit));
        UserPrefsController.PracticeHighScores.NameTheNote.NewHighScore(1, 29);
        var message = Said(run);
        Assert.Equal(Text(AST.ScoresAndSettingsCannotBeSavedTooLarge), message?.messageText?.Text);
        message!.okButtonPushed();
        run.App.StepSeconds(5);
        Assert.Null(run.Panel);   // said once
        // The last file that fitted is still there, with score 17, so a start now would lose only
        // what came later.
        Assert.InRange(new FileInfo(prefs).Length, 1, DataFiles.StoreLimit);
        Assert.Contains("\"NameTheNote0\": 17", File.ReadAllText(prefs));

        // Nothing else is changed: with the padding gone, the score 29 that was held back must be
        // saved by itself.
        Prefs.Delete("Padding");
        run.App.StepSeconds(61);
        Assert.Contains("\"NameTheNote1\": 29", File.ReadAllText(prefs));
        Assert.Null(run.App.Engine.Prefs.DescribeUnsaved());
        Assert.Null(run.Panel);
    }

    [Fact]
    public void Preferences_of_50_MB_are_set_aside_said_once_with_where_they_went_and_no_welcome_or_tutorial_is_offered_over_the_melodies()
    {
        Student(_data);
        // Gives the folder a melody of the student's, which is the sign that this is no first run
        // once the preferences are gone.
        using (var host = AppHost.Start(new HeadlessOptions { DataRoot = _data }))
        {
            MelodyIO.CreateNewDirectoryForMelodies("Mine");
            MelodyIO.SaveMelody("Mine", "Tune", Quorlind.Tests.Library.MelodyBrowserTests.TestMelody("Tune"), true);
        }
        var prefs = Path.Combine(_data, "prefs.json");
        using (var big = File.Create(prefs))
        {
            // Begins like a real preferences file, with a string that is never closed, and is then
            // stretched to 52,428,800 bytes by setting the length, without writing them out.
            big.Write("{ \"ints\": { \"Language\": 0, \"pad\": \""u8);
            big.SetLength(50L * 1024 * 1024);
        }

        using var run = new AppRun(dataRoot: _data, tutorialDone: false);
        var shown = AnswerEverything(run);

        var aside = Assert.Single(Directory.GetFiles(_data, "prefs.json.unreadable-*"));
        // The full length shows that the file was kept whole under its new name, not cut or
        // replaced.
        Assert.Equal(50L * 1024 * 1024, new FileInfo(aside).Length);
        // It must be the first message, and it ends with the exact path of the file set aside, so
        // the student can find it.
        Assert.Equal(Text(AST.PreferencesCouldNotBeReadSetAside) + "\n" + aside, shown[0].Text);
        Assert.Single(shown, s => s.Text.StartsWith(Text(AST.PreferencesCouldNotBeReadSetAside), StringComparison.Ordinal));
        Assert.DoesNotContain(shown, s => s.Text.Contains("Welcome to <Quorlind> application"));
        Assert.DoesNotContain(shown, s => s.Text == Text(AST.CompleteMusicalNotesWritingTutorialToContinue));
        Assert.Null(run.App.Find("MusicalNotesWritingTutorial(Clone)"));
        Assert.True(MelodyIO.MelodyFileExists("Mine", "Tune.bytes"));
    }
}
