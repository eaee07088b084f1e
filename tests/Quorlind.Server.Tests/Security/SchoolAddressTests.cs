using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Quorlind.Server;
using Quorlind.Server.Security;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind.Tests.LiveClass;

/// <summary>
/// A school behind one address, where one student floods the server from that address: whatever he sends, the
/// teacher's and the classmates' own logins and joins from there are answered as the app waits for them, on a
/// real server with its real throttle and clock.
/// </summary>
[Collection(ClassServerCollection.Name), Trait("Category", ClassServerCollection.Category)]
public sealed class SchoolAddressTests
{
    private const string School = "127.0.0.7", Phone = "127.0.0.8";
    /// <summary>A hash dear enough (tens of milliseconds) that a flood of logins keeps the test's few hashing threads busy.</summary>
    private const int DearHash = 100_000;
    /// <summary>The app gives up on an answer after this.</summary>
    private static readonly TimeSpan AppWaits = TimeSpan.FromSeconds(5);

    private static byte[] Frame(ClientPackets id, Action<Packet> fields)
    {
        using var p = new Packet((int)id);
        fields(p);
        p.WriteLength();
        return p.ToArray();
    }

    private static byte[] Version() => Frame(ClientPackets.versionCheckWithServer, p => p.Write(ProtocolLimits.Version));

    private static byte[] Login(int id, string password) => Frame(ClientPackets.loginRequest, p => { p.Write(id); p.Write(password); });

    private static byte[] Join(int id, string password, string code) => Frame(ClientPackets.joinVirtualClass, p => { p.Write(id); p.Write(password); p.Write(code); });

    /// <summary>A flooding connection: asks and reads the replies' ids, never blocking a thread.</summary>
    private sealed class Flooder : IDisposable
    {
        private readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        private readonly byte[] buffer = new byte[16 * 1024];
        private readonly FrameAssembler frames = new(ProtocolLimits.MaxFrameLength);
        private readonly Queue<int> ids = new();

        public static async Task<Flooder> Connect(int port, CancellationToken stop, string from = School)
        {
            var f = new Flooder();
            f.socket.Bind(new IPEndPoint(IPAddress.Parse(from), 0));
            await f.socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port), stop);
            await f.Ask(Version(), ServerPackets.versionControlResult, stop);
            return f;
        }

        public async Task Send(byte[] frame, CancellationToken stop) => await socket.SendAsync(frame, SocketFlags.None, stop);

        public async Task Reply(ServerPackets kind, CancellationToken stop)
        {
            while (true)
            {
                while (ids.Count > 0)
                    if (ids.Dequeue() == (int)kind) return;
                int n = await socket.ReceiveAsync(buffer, SocketFlags.None, stop);
                if (n == 0) throw new IOException("closed");
                frames.HandleData(buffer.AsSpan(0, n), body => ids.Enqueue(BinaryPrimitives.ReadInt32LittleEndian(body)));
            }
        }

        public async Task Ask(byte[] frame, ServerPackets kind, CancellationToken stop)
        {
            await Send(frame, stop);
            await Reply(kind, stop);
        }

        public void Dispose() => socket.Dispose();
    }

    /// <summary>Runs <paramref name="flood"/> again and again until stopped, on a connection opened again when it is lost.</summary>
    private static Task Keep(int port, CancellationToken stop, Func<Flooder, int, Task> flood, bool fresh = false, string from = School) => Task.Run(async () =>
    {
        for (int n = 0; !stop.IsCancellationRequested; n++)
        {
            try
            {
                using var c = await Flooder.Connect(port, stop, from);
                do await flood(c, n++);
                while (!fresh && !stop.IsCancellationRequested);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
        }
    });

    [Fact]
    public async Task Wrong_passwords_for_the_teachers_id_cheap_wrong_logins_and_wrong_codes_from_the_school_keep_nobody_elses_login_or_join_there_waiting()
    {
        await using var server = new LiveServer();
        var teacher = server.AddUser("Teacher");
        var guesser = server.AddUser("Guesser");
        var classmates = Enumerable.Range(0, 8).Select(i => server.AddUser("Classmate " + i)).ToArray();
        int classId = Secrets.NewId();
        string code = Secrets.NewCode();
        Assert.Equal(Quorlind.Server.Store.CreateClassResult.Created, server.Store.CreateClass(classId, "Choir", teacher.Id, code, ServerLimits.MaxClassesPerUser));
        var longPassword = new string('x', 300);

        using var stop = new CancellationTokenSource();
        var t = stop.Token;
        long hostile = 0;
        var flood = new List<Task>();
        // Wrong passwords for the teacher's id: on connections kept open, and each on a fresh one.
        long forTeacher = 0;
        for (int i = 0; i < 40; i++)
            flood.Add(Keep(server.Port, t, async (c, n) =>
            {
                await c.Ask(Login(teacher.Id, "wrong" + n), ServerPackets.loginResult, t);
                Interlocked.Increment(ref hostile);
                Interlocked.Increment(ref forTeacher);
            }));
        for (int i = 0; i < 6; i++)
            flood.Add(Keep(server.Port, t, async (c, n) =>
            {
                await c.Ask(Login(teacher.Id, "fresh" + n), ServerPackets.loginResult, t);
                Interlocked.Increment(ref hostile);
                Interlocked.Increment(ref forTeacher);
            }, fresh: true));
        // Made-up ids: with passwords too long to be one (refused before any hash), and with short ones.
        for (int i = 0; i < 300; i++)
        {
            bool tooLong = i % 2 == 0;
            int seed = i;
            flood.Add(Keep(server.Port, t, async (c, n) =>
            {
                await c.Ask(Login(1000 + seed * 1000 + n % 1000, tooLong ? longPassword : "guess" + n), ServerPackets.loginResult, t);
                Interlocked.Increment(ref hostile);
            }));
        }
        for (int i = 0; i < 6; i++)
            flood.Add(Keep(server.Port, t, async (c, n) => { await c.Ask(Login(5000 + n, longPassword), ServerPackets.loginResult, t); Interlocked.Increment(ref hostile); }, fresh: true));
        // Wrong codes on the guesser's own signed-in connection, twenty always in flight.
        long codes = 0;
        flood.Add(Keep(server.Port, t, async (c, _) =>
        {
            await c.Ask(Login(guesser.Id, guesser.Password), ServerPackets.loginResult, t);
            for (int k = 0; k < 20; k++) await c.Send(Join(guesser.Id, guesser.Password, "NOPE" + k), t);
            for (int k = 20; !t.IsCancellationRequested; k++)
            {
                await c.Reply(ServerPackets.simpleNotification, t);
                Interlocked.Increment(ref codes);
                await c.Send(Join(guesser.Id, guesser.Password, "NOPE" + k), t);
            }
        }));

        // The flood under way: the address's wrong tries already many times what any count lets free.
        SpinWait.SpinUntil(() => Interlocked.Read(ref hostile) > 500, TimeSpan.FromSeconds(10));
        var late = new List<string>();
        var times = new List<double>();
        void Timed(string what, Func<bool> step)
        {
            var started = Stopwatch.GetTimestamp();
            bool ok = step();
            var took = Stopwatch.GetElapsedTime(started);
            times.Add(took.TotalSeconds);
            if (!ok || took > AppWaits) late.Add($"{what}: {(ok ? "" : "not answered as it should be, ")}{took.TotalSeconds.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)} s");
        }
        await Task.Run(() =>
        {
            for (int round = 0; round < classmates.Length; round++)
            {
                using (var c = new RawClient(server.Port, School))
                {
                    Timed($"round {round}: the teacher's version check", () => { c.Send(ClientPackets.versionCheckWithServer, p => p.Write(ProtocolLimits.Version)); using var r = c.Next(ServerPackets.versionControlResult, 10_000); return r?.ReadBool() == true; });
                    Timed($"round {round}: the teacher's login", () => { c.Send(ClientPackets.loginRequest, p => { p.Write(teacher.Id); p.Write(teacher.Password); }); using var r = c.Next(ServerPackets.loginResult, 10_000); return r?.ReadBool() == true; });
                }
                var (id, password) = classmates[round];
                using (var c = new RawClient(server.Port, School))
                {
                    Timed($"round {round}: a classmate's version check", () => { c.Send(ClientPackets.versionCheckWithServer, p => p.Write(ProtocolLimits.Version)); using var r = c.Next(ServerPackets.versionControlResult, 10_000); return r?.ReadBool() == true; });
                    Timed($"round {round}: a classmate's login", () => { c.Send(ClientPackets.loginRequest, p => { p.Write(id); p.Write(password); }); using var r = c.Next(ServerPackets.loginResult, 10_000); return r?.ReadBool() == true; });
                    Timed($"round {round}: a classmate's join", () =>
                    {
                        c.Send(ClientPackets.joinVirtualClass, p => { p.Write(id); p.Write(password); p.Write(code); });
                        return c.Notice(10_000) == (int)AST.VirtualClassMembershipProcessSuccessful;
                    });
                }
                // A failing run stops at its first late answer.
                if (late.Count > 0) break;
                Thread.Sleep(500);
            }
        });
        long during = Interlocked.Read(ref hostile);
        stop.Cancel();
        await Task.WhenAll(flood);

        Assert.True(late.Count == 0, string.Join("; ", late));
        Assert.All(classmates, m => Assert.True(server.Store.IsMember(classId, m.Id)));
        Assert.False(server.Store.IsMember(classId, guesser.Id));
        // The flood went on throughout: the teacher's id among its wrong passwords, and the guesser slowed.
        Assert.True(Interlocked.Read(ref forTeacher) > 100, $"{forTeacher} wrong passwords for the teacher's id answered");
        Assert.True(server.Server.Logins.Failures(Throttle.Codes(guesser.Id)) > Throttle.FreeCodes, "the guesser's codes");
        Assert.True(during > 2000, $"{during} wrong logins answered");
    }

    /// <summary>The teacher's logins from the school while a flood runs: each answered, and within the app's wait.</summary>
    private static List<string> TeacherLogins(LiveServer server, (int Id, string Password) teacher, int rounds)
    {
        var late = new List<string>();
        for (int round = 0; round < rounds; round++)
        {
            using var c = new RawClient(server.Port, School);
            c.Version();
            var started = Stopwatch.GetTimestamp();
            c.Send(ClientPackets.loginRequest, p => { p.Write(teacher.Id); p.Write(teacher.Password); });
            using var r = c.Next(ServerPackets.loginResult, 20_000);
            var took = Stopwatch.GetElapsedTime(started);
            if (r?.ReadBool() != true || took > AppWaits)
                late.Add($"round {round}: {(r == null ? "not answered" : "answered")} after {took.TotalSeconds.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)} s");
        }
        return late;
    }

    /// <summary>
    /// One typo from the school, then a student's own right password sent again and again from a phone on another
    /// address, each on a fresh connection: a typo does not put the school among the guesses, and a password the
    /// server already found right costs no hash, so the teacher's login from the school is answered as the app waits.
    /// </summary>
    [Fact]
    public async Task After_one_typo_from_the_school_a_flood_of_right_logins_from_another_address_keeps_the_teachers_login_there_within_the_apps_wait()
    {
        await using var server = new LiveServer(new ServerTimings { HashWorkers = 2 });
        var teacher = server.AddUser("Teacher");
        var student = server.AddUser("Student", DearHash);
        using (var typo = new RawClient(server.Port, School))
        {
            typo.Version();
            Assert.False(typo.Login(teacher.Id, "typo"));
        }

        using var stop = new CancellationTokenSource();
        var t = stop.Token;
        long right = 0;
        var flood = Enumerable.Range(0, 20).Select(_ => Keep(server.Port, t, async (c, _) =>
        {
            await c.Ask(Login(student.Id, student.Password), ServerPackets.loginResult, t);
            Interlocked.Increment(ref right);
        }, fresh: true, from: Phone)).ToList();
        Assert.True(SpinWait.SpinUntil(() => Interlocked.Read(ref right) > 40, TimeSpan.FromSeconds(60)), "the flood is under way");
        long before = Interlocked.Read(ref right);
        var late = await Task.Run(() => TeacherLogins(server, teacher, 3));
        long during = Interlocked.Read(ref right) - before;
        stop.Cancel();
        await Task.WhenAll(flood);

        Assert.True(late.Count == 0, string.Join("; ", late));
        Assert.True(during > 0, "the flood stopped while the teacher logged in");
    }

    /// <summary>
    /// Wrong passwords for the teacher's id from the school, each on a fresh connection, more than the hashing gets
    /// through in the app's wait: each still costs its hash, but the teacher's right password, found right once since
    /// the start, is answered without one.
    /// </summary>
    [Fact]
    public async Task Wrong_passwords_for_the_teachers_id_on_fresh_connections_keep_the_teachers_known_password_within_the_apps_wait()
    {
        await using var server = new LiveServer(new ServerTimings { HashWorkers = 1 });
        var teacher = server.AddUser("Teacher", DearHash);
        var queue = server.Server.Hashing;
        Assert.Empty(TeacherLogins(server, teacher, 1));
        Assert.Equal(1, queue.Hashed);

        using var stop = new CancellationTokenSource();
        var t = stop.Token;
        long wrong = 0;
        var flood = Enumerable.Range(0, 150).Select(_ => Keep(server.Port, t, async (c, n) =>
        {
            await c.Ask(Login(teacher.Id, "wrong" + n), ServerPackets.loginResult, t);
            Interlocked.Increment(ref wrong);
        }, fresh: true)).ToList();
        Assert.True(SpinWait.SpinUntil(() => queue.Waiting(guess: true) + queue.Waiting(guess: false) >= 100, TimeSpan.FromSeconds(60)),
            "the flood waits for the hashing");
        var late = await Task.Run(() => TeacherLogins(server, teacher, 3));
        Assert.True(SpinWait.SpinUntil(() => Interlocked.Read(ref wrong) >= 10, TimeSpan.FromSeconds(60)), "the wrong passwords are answered");
        long answered = Interlocked.Read(ref wrong);
        // Every wrong one answered was hashed in full.
        long hashed = queue.Hashed;
        stop.Cancel();
        await Task.WhenAll(flood);

        Assert.True(late.Count == 0, string.Join("; ", late));
        Assert.True(hashed >= 1 + answered, $"{hashed} hashes for {answered} wrong passwords answered");
    }
}
