using System.Diagnostics;
using System.Net.Sockets;
using System.Threading.Channels;

namespace Quorlind.Server;

/// <summary>
/// One client's connection: reads its frames within their limits, hands each message to the requests in order,
/// and writes the answers from a queue of its own. Anything wrong with this client ends this connection only.
/// </summary>
public sealed partial class Session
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
    /// <summary>New-user proposals this connection has asked for.</summary>
    internal int Proposals;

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
        var writer = written = WriteLoopAsync();
        var pinger = PingLoopAsync();
        try { await ReadLoopAsync().ConfigureAwait(false); }
        catch (Exception ex) when (ex is IOException or SocketException or ObjectDisposedException or OperationCanceledException) { }
        catch (Exception ex) { server.LogConnection(Address, $"Connection {Id}: {ex.GetType().Name}: {ex.Message}"); }
        outbox.Writer.TryComplete();
        // The answers already queued go out first, briefly.
        await Task.WhenAny(writer, Task.Delay(500)).ConfigureAwait(false);
        Close();
        await pinger.ConfigureAwait(false);
    }

    /// <summary>Bytes of frames read and not yet handled past which the reading waits for the handling.</summary>
    private const int MaxUnhandledBytes = 64 * 1024;

    /// <summary>One frame's body, read and not yet handled: the first <paramref name="Length"/> bytes of its buffer, one of the server's <see cref="FrameBuffers"/> when <paramref name="Long"/>.</summary>
    internal readonly record struct Frame(byte[] Bytes, int Length, bool Long);

    /// <summary>A long frame being read straight into a buffer of the server's, and how much of it has come.</summary>
    private byte[]? longFrame;
    private int longLength, longRead;

    /// <summary>
    /// Reads while a request is handled, so that a client that closes is seen at once (its request under way is
    /// cancelled, a hash it waits for with it); the frames read meanwhile are handled one at a time, in order.
    /// </summary>
    private async Task ReadLoopAsync()
    {
        var requests = Channel.CreateUnbounded<Frame>(new UnboundedChannelOptions { SingleReader = true, SingleWriter = true });
        // The handling's end (a broken frame, a flood) ends the reading too. A stopping server keeps reading until it
        // closes this connection: what was sent before the stop is answered.
        using var both = CancellationTokenSource.CreateLinkedTokenSource(closed.Token);
        var handling = HandleLoopAsync(requests.Reader, both);
        try
        {
            try
            {
                await ReceiveLoopAsync(requests.Writer, both).ConfigureAwait(false);
                // Given up on (silent, late, a broken frame): what it sent before is not handled any more.
                readingGivenUp = true;
            }
            catch (Exception ex) when (ex is IOException or SocketException)
            {
                Close();
                throw;
            }
            finally { requests.Writer.TryComplete(); }
        }
        finally
        {
            // However the reading ended, the handling ends with it; what was read and never handled gives its buffer back.
            await handling.ConfigureAwait(false);
            while (requests.Reader.TryRead(out var left)) Done(left);
            if (Interlocked.Exchange(ref longFrame, null) is { } begun) server.LongFrameDone(begun);
        }
    }

    /// <summary>A frame handled or dropped: a long one's buffer goes back for others' frames.</summary>
    private void Done(Frame frame)
    {
        if (frame.Long) server.LongFrameDone(frame.Bytes);
    }

    private volatile bool readingGivenUp;
    private long unhandledBytes;
    private TaskCompletionSource? handled;

    private async Task HandleLoopAsync(ChannelReader<Frame> requests, CancellationTokenSource both)
    {
        long windowStart = Stopwatch.GetTimestamp();
        int inWindow = 0;
        Frame? taken = null;
        try
        {
            await foreach (var frame in requests.ReadAllAsync(closed.Token).ConfigureAwait(false))
            {
                taken = frame;
                if (readingGivenUp) return;
                Interlocked.Add(ref unhandledBytes, -frame.Length);
                Interlocked.Exchange(ref handled, null)?.TrySetResult();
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
                    server.LogConnection(Address, $"Connection {Id}: more than {ServerLimits.MessagesPerSecond} messages in a second; closed.");
                    return;
                }
                if (!await server.HandleAsync(this, frame.Bytes, frame.Length).ConfigureAwait(false)) return;
                taken = null;
                Done(frame);
            }
        }
        catch (OperationCanceledException) { }
        finally
        {
            if (taken is { } left) Done(left);
            try { both.Cancel(); } catch (ObjectDisposedException) { }
        }
    }

    /// <summary>Waits while the frames read and not handled are over their bound; false when the connection ends meanwhile.</summary>
    private async Task<bool> RoomToReadAsync(CancellationToken cancel)
    {
        while (Interlocked.Read(ref unhandledBytes) > MaxUnhandledBytes)
        {
            var wait = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            Volatile.Write(ref handled, wait);
            if (Interlocked.Read(ref unhandledBytes) <= MaxUnhandledBytes) break;
            try { await wait.Task.WaitAsync(cancel).ConfigureAwait(false); }
            catch (OperationCanceledException) { return false; }
        }
        return true;
    }

    private async Task ReceiveLoopAsync(ChannelWriter<Frame> requests, CancellationTokenSource both)
    {
        var buffer = new byte[16 * 1024];
        using var frames = new FrameAssembler(ServerLimits.MaxRequestFrame);
        var bodies = new List<byte[]>();
        long begun = 0;
        while (true)
        {
            // The read stays pending until data or the close comes; a limit that passes closes the connection only
            // if it still holds then (the version may have been checked meanwhile by the request being handled).
            long reading = Stopwatch.GetTimestamp();
            var read = stream.ReadAsync(buffer, both.Token).AsTask();
            while (!read.IsCompleted && !both.IsCancellationRequested)
            {
                var limit = frames.Buffered == 0 && longFrame == null ? server.Timings.Idle - Stopwatch.GetElapsedTime(reading) : server.Timings.RestOfMessage - Stopwatch.GetElapsedTime(begun);
                // Until its version is checked a connection holds its slot for a short while only, whatever it sends.
                bool versionDue = false;
                if (!VersionAccepted)
                {
                    var left = server.Timings.VersionCheck - Stopwatch.GetElapsedTime(accepted);
                    if (left <= limit) (limit, versionDue) = (left, true);
                }
                if (limit <= TimeSpan.Zero)
                {
                    _ = read.ContinueWith(static t => t.Exception, TaskContinuationOptions.OnlyOnFaulted);
                    if (versionDue) server.NoVersionInTime();
                    else server.LogConnection(Address, frames.Buffered == 0 && longFrame == null
                        ? $"Connection {Id}: silent too long; closed."
                        : $"Connection {Id}: a message did not arrive whole in time; closed.");
                    return;
                }
                using var timer = CancellationTokenSource.CreateLinkedTokenSource(both.Token);
                if (await Task.WhenAny(read, Task.Delay(limit, timer.Token)).ConfigureAwait(false) == read) timer.Cancel();
            }
            int n = await read.ConfigureAwait(false);
            if (n <= 0)
            {
                // The client closed: nothing more it asked is done, and a hash its request waits for is not spent.
                Close();
                return;
            }
            bodies.Clear();
            var data = buffer.AsSpan(0, n);
            if (longFrame != null)
            {
                int part = Math.Min(data.Length, longLength - longRead);
                data[..part].CopyTo(longFrame.AsSpan(longRead));
                longRead += part;
                data = data[part..];
                if (longRead < longLength) continue;
                Interlocked.Add(ref unhandledBytes, longLength);
                var whole = new Frame(longFrame, longLength, Long: true);
                longFrame = null;
                begun = 0;
                if (!requests.TryWrite(whole))
                {
                    Done(whole);
                    return;
                }
            }
            int drops = frames.Drops;
            // Before its login a connection sends only a login's small frames: a large one is no app's.
            frames.MaxFrameLength = UserId == null ? ServerLimits.MaxFrameBeforeLogin : ServerLimits.MaxRequestFrame;
            if (!frames.HandleData(data, bodies.Add))
            {
                server.LogConnection(Address, $"Connection {Id}: a frame above {frames.MaxFrameLength} bytes{(UserId == null ? " before its login" : "")}; closed.");
                return;
            }
            if (frames.Drops != drops)
            {
                server.LogConnection(Address, $"Connection {Id}: a frame length of 0 or less; closed.");
                return;
            }
            if (frames.Buffered == 0) begun = 0;
            else if (begun == 0 || bodies.Count > 0) begun = Stopwatch.GetTimestamp();
            foreach (var body in bodies)
            {
                Interlocked.Add(ref unhandledBytes, body.Length);
                if (!requests.TryWrite(new Frame(body, body.Length, Long: false))) return;
            }
            if (!await RoomToReadAsync(both.Token).ConfigureAwait(false)) return;
            if (frames.Begun >= FrameBuffers.From)
            {
                // Its rest is read once a buffer is free; the wait is the server's, not counted against the client.
                try { longFrame = await server.LongFrames.TakeAsync(both.Token).ConfigureAwait(false); }
                catch (OperationCanceledException) { return; }
                longLength = frames.Begun;
                longRead = frames.TakeBegun(longFrame);
                begun = Stopwatch.GetTimestamp();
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
        if (now > (UserId == null ? ServerLimits.MaxOutboxBytesBeforeLogin : ServerLimits.MaxOutboxBytes + ProtocolLimits.MaxFrameLength))
        {
            NotReadingClosed();
            Close();
            return;
        }
        server.Outboxed(now);
        if (!outbox.Writer.TryWrite(bytes)) Interlocked.Add(ref outboxBytes, -bytes.Length);
    }

    /// <summary>
    /// The system's send buffer for a connection logged in (room for a class's melodies in flight) or not (a login's
    /// few answers); one that is closing keeps what it has.
    /// </summary>
    internal void SendBufferFor(bool loggedIn)
    {
        try { socket.SendBufferSize = loggedIn ? ServerLimits.SendBuffer : ServerLimits.SendBufferBeforeLogin; }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException) { }
    }

    /// <summary>Closed because it did not read its answers.</summary>
    public bool NotReading { get; private set; }

    private void NotReadingClosed()
    {
        NotReading = true;
        server.LogConnection(Address, $"Connection {Id}: does not read its answers; closed.");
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

    private Task written = Task.CompletedTask;

    /// <summary>
    /// Closes once what is already queued for the client has gone out, or after a moment: a login taken over an
    /// instant after it was answered still gets its answer. Nothing more is queued meanwhile.
    /// </summary>
    internal async Task CloseAfterSentAsync()
    {
        outbox.Writer.TryComplete();
        await Task.WhenAny(written, Task.Delay(500)).ConfigureAwait(false);
        Close();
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
