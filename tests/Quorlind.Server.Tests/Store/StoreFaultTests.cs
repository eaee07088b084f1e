/*
 * Damages a store's data on purpose and checks what clients are told, what the log says and what
 * still works. Some tests work on a store directly. Others send packets through a RawClient to a
 * LiveServer or to a server in a process of its own, then read the notice or class list that comes
 * back. Requests and replies share one connection, so each expected reply has to be read before
 * the next one is looked for. Tests that make a folder remove it in a finally block, after putting
 * back any mode they took away.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Quorlind.Server.Store;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind.Tests.LiveClass;

/// <summary>
/// Damage to the data, as a school meets it: the database file deleted or replaced under a running server, a damaged
/// page, a table gone, two servers on one folder. Each is noticed, said once in the log, and answered.
/// </summary>
[Collection(ClassServerCollection.Name), Trait("Category", ClassServerCollection.Category)]
public sealed class StoreFaultTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private static string NewFolder(string what) => Path.Combine(Path.GetTempPath(), $"quorlind-{what}-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Pooled connections can keep the database file open after a store is closed, so they are let
    /// go before the folder is deleted. Failures to delete are swallowed because this runs in
    /// finally blocks, where a new exception would hide the assertion that failed. A folder that
    /// was never made is covered too, since DirectoryNotFoundException is an IOException.
    /// </summary>
    private static void Remove(string folder)
    {
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Reads just the leading count of the class list and leaves the entries unread, which is
    /// enough where the names do not matter.
    /// </summary>
    private static int ClassCount(RawClient c, int user)
    {
        c.Send(ClientPackets.requestBasicVirtualClassInfoAsIdAndNameList, p => p.Write(user));
        using var r = c.Next(ServerPackets.basicVirtualClassInfoIncomeAsList);
        return r!.ReadInt();
    }

    [Theory]
    [InlineData("deleted")]
    [InlineData("replaced")]
    public async Task A_database_file_deleted_or_replaced_under_the_server_confirms_nothing_more_and_each_request_is_told(string how)
    {
        // The test needs an open file that can be unlinked or renamed over while the server's
        // handle goes on pointing to the old one. On other systems it returns here and counts as
        // passed.
        if (!OperatingSystem.IsLinux()) return;
        await using var server = new LiveServer();
        var teacher = server.AddUser("Teacher");
        using var c = new RawClient(server.Port);
        c.Version();
        Assert.True(c.Login(teacher.Id, teacher.Password));
        c.Send(ClientPackets.createVirtualClass, p => { p.Write(teacher.Id); p.Write(teacher.Password); p.Write("Choir"); });
        // Seeing one class proves that the create was stored before the file is touched. Without
        // this wait the damage could overtake the first request.
        Assert.Equal(1, ClassCount(c, teacher.Id));

        string file = Path.Combine(server.Folder, SqliteClassStore.FileName);
        if (how == "deleted") File.Delete(file);
        else
        {
            // A copy put in its place, as a restore over a running server does: the same bytes, another file.
            File.Copy(file, file + ".copy");
            // The rename makes the path name a different file with equal bytes, so comparing
            // contents would not reveal the change; only the file's identity does.
            File.Move(file + ".copy", file, overwrite: true);
        }

        // Two creates, so that the refusal is shown to last and not to strike only the first
        // request after the damage.
        foreach (var name in new[] { "Band", "Orchestra" })
        {
            c.Send(ClientPackets.createVirtualClass, p => { p.Write(teacher.Id); p.Write(teacher.Password); p.Write(name); });
            Assert.Equal((int)AST.ClassServerDatabaseCannotBeUsed, c.Notice());
        }
        // Reading is refused as well, although the old file might still answer through the open
        // handle.
        c.Send(ClientPackets.requestBasicVirtualClassInfoAsIdAndNameList, p => p.Write(teacher.Id));
        Assert.Equal((int)AST.ClassServerDatabaseCannotBeUsed, c.Notice());
        // Called without the network in between, the store itself throws; this is the fault that
        // clients see as a notice.
        Assert.Throws<StoreFaultException>(() => server.Store.CreateClass(99, "Late", teacher.Id, "LATECODE", 10));

        // By now four uses have failed: two creates, one list and one direct call. Exactly one log
        // line may name the file, and Assert.Single hands that line on for its wording to be
        // checked.
        var said = server.LogLines().Where(l => l.Contains(file, StringComparison.Ordinal)).ToList();
        Assert.Contains("deleted or replaced", Assert.Single(said));
        // No empty database made in its place.
        Assert.Equal(how == "replaced", File.Exists(file));
    }

    /// <summary>
    /// Root reads a folder whatever its mode: as root the server runs without the two capabilities that let it
    /// (its own process, so that the test keeps them to put the mode back), and the mode binds it as any user.
    /// </summary>
    private static readonly string[] WithoutPermissionOverride = Environment.UserName == "root"
        ? ["setpriv", "--bounding-set", "-dac_override,-dac_read_search", "--"] : [];

    /// <summary>
    /// Sends only and does not wait for an answer, so the caller decides whether to expect a notice
    /// or to ask for the class list.
    /// </summary>
    private static void Create(RawClient c, (int Id, string Password) teacher, string name) =>
        c.Send(ClientPackets.createVirtualClass, p => { p.Write(teacher.Id); p.Write(teacher.Password); p.Write(name); });

    /// <summary>The class names a class list carries, in order.</summary>
    private static List<string> Names(Packet list)
    {
        var names = new List<string>();
        // Each entry is an int, the name and another int, and both ints must be read to reach the
        // next entry. A list of two classes therefore takes seven reads: the count, then three for
        // each class.
        for (int n = list.ReadInt(); n > 0; n--) { list.ReadInt(); names.Add(list.ReadString()); list.ReadInt(); }
        return names.Order().ToList();
    }

    /// <summary>
    /// Keeps the names in the order they were served, unlike Names, so a caller expecting more than
    /// one class sorts them itself.
    /// </summary>
    private static List<string> ClassNames(RawClient c, int user)
    {
        c.Send(ClientPackets.requestBasicVirtualClassInfoAsIdAndNameList, p => p.Write(user));
        using var r = c.Next(ServerPackets.basicVirtualClassInfoIncomeAsList);
        Assert.True(r != null, "the class list was not served");
        var names = new List<string>();
        for (int i = r.ReadInt(); i > 0; i--) { r.ReadInt(); names.Add(r.ReadString()); r.ReadInt(); }
        return names;
    }

    [UnreadableFolderFact]
    public void A_data_folder_unreadable_for_a_moment_refuses_requests_meanwhile_then_serves_again_and_a_file_replaced_meanwhile_still_stops_confirmations()
    {
        if (!OperatingSystem.IsLinux()) return;
        string data = NewFolder("unreadable");
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        try
        {
            // The server runs as its own process so that it can be started under setpriv with
            // fewer capabilities, while the test keeps its own and can change the mode back.
            using var server = new ServerProcessTests.ServerProcess(data, under: WithoutPermissionOverride);
            using var c = new RawClient(server.Port);
            var teacher = ServerProcessTests.Register(c, "Teacher");
            Create(c, teacher, "Choir");
            Assert.Equal(["Choir"], ClassNames(c, teacher.Id));

            // With no permissions on the folder, the server can no longer look up the database by
            // its path, though a file it already has open stays open.
            File.SetUnixFileMode(data, UnixFileMode.None);
            try
            {
                Create(c, teacher, "Band");
                Assert.Equal((int)AST.ClassServerDatabaseCannotBeUsed, c.Notice());
                c.Send(ClientPackets.requestBasicVirtualClassInfoAsIdAndNameList, p => p.Write(teacher.Id));
                Assert.Equal((int)AST.ClassServerDatabaseCannotBeUsed, c.Notice());
            }
            finally { File.SetUnixFileMode(data, ownerOnly); }

            // The same file once more: served again, with what was confirmed before and nothing of what was refused.
            Create(c, teacher, "Orchestra");
            // "Band" must be missing: a create that was answered with a refusal may not turn up
            // later as a stored class.
            Assert.Equal(["Choir", "Orchestra"], ClassNames(c, teacher.Id).Order());
            Assert.True(server.Says(l => l.Contains("cannot be looked at since", StringComparison.Ordinal)));
            Assert.True(server.Says(l => l.Contains("can be looked at again and is the one opened", StringComparison.Ordinal)));

            // Another file put in its place while the folder could not be read is still another file.
            string file = Path.Combine(data, SqliteClassStore.FileName);
            File.SetUnixFileMode(data, UnixFileMode.None);
            File.Copy(file, file + ".copy");
            File.Move(file + ".copy", file, overwrite: true);
            // The mode is put back before the next request, so the refusals that follow come from
            // the file being another one and not from the folder being unreadable.
            File.SetUnixFileMode(data, ownerOnly);
            Create(c, teacher, "Late");
            Assert.Equal((int)AST.ClassServerDatabaseCannotBeUsed, c.Notice());
            c.Send(ClientPackets.requestBasicVirtualClassInfoAsIdAndNameList, p => p.Write(teacher.Id));
            Assert.Equal((int)AST.ClassServerDatabaseCannotBeUsed, c.Notice());
            Assert.True(server.Says(l => l.Contains("deleted or replaced", StringComparison.Ordinal)));
        }
        finally
        {
            // If the test stopped while the folder was closed, it could not be listed or deleted,
            // so the mode comes back first. The catch covers a folder that the server never made.
            try { File.SetUnixFileMode(data, ownerOnly); } catch (IOException) { }
            Remove(data);
        }
    }

    /// <summary>The longest moment of unreadable data the store sees through by looking again.</summary>
    private const int MomentMs = 50;

    [UnreadableFolderFact]
    public void A_moment_of_unreadable_data_shorter_than_the_looks_again_is_served_without_a_refusal_or_a_line_in_the_log()
    {
        if (!OperatingSystem.IsLinux()) return;
        string data = NewFolder("moment");
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        try
        {
            using var server = new ServerProcessTests.ServerProcess(data, under: WithoutPermissionOverride);
            using var c = new RawClient(server.Port);
            var teacher = ServerProcessTests.Register(c, "Teacher");
            var made = new List<string>();
            int judged = 0, tooLong = 0;
            // Runs until three moments are judged, with at most twelve tries. The names go from
            // "Band A" to "Band L", so the order of adding is also the sorted order that Names
            // returns.
            for (int i = 0; judged < 3 && i < 12; i++)
            {
                // Unreadable when the request arrives, readable again some 20 ms later: within the store's looks again.
                string name = "Band " + (char)('A' + i);
                // Started before the mode is taken away and stopped after it is back, so the
                // measured time is never shorter than the real one and an overlong moment cannot
                // pass as a short one.
                var window = Stopwatch.StartNew();
                File.SetUnixFileMode(data, UnixFileMode.None);
                try
                {
                    Create(c, teacher, name);
                    Thread.Sleep(20);
                }
                finally
                {
                    File.SetUnixFileMode(data, ownerOnly);
                    window.Stop();
                }
                c.Send(ClientPackets.requestBasicVirtualClassInfoAsIdAndNameList, p => p.Write(teacher.Id));
                // The packets seen end with the class list, so a count of one means that no
                // refusal came before it.
                var seen = c.Until(ServerPackets.basicVirtualClassInfoIncomeAsList, 10_000);
                if (window.ElapsedMilliseconds >= MomentMs)
                {
                    // A machine that held this test up kept the folder unreadable longer than the store looks again:
                    // no moment, so not judged; what the server holds is taken as it is.
                    tooLong++;
                    Assert.True(seen.Count > 0, "the class list did not come");
                    // The create may have been stored or refused, and later rounds must build on
                    // what happened. If "Band B" was refused in a long moment, the next round
                    // expects "Band A" and "Band C".
                    made = Names(seen[^1]);
                    continue;
                }
                judged++;
                made.Add(name);
                Assert.True(seen.Count == 1, "the class list did not come, or something came before it (a refusal)");
                Assert.Equal(made, Names(seen[0]));
            }
            // Too few short moments prove nothing, for instance two judged and ten too long, so
            // the test ends with a note and leaves the log unchecked.
            if (judged < 3)
            {
                output.WriteLine($"Not judged: {tooLong} moments were held past the store's looks again by a busy machine.");
                return;
            }
            // Each moment held too long is one spell the server may tell of; a short one is none.
            lock (server.Output) Assert.True(server.Output.Count(l => l.Contains("cannot be looked at", StringComparison.Ordinal)) <= tooLong);
        }
        finally
        {
            try { File.SetUnixFileMode(data, ownerOnly); } catch (IOException) { }
            Remove(data);
        }
    }

    /// <summary>A store with some data, closed, then one page in the middle of its file overwritten.</summary>
    private static string DamagedFolder()
    {
        string folder = NewFolder("damaged");
        using (var store = new SqliteClassStore(folder))
        {
            // The rows only serve to give the file enough pages for one in the middle to be hit.
            for (int i = 0; i < 60; i++) Assert.True(store.CreateUser(1000 + i, "User" + i, new byte[16], new byte[32], 1000));
            for (int i = 0; i < 60; i++) Assert.Equal(AddMelodyResult.Added, store.AddMelody(-1, 5000 + i, 0, LiveServer.Melody($"Lullaby {i}"), 100));
        }
        SqliteConnection.ClearAllPools();
        string file = Path.Combine(folder, SqliteClassStore.FileName);
        // Pages left in the journal would be read in place of those in the file and could hide the
        // damage.
        Assert.False(File.Exists(file + "-wal") && new FileInfo(file + "-wal").Length > 0, "the last close folds the journal into the file");
        long pages = new FileInfo(file).Length / 4096;
        Assert.True(pages >= 8, $"{pages} pages");
        using (var f = new FileStream(file, FileMode.Open, FileAccess.Write))
        {
            var garbage = new byte[4096];
            new Random(7).NextBytes(garbage);
            // The whole division comes first, so the position falls on a page boundary: 9 pages
            // give 4 * 4096 = 16384, the start of the fifth page. The first page, with the file
            // header, stays whole, so the file is still recognised as a database.
            f.Position = pages / 2 * 4096;
            f.Write(garbage);
        }
        return folder;
    }

    [Fact]
    public void A_damaged_page_is_found_when_the_store_opens_and_the_message_names_the_file_and_what_to_do()
    {
        string folder = DamagedFolder();
        try
        {
            // Dispose is reached only if the constructor does not throw, and then closes the store
            // so that the folder can still be removed.
            var e = Assert.Throws<StoreFaultException>(() => new SqliteClassStore(folder).Dispose());
            Assert.Contains(Path.Combine(folder, SqliteClassStore.FileName), e.Message);
            Assert.Contains("damaged", e.Message);
            Assert.Contains("restore it from a backup", e.Message);
            Assert.Contains("move it", e.Message);
        }
        finally { Remove(folder); }
    }

    [Fact]
    public async Task The_server_refuses_to_start_on_a_damaged_database_and_says_why()
    {
        string folder = DamagedFolder();
        try
        {
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Quorlind.Server.dll"), "--data", folder, "--port", "0", "--bind", "127.0.0.1" })
                info.ArgumentList.Add(a);
            using var p = Process.Start(info)!;
            // Both streams are drained while the process runs; a full pipe would block the server
            // and WaitForExit would run into its limit.
            var output = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(60_000)) { p.Kill(); Assert.Fail("the server started on a damaged database"); }
            Assert.Equal(1, p.ExitCode);
            Assert.DoesNotContain("listening", await output);
            Assert.Contains($"The database file {Path.Combine(folder, SqliteClassStore.FileName)} is damaged", await errors);
        }
        finally { Remove(folder); }
    }

    [Theory]
    [MemberData(nameof(StoreUnderTest.Kinds), MemberType = typeof(StoreUnderTest))]
    public async Task A_fault_found_while_the_server_runs_is_answered_and_logged_once(string kind)
    {
        using var t = new StoreUnderTest(kind);
        // The server is given the store but declared after it, so it is disposed first and the
        // store's data is removed last.
        await using var server = new LiveServer(store: t.Store);
        var teacher = server.AddUser("Teacher");
        using var c = new RawClient(server.Port);
        c.Version();
        Assert.True(c.Login(teacher.Id, teacher.Password));
        // The same request succeeds with an empty list before the table is dropped, so the later
        // notices can be put down to the missing table.
        c.Send(ClientPackets.requestMelodiesInsideVirtualClass, p => { p.Write(teacher.Id); p.Write(teacher.Password); p.Write(-1); });
        using (var r = c.Next(ServerPackets.melodiesInVirtualClass)) Assert.Equal(0, r!.ReadInt());

        t.Behind("DROP TABLE melodies");
        // Three failing requests get three notices but must leave a single log line.
        for (int i = 0; i < 3; i++)
        {
            c.Send(ClientPackets.requestMelodiesInsideVirtualClass, p => { p.Write(teacher.Id); p.Write(teacher.Password); p.Write(-1); });
            Assert.Equal((int)AST.ClassServerDatabaseCannotBeUsed, c.Notice());
        }
        Assert.Single(server.LogLines(), l => l.Contains("the database failed", StringComparison.Ordinal));
        // The rest of the store still serves.
        Assert.Equal(0, ClassCount(c, teacher.Id));
    }

    [Fact]
    public void A_second_store_on_one_folder_knows_another_server_uses_it_and_the_first_alone_does_not()
    {
        string folder = NewFolder("shared");
        try
        {
            using (var first = new SqliteClassStore(folder))
            using (var second = new SqliteClassStore(folder))
            {
                // Asked while both stores are open: the first still answers false, so the answer
                // tells whether another was there before it.
                Assert.False(first.SharedWithAnotherServer);
                Assert.True(second.SharedWithAnotherServer);
            }
            // Opened after both are closed, which shows that the mark of use does not outlive the
            // stores.
            using var later = new SqliteClassStore(folder);
            Assert.False(later.SharedWithAnotherServer);
        }
        finally { Remove(folder); }
    }

    [Fact]
    public void The_data_folder_is_made_for_its_owner_alone_and_so_are_the_database_and_its_journal()
    {
        if (OperatingSystem.IsWindows()) return;
        // The parent does not exist either, so the store has to make the whole path.
        string parent = NewFolder("modes"), folder = Path.Combine(parent, "data");
        try
        {
            using (var store = new SqliteClassStore(folder))
            {
                // The write brings the journal files into being, and the modes are read while the
                // store is open because SQLite normally removes those files at the last close.
                Assert.True(store.CreateUser(1, "Teacher", new byte[16], new byte[32], 1000));
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
                foreach (var name in new[] { SqliteClassStore.FileName, SqliteClassStore.FileName + "-wal", SqliteClassStore.FileName + "-shm", SqliteClassStore.ServersFileName })
                    Assert.Equal((name, UnixFileMode.UserRead | UnixFileMode.UserWrite), (name, File.GetUnixFileMode(Path.Combine(folder, name))));
            }
        }
        finally { Remove(parent); }
    }
}

/// <summary>Runs where a folder's mode can be made to bind the server: Linux, and as root only with setpriv to drop the override.</summary>
public sealed class UnreadableFolderFactAttribute : FactAttribute
{
    /// <summary>
    /// Skip is decided when the attribute is made, before the test body runs. Leaving it null lets
    /// the test run, as for an ordinary user on Linux.
    /// </summary>
    public UnreadableFolderFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "Linux only.";
        else if (Environment.UserName == "root" && !File.Exists("/usr/bin/setpriv") && !File.Exists("/bin/setpriv"))
            Skip = "As root the folder's mode binds nothing without setpriv (util-linux).";
    }
}
