using Quorlind.Server;
using Quorlind.Server.Security;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind.Tests.LiveClass;

/// <summary>
/// One address is throttled as one, however many connections it opens: its attempts still being judged count
/// before the next is let through, and past the free failures each attempt waits and only then is judged, an
/// address's at least a third of a second apart. Judged on a real server whose throttle waits are held by the
/// test, on a clock that moves only when the test ends a wait.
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
    [InlineData("wrong codes")]
    [InlineData("wrong passwords")]
    public async Task Past_the_free_failures_an_address_has_its_attempts_judged_each_after_its_wait_a_third_of_a_second_apart_whatever_its_connections(string kind)
    {
        var waits = new HeldWaits();
        var throttle = waits.Throttle;
        await using var server = new LiveServer(throttle: throttle);
        var students = Enumerable.Range(0, Connections).Select(i => server.AddUser("Student " + i)).ToArray();
        bool codes = kind == "wrong codes";
        string key = codes ? Throttle.Codes(Guesser) : Throttle.Address(Guesser);
        // The free failures used up: the next attempt from there waits a second.
        int used = codes ? Throttle.FreeFailuresPerAddress : Throttle.FreeFailuresPerAddress + 1;
        for (int i = 0; i < used; i++) throttle.Failed(key);

        // Each connection guesses for a user of its own, as a spray over a class's ids would.
        var clients = students.Select(st =>
        {
            var c = new RawClient(server.Port, Guesser);
            c.Version();
            if (codes) Assert.True(c.Login(st.Id, st.Password));
            return c;
        }).ToList();
        for (int i = 0; i < clients.Count; i++)
        {
            var (id, password) = students[i];
            int n = i;
            if (codes) clients[i].Send(ClientPackets.joinVirtualClass, p => { p.Write(id); p.Write(password); p.Write("NOPE" + n); });
            else clients[i].Send(ClientPackets.loginRequest, p => { p.Write(id); p.Write("wrong" + n); });
        }
        Until(() => throttle.Attempts(key) == (Connections, 0) && waits.Pending == Connections, "every attempt waits its time");

        var judged = new List<DateTime>();
        for (int k = 0; k < Connections; k++)
        {
            Assert.Equal(used + k, throttle.Failures(key));   // nothing judged before its wait
            judged.Add(waits.EndFirst());
            Until(() => throttle.Failures(key) == used + k + 1, "the attempt is judged once its wait ends");
        }
        Assert.All(waits.Lengths(), l => Assert.True(l >= 1, $"a wait of {l} s"));
        for (int k = 1; k < judged.Count; k++)
            Assert.True(judged[k] - judged[k - 1] >= Throttle.Turn - TimeSpan.FromTicks(1),
                $"attempts {k} and {k + 1} judged {(judged[k] - judged[k - 1]).TotalSeconds:0.000} s apart");
        foreach (var c in clients)
        {
            if (codes) Assert.Equal((int)AST.NoVirtualClassroomMatchingTheParticipationCodeYouEnteredWasFound, c.Notice(10_000));
            else using (var r = c.Next(ServerPackets.loginResult, 10_000)) Assert.False(r!.ReadBool());
            c.Dispose();
        }
    }

    /// <summary>
    /// A school whose router was slowed by one student's guesses: its real logins wait their time and their turns,
    /// all at once, not one after another's whole wait.
    /// </summary>
    [Fact]
    public async Task Real_logins_from_a_slowed_address_wait_side_by_side_and_all_get_in()
    {
        var waits = new HeldWaits();
        var throttle = waits.Throttle;
        await using var server = new LiveServer(throttle: throttle);
        var students = Enumerable.Range(0, Connections).Select(i => server.AddUser("Student " + i)).ToArray();
        for (int i = 0; i < Throttle.FreeFailuresPerAddress + 10; i++) throttle.Failed(Throttle.Address(Guesser));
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
        Until(() => waits.Pending == Connections, "every login waits at once");
        var ends = new List<DateTime>();
        for (int k = 0; k < Connections; k++) ends.Add(waits.EndFirst());
        foreach (var c in clients)
        {
            using (var r = c.Next(ServerPackets.loginResult, 10_000)) Assert.True(r!.ReadBool());
            c.Dispose();
        }
        // The last is judged its turns after the first, not seven whole waits of a minute later.
        Assert.True(ends[^1] - ends[0] < TimeSpan.FromSeconds(Connections * Throttle.Turn.TotalSeconds + 1), $"{(ends[^1] - ends[0]).TotalSeconds} s");
    }

    [Fact]
    public async Task A_right_code_from_a_slowed_address_waits_before_it_is_looked_at()
    {
        var waits = new HeldWaits();
        await using var server = new LiveServer(throttle: waits.Throttle);
        var teacher = server.AddUser("Teacher");
        var student = server.AddUser("Student");
        int classId = Secrets.NewId();
        string code = Secrets.NewCode();
        Assert.Equal(Quorlind.Server.Store.CreateClassResult.Created, server.Store.CreateClass(classId, "Choir", teacher.Id, code, ServerLimits.MaxClassesPerUser));
        for (int i = 0; i < Throttle.FreeFailuresPerAddress; i++) waits.Throttle.Failed(Throttle.Codes(Guesser));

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

    [Fact]
    public async Task Tries_at_once_from_one_address_spend_no_more_than_the_free_failures_and_the_rest_wait_in_turn()
    {
        var waits = new HeldWaits();
        await using var server = new LiveServer(new ServerTimings { HashWorkers = 1 }, waits.Throttle);
        var student = server.AddUser("Student");
        string key = Throttle.Guesses(Guesser, student.Id);
        var queue = server.Server.Hashing;
        var held = new List<Task>();
        var gate = LoginQueueTests.Hold(queue, held);
        var clients = Enumerable.Range(0, 2 * (Throttle.FreeFailures + 1)).Select(i =>
        {
            var c = new RawClient(server.Port, Guesser);
            c.Version();
            c.Send(ClientPackets.loginRequest, p => { p.Write(student.Id); p.Write("wrong" + i); });
            return c;
        }).ToList();
        int free = Throttle.FreeFailures + 1;
        Until(() => waits.Throttle.Attempts(key) == (free, clients.Count - free) && queue.Waiting(guess: false) + queue.Waiting(guess: true) == free,
            "the free tries wait for the hashing, the others for them");
        gate.Set();
        await Task.WhenAll(held);
        for (int k = 0; k < clients.Count - free; k++)
        {
            Until(() => waits.Pending == 1, "the next try waits its time");
            waits.EndOne();
        }
        foreach (var c in clients)
        {
            using (var r = c.Next(ServerPackets.loginResult, 10_000)) Assert.False(r!.ReadBool());
            c.Dispose();
        }
        Assert.Equal([1, 2, 4, 8, 16], waits.Lengths());
    }
    /// <summary>
    /// A lesson behind one router: more logins at once than the address's free failures; those beyond them wait
    /// only for the ones before to be judged, never a throttle's wait.
    /// </summary>
    [Fact]
    public async Task A_lessons_logins_at_once_from_one_address_all_get_in_without_a_wait()
    {
        const string School = "127.0.0.6";
        var waits = new HeldWaits();
        await using var server = new LiveServer(throttle: waits.Throttle);
        var students = Enumerable.Range(0, 2 * Throttle.FreeFailuresPerAddress).Select(i => server.AddUser("Student " + i)).ToArray();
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
        int free = Throttle.FreeFailuresPerAddress + 1;
        Until(() => waits.Throttle.Attempts(Throttle.Address(School)) == (free, clients.Count - free)
                    && queue.Waiting(guess: false) == free, "as many logins hash as the address could fail, the others wait for them");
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
