using System.Buffers.Binary;
using System.Diagnostics;
using System.Net.Sockets;
using Quorlind.Server.Security;
using Quorlind.Server.Store;

namespace Quorlind.Bench;

/// <summary>
/// class-server [clients] [seconds] [iterations]: the class server in a process of its own, as `./run server` starts
/// it, and that many simulated students on loopback. Each logs in, then until the time is up lists its classes,
/// downloads its class's melodies and asks the global melody count (the lightest request), one cycle a second.
/// Prints the logins' and the replies' median and 99th percentile, the requests per second and the server's
/// peak memory. The users' passwords are hashed with the given rounds (600,000, the deployed figure, by default).
/// </summary>
public static class ClassServerBench
{
    public static int Print(int clients, double seconds, int iterations)
    {
        string data = Path.Combine(Path.GetTempPath(), "quorlind-bench-" + Guid.NewGuid().ToString("N"));
        try { return Run(clients, seconds, iterations, data).GetAwaiter().GetResult(); }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } }
    }

    private static async Task<int> Run(int clients, double seconds, int iterations, string data)
    {
        Console.WriteLine($"Seeding {clients} students and a teacher ({iterations:N0} hash rounds each)...");
        var users = new (int Id, string Password)[clients];
        int classId;
        using (var store = new SqliteClassStore(data))
        {
            var teacher = AddUser(store, "Teacher", iterations);
            classId = Secrets.NewId();
            string code = Secrets.NewCode();
            store.CreateClass(classId, "Bench", teacher.Id, code, 10);
            var melody = File.ReadAllBytes(BuiltInMelody());
            for (int i = 0; i < 3; i++) store.AddMelody(classId, Secrets.NewId(), teacher.Id, Numbered(melody, i), 10);
            Parallel.For(0, clients, i => users[i] = AddUser(store, "Student", iterations));
            foreach (var u in users) store.Join(u.Id, code, 10);
        }

        var (server, port) = await StartServer(data);
        if (server == null) return 1;
        using var _ = server;

        long peakRss = 0;
        using var sampling = new CancellationTokenSource();
        var sampler = Task.Run(async () =>
        {
            while (!sampling.IsCancellationRequested)
            {
                peakRss = Math.Max(peakRss, Rss(server.Id));
                try { await Task.Delay(200, sampling.Token); } catch (OperationCanceledException) { }
            }
        });

        var logins = new List<double>[clients];
        var replies = new List<double>[clients];
        int failures = 0;
        // The timed part starts once every client has logged in: the logins' hashing is measured on its own.
        var allIn = new TaskCompletionSource();
        int loggedIn = 0;
        var clock = new Stopwatch();
        var end = TimeSpan.FromSeconds(seconds);
        Console.WriteLine($"{clients} clients for {seconds:0} s against port {port}...");
        var tasks = Enumerable.Range(0, clients).Select(i => Task.Run(async () =>
        {
            logins[i] = new List<double>();
            bool counted = false;
            replies[i] = new List<double>(256);
            try
            {
                using var c = await BenchClient.Connect(port);
                await c.Ask(Message(6, w => w.Int(10)), 7);
                var t = Stopwatch.GetTimestamp();
                await c.Ask(Message(7, w => w.Int(users[i].Id).Str(users[i].Password)), 8);
                logins[i].Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                counted = true;
                if (Interlocked.Increment(ref loggedIn) == clients) { clock.Start(); allIn.TrySetResult(); }
                await allIn.Task;
                var rng = new Random(i);
                await Task.Delay(rng.Next(1000));
                while (clock.Elapsed < end)
                {
                    foreach (var (body, reply) in new[]
                    {
                        (Message(8, w => w.Int(users[i].Id)), 9),
                        (Message(16, w => w.Int(users[i].Id).Str(users[i].Password).Int(classId)), 12),
                        (Message(10, w => w.Int(users[i].Id)), 11),
                    })
                    {
                        t = Stopwatch.GetTimestamp();
                        await c.Ask(body, reply);
                        replies[i].Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                    }
                    await Task.Delay(1000);
                }
            }
            catch (Exception)
            {
                Interlocked.Increment(ref failures);
                if (!counted && Interlocked.Increment(ref loggedIn) == clients) { clock.Start(); allIn.TrySetResult(); }
            }
        })).ToArray();
        await Task.WhenAll(tasks);
        double elapsed = clock.Elapsed.TotalSeconds;
        sampling.Cancel();
        await sampler;
        server.Kill();

        var all = replies.SelectMany(r => r).OrderBy(x => x).ToArray();
        var signIns = logins.SelectMany(r => r).OrderBy(x => x).ToArray();
        Console.WriteLine($"Logins:  {signIns.Length}, median {Pct(signIns, 0.5):0.0} ms, p99 {Pct(signIns, 0.99):0.0} ms (password hashing: {iterations:N0} rounds)");
        Console.WriteLine($"Replies: {all.Length} in {elapsed:0} s ({all.Length / elapsed:0} per s), median {Pct(all, 0.5):0.00} ms, p99 {Pct(all, 0.99):0.00} ms, max {(all.Length > 0 ? all[^1] : 0):0.0} ms");
        Console.WriteLine($"Server peak memory (resident): {peakRss / (1024.0 * 1024):0} MiB; clients that failed: {failures}");
        return failures == 0 ? 0 : 1;
    }

    /// <summary>
    /// The server as `./run server` starts it, on that data folder and a port the system picks; under an open-file
    /// limit of that many when one is given (its connection cap follows it).
    /// </summary>
    internal static async Task<(Process? Server, int Port)> StartServer(string data, string bind = "127.0.0.1", int? fileLimit = null)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Quorlind.Server.dll");
        var info = new ProcessStartInfo(fileLimit == null ? "dotnet" : "bash") { RedirectStandardOutput = true, UseShellExecute = false };
        if (fileLimit is { } files)
            foreach (var a in new[] { "-c", $"ulimit -n {files} && exec dotnet \"$@\"", "server" }) info.ArgumentList.Add(a);
        foreach (var a in new[] { dll, "--data", data, "--port", "0", "--bind", bind }) info.ArgumentList.Add(a);
        var server = Process.Start(info)!;
        int port = 0;
        while (port == 0)
        {
            string? line = await server.StandardOutput.ReadLineAsync();
            if (line == null) { Console.Error.WriteLine("The server did not start."); server.Dispose(); return (null, 0); }
            var m = System.Text.RegularExpressions.Regex.Match(line, @"listening on port (\d+)");
            if (m.Success) port = int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            if (m.Success && fileLimit != null) Console.WriteLine("  " + line[(line.IndexOf("up to", StringComparison.Ordinal))..]);
        }
        _ = Task.Run(async () => { while (await server.StandardOutput.ReadLineAsync() != null) { } });
        return (server, port);
    }

    /// <summary>One of the app's own melodies, from the output folder or the repository's assets.</summary>
    internal static string BuiltInMelody()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var melodies = Path.Combine(dir.FullName, "assets", "Melodies");
            if (Directory.Exists(melodies)) return Directory.EnumerateFiles(melodies, "*.bytes", SearchOption.AllDirectories).First();
        }
        throw new FileNotFoundException("No melody of the app's assets was found.");
    }

    /// <summary>The melody with its code (bytes 1 to 4) made from a number: other bytes, as a class holds a file once.</summary>
    internal static byte[] Numbered(byte[] melody, int n)
    {
        var copy = (byte[])melody.Clone();
        BitConverter.TryWriteBytes(copy.AsSpan(1, 4), n);
        return copy;
    }

    internal static (int Id, string Password) AddUser(IClassStore store, string name, int iterations)
    {
        while (true)
        {
            int id = Secrets.NewUserId();
            string password = Secrets.NewPassword();
            var (salt, hash) = Secrets.Hash(password, iterations);
            if (store.CreateUser(id, name, salt, hash, iterations)) return (id, password);
        }
    }

    internal static double Pct(double[] sorted, double p) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];

    internal static long Rss(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture) * 1024;
        }
        catch (IOException) { }
        return 0;
    }

    internal sealed class Writer
    {
        public readonly List<byte> Bytes = new();
        public Writer Int(int v) { Span<byte> b = stackalloc byte[4]; BinaryPrimitives.WriteInt32LittleEndian(b, v); Bytes.AddRange(b.ToArray()); return this; }
        public Writer Str(string s) { Int(s.Length); foreach (char ch in s) Bytes.Add((byte)ch); return this; }
    }

    internal static byte[] Message(int id, Action<Writer> fields)
    {
        var w = new Writer().Int(id);
        fields(w);
        var body = w.Bytes.ToArray();
        var frame = new byte[body.Length + 4];
        BinaryPrimitives.WriteInt32LittleEndian(frame, body.Length);
        body.CopyTo(frame, 4);
        return frame;
    }

    /// <summary>One simulated app: writes a request, reads frames until the reply of the kind asked for.</summary>
    internal sealed class BenchClient : IDisposable
    {
        private readonly Socket socket;
        private readonly byte[] buffer = new byte[64 * 1024];
        private readonly Queue<int> ids = new();
        private readonly FrameAssembler frames = new(ProtocolLimits.MaxFrameLength);

        private BenchClient(Socket socket) => this.socket = socket;

        /// <summary>Connects from the given loopback address (any of 127.0.0.0/8), as a client of another machine would.</summary>
        /// <param name="reset">Closed with a reset, leaving no port waiting out the close.</param>
        public static async Task<BenchClient> Connect(int port, string from = "127.0.0.1", bool reset = false)
        {
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            if (reset) s.LingerState = new LingerOption(true, 0);
            s.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Parse(from), 0));
            await s.ConnectAsync("127.0.0.1", port);
            return new BenchClient(s);
        }

        public async Task Send(byte[] frame) => await socket.SendAsync(frame);

        public async Task Ask(byte[] frame, int replyId)
        {
            await socket.SendAsync(frame);
            while (true)
            {
                while (ids.Count > 0)
                    if (ids.Dequeue() == replyId) return;
                int n = await socket.ReceiveAsync(buffer);
                if (n == 0) throw new IOException("closed");
                frames.HandleData(buffer.AsSpan(0, n), body => ids.Enqueue(BinaryPrimitives.ReadInt32LittleEndian(body)));
            }
        }

        /// <summary>Writes a request and reads until a reply of one of the kinds given: its id.</summary>
        public async Task<int> AskAny(byte[] frame, params int[] replyIds)
        {
            await socket.SendAsync(frame);
            while (true)
            {
                while (ids.Count > 0)
                    if (ids.Dequeue() is var id && replyIds.Contains(id)) return id;
                int n = await socket.ReceiveAsync(buffer);
                if (n == 0) throw new IOException("closed");
                frames.HandleData(buffer.AsSpan(0, n), body => ids.Enqueue(BinaryPrimitives.ReadInt32LittleEndian(body)));
            }
        }

        public void Dispose() => socket.Dispose();
    }
}
