/*
 * Measures what a steady load of the largest frames does to the class server's resident memory.
 * Print fills a fresh temporary store with accounts, closes it, and only then lets Run start the
 * server process on that folder. Run logs the clients in before the idle reading, so idle already
 * includes their open sessions; then one task per client sends while Run samples the memory. The
 * exit code is 0 only if the server started and no connection was lost: the memory figures are
 * printed, not judged.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using Quorlind.Server.Security;
using Quorlind.Server.Store;
using static Quorlind.Bench.ClassServerBench;

namespace Quorlind.Bench;

/// <summary>
/// class-server-uploads [accounts] [per second] [seconds]: the class server in a process of its own while that many
/// logged-in accounts (60 by default) each send upload frames of the longest a frame may be (1 MiB), that many a
/// second each (8), for that long (20 s), reading each answer. Prints the server's resident memory idle, its peak
/// meanwhile, and 10 s after the uploads stopped.
/// </summary>
public static class UploadsBench
{
    public static int Print(int accounts, int perSecond, double seconds)
    {
        string data = Path.Combine(Path.GetTempPath(), "quorlind-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var users = new (int Id, string Password)[accounts];
            // Each parallel pass writes only its own slot of users, so the array needs no lock.
            using (var store = new SqliteClassStore(data))
                Parallel.For(0, accounts, i => users[i] = AddUser(store, "Teacher", Secrets.Iterations));
            return Run(data, users, perSecond, seconds).GetAwaiter().GetResult() ? 0 : 1;
        }
        finally
        {
            // Run has ended by now, its server killed. A folder that still cannot be removed stays
            // behind, but does not replace the result with an exception.
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>An upload frame of exactly the request bound: the melody fills what the fields leave.</summary>
    private static byte[] Upload((int Id, string Password) user)
    {
        var head = Message((int)ClientPackets.sendNewMelodyToVirtualClass, w => w.Int(user.Id).Str(user.Password).Int(1));
        // head.Length includes the 4-byte length prefix, and the last 4 is the melody's own length
        // field. With a 44-byte head the melody gets the bound less 44, so 44 + 4 + melody is
        // exactly frame.Length.
        int melody = Quorlind.Server.ServerLimits.MaxRequestFrame - (head.Length - 4) - 4;
        var frame = new byte[4 + Quorlind.Server.ServerLimits.MaxRequestFrame];
        head.CopyTo(frame, 0);
        // Replaces the prefix that Message wrote for the short head, so it must follow the copy.
        // The melody bytes are left zero.
        BinaryPrimitives.WriteInt32LittleEndian(frame, Quorlind.Server.ServerLimits.MaxRequestFrame);
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(head.Length), melody);
        return frame;
    }

    private static async Task<bool> Run(string data, (int Id, string Password)[] users, int perSecond, double seconds)
    {
        var (server, port) = await StartServer(data);
        if (server == null) return false;
        using var _ = server;
        static double MiB(long bytes) => bytes / (1024.0 * 1024);
        try
        {
            var clients = await Task.WhenAll(users.Select(async (u, i) =>
            {
                // A loopback address per client: client 249 is the last with 1 as third number,
                // client 250 has 2 there and starts again at 2 in the last.
                var c = await BenchClient.Connect(port, $"127.0.{1 + i / 250}.{2 + i % 250}");
                await c.Ask(Message((int)ClientPackets.versionCheckWithServer, w => w.Int(ProtocolLimits.Version)), (int)ServerPackets.versionControlResult);
                await c.Ask(Message((int)ClientPackets.loginRequest, w => w.Int(u.Id).Str(u.Password)), (int)ServerPackets.loginResult);
                return c;
            }));
            await Task.Delay(2000);
            long idle = Rss(server.Id), peak = idle;
            var frames = users.Select(Upload).ToArray();
            using var over = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
            long answered = 0, failed = 0;
            var uploading = clients.Select((c, i) => Task.Run(async () =>
            {
                var every = TimeSpan.FromSeconds(1.0 / perSecond);
                var next = Stopwatch.GetTimestamp();
                // Looked at only between uploads: one under way at the end is still waited for and
                // counted.
                while (!over.IsCancellationRequested)
                {
                    // A lost connection ends this client's loop, so each client adds at most one
                    // to failed.
                    try { await c.Ask(frames[i], (int)ServerPackets.simpleNotification); }
                    catch (Exception ex) when (ex is IOException or System.Net.Sockets.SocketException) { Interlocked.Increment(ref failed); return; }
                    Interlocked.Increment(ref answered);
                    // The due time moves by a fixed period, not from the answer. At 8 a second
                    // that is 125 ms: after a 300 ms answer the wait is negative, and frames go
                    // out without pause until the schedule is caught up.
                    next += (long)(every.TotalSeconds * Stopwatch.Frequency);
                    var wait = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), next);
                    if (wait > TimeSpan.Zero) await Task.Delay(wait);
                }
            })).ToArray();
            var start = Stopwatch.GetTimestamp();
            while (!uploading.All(t => t.IsCompleted))
            {
                // A spike that falls between two samples is not seen.
                peak = Math.Max(peak, Rss(server.Id));
                await Task.Delay(50);
            }
            double took = Stopwatch.GetElapsedTime(start).TotalSeconds;
            await Task.Delay(10_000);
            long after = Rss(server.Id);
            Console.WriteLine($"{users.Length} accounts uploading 1 MiB frames, {perSecond} a second each, for {seconds:0} s: {answered / took:0} answered a second "
                + $"({answered * 1.0 / took / users.Length:0.0} each), {failed} connection(s) lost; resident {MiB(idle):0} MiB idle, peak {MiB(peak):0} MiB, "
                + $"{MiB(after):0} MiB 10 s after (load {string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3))})");
            // Closed only now, so the reading after 10 s is taken with the surviving connections
            // still open.
            foreach (var c in clients) c.Dispose();
            return failed == 0;
        }
        finally { server.Kill(); }
    }
}
