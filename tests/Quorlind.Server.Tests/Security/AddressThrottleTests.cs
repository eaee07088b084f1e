using Quorlind.Server;
using Quorlind.Server.Security;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind.Tests.LiveClass;

/// <summary>
/// Who waits for failures: an account's wrong codes are throttled as one, however many connections or requests
/// in flight it uses (its attempts still being judged count before the next is let through, and past the free
/// failures each waits and only then is judged, at least a third of a second apart); a connection's wrong
/// passwords slow that connection's next attempts, and nobody else's from the same address. Judged on a real
/// server whose throttle waits are held by the test, on a clock that moves only when the test ends a wait.
/// </summary>
[Collection(ClassServerCollection.Name), Trait("Category", ClassServerCollection.Category)]
public sealed class AddressThrottleTests
{
    private const string Guesser = "127.0.0.5";
    private const int Connections = 8;
    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(30);

    /// <summary>Waits that end when the test lets them, each moving the clock by its length.</summary>
    private sealed class HeldWaits
    {
        private readonly List<(DateTime End, TimeSpan Length, TaskCompletionSource Done)> waits = new();
        private DateTime now = new(2026, 1, 5, 9, 0, 0, DateTimeKind.Utc);

        public Throttle Throttle { get; }

        public HeldWaits() => Throttle = new Throttle(() => { lock (waits) return now; }, (d, cancel) =>
        {
            var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            lock (waits) waits.Add((now + d, d, done));
            return done.Task.WaitAsync(cancel);
        });

        public int Pending { get { lock (waits) return waits.Count(w => !w.Done.Task.IsCompleted); } }

        public double[] Lengths() { lock (waits) return waits.Select(w => w.Length.TotalSeconds).ToArray(); }

        /// <summary>Ends the one wait under way.</summary>
        public void EndOne()
        {
            lock (waits) Assert.Equal(1, waits.Count(w => !w.Done.Task.IsCompleted));
            EndFirst();
        }

        /// <summary>Ends the wait under way that ends first, the clock moved to its end; returns that time.</summary>
        public DateTime EndFirst()
        {
            (DateTime End, TimeSpan Length, TaskCompletionSource Done) w;
            lock (waits)
            {
                w = waits.Where(w => !w.Done.Task.IsCompleted).MinBy(w => w.End);
                if (w.End > now) now = w.End;
            }
            w.Done.SetResult();
            return w.End;
        }
    }

    private static void Until(Func<bool> condition, string what) => Assert.True(SpinWait.SpinUntil(condition, Deadline), what);

    [Theory]
    [InlineData("8 connections")]
    [InlineData("100 codes in flight on one connection")]
    public async Task Past_its_free_codes_an_account_has_its_codes_judged_each_after_its_wait_a_third_of_a_second_apart_whatever_it_sends_them_on(string kind)
    {
        var waits = new HeldWaits();
        var throttle = waits.Throttle;
        await using var server = new LiveServer(throttle: throttle);
        var student = server.AddUser("Student");
        string key = Throttle.Codes(student.Id);
        // The free failures used up: the next code waits a second.
        for (int i = 0; i < Throttle.FreeCodes; i++) throttle.Failed(key);

        bool pipelined = kind.StartsWith("100", StringComparison.Ordinal);
        int codes = pipelined ? 100 : Connections;
        var clients = Enumerable.Range(0, pipelined ? 1 : Connections).Select(_ =>
        {
            var c = new RawClient(server.Port, Guesser);
            c.Version();
            Assert.True(c.Login(student.Id, student.Password));
            return c;
        }).ToList();
        if (!pipelined)
        {
            // Each login took over the one before: the account's codes go through its one connection, whatever it opens.
            foreach (var older in clients.Take(clients.Count - 1))
            {
                Assert.True(older.ClosedWithin(10_000), "a connection taken over stays open");
                older.Dispose();
            }
            clients = clients.TakeLast(1).ToList();
        }
        for (int i = 0; i < codes; i++)
        {
            int n = i;
            clients[i % clients.Count].Send(ClientPackets.joinVirtualClass, p => { p.Write(student.Id); p.Write(student.Password); p.Write("NOPE" + n); });
        }
        // A connection handles its requests one after another; several connections' codes wait side by side.
        Until(() => throttle.Attempts(key).Judged == 1 && waits.Pending == 1, "the code under way waits its time");

        var judged = new List<DateTime>();
        for (int k = 0; k < codes; k++)
        {
            Assert.Equal(Throttle.FreeCodes + k, throttle.Failures(key));   // nothing judged before its wait
            Until(() => waits.Pending > 0, "the next code waits its time");
            judged.Add(waits.EndFirst());
            Until(() => throttle.Failures(key) == Throttle.FreeCodes + k + 1, "the code is judged once its wait ends");
        }
        Assert.All(waits.Lengths(), l => Assert.True(l >= 1, $"a wait of {l} s"));
        for (int k = 1; k < judged.Count; k++)
            Assert.True(judged[k] - judged[k - 1] >= Throttle.Turn - TimeSpan.FromTicks(1),
                $"codes {k} and {k + 1} judged {(judged[k] - judged[k - 1]).TotalSeconds:0.000} s apart");
        foreach (var c in clients)
        {
            for (int k = 0; k < codes / clients.Count; k++)
                Assert.Equal((int)AST.NoVirtualClassroomMatchingTheParticipationCodeYouEnteredWasFound, c.Notice(10_000));
            c.Dispose();
        }
    }

    /// <summary>
    /// A school whose address failed many times, one connection there far past its free failures: the other
    /// logins from there wait for none of it, all at once.
    /// </summary>
    [Fact]
    public async Task Real_logins_from_an_address_that_failed_wait_nothing_and_all_get_in()
    {
        var waits = new HeldWaits();
        var throttle = waits.Throttle;
        await using var server = new LiveServer(throttle: throttle);
        var students = Enumerable.Range(0, Connections).Select(i => server.AddUser("Student " + i)).ToArray();
        for (int i = 0; i < 60; i++) throttle.Failed(Throttle.Address(Guesser));
        using var guessing = new RawClient(server.Port, Guesser);
        guessing.Version();
        for (int i = 0; i <= Throttle.FreeFailures; i++) Assert.False(guessing.Login(students[0].Id, "wrong" + i));
        Assert.Empty(waits.Lengths());
        guessing.Send(ClientPackets.loginRequest, p => { p.Write(students[0].Id); p.Write("wrong again"); });
        Until(() => waits.Pending == 1, "the guessing connection's next try waits");

        var clients = students.Select(_ =>
        {
            var c = new RawClient(server.Port, Guesser);
            c.Version();
            return c;
        }).ToList();
        for (int i = 0; i < clients.Count; i++)
        {
            var (id, password) = students[i];
            clients[i].Send(ClientPackets.loginRequest, p => { p.Write(id); p.Write(password); });
        }
        foreach (var c in clients)
        {
            using (var r = c.Next(ServerPackets.loginResult, 10_000)) Assert.True(r!.ReadBool());
            c.Dispose();
        }
        Assert.Equal([1.0], waits.Lengths());
    }

    [Fact]
    public async Task A_right_code_from_a_slowed_account_waits_before_it_is_looked_at_and_a_classmates_from_the_same_address_does_not()
    {
        var waits = new HeldWaits();
        await using var server = new LiveServer(throttle: waits.Throttle);
        var teacher = server.AddUser("Teacher");
        var student = server.AddUser("Student");
        var classmate = server.AddUser("Classmate");
        int classId = Secrets.NewId();
        string code = Secrets.NewCode();
        Assert.Equal(Quorlind.Server.Store.CreateClassResult.Created, server.Store.CreateClass(classId, "Choir", teacher.Id, code, ServerLimits.MaxClassesPerUser));
        for (int i = 0; i < Throttle.FreeCodes; i++) waits.Throttle.Failed(Throttle.Codes(student.Id));

        using var other = new RawClient(server.Port, Guesser);
        other.Version();
        Assert.True(other.Login(classmate.Id, classmate.Password));
        other.Send(ClientPackets.joinVirtualClass, p => { p.Write(classmate.Id); p.Write(classmate.Password); p.Write(code); });
        Assert.Equal((int)AST.VirtualClassMembershipProcessSuccessful, other.Notice(10_000));
        Assert.Empty(waits.Lengths());

        using var c = new RawClient(server.Port, Guesser);
        c.Version();
        Assert.True(c.Login(student.Id, student.Password));
        c.Send(ClientPackets.joinVirtualClass, p => { p.Write(student.Id); p.Write(student.Password); p.Write(code); });
        Until(() => waits.Pending == 1, "the code waits");
        Assert.False(server.Store.IsMember(classId, student.Id));
        waits.EndOne();
        Assert.Equal((int)AST.VirtualClassMembershipProcessSuccessful, c.Notice(10_000));
        Assert.True(server.Store.IsMember(classId, student.Id));
    }

    /// <summary>
    /// Wrong passwords for one user on one connection: past its free failures each next try waits, longer each
    /// time; a new connection from the same address, for the same user, waits for none of it, and its right
    /// password gets in at once.
    /// </summary>
    [Fact]
    public async Task A_connections_wrong_passwords_slow_that_connection_and_never_the_users_own_login_beside_it()
    {
        var waits = new HeldWaits();
        await using var server = new LiveServer(throttle: waits.Throttle);
        var student = server.AddUser("Student");
        using var guessing = new RawClient(server.Port, Guesser);
        guessing.Version();
        for (int i = 0; i <= Throttle.FreeFailures; i++) Assert.False(guessing.Login(student.Id, "wrong" + i));
        for (int k = 0; k < 5; k++)
        {
            guessing.Send(ClientPackets.loginRequest, p => { p.Write(student.Id); p.Write("wrong again"); });
            Until(() => waits.Pending == 1, "the next try waits its time");
            if (k == 2)
            {
                // While the guessing connection waits: the user's own login beside it.
                using var own = new RawClient(server.Port, Guesser);
                own.Version();
                Assert.True(own.Login(student.Id, student.Password));
                Assert.Equal(1, waits.Pending);
            }
            waits.EndOne();
            using (var r = guessing.Next(ServerPackets.loginResult, 10_000)) Assert.False(r!.ReadBool());
        }
        // A right password on that connection waits its time too, and clears its failures.
        guessing.Send(ClientPackets.loginRequest, p => { p.Write(student.Id); p.Write(student.Password); });
        Until(() => waits.Pending == 1, "the right password waits the connection's time");
        waits.EndOne();
        using (var r = guessing.Next(ServerPackets.loginResult, 10_000)) Assert.True(r!.ReadBool());
        Assert.False(guessing.Login(student.Id, "one more typo"));
        Assert.Equal([1, 2, 4, 8, 16, 32], waits.Lengths());
    }

    /// <summary>
    /// A lesson behind one router: more logins at once than any count's free failures; they all hash at once
    /// and get in, none waiting a throttle's wait.
    /// </summary>
    [Fact]
    public async Task A_lessons_logins_at_once_from_one_address_all_get_in_without_a_wait()
    {
        const string School = "127.0.0.6";
        var waits = new HeldWaits();
        await using var server = new LiveServer(throttle: waits.Throttle);
        var students = Enumerable.Range(0, 100).Select(i => server.AddUser("Student " + i)).ToArray();
        var clients = students.Select(_ =>
        {
            var c = new RawClient(server.Port, School);
            c.Version();
            return c;
        }).ToList();
        var queue = server.Server.Hashing;
        var held = new List<Task>();
        var gate = LoginQueueTests.Hold(queue, held);
        for (int i = 0; i < clients.Count; i++)
        {
            var (id, password) = students[i];
            clients[i].Send(ClientPackets.loginRequest, p => { p.Write(id); p.Write(password); });
        }
        Until(() => queue.Waiting(guess: false) == clients.Count, "every login waits for the hashing at once");
        gate.Set();
        await Task.WhenAll(held);
        foreach (var c in clients)
        {
            using (var r = c.Next(ServerPackets.loginResult, 30_000)) Assert.True(r!.ReadBool());
            c.Dispose();
        }
        Assert.Empty(waits.Lengths());
    }
}
