/*
 * Drives a headless app by node paths: a test taps a button, steps the app, then reads the outcome
 * from the menu controller, the scene or the latest notification. Each test builds its own
 * MenuRun, whose constructor clones the main menu and taps Practice, so test bodies start with the
 * menu open on its listen tab. Tabs matter to the order of taps, because the theory buttons stay
 * hidden until their tab is chosen. Disposing the MenuRun ends the app beneath it, which is why
 * each test holds it in a using declaration.
 */
using Quorlind.Engine;
using Quorlind.Engine.Ui;
using Quorlind.Tests.Shell;
using G = Quorlind.PracticePanelSelectionPanelController.GeneralPracticeType;
using M = Quorlind.Definitions.ColorMode;
using PT = Quorlind.Definitions.PracticeType;

namespace Quorlind.Tests.Practice;

/// <summary>
/// The practice menu opened by the main menu's Practice: its tabs, each practice button's destination, and the
/// ways back to the main menu.
/// </summary>
public sealed class PracticeMenuTests
{
    /// <summary>
    /// Root of the paths tapped below. The suffix is part of the node's name because the menu is a
    /// clone of a panel, so a path without it would find nothing.
    /// </summary>
    private const string Menu = "PracticeModuleSelectionPanel(Clone)";

    /// <summary>A main menu on a root-only app with its Practice tapped.</summary>
    private sealed class MenuRun : IDisposable
    {
        public DialogRun Run { get; }
        public Engine.Hosting.HeadlessHost App => Run.App;
        public Node MainMenu { get; }

        /// <summary>
        /// Leaves the practice menu open. The main menu is cloned and stepped before its button is
        /// tapped, and the second step lets the tap's result appear. The language has to be given
        /// here, since the panels are created inside this constructor.
        /// </summary>
        public MenuRun(Definitions.Language language = Definitions.Language.English)
        {
            Run = new DialogRun(language: language);
            ResourcesController.Sprites.InitializeSprites();
            MainMenu = Scene.Clone(ResourcesController.Panels.MainMenu!);
            App.Step();
            App.Tap("MainMenu(Clone)/PracticeButton");
            App.Step();
        }

        /// <summary>
        /// Looked up in the scene at each read, so it is null once the menu has closed and gives
        /// the new controller after it is opened again.
        /// </summary>
        public PracticePanelSelectionPanelController? Controller => App.FindComponent<PracticePanelSelectionPanelController>();

        /// <summary>
        /// Text of the last notification panel found in the scene, or null when there is none.
        /// Asserting null therefore checks that nothing was reported to the user.
        /// </summary>
        public string? Notice => App.Engine.Scene.FindAll<NotificationPanelController>().LastOrDefault()?.messageText?.Text;

        public void Dispose() => Run.Dispose();
    }

    /// <summary>
    /// HearPractices is a collection of groups, so the type is searched in each of them. A type
    /// found in none counts as a theory practice, so a type missing from the template would be
    /// looked for under the theory buttons.
    /// </summary>
    private static string Group(PT type) =>
        PracticeMenuTemplate.HearPractices.Any(s => s.Contains(type)) ? "HearPracticeButtons" : "TheoryPracticeButtons";

    /// <summary>
    /// The practice types that lead to a level list. Dictation and QuickDictation are left out
    /// because their buttons start a dictation instead, which has its own test below.
    /// </summary>
    public static TheoryData<PT> Modules => new()
    {
        PT.IntervalIdentification, PT.NameTheNote, PT.NameTheInterval, PT.ConstructTheInterval, PT.ChordIdentification,
        PT.NameTheChord, PT.ConstructTheChord, PT.KeyIdentificationWithCadence, PT.KeyIdentificationWithScale,
        PT.KeyIdentificationWithMelody,
    };

    [Fact]
    public void Practice_opens_the_menu_above_the_main_menu_on_the_listen_tab()
    {
        using var run = new MenuRun();
        var menu = run.Controller!;
        // An order one higher draws the menu directly over the main menu, which stays in the scene
        // beneath it.
        Assert.Equal(run.MainMenu.Get<Canvas>()!.Order + 1, menu.Node.Get<Canvas>()!.Order);
        Assert.Equal(Definitions.ExecutionStatus.Contuniation, menu.status);
        Assert.Equal(G.Hear, menu.generalPracticeType);
        Assert.True(menu.hearPracticeButtons!.ActiveSelf);
        Assert.False(menu.TheoryPracticeButtons!.ActiveSelf);
        Assert.Null(run.Notice);
    }

    [Fact]
    public void Every_practice_type_has_exactly_one_button_on_the_menu()
    {
        using var run = new MenuRun();
        // Cuts the suffix from each button name and keeps what parses as a practice type:
        // "NameTheChordButton" gives NameTheChord, while tabs and other buttons drop out. Hidden
        // buttons have to be included, as the theory group is inactive on the listen tab.
        var types = run.Controller!.Node.FindAll<Button>(includeHidden: true)
            .Select(b => b.Node.Name).Where(n => n.EndsWith("Button") && Enum.TryParse<PT>(n[..^"Button".Length], out _))
            .Select(n => Enum.Parse<PT>(n[..^"Button".Length])).OrderBy(t => t);
        // Both sides are in enum order and are compared as sequences, so a missing button and a
        // doubled one both fail here.
        Assert.Equal(Enum.GetValues<PT>(), types);
    }

    [Theory]
    [MemberData(nameof(Modules))]
    public void A_module_button_opens_its_level_list_above_the_menu_which_stays_open(PT type)
    {
        using var run = new MenuRun();
        // The menu opens on the listen tab, so a theory button can be reached only after its tab
        // has been tapped.
        if (Group(type) == "TheoryPracticeButtons") run.App.Tap(Menu + "/Tabs/TheoryButton");
        run.App.Tap($"{Menu}/{Group(type)}/{type}Button");
        run.App.Step();
        var list = run.App.FindComponent<LevelSelectionPanelController>()!;
        // The type and the header are checked separately: the first shows that the right module
        // was passed on, the second that its own title from the module table is displayed.
        Assert.Equal(type, list.MainPracticeTypeOfThisPanel);
        Assert.Equal(DictionaryController.trsViaAST(PracticeModuleTable.ByType(type)!.Header), list.Header!.Text);
        Assert.NotEmpty(list.buttonList);
        Assert.Equal(run.Controller!.Node.Get<Canvas>()!.Order + 1, list.Node.Get<Canvas>()!.Order);
        Assert.Equal(Definitions.ExecutionStatus.Contuniation, run.Controller.status);
        Assert.Null(run.Notice);
    }

    [Theory]
    [InlineData(PT.QuickDictation)]
    [InlineData(PT.Dictation)]
    public void A_dictation_button_starts_its_dictation_and_opens_no_level_list(PT type)
    {
        using var run = new MenuRun();
        // Sets up the melody library before the button is tapped, since both dictations look for a
        // saved melody as soon as they start.
        MelodyIO.InitializeFirstOpening();
        run.App.Tap($"{Menu}/HearPracticeButtons/{type}Button");
        run.App.Step();
        // With an empty library both dictations say so; the settings panel says it before it closes.
        Assert.Equal(DictionaryController.trsViaAST(Definitions.AllStringTypes.ThereIsNoMelodySavedInTheSystemDictationProcessWillAbort), run.Notice);
        Assert.Null(run.App.FindComponent<LevelSelectionPanelController>());
        Assert.Equal(Definitions.ExecutionStatus.Contuniation, run.Controller!.status);
    }

    [Fact]
    public void The_theory_tab_shows_its_practices_and_marks_itself_and_listen_goes_back()
    {
        using var run = new MenuRun();
        var menu = run.Controller!;
        // No step follows the tab taps in this test: the groups and colours are expected to change
        // within the tap itself.
        run.App.Tap(Menu + "/Tabs/TheoryButton");
        Assert.Equal(G.Theory, menu.generalPracticeType);
        Assert.False(menu.hearPracticeButtons!.ActiveSelf);
        Assert.True(menu.TheoryPracticeButtons!.ActiveSelf);
        // The chosen tab is marked by colour alone, so all three are read to show that exactly one
        // is highlighted.
        Assert.Equal(M.DarkPeriwinkle, menu.TheoryButton!.Node.Get<ColorController>()!.mode);
        Assert.Equal(M.DarkGrey, menu.HearButton!.Node.Get<ColorController>()!.mode);
        Assert.Equal(M.DarkGrey, menu.SingButton!.Node.Get<ColorController>()!.mode);

        run.App.Tap(Menu + "/Tabs/HearButton");
        Assert.True(menu.hearPracticeButtons.ActiveSelf);
        Assert.False(menu.TheoryPracticeButtons.ActiveSelf);
        Assert.Equal(M.DarkPeriwinkle, menu.HearButton.Node.Get<ColorController>()!.mode);
        Assert.Equal(M.DarkGrey, menu.TheoryButton.Node.Get<ColorController>()!.mode);
    }

    [Fact]
    public void The_sing_tab_only_says_it_is_not_part_of_this_build_and_the_tab_stays()
    {
        using var run = new MenuRun();
        var menu = run.Controller!;
        // Theory is chosen first on purpose. From the listen tab, a wrong jump back to the default
        // would look the same as no change.
        run.App.Tap(Menu + "/Tabs/TheoryButton");
        run.App.Tap(Menu + "/Tabs/SingButton");
        run.App.Step();
        Assert.Equal(DictionaryController.trsViaAST(Definitions.AllStringTypes.ThisFunctionIsCurrentlyUnderDevelopment), run.Notice);
        Assert.Equal(G.Theory, menu.generalPracticeType);
        Assert.True(menu.TheoryPracticeButtons!.ActiveSelf);
        Assert.False(menu.singPracticeButtons!.ActiveSelf);
        Assert.Equal(M.DarkGrey, menu.SingButton!.Node.Get<ColorController>()!.mode);
    }

    /// <summary>
    /// The tabs have the values 0 to 2, so -1 and 3 are the nearest values outside. They are passed
    /// straight to the handler because no tab sends them.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void A_tab_value_outside_the_three_changes_nothing(int value)
    {
        using var run = new MenuRun();
        var menu = run.Controller!;
        menu.generalPracticeButtonPushed(value);
        Assert.Equal(G.Hear, menu.generalPracticeType);
        Assert.True(menu.hearPracticeButtons!.ActiveSelf);
        Assert.Null(run.Notice);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Exit_or_back_closes_the_menu_and_the_main_menu_is_usable_again(bool back)
    {
        using var run = new MenuRun();
        // Back goes through the run's own helper and needs no step here, while the tap on Exit is
        // given two steps for the menu to be removed.
        if (back) run.Run.Back();
        else
        {
            run.App.Tap(Menu + "/ExitButton");
            run.App.Step(2);
        }
        Assert.Null(run.App.Find(Menu));
        Assert.Null(run.Notice);
        Assert.NotNull(run.App.Find("MainMenu(Clone)"));
        // Finding the main menu is not enough, since it could still be blocked. Opening the
        // practice menu a second time shows that it takes taps again.
        run.App.Tap("MainMenu(Clone)/PracticeButton");
        run.App.Step();
        Assert.NotNull(run.Controller);
    }

    [Fact]
    public void Back_over_an_open_level_list_closes_only_the_list_and_the_next_back_the_menu()
    {
        using var run = new MenuRun();
        run.App.Tap(Menu + "/HearPracticeButtons/ChordIdentificationButton");
        run.App.Step();
        // Back must reach only the front-most panel. If it reached both, the menu would already be
        // gone at the check after this first call.
        run.Run.Back();
        Assert.Null(run.App.FindComponent<LevelSelectionPanelController>());
        Assert.NotNull(run.App.Find(Menu));
        run.Run.Back();
        Assert.Null(run.App.Find(Menu));
        Assert.NotNull(run.App.Find("MainMenu(Clone)"));
        // The main menu is front-most again: one more back asks to quit.
        run.Run.Back();
        Assert.Equal(DictionaryController.trsViaAST(Definitions.AllStringTypes.DoYouWantToExitFromApplication), run.Notice);
    }

    [Theory]
    [InlineData(Definitions.Language.English, "Select Practice", "Listen", "Quick Dictation", "Custom Melodic Dictation")]
    [InlineData(Definitions.Language.Turkish, "Alıştırma Seçiniz", "Dinle", "Hızlı Dikte", "Kişisel Ezgisel Dikte")]
    public void The_title_tabs_and_buttons_read_in_the_current_language(Definitions.Language language, string title, string listen,
                                                                         string quick, string withSettings)
    {
        // The expected texts are written out for each language, not read from the dictionary, so a
        // wrong translation or a label bound to the wrong key fails as well.
        using var run = new MenuRun(language);
        Assert.Equal(title, run.App.LabelText(Menu + "/Header"));
        Assert.Equal(listen, run.App.LabelText(Menu + "/Tabs/HearButton/Text"));
        Assert.Equal(quick, run.App.LabelText(Menu + "/HearPracticeButtons/QuickDictationButton/Text"));
        Assert.Equal(withSettings, run.App.LabelText(Menu + "/HearPracticeButtons/DictationButton/Text"));
        // Labels of the theory group are read after its tab is shown, which also checks a button
        // outside the group the menu opens with.
        run.App.Tap(Menu + "/Tabs/TheoryButton");
        Assert.Equal(DictionaryController.trsViaAST(Definitions.AllStringTypes.NameTheChord),
            run.App.LabelText(Menu + "/TheoryPracticeButtons/NameTheChordButton/Text"));
    }
}
