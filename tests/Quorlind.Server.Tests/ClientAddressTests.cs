using System.Diagnostics;
using System.Net;
using Quorlind.Server;
using Quorlind.Server.Security;

namespace Quorlind.Tests.LiveClass;

/// <summary>An IPv6 client counts as its /64 wherever an address counts; an IPv4 one mapped into IPv6 as its IPv4 address.</summary>
public sealed class ClientAddressTests
{
    [Theory]
    [InlineData("192.0.2.7", "192.0.2.7")]
    [InlineData("127.0.0.1", "127.0.0.1")]
    [InlineData("::ffff:192.0.2.7", "192.0.2.7")]
    [InlineData("::ffff:127.0.0.3", "127.0.0.3")]
    [InlineData("2001:db8:1:2:3:4:5:6", "2001:db8:1:2::/64")]
    [InlineData("2001:db8:1:2::1", "2001:db8:1:2::/64")]
    [InlineData("2001:0DB8:0001:0002:ffff:ffff:ffff:ffff", "2001:db8:1:2::/64")]
    [InlineData("2001:db8:1:3::1", "2001:db8:1:3::/64")]
    [InlineData("2001:db8::", "2001:db8::/64")]
    [InlineData("fe80::1%2", "fe80::/64")]
    [InlineData("fe80::abcd:1%7", "fe80::/64")]
    [InlineData("2001:db8:1:2::9%3", "2001:db8:1:2::/64")]
    [InlineData("::1", "::/64")]
    public void An_address_is_counted_by_its_key(string address, string key) =>
        Assert.Equal(key, ClientAddress.KeyOf(IPAddress.Parse(address)));
}

/// <summary>Clients of one IPv6 /64, each from its own address of it, on a real socket: a route of a test /64 to this machine.</summary>
[Collection(ClassServerCollection.Name), Trait("Category", ClassServerCollection.Category)]
public sealed class SixtyFourTests
{
    [LocalRouteFact]
    public async Task Silent_sockets_each_from_its_own_address_of_one_64_count_as_one_address_and_a_student_from_another_gets_in()
    {
        using var route = new LocalRoute();
        const int NewUsers = 3;
        await using var server = new LiveServer(connectionCap: 20, bind: IPAddress.IPv6Any, newUsersPerHour: NewUsers);
        var student = server.AddUser("Student");
        var teacher = server.AddUser("Teacher");
        string network = route.Key;

        // Counted as one: wrong passwords, new users, the log.
        for (int i = 0; i < 3; i++)
        {
            using var c = new RawClient(server.Port, route.Address());
            c.Version();
            Assert.False(c.Login(teacher.Id, "wrong"));
        }
        Assert.Equal(3, server.Server.Logins.Failures(Throttle.Address(network)));
        Assert.Contains(server.LogLines(), l => l.Contains($"from {network}: a login for user {teacher.Id} failed", StringComparison.Ordinal));
        // IPv4 through the server's IPv6 socket: its IPv4 address.
        using (var v4 = new RawClient(server.Port, "127.0.0.5"))
        {
            v4.Version();
            Assert.False(v4.Login(teacher.Id, "wrong"));
        }
        Assert.Equal(1, server.Server.Logins.Failures(Throttle.Address("127.0.0.5")));
        int refused = 0;
        for (int i = 0; i <= NewUsers; i++)
        {
            using var c = new RawClient(server.Port, route.Address());
            c.Version();
            c.Send(ClientPackets.newUserRequest, p => p.Write("New"));
            // The first answer: the proposal, or the notice that the address has made its new users of the hour.
            var (kind, answer) = c.NextOf(10_000, ServerPackets.newUserIdPasswordNameProposalFromServer, ServerPackets.simpleNotification)!.Value;
            using (answer)
            {
                if (kind == ServerPackets.simpleNotification)
                {
                    Assert.Equal((int)Quorlind.Definitions.AllStringTypes.TooManyNewUserRequests, answer.ReadInt());
                    refused++;
                    continue;
                }
                int id = answer.ReadInt();
                string password = answer.ReadString();
                c.Send(ClientPackets.UserIdPasswordSendFromServerApprovedByClient, p => { p.Write(id); p.Write(password); p.Write("New"); });
            }
            using var done = c.Next(ServerPackets.registerationCompletedNewUserIdPasswordAndNameIncome, 10_000);
            Assert.NotNull(done);
        }
        Assert.Equal(1, refused);
        Assert.Contains(server.LogLines(), l => l.StartsWith($"{network}: {NewUsers} new users made", StringComparison.Ordinal));

        // Many more silent sockets than the cap, each from an address of its own of the /64, each opened again when closed.
        using var stop = new CancellationTokenSource();
        var holders = Enumerable.Range(0, 60).Select(_ => Task.Run(async () =>
        {
            var buffer = new byte[4096];
            while (!stop.IsCancellationRequested)
            {
                using var s = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetworkV6, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
                try
                {
                    RawClient.FreeBind(s);
                    s.Bind(new IPEndPoint(IPAddress.Parse(route.Address()), 0));
                    await s.ConnectAsync(IPAddress.IPv6Loopback, server.Port, stop.Token);
                    while (await s.ReceiveAsync(buffer, stop.Token) > 0) { }
                }
                catch (OperationCanceledException) { return; }
                catch (System.Net.Sockets.SocketException) { await Task.Delay(5); }
            }
        })).ToArray();
        try
        {
            Assert.True(Until(() => server.Server.Connections >= 20), "the silent sockets never filled the server");
            // A student from another address (IPv4, through the server's IPv6 socket) gets in every time.
            for (int i = 0; i < 10; i++)
            {
                var clock = Stopwatch.StartNew();
                using var c = new RawClient(server.Port, "127.0.0.3");
                Assert.Equal((int)ServerPackets.welcome, c.First());
                c.Version();
                Assert.True(c.Login(student.Id, student.Password), $"login {i} failed");
                Assert.InRange(clock.Elapsed, TimeSpan.Zero, TimeSpan.FromSeconds(5));
                c.Send(ClientPackets.unRegisterUser, p => { p.Write(student.Id); p.Write(student.Password); });
            }
            Assert.Contains(server.LogLines(), l => l.Contains($"one of {network} that had not logged in was closed", StringComparison.Ordinal));
        }
        finally
        {
            stop.Cancel();
            await Task.WhenAll(holders);
        }
    }

    private static bool Until(Func<bool> done) => SpinWait.SpinUntil(done, TimeSpan.FromSeconds(20));
}

/// <summary>
/// A /64 of unique local addresses routed to the loopback for the test's life (<c>ip -6 route add local</c>), so
/// that a socket may be bound to any address of it; removed at the end.
/// </summary>
internal sealed class LocalRoute : IDisposable
{
    private readonly string prefix;

    public LocalRoute()
    {
        var r = Random.Shared;
        prefix = $"fd5e:{r.Next(0x10000):x}:{r.Next(0x10000):x}:{r.Next(1, 0x10000):x}";
        if (!Ip("-6", "route", "add", "local", Network, "dev", "lo")) throw new InvalidOperationException("the route could not be added");
    }

    public string Network => prefix + "::/64";
    public string Key => ClientAddress.KeyOf(IPAddress.Parse(prefix + "::"));

    /// <summary>Another address of the /64 each time.</summary>
    public string Address()
    {
        var r = Random.Shared;
        return $"{prefix}:{r.Next(1, 0x10000):x}:{r.Next(0x10000):x}:{r.Next(0x10000):x}:{r.Next(0x10000):x}";
    }

    internal static bool Ip(params string[] args)
    {
        try
        {
            var info = new ProcessStartInfo("ip") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) info.ArgumentList.Add(a);
            using var p = Process.Start(info)!;
            p.WaitForExit(10_000);
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    public void Dispose() => Ip("-6", "route", "del", "local", Network, "dev", "lo");
}

/// <summary>Runs as root on Linux with the ip tool and IPv6 on the loopback: a route of a test /64 is added and removed.</summary>
public sealed class LocalRouteFactAttribute : FactAttribute
{
    public LocalRouteFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "Linux only.";
        else if (Environment.UserName != "root") Skip = "Adding a route of a test /64 to the loopback takes root.";
        else if (!LocalRoute.Ip("-6", "route", "show", "table", "local")) Skip = "No ip tool, or no IPv6.";
    }
}
