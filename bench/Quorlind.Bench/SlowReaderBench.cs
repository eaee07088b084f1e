/*
 * Measures how the class server's memory behaves when clients request far more data than they take
 * in. Print supplies a temporary data folder and Run does the rest: it fills the store, starts the
 * server on it, learns the port from its output and floods it from many sockets. Two background
 * tasks run alongside, one counting the server's messages about clients that do not read, the
 * other tracking peak memory. The result is 0 only if as many such messages were counted as there
 * are clients.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Quorlind.Server.Security;
using Quorlind.Server.Store;

namespace Quorlind.Bench;

/// <summary>
/// class-server-slow-readers [clients]: the class server in a process of its own with the most global melodies, and
/// that many clients that log in, ask for the global melodies hundreds of times and never read a byte. Prints the
/// server's resident memory before, at its peak, once it has closed them, and 30 s after they are gone.
/// </summary>
public static class SlowReaderBench
{
    private const int Requests = 300;

    public static int Print(int clients)
    {
        string data = Path.Combine(Path.GetTempPath(), "quorlind-bench-" + Guid.NewGuid().ToString("N"));
        // The folder is removed even when Run throws. One that was never created raises
        // DirectoryNotFoundException, which is an IOException and so is ignored too.
        try { return Run(clients, data).GetAwaiter().GetResult(); }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } }
    }

    private static async Task<int> Run(int clients, string data)
    {
        (int Id, string Password) user;
        int replyBytes;
        // The store is disposed at the end of this block, before the server process opens the same
        // folder.
        using (var store = new SqliteClassStore(data))
        {
            // Hashing is not what is measured here: cheap rounds.
            user = ClassServerBench.AddUser(store, "Student", 1_000);
            var melody = File.ReadAllBytes(ClassServerBench.BuiltInMelody());
            for (int i = 0; i < 200; i++) store.AddMelody(-1, Secrets.NewId(), 0, ClassServerBench.Numbered(melody, i), 200);
            // An estimate used only in the printed line: melodies of 10,000 bytes would give 200 *
            // 10,008 = 2,001,600 bytes, shown as 1954 KiB.
            replyBytes = 200 * (melody.Length + 8);
        }

        string dll = Path.Combine(AppContext.BaseDirectory, "Quorlind.Server.dll");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        // Port 0 lets the system pick a free port, so the real one has to be read from the
        // server's output below.
        foreach (var a in new[] { dll, "--data", data, "--port", "0", "--bind", "127.0.0.1" }) info.ArgumentList.Add(a);
        using var server = Process.Start(info)!;
        int port = 0;
        int closedSlow = 0;
        while (port == 0)
        {
            string? line = await server.StandardOutput.ReadLineAsync();
            // A null line means the output has ended, so no port can follow.
            if (line == null) { Console.Error.WriteLine("The server did not start."); return 1; }
            Console.WriteLine(line);
            var m = Regex.Match(line, @"listening on port (\d+)");
            if (m.Success) port = int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        }
        // Reading goes on after the port is known, both to count closed clients and because a full
        // output pipe would block the server's writes.
        _ = Task.Run(async () =>
        {
            while (await server.StandardOutput.ReadLineAsync() is { } line)
                if (line.Contains("does not read its answers", StringComparison.Ordinal)) Interlocked.Increment(ref closedSlow);
        });
        await Task.Delay(2000);
        long before = ClassServerBench.Rss(server.Id);

        long peak = 0;
        using var sampling = new CancellationTokenSource();
        var sampler = Task.Run(async () =>
        {
            while (!sampling.IsCancellationRequested)
            {
                // Only this task writes peak. It samples about every 100 ms, so a shorter spike
                // can be missed.
                peak = Math.Max(peak, ClassServerBench.Rss(server.Id));
                try { await Task.Delay(100, sampling.Token); } catch (OperationCanceledException) { }
            }
        });

        var version = ClassServerBench.Message(6, w => w.Int(10));
        var login = ClassServerBench.Message(7, w => w.Int(user.Id).Str(user.Password));
        var ask = ClassServerBench.Message(16, w => w.Int(user.Id).Str(user.Password).Int(-1));
        // One buffer with all the requests back to back, shared by the clients since sending only
        // reads it.
        var flood = Enumerable.Repeat(ask, Requests).SelectMany(f => f).ToArray();
        var sockets = new Socket[clients];
        var clock = Stopwatch.StartNew();
        await Parallel.ForEachAsync(Enumerable.Range(0, clients), new ParallelOptions { MaxDegreeOfParallelism = 64 }, async (i, _) =>
        {
            // A small receive buffer fills quickly, so unread replies soon back up towards the
            // server.
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveBufferSize = 4096 };
            await s.ConnectAsync("127.0.0.1", port);
            // Each client writes only its own slot, so no lock is needed; the array also keeps the
            // sockets for disposal later.
            sockets[i] = s;
            await s.SendAsync(version);
            await s.SendAsync(login);
            // The login is checked before the requests are; none of them is read.
            try { await s.SendAsync(flood).WaitAsync(TimeSpan.FromSeconds(30)); }
            catch (Exception ex) when (ex is SocketException or TimeoutException) { }
        });
        Console.WriteLine($"{clients} clients each sent {Requests} requests for {replyBytes / 1024} KiB of melodies in {clock.Elapsed.TotalSeconds:0.0} s, reading nothing.");
        var until = DateTime.UtcNow.AddSeconds(120);
        while (Volatile.Read(ref closedSlow) < clients && DateTime.UtcNow < until) await Task.Delay(200);
        // Taken when the wait ends, whether all clients were counted or the 120 s ran out.
        long atClose = ClassServerBench.Rss(server.Id);
        Console.WriteLine($"The server closed {closedSlow} of them as not reading after {clock.Elapsed.TotalSeconds:0.0} s.");
        foreach (var s in sockets) s?.Dispose();
        await Task.Delay(30_000);
        long after = ClassServerBench.Rss(server.Id);
        sampling.Cancel();
        // Once the sampler has finished, peak can be read without a race.
        await sampler;
        server.Kill();
        static string MiB(long b) => $"{b / (1024.0 * 1024):0} MiB";
        Console.WriteLine($"Server memory (resident): {MiB(before)} before, {MiB(peak)} at the peak, {MiB(atClose)} when it had closed them, {MiB(after)} 30 s after they were gone.");
        return closedSlow == clients ? 0 : 1;
    }
}
