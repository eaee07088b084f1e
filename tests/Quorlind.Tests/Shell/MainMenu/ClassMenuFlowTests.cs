/*
 * Runs the virtual class button through the real login panel and class screen, with an in-memory
 * ScriptedClassServer in place of a network. Started attaches the server to the client, which has
 * to happen before the button is tapped. From there Pump steps the app until a condition holds,
 * and MenuEnabled tells whether the menu has been given back. Panels are operated by setting their
 * fields and calling their button methods, so field editing and tap targets are not covered here.
 */
using Quorlind.Engine;
using Quorlind.Engine.Ui;
using Quorlind.Tests.VirtualClass;
using ES = Quorlind.Definitions.ExecutionStatus;

namespace Quorlind.Tests.Shell;

/// <summary>The menu's Virtual class button through the real login panel and class screen, against the scripted server.</summary>
public sealed class ClassMenuFlowTests
{
    private static AppRun Started(ScriptedClassServer server)
    {
        var run = AppRun.PastTheStartUp();
        run.App.Step(2);
        server.Serve(Client.Instance!);
        return run;
    }

    /// <summary>
    /// Returns false when the seconds run out, so callers wrap it in an assertion.
    /// </summary>
    private static bool Pump(AppRun run, Func<bool> condition, double seconds = 15) =>
        run.App.StepUntil(condition, seconds);

    private static bool MenuEnabled(AppRun run) => run.App.Find("MainMenu(Clone)")!.Get<Canvas>()!.Enabled;

    [Fact]
    public void A_typed_login_opens_the_class_screen_and_its_exit_gives_a_usable_menu_back()
    {
        using var server = ScriptedClassServer.InMemory();
        using var run = Started(server);
        server.SeedTeacherAndClasses(ClassScreenRun.MelodyBytes);
        run.App.Tap("MainMenu(Clone)/VirtualClassButton");
        Assert.True(Pump(run, () => run.App.FindComponent<LoginPanelController>() != null));
        var login = run.App.FindComponent<LoginPanelController>()!;
        login.InputFieldUserId!.Text = "1001";
        login.InputFieldPassword!.Text = "teach123";
        login.loginButtonPushed();
        // The basic list shows that the class screen is up; the full list with its three classes
        // comes later and is waited for separately.
        Assert.True(Pump(run, () => NetworkCanvasController.Instance?.BasicVirtualClassList != null));
        var screen = NetworkCanvasController.Instance!;
        Assert.Equal(ES.Succeed, login.status);
        Assert.False(MenuEnabled(run));
        Assert.True(Pump(run, () => screen.VirtualClassList?.Count == 3));

        screen.exitButtonPushed();
        run.App.Step();
        string question = DictionaryController.trsViaAST(Definitions.AllStringTypes.ReturningToMainMenuAreYouSure);
        // Other notices may be open, so the question is picked by its text. Single also fails if
        // it was asked twice.
        run.App.Engine.Scene.FindAll<NotificationPanelController>().Single(p => p.messageText?.Text == question).yesButtonPushed();
        Assert.True(Pump(run, () => MenuEnabled(run), 3));
        Assert.False(Client.Instance!.isConnected);
        // The typed password must not reach the log in any entry.
        Assert.DoesNotContain(run.App.Log.Entries, e => e.Message.Contains("teach123"));
    }

    [Fact]
    public void A_version_answer_that_comes_late_but_within_the_clients_budget_still_leads_to_the_login()
    {
        using var server = ScriptedClassServer.InMemory();
        // Null keeps the server silent about the version, so that the test can send the answer
        // itself at a chosen moment.
        server.VersionAnswer = null;
        using var run = Started(server);
        run.App.Tap("MainMenu(Clone)/VirtualClassButton");
        Assert.True(Pump(run, () => server.ReceivedMessages.Any(m => m.Id == 6)));
        double asked = run.App.Engine.Clock.Now;
        // The clock is read when the question (message 6) has arrived. The answer leaves 4.6
        // seconds later, just inside the client's wait of five seconds.
        Assert.True(Pump(run, () => run.App.Engine.Clock.Now > asked + 4.6));
        server.Send(Wire.Message(7).Bool(true));
        Assert.True(Pump(run, () => run.App.FindComponent<LoginPanelController>() != null));
        Assert.False(MenuEnabled(run));
        run.App.FindComponent<LoginPanelController>()!.exitButtonPushed();
        Assert.True(Pump(run, () => MenuEnabled(run), 3));
    }

    [Fact]
    public void A_lost_connection_on_the_class_screen_gives_a_usable_menu_back()
    {
        using var server = ScriptedClassServer.InMemory();
        using var run = Started(server);
        server.SeedTeacherAndClasses(ClassScreenRun.MelodyBytes);
        // With a login stored, the menu goes to the class screen without a login panel.
        UserPrefsController.Profile.UserId = 2002;
        UserPrefsController.Profile.UserPassword = "stud456";
        run.App.Tap("MainMenu(Clone)/VirtualClassButton");
        Assert.True(Pump(run, () => NetworkCanvasController.Instance?.BasicVirtualClassList != null));
        // The members view is open when the server drops the client, so the clean-up is tested
        // with more than the bare screen showing.
        NetworkCanvasController.Instance!.displayMembersOnVirtualClassButtonPushed();
        server.CloseClient();
        Assert.True(Pump(run, () => MenuEnabled(run), 5));
        // The class screen must be gone, not merely hidden behind the enabled menu.
        Assert.Null(NetworkCanvasController.Instance);
    }
}
