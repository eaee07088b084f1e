using System.Net;
using System.Net.Sockets;
using static Quorlind.Bench.ClassServerBench;

namespace Quorlind.Bench;

/// <summary>
/// class-server-not-reading [connections] [seconds]: the class server in a process of its own while that many
/// connections (300 by default) that never log in check their version, then ask the console's status 200 times a
/// second each and never read a byte (with a small receive buffer of their own), each opened again when the server
/// closes it, for that long (30 s). Prints the machine's TCP memory (the kernel's count, both ends of loopback) and
/// the server's resident memory, idle and at their peak (and the server's 15 s after), and how many connections the
/// server closed.
/// </summary>
public static class NotReadingBench
{
    public static int Print(int connections, double seconds)
    {
        string data = Path.Combine(Path.GetTempPath(), "quorlind-bench-" + Guid.NewGuid().ToString("N"));
        try { return Run(data, connections, seconds).GetAwaiter().GetResult() ? 0 : 1; }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } }
    }

    /// <summary>The pages the kernel counts for TCP buffers (/proc/net/sockstat), in bytes.</summary>
    private static long TcpMemory()
    {
        foreach (var line in File.ReadLines("/proc/net/sockstat"))
            if (line.StartsWith("TCP:", StringComparison.Ordinal))
            {
                var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                return long.Parse(f[Array.IndexOf(f, "mem") + 1], System.Globalization.CultureInfo.InvariantCulture) * Environment.SystemPageSize;
            }
        return 0;
    }

    private static async Task<bool> Run(string data, int connections, double seconds)
    {
        var (server, port) = await StartServer(data);
        if (server == null) return false;
        using var _ = server;
        static double MB(long bytes) => bytes / 1e6;
        try
        {
            await Task.Delay(1000);
            long idleTcp = TcpMemory(), idleRss = Rss(server.Id), peakTcp = idleTcp, peakRss = idleRss;
            var version = Message((int)ClientPackets.versionCheckWithServer, w => w.Int(ProtocolLimits.Version));
            var status = Message((int)ClientPackets.developerRequest, w => w.Str("").Str("status"));
            using var over = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
            long reopened = 0;
            var clients = Enumerable.Range(0, connections).Select(i => Task.Run(async () =>
            {
                while (!over.IsCancellationRequested)
                {
                    // A small receive buffer of its own (which stops the system growing it): what it leaves unread stays on the server's side.
                    using var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true, ReceiveBufferSize = 4096 };
                    try
                    {
                        s.Bind(new IPEndPoint(IPAddress.Parse($"127.0.{1 + i / 250}.{2 + i % 250}"), 0));
                        await s.ConnectAsync("127.0.0.1", port, over.Token);
                        await s.SendAsync(version, over.Token);
                        while (!over.IsCancellationRequested)
                        {
                            await s.SendAsync(status, over.Token);
                            await Task.Delay(5, over.Token);
                        }
                    }
                    catch (OperationCanceledException) { return; }
                    catch (SocketException) { Interlocked.Increment(ref reopened); }
                }
            })).ToArray();
            while (!clients.All(t => t.IsCompleted))
            {
                peakTcp = Math.Max(peakTcp, TcpMemory());
                peakRss = Math.Max(peakRss, Rss(server.Id));
                await Task.Delay(100);
            }
            await Task.Delay(15_000);
            Console.WriteLine($"{connections} connections not logged in asking the console's status about 200 times a second and never reading, for {seconds:0} s: "
                + $"TCP memory {MB(idleTcp):0.0} MB idle, peak {MB(peakTcp):0.0} MB; server resident {MB(idleRss):0} MB idle, peak {MB(peakRss):0} MB, "
                + $"{MB(Rss(server.Id)):0} MB 15 s after; {reopened} closed by the server and opened again");
            return true;
        }
        finally { server.Kill(); }
    }
}
