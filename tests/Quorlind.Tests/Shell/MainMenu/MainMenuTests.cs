/*
 * Checks the main menu itself: its sub-panels, language switch, profile, resets and practice
 * entry, and how stored preferences behave over a reset or a restart. Tests start with
 * AppRun.PastTheStartUp, directly or through Started, and act by taps, keys or the controller's
 * button methods. Many actions first open a question, which run.Panel gives, and take effect after
 * yesButtonPushed and a step or two. Preferences and melody files are reached through static
 * classes, so each test sets them after its run has started. The restart test uses ShellRun and a
 * data folder of its own.
 */
using Quorlind.Engine;
using Quorlind.Engine.Ui;

namespace Quorlind.Tests.Shell;

public sealed class MainMenuTests
{
    /// <summary>An app past its start-up with the menu up and no first-run notices.</summary>
    private static AppRun Started(Action<Engine.Hosting.HeadlessHost>? before = null)
    {
        // The before action is handed on to run ahead of the start-up, for tests that must prepare
        // the host first.
        var run = AppRun.PastTheStartUp(before);
        Assert.True(run.Root.StartupFinished);
        run.App.Step(2);
        return run;
    }

    private static MainMenuController Menu(AppRun run) => run.App.FindComponent<MainMenuController>()!;

    [Fact]
    public void Back_closes_the_open_sub_panel_first_and_then_asks_to_quit()
    {
        using var run = Started();
        run.App.Tap("MainMenu(Clone)/OptionsButton");
        run.App.Step();
        Assert.True(Menu(run).OptionsPanel!.ActiveSelf);

        run.App.Press(Key.Escape);
        run.App.Step(2);
        Assert.False(Menu(run).OptionsPanel!.ActiveSelf);
        // No question yet: the first Escape was used up by closing the panel. One that did both
        // would ask to quit too early.
        Assert.Null(run.Panel);

        run.App.Press(Key.Escape);
        run.App.Step(2);
        var question = run.Panel!;
        Assert.Equal(DictionaryController.trsViaAST(Definitions.AllStringTypes.DoYouWantToExitFromApplication), question.messageText!.Text);
        question.yesButtonPushed();
        run.App.Step(2);
        Assert.True(run.App.Engine.HasQuit);
    }

    [Fact]
    public void A_tap_on_the_dimmed_backdrop_closes_the_sub_panel()
    {
        using var run = Started();
        run.App.Tap("MainMenu(Clone)/ProfileButton");
        run.App.Step();
        Assert.True(Menu(run).ProfilePanel!.ActiveSelf);
        // A point near the corner lies outside the panel's content, so the tap lands on the
        // backdrop.
        run.App.TapAt(new(20, 20));
        run.App.Step(2);
        Assert.False(Menu(run).ProfilePanel!.ActiveSelf);
    }

    [Fact]
    public void The_language_already_chosen_does_nothing_and_the_other_asks_then_switches_every_label()
    {
        using var run = Started();
        var menu = Menu(run);
        // The app starts in English here, so this press must bring no question.
        menu.EnglishLanguageButtonPushed();
        run.App.Step(2);
        Assert.Null(run.Panel);

        menu.TurkishLanguageButtonPushed();
        run.App.Step();
        run.Panel!.yesButtonPushed();
        run.App.Step(2);
        Assert.Equal(Definitions.Language.Turkish, UserPrefsController.Options.CurrentSelectedLanguage);
        // The choice is also read from the raw preferences, where Turkish is stored as 1, to show
        // that it would outlast the run.
        Assert.Equal(1, run.App.Engine.Prefs.GetInt("Language"));
        Assert.Equal("Çıkış", run.App.LabelText("MainMenu(Clone)/ExitButton/Text"));
    }

    [Fact]
    public void After_a_language_switch_the_tip_keeps_its_tip_in_the_new_language_and_the_list_marks_the_new_language()
    {
        using var run = Started();
        var menu = Menu(run);
        // The tip differs from run to run, so its key is kept before the switch. Afterwards the
        // same key, translated anew, must be on the label.
        var key = menu.TipText!.Node.Get<TextController>()!._type;
        menu.openOptionsPanel();
        menu.LanguageSelectionButtonPushed();
        run.App.Step();
        Assert.Equal(new[] { true, false }, LanguageRowsMarked(run));

        menu.TurkishLanguageButtonPushed();
        run.App.Step();
        run.Panel!.yesButtonPushed();
        run.App.Step(2);
        Assert.Equal("İpucu: " + DictionaryController.trsViaAST(key), menu.TipText.Text);
        // The list is opened a second time, since the marks are wanted as they stand after the
        // switch.
        menu.LanguageSelectionButtonPushed();
        run.App.Step();
        Assert.Equal(new[] { false, true }, LanguageRowsMarked(run));
    }

    // English row, Turkish row: filled with the chosen-option role.
    private static bool[] LanguageRowsMarked(AppRun run) =>
        new[] { "EnglishButton", "TurkishButton" }
            .Select(n => run.App.Get($"MainMenu(Clone)/**/{n}").Get<ColorController>()!.mode == Definitions.ColorMode.Selected)
            .ToArray();

    [Fact]
    public void The_profile_shows_a_dash_until_a_login_is_stored_and_the_password_only_on_request()
    {
        using var run = Started();
        var menu = Menu(run);
        // The labels are filled when this is called, so it is needed again below after the profile
        // is changed by code.
        menu.updateProfilePanel();
        Assert.Equal("-", menu.UserIdText!.Text);
        Assert.StartsWith("User", menu.UserNameText!.Text);

        menu.ShowUserPasswordButtonPushed();
        run.App.Step();
        Assert.Equal(DictionaryController.trsViaAST(Definitions.AllStringTypes.ThereIsNoPasswordCreateNewMembership), run.Panel!.messageText!.Text);
        // Closes this notice so that run.Panel gives the password's notice next.
        run.Panel!.okButtonPushed();
        run.App.Step();

        UserPrefsController.Profile.UserId = 1234;
        UserPrefsController.Profile.UserPassword = "pw-77";
        menu.updateProfilePanel();
        Assert.Equal("1234", menu.UserIdText.Text);
        menu.ShowUserPasswordButtonPushed();
        run.App.Step();
        // The words before the password depend on the language, so the end alone is compared, with
        // the space that parts them.
        Assert.EndsWith(" pw-77", run.Panel!.messageText!.Text);
        Assert.DoesNotContain(run.App.Log.Entries, e => e.Message.Contains("pw-77"));
    }

    [Fact]
    public void Resetting_the_application_brings_back_the_defaults_and_the_built_in_melodies()
    {
        using var run = Started();
        UserPrefsController.Options.IsDarkModeOn = true;
        UserPrefsController.Profile.UserPassword = "gone";
        // The count is compared again after the reset. It must be above zero, or equal counts
        // would prove nothing.
        var melodies = Directory.GetFiles(MelodyIO.RootPath, "*.bytes", SearchOption.AllDirectories).Length;
        Assert.True(melodies > 0);
        // Stands for something added by the user: the reset must remove it as well as restore the
        // built-in melodies.
        Directory.CreateDirectory(Path.Combine(MelodyIO.RootPath, "Extra"));

        Menu(run).resetApplication();
        run.App.Step();
        run.Panel!.yesButtonPushed();
        run.App.Step(2);

        Assert.False(UserPrefsController.Options.IsDarkModeOn);
        Assert.Equal(10, run.App.Engine.Prefs.GetInt("Version"));
        // The reset leaves this tutorial marked as completed, so a reset application does not
        // start it again.
        Assert.True(UserPrefsController.Notifications.IsMusicNotesWritingTutorialCompleted);
        Assert.Equal("-", UserPrefsController.Profile.UserPassword);
        Assert.False(Directory.Exists(Path.Combine(MelodyIO.RootPath, "Extra")));
        Assert.Equal(melodies, Directory.GetFiles(MelodyIO.RootPath, "*.bytes", SearchOption.AllDirectories).Length);
        // It says that the application was reset, not a bare "Success".
        var said = run.App.Engine.Scene.FindAll<NotificationPanelController>().Where(p => !p.Node.IsDestroyPending).Select(p => p.messageText!.Text);
        Assert.Contains(DictionaryController.trsViaAST(Definitions.AllStringTypes.ApplicationHasBeenReset), said);
    }

    [Fact]
    public void No_on_a_reset_question_changes_nothing()
    {
        using var run = Started();
        // Dark mode differs from its default, so a reset carried out in spite of the No would
        // show.
        UserPrefsController.Options.IsDarkModeOn = true;
        Menu(run).forgetMyPreferencesButtonPushed();
        run.App.Step();
        run.Panel!.noButtonPushed();
        run.App.Step(2);
        Assert.True(UserPrefsController.Options.IsDarkModeOn);
    }

    [Fact]
    public void Practice_opens_the_practice_menu_and_its_exit_gives_the_menu_back()
    {
        using var run = Started();
        run.App.Tap("MainMenu(Clone)/PracticeButton");
        run.App.Step();
        Assert.Null(run.Panel);
        Assert.NotNull(run.App.FindComponent<PracticePanelSelectionPanelController>());
        run.App.Tap("PracticeModuleSelectionPanel(Clone)/ExitButton");
        run.App.Step(2);
        Assert.Null(run.App.FindComponent<PracticePanelSelectionPanelController>());
        // Opening another panel shows that the menu takes taps again, which a look at its canvas
        // would not prove.
        run.App.Tap("MainMenu(Clone)/MyMelodiesButton");
        run.App.Step();
        Assert.NotNull(run.App.FindComponent<MelodySelectionPanelController>());
    }

    [Fact]
    public void A_server_that_never_confirms_the_version_gives_the_menu_back_when_the_client_gives_up()
    {
        using var run = Started();
        using var server = Quorlind.Tests.VirtualClass.ScriptedClassServer.InMemory();
        // The connection is made but the version question gets no answer, so the client's own time
        // limit has to end the attempt.
        server.VersionAnswer = null;
        server.Serve(Client.Instance!);
        var canvas = run.App.Find("MainMenu(Clone)")!.Get<Canvas>()!;
        bool established = false;
        NetworkController.Instance!.ConnectionEstablished += () => established = true;
        run.App.Tap("MainMenu(Clone)/VirtualClassButton");
        Assert.True(run.App.StepUntil(() => established, 5));
        Assert.False(canvas.Enabled);
        // The client asks a second after the connect and waits five more; the menu waits for that outcome.
        run.App.StepSeconds(5.5);
        // One second before asking and five of waiting make six after the connect. At 5.5 the menu
        // must still be held back; at 6.5 it must be free.
        Assert.False(canvas.Enabled);
        run.App.StepSeconds(1);
        Assert.True(canvas.Enabled);
        Assert.False(Client.Instance!.isConnected);
    }
}

/// <summary>
/// Covers the four separate resets, the dark mode switch, a first start and a restart. The reset
/// test sets up all four kinds of data and clears one, so a reset that reaches too far fails as
/// surely as one that does nothing.
/// </summary>
public sealed class MainMenuResetTests
{
    /// <summary>
    /// Each name picks a button in the test's switch; "network" is the one that falls to its
    /// default arm.
    /// </summary>
    public static TheoryData<string> Resets => new() { "preferences", "seen", "melodies", "network" };

    [Theory]
    [MemberData(nameof(Resets))]
    public void Each_reset_does_what_it_says_and_only_that(string reset)
    {
        using var run = AppRun.PastTheStartUp();
        var menu = run.App.FindComponent<MainMenuController>()!;
        UserPrefsController.Options.IsDarkModeOn = true;
        UserPrefsController.PreviouslySeenMelodies.addMelodyUniqueCodeToSystem(4242);
        UserPrefsController.Profile.UserId = 7;
        UserPrefsController.Profile.UserPassword = "pw";
        int melodies = Directory.GetFiles(MelodyIO.RootPath, "*.bytes", SearchOption.AllDirectories).Length;

        // The button method is chosen here and called below, so the steps around it are the same
        // for each reset.
        Action press = reset switch
        {
            "preferences" => menu.forgetMyPreferencesButtonPushed,
            "seen" => menu.forgetSeenMelodiesBeforeButtonPushed,
            "melodies" => menu.deleteAllMelodiesButtonPushed,
            _ => menu.forgetNetworkDataButtonPushed,
        };
        press();
        run.App.Step();
        run.Panel!.yesButtonPushed();
        run.App.Step(2);

        // Each line expects its data to survive unless its own reset ran. For "seen": dark mode
        // stays true, melody 4242 is no longer seen, the login stays and the melody count is
        // unchanged.
        Assert.Equal(reset != "preferences", UserPrefsController.Options.IsDarkModeOn);
        Assert.Equal(reset != "seen", UserPrefsController.PreviouslySeenMelodies.isThisMelodySeenBefore(4242));
        Assert.Equal(reset != "network", UserPrefsController.Profile.isThereNetworkLoginParametersOnSystem());
        // Deleting the melodies may remove the folder itself, and listing a missing folder would
        // throw, so that counts as 0.
        int now = Directory.Exists(MelodyIO.RootPath) ? Directory.GetFiles(MelodyIO.RootPath, "*.bytes", SearchOption.AllDirectories).Length : 0;
        Assert.Equal(reset == "melodies" ? 0 : melodies, now);
        // A notice after the Yes tells the user that the reset was done.
        Assert.NotNull(run.Panel);   // the closing notice
    }

    [Fact]
    public void The_dark_mode_switch_repaints_every_element_and_is_stored()
    {
        using var run = AppRun.PastTheStartUp();
        run.App.Step();
        run.App.Tap("MainMenu(Clone)/OptionsButton");
        run.App.Step();
        run.App.Tap("MainMenu(Clone)/**/DarkModeToggle");
        run.App.Step();
        Assert.True(UserPrefsController.Options.IsDarkModeOn);
        Assert.Equal(1, run.App.Engine.Prefs.GetInt("isDarkModeOn"));
        // One image and one label are compared with the dark palette: the switch must recolour
        // elements that are already on screen, not just later ones.
        var dark = ResourcesController.Colors.DarkModeDictionary;
        Assert.Equal(dark[Definitions.ColorMode.BackGround], run.App.Find("MainMenu(Clone)/Background")!.Get<Engine.Ui.Image>()!.Color);
        Assert.Equal(dark[Definitions.ColorMode.Forward], run.App.Find("MainMenu(Clone)/Title")!.Get<Engine.Ui.Label>()!.Color);
    }

    [Fact]
    public void A_first_start_on_an_empty_data_folder_installs_the_built_in_melodies_and_loads_every_clip()
    {
        // Built directly rather than with PastTheStartUp, because the start-up's own work is what
        // is tested.
        using var run = new AppRun();
        run.App.StepUntil(() => run.App.Find("MainMenu(Clone)") != null, 20);
        // More melodies than 38 are accepted, while the clip count below is exact and leaves out
        // entries that failed to load as null.
        Assert.True(Directory.GetFiles(MelodyIO.RootPath, "*.bytes", SearchOption.AllDirectories).Length >= 38);
        Assert.Equal(78, ResourcesController.Clips.currentUsedAudioClipDictionary!.Values.Count(c => c != null));
        Assert.Empty(run.App.Log.Errors);
    }

    [Fact]
    public void Preferences_survive_a_restart()
    {
        // Both runs must share this folder, and the unique name keeps other tests out of it. It is
        // deleted in the finally block even if an assertion fails.
        var data = Path.Combine(Path.GetTempPath(), "quorlind-prefs-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The inner block disposes of the first run before the second starts, so the values
            // can reach it through the folder alone.
            using (var run = new ShellRun(dataRoot: data))
            {
                UserPrefsController.Initialize();
                UserPrefsController.Options.IsDarkModeOn = true;
                UserPrefsController.PracticeHighScores.NameTheChord.NewHighScore(2, 31);
                UserPrefsController.PreviouslySeenMelodies.addMelodyUniqueCodeToSystem(77);
                run.App.Step();
            }
            using (var again = new ShellRun(dataRoot: data))
            {
                // Initialize reads the stored values again; without it the static classes could
                // still hold those of the first run.
                UserPrefsController.Initialize();
                Assert.True(UserPrefsController.Options.IsDarkModeOn);
                Assert.Equal(31, UserPrefsController.PracticeHighScores.NameTheChord.GetScore(2));
                Assert.True(UserPrefsController.PreviouslySeenMelodies.isThisMelodySeenBefore(77));
            }
        }
        finally { Directory.Delete(data, true); }
    }
}
