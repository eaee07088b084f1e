/*
 * Runs a real server on loopback with shortened time limits and drives it with raw socket clients,
 * so that closes which depend on time come within a test's patience. Misbehaving or pinging
 * clients run on a background task while the test thread uses the others. The outcome is read from
 * three places: what each client sees on its own socket, the server's connection count, and its
 * log. A client that must survive is used once more at the end, as an open socket alone would not
 * prove it is still served.
 */
using System.Buffers.Binary;
using Quorlind.Server;

namespace Quorlind.Tests.LiveClass;

/// <summary>
/// Clients that send what no app sends: each loses its own connection, and a well-behaved client on the same
/// server is answered before, during and after.
/// </summary>
[Collection(ClassServerCollection.Name), Trait("Category", ClassServerCollection.Category)]
public sealed class HostileClientTests
{
    private static byte[] Length(int n)
    {
        var b = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, n);
        return b;
    }

    /// <summary>
    /// Packs each int as four little-endian bytes behind a length that counts the body but not
    /// itself: Frame(99) is 4 then 99, eight bytes in all.
    /// </summary>
    private static byte[] Frame(params int[] ints)
    {
        var body = ints.SelectMany(Length).ToArray();
        return Length(body.Length).Concat(body).ToArray();
    }

    /// <summary>
    /// Each name must match a case of the switch in the test below; a name without one would send
    /// nothing.
    /// </summary>
    public static TheoryData<string> Kinds() => new()
    {
        "oversized", "zero length", "negative length", "unknown id", "short fields", "melody longer than its frame",
        "dripped", "flood", "garbage",
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task A_hostile_client_loses_only_its_own_connection(string kind)
    {
        await using var server = new LiveServer(new ServerTimings { RestOfMessage = TimeSpan.FromMilliseconds(400) });
        var user = server.AddUser("Teacher");
        using var good = new RawClient(server.Port);
        good.Version();
        Assert.True(good.Login(user.Id, user.Password));
        using var bad = new RawClient(server.Port);

        using var stop = new CancellationTokenSource();
        Task hostile = Task.Run(() =>
        {
            try
            {
                switch (kind)
                {
                    case "oversized": bad.SendRaw(Length(ServerLimits.MaxRequestFrame + 1).Concat(new byte[64]).ToArray()); break;
                    case "zero length": bad.SendRaw(Length(0)); break;
                    case "negative length": bad.SendRaw(Length(-5)); break;
                    case "unknown id": bad.SendRaw(Frame(99)); break;
                    // The length in front is true (12 bytes); it is the fields inside that end too
                    // soon.
                    case "short fields": bad.SendRaw(Frame((int)ClientPackets.loginRequest, 5, 1000)); break;
                    case "melody longer than its frame":
                        bad.SendRaw(Frame((int)ClientPackets.sendNewMelodyToVirtualClass, user.Id, 0, 7, 100_000));
                        break;
                    case "dripped":
                        // Each byte well inside any pause limit, the whole message far beyond its limit.
                        foreach (var b in Frame((int)ClientPackets.versionCheckWithServer, 10))
                        {
                            if (stop.IsCancellationRequested) return;
                            bad.SendRaw([b]);
                            // Twelve bytes at 150 ms apart take over 1.6 seconds, against the 400
                            // ms allowed for a message. Waiting on the token's handle lets Cancel
                            // end the pause at once.
                            stop.Token.WaitHandle.WaitOne(150);
                        }
                        break;
                    case "flood":
                        var ping = Frame((int)ClientPackets.ping);
                        bad.SendRaw(Enumerable.Repeat(ping, ServerLimits.MessagesPerSecond * 4).SelectMany(x => x).ToArray());
                        break;
                    case "garbage":
                        var noise = new byte[4096];
                        // The fixed seed gives the same noise on every run. With a first length of
                        // 40, bytes 4 to 43 are the first frame's body and byte 44 starts the next
                        // length.
                        new Random(7).NextBytes(noise);
                        noise[0] = 40; noise[1] = 0; noise[2] = 0; noise[3] = 0;   // a small first length, then noise
                        bad.SendRaw(noise);
                        break;
                }
            }
            catch (IOException) { }   // the server closed it while it was still sending
        });

        // Served while the hostile one does its worst.
        good.Send(ClientPackets.requestBasicVirtualClassInfoAsIdAndNameList, p => p.Write(user.Id));
        using (var r = good.Next(ServerPackets.basicVirtualClassInfoIncomeAsList)) Assert.NotNull(r);

        // Checked before the cancel, so the dripping client is still sending while the server has
        // to close it.
        Assert.True(bad.ClosedWithin(5000), $"the {kind} client was not disconnected");
        stop.Cancel();
        // Awaited so that an exception other than the expected IOException fails the test.
        await hostile;

        good.Send(ClientPackets.requestBasicVirtualClassInfoAsIdAndNameList, p => p.Write(user.Id));
        using (var r = good.Next(ServerPackets.basicVirtualClassInfoIncomeAsList)) Assert.NotNull(r);
        // Polled, since the client can see its socket close before the server has lowered its
        // count. The one left is the good client.
        Assert.True(SpinWait.SpinUntil(() => server.Server.Connections == 1, TimeSpan.FromSeconds(30)));
        // The log says why, and never what the good client's password was.
        Assert.Contains(server.LogLines(), l => l.Contains("closed", StringComparison.Ordinal));
        Assert.DoesNotContain(server.LogLines(), l => l.Contains(user.Password, StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_client_that_sends_nothing_is_closed_once_silent_too_long_and_one_that_answers_pings_stays()
    {
        await using var server = new LiveServer(new ServerTimings { Idle = TimeSpan.FromMilliseconds(600), PingEvery = TimeSpan.FromMilliseconds(150) });
        using var silent = new RawClient(server.Port);
        using var alive = new RawClient(server.Port);
        var answering = Task.Run(() =>
        {
            // Twelve pings at 150 ms span about 1.8 seconds, three times the idle limit, so
            // staying open depends on the answers.
            for (int i = 0; i < 12; i++)
            {
                using var ping = alive.Next(ServerPackets.ping);
                if (ping == null) return false;
                alive.Send(ClientPackets.ping);
            }
            return true;
        });
        Assert.True(silent.ClosedWithin(5000));
        Assert.True(await answering);
        alive.Version();
    }

    [Fact]
    public async Task A_connection_that_does_not_check_its_version_in_time_is_closed_whatever_it_sends_and_one_that_did_stays()
    {
        await using var server = new LiveServer(new ServerTimings { VersionCheck = TimeSpan.FromMilliseconds(800), PingEvery = TimeSpan.FromMilliseconds(100) });
        using var silent = new RawClient(server.Port);
        using var chatty = new RawClient(server.Port);
        using var good = new RawClient(server.Port);
        good.Version();
        var answering = Task.Run(() =>
        {
            // Answers every ping, but never checks its version: the pings stop only when it is closed.
            for (int i = 0; i < 200; i++)
            {
                using var ping = chatty.Next(ServerPackets.ping, 2000);
                // Here no ping is the expected end, the reverse of the test above.
                if (ping == null) return true;
                try { chatty.Send(ClientPackets.ping); } catch (IOException) { return true; }
            }
            return false;
        });
        Assert.True(silent.ClosedWithin(5000), "a silent connection kept its slot");
        Assert.True(await answering, "a connection that only answers pings kept its slot");
        // A missing ping could also be mere silence, so the close itself is confirmed, once the
        // task has stopped reading from this client.
        Assert.True(chatty.ClosedWithin(2000));
        good.Version();
        Assert.True(SpinWait.SpinUntil(() => server.Server.Connections == 1, TimeSpan.FromSeconds(10)));
        Assert.Contains(server.LogLines(), l => l.Contains("did not check its version", StringComparison.Ordinal));
    }
}
