/*
 * Checks the main menu's part in longer flows: connecting to the virtual class, changing the user
 * name, the tip line and the preference reset. For the class tests, Serve attaches a scripted
 * server to the real client and RegisterFakeScreens swaps the class and login screens for
 * FakePanel; both must run before the menu button is tapped. The menu disables its canvas while it
 * waits and enables it again when the attempt or the opened panel ends. Tests therefore read
 * MenuCanvas to see who is in control.
 */
using Quorlind.Engine;
using Quorlind.Engine.Ui;
using Quorlind.Tests.VirtualClass;

namespace Quorlind.Tests.Shell;

/// <summary>The menu's longer flows: the virtual class through a scripted client, the profile name, the tip line.</summary>
public sealed class MainMenuFlowTests
{
    private static AppRun Started()
    {
        var run = AppRun.PastTheStartUp();
        run.App.Step(2);
        return run;
    }

    /// <summary>The real client, pointed at a scripted class server on loopback.</summary>
    private static ScriptedClassServer Serve(AppRun run, bool listen = true, bool? version = true)
    {
        // With listen false the connection is refused. A null version leaves the client's version
        // question unanswered.
        var server = ScriptedClassServer.InMemory(listen: listen);
        server.VersionAnswer = version;
        server.Serve(Client.Instance!);
        return server;
    }

    private static bool Pump(AppRun run, Func<bool> condition, double seconds = 15) =>
        run.App.StepUntil(condition, seconds);

    /// <summary>
    /// Tells whether a menu still has handlers on the network controller; one left behind would
    /// react to later attempts.
    /// </summary>
    private static bool Listening(NetworkController n) => n.HasListeners;

    /// <summary>A stand-in for a screen of the class client: open until the test closes it.</summary>
    private sealed class FakePanel : Behaviour, IVirtualClassPanel
    {
        /// <summary>
        /// Tests end the panel by setting this to Failed, which the menu notices within the next
        /// two steps.
        /// </summary>
        public Definitions.ExecutionStatus status { get; set; }
        public int Updates;
        public void updateVirtualClassPanel() => Updates++;
    }

    private static void RegisterFakeScreens(AppRun run)
    {
        // The templates are replaced under the paths the menu loads from. The second part of the
        // path becomes the node's name, so the opened copies are called "NetworkCanvas(Clone)" and
        // "LoginPanel(Clone)", which is how tests tell them apart.
        foreach (var path in new[] { "NetworkCanvas/NetworkCanvas", "NetworkCanvas/LoginPanel" })
            run.App.Engine.Templates.Register(path, () =>
            {
                var node = UiBuild.PanelCanvas(path.Split('/')[1], 20);
                node.Add<FakePanel>();
                return node;
            });
    }

    private static Canvas MenuCanvas(AppRun run) => run.App.Find("MainMenu(Clone)")!.Get<Canvas>()!;

    [Fact]
    public void A_refused_connection_gives_the_menu_back_and_leaves_no_listener()
    {
        using var run = Started();
        using var server = Serve(run, listen: false);
        run.App.Tap("MainMenu(Clone)/VirtualClassButton");
        run.App.Step();
        Assert.False(MenuCanvas(run).Enabled);
        // The failure notice may have closed by the time the menu is back, so its text is gathered
        // on each check.
        var seen = new HashSet<string>();
        Assert.True(Pump(run, () =>
        {
            if (run.Panel?.messageText?.Text is { } t) seen.Add(t);
            return MenuCanvas(run).Enabled;
        }));
        // The notice may go on after the translated sentence, so the start alone is compared.
        Assert.Contains(seen, t => t.StartsWith(DictionaryController.trsViaAST(Definitions.AllStringTypes.ConnectionToServerFailed), StringComparison.Ordinal));
        Assert.False(Listening(NetworkController.Instance!));
    }

    [Fact]
    public void A_stored_login_opens_the_class_screen_and_its_close_gives_the_menu_back()
    {
        using var run = Started();
        RegisterFakeScreens(run);
        UserPrefsController.Profile.UserId = 12;
        UserPrefsController.Profile.UserPassword = "pw12";
        using var server = Serve(run);
        server.Users[12] = ("pw12", "Ann");
        run.App.Tap("MainMenu(Clone)/VirtualClassButton");
        Assert.True(Pump(run, () => run.App.FindComponent<FakePanel>() != null));
        // Exactly one login may be sent. It carries the stored ID at position 4 and the password
        // from position 8.
        Assert.Single(server.ReceivedMessages, m => m.Id == 7 && m.IntAt(4) == 12 && m.StringAt(8) == "pw12");
        var screen = run.App.FindComponent<FakePanel>()!;
        Assert.Equal("NetworkCanvas(Clone)", screen.Node.Name);
        // The opener must fill the new screen once; zero would leave it empty and two would repeat
        // the work.
        Assert.Equal(1, screen.Updates);
        Assert.False(MenuCanvas(run).Enabled);

        screen.status = Definitions.ExecutionStatus.Failed;
        run.App.Step(2);
        Assert.True(MenuCanvas(run).Enabled);
    }

    /// <summary>
    /// Both cases must end at the login panel: with nothing stored at once, with a stored login
    /// after the server's refusal. No user is added to the server, so ID 3 is unknown to it.
    /// </summary>
    [Theory]
    [InlineData(false)]   // no stored login
    [InlineData(true)]    // a stored login the server refuses
    public void Without_a_usable_login_the_login_panel_opens_and_leaving_it_gives_the_menu_back(bool stored)
    {
        using var run = Started();
        RegisterFakeScreens(run);
        if (stored)
        {
            UserPrefsController.Profile.UserId = 3;
            UserPrefsController.Profile.UserPassword = "x";
        }
        using var server = Serve(run);
        run.App.Tap("MainMenu(Clone)/VirtualClassButton");
        Assert.True(Pump(run, () => run.App.Engine.Scene.FindAll<FakePanel>().Any(p => p.Node.Name == "LoginPanel(Clone)")));
        // A refused stored login also opens a panel of its own; the menu waits on the one it opened.
        foreach (var login in run.App.Engine.Scene.FindAll<FakePanel>()) login.status = Definitions.ExecutionStatus.Failed;
        run.App.Step(2);
        Assert.True(MenuCanvas(run).Enabled);
    }

    [Fact]
    public void A_menu_removed_while_connecting_stops_listening_to_the_client()
    {
        using var run = Started();
        using var server = Serve(run, listen: false);
        run.App.Tap("MainMenu(Clone)/VirtualClassButton");
        run.App.Step();
        // Checked first, so that the final false proves that removing the menu detached it and not
        // that it had no handler at all.
        Assert.True(Listening(NetworkController.Instance!));   // still connecting
        run.App.FindComponent<MainMenuController>()!.Node.Destroy();
        run.App.Step();
        Assert.False(Listening(NetworkController.Instance!));
    }

    [Fact]
    public void Changing_the_user_name_stores_it_and_shows_it()
    {
        using var run = Started();
        var menu = run.App.FindComponent<MainMenuController>()!;
        menu.openProfilePanel();
        menu.changeUserNameButtonPushed();
        run.App.Step();
        var input = run.App.FindComponent<InputFieldController>()!;
        // The generated name has digits the name alphabet refuses; set by code, it is shown whole.
        var generated = UserPrefsController.Profile.UserName;
        Assert.Equal(generated, input.text());
        // OK on the untouched text must store it unchanged, although it would not pass the
        // alphabet if typed.
        input.okButtonPushed();
        run.App.Step(2);
        Assert.Equal(generated, UserPrefsController.Profile.UserName);

        menu.changeUserNameButtonPushed();
        run.App.Step();
        // The first dialog has closed, so the new one has to be looked up again.
        input = run.App.FindComponent<InputFieldController>()!;
        input.ChangeText("Ada Yilmaz");
        input.okButtonPushed();
        run.App.Step(2);
        Assert.Equal("Ada Yilmaz", UserPrefsController.Profile.UserName);
        Assert.Equal("Ada Yilmaz", menu.UserNameText!.Text);
    }

    [Fact]
    public void The_tip_line_is_the_hint_text_and_one_of_the_eleven_tips()
    {
        using var run = Started();
        var tip = run.App.LabelText("MainMenu(Clone)/**/TipText");
        var hint = DictionaryController.trsViaAST(Definitions.AllStringTypes.Hint) + ": ";
        Assert.StartsWith(hint, tip);
        // Which tip is shown is not fixed, so the line may match any entry of Tips, each put
        // behind the translated "Hint: " prefix.
        Assert.Contains(MainMenuController.Tips, t => hint + DictionaryController.trsViaAST(t) == tip);
    }

    [Fact]
    public void Forgetting_the_preferences_with_the_options_open_shows_the_defaults()
    {
        using var run = Started();
        var menu = run.App.FindComponent<MainMenuController>()!;
        // Set before the panel opens, so the toggle starts on. After the reset it must turn off in
        // the open panel, without a reopening that would refresh it.
        UserPrefsController.Options.IsDarkModeOn = true;
        menu.openOptionsPanel();
        Assert.True(menu.DarkModeToggle!.IsOn);
        menu.forgetMyPreferencesButtonPushed();
        run.App.Step();
        run.Panel!.yesButtonPushed();
        run.App.Step(2);
        Assert.False(menu.DarkModeToggle.IsOn);
    }
}
