/*
 * Times password logins against a class server that runs as a separate process on loopback, first
 * under bursts and floods of logins, then under steady guessing. Both public entry points seed a
 * temporary store, then run their scenarios one after another on that same folder and delete it at
 * the end. The store must be closed before a server opens the folder, so seeding always comes
 * first. A scenario starts its own server, connects clients that must pass the version check
 * before anything else, times their requests, prints the figures and kills the server.
 */
using System.Diagnostics;
using Quorlind.Server.Security;
using Quorlind.Server.Store;
using static Quorlind.Bench.ClassServerBench;

namespace Quorlind.Bench;

/// <summary>
/// class-server-logins [counts...]: one hash's time and the cores, then for each count that many students who log
/// in at the same moment against the class server in a process of its own (median, p99, the last, and whether the
/// last came within 1.5 × count × one hash ÷ cores), spread over addresses and all from one (a school behind one
/// router); then a real login from an address that never failed, alone, while 100 connections try unknown ids and
/// while 100 addresses × 5 connections send wrong passwords for real ids (median and worst of 20).
/// class-server-guessing [seconds] [connections...]: how fast one address guesses passwords (of many users) and
/// codes with that many connections (1 and 100 by default), and how long the guessed user's own login from
/// another address then takes.
/// </summary>
public static class ClassServerLoginBench
{
    /// <summary>
    /// Returns 0 only if no burst missed its bound, and a server that fails to start counts as a
    /// miss. The counts must not be empty, since Max throws on an empty array.
    /// </summary>
    public static int Logins(int[] counts)
    {
        double hash = OneHash();
        int cores = Environment.ProcessorCount;
        Console.WriteLine($"One hash ({Secrets.Iterations:N0} rounds of PBKDF2-SHA256): {hash * 1000:0} ms alone, "
            + $"{EveryCore(cores) * 1000:0} ms each with {cores} at once; cores: {cores}; load: {Load()}");
        string data = Folder();
        try
        {
            // One more than the logins at once: the student already in, whom none of them takes over.
            var users = Seed(data, Math.Max(counts.Max(), 200) + 1, out _, out _);
            int failed = 0;
            // Each count runs twice, on a fresh server each time: spread over addresses, then from
            // one. With a largest count of 200 there are 201 users, so the bursts take indices 0
            // to 199 at most and users[^1] is index 200.
            foreach (int n in counts)
                foreach (bool oneAddress in new[] { false, true })
                    failed += Together(data, users.Take(n).ToArray(), users[^1], hash, cores, oneAddress).GetAwaiter().GetResult() ? 0 : 1;
            // Only prints; its figures do not change the exit code.
            Flood(data, users).GetAwaiter().GetResult();
            return failed == 0 ? 0 : 1;
        }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } }
    }

    /// <summary>
    /// Fails only when a server does not start, and then skips the remaining connection counts. The
    /// guessing speed is reported, not judged.
    /// </summary>
    public static int Guessing(double seconds, int[] connections)
    {
        string data = Folder();
        try
        {
            var users = Seed(data, 200, out _, out _);
            foreach (int n in connections)
                if (GuessingRun(data, seconds, n, users).GetAwaiter().GetResult() != 0) return 1;
            return 0;
        }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } }
    }

    /// <summary>
    /// Only makes up a path and creates nothing. The fresh GUID keeps runs from sharing a store.
    /// </summary>
    private static string Folder() => Path.Combine(Path.GetTempPath(), "quorlind-bench-" + Guid.NewGuid().ToString("N"));

    private static double OneHash()
    {
        var salt = new byte[16];
        // A short untimed call first, so one-time loading and compiling do not fall into the first
        // sample.
        Secrets.Derive("warm-up", salt, 10_000);
        var times = new List<double>();
        for (int i = 0; i < 5; i++)
        {
            var t = Stopwatch.GetTimestamp();
            Secrets.Derive("abcdefghij", salt, Secrets.Iterations);
            times.Add(Stopwatch.GetElapsedTime(t).TotalSeconds);
        }
        // Index 2 of five sorted samples is the median, in seconds, so one disturbed sample does
        // not move the bound built on it.
        return times.Order().ElementAt(2);
    }

    /// <summary>The time of one round of as many hashes as there are cores, side by side: what the machine gives.</summary>
    private static double EveryCore(int cores)
    {
        // The clock spans the whole loop, so the result is the time until the slowest hash ends.
        // It is only printed; the bound uses the time of a hash alone.
        var t = Stopwatch.GetTimestamp();
        Parallel.For(0, cores, new ParallelOptions { MaxDegreeOfParallelism = cores }, _ => Secrets.Derive("abcdefghij", new byte[16], Secrets.Iterations));
        return Stopwatch.GetElapsedTime(t).TotalSeconds;
    }

    /// <summary>
    /// The first three fields are the load averages over 1, 5 and 15 minutes. They show whether
    /// other work disturbed a run; "?" stands in where the system has no such file.
    /// </summary>
    private static string Load() => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "?";

    private static (int Id, string Password)[] Seed(string data, int count, out (int Id, string Password) teacher, out int classId)
    {
        Console.WriteLine($"Seeding {count} students and a teacher...");
        var users = new (int Id, string Password)[count];
        // Disposed on return, before the callers start a server on the same folder.
        using var store = new SqliteClassStore(data);
        teacher = AddUser(store, "Teacher", Secrets.Iterations);
        classId = Secrets.NewId();
        string code = Secrets.NewCode();
        store.CreateClass(classId, "Bench", teacher.Id, code, 10);
        // Hashing dominates the seeding, so it runs in parallel; each pass writes only its own
        // slot, which keeps the array free of locks. The full round count makes a later login cost
        // as much as the hash timed alone.
        Parallel.For(0, count, i => users[i] = AddUser(store, "Student", Secrets.Iterations));
        foreach (var u in users) store.Join(u.Id, code, 10);
        return users;
    }

    private static byte[] Version() => Message((int)ClientPackets.versionCheckWithServer, w => w.Int(ProtocolLimits.Version));

    /// <summary>
    /// Id 1234 with password "abc" gives a body of 4 + 4 + 4 + 3 = 15 bytes (message id, user id,
    /// text length, text), and 19 with the length prefix.
    /// </summary>
    private static byte[] Login(int id, string password) => Message((int)ClientPackets.loginRequest, w => w.Int(id).Str(password));

    /// <summary>Every client connected and past the version check, then all their logins sent at once.</summary>
    private static async Task<bool> Together(string data, (int Id, string Password)[] users, (int Id, string Password) already, double hash, int cores, bool oneAddress)
    {
        var (server, port) = await StartServer(data);
        if (server == null) return false;
        // Disposing only releases the process handle; the Kill in the finally block is what ends
        // the server.
        using var _ = server;
        try
        {
            var clients = await Task.WhenAll(users.Select(async (u, i) =>
            {
                // Spread over addresses as a school's devices would be (and within the accept backlog).
                var c = await BenchClient.Connect(port, oneAddress ? "127.0.7.1" : $"127.0.{1 + i / 250}.{1 + i % 250}");
                await c.Ask(Version(), (int)ServerPackets.versionControlResult);
                return c;
            }));
            // A student already in asks the lightest request again and again while the others log in.
            var other = await BenchClient.Connect(port, "127.0.9.2");
            await other.Ask(Version(), (int)ServerPackets.versionControlResult);
            // Logged in before the burst, so this login's own hash does not compete with the
            // measured ones.
            await other.Ask(Login(already.Id, already.Password), (int)ServerPackets.loginResult);
            // Without this option SetResult would run the waiting clients' continuations inline,
            // one after another, on the thread that releases them.
            var go = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var start = Stopwatch.GetTimestamp();
            // ToArray starts the tasks now, so they already wait at the gate. A lazy query would
            // only start them when WhenAll reads it, after the release.
            var times = clients.Select(async (c, i) =>
            {
                await go.Task;
                var t = Stopwatch.GetTimestamp();
                // Ask matches the reply's id and not its content, so this times the answer,
                // whatever it says.
                await c.Ask(Login(users[i].Id, users[i].Password), (int)ServerPackets.loginResult);
                return Stopwatch.GetElapsedTime(t).TotalSeconds;
            }).ToArray();
            using var stormOver = new CancellationTokenSource();
            var asked = Task.Run(async () =>
            {
                await go.Task;
                var replies = new List<double>();
                var count = Message((int)ClientPackets.requestGlobalMelodyCount, w => w.Int(already.Id));
                // The token is checked only between requests, so the last one is answered normally
                // before the connection is disposed.
                while (!stormOver.IsCancellationRequested)
                {
                    var t = Stopwatch.GetTimestamp();
                    await other.Ask(count, (int)ServerPackets.globalMelodyCount);
                    replies.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                    await Task.Delay(20);
                }
                return replies.Order().ToArray();
            });
            // Taken again right before the release, so that the last login is measured from here.
            start = Stopwatch.GetTimestamp();
            go.SetResult();
            var all = (await Task.WhenAll(times)).Order().ToArray();
            stormOver.Cancel();
            var others = await asked;
            other.Dispose();
            // Read after the polling task has ended, so it includes that task's final request and
            // pause. For 200 logins, a hash of 0.2 s and 8 cores the bound is 1.5 × 200 × 0.2 ÷ 8
            // = 7.5 s.
            double last = Stopwatch.GetElapsedTime(start).TotalSeconds, bound = 1.5 * users.Length * hash / cores;
            Console.WriteLine($"{users.Length} logins at once{(oneAddress ? " from one address" : "")}: median {Pct(all, 0.5):0.00} s, p99 {Pct(all, 0.99):0.00} s, last {last:0.00} s; "
                + $"bound 1.5 × {users.Length} × {hash:0.000} s ÷ {cores} = {bound:0.00} s: {(last <= bound ? "within" : "NOT within")} (load {Load()}); "
                + $"meanwhile a logged-in student's lightest request: median {Pct(others, 0.5):0.0} ms, p99 {Pct(others, 0.99):0.0} ms");
            foreach (var c in clients) c.Dispose();
            return last <= bound;
        }
        finally { server.Kill(); }
    }

    /// <summary>
    /// A real login from an address that never failed, 20 times, alone, while 100 connections keep trying unknown
    /// ids, and while 100 addresses × 5 connections keep sending wrong passwords for real ids.
    /// </summary>
    private static async Task Flood(string data, (int Id, string Password)[] users)
    {
        // Index 0 is kept out of the wrong-password guesses below, so this account is never their
        // target.
        var user = users[0];
        async Task<double[]> Real(int port, int round)
        {
            var times = new List<double>();
            for (int i = 0; i < 20; i++)
            {
                using var c = await BenchClient.Connect(port, $"127.0.9.{1 + round * 20 + i}");
                await c.Ask(Version(), (int)ServerPackets.versionControlResult);
                var t = Stopwatch.GetTimestamp();
                await c.Ask(Login(user.Id, user.Password), (int)ServerPackets.loginResult);
                times.Add(Stopwatch.GetElapsedTime(t).TotalSeconds);
            }
            Console.WriteLine("  each, in order: " + string.Join(" ", times.Select(t => t.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture))));
            return times.Order().ToArray();
        }
        async Task Run(string what, int round, int addresses, int perAddress, Func<Random, byte[]> guess)
        {
            var (server, port) = await StartServer(data);
            if (server == null) return;
            using var _ = server;
            try
            {
                using var stop = new CancellationTokenSource();
                int tried = 0;
                // With no addresses the range is empty, so the division by perAddress is never
                // reached. A connection that the server closes ends its task quietly and is not
                // replaced.
                var flood = Enumerable.Range(0, addresses * perAddress).Select(i => Task.Run(async () =>
                {
                    try
                    {
                        using var c = await BenchClient.Connect(port, $"127.0.{20 + i / perAddress / 250}.{1 + i / perAddress % 250}");
                        await c.Ask(Version(), (int)ServerPackets.versionControlResult);
                        var rng = new Random(i);
                        // Closing the socket on stop breaks off an Ask still waiting for its
                        // reply; the catch below takes the exception. Otherwise the end of the run
                        // would depend on the server answering.
                        using var cut = stop.Token.Register(c.Dispose);
                        while (!stop.IsCancellationRequested)
                        {
                            await c.Ask(guess(rng), (int)ServerPackets.loginResult);
                            Interlocked.Increment(ref tried);
                        }
                    }
                    catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or ObjectDisposedException) { }
                })).ToArray();
                // Gives the flood time to build up before the first real login is timed.
                if (addresses > 0) await Task.Delay(2000);
                var times = await Real(port, round);
                stop.Cancel();
                await Task.WhenAll(flood);
                Console.WriteLine($"A real login from a clean address {what}: median {Pct(times, 0.5):0.000} s, worst {times[^1]:0.000} s of {times.Length}"
                    + (addresses > 0 ? $" ({tried} guesses answered meanwhile; load {Load()})" : ""));
            }
            finally { server.Kill(); }
        }
        await Run("alone", 0, 0, 0, _ => []);
        await Run("while 100 connections try unknown ids", 1, 100, 1, rng => Login(rng.Next(1, 99_999_999), "guess"));
        // The index runs from 1 to Length - 1, which leaves out the real login's user.
        await Run("while 100 addresses × 5 connections send wrong passwords for real ids", 2, 100, 5,
            rng => Login(users[1 + rng.Next(users.Length - 1)].Id, "guess" + rng.Next()));
    }

    private static async Task<int> GuessingRun(string data, double seconds, int connections, (int Id, string Password)[] users)
    {
        var student = users[0];
        var (server, port) = await StartServer(data);
        if (server == null) return 1;
        using var _s = server;
        try
        {
            // Starts counting here, so connecting, the version check and the code guessers' logins
            // use up part of the time, while the printed rates divide by all of it.
            using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
            // Answers within the time: each is a guess judged. Connections still waiting when it ends are cut.
            async Task<int> Guess(string from, bool login, Func<int, byte[]> ask, int reply)
            {
                int answered = 0;
                await Task.WhenAll(Enumerable.Range(0, connections).Select(i => Task.Run(async () =>
                {
                    try
                    {
                        using var c = await BenchClient.Connect(port, from);
                        await c.Ask(Version(), (int)ServerPackets.versionControlResult);
                        if (login) await c.Ask(Login(student.Id, student.Password), (int)ServerPackets.loginResult);
                        // If the time ran out during the login above, registering runs the
                        // callback at once and the loop below is not entered.
                        using var cut = stop.Token.Register(c.Dispose);
                        // Steps by the number of connections, so no two send the same number: with
                        // 3 connections they take 0, 3, 6 and 1, 4, 7 and 2, 5, 8.
                        for (int n = i; !stop.IsCancellationRequested; n += connections)
                        {
                            await c.Ask(ask(n), reply);
                            // Checked again after the reply, so an answer that comes after the
                            // time is up is not counted.
                            if (!stop.IsCancellationRequested) Interlocked.Increment(ref answered);
                        }
                    }
                    catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or ObjectDisposedException) { }
                })));
                return answered;
            }
            // Not awaited yet, so password and code guessing run side by side and share the
            // server. With 200 users n = 0 aims at users[1], n = 198 at users[199] and n = 199 at
            // users[1] again.
            var passwords = Guess("127.0.0.2", false, n => Login(users[1 + n % (users.Length - 1)].Id, "wrong" + n), (int)ServerPackets.loginResult);
            var codes = Guess("127.0.0.3", true, n => Message((int)ClientPackets.joinVirtualClass, w => w.Int(student.Id).Str(student.Password).Str("NOPE" + n)),
                (int)ServerPackets.simpleNotification);
            // Both must have ended before the user's own login, which is therefore timed after the
            // guessing and not during it.
            int p = await passwords, k = await codes;
            using var victim = await BenchClient.Connect(port, "127.0.0.4");
            await victim.Ask(Version(), (int)ServerPackets.versionControlResult);
            var t = Stopwatch.GetTimestamp();
            await victim.Ask(Login(users[1].Id, users[1].Password), (int)ServerPackets.loginResult);
            double own = Stopwatch.GetElapsedTime(t).TotalSeconds;
            Console.WriteLine($"In {seconds:0} s from one address with {connections} connection(s): {p} wrong passwords for {users.Length - 1} users "
                + $"({p / seconds:0.00} a second), {k} wrong codes ({k / seconds:0.00} a second); then a guessed-at user's own login from another "
                + $"address: {own:0.00} s (load {Load()})");
            return 0;
        }
        finally { server.Kill(); }
    }
}
