using Quorlind.Engine;
using Quorlind.Tests.VirtualClass;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind.Tests.LiveClass;

/// <summary>
/// The app's own client, screens and handlers against the real class server over loopback: a teacher and a
/// student, two apps at once, through every request the virtual class makes.
/// </summary>
[Collection(ClassServerCollection.Name), Trait("Category", ClassServerCollection.Category)]
public sealed class LiveClassFlowTests
{
    private static byte[] Tune(string name) => ClassScreenRun.MelodyBytes(name);

    [Fact]
    public async Task A_teacher_shares_a_melody_and_a_student_who_joins_by_the_code_downloads_it_and_takes_a_dictation_on_it()
    {
        await using var server = new LiveServer();
        foreach (var k in server.Server.Requests.Keys.ToList()) { var r = server.Server.Requests[k]; server.Server.Requests[k] = r with { Handle = async (ss, pp) => { await Task.Delay(300); await r.Handle(ss, pp); } }; }
        using var teacher = new LiveApp(server);
        using var student = new LiveApp(server);

        // The teacher registers with the server's proposal and creates a class on the screen.
        var (teacherId, _) = teacher.Register("Ayla Hoca");
        Assert.Equal("Ayla Hoca", server.Store.GetUser(teacherId)!.Name);
        var screen = teacher.Open();
        Assert.Equal(new[] { "-1" }, teacher.ClassRows());
        screen.createNewVirtualClassButtonPushed();
        teacher.AwaitField();
        teacher.Type("Choir");
        teacher.AwaitServer(() => server.Store.ClassesOf(teacherId).Count > 0, "create the class");
        var classes = server.Store.ClassesOf(teacherId);
        var choir = Assert.Single(classes);
        Assert.Equal(("Choir", teacherId), (choir.Name, choir.AdministratorId));
        // The screen refreshes on its own two seconds after the request, finds the new class and says so.
        teacher.Await(() => teacher.Seen.Contains(ClassRun.Text(AST.Success)) && teacher.Settled(), "the notice that the class was created");
        Assert.Equal(new[] { "-1", choir.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) }, teacher.ClassRows());
        teacher.SelectClass(choir.Id);
        string code = screen.basicInfoOfVirtualClass!.participationCode;
        Assert.Equal(server.Store.GetClass(choir.Id)!.Code, code);
        Assert.Equal(("Choir", 1, 0, "Ayla Hoca"), (screen.basicInfoOfVirtualClass.name, screen.basicInfoOfVirtualClass.memberCount,
            screen.basicInfoOfVirtualClass.savedMelodyCount, screen.basicInfoOfVirtualClass.administorUsersName));

        // The upload through the library browser: the file's bytes as stored, checked by the server's reader.
        teacher.Current();
        MelodyIO.CreateNewDirectoryForMelodies("Mine");
        Assert.True(MelodyIO.SaveMelody("Mine", "Lullaby", MelodyIO.LoadMelody(null, null, Tune("Lullaby"))!, true));
        var file = MelodyIO.getBytesOfMelody("Mine", "Lullaby.bytes")!;
        var panel = teacher.OpenMelodies();
        Assert.True(ClassScreenRun.On(panel.uploadMelodyButton));
        panel.uploadMelodyButtonPushed();
        MelodySelectionPanelController? Browser() => teacher.Class.App.Engine.Scene.FindAll<MelodySelectionPanelController>().SingleOrDefault(b => b.Lives);
        teacher.Await(() => Browser() != null, "the library browser");
        var browser = Browser()!;
        browser.leftPanelSelectedString = "Mine";
        browser.rightPanelSelectedString = "Lullaby.bytes";
        browser.selectMelodyButtonPushed();
        teacher.AwaitQuestion();
        teacher.Answer(true);
        teacher.AwaitServer(() => server.Store.Melodies(choir.Id).Count > 0, "store the melody", notice: true);
        var stored = Assert.Single(server.Store.Melodies(choir.Id));
        Assert.Equal(file, stored.Bytes);
        teacher.Await(() => teacher.Seen.Contains(ClassRun.Text(AST.MelodyUploadedSuccessfuly)), "the notice that the melody was uploaded");
        // Two seconds after the upload the panel and the screen refresh on their own, and the browser closes.
        teacher.Await(() => panel.melodyDictViaId?.Count > 0 && Browser() == null && teacher.Settled(), "the melodies after the upload");
        Assert.Equal("Lullaby", Assert.Single(panel.melodyDictViaId!.Values).name);

        // The student registers in the other app and joins by the code the teacher read out.
        var (studentId, studentPassword) = student.Register("Deniz");
        student.Open();
        student.Screen.joinVirtualClassWithParticipationButtonPushed();
        student.AwaitField();
        student.Type(code.ToLowerInvariant());
        student.AwaitServer(() => server.Store.IsMember(choir.Id, studentId), "take the student in", notice: true);
        student.Await(() => student.Seen.Contains(ClassRun.Text(AST.VirtualClassMembershipProcessSuccessful)), "the notice of the membership");
        // The screen refreshes on its own two seconds after the request.
        string choirRow = choir.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        student.Await(() => student.ClassRows().Contains(choirRow) && student.Settled(), "the joined class in the list");
        Assert.Equal(new[] { "-1", choirRow }, student.ClassRows());
        student.SelectClass(choir.Id);
        var seen = student.Screen.basicInfoOfVirtualClass!;
        Assert.Equal(("Choir", 2, 1, "Ayla Hoca"), (seen.name, seen.memberCount, seen.savedMelodyCount, seen.administorUsersName));
        Assert.Equal(ClassRun.Text(AST.OnlyAdministorCanDisplay), DialogRunLabel(student.Screen.ParticipationCodeText));
        Assert.False(ClassScreenRun.On(student.Screen.GenerateNewParticipationCodeForVirtualClassButton));

        // The student sees the melody, downloads it whole, and takes a dictation on it.
        var studentPanel = student.OpenMelodies();
        Assert.False(ClassScreenRun.On(studentPanel.uploadMelodyButton));
        Assert.False(ClassScreenRun.On(studentPanel.deleteMelodyButton));
        Assert.Equal("Lullaby", Assert.Single(studentPanel.melodyDictViaId!.Values).name);
        studentPanel.downloadMelodyButtonPushed();
        student.AwaitQuestion();
        student.Answer(true);
        // The download asks the server once more whether the student is still a member, then saves the melody.
        student.Await(() => student.Seen.Contains(ClassRun.Text(AST.MelodySavedSuccessfuly)) && student.Settled(), "the notice that the melody was saved");
        student.Current();
        var downloaded = MelodyIO.LoadMelody(DictionaryController.trsViaAST(AST.Downloads), "Lullaby.bytes");
        Assert.NotNull(downloaded);
        Assert.Equal(MelodyIO.LoadMelody(null, null, file)!.UniqueCode, downloaded!.UniqueCode);

        studentPanel.startDictationWithoutDownloadingButtonPushed();
        student.AwaitQuestion();
        student.Answer(true);
        student.Await(() => student.Class.App.Engine.Scene.FindAll<InputModuleController>().Any(e => e.DictationMelody?.name == "Lullaby"), "the dictation on the melody");
        Assert.False(student.Class.Client.isConnected);

        // The teacher sees the new member; the student's own stored login works again from a new connection.
        teacher.Current();
        var members = teacher.OpenMembers();
        Assert.Equal(new[] { "Ayla Hoca", "Deniz" }, members.membersDictViaId!.Values.ToArray());
        Assert.Equal(NetworkController.LoginResults.Successful, student.Login(studentId, studentPassword));
    }

    [Fact]
    public async Task A_login_of_the_same_student_in_a_second_app_takes_over_and_the_first_app_tells_a_lost_connection_without_logging_in_again()
    {
        await using var server = new LiveServer();
        var student = server.AddUser("Deniz");
        using var first = new LiveApp(server);
        using var second = new LiveApp(server);
        Assert.True(first.Connect(notices: true));
        Assert.Equal(NetworkController.LoginResults.Successful, first.Login(student.Id, student.Password));
        first.Open();

        Assert.Equal(NetworkController.LoginResults.Successful, second.Login(student.Id, student.Password));
        Assert.True(first.Pump(() => first.Class.Events.Contains("lost"), 10), "the first app did not see its connection go");
        Assert.True(first.Pump(() => first.Seen.Any(t => t.Contains(ClassRun.Text(AST.VirtualClassClosedByConnectionLoss), StringComparison.Ordinal)), 5),
            "the first app did not tell a lost connection");

        // Neither app logs in again by itself: the second keeps its place, the first stays out.
        for (int i = 0; i < 20; i++)
        {
            first.PumpSeconds(0.1);
            second.PumpSeconds(0.1);
        }
        Assert.False(first.Class.Client.isConnected);
        Assert.True(second.Class.Client.isConnected);
        Assert.Equal(1, server.LogLines().Count(l => l.Contains("the older connection was closed", StringComparison.Ordinal)));
        Assert.Equal(1, server.Server.SignedInUsers);
    }

    private static string DialogRunLabel(Quorlind.Engine.Ui.Label? label) => label!.Text;
}
