using System.Diagnostics;
using System.Net.Sockets;
using System.Threading.Channels;

namespace Quorlind.Server;

/// <summary>
/// One client's connection: reads its frames within their limits, hands each message to the requests in order,
/// and writes the answers from a queue of its own. Anything wrong with this client ends this connection only.
/// </summary>
public sealed class Session
{
    private readonly ClassServer server;
    private readonly Socket socket;
    private readonly Stream stream;
    private readonly Channel<byte[]> outbox = Channel.CreateUnbounded<byte[]>();
    private readonly CancellationTokenSource closed = new();
    private long outboxBytes;
    private TaskCompletionSource? drained;
    private int closing;

    public int Id { get; }
    /// <summary>
    /// The client's address without the port, an IPv6 one as its /64 (<see cref="ClientAddress"/>): the key its
    /// failed logins, its turns, its share of the connections and its new users are counted under.
    /// </summary>
    public string Address { get; }

    public bool VersionAccepted;
    /// <summary>
    /// The user this connection logged in as, and a digest of the password it checked. Set only by the server's
    /// sign-in, under its lock: another connection's login of the same user takes them away.
    /// </summary>
    public int? UserId
    {
        get => Volatile.Read(ref userId) is var u && u != NoUser ? (int)u : null;
        internal set => Volatile.Write(ref userId, value ?? NoUser);
    }

    public byte[]? PasswordDigest
    {
        get => Volatile.Read(ref passwordDigest);
        internal set => Volatile.Write(ref passwordDigest, value);
    }

    private const long NoUser = long.MinValue;
    private long userId = NoUser;
    private byte[]? passwordDigest;

    /// <summary>Its user logged in on another connection: this one is closing and signs in no more.</summary>
    internal bool TakenOver;
    /// <summary>The new-user proposal this connection was made and has not accepted yet.</summary>
    public (int Id, string Password, string Name)? Proposal;

    /// <summary>This connection's wrong passwords: its own next attempt waits for them.</summary>
    public Security.Throttle.Tally Tally { get; } = new();

    /// <summary>When the connection was accepted: its version check is due within <see cref="ServerTimings.VersionCheck"/> of it.</summary>
    private readonly long accepted;

    /// <summary>Its accepting or its last log-out: while not logged in, its login is due within <see cref="ServerTimings.LoginDeadline"/> of it.</summary>
    internal long NotLoggedInSince;

    internal Session(ClassServer server, Socket socket, Stream stream, int id, string address, long accepted)
    {
        this.server = server;
        this.socket = socket;
        this.stream = stream;
        Id = id;
        Address = address;
        this.accepted = accepted;
        NotLoggedInSince = accepted;
    }

    public CancellationToken Closed => closed.Token;

    public async Task RunAsync()
    {
        var writer = WriteLoopAsync();
        var pinger = PingLoopAsync();
        try { await ReadLoopAsync().ConfigureAwait(false); }
        catch (Exception ex) when (ex is IOException or SocketException or ObjectDisposedException or OperationCanceledException) { }
        catch (Exception ex) { server.Log($"Connection {Id}: {ex.GetType().Name}: {ex.Message}"); }
        outbox.Writer.TryComplete();
        // The answers already queued go out first, briefly.
        await Task.WhenAny(writer, Task.Delay(500)).ConfigureAwait(false);
        Close();
        await pinger.ConfigureAwait(false);
    }

    private async Task ReadLoopAsync()
    {
        var buffer = new byte[16 * 1024];
        using var frames = new FrameAssembler(ServerLimits.MaxRequestFrame);
        var bodies = new List<byte[]>();
        long begun = 0;
        long windowStart = Stopwatch.GetTimestamp();
        int inWindow = 0;
        // A stopping server keeps reading until it closes this connection: what was sent before the stop is answered.
        var both = closed;
        while (true)
        {
            var limit = frames.Buffered == 0 ? server.Timings.Idle : server.Timings.RestOfMessage - Stopwatch.GetElapsedTime(begun);
            // Until its version is checked a connection holds its slot for a short while only, whatever it sends.
            bool versionDue = false;
            if (!VersionAccepted)
            {
                var left = server.Timings.VersionCheck - Stopwatch.GetElapsedTime(accepted);
                if (left <= limit) (limit, versionDue) = (left, true);
            }
            if (limit <= TimeSpan.Zero)
            {
                if (versionDue) server.NoVersionInTime();
                else server.Log($"Connection {Id}: a message did not arrive whole in time; closed.");
                return;
            }
            int n;
            using (var wait = CancellationTokenSource.CreateLinkedTokenSource(both.Token))
            {
                wait.CancelAfter(limit);
                try { n = await stream.ReadAsync(buffer, wait.Token).ConfigureAwait(false); }
                catch (OperationCanceledException) when (!both.IsCancellationRequested)
                {
                    if (versionDue) { server.NoVersionInTime(); return; }
                    server.Log(frames.Buffered == 0
                        ? $"Connection {Id}: silent too long; closed."
                        : $"Connection {Id}: a message did not arrive whole in time; closed.");
                    return;
                }
            }
            if (n <= 0) return;
            bodies.Clear();
            int drops = frames.Drops;
            // Before its login a connection sends only a login's small frames: a large one is no app's.
            frames.MaxFrameLength = UserId == null ? ServerLimits.MaxFrameBeforeLogin : ServerLimits.MaxRequestFrame;
            if (!frames.HandleData(buffer.AsSpan(0, n), bodies.Add))
            {
                server.Log($"Connection {Id}: a frame above {frames.MaxFrameLength} bytes{(UserId == null ? " before its login" : "")}; closed.");
                return;
            }
            if (frames.Drops != drops)
            {
                server.Log($"Connection {Id}: a frame length of 0 or less; closed.");
                return;
            }
            if (frames.Buffered == 0) begun = 0;
            else if (begun == 0 || bodies.Count > 0) begun = Stopwatch.GetTimestamp();
            foreach (var body in bodies)
            {
                // A client that does not read its answers is not given more: its next request waits, and it is
                // closed if it stays behind.
                if (!await OutboxDrainedAsync().ConfigureAwait(false))
                {
                    NotReadingClosed();
                    return;
                }
                if (Stopwatch.GetElapsedTime(windowStart) >= TimeSpan.FromSeconds(1))
                {
                    windowStart = Stopwatch.GetTimestamp();
                    inWindow = 0;
                }
                if (++inWindow > ServerLimits.MessagesPerSecond)
                {
                    server.Log($"Connection {Id}: more than {ServerLimits.MessagesPerSecond} messages in a second; closed.");
                    return;
                }
                if (!await server.HandleAsync(this, body).ConfigureAwait(false)) return;
            }
        }
    }

    /// <summary>
    /// Queues one server message (its id and fields); the length goes in front here. A request is handled only
    /// while the outbox is within its bound, so it holds at most that and the answer to one request.
    /// </summary>
    public void Send(Packet packet)
    {
        packet.WriteLength();
        var bytes = packet.ToArray();
        long now = Interlocked.Add(ref outboxBytes, bytes.Length);
        if (now > ServerLimits.MaxOutboxBytes + ProtocolLimits.MaxFrameLength)
        {
            NotReadingClosed();
            Close();
            return;
        }
        server.Outboxed(now);
        if (!outbox.Writer.TryWrite(bytes)) Interlocked.Add(ref outboxBytes, -bytes.Length);
    }

    /// <summary>Closed because it did not read its answers.</summary>
    public bool NotReading { get; private set; }

    private void NotReadingClosed()
    {
        NotReading = true;
        server.Log($"Connection {Id}: does not read its answers; closed.");
    }

    private bool OutboxFull => Interlocked.Read(ref outboxBytes) > ServerLimits.MaxOutboxBytes;

    /// <summary>
    /// Waits until the outbox is within its bound; false when nothing of it is written for
    /// <see cref="ServerTimings.SlowReader"/> (a slow reader that reads goes on) or the connection closes.
    /// </summary>
    private async Task<bool> OutboxDrainedAsync()
    {
        while (OutboxFull)
        {
            var wait = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            Volatile.Write(ref drained, wait);
            if (!OutboxFull) break;
            if (closed.IsCancellationRequested) return false;
            try { await wait.Task.WaitAsync(server.Timings.SlowReader, closed.Token).ConfigureAwait(false); }
            catch (TimeoutException) { return false; }
            catch (OperationCanceledException) { return false; }
        }
        return true;
    }

    /// <summary>A long answer goes out in pieces of this size, so that its progress shows in the outbox.</summary>
    private const int WritePiece = 64 * 1024;

    private async Task WriteLoopAsync()
    {
        try
        {
            await foreach (var bytes in outbox.Reader.ReadAllAsync(closed.Token).ConfigureAwait(false))
            {
                for (int at = 0; at < bytes.Length; at += WritePiece)
                {
                    int n = Math.Min(WritePiece, bytes.Length - at);
                    using var wait = CancellationTokenSource.CreateLinkedTokenSource(closed.Token);
                    wait.CancelAfter(server.Timings.WriteTimeout);
                    await stream.WriteAsync(bytes.AsMemory(at, n), wait.Token).ConfigureAwait(false);
                    Interlocked.Add(ref outboxBytes, -n);
                    Interlocked.Exchange(ref drained, null)?.TrySetResult();
                }
            }
            await stream.FlushAsync(closed.Token).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
            Close();
        }
    }

    private async Task PingLoopAsync()
    {
        try
        {
            while (true)
            {
                await Task.Delay(server.Timings.PingEvery, closed.Token).ConfigureAwait(false);
                // A client behind on its answers is not asked to answer a ping too.
                if (OutboxFull) continue;
                using var p = new Packet((int)ServerPackets.ping);
                Send(p);
            }
        }
        catch (OperationCanceledException) { }
    }

    public void Close()
    {
        if (Interlocked.Exchange(ref closing, 1) == 1) return;
        closed.Cancel();
        outbox.Writer.TryComplete();
        // What a client never read is let go now, not when the connection's last task ends.
        while (outbox.Reader.TryRead(out var unsent)) Interlocked.Add(ref outboxBytes, -unsent.Length);
        try { socket.Shutdown(SocketShutdown.Both); } catch (Exception ex) when (ex is SocketException or ObjectDisposedException) { }
        try { stream.Dispose(); } catch (Exception ex) when (ex is IOException or ObjectDisposedException or SocketException) { }
        socket.Dispose();
    }
}
