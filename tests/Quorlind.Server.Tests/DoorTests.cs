using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Quorlind.Server;

namespace Quorlind.Tests.LiveClass;

/// <summary>
/// Connections that have not logged in are bounded: by a deadline, by a bound per address (its oldest closed first),
/// and at a full server by closing the oldest, never faster than the time a login takes, so that whatever one client
/// holds from an address a classmate there gets in.
/// </summary>
[Collection(ClassServerCollection.Name), Trait("Category", ClassServerCollection.Category)]
public sealed class DoorTests
{
    /// <summary>
    /// One client holding many connections from one address: each checks its version, answers every ping and is
    /// opened again at once when the server closes it. Needs no account.
    /// </summary>
    internal sealed class Holder : IAsyncDisposable
    {
        private readonly CancellationTokenSource stop = new();
        private readonly Task[] holding;
        private int open, reopened;

        public Holder(int port, string from, int count) =>
            holding = Enumerable.Range(0, count).Select(_ => Task.Run(() => HoldAsync(port, IPAddress.Parse(from)))).ToArray();

        /// <summary>Connections of it the server has accepted and not closed.</summary>
        public int Open => Volatile.Read(ref open);
        public int Reopened => Volatile.Read(ref reopened);

        private async Task HoldAsync(int port, IPAddress from)
        {
            var version = Frame(ClientPackets.versionCheckWithServer, p => p.Write(ProtocolLimits.Version));
            var pong = Frame(ClientPackets.ping, null);
            var buffer = new byte[4096];
            while (!stop.IsCancellationRequested)
            {
                using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                bool counted = false;
                try
                {
                    socket.Bind(new IPEndPoint(from, 0));
                    await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port), stop.Token);
                    await socket.SendAsync(version, stop.Token);
                    using var frames = new FrameAssembler();
                    while (true)
                    {
                        int n = await socket.ReceiveAsync(buffer, stop.Token);
                        if (n == 0) break;
                        int pings = 0;
                        frames.HandleData(buffer.AsSpan(0, n), body =>
                        {
                            int id = BitConverter.ToInt32(body, 0);
                            if (id == (int)ServerPackets.ping) pings++;
                            else if (id == (int)ServerPackets.welcome && !counted) { counted = true; Interlocked.Increment(ref open); }
                        });
                        for (int i = 0; i < pings; i++) await socket.SendAsync(pong, stop.Token);
                    }
                }
                catch (Exception ex) when (ex is SocketException or OperationCanceledException) { }
                if (counted) Interlocked.Decrement(ref open);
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
    /// A login as the app makes it: connected, welcomed, its version checked half a second later, then its login;
    /// the time from connecting to the login's answer, or null when the connection was lost or the login refused.
    /// </summary>
    internal static TimeSpan? AppLogin(int port, string from, (int Id, string Password) user)
    {
        var clock = Stopwatch.StartNew();
        using var c = new RawClient(port, from);
        if (c.First(5000) != (int)ServerPackets.welcome) return null;
        Thread.Sleep(500);
        c.Send(ClientPackets.versionCheckWithServer, p => p.Write(ProtocolLimits.Version));
        using (var v = c.Next(ServerPackets.versionControlResult, 5000))
            if (v == null || !v.ReadBool()) return null;
        c.Send(ClientPackets.loginRequest, p => { p.Write(user.Id); p.Write(user.Password); });
        using var r = c.Next(ServerPackets.loginResult, 5000);
        return r != null && r.ReadBool() ? clock.Elapsed : null;
    }

    [Fact]
    public async Task One_client_holding_more_than_the_cap_from_the_school_and_opening_each_closed_one_again_keeps_no_classmate_there_out()
    {
        const int cap = 300;
        await using var server = new LiveServer(new ServerTimings { PingEvery = TimeSpan.FromSeconds(1) }, connectionCap: cap);
        var classmates = Enumerable.Range(0, 10).Select(i => server.AddUser("Classmate" + i)).ToArray();
        await using var holder = new Holder(server.Port, "127.0.0.2", cap + 20);
        Assert.True(SpinWait.SpinUntil(() => server.Server.Connections >= cap, TimeSpan.FromSeconds(30)), "the holder did not fill the server");

        // One after another, as students arrive: each from the same address, while the holder keeps reopening.
        var times = classmates.Select(c => AppLogin(server.Port, "127.0.0.2", c)).ToArray();
        Assert.True(times.Count(t => t < TimeSpan.FromSeconds(5)) >= 9,
            "logins within 5 s: " + string.Join(", ", times.Select(t => t?.TotalSeconds.ToString("0.00") ?? "lost")));
        Assert.True(holder.Reopened > 0, "the holder was never closed: the server was not full");
        Assert.Contains(server.LogLines(), l => l.Contains("one of 127.0.0.2 that had not logged in was closed to serve a newcomer", StringComparison.Ordinal));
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
            Assert.Contains(server.LogLines(), l => l.Contains($"127.0.0.2 held more than {bound} connections not logged in; its oldest was closed", StringComparison.Ordinal));
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
        }
    }
}
