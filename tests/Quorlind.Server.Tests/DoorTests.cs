using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Quorlind.Server;

namespace Quorlind.Tests.LiveClass;

/// <summary>
/// Connections that have not logged in are bounded: by a deadline, by a bound per address, and at a full server by
/// closing one that has had its time for the step it is at, never one still within it; so that whatever one client
/// holds, from the school's address or from many, a classmate gets in.
/// </summary>
[Collection(ClassServerCollection.Name), Trait("Category", ClassServerCollection.Category)]
public sealed class DoorTests
{
    /// <summary>What a hostile client's connections do before the server closes them (each is opened again at once).</summary>
    public enum Holding
    {
        /// <summary>Nothing: not a byte sent.</summary>
        Silent,
        /// <summary>Checks its version and answers every ping, but never logs in.</summary>
        ChecksItsVersion,
        /// <summary>Sends nothing and closes by itself a quarter of a second after connecting.</summary>
        ClosesItself,
    }

    /// <summary>
    /// One client holding many connections, spread over the given addresses in turn, each opened again at once when it
    /// ends. Needs no account.
    /// </summary>
    internal sealed class Holder : IAsyncDisposable
    {
        private readonly CancellationTokenSource stop = new();
        private readonly Task[] holding;
        private int reopened;

        public Holder(int port, string[] from, int count, Holding how) =>
            holding = Enumerable.Range(0, count).Select(i => Task.Run(() => HoldAsync(port, IPAddress.Parse(from[i % from.Length]), how))).ToArray();

        /// <summary>Connections of it that ended and were opened again.</summary>
        public int Reopened => Volatile.Read(ref reopened);

        private async Task HoldAsync(int port, IPAddress from, Holding how)
        {
            var version = Frame(ClientPackets.versionCheckWithServer, p => p.Write(ProtocolLimits.Version));
            var pong = Frame(ClientPackets.ping, null);
            var buffer = new byte[4096];
            while (!stop.IsCancellationRequested)
            {
                using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                try
                {
                    socket.Bind(new IPEndPoint(from, 0));
                    await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port), stop.Token);
                    if (how == Holding.ClosesItself) await Task.Delay(250, stop.Token);
                    else
                    {
                        if (how == Holding.ChecksItsVersion) await socket.SendAsync(version, stop.Token);
                        using var frames = new FrameAssembler();
                        while (true)
                        {
                            int n = await socket.ReceiveAsync(buffer, stop.Token);
                            if (n == 0) break;
                            int pings = 0;
                            frames.HandleData(buffer.AsSpan(0, n), body => { if (BitConverter.ToInt32(body, 0) == (int)ServerPackets.ping) pings++; });
                            if (how == Holding.ChecksItsVersion)
                                for (int i = 0; i < pings; i++) await socket.SendAsync(pong, stop.Token);
                        }
                    }
                }
                catch (Exception ex) when (ex is SocketException or OperationCanceledException) { }
                if (!stop.IsCancellationRequested) Interlocked.Increment(ref reopened);
            }
        }

        private static byte[] Frame(ClientPackets id, Action<Packet>? fields)
        {
            using var p = new Packet((int)id);
            fields?.Invoke(p);
            p.WriteLength();
            return p.ToArray();
        }

        public async ValueTask DisposeAsync()
        {
            stop.Cancel();
            await Task.WhenAll(holding).WaitAsync(TimeSpan.FromSeconds(30));
        }
    }

    /// <summary>
    /// A login as the app makes it, with the app's own waits: connected, its version checked a second later and its
    /// answer waited for 5 s, then its login half a second after, waited for 5 s. The time from connecting to the
    /// login's answer, or null when the connection was lost or refused (a full server's notice) or a wait ran out.
    /// </summary>
    internal static TimeSpan? AppLogin(int port, string from, (int Id, string Password) user)
    {
        var clock = Stopwatch.StartNew();
        using var c = new RawClient(port, from);
        try
        {
            Thread.Sleep(1000);
            c.Send(ClientPackets.versionCheckWithServer, p => p.Write(ProtocolLimits.Version));
            using (var v = c.Next(ServerPackets.versionControlResult, 5000))
                if (v == null || !v.ReadBool()) return null;
            Thread.Sleep(500);
            c.Send(ClientPackets.loginRequest, p => { p.Write(user.Id); p.Write(user.Password); });
            using var r = c.Next(ServerPackets.loginResult, 5000);
            return r != null && r.ReadBool() ? clock.Elapsed : null;
        }
        catch (IOException) { return null; }
    }

    private static readonly string[] School = ["127.0.0.2"];

    /// <summary>Twenty-one addresses other than the school's, as one client spreading its connections.</summary>
    private static readonly string[] Spread = Enumerable.Range(1, 21).Select(i => $"127.0.1.{i}").ToArray();

    public static TheoryData<string, int, int, int, Holding, string[], int, string, bool> Holders() => new()
    {
        // What, the cap, the bound per address, the login step's time (s), how the holder holds, from where, how many,
        // the classmates' address, all at once. A short login step where the holder's connections are at it, so that they
        // have had their time soon; the classmates log in well within it.
        { "silent, two past the cap, classmates at the school", 50, ServerLimits.NotLoggedInPerAddress, 10, Holding.Silent, School, 52, "127.0.0.2", false },
        { "checking its version, twenty past the cap, classmates at the school", 100, ServerLimits.NotLoggedInPerAddress, 2, Holding.ChecksItsVersion, School, 120, "127.0.0.2", false },
        { "checking its version, twice the cap, a classmate from another address", 50, ServerLimits.NotLoggedInPerAddress, 2, Holding.ChecksItsVersion, School, 100, "127.0.0.3", false },
        { "checking its version, two from each of many addresses, classmates at the school at once", 40, ServerLimits.NotLoggedInPerAddress, 2, Holding.ChecksItsVersion, Spread, 42, "127.0.0.2", true },
        { "closing each by itself, past the bound per address, classmates at the school", ServerLimits.MaxConnections, 5, 10, Holding.ClosesItself, School, 10, "127.0.0.2", false },
    };

    [Theory]
    [MemberData(nameof(Holders))]
    public async Task Whatever_one_client_holds_and_opens_again_each_classmate_logging_in_as_the_app_does_gets_in_within_its_waits(
        string what, int cap, int bound, int loginStep, Holding how, string[] from, int count, string classmatesFrom, bool atOnce)
    {
        _ = what;
        await using var server = new LiveServer(new ServerTimings { TimeToLogIn = TimeSpan.FromSeconds(loginStep), PingEvery = TimeSpan.FromSeconds(1) },
            connectionCap: cap, notLoggedInPerAddress: bound);
        // At the deployed login step the classmates' passwords hash as deployed too, so that their logins take the app's time.
        int iterations = loginStep >= 10 ? Quorlind.Server.Security.Secrets.Iterations : LiveServer.TestIterations;
        var classmates = Enumerable.Range(0, atOnce ? 6 : 4).Select(i => server.AddUser("Classmate" + i, iterations)).ToArray();
        await using var holder = new Holder(server.Port, from, count, how);
        // Its connections all opened, then each of them ended once (closed for room, or by itself): the holder at its worst.
        Assert.True(SpinWait.SpinUntil(() => holder.Reopened >= count && (cap > count || server.Server.Connections >= cap - 1), TimeSpan.FromSeconds(60)),
            $"the holder did not turn over: {holder.Reopened} reopened, {server.Server.Connections} open");

        var times = atOnce
            ? await Task.WhenAll(classmates.Select(c => Task.Run(() => AppLogin(server.Port, classmatesFrom, c))))
            : classmates.Select(c => AppLogin(server.Port, classmatesFrom, c)).ToArray();
        Assert.True(times.All(t => t != null), "logins: " + string.Join(", ", times.Select(t => t?.TotalSeconds.ToString("0.00") ?? "lost")));
        if (cap < count) Assert.Contains(server.LogLines(), l => l.Contains("that had not logged in was closed to serve a newcomer", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_connection_not_logged_in_within_the_deadline_is_closed_however_well_it_behaves_and_a_logged_in_one_stays()
    {
        await using var server = new LiveServer(new ServerTimings { LoginDeadline = TimeSpan.FromSeconds(3) });
        var student = server.AddUser("Student");
        var other = server.AddUser("Other");
        using var waiting = new RawClient(server.Port, "127.0.0.2");
        waiting.Version();
        using var logged = new RawClient(server.Port, "127.0.0.2");
        logged.Version();
        Assert.True(logged.Login(student.Id, student.Password));
        using var loggedOut = new RawClient(server.Port, "127.0.0.3");
        loggedOut.Version();
        Assert.True(loggedOut.Login(other.Id, other.Password));

        // The waiting one is well within the idle time and has checked its version, yet never logs in.
        var clock = Stopwatch.StartNew();
        Thread.Sleep(2000);
        // A log-out gives the connection the deadline again, from then.
        loggedOut.Send(ClientPackets.unRegisterUser, p => { p.Write(other.Id); p.Write(other.Password); });
        loggedOut.Version();
        Assert.True(waiting.ClosedWithin(10_000), "a connection that never logged in stayed open");
        Assert.InRange(clock.Elapsed, TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(10));
        loggedOut.Version();
        Assert.True(loggedOut.ClosedWithin(10_000), "a logged-out connection stayed open past its deadline");
        Assert.True(logged.AnsweredAsSignedIn());
        Assert.Contains(server.LogLines(), l => l.Contains("did not log in within 3 s was closed", StringComparison.Ordinal));
    }

    [Fact]
    public async Task An_address_holding_more_connections_not_logged_in_than_its_bound_loses_its_oldest_first_and_another_address_nothing()
    {
        const int bound = 5;
        await using var server = new LiveServer(new ServerTimings { TimeToLogIn = TimeSpan.FromSeconds(1) }, notLoggedInPerAddress: bound);
        var student = server.AddUser("Student");
        var clients = new List<RawClient>();
        try
        {
            RawClient Open(string from)
            {
                var c = new RawClient(server.Port, from);
                clients.Add(c);
                c.Version();
                return c;
            }
            var logged = Open("127.0.0.2");
            Assert.True(logged.Login(student.Id, student.Password));
            var elsewhere = Enumerable.Range(0, bound).Select(_ => Open("127.0.0.3")).ToList();
            var school = Enumerable.Range(0, bound + 4).Select(_ => Open("127.0.0.2")).ToList();

            // The four oldest go, the newest stay; the logged-in one is not counted, nor is the other address touched.
            Assert.All(school.Take(4), c => Assert.True(c.ClosedWithin(10_000), "one of the oldest stayed open"));
            Assert.All(school.Skip(4).Concat(elsewhere), c => c.Version());
            Assert.True(logged.AnsweredAsSignedIn());
            Assert.Contains(server.LogLines(), l => l.Contains($"127.0.0.2 held more than {bound} connections not logged in; its oldest that had had its time was closed", StringComparison.Ordinal));
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
        }
    }
}
