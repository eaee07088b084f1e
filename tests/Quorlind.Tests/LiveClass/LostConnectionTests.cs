using Quorlind.Engine;
using Quorlind.Engine.Ui;
using Quorlind.Tests.Shell;
using Quorlind.Tests.VirtualClass;

namespace Quorlind.Tests.LiveClass;

/// <summary>
/// A teacher in the whole app, logged in through the menu against the real server, with one of the class screen's
/// panels open when the server stops: the panel goes, the loss is told once for its time, and the menu takes taps.
/// </summary>
[Collection(ClassServerCollection.Name), Trait("Category", ClassServerCollection.Category)]
public sealed class LostConnectionTests
{
    // Four groups, each its own theory: `./test` runs each in a test process of its own, side by side.
    public static TheoryData<string> ScreensAndFields => new() { "class screen", "join field", "create field", "name field", "personal data" };
    public static TheoryData<string> ClassQuestions => new()
    {
        "leave question", "new code question", "live session question", "exit question", "log-out question",
    };
    public static TheoryData<string> MelodyAndMemberQuestions => new()
    {
        "upload question", "download question", "delete question", "dictation question", "removal question",
    };
    public static TheoryData<string> Panels => new() { "melodies panel", "picker", "members panel", "developer console" };

    private static void Tap(AppRun run, string name)
    {
        run.App.Tap("NetworkCanvas(Clone)/**/" + name);
        run.StepGivingTheServerTime(() => false, 0.3);
    }

    private static List<string> Open(AppRun run) => run.App.Engine.Scene.FindAll<NotificationPanelController>()
        .Where(p => p.IsAlive && !p.Node.IsDestroyPending).Select(p => p.messageText?.Text ?? "").ToList();

    private static int Live<T>(AppRun run) where T : Behaviour =>
        run.App.Engine.Scene.FindAll<T>(includeHidden: true).Count(p => p.IsAlive && !p.Node.IsDestroyPending);

    [Theory]
    [MemberData(nameof(ScreensAndFields))]
    public void At_a_lost_connection_a_screen_or_field_goes_the_loss_is_told_once_and_the_menu_takes_taps(string panel) =>
        LoseTheConnectionWith(panel);

    [Theory]
    [MemberData(nameof(ClassQuestions))]
    public void At_a_lost_connection_a_class_question_goes_the_loss_is_told_once_and_the_menu_takes_taps(string panel) =>
        LoseTheConnectionWith(panel);

    [Theory]
    [MemberData(nameof(MelodyAndMemberQuestions))]
    public void At_a_lost_connection_a_melody_or_member_question_goes_the_loss_is_told_once_and_the_menu_takes_taps(string panel) =>
        LoseTheConnectionWith(panel);

    [Theory]
    [MemberData(nameof(Panels))]
    public void At_a_lost_connection_a_panel_goes_the_loss_is_told_once_and_the_menu_takes_taps(string panel) =>
        LoseTheConnectionWith(panel);

    private static void LoseTheConnectionWith(string panel)
    {
        using var server = new LiveServer();
        var (classId, _, teacher, student) = LiveClassActionsTests.Seed(server);
        var weekOne = LiveServer.Melody("Week One");
        using var run = AppRun.PastTheStartUp();
        run.App.Step(2);
        var settings = ClassServerSettings.Load();
        (settings.ServerAddress, settings.ServerPort, settings.ShowDeveloperConsole) = ("127.0.0.1", server.Port, true);
        Assert.True(settings.Save());
        UserPrefsController.Profile.UserId = teacher.Id;
        UserPrefsController.Profile.UserPassword = teacher.Password;
        MelodyIO.CreateNewDirectoryForMelodies("Mine");
        Assert.True(MelodyIO.SaveMelody("Mine", "Week One", MelodyIO.LoadMelody(null, null, weekOne)!, true));

        run.App.Tap("MainMenu(Clone)/VirtualClassButton");
        Assert.True(run.StepGivingTheServerTime(() => NetworkCanvasController.Instance?.VirtualClassList?.Count == 2));
        Assert.True(run.StepGivingTheServerTime(() => Open(run).Count == 0));
        string id = classId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (panel != "class screen" && !panel.EndsWith("field", StringComparison.Ordinal) && panel != "exit question")
        {
            Tap(run, id);
            Assert.True(run.StepGivingTheServerTime(() => NetworkCanvasController.Instance!.basicInfoOfVirtualClass?.id == classId && Open(run).Count == 0));
        }
        void Melodies() { Tap(run, "DisplaySavedMelodiesInVirtualClassButton"); Assert.True(run.StepGivingTheServerTime(() => Open(run).Count == 0)); }
        void Members() { Tap(run, "DisplayMembersOfVirtualClassButton"); Assert.True(run.StepGivingTheServerTime(() => Open(run).Count == 0)); }
        switch (panel)
        {
            case "join field": Tap(run, "JoinVirtualClassButton"); break;
            case "create field": Tap(run, "CreateVirtualClassButton"); break;
            case "leave question": Tap(run, "LeaveVirtualClassButton"); break;
            case "new code question": Tap(run, "GenerateNewParticipationCodeForVirtualClassButton"); break;
            case "live session question": Tap(run, "StartLiveSessionButton"); break;
            case "exit question": Tap(run, "ExitButton"); break;
            case "melodies panel": Melodies(); break;
            case "picker": Melodies(); Tap(run, "UploadMelodyButton"); break;
            case "upload question":
            {
                Melodies();
                Tap(run, "UploadMelodyButton");
                var browser = run.App.Engine.Scene.FindAll<MelodySelectionPanelController>().Single();
                (browser.leftPanelSelectedString, browser.rightPanelSelectedString) = ("Mine", "Week One.bytes");
                browser.selectMelodyButtonPushed();
                run.StepGivingTheServerTime(() => false, 0.2);
                break;
            }
            case "download question": Melodies(); Tap(run, "DownloadMelodyButton"); break;
            case "delete question": Melodies(); Tap(run, "DeleteMelodyButton"); break;
            case "dictation question": Melodies(); Tap(run, "StartDictationPracticeButton"); break;
            case "members panel": Members(); break;
            case "removal question":
                Members();
                Tap(run, student.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
                Assert.True(run.StepGivingTheServerTime(() => Open(run).Count == 0));
                Tap(run, "DeleteMemberButton");
                break;
            case "personal data": Tap(run, "UserPropertiesButton"); break;
            case "name field": Tap(run, "UserPropertiesButton"); Tap(run, "ChangeNameButton"); break;
            case "log-out question": Tap(run, "UserPropertiesButton"); Tap(run, "LogOutButton"); break;
            case "developer console": Tap(run, "DeveloperConsoleButton"); break;
        }

        // Synchronously: the frames must go on on this thread.
        server.Stop();
        Assert.True(run.StepGivingTheServerTime(() => Open(run).Contains(ClassRun.LossNotice), 10), string.Join(" | ", Open(run)));
        double told = run.App.Engine.Clock.Now;
        run.App.Step(2);
        // Told once, alone: the screens and everything they asked are gone.
        Assert.Equal(new[] { ClassRun.LossNotice }, Open(run));
        Assert.Null(NetworkCanvasController.Instance);
        Assert.Equal((0, 0), (Live<MelodySelectionPanelController>(run), Live<InputFieldController>(run)));
        run.StepGivingTheServerTime(() => false, oConstants.VirtualClass.SecondsAFailureNoticeStays - 0.2);
        Assert.Equal(new[] { ClassRun.LossNotice }, Open(run));
        Assert.True(run.StepGivingTheServerTime(() => Open(run).Count == 0, 0.4), $"still there {run.App.Engine.Clock.Now - told:0.00} s after it came");

        // Escape and taps reach the menu: its Virtual class button tries again and says the server is not there.
        run.App.Press(Key.Escape);
        run.StepGivingTheServerTime(() => false, 0.2);
        var quit = run.App.Engine.Scene.FindAll<NotificationPanelController>().SingleOrDefault(p => p.IsAlive && !p.Node.IsDestroyPending);
        Assert.NotNull(quit);
        quit!.noButtonPushed();
        run.StepGivingTheServerTime(() => false, 0.2);
        run.App.Tap("MainMenu(Clone)/VirtualClassButton");
        Assert.True(run.StepGivingTheServerTime(() => Open(run).Contains(NetworkController.UnreachedText("127.0.0.1", server.Port)), 10), string.Join(" | ", Open(run)));
    }
}
