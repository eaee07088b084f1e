using System.Net.Sockets;

namespace Quorlind.Tests.LiveClass;

/// <summary>
/// A bare protocol client for what the app never sends: another user's ids, broken frames, floods. Built on the
/// shared message buffer; every wait is bounded.
/// </summary>
public sealed class RawClient : IDisposable
{
    private readonly TcpClient tcp;
    private readonly NetworkStream stream;
    private readonly FrameAssembler frames = new(ProtocolLimits.MaxFrameLength);
    private readonly Queue<byte[]> bodies = new();
    private readonly byte[] buffer = new byte[64 * 1024];

    /// <summary>Connects from <paramref name="from"/>: any address of 127.0.0.0/8 stands for another machine.</summary>
    /// <param name="receiveBuffer">A small one makes a client that does not read fall behind sooner.</param>
    public RawClient(int port, string from = "127.0.0.1", int? receiveBuffer = null)
    {
        tcp = new TcpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Parse(from), 0));
        if (receiveBuffer is { } size) tcp.ReceiveBufferSize = size;
        tcp.Connect("127.0.0.1", port);
        tcp.NoDelay = true;
        stream = tcp.GetStream();
    }

    public void Send(ClientPackets id, Action<Packet>? fields = null)
    {
        using var p = new Packet((int)id);
        fields?.Invoke(p);
        p.WriteLength();
        SendRaw(p.ToArray());
    }

    public void SendRaw(byte[] bytes) => stream.Write(bytes);

    /// <summary>The next message of that kind (others are skipped), or null within the time.</summary>
    public Packet? Next(ServerPackets kind, int milliseconds = 30_000)
    {
        var until = DateTime.UtcNow.AddMilliseconds(milliseconds);
        while (true)
        {
            while (bodies.Count > 0)
            {
                var p = new Packet(bodies.Dequeue());
                if (p.ReadInt() == (int)kind) return p;
                p.Dispose();
            }
            var left = until - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) return null;
            using var wait = new CancellationTokenSource(left);
            int n;
            try { n = stream.ReadAsync(buffer, wait.Token).AsTask().GetAwaiter().GetResult(); }
            catch (OperationCanceledException) { return null; }
            catch (IOException) { return null; }
            if (n == 0) return null;
            frames.HandleData(buffer.AsSpan(0, n), bodies.Enqueue);
        }
    }

    /// <summary>
    /// Every message up to and including the next one of that kind, in order, pings left out; what came before
    /// the time ran out or the connection closed when none of that kind came.
    /// </summary>
    public List<Packet> Until(ServerPackets kind, int milliseconds = 30_000)
    {
        var until = DateTime.UtcNow.AddMilliseconds(milliseconds);
        var seen = new List<Packet>();
        while (true)
        {
            while (bodies.Count > 0)
            {
                var p = new Packet(bodies.Dequeue());
                int id = p.ReadInt();
                if (id == (int)ServerPackets.ping) { p.Dispose(); continue; }
                seen.Add(p);
                if (id == (int)kind) return seen;
            }
            var left = until - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) return seen;
            using var wait = new CancellationTokenSource(left);
            int n;
            try { n = stream.ReadAsync(buffer, wait.Token).AsTask().GetAwaiter().GetResult(); }
            catch (Exception ex) when (ex is OperationCanceledException or IOException) { return seen; }
            if (n == 0) return seen;
            frames.HandleData(buffer.AsSpan(0, n), bodies.Enqueue);
        }
    }

    /// <summary>The id of the first message the server sends, or null when it sends none within the time.</summary>
    public int? First(int milliseconds = 5000)
    {
        var until = DateTime.UtcNow.AddMilliseconds(milliseconds);
        while (bodies.Count == 0)
        {
            var left = until - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) return null;
            using var wait = new CancellationTokenSource(left);
            int n;
            try { n = stream.ReadAsync(buffer, wait.Token).AsTask().GetAwaiter().GetResult(); }
            catch (Exception ex) when (ex is OperationCanceledException or IOException) { return null; }
            if (n == 0) return null;
            frames.HandleData(buffer.AsSpan(0, n), bodies.Enqueue);
        }
        using var p = new Packet(bodies.Peek());
        return p.ReadInt();
    }

    /// <summary>True when the server closes this connection within the time.</summary>
    public bool ClosedWithin(int milliseconds)
    {
        var until = DateTime.UtcNow.AddMilliseconds(milliseconds);
        while (DateTime.UtcNow < until)
        {
            using var wait = new CancellationTokenSource(until - DateTime.UtcNow);
            try
            {
                if (stream.ReadAsync(buffer, wait.Token).AsTask().GetAwaiter().GetResult() == 0) return true;
            }
            catch (OperationCanceledException) { return false; }
            catch (IOException) { return true; }
        }
        return false;
    }

    public void Version()
    {
        Send(ClientPackets.versionCheckWithServer, p => p.Write(ProtocolLimits.Version));
        using var r = Next(ServerPackets.versionControlResult);
        Assert.True(r!.ReadBool());
    }

    /// <summary>Logs in; true on success.</summary>
    public bool Login(int id, string password)
    {
        Send(ClientPackets.loginRequest, p => { p.Write(id); p.Write(password); });
        using var r = Next(ServerPackets.loginResult);
        return r!.ReadBool();
    }

    /// <summary>The text key of the next notice, or null.</summary>
    public int? Notice(int milliseconds = 30_000)
    {
        using var r = Next(ServerPackets.simpleNotification, milliseconds);
        return r?.ReadInt();
    }

    public void Dispose() => tcp.Dispose();
}
