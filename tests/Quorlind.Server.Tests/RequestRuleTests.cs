using Quorlind.Server;
using Quorlind.Server.Security;
using Access = Quorlind.Server.ClassServer.Access;
using AST = Quorlind.Definitions.AllStringTypes;
using Field = Quorlind.Server.ClassServer.Field;

namespace Quorlind.Tests.LiveClass;

/// <summary>
/// Every message the server takes has its rule, and the rule alone keeps out who may not send it: each case puts a
/// handler that checks nothing in the message's place and asks over a bare connection, as a hostile client could.
/// </summary>
[Collection(ClassServerCollection.Name), Trait("Category", ClassServerCollection.Category)]
public sealed class RequestRuleTests
{
    private const Field User = Field.User, Password = Field.Password, Class = Field.Class, Int = Field.Int, Text = Field.Text, Melody = Field.Melody;

    /// <summary>
    /// Who may send each message the app sends over the stream, and the fields of those with a rule as the app
    /// writes them (the open ones' handlers read their own).
    /// </summary>
    private static readonly Dictionary<ClientPackets, (Access Rule, Field[] Fields)> Rules = new()
    {
        [ClientPackets.welcomeReceived] = (Access.Open, []),
        [ClientPackets.versionCheckWithServer] = (Access.Open, []),
        [ClientPackets.ping] = (Access.Open, []),
        [ClientPackets.newUserRequest] = (Access.Open, []),
        [ClientPackets.UserIdPasswordSendFromServerApprovedByClient] = (Access.Open, []),
        [ClientPackets.loginRequest] = (Access.Open, []),
        [ClientPackets.unRegisterUser] = (Access.Open, []),
        [ClientPackets.developerRequest] = (Access.Open, []),
        [ClientPackets.requestBasicVirtualClassInfoAsIdAndNameList] = (Access.SignedIn, [User]),
        [ClientPackets.requestGlobalMelodyCount] = (Access.SignedIn, [Int]),
        [ClientPackets.requestBasicInfoOfAVirtualClass] = (Access.SignedIn, [User, Password, Class]),
        [ClientPackets.newUserName] = (Access.SignedIn, [User, Text, Password]),
        [ClientPackets.joinVirtualClass] = (Access.SignedIn, [User, Password, Text]),
        [ClientPackets.createVirtualClass] = (Access.SignedIn, [User, Password, Text]),
        [ClientPackets.leaveVirtualClass] = (Access.SignedIn, [User, Password, Class]),
        [ClientPackets.requestMelodiesInsideVirtualClass] = (Access.SignedIn, [User, Password, Class]),
        [ClientPackets.requestMembersOfVirtualClass] = (Access.SignedIn, [User, Password, Class]),
        [ClientPackets.sendNewMelodyToVirtualClass] = (Access.Administrator, [User, Password, Class, Melody]),
        [ClientPackets.deleteMelodyFromVirtualClass] = (Access.Administrator, [User, Password, Class, Int]),
        [ClientPackets.deleteMemberFromVirtualClass] = (Access.Administrator, [User, Password, Class, Int]),
        [ClientPackets.generateNewRegistrationCodeForVirtualClass] = (Access.Administrator, [User, Password, Class]),
        [ClientPackets.startLiveSessionRequest] = (Access.Administrator, [User, Password, Class]),
    };

    /// <summary>The two that carry no password: the login the connection made counts, and a refusal is answered so.</summary>
    private static readonly Dictionary<ClientPackets, string> RefusedWithoutPassword = new()
    {
        [ClientPackets.requestBasicVirtualClassInfoAsIdAndNameList] = "an empty class list",
        [ClientPackets.requestGlobalMelodyCount] = $"notice {AST.LoginFailed}",
    };

    private static readonly ClientPackets[] Datagrams = [ClientPackets.udpTestReceived, ClientPackets.audioStream];

    [Fact]
    public async Task Every_message_the_app_sends_over_the_stream_is_in_the_table_with_its_rule()
    {
        await using var server = new LiveServer();
        var table = server.Server.Requests;
        var streamed = Enum.GetValues<ClientPackets>().Except(Datagrams).Select(m => (int)m).Order().ToArray();
        Assert.Equal(streamed, table.Keys.Order().ToArray());
        foreach (var (id, request) in table)
        {
            Assert.True(Rules.TryGetValue((ClientPackets)id, out var expected), $"{(ClientPackets)id} has no rule here");
            Assert.True(expected.Rule == request.Rule, $"{(ClientPackets)id}: {request.Rule}, not {expected.Rule}");
        }
    }

    private static readonly string[] Actors =
    [
        "administrator", "member", "administrator of another class", "wrong password", "unknown user", "another user's id",
    ];

    public static TheoryData<ClientPackets, string> Cases()
    {
        var data = new TheoryData<ClientPackets, string>();
        foreach (var (message, (rule, _)) in Rules)
            if (rule != Access.Open)
                foreach (var who in Actors)
                    data.Add(message, who);
        return data;
    }

    /// <summary>What the app is told when <paramref name="who"/> sends the message: the handler's answer if the rule lets them.</summary>
    private static string Expected(ClientPackets message, string who)
    {
        bool loggedIn = who is not ("wrong password" or "unknown user");
        if (RefusedWithoutPassword.TryGetValue(message, out var refusal))
        {
            // The global melody count names no one; the class list is only of the user this connection is.
            bool named = message == ClientPackets.requestBasicVirtualClassInfoAsIdAndNameList;
            return loggedIn && !(named && who == "another user's id") ? "handled" : refusal;
        }
        return who switch
        {
            "wrong password" or "another user's id" => $"notice {AST.PasswordIsWrong}",
            "unknown user" => $"notice {AST.ThereIsNoUserIdOnServer}",
            "administrator" => "handled",
            _ => Rules[message].Rule == Access.Administrator ? $"notice {AST.OnlyTheClassAdministratorCanDoThat}" : "handled",
        };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_rule_refuses_whoever_it_should_with_the_apps_notice_before_the_handler_runs(ClientPackets message, string who)
    {
        var world = AuthorisationTests.Make();
        await using var server = world.Server;
        var (admin, member, outsider, classId) = (world.Admin, world.Member, world.Outsider, world.ClassId);

        // A handler that answers everyone: whatever keeps a stranger out is the rule's doing.
        server.Server.Requests[(int)message] = server.Server.Requests[(int)message] with { Handle = Handled };

        (int Id, string Password)? login = who switch
        {
            "administrator" => admin,
            "member" or "another user's id" => member,
            "administrator of another class" => outsider,
            _ => null,
        };
        var (id, password) = who switch
        {
            "wrong password" => (admin.Id, admin.Password + "x"),
            "unknown user" => (admin.Id + 1, admin.Password),
            "another user's id" => (admin.Id, member.Password),
            _ => login!.Value,
        };
        using var c = new RawClient(server.Port);
        c.Version();
        if (login is { } l) Assert.True(c.Login(l.Id, l.Password));

        c.Send(message, p => Write(p, Rules[message].Fields, id, password, classId));
        // The version check's answer closes what the request was answered with.
        c.Send(ClientPackets.versionCheckWithServer, p => p.Write(ProtocolLimits.Version));
        var answers = c.Until(ServerPackets.versionControlResult);
        Assert.Equal(ServerPackets.versionControlResult, answers.Count > 0 ? (ServerPackets)ReadId(answers[^1]) : default);
        Assert.Equal([Expected(message, who)], answers.SkipLast(1).Select(Described).ToArray());
        foreach (var a in answers) a.Dispose();
    }

    public static TheoryData<ClientPackets> RuledMessages()
    {
        var data = new TheoryData<ClientPackets>();
        foreach (var (message, (rule, _)) in Rules)
            if (rule != Access.Open) data.Add(message);
        return data;
    }

    /// <summary>A rule reads the fields ahead of the handler, and a frame the handler could not read is closed unanswered, from anyone.</summary>
    [Theory]
    [MemberData(nameof(RuledMessages))]
    public async Task A_frame_short_of_its_last_field_is_closed_unanswered_before_any_rule_answers_it(ClientPackets message)
    {
        await using var server = new LiveServer();
        var admin = server.AddUser("Teacher");
        var fields = Rules[message].Fields;
        using var c = new RawClient(server.Port);
        c.Version();
        // One write for both: the version check is answered only if the short frame did not close the connection.
        c.SendRaw([.. Frame(message, p => Write(p, fields[..^1], admin.Id, admin.Password + "x", 7)),
            .. Frame(ClientPackets.versionCheckWithServer, p => p.Write(ProtocolLimits.Version))]);
        var answers = c.Until(ServerPackets.versionControlResult, 5000);
        Assert.Empty(answers.Select(Described));
        Assert.True(c.ClosedWithin(5000));
        Assert.Contains(server.LogLines(), l => l.Contains("malformed", StringComparison.Ordinal));
        Assert.DoesNotContain(server.LogLines(), l => l.Contains("failed (wrong password)", StringComparison.Ordinal));
    }

    private static byte[] Frame(ClientPackets message, Action<Packet> fields)
    {
        using var p = new Packet((int)message);
        fields(p);
        p.WriteLength();
        return p.ToArray();
    }

    private static Task Handled(Session s, Packet p)
    {
        using var r = new Packet((int)ServerPackets.debugResult);
        r.Write("handled");
        s.Send(r);
        return Task.CompletedTask;
    }

    /// <summary>The message's fields in its own order, as the app writes them.</summary>
    private static void Write(Packet p, IEnumerable<Field> fields, int user, string password, int classId)
    {
        foreach (var f in fields)
            switch (f)
            {
                case Field.User: p.Write(user); break;
                case Field.Password: p.Write(password); break;
                case Field.Class: p.Write(classId); break;
                case Field.Int: p.Write(0); break;
                case Field.Text: p.Write("Name"); break;
                case Field.Melody: p.Write(0); break;   // an empty melody: the upload the handler refuses as unreadable
                default: throw new ArgumentException(f.ToString());
            }
    }

    private static int ReadId(Packet p)
    {
        using var copy = new Packet(p.ToArray());
        return copy.ReadInt();
    }

    private static string Described(Packet p) => (ServerPackets)ReadId(p) switch
    {
        ServerPackets.debugResult => p.ReadString(),
        ServerPackets.simpleNotification => $"notice {(AST)p.ReadInt()}",
        ServerPackets.basicVirtualClassInfoIncomeAsList => p.ReadInt() == 0 ? "an empty class list" : "a class list",
        var other => other.ToString(),
    };
}
