using System.Diagnostics;
using System.Net.Sockets;
using Quorlind.Server.Security;
using Quorlind.Server.Store;
using static Quorlind.Bench.ClassServerBench;

namespace Quorlind.Bench;

/// <summary>
/// class-server-silent [sockets...]: the class server in a process of its own while one address (127.0.0.2) keeps
/// that many sockets open that never send a byte, each opened again as soon as the server closes it. Meanwhile a
/// student from another address (127.0.0.3) connects, checks its version and logs in, twenty times one after
/// another: the median and the longest of those, how many were told the server is full, and how many silent
/// sockets the server closed a second.
/// </summary>
public static class SilentSocketsBench
{
    private const int Logins = 20;

    public static int Print(int[] counts)
    {
        string data = Path.Combine(Path.GetTempPath(), "quorlind-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            (int Id, string Password) student;
            using (var store = new SqliteClassStore(data)) student = AddUser(store, "Student", Secrets.Iterations);
            int failed = 0;
            foreach (int n in counts) failed += Run(data, student, n).GetAwaiter().GetResult() ? 0 : 1;
            return failed == 0 ? 0 : 1;
        }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } }
    }

    private static async Task<bool> Run(string data, (int Id, string Password) student, int sockets)
    {
        var (server, port) = await StartServer(data);
        if (server == null) return false;
        using var _ = server;
        using var stop = new CancellationTokenSource();
        long reopened = 0;
        // Each holder keeps one silent socket open, and opens another when the server closes it.
        var holders = Enumerable.Range(0, sockets).Select(_ => Task.Run(async () =>
        {
            var buffer = new byte[4096];
            while (!stop.IsCancellationRequested)
            {
                using var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                try
                {
                    s.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Parse("127.0.0.2"), 0));
                    await s.ConnectAsync("127.0.0.1", port, stop.Token);
                    while (await s.ReceiveAsync(buffer, stop.Token) > 0) { }
                    Interlocked.Increment(ref reopened);
                }
                catch (OperationCanceledException) { return; }
                catch (SocketException) { Interlocked.Increment(ref reopened); await Task.Delay(10); }
            }
        })).ToArray();
        // Until every one is open (or a generous while), then a few seconds more, so that the server is at its worst.
        await Task.Delay(TimeSpan.FromSeconds(8));
        long closedBefore = Interlocked.Read(ref reopened);
        var clock = Stopwatch.StartNew();

        var times = new List<double>();
        int full = 0, failed = 0;
        var ends = new List<string>();
        var reached = new List<double>();
        for (int i = 0; i < Logins; i++)
        {
            var t = Stopwatch.GetTimestamp();
            string step = "connect";
            try
            {
                using var c = await BenchClient.Connect(port, "127.0.0.3");
                using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(30));
                step = "version check";
                await c.Ask(Message((int)ClientPackets.versionCheckWithServer, w => w.Int(ProtocolLimits.Version)), (int)ServerPackets.versionControlResult)
                    .WaitAsync(limit.Token);
                step = "login";
                reached.Add(Stopwatch.GetElapsedTime(t).TotalSeconds);
                await c.Ask(Message((int)ClientPackets.loginRequest, w => w.Int(student.Id).Str(student.Password)), (int)ServerPackets.loginResult)
                    .WaitAsync(limit.Token);
                times.Add(Stopwatch.GetElapsedTime(t).TotalSeconds);
            }
            catch (Exception ex)
            {
                // Told the server is full (a notice, then the close) or closed: an IOException; anything else a failure.
                if (ex is IOException) full++; else failed++;
                ends.Add($"{step} after {Stopwatch.GetElapsedTime(t).TotalSeconds:0.00} s ({ex.GetType().Name})");
            }
            await Task.Delay(250);
        }
        double closedPerSecond = (Interlocked.Read(ref reopened) - closedBefore) / clock.Elapsed.TotalSeconds;
        stop.Cancel();
        await Task.WhenAll(holders);
        server.Kill();
        var sorted = times.Order().ToArray();
        var checkedIn = reached.Order().ToArray();
        Console.WriteLine($"{sockets} silent sockets from one address: {sorted.Length} of {Logins} logins from another address got in, "
            + $"median {Pct(sorted, 0.5):0.00} s, longest {(sorted.Length > 0 ? sorted[^1] : 0):0.00} s (connect, version check, login with "
            + $"{Secrets.Iterations:N0} hash rounds; to the version check's answer: median {Pct(checkedIn, 0.5):0.00} s, longest {(checkedIn.Length > 0 ? checkedIn[^1] : 0):0.00} s); told full or closed: {full}; failed otherwise: {failed}; silent sockets closed by the server: {closedPerSecond:0} a second");
        foreach (var e in ends) Console.WriteLine("  a login ended at its " + e);
        return sorted.Length == Logins;
    }
}
