/*
 * Tests a program's data folder on Unix-like systems through real files in temporary folders. The
 * first tests take and release the folder's lock with odd things at the lock file's place, and
 * work out the folder's path from the environment. The next ones move the folder while an engine
 * host runs on it, and check that the lock notices and that writes to the old path stop. The rest
 * make saves fail or damage stored bytes, then open a second store on the same path to see what a
 * later start would read. Failures come from hooks shared through DataFiles, so a test that sets
 * one puts the earlier value back in a finally block.
 */
using System.Runtime.Versioning;
using System.Text;
using Quorlind.Engine;

namespace Quorlind.Engine.Tests;

/// <summary>The data folder's lock, where the folder is found, and preferences that cannot be saved or read whole.</summary>
[UnsupportedOSPlatform("windows")]
public class DataFolderGuardTests
{
    /// <summary>
    /// The root is not made beforehand, so taking the lock has to create the folder as well as the
    /// lock file; the listing at the end would throw if it did not.
    /// </summary>
    [Fact]
    public void The_lock_is_had_once_at_a_time_and_again_after_its_holder_let_go()
    {
        using var dir = new TempDir();
        var root = Path.Combine(dir.Path, "Quorlind");

        Assert.Equal(DataFolderLockStatus.Taken, DataFolderLock.TryTake(root, out var first, out _));
        // Another open of the file is another holder, as another process would be.
        Assert.Equal(DataFolderLockStatus.HeldByAnother, DataFolderLock.TryTake(root, out var second, out _));
        // A refused try hands back no lock object, so a caller has nothing to dispose and cannot
        // release the holder's lock by mistake.
        Assert.Null(second);
        first!.Dispose();
        Assert.Equal(DataFolderLockStatus.Taken, DataFolderLock.TryTake(root, out var third, out _));
        third!.Dispose();
        // The lock file is all it leaves.
        Assert.Equal(new[] { DataFolderLock.FileName }, Directory.GetFileSystemEntries(root).Select(Path.GetFileName));
    }

    /// <summary>
    /// The first string picks the switch case in the test below and must match it to the letter.
    /// The second is compared as a prefix: those ending in "(to " leave the link's target open, and
    /// "a symbolic link to nothing (to " cannot pass for the plain "a symbolic link (to ".
    /// </summary>
    public static TheoryData<string, string> OddLocks => new()
    {
        // What is put at the lock file's place; how it is named.
        { "folder", "a folder" },
        { "link to a file", "a symbolic link (to " },
        { "link to a folder", "a symbolic link (to " },
        { "dangling link", "a symbolic link to nothing (to " },
        { "named pipe", "a named pipe" },
        { "link to itself", "a symbolic link in a loop (to " },
    };

    [Theory]
    [MemberData(nameof(OddLocks))]
    public void Whatever_stands_at_the_lock_file_the_folder_is_locked_once_and_the_thing_is_left_as_it_was(string odd, string named)
    {
        using var dir = new TempDir();
        var root = Path.Combine(dir.Path, "Quorlind");
        Directory.CreateDirectory(root);
        var at = Path.Combine(root, DataFolderLock.FileName);
        // The target lies outside the data folder, so anything written or created by following the
        // link would show up here.
        var target = Path.Combine(dir.Path, "elsewhere");
        switch (odd)
        {
            case "folder": Directory.CreateDirectory(at); break;
            case "link to a file": File.WriteAllText(target, "kept"); File.CreateSymbolicLink(at, target); break;
            case "link to a folder": Directory.CreateDirectory(target); Directory.CreateSymbolicLink(at, target); break;
            case "dangling link": File.CreateSymbolicLink(at, target); break;
            // The mode is 0600, read and write for the owner, and mkfifo returns 0 on success.
            // Opening a pipe can wait until its other end is opened, so a lock that simply opened
            // what it found here could hang.
            case "named pipe": Assert.Equal(0, mkfifo(at, 0b110_000_000)); break;
            case "link to itself": File.CreateSymbolicLink(at, at); break;
        }
        Assert.StartsWith(named, DataFolderLock.Unusual(at));
        // The time is taken just for the link to a file and is read again below under the same
        // condition; the other cases carry a default value that is not looked at.
        var before = odd.StartsWith("link to a file", StringComparison.Ordinal) ? File.GetLastWriteTimeUtc(target) : default;

        Assert.Equal(DataFolderLockStatus.Taken, DataFolderLock.TryTake(root, out var first, out var reason));
        // An odd thing at the lock file's place does not count as a failure: the status is Taken
        // and the reason stays empty.
        Assert.Equal("", reason);
        Assert.Equal(DataFolderLockStatus.HeldByAnother, DataFolderLock.TryTake(root, out var second, out _));
        Assert.Null(second);
        first!.Dispose();
        Assert.Equal(DataFolderLockStatus.Taken, DataFolderLock.TryTake(root, out var third, out _));
        third!.Dispose();

        // Nothing was followed or changed: the link and its target, the folder, the pipe are as they were.
        Assert.StartsWith(named, DataFolderLock.Unusual(at));
        if (odd == "link to a file") { Assert.Equal("kept", File.ReadAllText(target)); Assert.Equal(before, File.GetLastWriteTimeUtc(target)); }
        if (odd == "link to a folder") Assert.Empty(Directory.GetFileSystemEntries(target));
        // Opening a dangling link with leave to create would make its target, so the target must
        // still be missing, both as a file and as a folder.
        if (odd == "dangling link") Assert.False(File.Exists(target) || Directory.Exists(target));
        if (odd == "folder") Assert.Empty(Directory.GetFileSystemEntries(at));
    }

    /// <summary>
    /// The base library has no call that makes a named pipe, so this goes to the C library. The
    /// name libc.so.6 is that of glibc on Linux, so the pipe case needs a system that has it.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc.so.6", SetLastError = true)]
    private static extern int mkfifo(string path, int mode);

    /// <summary>
    /// Unavailable is kept apart from HeldByAnother: here no other run has the folder, and the
    /// reason must say something a user can be told. The file in the way keeps its content.
    /// </summary>
    [Fact]
    public void A_file_where_the_data_folder_should_be_gives_no_lock_and_says_why()
    {
        using var dir = new TempDir();
        var file = Path.Combine(dir.Path, "Quorlind");
        File.WriteAllText(file, "kept");

        Assert.Equal(DataFolderLockStatus.Unavailable, DataFolderLock.TryTake(file, out var taken, out var reason));
        Assert.Null(taken);
        Assert.NotEmpty(reason);
        Assert.Equal("kept", File.ReadAllText(file));
    }

    /// <summary>
    /// The rows give the order of choice: an absolute XDG_DATA_HOME, then HOME, then the account's
    /// home. The application's name goes straight under the first, but under .local/share in a home
    /// folder. An empty variable counts as not set, so the row of empty strings gets the same
    /// refusal as the row without variables.
    /// </summary>
    public static TheoryData<string?, string?, string?, string> Roots => new()
    {
        // XDG_DATA_HOME, HOME, the account's home folder; the data folder or what the refusal names.
        { "/data", "/home/ayse", "/home/ayse", "/data/Quorlind" },
        { null, "/home/ayse", "/home/ayse", "/home/ayse/.local/share/Quorlind" },
        { "relative", "/home/ayse", "/home/ayse", "/home/ayse/.local/share/Quorlind" },   // ignored, as the XDG rules say
        { null, null, "/home/ayse", "/home/ayse/.local/share/Quorlind" },                 // the account's, without HOME
        { null, null, "", "refused: XDG_DATA_HOME is not set and HOME is not set" },
        { "", "", "", "refused: XDG_DATA_HOME is not set and HOME is not set" },
        { "relative", "rel/home", "rel/home", "refused: XDG_DATA_HOME (relative) is not an absolute path and HOME (rel/home) is not an absolute path" },
    };

    [Theory]
    [MemberData(nameof(Roots))]
    public void The_data_folder_is_an_absolute_path_or_none_with_one_line_naming_both_variables(string? xdg, string? home, string? account, string expected)
    {
        // The lookup reads this dictionary in place of the process's environment, so the rows
        // cannot disturb tests that run at the same time.
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        var root = DataFolder.TryDefaultRoot("Quorlind", n => env.GetValueOrDefault(n), out var refusal, () => account ?? "");

        if (expected.StartsWith("refused: ", StringComparison.Ordinal))
        {
            Assert.Null(root);
            // The marker is cut off and the real opening put in its place: "refused: XDG_DATA_HOME
            // is not set..." is checked as "no data folder: XDG_DATA_HOME is not set...".
            Assert.StartsWith("no data folder: " + expected["refused: ".Length..], refusal);
            Assert.Contains("set XDG_DATA_HOME or HOME to an absolute folder", refusal);
        }
        else Assert.Equal(expected, root);
        // This does not depend on the row: a bare name given as the root is relative and is
        // refused, not resolved against the current directory.
        Assert.Null(DataFolder.TryRoot("Quorlind", out var relative));
        Assert.Contains("not an absolute path", relative);
    }

    [Fact]
    public void An_XDG_DATA_HOME_that_names_a_file_is_said_to_be_a_file()
    {
        using var dir = new TempDir();
        var file = Path.Combine(dir.Path, "share");
        File.WriteAllText(file, "");
        // Any other variable, HOME included, answers "/root", so there is an absolute path to fall
        // back on. It is still refused: a relative XDG_DATA_HOME is passed over, but an absolute
        // one that names a file stops the search.
        Assert.Null(DataFolder.TryDefaultRoot("Quorlind", n => n == "XDG_DATA_HOME" ? file : "/root", out var refusal));
        Assert.Equal($"XDG_DATA_HOME names a file, not a folder: {file}", refusal);
    }

    private static LogBook NewLog() => CredentialFixtures.NewLog();

    /// <summary>
    /// The flag follows which folder the path leads to, not how the path is written. A link back to
    /// the moved folder therefore counts as still there, while a new folder of the same name does
    /// not.
    /// </summary>
    public static TheoryData<string, bool> FolderChanges => new()
    {
        // What happens at the data folder's path under the run; whether the folder there is still the one locked.
        { "moved away", false },
        { "moved away, another made at its path", false },
        { "moved away, a link to another folder at its path", false },
        { "reached by a link, the link turned to another folder", false },
        { "moved away and back", true },
        { "moved away, a link to it at its path", true },
        { "left as it is", true },
    };

    [Theory]
    [MemberData(nameof(FolderChanges))]
    public void The_lock_tells_whether_the_folder_at_its_path_is_still_the_one_it_holds(string change, bool still)
    {
        using var dir = new TempDir();
        var real = Path.Combine(dir.Path, "Quorlind");
        // For the turned link the lock is taken through the link's path; in the other cases root
        // is the folder itself.
        var root = change.StartsWith("reached by a link", StringComparison.Ordinal) ? Path.Combine(dir.Path, "Linked") : real;
        var moved = real + ".moved";
        var other = Path.Combine(dir.Path, "Other");
        Directory.CreateDirectory(real);
        Directory.CreateDirectory(other);
        if (root != real) File.CreateSymbolicLink(root, real);
        Assert.Equal(DataFolderLockStatus.Taken, DataFolderLock.TryTake(root, out var held, out _));
        using (held)
        {
            switch (change)
            {
                case "reached by a link, the link turned to another folder":
                    // Deleting a link removes the link and leaves the folder behind it, so the
                    // locked folder still exists when the path turns to the other one.
                    File.Delete(root);
                    File.CreateSymbolicLink(root, other);
                    break;
                case "left as it is":
                    break;
                default:
                    // The tail of the case's name picks what is then put at the old path. The
                    // tails exclude one another, and plain "moved away" matches none, which leaves
                    // the path empty.
                    Directory.Move(real, moved);
                    if (change.EndsWith("another made at its path", StringComparison.Ordinal)) Directory.CreateDirectory(real);
                    if (change.EndsWith("a link to another folder at its path", StringComparison.Ordinal)) File.CreateSymbolicLink(real, other);
                    if (change.EndsWith("a link to it at its path", StringComparison.Ordinal)) File.CreateSymbolicLink(real, moved);
                    if (change.EndsWith("and back", StringComparison.Ordinal)) Directory.Move(moved, real);
                    break;
            }
            Assert.Equal(still, held!.StillAt(root));
        }
    }

    /// <summary>
    /// Runs a host on a locked folder, saves once, moves the folder and then checks three things:
    /// the move is reported once, nothing appears at the old path, and the newer value lives on in
    /// memory.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_folder_moved_under_the_run_gets_no_write_more_at_its_path_and_is_said_once(bool anotherAtItsPath)
    {
        using var dir = new TempDir();
        var root = Path.Combine(dir.Path, "Quorlind");
        var moved = root + ".moved";
        Assert.Equal(DataFolderLockStatus.Taken, DataFolderLock.TryTake(root, out var held, out _));
        // The host is declared inside the lock's using, so it is disposed first and whatever it
        // does on closing happens while the lock is still held.
        using (held)
        using (var host = new EngineHost(new EngineHostOptions { DataRoot = root, PreferencesFile = Path.Combine(root, "prefs.json"), DataFolderLock = held }))
        {
            host.MakeCurrent();
            var said = new List<DataFolderProblem>();
            host.Storage.Moved += said.Add;
            host.Prefs.SetInt("Palette", 1);
            host.RunFrame(0, 0);
            // The first frame has saved the value 1. This shows that saving worked before the
            // move, so the missing write afterwards is due to the move.
            Assert.True(File.Exists(Path.Combine(root, "prefs.json")));
            Assert.Null(host.Storage.Problem);

            Directory.Move(root, moved);
            if (anotherAtItsPath) Directory.CreateDirectory(root);
            host.Prefs.SetInt("Palette", 2);
            host.RunFrame(1, 1);
            // Said at the end of the frame that found it, and only then.
            Assert.Equal(DataFolderProblemKind.FolderMoved, Assert.Single(said).Kind);
            // A direct write of another file under the root is refused too, so the guard sits in
            // the shared write path and not in the preferences alone.
            Assert.False(DataFiles.WriteAtomically(Path.Combine(root, "settings.json"), [1], null, out var refused));
            Assert.Contains("it was moved, renamed or replaced", refused);
            host.RunFrame(2, 1);
            Assert.Single(said);
            // Nothing at the path: neither a folder made again nor a file in the one there now; the values stay in memory.
            Assert.Equal(anotherAtItsPath, Directory.Exists(root));
            if (anotherAtItsPath) Assert.Empty(Directory.GetFileSystemEntries(root));
            Assert.Equal(2, host.Prefs.GetInt("Palette"));
            // The moved folder still holds 1 while memory holds 2: the pending value was not
            // written after the folder to its new place either.
            Assert.Contains("\"Palette\": 1", File.ReadAllText(Path.Combine(moved, "prefs.json")));
            Assert.Contains("it was moved, renamed or replaced", host.Prefs.DescribeUnsaved());
        }
    }

    /// <summary>
    /// The atomic write leaves a missing parent folder missing and returns false. If it made the
    /// parent, a save after a move would bring back an empty folder at the old path.
    /// </summary>
    [Fact]
    public void A_write_into_a_folder_that_is_not_there_makes_none()
    {
        using var dir = new TempDir();
        var gone = Path.Combine(dir.Path, "Gone");
        Assert.False(DataFiles.WriteAtomically(Path.Combine(gone, "prefs.json"), [1], null, out _));
        Assert.False(Directory.Exists(gone));
    }

    /// <summary>
    /// The clock is the local variable now, moved on by 100 between tries so that a retry is due
    /// without real waiting. Five changes under one cause give one event, yet the unsaved list
    /// grows to five names; a new cause gives a second event.
    /// </summary>
    [Fact]
    public void A_failing_save_is_raised_once_a_cause_and_the_quit_line_names_what_is_not_saved()
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "prefs.json");
        double now = 0;
        var store = new PreferenceStore(path, NewLog(), () => now);
        var raised = new List<(WriteFault, string)>();
        store.SaveFailed += (fault, reason) => raised.Add((fault, reason));
        Exception? failure = new IOException("No space left on device", 28);
        var previous = DataFiles.WriteFailure.Value;
        // The hook reads the local variable at the time of the write, so assigning another
        // exception to failure later changes the cause without setting the hook again.
        DataFiles.WriteFailure.Value = _ => failure;
        try
        {
            for (int i = 0; i < 5; i++, now += 100)
            {
                store.SetInt("NameTheNote" + i, i);
                store.FlushWhenDue();
            }
            Assert.Equal(new[] { (WriteFault.NoSpace, "No space left on device") }, raised);
            Assert.Equal("5 changed preference(s) were not saved to '" + path + "' (No space left on device): " +
                         "'NameTheNote0', 'NameTheNote1', 'NameTheNote2', 'NameTheNote3', 'NameTheNote4'.", store.DescribeUnsaved());

            failure = new UnauthorizedAccessException("Access to the path is denied.");
            store.SetString("UserName", "Ayşe");
            now += 100;
            store.FlushWhenDue();
            // Flush tries at once and meets the same refusal as the due save just before it, so
            // the count stays at two: repeats are held back by cause, not by which method was
            // called.
            store.Flush();
            Assert.Equal(WriteFault.NoPermission, raised[^1].Item1);
            Assert.Equal(2, raised.Count);
        }
        finally { DataFiles.WriteFailure.Value = previous; }

        // The cause is gone: the next try saves everything kept, says nothing, and nothing is left unsaved.
        now += 100;
        store.FlushWhenDue();
        Assert.Equal(2, raised.Count);
        Assert.Null(store.DescribeUnsaved());
        // A second store reads the file afresh, which shows that values changed during both
        // failures reached the disk and not just the first store's memory.
        var again = new PreferenceStore(path, NewLog());
        Assert.Equal((4, "Ayşe"), (again.GetInt("NameTheNote4"), again.GetString("UserName")));
    }

    /// <summary>
    /// Saves a small file, then adds 40,000 values of 11 characters, from -2147483648 to
    /// -2147443649, to pass the size limit. Such a save must be refused before it replaces the
    /// file, since a later start would not read the large one and would lose the small one's values
    /// as well.
    /// </summary>
    [Fact]
    public void A_store_grown_past_what_a_start_reads_keeps_the_last_file_that_fits_and_says_so_once()
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "prefs.json");
        double now = 0;
        var store = new PreferenceStore(path, NewLog(), () => now);
        var raised = new List<(WriteFault Fault, string Reason)>();
        store.SaveFailed += (fault, reason) => raised.Add((fault, reason));
        store.SetInt("NameTheNote0", 17);
        store.SetString("UserName", "Ayşe");
        store.Flush();

        // About 1.2 MB of values: as many a start could not read.
        for (int i = 0; i < 40_000; i++) store.SetInt("psm" + i, int.MinValue + i);
        // Flushing three times with the clock moved on shows that being too large is reported once
        // and not on each due save.
        for (int i = 0; i < 3; i++, now += 100) store.FlushWhenDue();
        Assert.True(new FileInfo(path).Length <= DataFiles.StoreLimit);
        var (fault, reason) = Assert.Single(raised);
        Assert.Equal(WriteFault.TooLarge, fault);
        Assert.Contains("1,048,576", reason);
        Assert.Contains("were not saved", store.DescribeUnsaved());

        var next = new PreferenceStore(path, NewLog());
        // Nothing was set aside and no damage was seen, so the file on disk is the earlier small
        // one, whole.
        Assert.Null(next.SetAsideAs);
        Assert.False(next.LoadedFromDamagedFile);
        Assert.Equal((17, "Ayşe"), (next.GetInt("NameTheNote0"), next.GetString("UserName")));

        // Made to fit again, it is saved as ever.
        for (int i = 0; i < 40_000; i++) store.Delete("psm" + i);
        // The deletions and this new value go out in one save, and a null unsaved line means the
        // deletions no longer count as pending.
        store.SetInt("NameTheNote1", 5);
        now += 100;
        store.FlushWhenDue();
        Assert.Null(store.DescribeUnsaved());
        Assert.Equal(5, new PreferenceStore(path, NewLog()).GetInt("NameTheNote1"));
    }

    /// <summary>
    /// The second argument of IOException becomes its HResult, and FaultOf must tell the cause from
    /// that number, as the message is empty here. Numbers without a kind of their own fall to
    /// Other.
    /// </summary>
    [Theory]
    [InlineData(28, WriteFault.NoSpace)]
    [InlineData(122, WriteFault.NoSpace)]      // over the quota
    [InlineData(30, WriteFault.NoPermission)]  // a read-only disk
    [InlineData(13, WriteFault.NoPermission)]
    [InlineData(5, WriteFault.Other)]          // an input/output error
    public void The_cause_of_a_failed_write_is_told_from_the_systems_error(int errno, WriteFault fault) =>
        Assert.Equal(fault, DataFiles.FaultOf(new IOException("", errno)));

    /// <summary>A file as the store writes it, one value a line.</summary>
    private static byte[] WrittenFile(string dir)
    {
        // Written under another name than prefs.json, so it does not get in the way of the file
        // under test or match the search for files set aside. The values must stay the same as
        // those in Written below.
        var path = Path.Combine(dir, "written.json");
        var store = new PreferenceStore(path, NewLog());
        store.SetInt("Language", 1);
        store.SetInt("NameTheNote3", 17);
        store.SetInt("Version", 5);
        store.SetString("UserName", "Ayşe");
        store.SetString("Theme", "dark");
        store.Flush();
        return File.ReadAllBytes(path);
    }

    /// <summary>
    /// What an undamaged file yields. The type of a value, int or string, also decides which getter
    /// the damage test reads it with.
    /// </summary>
    private static readonly Dictionary<string, object> Written = new()
    {
        ["Language"] = 1, ["NameTheNote3"] = 17, ["Version"] = 5, ["UserName"] = "Ayşe", ["Theme"] = "dark",
    };

    /// <summary>The byte of the mark's last character with its top bit set: no longer valid UTF-8 there.</summary>
    private static byte[] Damaged(byte[] file, string mark)
    {
        // Works on a copy and changes the first place where the mark is found, so a mark has to be
        // ASCII and exact down to its spaces. With a mark ending in A, 0x41 becomes 0xC1, a byte
        // that valid UTF-8 does not contain.
        var copy = (byte[])file.Clone();
        int at = copy.AsSpan().IndexOf(Encoding.ASCII.GetBytes(mark));
        // Without this check a mark that is not found would give -1 and the damage would land on
        // some unrelated byte near the start. The message names the mark, which helps when the
        // written format changes.
        Assert.True(at >= 0, mark);
        copy[at + mark.Length - 1] |= 0x80;
        return copy;
    }

    /// <summary>
    /// One broken byte may cost the value on its own line and no more. The store then reports
    /// damage, logs one error and leaves the file where it is, with no copy set aside.
    /// </summary>
    [Theory]
    [InlineData("\"UserName\": \"A", "UserName")]       // in a string value
    [InlineData("\"V", "Version")]                      // in a key name
    [InlineData("\"NameTheNote3\": 1", "NameTheNote3")] // in a number: no valid JSON any more
    [InlineData("\"in", null)]                          // in a section's name: its values still read
    public void A_damaged_byte_loses_only_its_own_value_and_says_which(string mark, string? lost)
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "prefs.json");
        File.WriteAllBytes(path, Damaged(WrittenFile(dir.Path), mark));
        var log = NewLog();

        var store = new PreferenceStore(path, log);

        // A null name equals no key, so for the damaged section name all five values are expected
        // back.
        var kept = Written.Where(p => p.Key != lost).ToDictionary();
        Assert.Equal(kept.Keys.Order(), store.Keys.Order());
        foreach (var (key, value) in kept) Assert.Equal(value, value is int ? store.GetInt(key) : store.GetString(key));
        Assert.True(store.LoadedFromDamagedFile);
        var error = Assert.Single(log.Errors);
        Assert.Contains("prefs.json", error);
        // A key whose own name is damaged cannot be quoted reliably, so the log says there is no
        // valid text; in the other cases with a lost value the key is named.
        if (lost == "Version") Assert.Contains("no valid text", error);
        else if (lost != null) Assert.Contains($"'{lost}'", error);
        Assert.Empty(Directory.GetFiles(dir.Path, "prefs.json.unreadable-*"));
    }

    /// <summary>
    /// Goes through the bytes of both files one at a time. An exception at any place fails the
    /// test, since a reader that throws on damage would keep the program from starting with that
    /// file.
    /// </summary>
    [Fact]
    public void No_byte_anywhere_in_the_preferences_or_the_credentials_ends_the_reading()
    {
        using var dir = new TempDir();
        var prefs = WrittenFile(dir.Path);
        var credentials = Encoding.UTF8.GetBytes("{\"UserPassword\":\"s3cret\",\"Other\":\"x\"}");
        var path = Path.Combine(dir.Path, "prefs.json");
        var credentialPath = Path.Combine(dir.Path, CredentialStores.FileName);
        for (int at = 0; at < prefs.Length; at++)
            foreach (byte bit in new byte[] { 0x80, 0x40, 0x01 })
            {
                // Flipping 0x80 takes an ASCII byte out of ASCII, while 0x40 and 0x01 turn it into
                // another ASCII character: a quote, 0x22, becomes 'b' or '#'. Those two can change
                // the structure anywhere, so for them the test asks just that reading ends
                // normally.
                var damaged = (byte[])prefs.Clone();
                damaged[at] ^= bit;
                File.WriteAllBytes(path, damaged);
                var store = new PreferenceStore(path, NewLog());
                // A top bit set breaks one line, or two where it falls on the line break between them.
                if (bit == 0x80) Assert.True(store.Keys.Count() >= Written.Count - 2, $"byte {at}: {string.Join(", ", store.Keys)} of {Encoding.Latin1.GetString(damaged)}");
                // Files set aside are removed after each round, so they do not pile up over
                // hundreds of rounds.
                foreach (var aside in Directory.GetFiles(dir.Path, "prefs.json.unreadable-*")) File.Delete(aside);
            }
        for (int at = 0; at < credentials.Length; at++)
        {
            var damaged = (byte[])credentials.Clone();
            damaged[at] |= 0x80;
            File.WriteAllBytes(credentialPath, damaged);
            var log = NewLog();
            // The value read is ignored, as damage to the key or the value may rightly lose it.
            // What counts is that Read returns and that the password does not reach the log, even
            // when the log tells of the damage.
            _ = new FileCredentialStore(credentialPath, log).Read("UserPassword");
            CredentialFixtures.AssertNeverLogged(log, "s3cret");
            foreach (var aside in Directory.GetFiles(dir.Path, CredentialStores.FileName + ".unreadable-*")) File.Delete(aside);
        }
    }

    [Fact]
    public void A_data_folder_that_may_not_be_read_is_left_untouched_and_its_preferences_kept_in_memory()
    {
        using var dir = new TempDir();
        var prefs = Path.Combine(dir.Path, "prefs.json");
        File.WriteAllText(prefs, "{\"ints\":{\"Language\":1}}");
        // The name has the prefix and suffix of the writer's temporary files, so a start that
        // cleared up such leftovers in a folder it may not read would be caught by the listing at
        // the end.
        var leftover = Path.Combine(dir.Path, DataFiles.TemporaryPrefix + "x" + DataFiles.TemporarySuffix);
        File.WriteAllText(leftover, "");
        var previous = DataFiles.OpenFailure.Value;
        // Another user's folder, as the system answers anyone but root.
        DataFiles.OpenFailure.Value = p => p == dir.Path ? new UnauthorizedAccessException("Permission denied") : null;
        try
        {
            // The host is declared inside the try block, so it closes before the hook is put back.
            // Its shutdown thus also meets the unreadable folder, and the checks after the block
            // see what shutdown left.
            using var app = Hosts.Start(dataRoot: dir.Path);
            Assert.Equal(DataFolderProblemKind.FolderNotReadable, app.Engine.Storage.Problem?.Kind);
            Assert.Equal(dir.Path, app.Engine.Storage.Problem!.Path);
            // Set through the static Prefs and looked for below in this host's own store, so the
            // host must be the current one. The file holds 1 and memory now 0, which would show if
            // a save got through.
            Prefs.SetInt("Language", 0);
            app.Step(600);
            Assert.False(DataFiles.WriteAtomically(Path.Combine(dir.Path, "settings.json"), new byte[] { 1 }, null, out var refused));
            Assert.Contains("is not used", refused);
            Assert.Contains("Language", app.Engine.Prefs.DescribeUnsaved());
        }
        finally { DataFiles.OpenFailure.Value = previous; }

        // The listing must match exactly: no settings file, no lock file and no temporary file was
        // added, and the leftover was not removed.
        Assert.Equal(new[] { leftover, prefs }.Order(), Directory.GetFileSystemEntries(dir.Path).Order());
        Assert.Equal("{\"ints\":{\"Language\":1}}", File.ReadAllText(prefs));
    }
}
