/*
 * Runs logins and join requests against a live server whose throttle reads the test's own clock,
 * then checks who had to wait and what was logged. Clocked builds that throttle: each wait it asks
 * for moves the clock on at once and is recorded, so long slowdowns take no real time and can be
 * read back through Waits. A test makes its failures first, calls ClearWaits, then makes the one
 * attempt whose waits it judges. The logging tests instead poll the server's log until the
 * periodic summaries account for every failure sent.
 */
using Quorlind.Server;
using Quorlind.Server.Security;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind.Tests.LiveClass;

/// <summary>
/// Guesses against a real server on a clock the test moves: whatever a stranger (or a classmate behind the same
/// router) tries, the user's own correct login is answered without a wait, and the one guessing is slowed (the
/// connection that sent wrong passwords, the account that sent wrong codes). Addresses of 127.0.0.0/8 stand for
/// the machines.
/// </summary>
[Collection(ClassServerCollection.Name), Trait("Category", ClassServerCollection.Category)]
public sealed class LoginThrottleTests
{
    /// <summary>
    /// Two source addresses: Stranger shares nothing with the user, while School is used both by
    /// the user and by the classmate, so a slowdown applied to School as a whole would show up in
    /// the user's own login.
    /// </summary>
    private const string Stranger = "127.0.0.2", School = "127.0.0.3";

    /// <summary>
    /// Guarded by the lock on waits, since the server reads it from its own threads. It moves only
    /// when the throttle waits.
    /// </summary>
    private DateTime now = new(2026, 1, 5, 9, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// Also the lock object for the clock, so it must stay the same instance for the whole test.
    /// </summary>
    private readonly List<TimeSpan> waits = new();

    /// <summary>A throttle whose waits move the test's clock at once, and are written down.</summary>
    private Throttle Clocked() => new(() => { lock (waits) return now; }, (d, _) =>
    {
        // Clock and record change under one lock, so no reader sees a wait listed that the clock
        // has not yet passed. The completed task lets the throttle carry on immediately: a 16 s
        // wait moves the clock by 16 s and costs no real time.
        lock (waits) { now += d; waits.Add(d); }
        return Task.CompletedTask;
    });

    /// <summary>
    /// Builds a new array inside the lock, so callers can inspect it while the server goes on
    /// adding waits.
    /// </summary>
    private double[] Waits() { lock (waits) return waits.Select(w => w.TotalSeconds).ToArray(); }

    private void ClearWaits() { lock (waits) waits.Clear(); }

    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        // Pairs each store kind with each of the four attacks. The attack texts are also the
        // switch labels in the test, so the two must change together.
        foreach (var kind in StoreUnderTest.Kinds())
            foreach (var attack in new[]
                     {
                         "109 wrong passwords for the user from another address",
                         "54 wrong codes from a classmate behind the user's router",
                         "60 unknown ids from another address",
                         "3 typos of the user's own",
                     })
                data.Add(attack, kind);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Guesses_slow_the_guesser_and_never_the_users_own_login(string attack, string kind)
    {
        // Declared before the server so that it is disposed after it: the server uses this store
        // until it has shut down.
        using var stores = new StoreUnderTest(kind);
        await using var server = new LiveServer(throttle: Clocked(), store: stores.Store);
        var user = server.AddUser("Student");
        var classmate = server.AddUser("Classmate");
        var sent = new List<string>();

        // The attack, and then the attacker's next try with the wait it must meet.
        Func<double[]> next;
        switch (attack)
        {
            case "109 wrong passwords for the user from another address":
            {
                var c = new RawClient(server.Port, Stranger);
                c.Version();
                for (int i = 0; i < 109; i++) Assert.False(c.Login(user.Id, Guess(sent, i)));
                // Reuses the connection that made the 109 failures, because failures are counted
                // per connection. It stays open until Try disposes it.
                next = () => Try(() => Assert.False(c.Login(user.Id, Guess(sent, 200))), c);
                break;
            }
            case "54 wrong codes from a classmate behind the user's router":
            {
                var c = new RawClient(server.Port, School);
                c.Version();
                Assert.True(c.Login(classmate.Id, classmate.Password));
                void WrongCode(int i)
                {
                    // The classmate's id and password are right, so the code is the only thing
                    // that can fail.
                    c.Send(ClientPackets.joinVirtualClass, p => { p.Write(classmate.Id); p.Write(classmate.Password); p.Write("NOPE" + i); });
                    Assert.Equal((int)AST.NoVirtualClassroomMatchingTheParticipationCodeYouEnteredWasFound, c.Notice(10_000));
                }
                for (int i = 0; i < 54; i++) WrongCode(i);
                next = () => Try(() => WrongCode(200), c);
                break;
            }
            case "60 unknown ids from another address":
            {
                var c = new RawClient(server.Port, Stranger);
                c.Version();
                // Ids 1000 to 1059 were never added as users; the later try uses 2000, which is
                // just as unknown.
                for (int i = 0; i < 60; i++) Assert.False(c.Login(1000 + i, Guess(sent, i)));
                next = () => Try(() => Assert.False(c.Login(2000, Guess(sent, 200))), c);
                break;
            }
            default:
            {
                var c = new RawClient(server.Port, School);
                c.Version();
                for (int i = 0; i < 3; i++) Assert.False(c.Login(user.Id, Guess(sent, i)));
                // Nobody is slowed here, so there is no further try to measure and the list of
                // waits is empty.
                next = () => [];
                c.Dispose();
                break;
            }
        }

        // Drops the waits the attack itself met; what is recorded from here on belongs to the
        // user's login alone.
        ClearWaits();
        using (var own = new RawClient(server.Port, School))
        {
            own.Version();
            Assert.True(own.Login(user.Id, user.Password));
        }
        Assert.Empty(Waits());

        var slowed = next();
        // Exactly one wait is expected for the one further try, and it must be at least 16 s.
        if (attack.StartsWith("3 typos", StringComparison.Ordinal)) Assert.Empty(slowed);
        else Assert.True(slowed.Length == 1 && slowed[0] >= 16, $"the guessing address waited {string.Join(", ", slowed)} s");

        // Failed logins are logged with the address they came from, and no password ever.
        var log = server.LogLines();
        // The wrong-code case sends no wrong password, leaving sent empty, so no failed login line
        // is expected there. Only the two attacks from "another address" come from Stranger.
        if (sent.Count > 0) Assert.Contains(log, l => l.Contains("a login for user") && l.Contains(attack.Contains("another") ? Stranger : School));
        Assert.DoesNotContain(log, l => sent.Append(user.Password).Append(classmate.Password).Any(l.Contains));
    }

    [Fact]
    public async Task A_right_password_clears_that_connections_failures()
    {
        await using var server = new LiveServer(throttle: Clocked());
        var user = server.AddUser("Student");
        using var c = new RawClient(server.Port, School);
        c.Version();
        // One failure more than the free ones, so without the right password that follows, the
        // next typo would meet a wait.
        for (int i = 0; i < Throttle.FreeFailures + 1; i++) Assert.False(c.Login(user.Id, "typo" + i));
        Assert.True(c.Login(user.Id, user.Password));
        ClearWaits();
        Assert.False(c.Login(user.Id, "one more typo"));
        Assert.Empty(Waits());
    }

    [Fact]
    public async Task Wrong_codes_are_logged_with_the_address_when_it_is_slowed_and_summed_up_not_one_line_each()
    {
        const int Wrong = 60;
        await using var server = new LiveServer(new ServerTimings { WrongCodesSummary = TimeSpan.FromMilliseconds(300) }, Clocked());
        var classmate = server.AddUser("Classmate");
        using var c = new RawClient(server.Port, School);
        c.Version();
        Assert.True(c.Login(classmate.Id, classmate.Password));
        for (int i = 0; i < Wrong; i++)
        {
            c.Send(ClientPackets.joinVirtualClass, p => { p.Write(classmate.Id); p.Write(classmate.Password); p.Write("NOPE" + i); });
            Assert.Equal((int)AST.NoVirtualClassroomMatchingTheParticipationCodeYouEnteredWasFound, c.Notice(10_000));
        }

        string[] Summaries() => server.LogLines().Where(l => l.StartsWith("Wrong participation codes in the last", StringComparison.Ordinal)).ToArray();
        int Summed() => Summaries().Sum(l => int.Parse(System.Text.RegularExpressions.Regex.Match(l, @"(\d+) from 127\.0\.0\.3\b").Groups[1].Value));
        Assert.True(SpinWait.SpinUntil(() => Summed() == Wrong, TimeSpan.FromSeconds(30)), $"summed up: {string.Join(" | ", Summaries())}");
        // Besides the summaries, one line: when the user starts being slowed, not one for each code after.
        var about = server.LogLines().Where(l => l.Contains("participation code") && !l.StartsWith("Wrong participation codes in the last", StringComparison.Ordinal)).ToArray();
        var slowed = Assert.Single(about);
        Assert.Contains(School, slowed);
        Assert.Contains($"{Throttle.FreeCodes} wrong participation codes of user {classmate.Id}", slowed);
        // For 60 codes the bound is 15, so the one slowdown line leaves room for at most 13
        // summaries.
        Assert.True(about.Length + Summaries().Length < Wrong / 4, $"{about.Length + Summaries().Length} lines for {Wrong} wrong codes");
        Assert.DoesNotContain(server.LogLines(), l => l.Contains("NOPE"));
    }

    [Fact]
    public async Task Failed_logins_are_logged_with_the_address_a_few_a_period_and_summed_up_not_one_line_each()
    {
        const int Wrong = 60;
        await using var server = new LiveServer(new ServerTimings { FailedLoginsSummary = TimeSpan.FromSeconds(3) }, Clocked());
        var user = server.AddUser("Student");
        var sent = new List<string>();
        for (int i = 0; i < Wrong; i++)
        {
            using var c = new RawClient(server.Port, School);
            c.Version();
            // Even turns use the real user and odd ones an unknown id, 30 of each, every one on a
            // fresh connection; both kinds must count towards the same address.
            Assert.False(c.Login(i % 2 == 0 ? user.Id : 1000 + i, Guess(sent, i)));
        }

        string[] Summaries() => server.LogLines().Where(l => l.StartsWith("Failed logins in the last", StringComparison.Ordinal)).ToArray();
        static int FromSchool(string summary) => int.Parse(System.Text.RegularExpressions.Regex.Match(summary, @"(\d+) from 127\.0\.0\.3\b").Groups[1].Value);
        Assert.True(SpinWait.SpinUntil(() => Summaries().Sum(FromSchool) == Wrong, TimeSpan.FromSeconds(60)), $"summed up: {string.Join(" | ", Summaries())}");
        var lines = server.LogLines().Where(l => l.Contains("a login for user")).ToArray();
        Assert.All(lines, l => Assert.Contains(School, l));
        // However many periods the logins took on this machine: each period's first few alone, one by one.
        var periods = Summaries().Select(FromSchool).ToList();
        // At least one period must exceed the limit, or the sum below would hold even if lines
        // were not capped.
        Assert.Contains(periods, n => n > ClassServer.FailedLoginLines);
        // Were the limit 10, periods of 55 and 5 failures would give 10 + 5 = 15 single lines.
        Assert.Equal(periods.Sum(n => Math.Min(n, ClassServer.FailedLoginLines)), lines.Length);
        Assert.DoesNotContain(server.LogLines(), l => sent.Append(user.Password).Any(l.Contains));
    }

    private static string Guess(List<string> sent, int i)
    {
        var g = "guess" + i + "x";
        // Recorded so that the tests can search the log for every password sent.
        sent.Add(g);
        return g;
    }

    /// <summary>The waits one more try met.</summary>
    private double[] Try(Action attempt, RawClient c)
    {
        // Must come before the attempt, so that the result holds the waits of this try only.
        ClearWaits();
        attempt();
        c.Dispose();
        return Waits();
    }
}
