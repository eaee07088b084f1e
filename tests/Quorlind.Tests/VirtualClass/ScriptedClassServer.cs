using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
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
/// A class server for the tests, on 127.0.0.1 only: accepts, records every frame it reads, answers through
/// switchable default responders or the test's own, and writes whatever bytes a test asks for, in any chunks.
/// Every wait is bounded.
/// </summary>
public sealed partial class ScriptedClassServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<Received> _received = new();
    private readonly List<Socket> _peers = new();
    private readonly object _gate = new();

    /// <summary>Listens on 127.0.0.1 only, on the port given or on a free one.</summary>
    public ScriptedClassServer(bool accept = true, int port = 0)
    {
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        if (accept) _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }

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

    public bool WaitFor(Func<List<Received>, bool> condition, int milliseconds = 5000)
    {
        var until = DateTime.UtcNow.AddMilliseconds(milliseconds);
        while (DateTime.UtcNow < until)
        {
            if (condition(ReceivedMessages)) return true;
            Thread.Sleep(2);
        }
        return condition(ReceivedMessages);
    }

    public bool WaitForConnection(int milliseconds = 5000)
    {
        var until = DateTime.UtcNow.AddMilliseconds(milliseconds);
        while (DateTime.UtcNow < until && Connections == 0) Thread.Sleep(2);
        return Connections > 0;
    }

    /// <summary>Writes to the latest connection, in chunks of the given size (all at once when 0).</summary>
    public void Send(byte[] bytes, int chunk = 0)
    {
        Socket peer;
        lock (_gate) peer = _peers[^1];
        if (chunk <= 0) { peer.Send(bytes); return; }
        for (int i = 0; i < bytes.Length; i += chunk)
            peer.Send(bytes, i, Math.Min(chunk, bytes.Length - i), SocketFlags.None);
    }

    public void Send(Wire message, int chunk = 0) => Send(message.Frame, chunk);

    /// <summary>Several frames in one write.</summary>
    public void SendMerged(params Wire[] messages) => Send(messages.SelectMany(m => m.Frame).ToArray());

    public void CloseClient()
    {
        lock (_gate)
            foreach (var p in _peers)
            {
                try { p.Shutdown(SocketShutdown.Both); } catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
                p.Close();
            }
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket peer;
            try { peer = await _listener.AcceptSocketAsync(_stop.Token); }
            catch (Exception) { return; }
            lock (_gate) _peers.Add(peer);
            _ = Task.Run(() => ReadLoop(peer));
        }
    }

    private async Task ReadLoop(Socket peer)
    {
        var header = new byte[4];
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                if (!await ReadExactly(peer, header)) return;
                int length = BinaryPrimitives.ReadInt32LittleEndian(header);
                if (length < 4 || length > 1 << 20) return;
                var body = new byte[length];
                if (!await ReadExactly(peer, body)) return;
                var message = new Received(BinaryPrimitives.ReadInt32LittleEndian(body), body);
                lock (_gate) _received.Add(message);
                if (Script?.Invoke(message) == true) continue;
                Respond(message);
            }
        }
        catch (Exception) { }
    }

    private async Task<bool> ReadExactly(Socket peer, byte[] into)
    {
        int got = 0;
        while (got < into.Length)
        {
            int n = await peer.ReceiveAsync(into.AsMemory(got), SocketFlags.None, _stop.Token);
            if (n == 0) return false;
            got += n;
        }
        return true;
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
        _listener.Stop();
        CloseClient();
    }
}
