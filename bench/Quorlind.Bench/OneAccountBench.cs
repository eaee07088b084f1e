using System.Diagnostics;
using System.Net.Sockets;
using Quorlind.Server.Security;
using Quorlind.Server.Store;
using static Quorlind.Bench.ClassServerBench;

namespace Quorlind.Bench;

/// <summary>
/// class-server-account [logins]: the class server in a process of its own under an open-file limit of 1,200 (about
/// 1,000 connections), and one registered student logging in that many times from one address (127.0.0.2), eight
/// at a time, as fast as the server answers, each connection kept open and never read again. Then: how long the
/// logins took, how many of the kept connections a signed-in request is still answered on, the server's open
/// files, and a classmate's login from another address (127.0.0.3).
/// </summary>
public static class OneAccountBench
{
    private const int AtOnce = 8;

    public static int Print(int logins)
    {
        string data = Path.Combine(Path.GetTempPath(), "quorlind-bench-" + Guid.NewGuid().ToString("N"));
        try { return Run(data, logins).GetAwaiter().GetResult(); }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } }
    }

    private static async Task<int> Run(string data, int logins)
    {
        (int Id, string Password) student, classmate;
        using (var store = new SqliteClassStore(data))
        {
            student = AddUser(store, "Student", Secrets.Iterations);
            classmate = AddUser(store, "Classmate", Secrets.Iterations);
        }
        var (server, port) = await StartServer(data, fileLimit: 1200);
        if (server == null) return 1;
        using var _ = server;
        var version = Message((int)ClientPackets.versionCheckWithServer, w => w.Int(ProtocolLimits.Version));
        byte[] Login((int Id, string Password) u) => Message((int)ClientPackets.loginRequest, w => w.Int(u.Id).Str(u.Password));

        var kept = new System.Collections.Concurrent.ConcurrentBag<BenchClient>();
        int answered = 0, cut = 0, next = 0;
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, AtOnce).Select(_ => Task.Run(async () =>
        {
            while (Interlocked.Increment(ref next) <= logins)
            {
                try
                {
                    var c = await BenchClient.Connect(port, "127.0.0.2");
                    kept.Add(c);
                    using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(30));
                    await c.Ask(version, (int)ServerPackets.versionControlResult).WaitAsync(limit.Token);
                    await c.Ask(Login(student), (int)ServerPackets.loginResult).WaitAsync(limit.Token);
                    Interlocked.Increment(ref answered);
                }
                // Closed before its answer: told full, closed to make room, or taken over by a later login.
                catch (Exception ex) when (ex is IOException or SocketException or TimeoutException or OperationCanceledException) { Interlocked.Increment(ref cut); }
            }
        })));
        double took = clock.Elapsed.TotalSeconds;

        int signedIn = 0, refused = 0, closed = 0;
        var ask = Message((int)ClientPackets.requestGlobalMelodyCount, w => w.Int(0));
        await Task.WhenAll(kept.Select(c => Task.Run(async () =>
        {
            try
            {
                using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(10));
                int id = await c.AskAny(ask, (int)ServerPackets.globalMelodyCount, (int)ServerPackets.simpleNotification).WaitAsync(limit.Token);
                Interlocked.Increment(ref id == (int)ServerPackets.globalMelodyCount ? ref signedIn : ref refused);
            }
            catch (Exception ex) when (ex is IOException or SocketException or TimeoutException or OperationCanceledException) { Interlocked.Increment(ref closed); }
        })));
        int files = Directory.GetFileSystemEntries($"/proc/{server.Id}/fd").Length;

        var t = Stopwatch.GetTimestamp();
        string classmateIn;
        try
        {
            using var c = await BenchClient.Connect(port, "127.0.0.3");
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            await c.Ask(version, (int)ServerPackets.versionControlResult).WaitAsync(limit.Token);
            await c.Ask(Login(classmate), (int)ServerPackets.loginResult).WaitAsync(limit.Token);
            classmateIn = $"in after {Stopwatch.GetElapsedTime(t).TotalSeconds:0.00} s";
        }
        catch (Exception ex) { classmateIn = $"not in ({ex.GetType().Name} after {Stopwatch.GetElapsedTime(t).TotalSeconds:0.00} s)"; }
        foreach (var c in kept) c.Dispose();
        server.Kill();

        Console.WriteLine($"{logins} logins of one student from one address ({AtOnce} at a time, {Secrets.Iterations:N0} hash rounds): {took:0.0} s; "
            + $"answered {answered}, cut off before the answer {cut}.");
        Console.WriteLine($"Of the {kept.Count} connections kept: a signed-in request answered on {signedIn}, refused on {refused}, closed {closed}; "
            + $"the server's open files then: {files}.");
        Console.WriteLine($"A classmate from another address: {classmateIn}.");
        return signedIn <= 2 && classmateIn.StartsWith("in", StringComparison.Ordinal) ? 0 : 1;
    }
}
