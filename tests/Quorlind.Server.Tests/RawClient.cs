using System.Net.Sockets;

namespace Quorlind.Tests.LiveClass;

/// <summary>
/// A bare protocol client for what the app never sends: another user's ids, broken frames, floods. Built on the
/// shared message buffer; every wait is bounded.
/// </summary>
public sealed class RawClient : IDisposable
{
    private readonly TcpClient tcp;
    private readonly Stream stream;
    private readonly FrameAssembler frames = new(ProtocolLimits.MaxFrameLength);
    private readonly Queue<byte[]> bodies = new();
    private readonly byte[] buffer = new byte[64 * 1024];

    /// <summary>
    /// Connects from <paramref name="from"/>: any address of 127.0.0.0/8 stands for another machine, and so does
    /// an IPv6 address routed to this one (it connects to ::1 then).
    /// </summary>
    /// <param name="receiveBuffer">A small one makes a client that does not read fall behind sooner.</param>
    /// <param name="tls">Speaks TLS, trusting whatever certificate the server shows.</param>
    public RawClient(int port, string from = "127.0.0.1", int? receiveBuffer = null, bool tls = false)
    {
        var source = System.Net.IPAddress.Parse(from);
        tcp = new TcpClient(source.AddressFamily);
        // An address of a test network routed to this machine is no address of an interface: bound all the same.
        if (source.AddressFamily == AddressFamily.InterNetworkV6 && OperatingSystem.IsLinux()) FreeBind(tcp.Client);
        tcp.Client.Bind(new System.Net.IPEndPoint(source, 0));
        if (receiveBuffer is { } size) tcp.ReceiveBufferSize = size;
        tcp.Connect(source.AddressFamily == AddressFamily.InterNetworkV6 ? System.Net.IPAddress.IPv6Loopback : System.Net.IPAddress.Loopback, port);
        tcp.NoDelay = true;
        stream = tcp.GetStream();
        if (!tls) return;
        var secure = new System.Net.Security.SslStream(stream, false, (_, _, _, _) => true);
        using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        secure.AuthenticateAsClientAsync(new System.Net.Security.SslClientAuthenticationOptions { TargetHost = "localhost" }, wait.Token).GetAwaiter().GetResult();
        stream = secure;
    }

    /// <summary>Lets the socket be bound to an address no interface holds (IPV6_FREEBIND).</summary>
    public static void FreeBind(Socket socket) => socket.SetRawSocketOption(41, 78, BitConverter.GetBytes(1));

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

    /// <summary>The next message of any of those kinds (others are skipped), with its kind, or null within the time.</summary>
    public (ServerPackets Kind, Packet Packet)? NextOf(int milliseconds, params ServerPackets[] kinds)
    {
        var until = DateTime.UtcNow.AddMilliseconds(milliseconds);
        while (true)
        {
            while (bodies.Count > 0)
            {
                var p = new Packet(bodies.Dequeue());
                var kind = (ServerPackets)p.ReadInt();
                if (kinds.Contains(kind)) return (kind, p);
                p.Dispose();
            }
            if (!ReadMore(until)) return null;
        }
    }

    /// <summary>Reads what comes before <paramref name="until"/> into the frames; false when the time ran out or the connection closed.</summary>
    private bool ReadMore(DateTime until)
    {
        var left = until - DateTime.UtcNow;
        if (left <= TimeSpan.Zero) return false;
        using var wait = new CancellationTokenSource(left);
        int n;
        try { n = stream.ReadAsync(buffer, wait.Token).AsTask().GetAwaiter().GetResult(); }
        catch (Exception ex) when (ex is OperationCanceledException or IOException) { return false; }
        if (n == 0) return false;
        frames.HandleData(buffer.AsSpan(0, n), bodies.Enqueue);
        return true;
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
            if (!ReadMore(until)) return seen;
        }
    }

    /// <summary>The id of the first message the server sends, or null when it sends none within the time.</summary>
    public int? First(int milliseconds = 5000)
    {
        var until = DateTime.UtcNow.AddMilliseconds(milliseconds);
        while (bodies.Count == 0)
            if (!ReadMore(until)) return null;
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

    /// <summary>
    /// Asks for the global melody count, a request for signed-in users only: true when it is answered, false when
    /// it is refused (the login-failed notice) or the connection is closed.
    /// </summary>
    public bool AnsweredAsSignedIn(int milliseconds = 10_000)
    {
        try { Send(ClientPackets.requestGlobalMelodyCount, p => p.Write(0)); }
        catch (IOException) { return false; }
        var until = DateTime.UtcNow.AddMilliseconds(milliseconds);
        while (true)
        {
            while (bodies.Count > 0)
            {
                using var p = new Packet(bodies.Dequeue());
                int id = p.ReadInt();
                if (id == (int)ServerPackets.globalMelodyCount) return true;
                if (id == (int)ServerPackets.simpleNotification) return false;
            }
            var left = until - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) return false;
            using var wait = new CancellationTokenSource(left);
            int n;
            try { n = stream.ReadAsync(buffer, wait.Token).AsTask().GetAwaiter().GetResult(); }
            catch (Exception ex) when (ex is OperationCanceledException or IOException) { return false; }
            if (n == 0) return false;
            frames.HandleData(buffer.AsSpan(0, n), bodies.Enqueue);
        }
    }

    /// <summary>The port this client connects from: the server's side of the connection is told by it.</summary>
    public int LocalPort => ((System.Net.IPEndPoint)tcp.Client.LocalEndPoint!).Port;

    /// <summary>Bytes the system has received for this client that it has not read.</summary>
    public int Unread => tcp.Available;

    /// <summary>Closes with a reset, as a killed app or a dropped network does, instead of an orderly close.</summary>
    public void Reset()
    {
        tcp.Client.LingerState = new LingerOption(true, 0);
        Dispose();
    }

    public void Dispose()
    {
        stream.Dispose();
        tcp.Dispose();
    }
}
