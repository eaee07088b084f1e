/*
 * Drives the app's class screens against a running loopback server and checks each outcome on both
 * sides: in the server's store and in what the app showed. Each test starts its own server, lets
 * Seed write a teacher, a student and a class straight into the store, then logs apps in and opens
 * the screen before any helper taps on it. Taps and typing only start the work; the app's frames
 * have to be pumped before a result appears, so most checks on the app follow a Pump or Settle.
 */
using Quorlind.Engine;
using Quorlind.Server.Security;
using Quorlind.Tests.VirtualClass;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind.Tests.LiveClass;

/// <summary>A teacher and students as they use a class: codes typed as people type them, uploads, members.</summary>
[Collection(ClassServerCollection.Name)]
public sealed class LiveClassUseTests
{
    /// <summary>
    /// Ids are matched as text against rows and node names, so they are formatted independently of
    /// the machine's culture.
    /// </summary>
    private static string Inv(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Goes through the store, not the client, so no app needs to be running. The teacher becomes
    /// the class's administrator; the student is only a user and is no member until a test joins
    /// them. The caller passes the code because one test has to type a known one.
    /// </summary>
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
        // Each key gets a frame of its own, so the field handles the text one character at a time,
        // as with a person typing. Enumerating runes keeps a surrogate pair together as one key.
        foreach (var key in keys.EnumerateRunes())
        {
            host.Type(key.ToString());
            host.Step();
        }
        // Read before Return is pressed, so the pair describes the field as it stood when the code
        // was submitted.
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

        // Nine keys leave eight characters: the hyphen is dropped and the letters are raised to
        // capitals, and the count covers only what was kept.
        Assert.Equal(("ZZ99ZZ99", "8/10"), TypeCode(app, "zz99-zz99"));
        string refused = ClassRun.Text(AST.NoVirtualClassroomMatchingTheParticipationCodeYouEnteredWasFound) + "\n"
                         + ClassRun.Text(AST.ParticipationCodeSent) + " ZZ99ZZ99";
        Assert.True(app.Pump(() => app.Seen.Contains(refused), 15), string.Join(" | ", app.Seen));
        // The second attempt starts only once the refusal has left the screen.
        Assert.True(app.Pump(() => app.Notices().Count == 0, 15));
        Assert.Empty(server.Store.ClassesOf(w.Student.Id));

        // Twelve keys, of which the space and the hyphen do not count, fill the field exactly to
        // 10 of 10.
        Assert.Equal(("RY28EYQWTC", "10/10"), TypeCode(app, "ry28 eyq-wtc"));
        Assert.True(app.Pump(() => app.Seen.Contains(ClassRun.Text(AST.VirtualClassMembershipProcessSuccessful)), 15));
        // The notice of the membership and the refreshed list arrive separately, so the row needs
        // a wait of its own.
        Assert.True(app.Pump(() => app.ClassRows().Contains(Inv(w.ClassId)), 10));
        Assert.True(server.Store.IsMember(w.ClassId, w.Student.Id));
    }

    /// <summary>Taps a control of the class screen or its panels and lets the frames after it run.</summary>
    private static void Tap(LiveApp app, string name)
    {
        app.Class.App.Tap("NetworkCanvas(Clone)/**/" + name);
        app.PumpSeconds(0.1);
    }

    /// <summary>The teacher picks the library's melody in the upload picker and says Yes.</summary>
    private static void Upload(LiveApp app, string folder, string file)
    {
        Tap(app, "UploadMelodyButton");
        // Single fails if two pickers are alive at once; the IsAlive filter leaves out one closed
        // after an earlier upload.
        var browser = app.Class.App.Engine.Scene.FindAll<MelodySelectionPanelController>().Single(b => b.IsAlive);
        (browser.leftPanelSelectedString, browser.rightPanelSelectedString) = (folder, file);
        // The selection was set directly on the picker, so the library must already hold that
        // folder and file. The method returns after the Yes without waiting for the server; the
        // caller waits for the result.
        browser.selectMelodyButtonPushed();
        app.PumpSeconds(0.1);
        app.Answer(true);
    }

    [Fact]
    public async Task An_upload_stored_while_the_server_restarts_is_shown_after_the_reconnect_and_the_same_file_again_is_refused()
    {
        await using var server = new LiveServer();
        var w = Seed(server, Secrets.NewCode());
        var weekOne = LiveServer.Melody("Week One");
        using var app = new LiveApp(server);
        app.Current();
        // The picker offers files from the library, so the melody is saved there before the screen
        // opens.
        MelodyIO.CreateNewDirectoryForMelodies("Mine");
        Assert.True(MelodyIO.SaveMelody("Mine", "Week One", MelodyIO.LoadMelody(null, null, weekOne)!, true));
        Assert.Equal(NetworkController.LoginResults.Successful, app.Login(w.Teacher.Id, w.Teacher.Password));
        app.Network.allEventsWithNotifications = true;
        app.Open();
        app.SelectClass(w.ClassId);
        app.OpenMelodies();
        Upload(app, "Mine", "Week One.bytes");
        // The server stops as the upload reaches it: the request under way is stored, its answer may be lost.
        Assert.True(SpinWait.SpinUntil(() => server.Store.MelodyCount(w.ClassId) == 1, TimeSpan.FromSeconds(10)));
        // The wait above polls the store and pumps no frames, so the restart comes before the test
        // gives the app time to show an answer.
        await server.RestartAsync();
        app.Current();
        Assert.True(app.Pump(() => app.Seen.Contains(ClassRun.LossNotice), 10));
        // The loss closes the screen, which is why the test logs in, opens it and selects the
        // class again.
        Assert.False(app.Screen.IsAlive);

        Assert.Equal(NetworkController.LoginResults.Successful, app.Login(w.Teacher.Id, w.Teacher.Password));
        app.Open();
        app.SelectClass(w.ClassId);
        Assert.Equal("1", app.Screen.SavedMelodiesCountOnVirtualClassText!.Text);
        var melodies = app.OpenMelodies();
        Assert.Equal(new[] { "Week One" }, melodies.shownMelodies.Values.Select(m => m.name));

        // Notices of the first upload must be gone and Seen emptied, or the wait below could be
        // met by something older than the second upload.
        Assert.True(app.Pump(() => app.Notices().Count == 0, 10));
        app.Seen.Clear();
        Upload(app, "Mine", "Week One.bytes");
        Assert.True(app.Pump(() => app.Seen.Contains(ClassRun.Text(AST.MelodyIsAlreadyInThisVirtualClass)), 10), string.Join(" | ", app.Seen));
        app.Settle();
        // The refusal alone does not prove that nothing was added; the store and the list must
        // both still hold one melody.
        Assert.Equal(1, server.Store.MelodyCount(w.ClassId));
        Assert.Equal(new[] { "Week One" }, melodies.shownMelodies.Values.Select(m => m.name));
    }

    [Fact]
    public async Task Members_show_their_ids_the_removal_names_the_member_the_counts_agree_and_the_removed_student_is_told()
    {
        await using var server = new LiveServer();
        var w = Seed(server, Secrets.NewCode());
        // Shares the student's name, so only the id can tell the two apart in the rows, the
        // question and the removal.
        var twin = server.AddUser("Student");
        server.Store.Join(w.Student.Id, w.Code, 10);
        server.Store.Join(twin.Id, w.Code, 10);

        using var student = new LiveApp(server);
        Assert.Equal(NetworkController.LoginResults.Successful, student.Login(w.Student.Id, w.Student.Password));
        student.Open();
        Assert.Contains(Inv(w.ClassId), student.ClassRows());

        using var teacher = new LiveApp(server);
        Assert.Equal(NetworkController.LoginResults.Successful, teacher.Login(w.Teacher.Id, w.Teacher.Password));
        teacher.Open();
        teacher.SelectClass(w.ClassId);
        // The administrator counts as a member: the teacher and the two who joined make 3.
        Assert.Equal("3", teacher.Screen.MemberCountOfVirtualClassText!.Text);
        // A fourth joins while the teacher looks: the members panel and the details say 4 without a refresh.
        var late = server.AddUser("Late");
        server.Store.Join(late.Id, w.Code, 10);
        var members = teacher.OpenMembers();
        Assert.Equal(new[] { "Student", "Student", "Late", "Teacher" }.Select(n => n).OrderBy(n => n),
            members.shownMembers.Values.OrderBy(n => n));
        var rows = ClassScreenRun.Rows(members.memberList).Select(r => r.Find<Quorlind.Engine.Ui.Label>()!.Text).ToList();
        Assert.Contains("Student (" + Inv(w.Student.Id) + ")", rows);
        Assert.Contains("Student (" + Inv(twin.Id) + ")", rows);
        // The panel's text ends in the number, as in "Members count: 3", so its last character is
        // compared; this holds only for counts below ten.
        Assert.Equal(("4", "4"), (teacher.Screen.MemberCountOfVirtualClassText.Text, members.membersCountText!.Text[^1..]));

        // A member's row is a node named by the user id, so this tap picks the right one of the
        // two namesakes.
        Tap(teacher, Inv(w.Student.Id));
        teacher.Settle();
        Tap(teacher, "DeleteMemberButton");
        string question = "Student (" + Inv(w.Student.Id) + ")\n" + ClassRun.Text(AST.MemberWillBeDeletedFromVirtualClassAreYouSure);
        Assert.Equal(question, teacher.Panel()!.messageText!.Text);
        teacher.Answer(true);
        // The pattern is false while the dictionary is null, so the wait goes on through a reload.
        // Four members less one leaves 3.
        Assert.True(teacher.Pump(() => members.membersDictViaId is { Count: 3 }, 10));
        Assert.False(server.Store.IsMember(w.ClassId, w.Student.Id));
        Assert.True(server.Store.IsMember(w.ClassId, twin.Id));
        Assert.Equal(("3", "Members count: 3"), (teacher.Screen.MemberCountOfVirtualClassText.Text, members.membersCountText.Text));

        // The removed student's next look at the class tells them.
        student.Seen.Clear();
        // The student's list was loaded before the removal and still has the row, so it can be
        // tapped.
        Tap(student, Inv(w.ClassId));
        student.Settle();
        Assert.Contains(ClassRun.Text(AST.YouAreNoLongerAMemberOfThisVirtualClass) + "\nChoir", student.Seen);
        Assert.DoesNotContain(Inv(w.ClassId), student.ClassRows());
    }

    [Fact]
    public async Task A_melody_saved_from_the_list_of_a_class_deleted_meanwhile_is_refused_with_a_word()
    {
        await using var server = new LiveServer();
        var w = Seed(server, Secrets.NewCode());
        server.Store.Join(w.Student.Id, w.Code, 10);
        server.Store.AddMelody(w.ClassId, Secrets.NewId(), w.Teacher.Id, LiveServer.Melody("Week One"), 10);
        using var student = new LiveApp(server);
        Assert.Equal(NetworkController.LoginResults.Successful, student.Login(w.Student.Id, w.Student.Password));
        student.Open();
        student.SelectClass(w.ClassId);
        var melodies = student.OpenMelodies();
        Assert.Single(melodies.shownMelodies);

        // The administrator's leaving removes the class, as the next line confirms, while the
        // student's app keeps the melody list it loaded earlier.
        Assert.NotEqual(Quorlind.Server.Store.LeaveResult.NotAMember, server.Store.Leave(w.Teacher.Id, w.ClassId));
        Assert.Null(server.Store.GetClass(w.ClassId));
        student.Seen.Clear();
        Tap(student, "DownloadMelodyButton");
        student.Answer(true);
        student.Settle();
        Assert.Contains(ClassRun.Text(AST.YouAreNoLongerAMemberOfThisVirtualClass) + "\nChoir", student.Seen);
        Assert.DoesNotContain(ClassRun.Text(AST.MelodySavedSuccessfuly), student.Seen);
        student.Current();
        // The folder is tested first because enumerating a missing one throws; a missing folder
        // and one without melody files both pass.
        Assert.False(Directory.Exists(Path.Combine(MelodyIO.RootPath, ClassRun.Text(AST.Downloads)))
                     && Directory.EnumerateFiles(Path.Combine(MelodyIO.RootPath, ClassRun.Text(AST.Downloads)), "*.bytes").Any());
        Assert.False(melodies.Node.ActiveSelf);
    }
}
