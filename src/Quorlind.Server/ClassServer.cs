using System.Collections.Concurrent;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using Quorlind.Server.Security;
using Quorlind.Server.Store;

namespace Quorlind.Server;

/// <summary>
/// Listens, accepts and runs one <see cref="Session"/> per client on asynchronous sockets. Stopping ends the
/// accepting, lets the requests in flight finish (for at most the time given) and closes every connection.
/// </summary>
public sealed partial class ClassServer : IAsyncDisposable
{
    private readonly IClassStore store;
    private readonly Socket listener;
    private readonly X509Certificate2? certificate;
    private readonly CancellationTokenSource stopping = new();
    private readonly ConcurrentDictionary<int, Session> sessions = new();
    private readonly Action<string> log;
    private readonly DateTime started = DateTime.UtcNow;
    private Task? acceptLoop;
    private int nextSession;
    private int inFlight;
    private string? lastStoreFault;

    public Throttle Logins { get; }
    public HashQueue Hashing { get; }
    public ServerTimings Timings { get; }
    public IPEndPoint EndPoint { get; }
    public bool Tls => certificate != null;
    public int Connections => sessions.Count;

    public ClassServer(IClassStore store, IPEndPoint bind, X509Certificate2? certificate = null, Action<string>? log = null, Throttle? throttle = null,
        ServerTimings? timings = null)
    {
        Timings = timings ?? new ServerTimings();
        this.store = store;
        this.certificate = certificate;
        this.log = log ?? (_ => { });
        Logins = throttle ?? new Throttle();
        listener = new Socket(bind.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        if (bind.AddressFamily == AddressFamily.InterNetworkV6 && bind.Address.Equals(IPAddress.IPv6Any)) listener.DualMode = true;
        listener.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        listener.Bind(bind);
        listener.Listen(512);
        EndPoint = (IPEndPoint)listener.LocalEndPoint!;
        Hashing = new HashQueue(Timings.HashWorkers);
    }

    public void Start() => acceptLoop = AcceptLoopAsync();

    internal void Log(string line) => log(line);

    private async Task AcceptLoopAsync()
    {
        while (!stopping.IsCancellationRequested)
        {
            Socket client;
            try { client = await listener.AcceptAsync(stopping.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
            catch (ObjectDisposedException) { return; }
            catch (SocketException ex)
            {
                log($"Accepting failed: {ex.SocketErrorCode}");
                await Task.Delay(50).ConfigureAwait(false);
                continue;
            }
            if (sessions.Count >= ServerLimits.MaxConnections)
            {
                client.Dispose();
                continue;
            }
            _ = ServeAsync(client);
        }
    }

    private async Task ServeAsync(Socket client)
    {
        int id = Interlocked.Increment(ref nextSession);
        string address = (client.RemoteEndPoint as IPEndPoint)?.Address is { } a
            ? (a.IsIPv4MappedToIPv6 ? a.MapToIPv4() : a).ToString() : "?";
        Session? session = null;
        try
        {
            client.NoDelay = true;
            Stream stream = new NetworkStream(client, ownsSocket: false);
            if (certificate != null)
            {
                var tls = new SslStream(stream, leaveInnerStreamOpen: false);
                using var wait = CancellationTokenSource.CreateLinkedTokenSource(stopping.Token);
                wait.CancelAfter(Timings.TlsHandshake);
                await tls.AuthenticateAsServerAsync(new SslServerAuthenticationOptions
                {
                    ServerCertificate = certificate,
                    ClientCertificateRequired = false,
                }, wait.Token).ConfigureAwait(false);
                stream = tls;
            }
            session = new Session(this, client, stream, id, address);
            sessions[id] = session;
            using (var welcome = new Packet((int)ServerPackets.welcome))
            {
                welcome.Write("Welcome to the Quorlind class server.");
                welcome.Write(id);
                session.Send(welcome);
            }
            await session.RunAsync().ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            log($"Connection {id} from {address} ended: {ex.GetType().Name}: {ex.Message}");
        }
        finally
        {
            sessions.TryRemove(id, out _);
            session?.Close();
            client.Dispose();
        }
    }

    /// <summary>One message of one client; false closes that client's connection (the message was malformed).</summary>
    internal async Task<bool> HandleAsync(Session session, byte[] body)
    {
        Interlocked.Increment(ref inFlight);
        try
        {
            using var packet = new Packet(body);
            return await DispatchAsync(session, packet).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is PacketReadException or ArgumentOutOfRangeException or MalformedException)
        {
            log($"Connection {session.Id}: a malformed message ({ex.Message}); closed.");
            return false;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
        catch (Exception ex) when (ex is StoreFaultException or System.Data.Common.DbException)
        {
            // The store failing (a damaged, lost or locked database) costs this request, never the server, and the
            // client is told; the log says it once, not once a request.
            if (Interlocked.Exchange(ref lastStoreFault, ex.Message) != ex.Message)
                log(ex is StoreFaultException ? ex.Message : $"Connection {session.Id}: the database failed: {ex.GetType().Name}: {ex.Message}");
            Notice(session, Definitions.AllStringTypes.ClassServerDatabaseCannotBeUsed);
            return true;
        }
        catch (Exception ex)
        {
            log($"Connection {session.Id}: a request failed: {ex.GetType().Name}: {ex.Message}");
            return true;
        }
        finally
        {
            Interlocked.Decrement(ref inFlight);
        }
    }

    /// <summary>Stops accepting, lets the requests in flight finish (up to <paramref name="grace"/>) and closes every connection.</summary>
    public async Task StopAsync(TimeSpan grace)
    {
        if (stopping.IsCancellationRequested) return;
        stopping.Cancel();
        listener.Dispose();
        // Requests under way finish, and so do those already sent: the connections are closed once nothing has
        // been under way for a moment, or when the grace is over.
        var until = DateTime.UtcNow + grace;
        var quietSince = DateTime.UtcNow;
        while (DateTime.UtcNow < until)
        {
            if (Volatile.Read(ref inFlight) > 0) quietSince = DateTime.UtcNow;
            else if (DateTime.UtcNow - quietSince > TimeSpan.FromMilliseconds(100)) break;
            await Task.Delay(5).ConfigureAwait(false);
        }
        foreach (var s in sessions.Values) s.Close();
        if (acceptLoop != null) await acceptLoop.ConfigureAwait(false);
        Hashing.Dispose();
    }

    public async ValueTask DisposeAsync() => await StopAsync(TimeSpan.FromSeconds(1)).ConfigureAwait(false);
}

/// <summary>A message whose fields are there but cannot be meant (a negative count, a wrong length).</summary>
public sealed class MalformedException(string message) : Exception(message);
