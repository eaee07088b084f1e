using Quorlind.Engine;
using Quorlind.Server.Security;
using Quorlind.Tests.VirtualClass;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind.Tests.LiveClass;

/// <summary>A teacher and students as they use a class: codes typed as people type them, uploads, members.</summary>
[Collection(ClassServerCollection.Name)]
public sealed class LiveClassUseTests
{
    private static string Inv(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static (int ClassId, string Code, (int Id, string Password) Teacher, (int Id, string Password) Student) Seed(LiveServer server, string code)
    {
        var teacher = server.AddUser("Teacher");
        var student = server.AddUser("Student");
        int classId = Secrets.NewId();
        server.Store.CreateClass(classId, "Choir", teacher.Id, code, 10);
        return (classId, code, teacher, student);
    }

    /// <summary>Taps Join, types the code key by key into the focused field and taps OK; the field's text and count as they stood.</summary>
    private static (string Text, string Count) TypeCode(LiveApp app, string keys)
    {
        var host = app.Class.App;
        host.Tap("NetworkCanvas(Clone)/**/JoinVirtualClassButton");
        app.PumpSeconds(0.1);
        var field = host.Engine.Scene.FindAll<InputFieldController>().Last();
        foreach (var key in keys.EnumerateRunes())
        {
            host.Type(key.ToString());
            host.Step();
        }
        var shown = (field.text(), field.CountText!.Text);
        host.Press(Key.Return);
        host.Step();
        return shown;
    }

    [Fact]
    public async Task A_code_typed_in_groups_in_small_letters_joins_and_a_wrong_one_is_shown_back_as_it_was_sent()
    {
        await using var server = new LiveServer();
        var w = Seed(server, "RY28EYQWTC");
        using var app = new LiveApp(server);
        Assert.Equal(NetworkController.LoginResults.Successful, app.Login(w.Student.Id, w.Student.Password));
        app.Open();

        Assert.Equal(("ZZ99ZZ99", "8/10"), TypeCode(app, "zz99-zz99"));
        string refused = ClassRun.Text(AST.NoVirtualClassroomMatchingTheParticipationCodeYouEnteredWasFound) + "\n"
                         + ClassRun.Text(AST.ParticipationCodeSent) + " ZZ99ZZ99";
        Assert.True(app.Pump(() => app.Seen.Contains(refused), 15), string.Join(" | ", app.Seen));
        Assert.True(app.Pump(() => app.Notices().Count == 0, 15));
        Assert.Empty(server.Store.ClassesOf(w.Student.Id));

        Assert.Equal(("RY28EYQWTC", "10/10"), TypeCode(app, "ry28 eyq-wtc"));
        Assert.True(app.Pump(() => app.Seen.Contains(ClassRun.Text(AST.VirtualClassMembershipProcessSuccessful)), 15));
        Assert.True(app.Pump(() => app.ClassRows().Contains(Inv(w.ClassId)), 10));
        Assert.True(server.Store.IsMember(w.ClassId, w.Student.Id));
    }
}
