using Quorlind.Server;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind.Tests.LiveClass;

/// <summary>
/// New users from one address: only users made count against its hour, never proposals; a refusal tells the app to
/// try later and the log names the address once; a registration whose connection closes before its completion
/// reaches the client leaves no user and costs the address nothing.
/// </summary>
[Collection(ClassServerCollection.Name), Trait("Category", ClassServerCollection.Category)]
public sealed class RegistrationTests
{
    private const string School = "127.0.0.3";

    /// <summary>Asks for a new user: the proposal's id and password, or the notice's key when refused.</summary>
    private static (int Id, string Password, int? Refused) Propose(RawClient c, string name)
    {
        c.Send(ClientPackets.newUserRequest, p => p.Write(name));
        var (kind, answer) = c.NextOf(20_000, ServerPackets.newUserIdPasswordNameProposalFromServer, ServerPackets.simpleNotification)
            ?? throw new Xunit.Sdk.XunitException("no answer to a new-user request");
        using (answer) return kind == ServerPackets.simpleNotification ? (0, "", answer.ReadInt()) : (answer.ReadInt(), answer.ReadString(), null);
    }

    private static void Accept(RawClient c, int id, string password, string name) =>
        c.Send(ClientPackets.UserIdPasswordSendFromServerApprovedByClient, p => { p.Write(id); p.Write(password); p.Write(name); });

    /// <summary>The completion's user id, or the notice's key when the acceptance was refused.</summary>
    private static (int Id, int? Refused) Completion(RawClient c)
    {
        var (kind, answer) = c.NextOf(20_000, ServerPackets.registerationCompletedNewUserIdPasswordAndNameIncome, ServerPackets.simpleNotification)
            ?? throw new Xunit.Sdk.XunitException("no answer to an accepted proposal");
        using (answer) return kind == ServerPackets.simpleNotification ? (0, answer.ReadInt()) : (answer.ReadInt(), null);
    }

    /// <summary>A whole registration on a fresh connection: the user's id, or the notice it was refused with.</summary>
    private static (int Id, int? Refused) Register(int port, bool tls = false)
    {
        const string name = "Pupil";
        using var c = new RawClient(port, School, tls: tls);
        c.Version();
        var (id, password, refused) = Propose(c, name);
        if (refused != null) return (0, refused);
        Accept(c, id, password, name);
        var done = Completion(c);
        if (done.Refused == null) Assert.Equal(id, done.Id);
        return done;
    }

    private static string[] Refusals(LiveServer server) =>
        server.LogLines().Where(l => l.StartsWith(School + ":", StringComparison.Ordinal) && l.Contains("new user")).ToArray();

    [Fact]
    public async Task Only_users_made_count_against_the_hour_and_a_refusal_says_to_try_later_with_the_address_in_the_log_once()
    {
        const int Hour = 3;
        await using var server = new LiveServer(newUsersPerHour: Hour);

        // Proposals never accepted, from many connections of the school: they spend nothing of its hour.
        for (int k = 0; k < 3; k++)
        {
            using var c = new RawClient(server.Port, School);
            c.Version();
            for (int i = 0; i < ServerLimits.ProposalsPerConnection; i++) Assert.Null(Propose(c, "Idle").Refused);
            // One connection's own proposals are bounded, and told so.
            Assert.Equal((int)AST.TooManyNewUserRequests, Propose(c, "Idle").Refused);
        }
        Assert.Empty(Refusals(server));

        // A proposal taken before the hour is full, accepted after it is: refused at its acceptance.
        using var early = new RawClient(server.Port, School);
        early.Version();
        var waiting = Propose(early, "Late");
        Assert.Null(waiting.Refused);

        for (int i = 0; i < Hour; i++) Assert.Null(Register(server.Port).Refused);
        Assert.Equal(Hour, server.Store.Counts().Users);

        Assert.Equal((0, (int?)AST.TooManyNewUserRequests), Register(server.Port));
        Accept(early, waiting.Id, waiting.Password, "Late");
        Assert.Equal((0, (int?)AST.TooManyNewUserRequests), Completion(early));
        Assert.Equal((0, (int?)AST.TooManyNewUserRequests), Register(server.Port));
        Assert.Equal(Hour, server.Store.Counts().Users);
        Assert.Null(server.Store.GetUser(waiting.Id));

        // Another address has its own hour.
        using (var other = new RawClient(server.Port, "127.0.0.4"))
        {
            other.Version();
            var (id, password, refused) = Propose(other, "Guest");
            Assert.Null(refused);
            Accept(other, id, password, "Guest");
            Assert.Equal((id, (int?)null), Completion(other));
        }

        // Three refusals within the minute: one line, naming the address and the wait.
        var line = Assert.Single(Refusals(server));
        Assert.Contains($"{Hour} new users made in the last hour", line);
        Assert.Matches(@"in \d+ min", line);
    }

    public static TheoryData<string, string, bool> Cuts()
    {
        var data = new TheoryData<string, string, bool>();
        foreach (var kind in StoreUnderTest.Postgres != null ? new[] { "sqlite", "postgres" } : ["sqlite"])
            foreach (var cut in new[]
                     {
                         "reset right after accepting", "closed right after accepting", "reset once the user is stored", "closed once the user is stored",
                         "closed unread once the completion arrived", "closed after reading the completion",
                     })
                data.Add(kind, cut, false);
        // Over TLS the completion is acknowledged as the records that carry it.
        data.Add("sqlite", "closed once the user is stored", true);
        data.Add("sqlite", "closed unread once the completion arrived", true);
        data.Add("sqlite", "closed after reading the completion", true);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cuts))]
    public async Task A_registration_cut_by_a_close_before_its_completion_is_taken_leaves_no_user_and_costs_no_registration(string kind, string cut, bool tls)
    {
        using var store = new StoreUnderTest(kind);
        RawClient? c = null;
        bool once = cut.EndsWith("stored", StringComparison.Ordinal), reset = cut.StartsWith("reset", StringComparison.Ordinal);
        // Cut between the user's storing and its completion's going out: the client is gone when the server sends it.
        using var cutDone = new ManualResetEventSlim();
        var hooked = StoreHook.Around(store.Store, () =>
        {
            if (!once) return;
            if (reset) c!.Reset(); else c!.Dispose();
            cutDone.Set();
        });
        // One new user an hour: a registration that came to nothing must not spend it.
        await using var server = new LiveServer(store: hooked, newUsersPerHour: 1, certificate: tls ? LiveServer.SelfSigned() : null);
        int id;
        string password;
        c = new RawClient(server.Port, School, tls: tls);
        try
        {
            c.Version();
            (id, password, _) = Propose(c, "Pupil");
            Accept(c, id, password, "Pupil");
            if (once) Assert.True(cutDone.Wait(TimeSpan.FromSeconds(30)), "the user was never stored");
            else if (reset) c.Reset();
            else if (cut.StartsWith("closed right", StringComparison.Ordinal)) c.Dispose();
            else if (cut.StartsWith("closed unread", StringComparison.Ordinal))
            {
                // The completion is in this client's system, and its program closes a moment later without reading it.
                Assert.True(SpinWait.SpinUntil(() => c.Unread > 0, TimeSpan.FromSeconds(30)), "the completion never came");
                Thread.Sleep(200);
                c.Dispose();
            }
            else
            {
                Assert.Equal((id, (int?)null), Completion(c));
                c.Dispose();
            }
        }
        finally { c.Dispose(); }
        Assert.True(SpinWait.SpinUntil(() => server.Server.Connections == 0, TimeSpan.FromSeconds(30)), "the connection never ended");

        bool taken = cut.EndsWith("completion", StringComparison.Ordinal);
        if (!taken)
        {
            // Deleted as the connection ends, or never made.
            Assert.True(SpinWait.SpinUntil(() => server.Store.GetUser(id) == null, TimeSpan.FromSeconds(30)), "the user was kept: " + string.Join(" | ", server.LogLines()));
            Assert.Equal(0, server.Store.Counts().Users);
            if (!cut.StartsWith("closed unread", StringComparison.Ordinal))
                Assert.DoesNotContain(server.LogLines(), l => l.Contains($"new user {id}.", StringComparison.Ordinal));
            // The line comes once the user is deleted and its registration given back: waited for, not assumed.
            if (once || cut.StartsWith("closed unread", StringComparison.Ordinal))
                Assert.True(SpinWait.SpinUntil(() => server.LogLines().Any(l => l.Contains($"user {id} was not kept", StringComparison.Ordinal)), TimeSpan.FromSeconds(30)),
                            string.Join("\n", server.LogLines()));
            // The address's one registration of the hour is still there, and makes one user.
            Assert.Equal((int?)null, Register(server.Port, tls).Refused);
            Assert.Equal(1, server.Store.Counts().Users);
            return;
        }
        Assert.NotNull(server.Store.GetUser(id));
        using var again = new RawClient(server.Port, School, tls: tls);
        again.Version();
        Assert.True(again.Login(id, password));
        Assert.Equal((0, (int?)AST.TooManyNewUserRequests), Register(server.Port, tls));
        Assert.NotNull(server.Store.GetUser(id));
    }
}

/// <summary>A store that runs an action after each user it stores, the store's answer unchanged.</summary>
public class StoreHook : System.Reflection.DispatchProxy
{
    private Quorlind.Server.Store.IClassStore inner = null!;
    private Action after = null!;
    private int fired;

    /// <summary>The action runs after the first user stored only.</summary>
    public static Quorlind.Server.Store.IClassStore Around(Quorlind.Server.Store.IClassStore store, Action afterFirstUser)
    {
        var proxy = Create<Quorlind.Server.Store.IClassStore, StoreHook>();
        var hook = (StoreHook)(object)proxy;
        (hook.inner, hook.after) = (store, afterFirstUser);
        return proxy;
    }

    protected override object? Invoke(System.Reflection.MethodInfo? method, object?[]? args)
    {
        try
        {
            var result = method!.Invoke(inner, args);
            if (method.Name == nameof(Quorlind.Server.Store.IClassStore.CreateUser) && Interlocked.Exchange(ref fired, 1) == 0) after();
            return result;
        }
        catch (System.Reflection.TargetInvocationException ex) when (ex.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(ex.InnerException);
            throw;
        }
    }
}
