using System.Diagnostics;
using Quorlind.Server.Security;
using Quorlind.Server.Store;
using static Quorlind.Bench.ClassServerBench;

namespace Quorlind.Bench;

/// <summary>
/// class-server-school [seconds] [fresh...]: the class server in a process of its own (deployed hashing) and a
/// school behind one address (127.0.5.1) where one student floods it: 40 connections kept open sending wrong
/// passwords for the teacher's id, 300 connections of made-up ids (half with 300-character passwords, refused
/// before any hash), wrong codes on his own signed-in connection, and that many workers (0 and 100 by default)
/// each sending a wrong password for the teacher's id on a fresh connection again and again. Meanwhile the
/// teacher and a classmate each connect and log in from the school every two seconds, and the classmate joins
/// with the code: the median and worst of each, and how many were not answered within the app's 5 s. For each count
/// above 0 the same again with another flood: one typo from the school, then that many workers on a phone at another
/// address (127.0.6.1) logging in with a student's own right password, each on a fresh connection.
/// class-server-closing [connections]: that many connections from the school (1,000 by default) each sending a
/// wrong password for the teacher's id right after its version answer and closing at once: the server's CPU time
/// they cost against one hash's, the connections left half-closed, and the teacher's login then.
/// throttle-memory [counts...]: the throttle alone with that many addresses failing once each (10,000, 100,000
/// and 1,000,000 by default): the counts held, the managed memory they take, and a failure's cost (the time of
/// each of the last 10,000, and the counts each looked at).
/// </summary>
public static class SchoolFloodBench
{
    private const string School = "127.0.5.1", Phone = "127.0.6.1";

    private static string Load() => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "?";

    private static byte[] Version() => Message((int)ClientPackets.versionCheckWithServer, w => w.Int(ProtocolLimits.Version));

    private static byte[] Login(int id, string password) => Message((int)ClientPackets.loginRequest, w => w.Int(id).Str(password));

    private static byte[] Join(int id, string password, string code) => Message((int)ClientPackets.joinVirtualClass, w => w.Int(id).Str(password).Str(code));

    public static int Print(double seconds, int[] fresh)
    {
        string data = Path.Combine(Path.GetTempPath(), "quorlind-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            (int Id, string Password) teacher, guesser, classmate;
            string code = Secrets.NewCode();
            using (var store = new SqliteClassStore(data))
            {
                teacher = AddUser(store, "Teacher", Secrets.Iterations);
                guesser = AddUser(store, "Guesser", Secrets.Iterations);
                classmate = AddUser(store, "Classmate", Secrets.Iterations);
                store.CreateClass(Secrets.NewId(), "Bench", teacher.Id, code, 10);
            }
            int late = 0;
            foreach (int f in fresh)
            {
                late += Run(data, seconds, f, teacher, guesser, classmate, code).GetAwaiter().GetResult();
                if (f > 0) late += Run(data, seconds, f, teacher, guesser, classmate, code, rightFlood: true).GetAwaiter().GetResult();
            }
            return late == 0 ? 0 : 1;
        }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } }
    }

    private static async Task<int> Run(string data, double seconds, int fresh, (int Id, string Password) teacher, (int Id, string Password) guesser,
        (int Id, string Password) classmate, string code, bool rightFlood = false)
    {
        var (server, port) = await StartServer(data);
        if (server == null) return 1;
        using var _ = server;
        try
        {
            using var stop = new CancellationTokenSource();
            var t = stop.Token;
            long wrong = 0, codes = 0;
            Task Keep(Func<BenchClient, int, Task> flood, bool once = false, string from = School) => Task.Run(async () =>
            {
                for (int n = 0; !t.IsCancellationRequested;)
                {
                    try
                    {
                        // A fresh connection each time is reset, not closed: thousands a second from one address
                        // would otherwise run out of ports waiting out their close.
                        using var c = await BenchClient.Connect(port, from, reset: once);
                        using var cut = t.Register(c.Dispose);
                        await c.Ask(Version(), (int)ServerPackets.versionControlResult);
                        do await flood(c, n++);
                        while (!once && !t.IsCancellationRequested);
                    }
                    catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or ObjectDisposedException) { }
                }
            });
            var flood = new List<Task>();
            string tooLong = new('x', 300);
            if (rightFlood)
            {
                // One typo from the school, then the guesser's own right password from his phone, again and again.
                using (var typo = await BenchClient.Connect(port, School))
                {
                    await typo.Ask(Version(), (int)ServerPackets.versionControlResult);
                    await typo.Ask(Login(teacher.Id, "typo"), (int)ServerPackets.loginResult);
                }
                for (int i = 0; i < fresh; i++)
                    flood.Add(Keep(async (c, n) => { await c.Ask(Login(guesser.Id, guesser.Password), (int)ServerPackets.loginResult); Interlocked.Increment(ref wrong); },
                        once: true, from: Phone));
            }
            for (int i = 0; i < (rightFlood ? 0 : 40); i++)
                flood.Add(Keep(async (c, n) => { await c.Ask(Login(teacher.Id, "wrong" + n), (int)ServerPackets.loginResult); Interlocked.Increment(ref wrong); }));
            for (int i = 0; i < (rightFlood ? 0 : 300); i++)
            {
                int seed = i;
                flood.Add(Keep(async (c, n) =>
                {
                    await c.Ask(Login(1000 + seed * 1000 + n % 1000, seed % 2 == 0 ? tooLong : "guess" + n), (int)ServerPackets.loginResult);
                    Interlocked.Increment(ref wrong);
                }));
            }
            for (int i = 0; i < (rightFlood ? 0 : fresh); i++)
                flood.Add(Keep(async (c, n) => { await c.Ask(Login(teacher.Id, "fresh" + n), (int)ServerPackets.loginResult); Interlocked.Increment(ref wrong); }, once: true));
            if (!rightFlood) flood.Add(Keep(async (c, n) =>
            {
                await c.Ask(Login(guesser.Id, guesser.Password), (int)ServerPackets.loginResult);
                while (!t.IsCancellationRequested)
                {
                    await c.Ask(Join(guesser.Id, guesser.Password, "NOPE" + n++), (int)ServerPackets.simpleNotification);
                    Interlocked.Increment(ref codes);
                }
            }));
            await Task.Delay(3000);

            var teacherTimes = new List<double>();
            var classmateTimes = new List<double>();
            var joinTimes = new List<double>();
            var clock = Stopwatch.StartNew();
            int unanswered = 0;
            // One not answered within a minute counts as a minute.
            async Task<double> Timed(Func<Task> step)
            {
                var s = Stopwatch.GetTimestamp();
                try { await step().WaitAsync(TimeSpan.FromSeconds(60)); }
                catch (TimeoutException) { Interlocked.Increment(ref unanswered); }
                return Stopwatch.GetElapsedTime(s).TotalSeconds;
            }
            while (clock.Elapsed.TotalSeconds < seconds)
            {
                var round = Stopwatch.GetTimestamp();
                var teacherRound = Task.Run(async () =>
                {
                    using var c = await BenchClient.Connect(port, School);
                    await c.Ask(Version(), (int)ServerPackets.versionControlResult);
                    teacherTimes.Add(await Timed(() => c.Ask(Login(teacher.Id, teacher.Password), (int)ServerPackets.loginResult)));
                });
                var classmateRound = Task.Run(async () =>
                {
                    using var c = await BenchClient.Connect(port, School);
                    await c.Ask(Version(), (int)ServerPackets.versionControlResult);
                    classmateTimes.Add(await Timed(() => c.Ask(Login(classmate.Id, classmate.Password), (int)ServerPackets.loginResult)));
                    joinTimes.Add(await Timed(() => c.Ask(Join(classmate.Id, classmate.Password, code), (int)ServerPackets.simpleNotification)));
                });
                await Task.WhenAll(teacherRound, classmateRound);
                var left = TimeSpan.FromSeconds(2) - Stopwatch.GetElapsedTime(round);
                if (left > TimeSpan.Zero) await Task.Delay(left);
            }
            long rss = Rss(server.Id);
            stop.Cancel();
            await Task.WhenAll(flood);
            int late = 0;
            string Line(string what, List<double> times)
            {
                var sorted = times.Order().ToArray();
                if (sorted.Length == 0) return $"{what} none measured";
                int over = sorted.Count(x => x > 5);
                late += over;
                return $"{what} median {Pct(sorted, 0.5):0.000} s, worst {sorted[^1]:0.000} s ({over} of {sorted.Length} over 5 s)";
            }
            // The teacher's first login since the server started is hashed; the later ones are known.
            string first = $"the teacher's first login {teacherTimes[0]:0.000} s, ";
            if (teacherTimes[0] > 5) late++;
            teacherTimes.RemoveAt(0);
            Console.WriteLine((rightFlood
                    ? $"One typo from the school, then right logins from a phone for {seconds:0} s ({fresh} fresh-connection workers): "
                    : $"The school's flood for {seconds:0} s ({fresh} fresh-connection workers for the teacher's id): ")
                + $"{first}{Line("the later ones", teacherTimes)}; {Line("a classmate's login", classmateTimes)}; {Line("its join", joinTimes)}; "
                + $"{(unanswered > 0 ? $"{unanswered} not answered within 60 s; " : "")}"
                + $"{wrong} {(rightFlood ? "right" : "wrong")} logins and {codes} wrong codes answered meanwhile; server {rss / (1024.0 * 1024):0} MiB; load {Load()}");
            return late;
        }
        finally { server.Kill(); }
    }

    public static int Closing(int connections)
    {
        string data = Path.Combine(Path.GetTempPath(), "quorlind-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            (int Id, string Password) teacher;
            using (var store = new SqliteClassStore(data)) teacher = AddUser(store, "Teacher", Secrets.Iterations);
            var salt = new byte[16];
            Secrets.Derive("warm-up", salt, 10_000);
            var s = Stopwatch.GetTimestamp();
            Secrets.Derive("one", salt, Secrets.Iterations);
            double hash = Stopwatch.GetElapsedTime(s).TotalSeconds;
            return ClosingRun(data, connections, teacher, hash).GetAwaiter().GetResult();
        }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } }
    }

    private static async Task<int> ClosingRun(string data, int connections, (int Id, string Password) teacher, double hash)
    {
        var (server, port) = await StartServer(data);
        if (server == null) return 1;
        using var _ = server;
        try
        {
            // The server at rest first: its start-up's own work is not counted.
            await Quiet(server.Id);
            double before = CpuSeconds(server.Id);
            var clock = Stopwatch.StartNew();
            int sent = 0;
            await Parallel.ForEachAsync(Enumerable.Range(0, connections), new ParallelOptions { MaxDegreeOfParallelism = 50 }, async (i, _) =>
            {
                try
                {
                    using var c = await BenchClient.Connect(port, School);
                    await c.Ask(Version(), (int)ServerPackets.versionControlResult);
                    await c.Send(Login(teacher.Id, "closed" + i));
                    Interlocked.Increment(ref sent);
                }
                catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException) { }
            });
            double sending = clock.Elapsed.TotalSeconds;
            await Quiet(server.Id);
            double spent = CpuSeconds(server.Id) - before;
            int halfClosed = HalfClosed(port);
            var s = Stopwatch.GetTimestamp();
            using (var c = await BenchClient.Connect(port, School))
            {
                await c.Ask(Version(), (int)ServerPackets.versionControlResult);
                await c.Ask(Login(teacher.Id, teacher.Password), (int)ServerPackets.loginResult);
            }
            double login = Stopwatch.GetElapsedTime(s).TotalSeconds;
            Console.WriteLine($"{sent} connections each closed after its login frame (sent in {sending:0.0} s): the server spent {spent:0.00} CPU-s on them, "
                + $"one hash {hash:0.000} s ({spent / hash:0.0} hashes' worth); {halfClosed} left half-closed; the teacher's login then {login:0.000} s; load {Load()}");
            return 0;
        }
        finally { server.Kill(); }
    }

    /// <summary>The process's CPU time, user and system, from /proc.</summary>
    private static double CpuSeconds(int pid)
    {
        var fields = File.ReadAllText($"/proc/{pid}/stat").Split(')')[1].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // After the name: state is field 3, utime 14 and stime 15.
        return (long.Parse(fields[11], System.Globalization.CultureInfo.InvariantCulture) + long.Parse(fields[12], System.Globalization.CultureInfo.InvariantCulture)) / 100.0;
    }

    /// <summary>Waits until the process has used under 0.05 CPU-s in a second (at most a minute).</summary>
    private static async Task Quiet(int pid)
    {
        for (int i = 0; i < 60; i++)
        {
            double was = CpuSeconds(pid);
            await Task.Delay(1000);
            if (CpuSeconds(pid) - was < 0.05) return;
        }
    }

    /// <summary>The server's connections whose client has closed and the server not (CLOSE_WAIT).</summary>
    private static int HalfClosed(int port)
    {
        string local = ":" + port.ToString("X4", System.Globalization.CultureInfo.InvariantCulture);
        return File.ReadLines("/proc/net/tcp").Skip(1).Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .Count(f => f.Length > 3 && f[1].EndsWith(local, StringComparison.Ordinal) && f[3] == "08");
    }

    public static void Memory(int[] counts)
    {
        foreach (int n in counts)
        {
            var clock = new DateTime(2026, 1, 5, 9, 0, 0, DateTimeKind.Utc);
            var throttle = new Throttle(() => clock);
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            long before = GC.GetTotalMemory(true);
            var last = new List<double>();
            long examined = 0, most = 0;
            for (int i = 0; i < n; i++)
            {
                // A failure a millisecond, as a flood of new addresses would come: 1,000,000 take about 17 minutes.
                clock = clock.AddMilliseconds(1);
                string key = Throttle.Address($"10.{i >> 16 & 255}.{i >> 8 & 255}.{i & 255}");
                long seen = throttle.Examined;
                var s = Stopwatch.GetTimestamp();
                throttle.Failed(key);
                if (i >= n - 10_000) last.Add(Stopwatch.GetElapsedTime(s).TotalMicroseconds);
                long looked = throttle.Examined - seen;
                examined += looked;
                most = Math.Max(most, looked);
            }
            long after = GC.GetTotalMemory(true);
            var sorted = last.Order().ToArray();
            Console.WriteLine($"{n:N0} addresses failing once: {throttle.Held:N0} counts held (bound {throttle.MaxCounts:N0}), "
                + $"{(after - before) / (1024.0 * 1024):0.0} MiB for them; a failure among the last 10,000: median {Pct(sorted, 0.5):0.00} µs, "
                + $"p99 {Pct(sorted, 0.99):0.00} µs, worst {sorted[^1]:0.0} µs; counts looked at: {examined / (double)n:0.00} a failure, {most} at most");
            GC.KeepAlive(throttle);
        }
    }
}
