/*
 * Runs requests against a live server over a raw connection, once for each pairing of an action
 * with a kind of caller, and checks both the reply and what the store holds afterwards. Make
 * builds the server with its users, classes and one melody, Cases says which pairings are allowed,
 * and Actor picks the id and password to send. The main test then sends the packet for its action,
 * and Answered checks the notice where the action is answered by one. Two further tests cover
 * requests that depend on being logged in and on whose id is asked about. Each test builds its own
 * server, so no case sees another's changes.
 */
using Quorlind.Server.Security;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind.Tests.LiveClass;

/// <summary>
/// Who may do what in a class: its administrator, a member, a user of another class, and anyone with a wrong
/// password. Each case asks over a bare connection, as a hostile client could, and then looks at the store.
/// </summary>
[Collection(ClassServerCollection.Name), Trait("Category", ClassServerCollection.Category)]
public sealed class AuthorisationTests
{
    /// <summary>
    /// Carries the ids, the code and the passwords the requests need, since Make draws the class,
    /// melody and code values afresh each time. Whoever calls Make has to dispose Server.
    /// </summary>
    internal sealed record World(LiveServer Server, int ClassId, int MelodyId, string Code,
        (int Id, string Password) Admin, (int Id, string Password) Member, (int Id, string Password) Outsider);

    /// <summary>A class with its administrator, a member and one melody, and a user who runs a class elsewhere.</summary>
    internal static World Make()
    {
        // The order matters: the users come first because a class is created with its
        // administrator's id, and Join needs the code of a class already in the store. The tests
        // count on the result: three users, two classes, one melody, and two members in "Choir",
        // the administrator being one of them.
        var server = new LiveServer();
        var admin = server.AddUser("Teacher");
        var member = server.AddUser("Student");
        var outsider = server.AddUser("Other");
        int classId = Secrets.NewId();
        string code = Secrets.NewCode();
        server.Store.CreateClass(classId, "Choir", admin.Id, code, 10);
        server.Store.Join(member.Id, code, 10);
        // The outsider runs a class too, so a refusal in "Choir" shows that being an administrator
        // somewhere else gives no rights here.
        server.Store.CreateClass(Secrets.NewId(), "Elsewhere", outsider.Id, Secrets.NewCode(), 10);
        int melodyId = Secrets.NewId();
        server.Store.AddMelody(classId, melodyId, admin.Id, LiveServer.Melody("Lullaby"), 10);
        return new World(server, classId, melodyId, code, admin, member, outsider);
    }

    /// <summary>
    /// The wrong password goes with the administrator's own id, so nothing but the password can be
    /// the reason for a refusal. An unknown name throws, so a mistyped case can't pass unnoticed.
    /// </summary>
    private static (int Id, string Password) Actor(World w, string who) => who switch
    {
        "admin" => w.Admin,
        "member" => w.Member,
        "outsider" => w.Outsider,
        "wrong password" => (w.Admin.Id, w.Admin.Password + "x"),
        _ => throw new ArgumentException(who),
    };

    /// <summary>
    /// Ten actions by four callers give 40 cases; a new action needs its name here, its place in
    /// the rule below and a case in the test's switch.
    /// </summary>
    public static TheoryData<string, string, bool> Cases()
    {
        var data = new TheoryData<string, string, bool>();
        string[] actions = ["details", "melodies", "members", "upload", "delete melody", "remove member", "new code", "live session", "leave", "rename"];
        foreach (var action in actions)
            foreach (var who in new[] { "admin", "member", "outsider", "wrong password" })
            {
                // An outsider may rename because that changes the caller's own name and touches no
                // class. A name that is not listed for a member is refused to them, as "upload"
                // is.
                bool allowed = who switch
                {
                    "admin" => true,
                    "member" => action is "details" or "melodies" or "members" or "leave" or "rename",
                    "outsider" => action is "rename",
                    _ => false,
                };
                data.Add(action, who, allowed);
            }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Only_those_the_class_lets_may_act_on_it(string action, string who, bool allowed)
    {
        var w = Make();
        // Declared before the client, so it is disposed after it: the connection closes while the
        // server still stands.
        using var _ = w.Server;
        using var c = new RawClient(w.Server.Port);
        c.Version();
        var (id, password) = Actor(w, who);
        // The wrong password case skips the login and sends its request over a connection that is
        // not logged in, with the bad password in the packet itself.
        if (who != "wrong password") Assert.True(c.Login(id, password));
        void Creds(Packet p) { p.Write(id); p.Write(password); }
        var store = w.Server.Store;
        var tune = LiveServer.Melody("Second");
        switch (action)
        {
            case "details":
            {
                c.Send(ClientPackets.requestBasicInfoOfAVirtualClass, p => { Creds(p); p.Write(w.ClassId); });
                // A refusal here is silence, seen as null once the wait runs out. Refused cases
                // use the whole wait, hence the short 800, while an expected reply gets a generous
                // limit so a slow machine doesn't fail the test.
                using var r = c.Next(ServerPackets.basicVirtualClassInfo, allowed ? 30_000 : 800);
                Assert.Equal(allowed, r != null);
                if (r != null)
                {
                    // The tuple is evaluated from left to right, so the reads must stay in the
                    // packet's order, with the code read last.
                    Assert.Equal((w.ClassId, "Choir", 2, 1, "Teacher"), (r.ReadInt(), r.ReadString(), r.ReadInt(), r.ReadInt(), r.ReadString()));
                    // Only the administrator sees the code; a member sees the sign for "hidden".
                    Assert.Equal(who == "admin" ? w.Code : "-", r.ReadString());
                }
                break;
            }
            case "melodies":
            {
                c.Send(ClientPackets.requestMelodiesInsideVirtualClass, p => { Creds(p); p.Write(w.ClassId); });
                using var r = c.Next(ServerPackets.melodiesInVirtualClass, allowed ? 30_000 : 800);
                // No reply counts as 0, so a refused caller passes with silence or with an empty
                // list, but not with a melody.
                Assert.Equal(allowed ? 1 : 0, r?.ReadInt() ?? 0);
                break;
            }
            case "members":
            {
                c.Send(ClientPackets.requestMembersOfVirtualClass, p => { Creds(p); p.Write(w.ClassId); });
                using var r = c.Next(ServerPackets.membersListOnVirtualClass, allowed ? 30_000 : 800);
                Assert.Equal(allowed ? 2 : 0, r?.ReadInt() ?? 0);
                break;
            }
            case "upload":
                c.Send(ClientPackets.sendNewMelodyToVirtualClass, p => { Creds(p); p.Write(w.ClassId); p.Write(tune.Length); p.Write(tune); });
                // Waiting for the notice first means the server has dealt with the request before
                // the store is read.
                Answered(c, who, allowed ? AST.MelodyUploadedSuccessfuly : AST.OnlyTheClassAdministratorCanDoThat);
                Assert.Equal(allowed ? 2 : 1, store.MelodyCount(w.ClassId));
                break;
            case "delete melody":
                c.Send(ClientPackets.deleteMelodyFromVirtualClass, p => { Creds(p); p.Write(w.ClassId); p.Write(w.MelodyId); });
                Answered(c, who, allowed ? AST.MelodyDeletedFromServerSuccessfuly : AST.OnlyTheClassAdministratorCanDoThat);
                Assert.Equal(allowed ? 0 : 1, store.MelodyCount(w.ClassId));
                break;
            case "remove member":
                c.Send(ClientPackets.deleteMemberFromVirtualClass, p => { Creds(p); p.Write(w.ClassId); p.Write(w.Member.Id); });
                Answered(c, who, allowed ? AST.MemberDeletedFromVirtualListSuccessfuly : AST.OnlyTheClassAdministratorCanDoThat);
                Assert.Equal(!allowed, store.IsMember(w.ClassId, w.Member.Id));
                break;
            case "new code":
                c.Send(ClientPackets.generateNewRegistrationCodeForVirtualClass, p => { Creds(p); p.Write(w.ClassId); });
                Answered(c, who, allowed ? AST.PariticipationCodeChangedSuccessfuly : AST.OnlyTheClassAdministratorCanDoThat);
                // Compares with the code Make drew: it must differ after an allowed request and be
                // unchanged after a refused one.
                Assert.Equal(!allowed, store.GetClass(w.ClassId)!.Code == w.Code);
                break;
            case "live session":
            {
                c.Send(ClientPackets.startLiveSessionRequest, p => { Creds(p); p.Write(w.ClassId); });
                using var r = c.Next(ServerPackets.liveSessionStartRequestSuccessful, allowed ? 30_000 : 800);
                Assert.Equal(allowed, r != null);
                if (r != null) Assert.True(r.ReadInt() > 0);
                break;
            }
            case "leave":
                c.Send(ClientPackets.leaveVirtualClass, p => { Creds(p); p.Write(w.ClassId); });
                Answered(c, who, allowed ? AST.ExitingVirtualClassroomIsSuccessful : AST.YouAreNoLongerAMemberOfThisVirtualClass);
                if (who == "admin")
                {
                    // The administrator leaving deletes the class with its members and melodies, as the app warns.
                    Assert.Null(store.GetClass(w.ClassId));
                    Assert.Empty(store.ClassesOf(w.Member.Id));
                    Assert.Equal(0, store.MelodyCount(w.ClassId));
                }
                else Assert.Equal(who != "member", store.IsMember(w.ClassId, w.Member.Id));
                // Only the member's own leaving takes them out; after an outsider's or a wrong
                // password's try they must still belong.
                break;
            case "rename":
                c.Send(ClientPackets.newUserName, p => { p.Write(id); p.Write("New Name"); p.Write(password); });
                c.Send(ClientPackets.requestGlobalMelodyCount, p => p.Write(id));   // a reply marks that the rename was done
                // The result is dropped on purpose: with a wrong password there is no login, so no
                // count comes and the wait only gives the server time to handle the rename.
                c.Next(ServerPackets.globalMelodyCount, allowed ? 30_000 : 800);
                Assert.Equal(allowed, store.GetUser(id)!.Name == "New Name");
                break;
        }
    }

    /// <summary>A wrong password is told so; the others get the notice given.</summary>
    private static void Answered(RawClient c, string who, AST notice) =>
        Assert.Equal((int)(who == "wrong password" ? AST.PasswordIsWrong : notice), c.Notice(30_000));

    [Fact]
    public void A_class_list_asked_with_another_users_id_is_empty_and_the_global_melodies_need_a_login()
    {
        var w = Make();
        using var _ = w.Server;
        using var c = new RawClient(w.Server.Port);
        c.Version();
        c.Send(ClientPackets.requestGlobalMelodyCount, p => p.Write(w.Admin.Id));
        // The same request is later made to work by a login, so silence here stands for the
        // refusal.
        Assert.Null(c.Next(ServerPackets.globalMelodyCount, 800));
        Assert.True(c.Login(w.Outsider.Id, w.Outsider.Password));
        c.Send(ClientPackets.requestBasicVirtualClassInfoAsIdAndNameList, p => p.Write(w.Admin.Id));
        using (var r = c.Next(ServerPackets.basicVirtualClassInfoIncomeAsList)) Assert.Equal(0, r!.ReadInt());
        c.Send(ClientPackets.requestBasicVirtualClassInfoAsIdAndNameList, p => p.Write(w.Outsider.Id));
        using (var r = c.Next(ServerPackets.basicVirtualClassInfoIncomeAsList))
        {
            Assert.Equal(1, r!.ReadInt());
            // The class id comes before the name in the packet and is random, so it is read only
            // to get past it.
            Assert.Equal("Elsewhere", (r.ReadInt(), r.ReadString()).Item2);
        }
    }

    [Fact]
    public void The_totals_of_users_classes_and_melodies_are_told_only_to_a_logged_in_user()
    {
        var w = Make();
        using var _ = w.Server;
        using var c = new RawClient(w.Server.Port);
        c.Version();
        string Counts()
        {
            c.Send(ClientPackets.developerRequest, p => { p.Write(""); p.Write("counts"); });
            using var r = c.Next(ServerPackets.debugResult);
            return r!.ReadString();
        }
        // This reply does come before the login, but without the totals; the same request is
        // repeated after it.
        Assert.DoesNotContain("user(s)", Counts());
        Assert.True(c.Login(w.Member.Id, w.Member.Password));
        // Teacher, Student and Other; "Choir" and "Elsewhere"; and the one melody "Lullaby".
        // Changing what Make adds changes this text.
        Assert.Equal("3 user(s), 2 class(es), 1 melody file(s)", Counts());
    }
}
