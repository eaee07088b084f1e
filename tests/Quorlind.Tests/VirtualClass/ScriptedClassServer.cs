using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;

namespace Quorlind.Tests.VirtualClass;

/// <summary>Frames of the class protocol built by hand, independent of the client's own buffer.</summary>
public sealed class Wire
{
    private readonly List<byte> _bytes = new();

    public static Wire Message(int id) => new Wire().Int(id);

    public Wire Int(int v) { Span<byte> b = stackalloc byte[4]; BinaryPrimitives.WriteInt32LittleEndian(b, v); _bytes.AddRange(b.ToArray()); return this; }
    public Wire Bool(bool v) { _bytes.Add(v ? (byte)1 : (byte)0); return this; }
    public Wire Byte(byte v) { _bytes.Add(v); return this; }
    public Wire Bytes(byte[] v) { _bytes.AddRange(v); return this; }
    public Wire Str(string s) { Int(s.Length); foreach (char c in s) _bytes.Add(c < 128 ? (byte)c : (byte)'?'); return this; }

    /// <summary>The body (id and fields).</summary>
    public byte[] Body => _bytes.ToArray();

    /// <summary>The whole frame: the body's length, then the body.</summary>
    public byte[] Frame => Framed(Body);

    public static byte[] Framed(byte[] body)
    {
        var frame = new byte[body.Length + 4];
        BinaryPrimitives.WriteInt32LittleEndian(frame, body.Length);
        body.CopyTo(frame, 4);
        return frame;
    }
}

/// <summary>One client message as the server read it.</summary>
public sealed record Received(int Id, byte[] Body)
{
    public int IntAt(int offset) => BinaryPrimitives.ReadInt32LittleEndian(Body.AsSpan(offset));
    public string StringAt(int offset) => Encoding.ASCII.GetString(Body, offset + 4, IntAt(offset));
}

/// <summary>
/// A class server for the tests: accepts, records every frame it reads, answers through switchable default
/// responders or the test's own, and writes whatever bytes a test asks for, in any chunks. In memory (as the
/// runs use it) it answers on the writer's thread, so a reply is queued for the client before its write
/// returns; on a socket it listens on 127.0.0.1 only, on a port it binds itself. Every wait is bounded.
/// </summary>
public sealed partial class ScriptedClassServer : IDisposable
{
    private readonly TcpListener? _listener;
    private readonly Socket? _refusing;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<Received> _received = new();
    private readonly List<Peer> _peers = new();
    private readonly object _gate = new();
    private readonly object _feed = new();
    private readonly bool _accept;

    /// <summary>
    /// On a socket of 127.0.0.1, on the port given or on one the system picks. Not listening, the port is only
    /// bound, so every connect to it is refused.
    /// </summary>
    public ScriptedClassServer(bool accept = true, int port = 0, bool listen = true)
    {
        _accept = accept;
        if (!listen)
        {
            _refusing = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            _refusing.Bind(new IPEndPoint(IPAddress.Loopback, port));
            Port = ((IPEndPoint)_refusing.LocalEndPoint!).Port;
            return;
        }
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        if (accept) _ = Task.Run(AcceptLoop);
    }

    private ScriptedClassServer(bool accept, bool listen)
    {
        _accept = accept;
        Listening = listen;
        Transport = new MemoryTransport(this);
    }

    /// <summary>A server in memory: no socket, no port; <see cref="Serve"/> points a client at it.</summary>
    /// <param name="accept">False: a connect is never answered and waits until the client closes it.</param>
    /// <param name="listen">False: every connect is refused.</param>
    public static ScriptedClassServer InMemory(bool accept = true, bool listen = true) => new(accept, listen);

    /// <summary>The socket's port; 0 in memory.</summary>
    public int Port { get; }

    /// <summary>The in-memory transport a client connects through; null on a socket.</summary>
    public IClassTransport? Transport { get; }

    /// <summary>In memory: false refuses every connect.</summary>
    public bool Listening { get; set; } = true;

    /// <summary>Points the client at this server: its transport in memory, its address on a socket.</summary>
    public void Serve(Client client)
    {
        client.ip = "127.0.0.1";
        client.port = Port;
        client.transport = Transport ?? SocketTransport.Instance;
    }

    /// <summary>Answer the version check: null stays silent.</summary>
    public bool? VersionAnswer = true;
    /// <summary>Known users: id → (password, name).</summary>
    public Dictionary<int, (string Password, string Name)> Users = new();
    /// <summary>The identity a registration hands out.</summary>
    public (int Id, string Password) NewUser = (777, "np777");
    public bool AnswerLogin = true, AnswerRegistration = true;
    /// <summary>Runs first for every message; true when it answered (the defaults are then skipped).</summary>
    public Func<Received, bool>? Script;

    public int Connections { get { lock (_gate) return _peers.Count; } }

    public List<Received> ReceivedMessages { get { lock (_gate) return _received.ToList(); } }

    /// <summary>Waits, woken by each message read, until the condition holds on the messages so far.</summary>
    public bool WaitFor(Func<List<Received>, bool> condition, int milliseconds = 30_000)
    {
        var until = DateTime.UtcNow.AddMilliseconds(milliseconds);
        lock (_gate)
            while (true)
            {
                if (condition(_received.ToList())) return true;
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(_gate, left);
            }
    }

    public bool WaitForConnection(int milliseconds = 30_000)
    {
        var until = DateTime.UtcNow.AddMilliseconds(milliseconds);
        lock (_gate)
            while (_peers.Count == 0)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(_gate, left);
            }
        return true;
    }

    /// <summary>Writes to the latest connection, in chunks of the given size (all at once when 0).</summary>
    public void Send(byte[] bytes, int chunk = 0)
    {
        Peer peer;
        lock (_gate) peer = _peers[^1];
        if (chunk <= 0) { peer.Write(bytes); return; }
        for (int i = 0; i < bytes.Length; i += chunk)
            peer.Write(bytes[i..Math.Min(i + chunk, bytes.Length)]);
    }

    public void Send(Wire message, int chunk = 0) => Send(message.Frame, chunk);

    /// <summary>Several frames in one write.</summary>
    public void SendMerged(params Wire[] messages) => Send(messages.SelectMany(m => m.Frame).ToArray());

    public void CloseClient()
    {
        List<Peer> peers;
        lock (_gate) peers = _peers.ToList();
        foreach (var p in peers) p.Close();
    }

    private void Add(Peer peer)
    {
        lock (_gate)
        {
            _peers.Add(peer);
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Records one message and answers it: the test's script first, then the defaults.</summary>
    private void Handle(Received message)
    {
        lock (_gate)
        {
            _received.Add(message);
            Monitor.PulseAll(_gate);
        }
        if (Script?.Invoke(message) == true) return;
        Respond(message);
    }

    /// <summary>Cuts frames from the bytes held so far; false at a length no client sends (reading stops).</summary>
    private bool CutFrames(List<byte> held)
    {
        while (held.Count >= 4)
        {
            int length = BinaryPrimitives.ReadInt32LittleEndian(CollectionsMarshal.AsSpan(held)[..4]);
            if (length < 4 || length > 1 << 20) return false;
            if (held.Count < 4 + length) return true;
            var body = held.GetRange(4, length).ToArray();
            held.RemoveRange(0, 4 + length);
            Handle(new Received(BinaryPrimitives.ReadInt32LittleEndian(body), body));
        }
        return true;
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket peer;
            try { peer = await _listener!.AcceptSocketAsync(_stop.Token); }
            catch (Exception) { return; }
            Add(new SocketPeer(peer));
            _ = Task.Run(() => ReadLoop(peer));
        }
    }

    private async Task ReadLoop(Socket peer)
    {
        var buffer = new byte[4096];
        var held = new List<byte>();
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                int n = await peer.ReceiveAsync(buffer.AsMemory(), SocketFlags.None, _stop.Token);
                if (n == 0) return;
                held.AddRange(buffer.AsSpan(0, n));
                lock (_feed)
                    if (!CutFrames(held)) return;
            }
        }
        catch (Exception) { }
    }

    private void Respond(Received m)
    {
        if (AnswerClasses && RespondClasses(m)) return;
        switch (m.Id)
        {
            case 6 when VersionAnswer is { } ok:
                Send(Wire.Message(7).Bool(ok && m.IntAt(4) == 10));
                break;
            case 7 when AnswerLogin:
            {
                int id = m.IntAt(4);
                string pw = m.StringAt(8);
                bool exists = Users.TryGetValue(id, out var user);
                bool right = exists && user.Password == pw;
                Send(Wire.Message(8).Bool(right).Int(0).Str("").Bool(exists).Bool(right).Str(exists ? user.Name : ""));
                break;
            }
            case 4 when AnswerRegistration:
                Send(Wire.Message(4).Int(NewUser.Id).Str(NewUser.Password).Str(m.StringAt(4)));
                break;
            case 5 when AnswerRegistration:
            {
                int id = m.IntAt(4);
                string pw = m.StringAt(8);
                string name = m.StringAt(12 + pw.Length);
                Users[id] = (pw, name);
                Send(Wire.Message(5).Int(id).Str(pw).Str(name));
                break;
            }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener?.Stop();
        _refusing?.Dispose();
        Listening = false;
        CloseClient();
    }

    /// <summary>One accepted connection, as the server writes to it.</summary>
    private abstract class Peer
    {
        public abstract void Write(byte[] bytes);
        public abstract void Close();
    }

    private sealed class SocketPeer(Socket socket) : Peer
    {
        public override void Write(byte[] bytes) => socket.Send(bytes);

        public override void Close()
        {
            try { socket.Shutdown(SocketShutdown.Both); } catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
            socket.Close();
        }
    }

    private sealed class MemoryTransport(ScriptedClassServer server) : IClassTransport
    {
        public Task<IClassLink> ConnectAsync(string host, int port, CancellationToken cancel)
        {
            if (!server.Listening) throw new SocketException((int)SocketError.ConnectionRefused);
            if (!server._accept) return Unanswered(cancel);
            var link = new MemoryLink(server);
            server.Add(link);
            return Task.FromResult<IClassLink>(link);
        }

        private static async Task<IClassLink> Unanswered(CancellationToken cancel)
        {
            await Task.Delay(Timeout.Infinite, cancel);
            throw new OperationCanceledException(cancel);
        }
    }

    /// <summary>
    /// Both ends of one in-memory connection. The client's writes are cut into frames and answered at once; the
    /// server's writes wait, chunk by chunk as written, for the client's reader, which each write wakes on its
    /// own thread.
    /// </summary>
    private sealed class MemoryLink(ScriptedClassServer server) : Peer, IClassLink
    {
        private readonly object _lock = new();
        private readonly Queue<byte[]> _arrived = new();
        private readonly List<byte> _held = new();
        private int _offset;
        private bool _ended, _disposed, _unreadable;
        private TaskCompletionSource<int>? _reader;
        private Memory<byte> _readerInto;

        public ValueTask<int> ReadAsync(Memory<byte> into, CancellationToken cancel = default)
        {
            TaskCompletionSource<int> reader;
            lock (_lock)
            {
                ObjectDisposedException.ThrowIf(_disposed, this);
                if (_arrived.Count > 0) return new(Take(into));
                if (_ended) return new(0);
                reader = _reader = new TaskCompletionSource<int>();
                _readerInto = into;
            }
            if (cancel.CanBeCanceled) cancel.Register(() => Cancel(reader, cancel));
            return new(reader.Task);
        }

        // A reader whose wait is given up stops being the one the next write wakes.
        private void Cancel(TaskCompletionSource<int> reader, CancellationToken cancel)
        {
            lock (_lock)
            {
                if (_reader != reader) return;
                _reader = null;
            }
            reader.TrySetCanceled(cancel);
        }

        private int Take(Memory<byte> into)
        {
            var head = _arrived.Peek();
            int n = Math.Min(into.Length, head.Length - _offset);
            head.AsSpan(_offset, n).CopyTo(into.Span);
            _offset += n;
            if (_offset == head.Length) { _arrived.Dequeue(); _offset = 0; }
            return n;
        }

        public ValueTask WriteAsync(ReadOnlyMemory<byte> bytes)
        {
            lock (_lock) ObjectDisposedException.ThrowIf(_disposed, this);
            lock (server._feed)
            {
                if (_unreadable) return ValueTask.CompletedTask;
                _held.AddRange(bytes.Span);
                if (!server.CutFrames(_held)) _unreadable = true;
            }
            return ValueTask.CompletedTask;
        }

        public void EndSending() { }

        public override void Write(byte[] bytes)
        {
            TaskCompletionSource<int>? reader;
            int n = 0;
            lock (_lock)
            {
                if (_disposed || _ended || bytes.Length == 0) return;
                _arrived.Enqueue(bytes.ToArray());
                reader = _reader;
                _reader = null;
                if (reader != null) n = Take(_readerInto);
            }
            Resume(reader, n);
        }

        public override void Close()
        {
            TaskCompletionSource<int>? reader;
            lock (_lock)
            {
                _ended = true;
                reader = _reader;
                _reader = null;
            }
            Resume(reader, 0);
        }

        /// <summary>
        /// Lets the waiting reader go on at once on this thread (a test's synchronization context would otherwise
        /// send it to the pool), so what it reads is queued for the client before the write returns.
        /// </summary>
        private static void Resume(TaskCompletionSource<int>? reader, int read)
        {
            if (reader == null) return;
            var context = SynchronizationContext.Current;
            SynchronizationContext.SetSynchronizationContext(null);
            try
            {
                if (read < 0) reader.SetException(new ObjectDisposedException(nameof(MemoryLink)));
                else reader.SetResult(read);
            }
            finally { SynchronizationContext.SetSynchronizationContext(context); }
        }

        public void Dispose()
        {
            TaskCompletionSource<int>? reader;
            lock (_lock)
            {
                if (_disposed) return;
                _disposed = true;
                reader = _reader;
                _reader = null;
            }
            Resume(reader, -1);
        }
    }
}
