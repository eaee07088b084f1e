/*
 * Checks that a user is signed in on one connection at a time, whatever the older connection does:
 * flood, fall silent, stay online, race or end at the wrong moment. The tests log in over
 * RawClient, against a LiveServer in the test process or, where an open-file limit is needed, a
 * ServerProcess. A login result alone proves little, as a later login may take the connection
 * over, so AnsweredAsSignedIn asks each connection again afterwards. Where the server is in
 * process, its own counts of connections and signed-in users are compared too.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Quorlind.Server;
using Quorlind.Server.Security;

namespace Quorlind.Tests.LiveClass;

/// <summary>
/// A user is signed in on one connection at a time: a login of a user signed in elsewhere takes over, and the
/// older connection is closed however it behaves.
/// </summary>
[Collection(ClassServerCollection.Name), Trait("Category", ClassServerCollection.Category)]
public sealed class SignInTests
{
    /// <summary>
    /// One student logs in more often than the server has places for connections. That can only
    /// work if each takeover really closes the older connection and frees its place; otherwise the
    /// server fills up and the classmate is shut out.
    /// </summary>
    [Fact]
    public async Task One_student_logging_in_again_and_again_under_a_low_open_file_limit_holds_one_signed_in_connection_and_a_classmate_gets_in()
    {
        // The limit is set with a shell's ulimit and the test is meant for Linux; elsewhere it
        // ends here and counts as passed.
        if (!OperatingSystem.IsLinux()) return;
        string data = Path.Combine(Path.GetTempPath(), "quorlind-logins-" + Guid.NewGuid().ToString("N"));
        var clients = new System.Collections.Concurrent.ConcurrentBag<RawClient>();
        try
        {
            // The word "server" becomes the script's $0, so "$@" is exactly the dotnet command
            // that follows. With exec the shell turns into the server, which keeps the process id,
            // so killing the process hits the server and not a shell around it.
            using var server = new ServerProcessTests.ServerProcess(data,
                under: ["bash", "-c", "ulimit -Sn 200 && ulimit -Hn 300 && exec \"$@\"", "server"]);
            // The cap depends on the limit, so it is read from the server's own output. The line
            // is looked up once without waiting: it must have been printed before the port was
            // announced.
            int cap;
            lock (server.Output)
                cap = int.Parse(Regex.Match(string.Join("\n", server.Output), @"up to (\d+) connections \(open-file limit 300\)").Groups[1].Value,
                    System.Globalization.CultureInfo.InvariantCulture);
            // The cap has to stay under the hard limit of 300 by the reserve, or connections could
            // use up the descriptors the server needs for other things.
            Assert.InRange(cap, 1, 300 - FileLimit.Reserve);
            (int Id, string Password) student, classmate;
            // Setup and the later classmate use another loopback address than the repeated logins,
            // so the server sees them as two separate places.
            using (var setup = new RawClient(server.Port, "127.0.0.3"))
            {
                student = ServerProcessTests.Register(setup, "Student");
                classmate = ServerProcessTests.Register(setup, "Classmate");
            }

            // Well past the cap, as fast as the server answers, each connection kept open and never read again.
            int logins = cap + 60, accepted = 0, refused = 0, full = 0, next = 0;
            var workers = Enumerable.Range(0, 6).Select(_ => Task.Run(() =>
            {
                // The counter is shared by six workers, and Increment returns the new value, so
                // each number from 1 to the total is taken by one worker only.
                while (Interlocked.Increment(ref next) <= logins)
                {
                    var c = new RawClient(server.Port, "127.0.0.2");
                    // Stored before anything can fail, so that the finally block closes it;
                    // keeping it open is also the point, as only the server may free the place.
                    clients.Add(c);
                    // A first packet other than the welcome, or none, means that the server turned
                    // the connection away.
                    if (c.First() != (int)ServerPackets.welcome) { Interlocked.Increment(ref full); continue; }
                    try
                    {
                        c.Send(ClientPackets.versionCheckWithServer, p => p.Write(ProtocolLimits.Version));
                        c.Send(ClientPackets.loginRequest, p => { p.Write(student.Id); p.Write(student.Password); });
                    }
                    catch (IOException) { Interlocked.Increment(ref full); continue; }   // closed to make room: the server was full
                    // No answer: a later login of the same student on another connection took this one over first.
                    using var r = c.Next(ServerPackets.loginResult, 20_000);
                    // Counted neither as accepted nor as refused, which is why the check below
                    // asks for nine tenths and not for all.
                    if (r == null) continue;
                    Interlocked.Increment(ref r.ReadBool() ? ref accepted : ref refused);
                }
            })).ToArray();
            await Task.WhenAll(workers).WaitAsync(TimeSpan.FromMinutes(3));
            Assert.Equal((0, 0), (full, refused));
            // With a cap of 100, for example, 160 logins are made and at least 144 must have been
            // answered with success.
            Assert.InRange(accepted, logins * 9 / 10, logins);

            // The time covers connecting, the version check and the login, so a wait for a free
            // place would show in it.
            var clock = Stopwatch.StartNew();
            using (var c = new RawClient(server.Port, "127.0.0.3"))
            {
                Assert.Equal((int)ServerPackets.welcome, c.First());
                c.Version();
                Assert.True(c.Login(classmate.Id, classmate.Password), "the classmate's login failed");
                Assert.InRange(clock.Elapsed, TimeSpan.Zero, TimeSpan.FromSeconds(5));
            }
            // The kept connections are asked one after another. At least one must still answer, or
            // the takeovers would have signed the student out altogether.
            int signedIn = clients.Count(c => c.AnsweredAsSignedIn(3000));
            Assert.InRange(signedIn, 1, 2);
            Assert.True(server.Says(l => l.Contains($"user {student.Id} logged in on connection", StringComparison.Ordinal)));
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_student_whose_laptop_lid_closed_logs_in_from_a_new_connection_at_once_and_the_silent_one_is_closed(bool tls)
    {
        // Null in the plain case, which using accepts; the same run is made with TLS because
        // writes to a stuck client pass through another layer there.
        using var certificate = tls ? LiveServer.SelfSigned() : null;
        // Pings come often and go unanswered; nothing closes the silent connection for being silent or behind within the test.
        await using var server = new LiveServer(new ServerTimings
        {
            PingEvery = TimeSpan.FromMilliseconds(100), Idle = TimeSpan.FromMinutes(5), SlowReader = TimeSpan.FromMinutes(5),
        }, certificate: certificate);
        // A hundred melodies under the global id -1 make each answer long, so that a few requests
        // are enough to fill the buffers.
        for (int i = 0; i < 100; i++) server.Store.AddMelody(-1, Secrets.NewId(), 0, LiveServer.Melody($"Lullaby {i:D3}"), 200);
        var student = server.AddUser("Student");
        // A small receive buffer leaves the system little room to hold answers that are not read,
        // so they soon back up into the server.
        using var lid = new RawClient(server.Port, receiveBuffer: 4096, tls: tls);
        lid.Version();
        Assert.True(lid.Login(student.Id, student.Password));
        // Its answers fill what the system holds for it: the server's writes to it wait.
        var ask = new Packet((int)ClientPackets.requestMelodiesInsideVirtualClass);
        // The fields are written first and the length last, because it is known only when the
        // content is complete.
        ask.Write(student.Id); ask.Write(student.Password); ask.Write(-1);
        ask.WriteLength();
        // The same request twenty times in one go asks for 2000 melodies, and nothing on this side
        // reads them.
        lid.SendRaw(Enumerable.Repeat(ask.ToArray(), 20).SelectMany(f => f).ToArray());
        ask.Dispose();
        // The precondition of the test: only when more than the outbox limit is waiting is the
        // server truly stuck on this connection.
        Assert.True(Until(() => server.Server.LargestOutbox > ServerLimits.MaxOutboxBytes), "the silent connection's answers never piled up");

        var clock = Stopwatch.StartNew();
        using var back = new RawClient(server.Port, "127.0.0.3", tls: tls);
        back.Version();
        Assert.True(back.Login(student.Id, student.Password));
        // Ten seconds lie far below the five minutes of the idle and slow-reader timers, so
        // neither of them can be what let the login through.
        Assert.InRange(clock.Elapsed, TimeSpan.Zero, TimeSpan.FromSeconds(10));
        Assert.True(back.AnsweredAsSignedIn());

        Assert.True(lid.ClosedWithin(10_000), "the silent connection stayed open");
        // The client's side is closed above; this checks the server's own count, which may drop a
        // little later and is therefore polled.
        Assert.True(Until(() => server.Server.Connections == 1));
        // Asked again after the old connection has gone: clearing it away must not sign out the
        // new one of the same user.
        Assert.True(back.AnsweredAsSignedIn());
    }

    [Fact]
    public async Task A_second_login_while_online_closes_the_first_connection_which_is_answered_as_signed_in_no_more()
    {
        await using var server = new LiveServer();
        var student = server.AddUser("Student");
        var other = server.AddUser("Other");
        using var first = new RawClient(server.Port, "127.0.0.2");
        first.Version();
        Assert.True(first.Login(student.Id, student.Password));
        // The same connection logging in again is no second login.
        Assert.True(first.Login(student.Id, student.Password));
        Assert.True(first.AnsweredAsSignedIn());

        using var second = new RawClient(server.Port, "127.0.0.3");
        second.Version();
        Assert.True(second.Login(student.Id, student.Password));
        Assert.True(first.ClosedWithin(5000), "the first connection stayed open");
        // Besides being closed, the old connection must get no more answers meant for a signed-in
        // user.
        Assert.False(first.AnsweredAsSignedIn(2000));
        Assert.True(second.AnsweredAsSignedIn());
        Assert.Contains(server.LogLines(), l => l.Contains($"user {student.Id} logged in on connection", StringComparison.Ordinal) && l.Contains("the older connection was closed", StringComparison.Ordinal));

        // A connection that logs in as another user gives up the first one's place: its login elsewhere takes nothing from it.
        second.Login(other.Id, other.Password);
        using var third = new RawClient(server.Port, "127.0.0.4");
        third.Version();
        Assert.True(third.Login(student.Id, student.Password));
        Assert.True(second.AnsweredAsSignedIn());
        // The student on the third connection and the other user on the second; the first is
        // closed and no longer counts.
        Assert.Equal(2, server.Server.SignedInUsers);
    }

    [Fact]
    public async Task Logins_of_one_user_at_once_on_many_connections_leave_exactly_one_signed_in()
    {
        await using var server = new LiveServer();
        var student = server.AddUser("Student");
        for (int round = 0; round < 5; round++)
        {
            var clients = Enumerable.Range(0, 8).Select(i => new RawClient(server.Port, $"127.0.0.{2 + i}")).ToList();
            try
            {
                // The version checks are finished on all eight first, so that the logins go out
                // close together and meet in the server.
                foreach (var c in clients) c.Version();
                foreach (var c in clients) c.Send(ClientPackets.loginRequest, p => { p.Write(student.Id); p.Write(student.Password); });
                // The answer may be missing where another login took over first, so it is only
                // cleared away, not checked; who won is asked below.
                foreach (var c in clients) c.Next(ServerPackets.loginResult, 10_000)?.Dispose();
                // Both sides must agree: one client is answered as signed in and the server's
                // table holds one user. None would mean that the logins had thrown each other out.
                Assert.Equal(1, clients.Count(c => c.AnsweredAsSignedIn(3000)));
                Assert.Equal(1, server.Server.SignedInUsers);
            }
            finally
            {
                foreach (var c in clients) c.Dispose();
            }
        }
    }

    [Fact]
    public async Task A_connection_ending_while_its_user_logs_in_elsewhere_never_takes_the_new_connection_out_of_the_signed_in_table()
    {
        await using var server = new LiveServer();
        var users = Enumerable.Range(0, 12).Select(i => server.AddUser("Student" + i)).ToArray();
        // Per user, over and over: a signed-in connection ends just as a new one's login is checked (the end timed a
        // little later each time, to meet the login), then a third login must take the new one over. One the table
        // lost would stay open and signed in beside it.
        var workers = users.Select((user, w) =>
        {
            // Brings the thread's count or exception back to the test, as an exception that
            // escaped a thread would end the whole process. Own threads are used because the work
            // blocks and spins, which would tie up the pool.
            var done = new TaskCompletionSource<int>();
            var thread = new Thread(() =>
            {
                var all = new List<RawClient>();
                RawClient LogIn(bool wait = true)
                {
                    var c = new RawClient(server.Port, $"127.0.0.{2 + w}");
                    all.Add(c);
                    c.Send(ClientPackets.versionCheckWithServer, p => p.Write(ProtocolLimits.Version));
                    c.Send(ClientPackets.loginRequest, p => { p.Write(user.Id); p.Write(user.Password); });
                    // Without the wait the login's answer stays unread, so the caller can end the
                    // older connection while the server is still checking the new one.
                    if (wait) Assert.True(c.Next(ServerPackets.loginResult, 10_000)!.ReadBool());
                    return c;
                }
                try
                {
                    int lost = 0;
                    var holder = LogIn();
                    for (int round = 0; round < 500 && lost == 0; round++)
                    {
                        var next = LogIn(wait: false);
                        // Each round waits 20 microseconds longer: round 0 not at all, round 25
                        // half a millisecond, round 49 0.98 ms, and round 50 starts over. Sleeping
                        // is too coarse for such steps, so the thread spins.
                        var until = Stopwatch.GetTimestamp() + Stopwatch.Frequency * (round % 50) / 50_000;
                        while (Stopwatch.GetTimestamp() < until) Thread.SpinWait(10);
                        holder.Dispose();
                        using (var r = next.Next(ServerPackets.loginResult, 10_000))
                            if (r == null || !r.ReadBool()) { lost++; break; }
                        // The probe: this login must find the previous connection in the table and
                        // have it closed. If it stays open, the table had lost it, and that counts
                        // as a failure; the new connection is then the holder for the next round.
                        holder = LogIn();
                        if (!next.ClosedWithin(5000)) lost++;
                    }
                    done.SetResult(lost);
                }
                catch (Exception ex) { done.SetException(ex); }
                finally { foreach (var c in all) c.Dispose(); }
            }) { IsBackground = true };
            // A background thread, so one that hangs past the two minutes below does not keep the
            // test process alive.
            thread.Start();
            return done.Task;
        }).ToArray();
        var lost = await Task.WhenAll(workers).WaitAsync(TimeSpan.FromMinutes(2));
        Assert.All(lost, n => Assert.Equal(0, n));
    }

    /// <summary>
    /// Polls for up to 20 seconds and answers false when the time runs out instead of throwing, so
    /// callers have to assert the result.
    /// </summary>
    private static bool Until(Func<bool> done) => SpinWait.SpinUntil(done, TimeSpan.FromSeconds(20));
}
