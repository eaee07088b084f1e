using Quorlind.Tests.VirtualClass;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind.Tests.LiveClass;

/// <summary>The app against a real server that refuses: the user is told why, and no screen waits out its time.</summary>
[Collection(ClassServerCollection.Name), Trait("Category", ClassServerCollection.Category)]
public sealed class RefusedRequestTests
{
    [Fact]
    public async Task The_app_says_the_class_server_is_full_when_it_is()
    {
        await using var server = new LiveServer(connectionCap: 0);
        using var app = new LiveApp(server);
        app.Network.ConnectToServer(true, false);
        Assert.True(app.Pump(() => app.Seen.Contains(ClassRun.Text(AST.ClassServerIsFull))), string.Join(" / ", app.Seen));
        Assert.Equal(1, server.Server.Refused);
    }

    [Fact]
    public async Task A_screen_whose_request_is_refused_shows_the_reason_and_does_not_say_the_server_did_not_answer()
    {
        await using var server = new LiveServer();
        var teacher = server.AddUser("Teacher");
        int classId = Quorlind.Server.Security.Secrets.NewId();
        server.Store.CreateClass(classId, "Choir", teacher.Id, Quorlind.Server.Security.Secrets.NewCode(), 10);
        using var app = new LiveApp(server);
        Assert.Equal(NetworkController.LoginResults.Successful, app.Login(teacher.Id, teacher.Password));
        app.Open();
        app.SelectClass(classId);
        app.Seen.Clear();

        // The password in use no longer holds (changed on another device): the class's details are refused.
        app.Network.Password = teacher.Password + "x";
        app.Screen.updateVirtualClassPanel();
        Assert.True(app.Pump(() => app.Seen.Contains(ClassRun.Text(AST.PasswordIsWrong))), string.Join(" / ", app.Seen));
        app.PumpSeconds(oConstants.VirtualClass.timeForServerAnswerWaiting + 1);
        Assert.DoesNotContain(ClassRun.Text(AST.ClassServerDidNotAnswer), app.Seen);
    }

    [Fact]
    public async Task A_registration_past_the_new_users_an_address_may_make_in_an_hour_says_to_try_again_later()
    {
        await using var server = new LiveServer(newUsersPerHour: 1);
        using var first = new LiveApp(server);
        first.Register("First");
        using var second = new LiveApp(server);
        Assert.True(second.Connect());
        second.Network.reigsterNewUserOnServer("Second");
        Assert.True(second.Pump(() => second.Seen.Contains(ClassRun.Text(AST.TooManyNewUserRequests))), string.Join(" / ", second.Seen));
        Assert.Equal(1, server.Store.Counts().Users);
    }
}
