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
/// <para>
/// class-server-silent64 [sockets...]: the same with each silent socket from an address of its own of one IPv6 /64
/// (a route of a test /64 to the loopback, added for the run: root only), against a server listening on every
/// address under an open-file limit of 1,200 (about 1,000 connections); the student comes through IPv4.
/// </para>
/// </summary>
public static class SilentSocketsBench
{
    private const int Logins = 20;

    public static int Print(int[] counts, bool sixtyFour = false)
    {
        string? prefix = null;
        if (sixtyFour)
        {
            var r = Random.Shared;
            prefix = $"fd5e:{r.Next(0x10000):x}:{r.Next(0x10000):x}:{r.Next(1, 0x10000):x}";
            if (!Ip("-6", "route", "add", "local", prefix + "::/64", "dev", "lo"))
            {
                Console.Error.WriteLine("A route of a test /64 to the loopback could not be added (root only).");
                return 1;
            }
        }
        string data = Path.Combine(Path.GetTempPath(), "quorlind-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            (int Id, string Password) student;
            using (var store = new SqliteClassStore(data)) student = AddUser(store, "Student", Secrets.Iterations);
            int failed = 0;
            foreach (int n in counts) failed += Run(data, student, n, prefix).GetAwaiter().GetResult() ? 0 : 1;
            return failed == 0 ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
            if (prefix != null) Ip("-6", "route", "del", "local", prefix + "::/64", "dev", "lo");
        }
    }

    private static bool Ip(params string[] args)
    {
        try
        {
            var info = new ProcessStartInfo("ip") { UseShellExecute = false, RedirectStandardError = true };
            foreach (var a in args) info.ArgumentList.Add(a);
            using var p = Process.Start(info)!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    /// <summary>A silent socket: from 127.0.0.2, or from another address of the /64 each time.</summary>
    private static Socket Silent(string? prefix)
    {
        if (prefix == null)
        {
            var v4 = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            v4.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Parse("127.0.0.2"), 0));
            return v4;
        }
        var s = new Socket(AddressFamily.InterNetworkV6, SocketType.Stream, ProtocolType.Tcp);
        // IPV6_FREEBIND: an address routed to this machine that no interface holds.
        s.SetRawSocketOption(41, 78, BitConverter.GetBytes(1));
        var r = Random.Shared;
        s.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Parse($"{prefix}:{r.Next(1, 0x10000):x}:{r.Next(0x10000):x}:{r.Next(0x10000):x}:{r.Next(0x10000):x}"), 0));
        return s;
    }

    private static async Task<bool> Run(string data, (int Id, string Password) student, int sockets, string? prefix)
    {
        var (server, port) = prefix == null ? await StartServer(data) : await StartServer(data, "::", fileLimit: 1200);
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
                using var s = Silent(prefix);
                try
                {
                    if (prefix == null) await s.ConnectAsync("127.0.0.1", port, stop.Token);
                    else await s.ConnectAsync(System.Net.IPAddress.IPv6Loopback, port, stop.Token);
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
        Console.WriteLine($"{sockets} silent sockets from {(prefix == null ? "one address" : "addresses of one /64")}: {sorted.Length} of {Logins} logins from another address got in, "
            + $"median {Pct(sorted, 0.5):0.00} s, longest {(sorted.Length > 0 ? sorted[^1] : 0):0.00} s (connect, version check, login with "
            + $"{Secrets.Iterations:N0} hash rounds; to the version check's answer: median {Pct(checkedIn, 0.5):0.00} s, longest {(checkedIn.Length > 0 ? checkedIn[^1] : 0):0.00} s); told full or closed: {full}; failed otherwise: {failed}; silent sockets closed by the server: {closedPerSecond:0} a second");
        foreach (var e in ends) Console.WriteLine("  a login ended at its " + e);
        return sorted.Length == Logins;
    }
}
