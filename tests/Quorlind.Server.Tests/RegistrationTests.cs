using Quorlind.Server;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind.Tests.LiveClass;

/// <summary>
/// New users from one address: only users made count against its hour, never proposals; a refusal tells the app to
/// try later and the log names the address once; a registration whose connection ends before its user is stored
/// leaves no user and costs the address nothing, and a user once stored is kept and counted.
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
                         "closed while its password is hashed", "reset while its password is hashed", "closed once the user is stored",
                         "reset once the user is stored", "closed unread once the completion arrived", "closed after reading the completion",
                         "reset after reading the completion",
                     })
                data.Add(kind, cut, false);
        // Over TLS the completion goes out as the records that carry it.
        data.Add("sqlite", "closed once the user is stored", true);
        data.Add("sqlite", "closed unread once the completion arrived", true);
        data.Add("sqlite", "reset after reading the completion", true);
        return data;
    }

    /// <summary>
    /// A connection that ends before its user is stored makes none, and the address keeps its registration. Once
    /// stored, the user stays and counts whatever the connection does after: its proposal already gave the client the
    /// id and password, and the completion may have been read. Each cut comes at a step the test holds the server at.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cuts))]
    public async Task A_registration_cut_before_its_user_is_stored_costs_nothing_and_one_cut_after_keeps_its_user_and_its_count(string kind, string cut, bool tls)
    {
        using var store = new StoreUnderTest(kind);
        RawClient? c = null;
        bool stored = cut.EndsWith("stored", StringComparison.Ordinal), hashed = cut.EndsWith("hashed", StringComparison.Ordinal);
        bool reset = cut.StartsWith("reset", StringComparison.Ordinal);
        void Cut()
        {
            if (reset) c!.Reset(); else c!.Dispose();
        }
        // Cut between the user's storing and its completion's going out: the client is gone when the server sends it.
        using var cutDone = new ManualResetEventSlim();
        var hooked = StoreHook.Around(store.Store, () =>
        {
            if (!stored) return;
            Cut();
            cutDone.Set();
        });
        // One new user an hour: what a registration costs shows in the next one.
        await using var server = new LiveServer(store: hooked, newUsersPerHour: 1, certificate: tls ? LiveServer.SelfSigned() : null);
        var held = new List<Task>();
        using var hashing = hashed ? LoginQueueTests.Hold(server.Server.Hashing, held) : null;
        int id;
        string password;
        c = new RawClient(server.Port, School, tls: tls);
        try
        {
            c.Version();
            (id, password, _) = Propose(c, "Pupil");
            Accept(c, id, password, "Pupil");
            if (hashed)
            {
                // Its hash waits behind the held workers; the connection ends meanwhile, and with it the request.
                Assert.True(SpinWait.SpinUntil(() => server.Server.Hashing.Waiting(guess: false) == 1, TimeSpan.FromSeconds(30)), "the hash never waited");
                Cut();
                Assert.True(SpinWait.SpinUntil(() => server.Server.Connections == 0, TimeSpan.FromSeconds(30)), "the connection never ended");
                hashing!.Set();
                await Task.WhenAll(held);
            }
            else if (stored) Assert.True(cutDone.Wait(TimeSpan.FromSeconds(30)), "the user was never stored");
            else if (cut.StartsWith("closed unread", StringComparison.Ordinal))
            {
                // The completion is in this client's system, and its program closes without reading it.
                Assert.True(SpinWait.SpinUntil(() => c.Unread > 0, TimeSpan.FromSeconds(30)), "the completion never came");
                Cut();
            }
            else
            {
                Assert.Equal((id, (int?)null), Completion(c));
                Cut();
            }
        }
        finally { c.Dispose(); }
        // The request is over only when its connection is: nothing it does can come later.
        Assert.True(SpinWait.SpinUntil(() => server.Server.Connections == 0, TimeSpan.FromSeconds(30)), "the connection never ended");

        if (hashed)
        {
            Assert.Null(server.Store.GetUser(id));
            Assert.DoesNotContain(server.LogLines(), l => l.Contains($"new user {id}.", StringComparison.Ordinal));
            // The address's one registration of the hour is still there, and makes one user.
            Assert.Equal((int?)null, Register(server.Port, tls).Refused);
            Assert.Equal(1, server.Store.Counts().Users);
            return;
        }
        Assert.NotNull(server.Store.GetUser(id));
        Assert.Contains(server.LogLines(), l => l.Contains($"new user {id}.", StringComparison.Ordinal));
        using (var again = new RawClient(server.Port, School, tls: tls))
        {
            again.Version();
            Assert.True(again.Login(id, password));
        }
        Assert.Equal((0, (int?)AST.TooManyNewUserRequests), Register(server.Port, tls));
        Assert.Equal(1, server.Store.Counts().Users);
    }

    /// <summary>
    /// The proposal carries the id and password: another connection logs in with them and makes a class before the
    /// registering connection is reset. The user and its class stay, and so does the address's count.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoreUnderTest.Kinds), MemberType = typeof(StoreUnderTest))]
    public async Task A_new_user_logged_in_elsewhere_before_its_registration_is_reset_is_kept_and_counted(string kind)
    {
        using var store = new StoreUnderTest(kind);
        RawClient? a = null;
        int port = 0;
        (int Id, string Password, int? Refused) proposal = (0, "", null);
        // Held between the user's storing and its completion: the other connection's steps, then the reset.
        var hooked = StoreHook.Around(store.Store, () =>
        {
            using (var b = new RawClient(port, School))
            {
                b.Version();
                Assert.True(b.Login(proposal.Id, proposal.Password));
                b.Send(ClientPackets.createVirtualClass, p => { p.Write(proposal.Id); p.Write(proposal.Password); p.Write("Choir"); });
                Assert.True(SpinWait.SpinUntil(() => store.Store.ClassesOf(proposal.Id).Count == 1, TimeSpan.FromSeconds(30)), "the class was never made");
            }
            a!.Reset();
        });
        await using var server = new LiveServer(store: hooked, newUsersPerHour: 2);
        port = server.Port;
        a = new RawClient(server.Port, School);
        try
        {
            a.Version();
            proposal = Propose(a, "Teacher");
            Accept(a, proposal.Id, proposal.Password, "Teacher");
            Assert.True(SpinWait.SpinUntil(() => server.Server.Connections == 0, TimeSpan.FromSeconds(30)), "the connections never ended");
        }
        finally { a.Dispose(); }

        Assert.NotNull(server.Store.GetUser(proposal.Id));
        var choir = Assert.Single(server.Store.ClassesOf(proposal.Id));
        Assert.Equal(proposal.Id, server.Store.GetClass(choir.Id)!.AdministratorId);
        // Two an hour: the kept user took one.
        Assert.Equal((int?)null, Register(server.Port).Refused);
        Assert.Equal((0, (int?)AST.TooManyNewUserRequests), Register(server.Port));
        Assert.Equal(2, server.Store.Counts().Users);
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
