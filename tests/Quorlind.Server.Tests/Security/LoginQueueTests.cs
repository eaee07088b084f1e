using System.Collections.Concurrent;
using Quorlind.Server;
using Quorlind.Server.Security;

namespace Quorlind.Tests.LiveClass;

/// <summary>
/// The password hashing's queue: guesses (unknown ids, slowed addresses) run only when nothing else waits, so a
/// flood of them never holds up a real login; judged by the order of the queue, with its workers held by the test.
/// </summary>
[Collection(ClassServerCollection.Name), Trait("Category", ClassServerCollection.Category)]
public sealed class LoginQueueTests
{
    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(30);

    /// <summary>Holds every worker of the queue until the returned gate is opened.</summary>
    internal static ManualResetEventSlim Hold(HashQueue queue, List<Task> held)
    {
        var gate = new ManualResetEventSlim();
        using var started = new CountdownEvent(queue.Workers);
        for (int i = 0; i < queue.Workers; i++)
            held.Add(queue.Run(() => { started.Signal(); return gate.Wait(Deadline); }, guess: false, CancellationToken.None));
        Assert.True(started.Wait(Deadline));
        return gate;
    }

    private static void Until(Func<bool> condition, string what) => Assert.True(SpinWait.SpinUntil(condition, Deadline), what);

    [Fact]
    public async Task A_login_queued_behind_more_guesses_than_the_queue_holds_runs_before_them_and_a_closed_connections_guess_never_runs()
    {
        using var queue = new HashQueue(1);
        var held = new List<Task>();
        var gate = Hold(queue, held);
        var order = new ConcurrentQueue<string>();
        int flood = HashQueue.GuessCapacity + 20;
        using var closed = new CancellationTokenSource();
        var gone = queue.Run(() => { order.Enqueue("closed"); return 0; }, guess: true, closed.Token);
        var guesses = Enumerable.Range(0, flood).Select(i => queue.Run(() => { order.Enqueue("guess " + i); return i; }, guess: true, CancellationToken.None)).ToArray();
        closed.Cancel();
        Until(() => queue.Waiting(guess: true) == HashQueue.GuessCapacity, "the guesses fill their queue");
        var login = queue.Run(() => { order.Enqueue("login"); return -1; }, guess: false, CancellationToken.None);
        gate.Set();
        await Task.WhenAll(held);
        Assert.Equal(-1, await login);
        await Task.WhenAll(guesses);
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => gone);
        Assert.Equal(["login", .. Enumerable.Range(0, flood).Select(i => "guess " + i)], order.ToArray());
    }

    [Fact]
    public async Task A_server_hashes_on_every_core_at_once()
    {
        await using var server = new LiveServer();
        using var together = new Barrier(Environment.ProcessorCount);
        var jobs = Enumerable.Range(0, Environment.ProcessorCount)
            .Select(_ => server.Server.Hashing.Run(() => together.SignalAndWait(Deadline), guess: false, CancellationToken.None)).ToArray();
        Assert.All(await Task.WhenAll(jobs), Assert.True);
    }

    public static TheoryData<string, string> Floods()
    {
        var data = new TheoryData<string, string>();
        foreach (var kind in StoreUnderTest.Kinds())
            foreach (var flood in new[] { "unknown ids", "wrong passwords from a slowed address" })
                data.Add(flood, kind);
        return data;
    }

    [Theory]
    [MemberData(nameof(Floods))]
    public async Task A_flood_of_guesses_queues_behind_a_real_login(string flood, string kind)
    {
        // Unknown ids from one address; wrong passwords from slowed addresses, one connection each (a slowed
        // address has one attempt judged at a time, however many connections it opens).
        string Guesser(int i) => flood == "unknown ids" ? "127.0.0.2" : $"127.0.1.{1 + i}";
        using var stores = new StoreUnderTest(kind);
        var throttle = new Throttle(wait: (_, _) => Task.CompletedTask);
        await using var server = new LiveServer(new ServerTimings { HashWorkers = 1 }, throttle, stores.Store);
        var user = server.AddUser("Student");
        if (flood != "unknown ids")
            for (int a = 0; a < 30; a++)
                for (int i = 0; i <= 50; i++) throttle.Failed(Throttle.Address(Guesser(a)));

        var queue = server.Server.Hashing;
        var held = new List<Task>();
        var gate = Hold(queue, held);
        var guessers = Enumerable.Range(0, 30).Select(i =>
        {
            var c = new RawClient(server.Port, Guesser(i));
            c.Version();
            c.Send(ClientPackets.loginRequest, p => { p.Write(flood == "unknown ids" ? 1000 + i : user.Id); p.Write("guess" + i); });
            return c;
        }).ToList();
        Until(() => queue.Waiting(guess: true) == 30, "the flood waits among the guesses");

        using var own = new RawClient(server.Port, "127.0.0.3");
        own.Version();
        own.Send(ClientPackets.loginRequest, p => { p.Write(user.Id); p.Write(user.Password); });
        Until(() => queue.Waiting(guess: false) == 1, "the real login waits in the first lane");
        Assert.Equal(30, queue.Waiting(guess: true));
        gate.Set();
        await Task.WhenAll(held);
        using (var r = own.Next(ServerPackets.loginResult, 10_000)) Assert.True(r!.ReadBool());
        foreach (var c in guessers)
        {
            using (var r = c.Next(ServerPackets.loginResult, 10_000)) Assert.False(r!.ReadBool());
            c.Dispose();
        }
    }
    /// <summary>
    /// Wrong passwords for real ids from many addresses with several connections each: while no address has failed
    /// yet they share the first lane with a real login, which waits behind no address's second try (the addresses
    /// take turns); once they failed, their next tries hash among the guesses and the real login goes first.
    /// </summary>
    [Fact]
    public async Task A_real_login_waits_behind_no_flooding_addresss_second_try_and_behind_none_once_they_failed()
    {
        const int Addresses = 10, PerAddress = 5;
        var throttle = new Throttle(wait: (_, _) => Task.CompletedTask);
        await using var server = new LiveServer(new ServerTimings { HashWorkers = 1 }, throttle);
        var user = server.AddUser("Student");
        var targets = Enumerable.Range(0, PerAddress).Select(i => server.AddUser("Target " + i)).ToArray();
        var queue = server.Server.Hashing;
        var flood = Enumerable.Range(0, Addresses * PerAddress).Select(i =>
        {
            var c = new RawClient(server.Port, $"127.0.1.{1 + i / PerAddress}");
            c.Version();
            return c;
        }).ToList();
        void Flood(int round)
        {
            for (int i = 0; i < flood.Count; i++)
                flood[i].Send(ClientPackets.loginRequest, p => { p.Write(targets[i % PerAddress].Id); p.Write($"wrong{round}-{i}"); });
        }
        void Answered()
        {
            foreach (var c in flood)
                using (var r = c.Next(ServerPackets.loginResult, 10_000)) Assert.False(r!.ReadBool());
        }

        // Round one: every address clean, all in the first lane.
        var held = new List<Task>();
        var gate = Hold(queue, held);
        Flood(0);
        Until(() => queue.Waiting(guess: false) == flood.Count, "the flood waits in the first lane");
        using var own = new RawClient(server.Port, "127.0.2.1");
        own.Version();
        own.Send(ClientPackets.loginRequest, p => { p.Write(user.Id); p.Write(user.Password); });
        Until(() => queue.Waiting(guess: false) == flood.Count + 1, "the real login waits in the first lane");
        var order = queue.Order();
        Assert.InRange(order.ToList().IndexOf("127.0.2.1"), 0, Addresses);
        // Every address's first try comes before any address's second.
        Assert.Equal(Addresses + 1, order.Take(Addresses + 1).Distinct().Count());
        gate.Set();
        await Task.WhenAll(held);
        using (var r = own.Next(ServerPackets.loginResult, 10_000)) Assert.True(r!.ReadBool());
        Answered();

        // Round two: the flooding addresses have failed, so their tries are guesses. Another user logs in: the
        // first one's password, found right in round one, is answered without a hash.
        var other = server.AddUser("Other");
        held.Clear();
        gate = Hold(queue, held);
        Flood(1);
        Until(() => queue.Waiting(guess: true) == flood.Count, "the failed addresses' tries wait among the guesses");
        using var again = new RawClient(server.Port, "127.0.2.2");
        again.Version();
        again.Send(ClientPackets.loginRequest, p => { p.Write(other.Id); p.Write(other.Password); });
        Until(() => queue.Waiting(guess: false) == 1, "the real login waits in the first lane");
        Assert.Equal("127.0.2.2", queue.Order()[0]);
        gate.Set();
        await Task.WhenAll(held);
        using (var r = again.Next(ServerPackets.loginResult, 10_000)) Assert.True(r!.ReadBool());
        Answered();
        foreach (var c in flood) c.Dispose();
    }

    [Fact]
    public async Task Sources_take_turns_in_a_lane_and_a_newcomer_goes_before_a_second_job()
    {
        using var queue = new HashQueue(1);
        var held = new List<Task>();
        var gate = Hold(queue, held);
        var order = new ConcurrentQueue<string>();
        Task<int> Job(string source, int n) => queue.Run(() => { order.Enqueue(source + n); return n; }, source, guess: true, CancellationToken.None);
        var jobs = new List<Task<int>> { Job("a", 1), Job("a", 2), Job("a", 3), Job("b", 1), Job("b", 2), Job("c", 1) };
        Assert.Equal(["a", "b", "c", "a", "b", "a"], queue.Order());
        gate.Set();
        await Task.WhenAll(held);
        await Task.WhenAll(jobs);
        Assert.Equal(["a1", "b1", "c1", "a2", "b2", "a3"], order.ToArray());

        // A source that comes while another's job runs goes before that one's next.
        order.Clear();
        using var running = new ManualResetEventSlim();
        using var finish = new ManualResetEventSlim();
        var a1 = queue.Run(() => { running.Set(); finish.Wait(Deadline); order.Enqueue("a1"); return 1; }, "a", guess: true, CancellationToken.None);
        var a2 = Job("a", 2);
        Assert.True(running.Wait(Deadline));
        var b1 = Job("b", 1);
        Assert.Equal(["b", "a"], queue.Order());
        finish.Set();
        await Task.WhenAll(a1, a2, b1);
        Assert.Equal(["a1", "b1", "a2"], order.ToArray());
    }
    [Fact]
    public async Task Jobs_of_a_source_that_failed_meanwhile_hash_among_the_guesses_when_their_turn_comes()
    {
        var failed = new ConcurrentDictionary<string, bool>();
        using var queue = new HashQueue(1, source => !failed.ContainsKey(source));
        var held = new List<Task>();
        var gate = Hold(queue, held);
        var order = new ConcurrentQueue<string>();
        Task<int> Job(string source, int n, bool guess) => queue.Run(() => { order.Enqueue(source + n); return n; }, source, guess, CancellationToken.None);
        var jobs = new[] { Job("a", 1, false), Job("a", 2, false), Job("b", 1, false), Job("c", 1, true) };
        failed["a"] = true;
        gate.Set();
        await Task.WhenAll(held);
        await Task.WhenAll(jobs);
        Assert.Equal(["b1", "c1", "a1", "a2"], order.ToArray());
    }
    /// <summary>
    /// One address's jobs: its user ids take its turns in turn, unknown ids as one, so a flood there for made-up
    /// ids or for one id holds up nobody else's; among one id's jobs those of connections that failed go last.
    /// </summary>
    [Fact]
    public async Task Within_an_address_the_user_ids_take_its_turns_and_for_one_id_a_connection_that_failed_goes_last()
    {
        using var queue = new HashQueue(1);
        var held = new List<Task>();
        var gate = Hold(queue, held);
        var order = new ConcurrentQueue<string>();
        Task<int> Job(string source, string within, int rank, string name) =>
            queue.Run(() => { order.Enqueue(name); return 0; }, source, within, rank, guess: true, CancellationToken.None);
        var jobs = new List<Task<int>>();
        for (int i = 1; i <= 5; i++) jobs.Add(Job("school", "?", i, "made-up " + i));
        for (int i = 1; i <= 3; i++) jobs.Add(Job("school", "teacher", Throttle.FreeFailures + i, "wrong " + i));
        jobs.Add(Job("school", "teacher", 0, "teacher"));
        jobs.Add(Job("school", "classmate", 0, "classmate"));
        jobs.Add(Job("elsewhere", "someone", 0, "elsewhere"));
        gate.Set();
        await Task.WhenAll(held);
        await Task.WhenAll(jobs);
        Assert.Equal(["made-up 1", "elsewhere", "teacher", "classmate", "made-up 2", "wrong 1", "made-up 3", "wrong 2", "made-up 4", "wrong 3", "made-up 5"],
            order.ToArray());
    }

    [Fact]
    public async Task While_both_lanes_wait_every_fourth_turn_goes_to_the_guesses()
    {
        using var queue = new HashQueue(1);
        var held = new List<Task>();
        var gate = Hold(queue, held);
        var order = new ConcurrentQueue<string>();
        Task<int> Job(string name, bool guess) => queue.Run(() => { order.Enqueue(name); return 0; }, name, guess, CancellationToken.None);
        var jobs = Enumerable.Range(1, 8).Select(i => Job("clean " + i, guess: false))
            .Concat(Enumerable.Range(1, 3).Select(i => Job("guess " + i, guess: true))).ToList();
        string[] expected = ["clean 1", "clean 2", "clean 3", "guess 1", "clean 4", "clean 5", "clean 6", "guess 2", "clean 7", "clean 8", "guess 3"];
        Assert.Equal(HashQueue.TurnsPerGuess, 4);
        Assert.Equal(expected, queue.Order());
        gate.Set();
        await Task.WhenAll(held);
        await Task.WhenAll(jobs);
        Assert.Equal(expected, order.ToArray());
    }

    /// <summary>
    /// A user's first login since the start under a flood of wrong passwords for that id on fresh connections: it
    /// waits behind those already waiting, never behind any that come after it.
    /// </summary>
    [Fact]
    public async Task For_one_id_a_login_goes_after_the_fresh_connections_already_waiting_and_before_those_that_come_later()
    {
        using var queue = new HashQueue(1);
        var held = new List<Task>();
        var gate = Hold(queue, held);
        var order = new ConcurrentQueue<string>();
        Task<int> Job(string name) => queue.Run(() => { order.Enqueue(name); return 0; }, "school", "teacher", 0, guess: true, CancellationToken.None);
        var jobs = new List<Task<int>>();
        for (int i = 1; i <= 3; i++) jobs.Add(Job("flood " + i));
        jobs.Add(Job("teacher"));
        for (int i = 4; i <= 6; i++) jobs.Add(Job("flood " + i));
        gate.Set();
        await Task.WhenAll(held);
        await Task.WhenAll(jobs);
        Assert.Equal(["flood 1", "flood 2", "flood 3", "teacher", "flood 4", "flood 5", "flood 6"], order.ToArray());
    }

    /// <summary>
    /// A key (an address among the addresses, a user id within one) whose job was just taken and that comes back at
    /// once gets the turn after the one it was served in: those already waiting for that turn go first.
    /// </summary>
    [Theory]
    [InlineData("addresses")]
    [InlineData("user ids of one address")]
    public async Task A_key_just_served_that_comes_straight_back_goes_after_those_already_waiting(string level)
    {
        using var queue = new HashQueue(1);
        var held = new List<Task>();
        var gate = Hold(queue, held);
        var order = new ConcurrentQueue<string>();
        Task<int> Job(string key, string name, Action? then = null) => queue.Run(() =>
            {
                order.Enqueue(name);
                then?.Invoke();
                return 0;
            }, level == "addresses" ? key : "school", level == "addresses" ? "" : key, 0, guess: true, CancellationToken.None);
        var back = new TaskCompletionSource<Task<int>>(TaskCreationOptions.RunContinuationsAsynchronously);
        // a is served, then b's first; while that runs, a comes back with b's second still waiting.
        var jobs = new List<Task<int>> { Job("a", "a1"), Job("b", "b1", () => back.SetResult(Job("a", "a2"))), Job("b", "b2") };
        gate.Set();
        await Task.WhenAll(held);
        await Task.WhenAll(jobs);
        await await back.Task;
        Assert.Equal(["a1", "b1", "b2", "a2"], order.ToArray());
    }

    /// <summary>
    /// A connection's first 4 wrong passwords, and an address's, are free: the next login on that connection, or from
    /// that address, still hashes among the clean logins; past them it hashes among the guesses.
    /// </summary>
    [Theory]
    [InlineData("on its connection", Throttle.FreeFailures, false)]
    [InlineData("on its connection", Throttle.FreeFailures + 1, true)]
    [InlineData("from its address, one a connection", Throttle.FreeFailures, false)]
    [InlineData("from its address, one a connection", Throttle.FreeFailures + 1, true)]
    public async Task A_login_hashes_among_the_guesses_only_past_the_free_failures_of_its_connection_or_its_address(string where, int failures, bool guess)
    {
        var throttle = new Throttle(wait: (_, _) => Task.CompletedTask);
        await using var server = new LiveServer(new ServerTimings { HashWorkers = 1 }, throttle);
        var user = server.AddUser("Student");
        using var c = new RawClient(server.Port, "127.0.0.3");
        c.Version();
        for (int i = 0; i < failures; i++)
        {
            if (where == "on its connection") Assert.False(c.Login(user.Id, "typo" + i));
            else
            {
                using var other = new RawClient(server.Port, "127.0.0.3");
                other.Version();
                Assert.False(other.Login(user.Id, "typo" + i));
            }
        }
        var queue = server.Server.Hashing;
        var held = new List<Task>();
        var gate = Hold(queue, held);
        c.Send(ClientPackets.loginRequest, p => { p.Write(user.Id); p.Write(user.Password); });
        Until(() => queue.Waiting(guess) == 1, guess ? "the login waits among the guesses" : "the login waits among the clean logins");
        Assert.Equal(0, queue.Waiting(!guess));
        gate.Set();
        await Task.WhenAll(held);
        using var r = c.Next(ServerPackets.loginResult, 10_000);
        Assert.True(r!.ReadBool());
    }

    /// <summary>
    /// Connections that send a login and close, right away or while it waits for the hashing: the server sees each
    /// close at once, the connection ends, and its hash is never spent.
    /// </summary>
    [Theory]
    [InlineData("right after its login frame")]
    [InlineData("while its hash waits")]
    public async Task A_connection_that_closes_before_its_login_is_hashed_ends_at_once_and_costs_no_hash(string when)
    {
        const int Closing = 30;
        await using var server = new LiveServer(new ServerTimings { HashWorkers = 1 });
        var user = server.AddUser("Student");
        var queue = server.Server.Hashing;
        var held = new List<Task>();
        var gate = Hold(queue, held);
        static byte[] Frame(ClientPackets id, Action<Packet> fields)
        {
            using var p = new Packet((int)id);
            fields(p);
            p.WriteLength();
            return p.ToArray();
        }
        var clients = new List<RawClient>();
        for (int i = 0; i < Closing; i++)
        {
            // The user's right password (not yet known), a wrong one, an unknown id.
            int id = i % 3 == 2 ? 1000 + i : user.Id;
            string password = i % 3 == 0 ? user.Password : "wrong" + i;
            var c = new RawClient(server.Port, "127.0.0.3");
            var login = Frame(ClientPackets.loginRequest, p => { p.Write(id); p.Write(password); });
            if (when == "right after its login frame")
            {
                // The welcome read first, so that the close is a plain one.
                Assert.Equal((int)ServerPackets.welcome, c.First());
                c.SendRaw([.. Frame(ClientPackets.versionCheckWithServer, p => p.Write(ProtocolLimits.Version)), .. login]);
                c.Dispose();
                continue;
            }
            c.Version();
            c.SendRaw(login);
            clients.Add(c);
        }
        if (clients.Count > 0)
        {
            Until(() => queue.Waiting(guess: false) + queue.Waiting(guess: true) == Closing, "every login waits for the hashing");
            foreach (var c in clients) c.Dispose();
        }
        Until(() => server.Server.Connections == 0, "the closed connections end");
        Assert.Equal(0, queue.Waiting(guess: false) + queue.Waiting(guess: true));
        gate.Set();
        await Task.WhenAll(held);
        Until(() => queue.Hashed == queue.Workers, "the held jobs are counted");
        Assert.Equal(queue.Workers, queue.Hashed);
    }

    /// <summary>A connection's requests are handled one at a time in the order sent, while the next is already read.</summary>
    [Fact]
    public async Task Requests_sent_behind_a_login_that_waits_for_the_hashing_are_answered_after_it_and_in_order()
    {
        await using var server = new LiveServer(new ServerTimings { HashWorkers = 1 });
        var user = server.AddUser("Student");
        var queue = server.Server.Hashing;
        var held = new List<Task>();
        var gate = Hold(queue, held);
        using var c = new RawClient(server.Port, "127.0.0.3");
        c.Version();
        c.Send(ClientPackets.loginRequest, p => { p.Write(user.Id); p.Write(user.Password); });
        for (int i = 0; i < 3; i++) c.Send(ClientPackets.requestGlobalMelodyCount, p => p.Write(user.Id));
        Until(() => queue.Waiting(guess: false) == 1, "the login waits for the hashing");
        gate.Set();
        await Task.WhenAll(held);
        var answers = new List<int>();
        while (answers.Count(a => a == (int)ServerPackets.globalMelodyCount) < 3)
        {
            var seen = c.Until(ServerPackets.globalMelodyCount, 10_000);
            Assert.NotEmpty(seen);
            foreach (var p in seen)
            {
                // Its id was read: read again.
                p.Reset(false);
                answers.Add(p.ReadInt());
                p.Dispose();
            }
        }
        int[] expected = [(int)ServerPackets.loginResult, (int)ServerPackets.globalMelodyCount, (int)ServerPackets.globalMelodyCount, (int)ServerPackets.globalMelodyCount];
        Assert.Equal(expected, answers);
    }
}
