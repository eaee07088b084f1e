using System.Net.Sockets;
using Quorlind.Engine;

namespace Quorlind;

public sealed partial class Client
{
    /// <summary>
    /// One connect attempt and, once it succeeds, its connection: socket, stream, reassembly buffer and the
    /// ordered writes. Everything a worker thread needs is captured here when the attempt starts.
    /// </summary>
    internal sealed class Connection
    {
        private readonly Client owner;
        private readonly TCP channel;
        private readonly IReadOnlyDictionary<int, PacketHandler> handlers;
        private readonly ThreadManager.Queue queue;
        private readonly Queue<byte[]> outbox = new();
        private readonly byte[] receiveBuffer = new byte[dataBufferSize];
        private readonly FrameAssembler receivedData = new();
        private NetworkStream? stream;
        private bool writing;
        private volatile bool closing;
        private volatile bool opened;
        private int closed;

        public readonly Socket socket;

        public Connection(Client owner, TCP channel, IReadOnlyDictionary<int, PacketHandler> handlers)
        {
            this.owner = owner;
            this.channel = channel;
            this.handlers = handlers;
            queue = owner.queue;
            socket = new Socket(AddressFamily.InterNetworkV6, SocketType.Stream, ProtocolType.Tcp)
            {
                DualMode = true,
                ReceiveBufferSize = dataBufferSize,
                SendBufferSize = dataBufferSize,
                NoDelay = true,
            };
        }

        /// <summary>Published as connected (the stream and buffers exist by then).</summary>
        public bool Opened => opened;

        public void Start(string host, int port) => _ = Task.Run(() => RunAsync(host, port));

        private async Task RunAsync(string host, int port)
        {
            try
            {
                await socket.ConnectAsync(host, port).ConfigureAwait(false);
            }
            catch (Exception ex)
            {
                owner.WorkerLog(LogLevel.Info, $"Connecting to the class server failed: {ex.Message}");
                Close(graceful: false);
                return;
            }
            if (!socket.Connected || closing)
            {
                Close(graceful: false);
                return;
            }
            try
            {
                stream = new NetworkStream(socket, ownsSocket: false);
            }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException or SocketException)
            {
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
            await ReceiveAsync().ConfigureAwait(false);
        }

        private async Task ReceiveAsync()
        {
            try
            {
                while (true)
                {
                    int n;
                    if (receivedData.Buffered == 0) n = await stream!.ReadAsync(receiveBuffer).ConfigureAwait(false);
                    else
                    {
                        // Mid-message: a server that stops here would leave the screen waiting and every later
                        // message misread.
                        using var wait = new CancellationTokenSource(owner.RestOfMessageTimeout);
                        try { n = await stream!.ReadAsync(receiveBuffer, wait.Token).ConfigureAwait(false); }
                        catch (OperationCanceledException) when (wait.IsCancellationRequested && !closing)
                        {
                            owner.WorkerLog(LogLevel.Error, $"The class server sent part of a message and then nothing for "
                                + $"{owner.RestOfMessageTimeout.TotalSeconds:0.#} s; the connection is closed.");
                            break;
                        }
                    }
                    if (n <= 0) break;
                    int drops = receivedData.Drops;
                    if (!receivedData.HandleData(receiveBuffer.AsSpan(0, n), Queue))
                    {
                        owner.WorkerLog(LogLevel.Error, "The class server sent a frame length above "
                            + oConstants.VirtualClass.MaxFrameLength + "; the connection is closed.");
                        break;
                    }
                    if (receivedData.Drops != drops)
                        owner.WorkerLog(LogLevel.Error, "The class server sent a frame length of 0 or less; what was buffered is dropped.");
                }
            }
            catch (Exception ex)
            {
                if (!closing) owner.WorkerLog(LogLevel.Info, $"Reading from the class server failed: {ex.Message}");
            }
            channel.Ended(this);
        }

        private void Queue(byte[] body) => queue.ExecuteOnMainThread(() => Dispatch(handlers, body));

        /// <summary>Queues a write; false, with the reason, when no open stream can take it.</summary>
        public bool TrySend(byte[] data, out string why)
        {
            if (closing || Volatile.Read(ref closed) == 1) { why = "the connection is closed"; return false; }
            if (stream == null || !opened) { why = "the connection is not open yet"; return false; }
            lock (outbox)
            {
                outbox.Enqueue(data);
                if (writing) { why = ""; return true; }
                writing = true;
            }
            _ = Task.Run(WriteAsync);
            why = "";
            return true;
        }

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
                    await stream!.WriteAsync(next).ConfigureAwait(false);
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
        /// side shuts down so the server reads everything before the end of the stream.
        /// </summary>
        public void Close(bool graceful)
        {
            closing = true;
            if (graceful && opened) _ = Task.Run(FlushAndCloseAsync);
            else Release();
        }

        private async Task FlushAndCloseAsync()
        {
            var until = DateTime.UtcNow.AddSeconds(oConstants.VirtualClass.SecondsToFlushWritesOnClose);
            while (WritesPending && DateTime.UtcNow < until) await Task.Delay(5).ConfigureAwait(false);
            try { socket.Shutdown(SocketShutdown.Send); }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException) { }
            Release();
        }

        private void Release()
        {
            if (Interlocked.Exchange(ref closed, 1) == 1) return;
            try { stream?.Dispose(); } catch (IOException) { }
            socket.Dispose();
        }
    }
}
