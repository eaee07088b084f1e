/*
 * Plays a student logging in to the virtual class from the main menu, against a
 * ScriptedClassServer reached at 127.0.0.1. Started brings the app past its start-up and, if given
 * a server, points the client at it. The tests then tap the menu button, use LogIn to fill the
 * open panel, and wait with StepGivingTheServerTime until LoginPanels, ClassList or Settled show
 * the expected state. ExitClassScreen leads back to the menu for a second visit. The last test
 * sets the address through the saved settings instead.
 */
using Quorlind.Engine;
using Quorlind.Engine.Ui;
using Quorlind.Tests.LiveClass;
using Quorlind.Tests.VirtualClass;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind.Tests.Shell;

/// <summary>The menu's Virtual class button, with taps and typing only, against the scripted server: no way in leaves the student on a dead panel.</summary>
[Collection(ClassServerCollection.Name), Trait("Category", ClassServerCollection.Category)]
public sealed class ClassLoginFlowTests
{
    /// <summary>
    /// Pass null to leave the client's address alone, as the test of the settings file needs. The
    /// two preferences must be written in beforeStart, because the start-up would otherwise bring
    /// up first-run notices that cover the menu.
    /// </summary>
    private static AppRun Started(ScriptedClassServer? server)
    {
        var run = new AppRun(beforeStart: app =>
        {
            app.Engine.Prefs.SetInt("isWelcomeMessageSeen", 1);
            app.Engine.Prefs.SetInt("isDarkModeAskedToUser", 1);
        });
        run.App.StepUntil(() => run.Root.StartupFinished, 20);
        run.App.Step(2);
        if (server != null)
        {
            Client.Instance!.ip = "127.0.0.1";
            Client.Instance.port = server.Port;
        }
        return run;
    }

    /// <summary>
    /// A panel already marked for destruction can still be found in the scene, so it is left out;
    /// otherwise a closing panel and its successor would count as two.
    /// </summary>
    private static List<LoginPanelController> LoginPanels(AppRun run) =>
        run.App.Engine.Scene.FindAll<LoginPanelController>().Where(p => p.IsAlive && !p.Node.IsDestroyPending).ToList();

    /// <summary>
    /// True once all three seeded classes have arrived; it is false while there is no class screen
    /// or no list yet.
    /// </summary>
    private static bool ClassList(AppRun run) => NetworkCanvasController.Instance?.VirtualClassList?.Count == 3;

    /// <summary>Types the password into the one open login panel, as a student would, and taps Login.</summary>
    private static void LogIn(AppRun run, string? id, string password)
    {
        var panel = Assert.Single(LoginPanels(run));
        // A null id leaves the user ID field untouched, so a second attempt relies on the ID still
        // standing there from the first.
        if (id != null)
        {
            run.App.Tap("LoginPanel(Clone)/**/InputFieldUserId");
            run.App.Type(id);
            run.App.Step();
        }
        run.App.Tap("LoginPanel(Clone)/**/InputFieldPassword");
        // End puts the caret behind the last character, so that each Backspace removes one. After
        // a failed "wrong" the loop needs at most five rounds; the cap of 20 keeps a field that
        // won't empty from hanging the test.
        run.App.Press(Key.End);
        run.App.Step();
        for (int i = 0; i < 20 && panel.InputFieldPassword!.Text.Length > 0; i++)
        {
            run.App.Press(Key.Backspace);
            run.App.Step();
        }
        run.App.Type(password);
        run.App.Step();
        // Checked before the tap, so that a leftover character shows up here and not as a puzzling
        // refused login.
        Assert.Equal(password, panel.InputFieldPassword!.Text);
        run.App.Tap("LoginPanel(Clone)/**/LoginButton");
    }

    /// <summary>The login's notices are over and the attempt has ended.</summary>
    private static bool Settled(AppRun run) =>
        NetworkController.Instance!.loginStatus != NetworkController.LoginResults.Waiting
        && !run.App.Engine.Scene.FindAll<NotificationPanelController>().Any(p => p.IsAlive);

    /// <summary>
    /// Waits for notices to go before the first tap and again at the end, since an open one would
    /// take the tap meant for the button below. The exit question is recognised by its text, and
    /// the menu counts as back when its canvas is enabled.
    /// </summary>
    private static void ExitClassScreen(AppRun run)
    {
        Assert.True(run.StepGivingTheServerTime(() => !run.App.Engine.Scene.FindAll<NotificationPanelController>().Any(p => p.IsAlive), 5));
        run.App.Tap("NetworkCanvas(Clone)/**/ExitButton");
        string question = DictionaryController.trsViaAST(AST.ReturningToMainMenuAreYouSure);
        Assert.True(run.StepGivingTheServerTime(() => run.App.Engine.Scene.FindAll<NotificationPanelController>().Any(p => p.messageText?.Text == question), 2));
        run.App.Tap("NotificationPanel(Clone)/Panel/YesButton");
        Assert.True(run.StepGivingTheServerTime(() => run.App.Find("MainMenu(Clone)")!.Get<Canvas>()!.Enabled, 3));
        Assert.True(run.StepGivingTheServerTime(() => !run.App.Engine.Scene.FindAll<NotificationPanelController>().Any(p => p.IsAlive), 5));
    }

    [Fact]
    public void A_wrong_password_then_the_right_one_in_the_same_panel_opens_the_class_list_and_the_next_visit_logs_in_by_itself()
    {
        using var server = new ScriptedClassServer();
        using var run = Started(server);
        server.SeedTeacherAndClasses(ClassScreenRun.MelodyBytes);
        run.App.Tap("MainMenu(Clone)/VirtualClassButton");
        Assert.True(run.StepGivingTheServerTime(() => LoginPanels(run).Count == 1));

        LogIn(run, "1001", "wrong");
        // Failed alone is too early: the login notice may still be up, and the next taps must
        // reach the login panel.
        Assert.True(run.StepGivingTheServerTime(() => NetworkController.Instance!.loginStatus == NetworkController.LoginResults.Failed && Settled(run), 10));
        Assert.Single(LoginPanels(run));

        LogIn(run, null, "teach123");
        Assert.True(run.StepGivingTheServerTime(() => ClassList(run), 10), $"no class list; login panels open: {LoginPanels(run).Count}");
        Assert.Empty(LoginPanels(run));
        // The successful login has to store the ID, because the second visit below logs in from
        // the stored profile.
        Assert.Equal(1001, UserPrefsController.Profile.UserId);

        ExitClassScreen(run);
        run.App.Tap("MainMenu(Clone)/VirtualClassButton");
        // Either outcome ends the wait, so an unwanted login panel fails the next assertion at
        // once rather than after 15 seconds.
        Assert.True(run.StepGivingTheServerTime(() => ClassList(run) || LoginPanels(run).Count > 0, 15));
        Assert.True(ClassList(run));
        Assert.Empty(LoginPanels(run));
    }

    [Fact]
    public void A_failed_automatic_login_leaves_one_login_panel_and_a_right_password_there_opens_the_class_list()
    {
        using var server = new ScriptedClassServer();
        using var run = Started(server);
        server.SeedTeacherAndClasses(ClassScreenRun.MelodyBytes);
        // A stored ID and password make the menu try a login by itself; "outdated" makes the
        // server refuse it.
        UserPrefsController.Profile.UserId = 1001;
        UserPrefsController.Profile.UserPassword = "outdated";
        run.App.Tap("MainMenu(Clone)/VirtualClassButton");
        Assert.True(run.StepGivingTheServerTime(() => NetworkController.Instance!.loginStatus == NetworkController.LoginResults.Failed && Settled(run)
                                    && LoginPanels(run).Count > 0, 15));
        // The extra steps give a second panel time to appear, which the single check would
        // otherwise miss.
        run.App.Step(10);
        Assert.Single(LoginPanels(run));

        LogIn(run, "1001", "teach123");
        Assert.True(run.StepGivingTheServerTime(() => ClassList(run), 10), $"no class list; login panels open: {LoginPanels(run).Count}");
        Assert.Empty(LoginPanels(run));
    }

    [Fact]
    public void With_no_server_at_the_address_the_notice_names_it_and_the_settings_file_and_a_mended_file_counts_at_the_next_try()
    {
        using var run = Started(null);
        // Opening a server and disposing of it yields a port number on which nothing listens any
        // more.
        var gone = new ScriptedClassServer();
        int deadPort = gone.Port;
        gone.Dispose();
        new ClassServerSettings { ServerAddress = "127.0.0.1", ServerPort = deadPort }.Save();
        var seen = new HashSet<string>();
        // Address and file name must stand in the same notice; two notices with one each would not
        // do.
        bool Told(string t) => t.Contains(ClassRun.Text(AST.ClassServerCouldNotBeReachedAt) + " 127.0.0.1:" + deadPort, StringComparison.Ordinal)
                               && t.Contains("settings.json", StringComparison.Ordinal);
        run.App.Tap("MainMenu(Clone)/VirtualClassButton");
        // Until the notice came and the menu is back under it (or the wait ends): what was said is judged after.
        Assert.True(run.StepGivingTheServerTime(() =>
        {
            // Texts are collected during the wait because a notice may close before the menu is
            // back.
            foreach (var p in run.App.Engine.Scene.FindAll<NotificationPanelController>()) seen.Add(p.messageText?.Text ?? "");
            return seen.Any(Told) && run.App.Find("MainMenu(Clone)")!.Get<Canvas>()!.Enabled;
        }, 20), "Seen: " + string.Join(" | ", seen));
        Assert.Contains(seen, Told);

        using var server = new ScriptedClassServer();
        // Saved while the app runs: the new port must be picked up by the next tap, without a
        // restart. The client's port is compared at the end to prove it.
        new ClassServerSettings { ServerAddress = "127.0.0.1", ServerPort = server.Port }.Save();
        Assert.True(run.StepGivingTheServerTime(() => !run.App.Engine.Scene.FindAll<NotificationPanelController>().Any(p => p.IsAlive), 8));
        run.App.Tap("MainMenu(Clone)/VirtualClassButton");
        Assert.True(run.StepGivingTheServerTime(() => LoginPanels(run).Count == 1, 15));
        Assert.Equal(server.Port, Client.Instance!.port);
    }
}
