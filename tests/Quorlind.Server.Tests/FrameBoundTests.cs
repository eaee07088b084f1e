using System.Buffers.Binary;
using Quorlind.Server;

namespace Quorlind.Tests.LiveClass;

/// <summary>
/// Before its login a connection is taken only the small frames a login needs, so those not logged in hold little;
/// after it, the frames a user sends (an upload the largest) are taken as before.
/// </summary>
[Collection(ClassServerCollection.Name), Trait("Category", ClassServerCollection.Category)]
public sealed class FrameBoundTests
{
    /// <summary>A console request whose frame's length (the int in front) is exactly <paramref name="length"/>.</summary>
    private static byte[] ConsoleRequest(int length)
    {
        using var p = new Packet((int)ClientPackets.developerRequest);
        // The id, then two strings (a count and a byte a character each): the password fills the rest.
        p.Write(new string('p', length - 4 - 4 - 4 - "status".Length));
        p.Write("status");
        p.WriteLength();
        var frame = p.ToArray();
        Assert.Equal(length, BinaryPrimitives.ReadInt32LittleEndian(frame));
        return frame;
    }

    public static TheoryData<bool, int, bool> Cases() => new()
    {
        // logged in, frame length, taken
        { false, ServerLimits.MaxFrameBeforeLogin, true },
        { false, ServerLimits.MaxFrameBeforeLogin + 1, false },
        { false, ServerLimits.MaxRequestFrame, false },
        { true, ServerLimits.MaxFrameBeforeLogin + 1, true },
        { true, ServerLimits.MaxRequestFrame, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_frame_is_taken_before_the_login_only_within_the_login_bound_and_after_it_within_the_request_bound(bool loggedIn, int length, bool taken)
    {
        // A frame's rest may take a minute: a close within the test is the bound's, not the time's.
        await using var server = new LiveServer(new ServerTimings { RestOfMessage = TimeSpan.FromMinutes(1) });
        var user = server.AddUser("Student");
        using var c = new RawClient(server.Port);
        c.Version();
        if (loggedIn) Assert.True(c.Login(user.Id, user.Password));
        var frame = ConsoleRequest(length);
        try { c.SendRaw(frame); }
        catch (IOException) { }
        if (taken)
        {
            using var r = c.Next(ServerPackets.debugResult, 10_000);
            Assert.NotNull(r);
            c.Version();
        }
        else
        {
            Assert.True(c.ClosedWithin(5000), "a frame above the bound before the login was taken");
            Assert.Contains(server.LogLines(), l => l.Contains($"a frame above {ServerLimits.MaxFrameBeforeLogin} bytes before its login; closed", StringComparison.Ordinal));
        }
    }

    [Fact]
    public async Task A_frame_above_the_login_bound_half_sent_before_the_login_closes_the_connection_at_once()
    {
        await using var server = new LiveServer(new ServerTimings { RestOfMessage = TimeSpan.FromMinutes(1) });
        using var c = new RawClient(server.Port);
        c.Version();
        var frame = ConsoleRequest(64 * 1024);
        try { c.SendRaw(frame[..(frame.Length / 2)]); }
        catch (IOException) { }
        Assert.True(c.ClosedWithin(5000), "a half-sent frame above the bound was held");
    }

    /// <summary>
    /// The bytes the system holds unacknowledged on the server's side of an IPv4 loopback connection (its send queue,
    /// as /proc/net/tcp gives it), or null once that side is gone.
    /// </summary>
    private static long? ServerSendQueue(int serverPort, int clientPort)
    {
        foreach (var line in File.ReadLines("/proc/net/tcp").Skip(1))
        {
            var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (Convert.ToInt32(f[1].Split(':')[1], 16) != serverPort || Convert.ToInt32(f[2].Split(':')[1], 16) != clientPort) continue;
            return Convert.ToInt64(f[4].Split(':')[0], 16);
        }
        return null;
    }

    [Fact]
    public async Task A_connection_not_logged_in_that_never_reads_pins_little_of_the_systems_memory_and_is_closed()
    {
        const int Pinned = 32 * 1024;
        await using var server = new LiveServer();
        // A small window of its own: what it leaves unread stays on the server's side.
        using var c = new RawClient(server.Port, receiveBuffer: 4096);
        c.Version();
        // Console requests, within the flood bound, whose answers (three lines each, about 60 KB in all) it never reads.
        using var status = new Packet((int)ClientPackets.developerRequest);
        status.Write("");
        status.Write("status");
        status.WriteLength();
        var one = status.ToArray();
        c.SendRaw(Enumerable.Repeat(one, ServerLimits.MessagesPerSecond - 10).SelectMany(x => x).ToArray());

        long most = 0;
        bool closed = false;
        var failSafe = DateTime.UtcNow.AddSeconds(60);
        while (!closed && most <= Pinned && DateTime.UtcNow < failSafe)
        {
            most = Math.Max(most, ServerSendQueue(server.Port, c.LocalPort) ?? 0);
            closed = server.LogLines().Any(l => l.Contains("does not read its answers; closed", StringComparison.Ordinal));
        }
        most = Math.Max(most, ServerSendQueue(server.Port, c.LocalPort) ?? 0);
        Assert.True(most + server.Server.LargestOutbox <= Pinned,
            $"{most} bytes in the system's send queue and {server.Server.LargestOutbox} waiting in the server for a connection not logged in");
        Assert.True(closed, "a connection not logged in that does not read was not closed");
    }

    [Fact]
    public async Task Long_frames_are_read_a_few_at_once_across_the_server_the_others_waiting_and_their_buffers_are_let_go_after()
    {
        int users = ServerLimits.LongFramesAtOnce + 1;
        await using var server = new LiveServer(new ServerTimings { RestOfMessage = TimeSpan.FromMinutes(1), GiveBackAfter = TimeSpan.FromMilliseconds(200) });
        var clients = Enumerable.Range(0, users).Select(_ =>
        {
            var user = server.AddUser("Teacher");
            var c = new RawClient(server.Port);
            c.Version();
            Assert.True(c.Login(user.Id, user.Password));
            return c;
        }).ToList();
        try
        {
            var frame = ConsoleRequest(ServerLimits.MaxRequestFrame);
            int half = frame.Length / 2;
            // Half of each sent: all but one are read into the server's buffers, the last waits for one (its client's
            // send may wait too, until the server reads on); then the rest of each.
            var rest = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var sending = clients.Select(c => Task.Run(async () =>
            {
                c.SendRaw(frame[..half]);
                await rest.Task;
                c.SendRaw(frame[half..]);
            })).ToArray();
            var longFrames = server.Server.LongFrames;
            Assert.True(SpinWait.SpinUntil(() => longFrames.InHand == ServerLimits.LongFramesAtOnce && longFrames.Waiting == 1, TimeSpan.FromSeconds(60)),
                $"{longFrames.InHand} long frames in hand, {longFrames.Waiting} waiting");
            rest.SetResult();
            await Task.WhenAll(sending).WaitAsync(TimeSpan.FromSeconds(60));
            foreach (var c in clients)
                using (var r = c.Next(ServerPackets.debugResult, 60_000)) Assert.NotNull(r);
            Assert.Equal(ServerLimits.LongFramesAtOnce, longFrames.MostInHand);
            // Once they stop, the buffers go.
            Assert.True(SpinWait.SpinUntil(() => longFrames.InHand == 0 && longFrames.Kept == 0, TimeSpan.FromSeconds(60)),
                $"{longFrames.InHand} in hand, {longFrames.Kept} kept");
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
        }
    }
}
