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
    public ClassServer Server { get; }
    public List<string> Log { get; } = new();
    public int Port => Server.EndPoint.Port;

    public LiveServer(ServerTimings? timings = null, Throttle? throttle = null, IClassStore? store = null,
                      System.Security.Cryptography.X509Certificates.X509Certificate2? certificate = null, int connectionCap = ServerLimits.MaxConnections)
    {
        Store = store ?? new SqliteClassStore(Folder);
        Server = new ClassServer(Store, new IPEndPoint(IPAddress.Loopback, 0), certificate, line => { lock (Log) Log.Add(line); }, throttle,
            (timings ?? new ServerTimings()) with { HashIterations = TestIterations }) { ConnectionCap = connectionCap };
        Server.Start();
    }

    /// <summary>Melody files written by the app's own writer (which wants a host); the server reads them with none.</summary>
    public static byte[] Melody(string name)
    {
        lock (Melodies)
        {
            if (Melodies.TryGetValue(name, out var bytes)) return bytes;
            using var app = AppHost.Start();
            return Melodies[name] = Quorlind.Tests.VirtualClass.ClassScreenRun.MelodyBytes(name);
        }
    }

    private static readonly Dictionary<string, byte[]> Melodies = new();

    public string[] LogLines() { lock (Log) return Log.ToArray(); }

    /// <summary>A user made in the store directly, for tests that start logged in.</summary>
    public (int Id, string Password) AddUser(string name)
    {
        int id = Secrets.NewUserId();
        string password = Secrets.NewPassword();
        var (salt, hash) = Secrets.Hash(password, TestIterations);
        Assert.True(Store.CreateUser(id, name, salt, hash, TestIterations));
        return (id, password);
    }

    public async ValueTask DisposeAsync()
    {
        await Server.StopAsync(TimeSpan.FromSeconds(1));
        Store.Dispose();
        try { Directory.Delete(Folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();
}
