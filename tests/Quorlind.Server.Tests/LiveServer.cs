using System.Net;
using Quorlind.Server;
using Quorlind.Server.Security;
using Quorlind.Server.Store;

namespace Quorlind.Tests.LiveClass;

/// <summary>
/// The real class server on 127.0.0.1 and a port the system picks, over SQLite in a folder of its own. Its hashing
/// is cheaper than a deployed server's (the cost is a number, the code the same), so that logins take no second each.
/// </summary>
public sealed class LiveServer : IAsyncDisposable, IDisposable
{
    public const int TestIterations = 1_000;

    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "quorlind-server-" + Guid.NewGuid().ToString("N"));
    public IClassStore Store { get; }
    public ClassServer Server { get; private set; }
    public List<string> Log { get; } = new();
    public int Port => Server.EndPoint.Port;

    public LiveServer(ServerTimings? timings = null, Throttle? throttle = null, IClassStore? store = null,
                      System.Security.Cryptography.X509Certificates.X509Certificate2? certificate = null, int connectionCap = ServerLimits.MaxConnections,
                      IPAddress? bind = null, int newUsersPerHour = ServerLimits.NewUsersPerAddressPerHour,
                      int notLoggedInPerAddress = ServerLimits.NotLoggedInPerAddress)
    {
        this.newUsersPerHour = newUsersPerHour;
        this.bind = bind ?? IPAddress.Loopback;
        Store = store ?? new SqliteClassStore(Folder);
        this.certificate = certificate;
        this.throttle = throttle;
        this.timings = (timings ?? new ServerTimings()) with { HashIterations = TestIterations };
        this.connectionCap = connectionCap;
        this.notLoggedInPerAddress = notLoggedInPerAddress;
        Server = Started(0);
    }

    private readonly System.Security.Cryptography.X509Certificates.X509Certificate2? certificate;
    private readonly Throttle? throttle;
    private readonly ServerTimings timings;
    private readonly int connectionCap;
    private readonly int notLoggedInPerAddress;
    private readonly IPAddress bind;
    private readonly int newUsersPerHour;

    private ClassServer Started(int port)
    {
        var server = new ClassServer(Store, new IPEndPoint(bind, port), certificate, line => { lock (Log) Log.Add(line); }, throttle, timings)
            { ConnectionCap = connectionCap, NewUsersPerAddressPerHour = newUsersPerHour, NotLoggedInPerAddress = notLoggedInPerAddress };
        server.Start();
        return server;
    }

    private readonly List<ClassServer> beside = new();

    /// <summary>
    /// Another server on the same store, as several servers behind one address share one database: each signs a
    /// user in on a connection of its own. Stopped with this one.
    /// </summary>
    public ClassServer Beside()
    {
        var server = new ClassServer(Store, new IPEndPoint(bind, 0), certificate, line => { lock (Log) Log.Add(line); }, throttle, timings with { HashWorkers = 2 })
            { ConnectionCap = connectionCap, NewUsersPerAddressPerHour = newUsersPerHour, NotLoggedInPerAddress = notLoggedInPerAddress };
        server.Start();
        lock (beside) beside.Add(server);
        return server;
    }

    /// <summary>Stops the server as Ctrl+C does (the requests under way end first).</summary>
    public Task StopAsync() => Server.StopAsync(TimeSpan.FromSeconds(1));

    /// <summary>The same, on the caller's thread: an app's frames go on on the thread that stopped it.</summary>
    public void Stop() => StopAsync().GetAwaiter().GetResult();

    /// <summary>A teacher's restart: stopped, then started again on the same port over the same database.</summary>
    public async Task RestartAsync()
    {
        int port = Port;
        await StopAsync();
        Server = Started(port);
    }

    /// <summary>
    /// Melody files as the app writes them: one of its built-in melodies under another name (and a code made from
    /// it), so that every name gives other bytes.
    /// </summary>
    public static byte[] Melody(string name)
    {
        using var resource = typeof(LiveServer).Assembly.GetManifestResourceStream("melody.bytes")!;
        using var copy = new MemoryStream();
        resource.CopyTo(copy);
        var original = copy.ToArray();
        // version (1), code (4), two dates (12), the name's length (1) and the name, then the rest.
        int nameAt = 18, rest = nameAt + original[17];
        var nameBytes = System.Text.Encoding.ASCII.GetBytes(name);
        var bytes = new byte[nameAt + nameBytes.Length + (original.Length - rest)];
        original.AsSpan(0, 17).CopyTo(bytes);
        System.Security.Cryptography.SHA256.HashData(nameBytes).AsSpan(0, 4).CopyTo(bytes.AsSpan(1));
        bytes[17] = (byte)nameBytes.Length;
        nameBytes.CopyTo(bytes.AsSpan(nameAt));
        original.AsSpan(rest).CopyTo(bytes.AsSpan(nameAt + nameBytes.Length));
        return bytes;
    }

    /// <summary>A certificate made out to localhost, for a TLS server; the test clients trust any.</summary>
    public static System.Security.Cryptography.X509Certificates.X509Certificate2 SelfSigned()
    {
        using var key = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        var request = new System.Security.Cryptography.X509Certificates.CertificateRequest("CN=localhost", key, System.Security.Cryptography.HashAlgorithmName.SHA256);
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // Exported and loaded again, as the server loads its own, so the key is usable by the TLS layer.
        return System.Security.Cryptography.X509Certificates.X509CertificateLoader.LoadPkcs12(
            made.Export(System.Security.Cryptography.X509Certificates.X509ContentType.Pkcs12), null);
    }

    public string[] LogLines() { lock (Log) return Log.ToArray(); }

    /// <summary>A user made in the store directly, for tests that start logged in; a dearer hash for a flood that must keep the hashing busy.</summary>
    public (int Id, string Password) AddUser(string name, int iterations = TestIterations)
    {
        int id = Secrets.NewUserId();
        string password = Secrets.NewPassword();
        var (salt, hash) = Secrets.Hash(password, iterations);
        Assert.True(Store.CreateUser(id, name, salt, hash, iterations));
        return (id, password);
    }

    public async ValueTask DisposeAsync()
    {
        await Server.StopAsync(TimeSpan.FromSeconds(1));
        foreach (var other in beside) await other.StopAsync(TimeSpan.FromSeconds(1));
        Store.Dispose();
        try { Directory.Delete(Folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();
}
