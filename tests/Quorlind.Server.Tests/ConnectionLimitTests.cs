using System.Diagnostics;
using System.Text.RegularExpressions;
using Quorlind.Server;
using Quorlind.Server.Security;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind.Tests.LiveClass;

/// <summary>The server at its limits: the open-file limit of its process, and clients that do not read what it sends.</summary>
[Collection(ClassServerCollection.Name), Trait("Category", ClassServerCollection.Category)]
public sealed class ConnectionLimitTests
{
    [Fact]
    public async Task Under_a_low_open_file_limit_the_server_raises_it_and_one_address_opening_more_silent_sockets_than_its_cap_keeps_no_student_of_another_out()
    {
        if (!OperatingSystem.IsLinux()) return;
        string data = Path.Combine(Path.GetTempPath(), "quorlind-limit-" + Guid.NewGuid().ToString("N"));
        string dll = Path.Combine(AppContext.BaseDirectory, "Quorlind.Server.dll");
        // A soft limit below the hard one, as a login shell gives: the server may raise it, and no further.
        var info = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-c", "ulimit -Sn 200 && ulimit -Hn 300 && exec dotnet \"$@\"", "server", dll, "--data", data, "--port", "0", "--bind", "127.0.0.1" })
            info.ArgumentList.Add(a);
        var output = new List<string>();
        var started = new TaskCompletionSource<Match>();
        using var process = Process.Start(info)!;
        var clients = new List<RawClient>();
        try
        {
            process.OutputDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                lock (output) output.Add(e.Data);
                var m = Regex.Match(e.Data, @"listening on port (\d+).*up to (\d+) connections \(open-file limit (\d+)\)");
                if (m.Success) started.TrySetResult(m);
                else if (e.Data.Contains("listening on port", StringComparison.Ordinal)) started.TrySetException(new Exception("no limit in: " + e.Data));
            };
            process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.Add(e.Data); };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            var line = await started.Task.WaitAsync(TimeSpan.FromSeconds(30));
            int port = int.Parse(line.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            int cap = int.Parse(line.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
            Assert.Equal("300", line.Groups[3].Value);
            Assert.InRange(cap, 1, 300 - FileLimit.Reserve);

            (int Id, string Password) student, classmate;
            using (var setup = new RawClient(port, "127.0.0.3"))
            {
                student = ServerProcessTests.Register(setup, "Student");
                classmate = ServerProcessTests.Register(setup, "Classmate");
            }
            // One of the flooding address's own, logged in before: it is not what makes room.
            var held = new RawClient(port, "127.0.0.2");
            clients.Add(held);
            held.Version();
            Assert.True(held.Login(classmate.Id, classmate.Password));

            // More sockets than the cap from one address, none of which sends a byte.
            var silent = new List<RawClient>();
            for (int i = 0; i < cap + 50; i++) silent.Add(new RawClient(port, "127.0.0.2"));
            clients.AddRange(silent);

            // A student from another address gets in at once: welcomed, version checked and logged in.
            var clock = Stopwatch.StartNew();
            var c = new RawClient(port, "127.0.0.3");
            clients.Add(c);
            Assert.Equal((int)ServerPackets.welcome, c.First());
            c.Version();
            Assert.True(c.Login(student.Id, student.Password));
            Assert.InRange(clock.Elapsed, TimeSpan.Zero, TimeSpan.FromSeconds(5));

            // The silent ones were closed (for room, or for not checking their version in time); the logged-in one stays.
            Assert.All(silent, s => Assert.True(s.ClosedWithin(15_000), "a silent socket kept its slot"));
            held.Version();
            Assert.False(process.HasExited, "the server ended at its limit");
            lock (output)
            {
                Assert.Contains(output, l => l.Contains("was closed to serve a newcomer", StringComparison.Ordinal));
                Assert.Contains(output, l => l.Contains("did not check its version", StringComparison.Ordinal));
            }
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
            if (!process.HasExited) process.Kill();
            process.WaitForExit(5000);
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task A_full_server_closes_one_not_logged_in_connection_of_the_address_holding_the_most_and_tells_a_newcomer_it_is_full_when_all_are_logged_in()
    {
        // The connections not logged in have had their time to log in at once: room for each newcomer is made without a wait.
        await using var server = new LiveServer(new ServerTimings { VersionCheck = TimeSpan.FromMinutes(5), TimeToLogIn = TimeSpan.Zero }, connectionCap: 5);
        // A user of its own for each connection that logs in: a user is signed in on one connection at a time.
        var users = new Queue<(int Id, string Password)>(Enumerable.Range(0, 6).Select(i => server.AddUser("Student" + i)));
        var clients = new List<RawClient>();
        var userOf = new Dictionary<RawClient, (int Id, string Password)>();
        bool LogIn(RawClient c) => c.Login((userOf[c] = users.Dequeue()).Id, userOf[c].Password);
        RawClient Open(string from)
        {
            var c = new RawClient(server.Port, from);
            clients.Add(c);
            Assert.Equal((int)ServerPackets.welcome, c.First());
            return c;
        }
        try
        {
            // Two logged in from one address, one waiting at its login from another, two silent from a third.
            var inA = Open("127.0.0.2");
            var inB = Open("127.0.0.2");
            foreach (var c in new[] { inA, inB }) { c.Version(); Assert.True(LogIn(c)); }
            var checkedIn = Open("127.0.0.3");
            checkedIn.Version();
            var silentOld = Open("127.0.0.4");
            var silentNew = Open("127.0.0.4");

            // Full: the newcomer is served, and the room is taken from the address holding the most that have not
            // logged in, its oldest: never a newer one first.
            var newcomer = Open("127.0.0.5");
            Assert.True(silentOld.ClosedWithin(5000), "the oldest connection of the address holding the most was not closed");
            newcomer.Version();
            Assert.True(LogIn(newcomer));
            foreach (var c in new[] { silentNew, checkedIn }) c.Version();

            // Every one of them holds one now: the one waiting at its login and the other silent one make room too.
            var second = Open("127.0.0.6");
            var third = Open("127.0.0.6");
            foreach (var c in new[] { second, third }) { c.Version(); Assert.True(LogIn(c)); }
            Assert.True(checkedIn.ClosedWithin(5000) && silentNew.ClosedWithin(5000));

            // All logged in: nothing to close, so the newcomer is told the server is full, as before.
            var refused = new RawClient(server.Port, "127.0.0.7");
            clients.Add(refused);
            Assert.Equal((int)ServerPackets.simpleNotification, refused.First());
            Assert.Equal((int)AST.ClassServerIsFull, refused.Notice());
            Assert.True(refused.ClosedWithin(5000));
            Assert.Equal(1, server.Server.Refused);
            foreach (var c in new[] { inA, inB, newcomer, second, third }) c.Version();

            // A log-out is not logged in: its connection may be closed for the next newcomer.
            inA.Send(ClientPackets.unRegisterUser, p => { p.Write(userOf[inA].Id); p.Write(userOf[inA].Password); });
            inA.Version();
            var last = Open("127.0.0.8");
            Assert.True(inA.ClosedWithin(5000));
            last.Version();
            Assert.Equal(1, server.Server.Refused);
            Assert.Contains(server.LogLines(), l => l.Contains("Full:", StringComparison.Ordinal) && l.Contains("was closed to serve a newcomer", StringComparison.Ordinal));
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
        }
    }

    [Fact]
    public async Task A_full_TLS_server_closes_connections_that_never_start_their_handshake_and_a_student_gets_in()
    {
        using var certificate = LiveServer.SelfSigned();
        // Nothing closes a silent connection for its time within the test: only making room does.
        await using var server = new LiveServer(new ServerTimings { VersionCheck = TimeSpan.FromMinutes(5), TlsHandshake = TimeSpan.FromMinutes(5) },
            certificate: certificate, connectionCap: 10);
        var user = server.AddUser("Student");
        var silent = Enumerable.Range(0, 30).Select(_ => new RawClient(server.Port, "127.0.0.2")).ToList();
        try
        {
            // Connected after every silent one: it waits at the door, where its address has its turn before their others.
            var clock = Stopwatch.StartNew();
            using var c = new RawClient(server.Port, "127.0.0.3", tls: true);
            Assert.Equal((int)ServerPackets.welcome, c.First());
            c.Version();
            Assert.True(c.Login(user.Id, user.Password));
            Assert.InRange(clock.Elapsed, TimeSpan.Zero, TimeSpan.FromSeconds(5));
            Assert.Contains(server.LogLines(), l => l.Contains("one of 127.0.0.2 that had not logged in was closed", StringComparison.Ordinal));
            Assert.Equal(0, server.Server.Refused);
            // The first ten, served and never starting their handshake, have had their time: each is closed for one waiting.
            Assert.All(silent.Take(10), s => Assert.True(s.ClosedWithin(5000), "a silent connection that had had its time kept its slot"));
        }
        finally
        {
            foreach (var s in silent) s.Dispose();
        }
    }

    [Fact]
    public async Task A_client_that_does_not_read_is_given_no_more_than_its_bound_and_closed_while_others_are_served()
    {
        await using var server = new LiveServer(new ServerTimings { SlowReader = TimeSpan.FromSeconds(1) });
        var melodies = Enumerable.Range(0, 200).Select(i => LiveServer.Melody($"Lullaby {i:D3}")).ToList();
        foreach (var melody in melodies) server.Store.AddMelody(-1, Secrets.NewId(), 0, melody, 200);
        int reply = 12 + melodies.Sum(m => m.Length + 8);   // the frame: its length, id and count, then each melody with its length and id
        var user = server.AddUser("Student");
        var other = server.AddUser("Other");
        using var good = new RawClient(server.Port);
        good.Version();
        Assert.True(good.Login(user.Id, user.Password));

        using var deaf = new RawClient(server.Port, receiveBuffer: 4096);
        deaf.Version();
        Assert.True(deaf.Login(other.Id, other.Password));
        // Far more than the socket buffers hold, within the messages a second a client may send.
        var ask = new Packet((int)ClientPackets.requestMelodiesInsideVirtualClass);
        ask.Write(other.Id); ask.Write(other.Password); ask.Write(-1);
        ask.WriteLength();
        var frame = ask.ToArray();
        ask.Dispose();
        try { deaf.SendRaw(Enumerable.Repeat(frame, 400).SelectMany(f => f).ToArray()); }
        catch (IOException) { }   // closed while it was still sending

        Assert.True(Until(() => server.Server.Connections == 1), "the client that does not read was not closed");
        Assert.InRange(server.Server.LargestOutbox, reply, ServerLimits.MaxOutboxBytes + reply);
        Assert.Contains(server.LogLines(), l => l.Contains("does not read its answers", StringComparison.Ordinal));

        good.Send(ClientPackets.requestMelodiesInsideVirtualClass, p => { p.Write(user.Id); p.Write(user.Password); p.Write(-1); });
        using var r = good.Next(ServerPackets.melodiesInVirtualClass);
        Assert.Equal(200, r!.ReadInt());
    }

    private static bool Until(Func<bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < until)
        {
            if (done()) return true;
            Thread.Sleep(50);
        }
        return false;
    }
}
