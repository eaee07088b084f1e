using System.Diagnostics;
using Quorlind.Server.Security;
using Quorlind.Server.Store;
using static Quorlind.Bench.ClassServerBench;

namespace Quorlind.Bench;

/// <summary>
/// class-server-logins [counts...]: one hash's time and the cores, then for each count that many students who log
/// in at the same moment against the class server in a process of its own (median, p99, the last, and whether the
/// last came within 1.5 × count × one hash ÷ cores); then one real login while 100 connections try unknown ids.
/// class-server-guessing [seconds]: how fast one connection guesses a password and one address guesses codes, and
/// how long the guessed user's own login from another address then takes.
/// </summary>
public static class ClassServerLoginBench
{
    public static int Logins(int[] counts)
    {
        double hash = OneHash();
        int cores = Environment.ProcessorCount;
        Console.WriteLine($"One hash ({Secrets.Iterations:N0} rounds of PBKDF2-SHA256): {hash * 1000:0} ms alone, "
            + $"{EveryCore(cores) * 1000:0} ms each with {cores} at once; cores: {cores}; load: {Load()}");
        string data = Folder();
        try
        {
            var users = Seed(data, counts.Max(), out _, out _);
            int failed = 0;
            foreach (int n in counts)
                failed += Together(data, users.Take(n).ToArray(), hash, cores).GetAwaiter().GetResult() ? 0 : 1;
            Flood(data, users[0]).GetAwaiter().GetResult();
            return failed == 0 ? 0 : 1;
        }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } }
    }

    public static int Guessing(double seconds)
    {
        string data = Folder();
        try { return GuessingRun(data, seconds).GetAwaiter().GetResult(); }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } }
    }

    private static string Folder() => Path.Combine(Path.GetTempPath(), "quorlind-bench-" + Guid.NewGuid().ToString("N"));

    private static double OneHash()
    {
        var salt = new byte[16];
        Secrets.Derive("warm-up", salt, 10_000);
        var times = new List<double>();
        for (int i = 0; i < 5; i++)
        {
            var t = Stopwatch.GetTimestamp();
            Secrets.Derive("abcdefghij", salt, Secrets.Iterations);
            times.Add(Stopwatch.GetElapsedTime(t).TotalSeconds);
        }
        return times.Order().ElementAt(2);
    }

    /// <summary>The time of one round of as many hashes as there are cores, side by side: what the machine gives.</summary>
    private static double EveryCore(int cores)
    {
        var t = Stopwatch.GetTimestamp();
        Parallel.For(0, cores, new ParallelOptions { MaxDegreeOfParallelism = cores }, _ => Secrets.Derive("abcdefghij", new byte[16], Secrets.Iterations));
        return Stopwatch.GetElapsedTime(t).TotalSeconds;
    }

    private static string Load() => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "?";

    private static (int Id, string Password)[] Seed(string data, int count, out (int Id, string Password) teacher, out int classId)
    {
        Console.WriteLine($"Seeding {count} students and a teacher...");
        var users = new (int Id, string Password)[count];
        using var store = new SqliteClassStore(data);
        teacher = AddUser(store, "Teacher", Secrets.Iterations);
        classId = Secrets.NewId();
        string code = Secrets.NewCode();
        store.CreateClass(classId, "Bench", teacher.Id, code, 10);
        Parallel.For(0, count, i => users[i] = AddUser(store, "Student", Secrets.Iterations));
        foreach (var u in users) store.Join(u.Id, code, 10);
        return users;
    }

    private static byte[] Version() => Message((int)ClientPackets.versionCheckWithServer, w => w.Int(ProtocolLimits.Version));

    private static byte[] Login(int id, string password) => Message((int)ClientPackets.loginRequest, w => w.Int(id).Str(password));

    /// <summary>Every client connected and past the version check, then all their logins sent at once.</summary>
    private static async Task<bool> Together(string data, (int Id, string Password)[] users, double hash, int cores)
    {
        var (server, port) = await StartServer(data);
        if (server == null) return false;
        using var _ = server;
        try
        {
            var clients = await Task.WhenAll(users.Select(async (u, i) =>
            {
                // Spread over addresses as a school's devices would be (and within the accept backlog).
                var c = await BenchClient.Connect(port, $"127.0.{1 + i / 250}.{1 + i % 250}");
                await c.Ask(Version(), (int)ServerPackets.versionControlResult);
                return c;
            }));
            // A student already in asks the lightest request again and again while the others log in.
            var other = await BenchClient.Connect(port, "127.0.9.2");
            await other.Ask(Version(), (int)ServerPackets.versionControlResult);
            await other.Ask(Login(users[0].Id, users[0].Password), (int)ServerPackets.loginResult);
            var go = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var start = Stopwatch.GetTimestamp();
            var times = clients.Select(async (c, i) =>
            {
                await go.Task;
                var t = Stopwatch.GetTimestamp();
                await c.Ask(Login(users[i].Id, users[i].Password), (int)ServerPackets.loginResult);
                return Stopwatch.GetElapsedTime(t).TotalSeconds;
            }).ToArray();
            using var stormOver = new CancellationTokenSource();
            var asked = Task.Run(async () =>
            {
                await go.Task;
                var replies = new List<double>();
                var count = Message((int)ClientPackets.requestGlobalMelodyCount, w => w.Int(users[0].Id));
                while (!stormOver.IsCancellationRequested)
                {
                    var t = Stopwatch.GetTimestamp();
                    await other.Ask(count, (int)ServerPackets.globalMelodyCount);
                    replies.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                    await Task.Delay(20);
                }
                return replies.Order().ToArray();
            });
            start = Stopwatch.GetTimestamp();
            go.SetResult();
            var all = (await Task.WhenAll(times)).Order().ToArray();
            stormOver.Cancel();
            var others = await asked;
            other.Dispose();
            double last = Stopwatch.GetElapsedTime(start).TotalSeconds, bound = 1.5 * users.Length * hash / cores;
            Console.WriteLine($"{users.Length} logins at once: median {Pct(all, 0.5):0.00} s, p99 {Pct(all, 0.99):0.00} s, last {last:0.00} s; "
                + $"bound 1.5 × {users.Length} × {hash:0.000} s ÷ {cores} = {bound:0.00} s: {(last <= bound ? "within" : "NOT within")} (load {Load()}); "
                + $"meanwhile a logged-in student's lightest request: median {Pct(others, 0.5):0.0} ms, p99 {Pct(others, 0.99):0.0} ms");
            foreach (var c in clients) c.Dispose();
            return last <= bound;
        }
        finally { server.Kill(); }
    }

    /// <summary>A real login, five times, alone and while 100 connections keep trying unknown ids.</summary>
    private static async Task Flood(string data, (int Id, string Password) user)
    {
        var (server, port) = await StartServer(data);
        if (server == null) return;
        using var _ = server;
        try
        {
            async Task<double> Real()
            {
                var times = new List<double>();
                for (int i = 0; i < 5; i++)
                {
                    using var c = await BenchClient.Connect(port, "127.0.9.1");
                    await c.Ask(Version(), (int)ServerPackets.versionControlResult);
                    var t = Stopwatch.GetTimestamp();
                    await c.Ask(Login(user.Id, user.Password), (int)ServerPackets.loginResult);
                    times.Add(Stopwatch.GetElapsedTime(t).TotalSeconds);
                }
                return times.Order().ElementAt(2);
            }
            double alone = await Real();
            using var stop = new CancellationTokenSource();
            int tried = 0;
            var flood = Enumerable.Range(0, 100).Select(i => Task.Run(async () =>
            {
                using var c = await BenchClient.Connect(port, $"127.0.8.{1 + i}");
                await c.Ask(Version(), (int)ServerPackets.versionControlResult);
                var rng = new Random(i);
                while (!stop.IsCancellationRequested)
                {
                    await c.Ask(Login(rng.Next(1, 99_999_999), "guess"), (int)ServerPackets.loginResult);
                    Interlocked.Increment(ref tried);
                }
            })).ToArray();
            await Task.Delay(2000);
            double flooded = await Real();
            stop.Cancel();
            Console.WriteLine($"A real login (median of 5): {alone:0.000} s alone, {flooded:0.000} s while 100 connections try unknown ids "
                + $"({tried} of them answered meanwhile; load {Load()})");
        }
        finally { server.Kill(); }
    }

    private static async Task<int> GuessingRun(string data, double seconds)
    {
        var student = Seed(data, 1, out var teacher, out _)[0];
        var (server, port) = await StartServer(data);
        if (server == null) return 1;
        using var _s = server;
        try
        {
            var until = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
            var passwords = Task.Run(async () =>
            {
                using var c = await BenchClient.Connect(port, "127.0.0.2");
                await c.Ask(Version(), (int)ServerPackets.versionControlResult);
                int n = 0;
                while (Stopwatch.GetTimestamp() < until) { await c.Ask(Login(teacher.Id, "wrong" + n), (int)ServerPackets.loginResult); n++; }
                return n;
            });
            var codes = Task.Run(async () =>
            {
                using var c = await BenchClient.Connect(port, "127.0.0.3");
                await c.Ask(Version(), (int)ServerPackets.versionControlResult);
                await c.Ask(Login(student.Id, student.Password), (int)ServerPackets.loginResult);
                int n = 0;
                while (Stopwatch.GetTimestamp() < until)
                {
                    await c.Ask(Message((int)ClientPackets.joinVirtualClass, w => w.Int(student.Id).Str(student.Password).Str("NOPE" + n)),
                        (int)ServerPackets.simpleNotification);
                    n++;
                }
                return n;
            });
            int p = await passwords, k = await codes;
            using var victim = await BenchClient.Connect(port, "127.0.0.4");
            await victim.Ask(Version(), (int)ServerPackets.versionControlResult);
            var t = Stopwatch.GetTimestamp();
            await victim.Ask(Login(teacher.Id, teacher.Password), (int)ServerPackets.loginResult);
            double own = Stopwatch.GetElapsedTime(t).TotalSeconds;
            Console.WriteLine($"In {seconds:0} s: {p} wrong passwords from one connection ({p / seconds:0.00} a second), "
                + $"{k} wrong codes from one address ({k / seconds:0.00} a second); then the guessed user's own login from another address: {own:0.00} s (load {Load()})");
            return 0;
        }
        finally { server.Kill(); }
    }
}
