using Quorlind.Engine;
using Quorlind.Tests.LiveClass;

namespace Quorlind.Tests.VirtualClass;

/// <summary>
/// The connection code over a real loopback socket: a refused port, a handshake past the budget, a replaced
/// attempt, frames split and merged by the stream, the flush before the close.
/// </summary>
[Collection(ClassServerCollection.Name), Trait("Category", ClassServerCollection.Category)]
public sealed class ClassServerSocketTests
{
    [Fact]
    public void No_listener_fails_the_connect_after_its_budget()
    {
        using var run = new ClassRun(listen: false, socket: true);
        run.Network.ConnectToServer(false, false);
        run.App.Step();
        Assert.True(run.Pump(() => run.Events.Contains("failed"), 6));
        Assert.InRange(run.App.Engine.Clock.Now, 4.9, 5.3);
        Assert.False(run.Client.isConnected);
    }

    /// <summary>
    /// A listener whose accept queue is full drops the client's handshake, so its connect hangs past the budget;
    /// once the queue is drained the handshake would go through, had the attempt not been closed.
    /// </summary>
    [Fact]
    public void A_connect_that_would_complete_after_its_budget_is_closed_and_never_reaches_the_controller()
    {
        using var run = new ClassRun(accept: false, socket: true);
        using var full = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        full.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        full.Listen(0);
        int port = ((System.Net.IPEndPoint)full.LocalEndPoint!).Port;
        var fillers = new List<System.Net.Sockets.Socket>();
        for (int i = 0; i < 4; i++)
        {
            var filler = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
            _ = filler.ConnectAsync(System.Net.IPAddress.Loopback, port);
            fillers.Add(filler);
        }
        Thread.Sleep(100);
        run.Client.port = port;
        run.Network.ConnectToServer(false, false);
        run.App.StepSeconds(5.1);   // the budget passes in frame time while the handshake waits
        Assert.Contains("failed", run.Events);
        Assert.False(run.Client.isConnected);
        var accepted = new List<System.Net.Sockets.Socket>();
        full.Blocking = false;
        var until = DateTime.UtcNow.AddSeconds(4);
        while (DateTime.UtcNow < until)
        {
            try { accepted.Add(full.Accept()); } catch (System.Net.Sockets.SocketException) { Thread.Sleep(20); }
            run.App.Step();
        }
        Assert.False(run.Client.isConnected);
        Assert.Equal(new[] { "failed" }, run.Events);
        foreach (var s in fillers.Concat(accepted)) s.Dispose();
    }

    [Fact]
    public void A_connect_attempt_replaced_by_a_newer_one_never_reaches_the_controller()
    {
        using var run = new ClassRun(socket: true);
        run.Client.ConnectToServer();
        var first = run.Client.tcp.Current;
        run.Client.ConnectToServer();
        Assert.True(run.Pump(() => run.Client.isConnected));
        run.PumpSeconds(0.3);
        Assert.NotSame(first, run.Client.tcp.Current);
        Assert.Equal(new[] { "established" }, run.Events);
    }

    [Fact]
    public void Frames_written_a_byte_at_a_time_and_merged_all_arrive()
    {
        using var run = new ClassRun(socket: true);
        Assert.True(run.Connect());
        var screen = ServerMessagesTests.ShowScreen(run);
        run.LoggedInAndExpecting(ServerPackets.basicVirtualClassInfoIncomeAsList, ServerPackets.globalMelodyCount,
            ServerPackets.liveSessionStartRequestSuccessful);
        run.Server.Send(Wire.Message(9).Int(1).Int(4).Str("Piano").Int(1), chunk: 1);
        run.Server.SendMerged(Wire.Message(11).Int(7), Wire.Message(16).Int(3));
        Assert.True(run.Pump(() => screen.BasicVirtualClassList != null && screen.globalMelodyCount != null && run.Network.isInLiveSession));
        Assert.Equal("Piano", screen.BasicVirtualClassList![1].name);
    }

    [Fact]
    public void Disconnecting_lets_a_message_sent_just_before_reach_the_server_first()
    {
        using var run = new ClassRun(socket: true);
        Assert.True(run.Connect());
        ClientSend.unRegisterUser(5, "p");
        run.Network.DisconnectFromServer();
        Assert.True(run.Server.WaitFor(m => m.Any(x => x.Id == 11)));
        Assert.True(run.Pump(() => run.Events.Contains("lost")));
        Assert.False(run.Network.isRegistered || run.Network.isVersionChecked || run.Network.isInLiveSession);
    }

    [Fact]
    public void A_server_that_stalls_in_the_middle_of_a_message_is_disconnected_and_the_log_says_so()
    {
        // The rest of a message is waited for in real time, so the frames need a real moment each.
        using var run = new ClassRun(socket: true);
        Assert.True(run.Connect());
        Assert.True(run.Client.isConnected);
        // Short only from here: the handshake's own messages may arrive in pieces on a busy machine.
        run.Client.RestOfMessageTimeout = TimeSpan.FromMilliseconds(200);
        var frame = Wire.Message(9).Int(1).Int(4).Str("Piano").Int(1).Frame;
        run.Server.Send(frame[..7]);

        Assert.True(run.Pump(() => run.Events.Contains("lost")));
        Assert.False(run.Client.isConnected);
        Assert.Contains(run.App.Log.Errors, e => e.Contains("did not arrive whole"));
        Assert.True(run.Connect());
    }

    [Fact]
    public void A_message_dripped_with_short_pauses_is_cut_off_at_its_limit_from_the_first_byte_and_the_loss_is_told()
    {
        // The connection's deadline runs on a clock the test moves: the order of bytes, time and loss is the test's.
        var time = new Microsoft.Extensions.Time.Testing.FakeTimeProvider();
        using var run = new ClassRun(socket: true);
        run.Client.Time = time;
        Assert.True(run.Connect(notices: true));
        run.PumpSeconds(0.6);
        // Scaled down from ten seconds: each pause is far below the limit, the whole message far above it.
        run.Client.RestOfMessageTimeout = TimeSpan.FromMilliseconds(800);
        var frame = Wire.Message(9).Int(1).Int(4).Str("Piano").Int(1).Frame;
        run.Server.Send(frame[..1]);
        Assert.True(run.Pump(() => run.Client.isReceivingMessage), "the first byte was not read");
        // Five pauses of 150 ms, a byte after each: 750 ms from the first byte, and the connection stands.
        for (int k = 1; k <= 5; k++)
        {
            time.Advance(TimeSpan.FromMilliseconds(150));
            run.Server.Send(frame[k..(k + 1)]);
        }
        run.PumpSeconds(0.2);
        Assert.DoesNotContain("lost", run.Events);
        Assert.True(run.Client.isConnected);
        // One more pause as short as the others passes the limit counted from the first byte.
        time.Advance(TimeSpan.FromMilliseconds(150));
        Assert.True(run.Pump(() => run.Events.Contains("lost"), 30), "the connection outlived its limit");
        Assert.Contains(run.App.Log.Errors, e => e.Contains("did not arrive whole"));
        run.App.Step();
        Assert.Contains(ClassRun.LossNotice, run.Notices());
    }
}
