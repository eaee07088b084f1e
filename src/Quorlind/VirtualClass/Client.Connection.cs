using Quorlind.Engine;

namespace Quorlind;

public sealed partial class Client
{
    /// <summary>
    /// One connect attempt and, once it succeeds, its connection: link, reassembly buffer and the
    /// ordered writes. Everything a worker thread needs is captured here when the attempt starts.
    /// </summary>
    internal sealed class Connection
    {
        private readonly Client owner;
        private readonly TCP channel;
        private readonly IReadOnlyDictionary<int, PacketHandler> handlers;
        private readonly ThreadManager.Queue queue;
        private readonly IClassTransport transport;
        private readonly TimeProvider time;
        private readonly CancellationTokenSource attempt = new();
        private readonly Queue<byte[]> outbox = new();
        private readonly byte[] receiveBuffer = new byte[dataBufferSize];
        private readonly FrameAssembler receivedData = new();
        private volatile IClassLink? link;
        private bool writing;
        private volatile bool closing;
        private volatile bool opened;
        private volatile bool receiving;
        private int closed;

        public Connection(Client owner, TCP channel, IReadOnlyDictionary<int, PacketHandler> handlers)
        {
            this.owner = owner;
            this.channel = channel;
            this.handlers = handlers;
            queue = owner.queue;
            transport = owner.transport;
            time = owner.Time;
        }

        /// <summary>Published as connected (the link and buffers exist by then).</summary>
        public bool Opened => opened;

        /// <summary>The first bytes of a message have come and the rest has not.</summary>
        public bool Receiving => receiving;

        /// <summary>Some byte came from the server on this connection.</summary>
        public bool Heard => heard;
        private volatile bool heard;

        /// <summary>The transport waits on its own threads, so the caller only starts the attempt.</summary>
        public void Start(string host, int port) => _ = RunAsync(host, port);

        private async Task RunAsync(string host, int port)
        {
            IClassLink connected;
            try
            {
                connected = await transport.ConnectAsync(host, port, attempt.Token).ConfigureAwait(false);
            }
            catch (Exception ex)
            {
                owner.WorkerLog(LogLevel.Info, $"Connecting to the class server failed: {ex.Message}");
                if (ex is ClassServerProblemException said && channel.IsCurrent(this)) owner.ConnectProblem = said.Problem;
                Close(graceful: false);
                return;
            }
            link = connected;
            if (closing || Volatile.Read(ref closed) == 1)
            {
                // Closed while connecting: the release may have missed the link.
                connected.Dispose();
                Close(graceful: false);
                return;
            }
            opened = true;
            if (!channel.Opened(this))
            {
                // A newer attempt replaced this one while it was connecting.
                opened = false;
                Close(graceful: false);
                return;
            }
            await ReceiveAsync(connected).ConfigureAwait(false);
        }

        private async Task ReceiveAsync(IClassLink from)
        {
            // When the first byte of the message now arriving came; the whole message has the timeout from there,
            // so a server that drips it, however short each pause, cannot keep a screen waiting.
            long begun = 0;
            try
            {
                while (true)
                {
                    int n;
                    if (receivedData.Buffered == 0) n = await from.ReadAsync(receiveBuffer).ConfigureAwait(false);
                    else
                    {
                        var left = owner.RestOfMessageTimeout - time.GetElapsedTime(begun);
                        using var wait = new CancellationTokenSource(left > TimeSpan.Zero ? left : TimeSpan.Zero, time);
                        try { n = await from.ReadAsync(receiveBuffer, wait.Token).ConfigureAwait(false); }
                        catch (OperationCanceledException) when (wait.IsCancellationRequested && !closing)
                        {
                            owner.WorkerLog(LogLevel.Error, FormattableString.Invariant($"A message from the class server did not arrive whole within {owner.RestOfMessageTimeout.TotalSeconds:0.#} s of its first byte; the connection is closed."));
                            break;
                        }
                    }
                    if (n <= 0) break;
                    heard = true;
                    int drops = receivedData.Drops;
                    int bodies = 0;
                    if (!receivedData.HandleData(receiveBuffer.AsSpan(0, n), body => { bodies++; Queue(body); }))
                    {
                        owner.WorkerLog(LogLevel.Error, "The class server sent a frame length above "
                            + oConstants.VirtualClass.MaxFrameLength + "; the connection is closed.");
                        break;
                    }
                    if (receivedData.Drops != drops)
                        owner.WorkerLog(LogLevel.Error, "The class server sent a frame length of 0 or less; what was buffered is dropped.");
                    // A message begins with this read when none was under way or the one under way completed in it.
                    if (receivedData.Buffered == 0) begun = 0;
                    else if (begun == 0 || bodies > 0) begun = time.GetTimestamp();
                    receiving = begun != 0;
                }
            }
            catch (Exception ex)
            {
                if (!closing) owner.WorkerLog(LogLevel.Info, $"Reading from the class server failed: {ex.Message}");
            }
            receiving = false;
            channel.Ended(this);
        }

        private void Queue(byte[] body) => queue.ExecuteOnMainThread(() => Dispatch(handlers, body));

        /// <summary>Queues a write; false, with the reason, when no open link can take it.</summary>
        public bool TrySend(byte[] data, out string why)
        {
            if (closing || Volatile.Read(ref closed) == 1) { why = "the connection is closed"; return false; }
            if (link == null || !opened) { why = "the connection is not open yet"; return false; }
            lock (outbox)
            {
                outbox.Enqueue(data);
                if (writing) { why = ""; return true; }
                writing = true;
            }
            _ = WriteAsync();
            why = "";
            return true;
        }

        /// <summary>Writes the queue in order; the caller goes on at the first write that has to wait.</summary>
        private async Task WriteAsync()
        {
            while (true)
            {
                byte[] next;
                lock (outbox)
                {
                    if (outbox.Count == 0) { writing = false; return; }
                    next = outbox.Dequeue();
                }
                try
                {
                    await link!.WriteAsync(next).ConfigureAwait(false);
                }
                catch (Exception ex)
                {
                    owner.WorkerLog(LogLevel.Info, $"Error sending data to server via TCP {ex.Message}");
                    lock (outbox) { outbox.Clear(); writing = false; }
                    return;
                }
            }
        }

        private bool WritesPending { get { lock (outbox) return writing || outbox.Count > 0; } }

        /// <summary>
        /// Closes once. Graceful: the writes already queued go first (for at most a second), then the sending
        /// side ends so the server reads everything before the end of the stream.
        /// </summary>
        public void Close(bool graceful)
        {
            closing = true;
            if (graceful && opened) _ = Task.Run(FlushAndCloseAsync);
            else Release();
        }

        private async Task FlushAndCloseAsync()
        {
            long begun = time.GetTimestamp();
            var most = TimeSpan.FromSeconds(oConstants.VirtualClass.SecondsToFlushWritesOnClose);
            while (WritesPending && time.GetElapsedTime(begun) < most) await Task.Delay(5).ConfigureAwait(false);
            link?.EndSending();
            Release();
        }

        private void Release()
        {
            if (Interlocked.Exchange(ref closed, 1) == 1) return;
            attempt.Cancel();
            link?.Dispose();
        }
    }
}
