/*
 * Runs the built server as a child process and checks what only a real process can show: what
 * survives a kill, how SIGTERM ends it, what its command line reveals and what its log says at
 * start. ServerProcess starts it and collects its output, Register makes a user over the wire, and
 * the tests then talk to it through RawClient. Most then look at the data folder or database from
 * outside, once the server has stored something. In each test the server is disposed before the
 * finally block deletes its folder, since the using declaration ends with the try block.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Quorlind.Server.Store;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind.Tests.LiveClass;

/// <summary>The server as a teacher runs it, in a process of its own: killed outright, stopped by SIGTERM.</summary>
[Collection(ClassServerCollection.Name), Trait("Category", ClassServerCollection.Category)]
public sealed class ServerProcessTests
{
    /// <summary>
    /// Owns one running server. The constructor returns only after the server has printed its port,
    /// so an instance can be connected to at once; Dispose kills the process if it still runs.
    /// </summary>
    internal sealed class ServerProcess : IDisposable
    {
        public Process Process { get; }
        public int Port { get; }
        /// <summary>
        /// Filled by the output handlers on other threads while tests read it, so readers lock the
        /// list itself, which is also the monitor that Says waits on.
        /// </summary>
        public List<string> Output { get; } = new();

        /// <param name="under">A command the server is started under (its name and arguments, then the server's own).</param>
        public ServerProcess(string data, string[]? options = null, Dictionary<string, string>? environment = null, string[]? under = null)
        {
            string dll = Path.Combine(AppContext.BaseDirectory, "Quorlind.Server.dll");
            // Port 0 lets the system pick a free port, so servers can run side by side; the real
            // number is read from the output below. Without a command in front, "dotnet" is the
            // program started and the rest are its arguments.
            string[] command = [.. under ?? [], "dotnet", dll, "--data", data, "--port", "0", "--bind", "127.0.0.1", .. options ?? []];
            var info = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // ArgumentList hands over each argument whole, so a path with a space or a shell
            // script needs no quoting.
            foreach (var a in command.Skip(1)) info.ArgumentList.Add(a);
            foreach (var (name, value) in environment ?? []) info.Environment[name] = value;
            Process = Process.Start(info)!;
            // Carries the port from the output handler to the waiting constructor. TrySetResult
            // lets a second matching line pass without an exception.
            var port = new TaskCompletionSource<int>();
            Process.OutputDataReceived += (_, e) =>
            {
                // A null line marks the end of the stream, not an empty line.
                if (e.Data == null) return;
                lock (Output) { Output.Add(e.Data); Monitor.PulseAll(Output); }
                var m = System.Text.RegularExpressions.Regex.Match(e.Data, @"listening on port (\d+)");
                if (m.Success) port.TrySetResult(int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
            };
            Process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (Output) Output.Add(e.Data); };
            Process.BeginOutputReadLine();
            Process.BeginErrorReadLine();
            Assert.True(port.Task.Wait(TimeSpan.FromSeconds(30)), "the server did not say where it listens");
            Port = port.Task.Result;
        }

        /// <summary>Waits for a line of the server's output that says it; false when none came within half a minute.</summary>
        public bool Says(Func<string, bool> line)
        {
            // The deadline is set once and each wait gets only what is left of it, so a server
            // that keeps printing other lines cannot stretch the half minute. Monitor.Wait gives
            // up the lock meanwhile, which lets the handler add lines; lines printed before the
            // call count as well.
            var until = DateTime.UtcNow.AddSeconds(30);
            lock (Output)
            {
                while (!Output.Any(line))
                {
                    var left = until - DateTime.UtcNow;
                    if (left <= TimeSpan.Zero) return false;
                    Monitor.Wait(Output, left);
                }
                return true;
            }
        }

        public void Dispose()
        {
            // Kill only asks for the end; the wait gives the process time to go and let go of its
            // files before the caller deletes the data folder.
            if (!Process.HasExited) Process.Kill();
            Process.WaitForExit(5000);
            Process.Dispose();
        }
    }

    /// <summary>A new user through the protocol's own exchange: the proposal, the acceptance, the completion.</summary>
    internal static (int Id, string Password) Register(RawClient c, string name)
    {
        // The server chooses the id and password and the client must send both back with the name;
        // the user counts as registered once the completion repeats the id. Fields carry no names
        // in the packet, so they have to be read in the order they were written.
        c.Version();
        c.Send(ClientPackets.newUserRequest, p => p.Write(name));
        int id; string password, given;
        using (var proposal = c.Next(ServerPackets.newUserIdPasswordNameProposalFromServer)!)
            (id, password, given) = (proposal.ReadInt(), proposal.ReadString(), proposal.ReadString());
        Assert.Equal(name, given);
        c.Send(ClientPackets.UserIdPasswordSendFromServerApprovedByClient, p => { p.Write(id); p.Write(password); p.Write(name); });
        using var done = c.Next(ServerPackets.registerationCompletedNewUserIdPasswordAndNameIncome, 20_000)!;
        Assert.Equal(id, done.ReadInt());
        return (id, password);
    }

    /// <summary>
    /// Two rounds share one data folder: each starts a server, uploads its own fifty tunes and
    /// kills the server midway, so the second start also has to cope with what the first kill left.
    /// Afterwards two inclusions must hold: what was acknowledged is stored, and what is stored is
    /// one of the tunes sent, byte for byte.
    /// </summary>
    [Fact]
    public async Task Killed_during_uploads_the_server_loses_no_acknowledged_melody_and_every_stored_one_is_whole()
    {
        string data = Path.Combine(Path.GetTempPath(), "quorlind-kill-" + Guid.NewGuid().ToString("N"));
        // Two letters make a hundred different names: 0 gives "Tuneaa", 27 gives "Tunebb", 99
        // gives "Tunedv". The bytes therefore differ too and can stand for the tune in the
        // comparisons at the end.
        var tunes = Enumerable.Range(0, 100).Select(i => LiveServer.Melody("Tune" + (char)('a' + i / 26) + (char)('a' + i % 26))).ToArray();
        var acknowledged = new System.Collections.Concurrent.ConcurrentBag<byte[]>();
        // Four teachers, three classes each: a user is signed in on one connection at a time.
        var teachers = new (int Id, string Password)[4];
        // Filled in the first round and used again in the second, as users and classes must
        // outlive the kill.
        var classesOf = Enumerable.Range(0, 4).Select(_ => new List<int>()).ToArray();
        try
        {
            for (int round = 0; round < 2; round++)
            {
                using var server = new ServerProcess(data);
                if (round == 0)
                {
                    for (int w = 0; w < 4; w++)
                    {
                        using var setup = new RawClient(server.Port);
                        var teacher = teachers[w] = Register(setup, "Teacher");
                        for (int i = 0; i < 3; i++)
                            setup.Send(ClientPackets.createVirtualClass, p => { p.Write(teacher.Id); p.Write(teacher.Password); p.Write("Class " + (char)('A' + i)); });
                        // The class ids are the server's choice, so they are read back from the
                        // list. Each entry is an id, a name and one more number; the last two are
                        // read only to reach the next entry.
                        setup.Send(ClientPackets.requestBasicVirtualClassInfoAsIdAndNameList, p => p.Write(teacher.Id));
                        using var list = setup.Next(ServerPackets.basicVirtualClassInfoIncomeAsList)!;
                        int n = list.ReadInt();
                        for (int i = 0; i < n; i++) { classesOf[w].Add(list.ReadInt()); list.ReadString(); list.ReadInt(); }
                        Assert.Equal(3, classesOf[w].Count);
                    }
                }
                // Four teachers' connections upload at once; the kill comes while they do.
                int half = round * 50;
                // Ends the loops between two uploads once the server is dead. A writer that is
                // waiting for an answer ends through its broken connection instead.
                using var stop = new CancellationTokenSource();
                var writers = Enumerable.Range(0, 4).Select(w => Task.Run(() =>
                {
                    var teacher = teachers[w];
                    using var c = new RawClient(server.Port);
                    c.Version();
                    // A writer that cannot sign in just ends; the shortfall shows later in the
                    // count of acknowledged uploads.
                    if (!c.Login(teacher.Id, teacher.Password)) return;
                    // Each writer takes every fourth tune of the round's half, so no tune is sent
                    // twice: in the second round writer 2 sends 52, 56 and so on up to 96.
                    for (int k = half + w; k < half + 50 && !stop.IsCancellationRequested; k += 4)
                    {
                        var bytes = tunes[k];
                        // Spreads a writer's tunes over its three classes in turn: tune 52 gives
                        // 13 % 3 = 1, the second class, and tune 56 gives 14 % 3 = 2, the third.
                        int cls = classesOf[w][k / 4 % 3];
                        try
                        {
                            c.Send(ClientPackets.sendNewMelodyToVirtualClass, p => { p.Write(teacher.Id); p.Write(teacher.Password); p.Write(cls); p.Write(bytes.Length); p.Write(bytes); });
                        }
                        catch (IOException) { return; }
                        // A tune enters the bag only after its success notice has been read. One
                        // that was stored but whose notice was cut off by the kill stays out, and
                        // the checks below allow for it.
                        if (c.Notice() != (int)AST.MelodyUploadedSuccessfuly) return;
                        acknowledged.Add(bytes);
                    }
                })).ToArray();
                // The kill waits for twenty acknowledgements however slow the machine (bounded, for a server that stops answering).
                var until = DateTime.UtcNow.AddSeconds(120);
                while (acknowledged.Count < half + 20 && !writers.All(w => w.IsCompleted) && DateTime.UtcNow < until) await Task.Delay(2);
                server.Process.Kill();   // SIGKILL: no chance to finish anything
                server.Process.WaitForExit(5000);
                stop.Cancel();
                // WhenAny neither throws for a failed writer nor waits past ten seconds. The pause
                // lets writers notice the dead server before the next round starts or the results
                // are compared.
                await Task.WhenAny(Task.WhenAll(writers), Task.Delay(TimeSpan.FromSeconds(10)));
            }

            // The file is checked before the store opens it, so the check meets what the second
            // kill left. Without pooling the connection really closes at the end of the block.
            using (var check = new SqliteConnection($"Data Source={Path.Combine(data, SqliteClassStore.FileName)};Pooling=false"))
            {
                check.Open();
                using var cmd = check.CreateCommand();
                cmd.CommandText = "PRAGMA integrity_check";
                Assert.Equal("ok", cmd.ExecuteScalar());
            }
            using var store = new SqliteClassStore(data);
            var stored = classesOf.SelectMany(c => c).SelectMany(store.Melodies).ToList();
            // Guards against an empty success: with hardly any acknowledgements the loops below
            // would prove nothing. Twenty are awaited in each of two rounds, hence forty.
            Assert.True(acknowledged.Count >= 40, $"only {acknowledged.Count} uploads were acknowledged");
            foreach (var m in stored)
            {
                Assert.True(MelodyFormat.TryRead(m.Bytes, out var melody, out var reason), reason);
                Assert.Contains(tunes, t => t.AsSpan().SequenceEqual(m.Bytes));
            }
            // The other direction: an acknowledged tune missing from the database is a loss, the
            // very thing the test is about.
            foreach (var a in acknowledged) Assert.Contains(stored, m => m.Bytes.AsSpan().SequenceEqual(a));
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Process.Kill sends SIGKILL on Unix, which a process cannot handle, so the polite signal has
    /// to go through libc.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    [Fact]
    public void SIGTERM_answers_the_request_under_way_then_ends_the_server_cleanly()
    {
        string data = Path.Combine(Path.GetTempPath(), "quorlind-term-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var server = new ServerProcess(data);
            using var c = new RawClient(server.Port);
            var teacher = Register(c, "Teacher");
            c.Send(ClientPackets.createVirtualClass, p => { p.Write(teacher.Id); p.Write(teacher.Password); p.Write("Choir"); });
            c.Send(ClientPackets.requestBasicVirtualClassInfoAsIdAndNameList, p => p.Write(teacher.Id));
            // 15 is SIGTERM, and a result of 0 says that the signal was sent. The list request
            // went out just before and has not been read yet, so the server still owes an answer
            // as it begins to stop.
            Assert.Equal(0, kill(server.Process.Id, 15));
            // Sent before the signal: answered, in order, before the connection closes.
            using (var list = c.Next(ServerPackets.basicVirtualClassInfoIncomeAsList)) Assert.Equal(1, list?.ReadInt());
            // The order matters: first the connection ends, then the process, and the exit code
            // can only be read after that. Code 0 tells a clean stop from death by the signal.
            Assert.True(c.ClosedWithin(5000));
            Assert.True(server.Process.WaitForExit(5000));
            Assert.Equal(0, server.Process.ExitCode);
            lock (server.Output)
            {
                Assert.Contains(server.Output, l => l.Contains("Stopped.", StringComparison.Ordinal));
                // The password was made up by the server and has just passed through it, so a log
                // line that printed it would show here.
                Assert.DoesNotContain(server.Output, l => l.Contains(teacher.Password, StringComparison.Ordinal));
            }
            // Opened after the server has gone: the class created before the signal must be on
            // disk, not just in the memory of the process that ended.
            using var store = new SqliteClassStore(data);
            Assert.Equal("Choir", Assert.Single(store.ClassesOf(teacher.Id)).Name);
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    [PostgresTheory]
    [InlineData("environment")]
    [InlineData("file")]
    public void The_PostgreSQL_connection_string_given_by_the_environment_or_a_file_is_used_and_kept_off_the_command_line(string how)
    {
        string data = Path.Combine(Path.GetTempPath(), "quorlind-pgproc-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        // Gives the test its own view of the database the server is pointed at; Where is the
        // connection string and Store reads the same data.
        using var t = new StoreUnderTest("postgres");
        string connection = t.Where;
        try
        {
            string file = Path.Combine(data, "postgres.conn");
            File.WriteAllText(file, connection + "\n");
            // Both ways keep the string out of the arguments: the first passes only a file's path,
            // the second sets the variable for the child process alone.
            using var server = how == "file"
                ? new ServerProcess(data, ["--postgres-file", file])
                : new ServerProcess(data, environment: new() { [Quorlind.Server.Program.PostgresVariable] = connection });
            Assert.True(server.Says(l => l.StartsWith("Data: PostgreSQL database", StringComparison.Ordinal)));
            // Linux shows a process's arguments under /proc, so the check is made there and
            // skipped on other systems.
            if (OperatingSystem.IsLinux())
                Assert.DoesNotContain(connection, File.ReadAllText($"/proc/{server.Process.Id}/cmdline"));
            using var c = new RawClient(server.Port);
            var teacher = Register(c, "Teacher");
            // The user was registered through the server and is found through the test's own
            // store, so the server did use this database; the missing SQLite file shows that it
            // did not fall back to the folder.
            Assert.Equal("Teacher", t.Store.GetUser(teacher.Id)?.Name);
            Assert.False(File.Exists(Path.Combine(data, SqliteClassStore.FileName)));
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_database_an_older_server_left_is_brought_up_to_date_at_start_and_the_log_says_what_went()
    {
        string data = Path.Combine(Path.GetTempPath(), "quorlind-old-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            using (var old = new SqliteConnection($"Data Source={Path.Combine(data, SqliteClassStore.FileName)};Pooling=false"))
            {
                old.Open();
                using var cmd = old.CreateCommand();
                // One whole class and two kinds of leftovers. Class 555 does not exist, so its
                // membership and melody 10 must go; class 200 names user 9, who does not exist, so
                // it goes with its one membership. Class 100 of user 1 is in order and must not be
                // counted.
                cmd.CommandText = StoreIntegrityTests.OldSchema("BLOB") + """

                    INSERT INTO users VALUES (1, 'Teacher', X'00', X'00', 1000, 0);
                    INSERT INTO classes VALUES (100, 'Choir', 1, 'CHOIR', 0), (200, 'Nobodys', 9, 'GONE', 0);
                    INSERT INTO members VALUES (100, 1, 1), (555, 1, 2), (200, 9, 3);
                    INSERT INTO melodies VALUES (10, 555, 1, X'0102', 10);
                    """;
                cmd.ExecuteNonQuery();
            }
            using var server = new ServerProcess(data);
            // Both phrases are looked for in one line, because Says tests each line by itself.
            Assert.True(server.Says(l => l.Contains("removed 1 membership(s) and 1 melody file(s) of classes that no longer exist", StringComparison.Ordinal)
                && l.Contains("removed 1 class(es) whose administrator no longer exists, with their 1 membership(s)", StringComparison.Ordinal)));
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_second_server_on_one_data_folder_says_so_in_its_log()
    {
        string data = Path.Combine(Path.GetTempPath(), "quorlind-two-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var first = new ServerProcess(data);
            // Each server gets its own port, so the data folder is the only thing they share.
            using var second = new ServerProcess(data);
            const string said = "Another class server is using";
            Assert.True(second.Says(l => l.Contains(said, StringComparison.Ordinal) && l.Contains(data, StringComparison.Ordinal)));
            // Waits until the first server's log has come this far before looking for a line that
            // must be absent; checked too early, its absence would mean little.
            Assert.True(first.Says(l => l.StartsWith("Students set", StringComparison.Ordinal)));
            lock (first.Output) Assert.DoesNotContain(first.Output, l => l.Contains(said, StringComparison.Ordinal));
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
