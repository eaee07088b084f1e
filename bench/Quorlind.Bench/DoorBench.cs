using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Quorlind.Server.Security;
using Quorlind.Server.Store;
using static Quorlind.Bench.ClassServerBench;

namespace Quorlind.Bench;

/// <summary>
/// class-server-door [holders...]: the class server in a process of its own while one client at the school's address
/// (127.0.0.2) holds that many connections (20 past the cap by default: a cap of about 1,000 under an open-file limit
/// of 1,200, then the server's own cap, 10,000 unless its limit is lower), each opened again at once when the server
/// closes it: first connections that send nothing, then connections that check their version and answer pings. Once
/// each of them has been closed once (the holder at its worst), ten classmates at the same address log in as the app
/// does, one after another (connected, the version checked a second later and its answer waited for 5 s, the login
/// half a second after it, waited for 5 s): each one's time to the login's answer or the step where it was lost, how
/// many got in within the app's waits, and how fast the holder's connections were closed meanwhile.
/// <para>
/// class-server-halfsent [connections]: the server's resident memory idle, while that many connections (300 by
/// default) that have not logged in each hold a frame half sent (of 1 MiB, and of the most a login may send), and
/// after they are closed.
/// </para>
/// </summary>
public static class DoorBench
{
    private const int Classmates = 10;

    public static int Door(int[] holders)
    {
        string data = Path.Combine(Path.GetTempPath(), "quorlind-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var users = new List<(int Id, string Password)>();
            using (var store = new SqliteClassStore(data))
                for (int i = 0; i < Classmates; i++) users.Add(AddUser(store, "Classmate", Secrets.Iterations));
            int failed = 0;
            var runs = holders.Length == 0 ? [(null, 1200), (null, null)] : holders.Select(n => ((int?)n, (int?)null)).ToArray();
            foreach (var (count, fileLimit) in runs)
                foreach (bool silent in new[] { true, false })
                    failed += RunDoor(data, users, count, fileLimit, silent).GetAwaiter().GetResult() ? 0 : 1;
            return failed == 0 ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    private static async Task<bool> RunDoor(string data, List<(int Id, string Password)> users, int? count, int? fileLimit, bool silent)
    {
        var (server, port, cap) = await StartWithCap(data, fileLimit);
        if (server == null) return false;
        using var _ = server;
        int holders = count ?? cap + 20;
        using var stop = new CancellationTokenSource();
        long reopened = 0;
        var version = Message((int)ClientPackets.versionCheckWithServer, w => w.Int(ProtocolLimits.Version));
        var pong = Message((int)ClientPackets.ping, _ => { });
        var holding = Enumerable.Range(0, holders).Select(_ => Task.Run(async () =>
        {
            var buffer = new byte[4096];
            while (!stop.IsCancellationRequested)
            {
                using var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                try
                {
                    s.Bind(new IPEndPoint(IPAddress.Parse("127.0.0.2"), 0));
                    await s.ConnectAsync("127.0.0.1", port, stop.Token);
                    if (!silent) await s.SendAsync(version, stop.Token);
                    using var frames = new FrameAssembler();
                    while (true)
                    {
                        int n = await s.ReceiveAsync(buffer, stop.Token);
                        if (n == 0) break;
                        int pings = 0;
                        frames.HandleData(buffer.AsSpan(0, n), body => { if (BinaryPrimitives.ReadInt32LittleEndian(body) == (int)ServerPackets.ping) pings++; });
                        if (!silent) for (int i = 0; i < pings; i++) await s.SendAsync(pong, stop.Token);
                    }
                }
                catch (OperationCanceledException) { }
                catch (SocketException) { await Task.Delay(10); }
                if (!stop.IsCancellationRequested) Interlocked.Increment(ref reopened);
            }
        })).ToArray();
        // Until each of its connections has been closed once, at most two minutes: the server full and turning them over.
        var filling = Stopwatch.StartNew();
        while (Interlocked.Read(ref reopened) < holders && filling.Elapsed < TimeSpan.FromMinutes(2)) await Task.Delay(100);
        long before = Interlocked.Read(ref reopened);
        var clock = Stopwatch.StartNew();

        var times = new List<string>();
        var within = new List<double>();
        foreach (var user in users)
        {
            var t = Stopwatch.GetTimestamp();
            string step = "connect";
            try
            {
                using var c = await BenchClient.Connect(port, "127.0.0.2");
                await Task.Delay(1000);
                step = "version check";
                await c.Ask(version, (int)ServerPackets.versionControlResult).WaitAsync(TimeSpan.FromSeconds(5));
                await Task.Delay(500);
                step = "login";
                await c.Ask(Message((int)ClientPackets.loginRequest, w => w.Int(user.Id).Str(user.Password)), (int)ServerPackets.loginResult).WaitAsync(TimeSpan.FromSeconds(5));
                double s = Stopwatch.GetElapsedTime(t).TotalSeconds;
                times.Add($"{s:0.00}");
                within.Add(s);
            }
            catch (Exception ex)
            {
                times.Add($"lost at its {step} after {Stopwatch.GetElapsedTime(t).TotalSeconds:0.00} s ({ex.GetType().Name})");
            }
            await Task.Delay(250);
        }
        double closedPerSecond = (Interlocked.Read(ref reopened) - before) / clock.Elapsed.TotalSeconds;
        stop.Cancel();
        await Task.WhenAll(holding);
        server.Kill();
        var sorted = within.Order().ToArray();
        Console.WriteLine($"Cap {cap}, one client holding {holders} from the school's address ({(silent ? "each silent" : "each checking its version and answering pings")}, "
            + $"each closed one opened again; {before} closed before the classmates came, in {filling.Elapsed.TotalSeconds:0} s): "
            + $"{within.Count} of {users.Count} classmates there logged in within the app's waits, median {Pct(sorted, 0.5):0.00} s, longest {(sorted.Length > 0 ? sorted[^1] : 0):0.00} s; "
            + $"the holder's connections ended meanwhile: {closedPerSecond:0} a second");
        Console.WriteLine("  each (connect, a second, version check, half a second, login with " + $"{Secrets.Iterations:N0} hash rounds): " + string.Join("; ", times));
        return within.Count == users.Count;
    }

    /// <summary>The server under that open-file limit (none: the process's own), with the cap it says it took.</summary>
    private static async Task<(Process? Server, int Port, int Cap)> StartWithCap(string data, int? fileLimit)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Quorlind.Server.dll");
        var info = new ProcessStartInfo(fileLimit == null ? "dotnet" : "bash") { RedirectStandardOutput = true, UseShellExecute = false };
        if (fileLimit is { } files)
            foreach (var a in new[] { "-c", $"ulimit -n {files} && exec dotnet \"$@\"", "server" }) info.ArgumentList.Add(a);
        foreach (var a in new[] { dll, "--data", data, "--port", "0", "--bind", "127.0.0.1" }) info.ArgumentList.Add(a);
        var server = Process.Start(info)!;
        while (true)
        {
            string? line = await server.StandardOutput.ReadLineAsync();
            if (line == null) { Console.Error.WriteLine("The server did not start."); server.Dispose(); return (null, 0, 0); }
            var m = System.Text.RegularExpressions.Regex.Match(line, @"listening on port (\d+).*up to (\d+) connections");
            if (!m.Success) continue;
            _ = Task.Run(async () => { while (await server.StandardOutput.ReadLineAsync() != null) { } });
            return (server, int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture),
                int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    /// <summary>Whether the server has closed it: what it sent (the welcome) read, then the end or a reset.</summary>
    private static bool Closed(Socket s)
    {
        s.Blocking = false;
        var buffer = new byte[4096];
        try
        {
            while (true)
                if (s.Receive(buffer) == 0) return true;
        }
        catch (SocketException ex) { return ex.SocketErrorCode != SocketError.WouldBlock; }
    }

    public static int HalfSent(int connections)
    {
        string data = Path.Combine(Path.GetTempPath(), "quorlind-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            (int Id, string Password) student;
            using (var store = new SqliteClassStore(data)) student = AddUser(store, "Student", Secrets.Iterations);
            return RunHalfSent(data, student, connections).GetAwaiter().GetResult() ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    private static async Task<bool> RunHalfSent(string data, (int Id, string Password) student, int connections)
    {
        var (server, port) = await StartServer(data);
        if (server == null) return false;
        using var _ = server;
        static double MiB(long bytes) => bytes / (1024.0 * 1024);
        // Idle with one login done, so that the hashing and the store have taken what they keep.
        using (var c = await BenchClient.Connect(port, "127.0.0.3"))
        {
            await c.Ask(Message((int)ClientPackets.versionCheckWithServer, w => w.Int(ProtocolLimits.Version)), (int)ServerPackets.versionControlResult);
            await c.Ask(Message((int)ClientPackets.loginRequest, w => w.Int(student.Id).Str(student.Password)), (int)ServerPackets.loginResult);
        }
        await Task.Delay(2000);
        long idle = Rss(server.Id);
        Console.WriteLine($"Server idle: {MiB(idle):0} MiB resident");
        bool ok = true;
        foreach (int frame in new[] { 1024 * 1024, Quorlind.Server.ServerLimits.MaxFrameBeforeLogin })
        {
            var sockets = new List<Socket>();
            int closedAtOnce = 0;
            try
            {
                var version = Message((int)ClientPackets.versionCheckWithServer, w => w.Int(ProtocolLimits.Version));
                // A frame's length, then half of it, as a client that stops in the middle of its message.
                var half = new byte[4 + frame / 2];
                BinaryPrimitives.WriteInt32LittleEndian(half, frame);
                BinaryPrimitives.WriteInt32LittleEndian(half.AsSpan(4), (int)ClientPackets.developerRequest);
                await Task.WhenAll(Enumerable.Range(0, connections).Select(async i =>
                {
                    var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                    lock (sockets) sockets.Add(s);
                    s.Bind(new IPEndPoint(IPAddress.Parse($"127.0.{1 + i / 250}.{2 + i % 250}"), 0));
                    await s.ConnectAsync("127.0.0.1", port);
                    await s.SendAsync(version);
                    try { await s.SendAsync(half); }
                    catch (SocketException) { Interlocked.Increment(ref closedAtOnce); }
                }));
                await Task.Delay(3000);
                long held = Rss(server.Id);
                int stillOpen = sockets.Count(s => !Closed(s));
                // The rest of a message is waited for 10 s; then the memory those connections took may go back.
                foreach (var s in sockets) s.Dispose();
                await Task.Delay(15_000);
                long after = Rss(server.Id);
                Console.WriteLine($"{connections} connections not logged in, each with a frame of {frame:N0} bytes half sent: {stillOpen} held by the server; "
                    + $"resident {MiB(held):0} MiB while held (+{MiB(held - idle):0}), {MiB(after):0} MiB 15 s after they closed (+{MiB(after - idle):0})");
                ok &= held - idle < 100L * 1024 * 1024;
            }
            finally
            {
                foreach (var s in sockets) s.Dispose();
            }
        }
        server.Kill();
        return ok;
    }
}
