using Quorlind.Server.Security;
using Quorlind.Tests.VirtualClass;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind.Tests.LiveClass;

/// <summary>The rest of what the app asks of the server, each through the app's own screens and client.</summary>
[Collection(ClassServerCollection.Name), Trait("Category", ClassServerCollection.Category)]
public sealed class LiveClassActionsTests
{
    private static string Inv(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A teacher with a class holding one melody, and a student in it, made in the store.</summary>
    internal static (int ClassId, string Code, (int Id, string Password) Teacher, (int Id, string Password) Student) Seed(LiveServer server)
    {
        var teacher = server.AddUser("Teacher");
        var student = server.AddUser("Student");
        int classId = Secrets.NewId();
        string code = Secrets.NewCode();
        server.Store.CreateClass(classId, "Choir", teacher.Id, code, 10);
        server.Store.Join(student.Id, code, 10);
        server.Store.AddMelody(classId, Secrets.NewId(), teacher.Id, LiveServer.Melody("Lullaby"), 10);
        return (classId, code, teacher, student);
    }

    [Fact]
    public async Task A_login_tells_an_unknown_user_from_a_wrong_password_and_a_right_one_logs_in_with_the_stored_name()
    {
        await using var server = new LiveServer();
        var user = server.AddUser("Mert");
        using var app = new LiveApp(server);
        Assert.Equal(NetworkController.LoginResults.Failed, app.Login(user.Id + 1, user.Password));
        Assert.Contains(ClassRun.Text(AST.ThereIsNoUserIdOnServer) + "\n" + ClassRun.Text(AST.LoginFailed), app.Seen);
        app.Seen.Clear();
        Assert.Equal(NetworkController.LoginResults.Failed, app.Login(user.Id, user.Password + "x"));
        Assert.Contains(ClassRun.Text(AST.PasswordIsWrong) + "\n" + ClassRun.Text(AST.LoginFailed), app.Seen);
        Assert.Equal(NetworkController.LoginResults.Successful, app.Login(user.Id, user.Password));
        app.Current();
        Assert.Equal("Mert", UserPrefsController.Profile.UserName);
    }

    [Fact]
    public async Task The_global_entry_counts_and_lists_the_global_melodies_for_every_logged_in_user()
    {
        await using var server = new LiveServer();
        var w = Seed(server);
        server.Store.AddMelody(-1, Secrets.NewId(), w.Teacher.Id, LiveServer.Melody("Anthem"), 100);
        using var app = new LiveApp(server);
        Assert.Equal(NetworkController.LoginResults.Successful, app.Login(w.Student.Id, w.Student.Password));
        var screen = app.Open();
        Assert.Equal(new[] { "-1", Inv(w.ClassId) }, app.ClassRows());
        Assert.Equal(1, screen.globalMelodyCount!.count);
        var panel = app.OpenMelodies();
        Assert.Equal("Anthem", Assert.Single(panel.melodyDictViaId!.Values).name);
    }

    [Fact]
    public async Task The_teacher_renews_the_code_removes_a_member_and_deletes_a_melody_and_the_old_code_no_longer_joins()
    {
        await using var server = new LiveServer();
        var w = Seed(server);
        using var app = new LiveApp(server);
        Assert.Equal(NetworkController.LoginResults.Successful, app.Login(w.Teacher.Id, w.Teacher.Password));
        var screen = app.Open();
        app.SelectClass(w.ClassId);
        Assert.Equal(w.Code, screen.basicInfoOfVirtualClass!.participationCode);

        screen.generateNewParticipationCodeButtonPushed();
        app.AwaitQuestion();
        app.Answer(true);
        app.AwaitServer(() => server.Store.GetClass(w.ClassId)!.Code != w.Code, "renew the code");
        app.Await(() => screen.basicInfoOfVirtualClass?.participationCode is { } shown && shown != w.Code && app.Settled(), "the renewed code on the screen");
        string renewed = server.Store.GetClass(w.ClassId)!.Code;
        Assert.NotEqual(w.Code, renewed);
        Assert.Equal(renewed, screen.basicInfoOfVirtualClass!.participationCode);
        Assert.Equal(Quorlind.Server.Store.JoinResult.NoSuchCode, server.Store.Join(w.Teacher.Id, w.Code, 10).Result);

        var members = app.OpenMembers();
        Assert.True(app.Pump(() => members.shownMembers.Count == 2));
        // Members who joined in the same millisecond are listed by user id, so either may come first.
        members.memberButtonPushed(members.shownMembers.IndexOf(w.Student.Id));
        // The tap asks for the list again; the removal waits for that reply, which keeps the button on.
        Assert.True(app.Pump(() => members.membersDictViaId != null && ClassScreenRun.On(members.deleteMemberButton)));
        members.deleteMemberButtonPushed();
        app.AwaitQuestion();
        app.Answer(true);
        app.AwaitServer(() => !server.Store.IsMember(w.ClassId, w.Student.Id), "remove the member", notice: true);
        Assert.True(app.Pump(() => app.Seen.Contains(ClassRun.Text(AST.MemberDeletedFromVirtualListSuccessfuly))),
            $"row {members.currentSelectedMember} of {string.Join(", ", members.shownMembers.Keys)} selected; teacher {w.Teacher.Id}, student {w.Student.Id}");
        Assert.False(server.Store.IsMember(w.ClassId, w.Student.Id));
        // A second later the panel asks for the list again.
        Assert.True(app.Pump(() => members.membersDictViaId is { Count: 1 }),
            $"members shown: {(members.membersDictViaId == null ? "none" : string.Join(", ", members.membersDictViaId.Values))}\napp:\n"
            + string.Join("\n", app.Class.App.Log.Entries.TakeLast(20).Select(e => $"{e.Frame}: {e.Message}"))
            + "\nserver:\n" + string.Join("\n", server.LogLines().TakeLast(10)));
        Assert.Equal(new[] { "Teacher" }, members.membersDictViaId!.Values.ToArray());

        members.Node.SetActive(false);
        var melodies = app.OpenMelodies();
        melodies.DeleteMelodyButtonPushed();
        app.AwaitQuestion();
        app.Answer(true);
        app.AwaitServer(() => server.Store.MelodyCount(w.ClassId) == 0, "delete the melody", notice: true);
        Assert.True(app.Pump(() => app.Seen.Contains(ClassRun.Text(AST.MelodyDeletedFromServerSuccessfuly))));
        Assert.Equal(0, server.Store.MelodyCount(w.ClassId));
        Assert.True(app.Pump(() => melodies.melodyDictViaId is { Count: 0 }));
    }

    [Fact]
    public async Task A_member_leaves_and_the_administrator_leaving_deletes_the_class_for_everyone()
    {
        await using var server = new LiveServer();
        var w = Seed(server);
        var other = server.AddUser("Other");
        server.Store.Join(other.Id, w.Code, 10);
        using var student = new LiveApp(server);
        Assert.Equal(NetworkController.LoginResults.Successful, student.Login(w.Student.Id, w.Student.Password));
        student.Open();
        student.SelectClass(w.ClassId);
        student.Screen.leaveVirtualClassButtonPushed();
        student.AwaitQuestion();
        student.Answer(true);
        student.AwaitServer(() => !server.Store.IsMember(w.ClassId, w.Student.Id), "let the student leave", notice: true);
        // The screen refreshes on its own two seconds after the request.
        student.Await(() => student.ClassRows().Count == 1 && student.Settled(), "the list without the class left");
        Assert.Equal(new[] { "-1" }, student.ClassRows());
        Assert.NotNull(server.Store.GetClass(w.ClassId));

        using var teacher = new LiveApp(server);
        Assert.Equal(NetworkController.LoginResults.Successful, teacher.Login(w.Teacher.Id, w.Teacher.Password));
        teacher.Open();
        teacher.SelectClass(w.ClassId);
        teacher.Screen.leaveVirtualClassButtonPushed();
        var sure = teacher.AwaitQuestion();
        teacher.Answer(true);
        teacher.Await(() => teacher.Panel() is { yesButton.ActiveSelf: true } again && again != sure, "the administrator's second question");
        Assert.Contains(ClassRun.Text(AST.YouAreTheAdministorOfThisVirtualClassIfYouHitYesButtonThisVirtualClassWillBeDeletedWithItsMembers), teacher.Notices());
        teacher.Answer(true);
        teacher.AwaitServer(() => server.Store.GetClass(w.ClassId) == null, "delete the class", notice: true);
        teacher.Await(() => teacher.ClassRows().Count == 1 && teacher.Settled(), "the list without the deleted class");
        Assert.Equal(new[] { "-1" }, teacher.ClassRows());
        Assert.Null(server.Store.GetClass(w.ClassId));
        Assert.Empty(server.Store.ClassesOf(other.Id));
    }

    [Fact]
    public async Task The_name_change_the_live_session_the_console_and_the_log_out_reach_the_server()
    {
        await using var server = new LiveServer();
        var w = Seed(server);
        using var app = new LiveApp(server);
        app.Current();
        var settings = ClassServerSettings.Load();
        settings.DeveloperConsolePassword = "console1";
        Assert.True(settings.Save());
        Assert.Equal(NetworkController.LoginResults.Successful, app.Login(w.Teacher.Id, w.Teacher.Password));
        var screen = app.Open();
        app.SelectClass(w.ClassId);

        screen.startLiveSessionButtonPushed();
        app.AwaitQuestion();
        app.Answer(true);
        app.Await(() => app.Panel() is { okButton.ActiveSelf: true }, "the reminder of the voice call");
        app.Panel()!.okButtonPushed();
        app.Await(() => app.Network.isInLiveSession, "the live session");
        Assert.True(app.Network.LiveSessionId > 0);

        screen.developerConsoleButtonPushed();
        app.Await(() => screen.Console is { IsActiveAndEnabled: true }, "the console");
        var console = screen.Console!;
        console.inputField!.Text = "counts";
        console.sendButtonPushed();
        // The console's answer is taken for a while after the request: the frames wait for it to come.
        app.AwaitServer(() => true, "answer the console", notice: true);
        app.Await(() => console.lines.Any(l => l.Contains("user(s)", StringComparison.Ordinal)), "the console's answer");
        Assert.Contains("2 user(s), 1 class(es), 1 melody file(s)", console.lines);
        console.closeButtonPushed();

        screen.userPropertiesButtonPushed();
        var personal = screen.personalInfoPanel!.Get<PersonalDataPanelController>()!;
        app.Await(() => personal.IsActiveAndEnabled, "the personal data panel");
        personal.changeNameButtonPushed();
        app.AwaitField();
        app.Type("Ayla Hoca");
        Assert.True(server.Store.GetUser(w.Teacher.Id) is { } _);
        Assert.True(SpinUntil(() => server.Store.GetUser(w.Teacher.Id)!.Name == "Ayla Hoca"));

        screen.userPropertiesButtonPushed();
        app.Await(() => personal.IsActiveAndEnabled, "the personal data panel");
        personal.logOutButtonPushed();
        app.AwaitQuestion();
        app.Answer(true);
        app.Await(() => !app.Class.Client.isConnected, "the log-out's disconnection");
        // A log-out keeps the account, as the app tells the user: the same id and password log in again.
        Assert.NotNull(server.Store.GetUser(w.Teacher.Id));
        Assert.Equal(NetworkController.LoginResults.Successful, app.Login(w.Teacher.Id, w.Teacher.Password));
        app.Current();
        Assert.Equal("Ayla Hoca", UserPrefsController.Profile.UserName);
    }

    [Fact]
    public async Task An_eleventh_melody_is_refused_with_the_notice_and_the_class_keeps_ten()
    {
        await using var server = new LiveServer();
        var w = Seed(server);
        for (int i = 0; i < 9; i++) server.Store.AddMelody(w.ClassId, Secrets.NewId(), w.Teacher.Id, LiveServer.Melody($"Lullaby {i}"), 10);
        var eleventh = LiveServer.Melody("Eleventh");
        using var app = new LiveApp(server);
        Assert.Equal(NetworkController.LoginResults.Successful, app.Login(w.Teacher.Id, w.Teacher.Password));
        app.Current();
        ClientSend.sendNewMelodyToVirtualClass(w.Teacher.Id, w.Teacher.Password, w.ClassId, eleventh);
        Assert.True(app.Pump(() => app.Seen.Contains(ClassRun.Text(AST.NoMoreThanTenMelodiesCanBeUploadedToAVirtualClass))));
        Assert.Equal(10, server.Store.MelodyCount(w.ClassId));
    }

    private static bool SpinUntil(Func<bool> condition) => SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(30));
}
