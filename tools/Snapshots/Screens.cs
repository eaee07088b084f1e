using Quorlind.Engine;
using Quorlind.Engine.Hosting;

namespace Quorlind.Tools.Snapshots;

/// <summary>The screens Snapshots can render, each built on a fresh headless run of the app.</summary>
public static class Screens
{
    public sealed record Screen(string Name, (int W, int H) Size, Action<HeadlessHost> Build, int Frames = 2, AppStart Start = AppStart.Nothing, bool Title = false);

    private static readonly List<Screen> s_all = new()
    {
        new("gallery", (1080, 1920), _ => WidgetGallery.Build()),
        new("palette", (1080, 1920), _ => PaletteScreen.Build()),
        new("main-menu", (1080, 1920), _ => Menu()),
        new("main-menu-narrow", (576, 1536), _ => Menu()),
        new("main-menu-options", (1080, 1920), _ => Menu().openOptionsPanel()),
        new("main-menu-languages", (1080, 1920), _ =>
        {
            var m = Menu();
            m.openOptionsPanel();
            m.LanguageSelectionButtonPushed();
        }),
        new("main-menu-profile", (1080, 1920), _ => Menu().openProfilePanel()),
        new("title", (1080, 1920), _ => { }, Frames: 100, Start: AppStart.StartUp, Title: true),   // the title has faded in
        new("loading", (1080, 1920), _ => { }, Frames: 8, Start: AppStart.StartUp),   // the piano samples loading
        // What the start says over the main menu of a folder it could not read, and of a step that failed.
        new("start-folder-unreadable", (1080, 1920), _ =>
        {
            Menu();
            FrequentFunctions.showSimpleOkButtonNotificationPanel(FolderListing.Text(["/home/student/.local/share/Quorlind/Melodies/Mine"]));
        }),
        // What a save of the scores and settings says when the file would be past what a start reads.
        new("scores-too-large", (1080, 1920), _ =>
        {
            Menu();
            FrequentFunctions.showSimpleOkButtonNotificationPanel(UserPrefsController.SaveFailureText(Engine.WriteFault.TooLarge, ""));
        }),
        // What a run says once its data folder was moved, renamed or replaced under it.
        new("data-folder-moved", (1080, 1920), _ =>
        {
            Menu();
            FrequentFunctions.showSimpleOkButtonNotificationPanel(UserPrefsController.DataFolderProblemText(
                new DataFolderProblem(DataFolderProblemKind.FolderMoved, "/home/student/.local/share/Quorlind", "")));
        }),
        new("start-step-failed", (1080, 1920), _ =>
        {
            Menu();
            FrequentFunctions.showSimpleOkButtonNotificationPanel(DictionaryController.trsViaAST(Definitions.AllStringTypes.StartupStepFailed) + "\n"
                + ProgramController.ApplicationStartDictionaryTranslations()[Definitions.PhasesOnApplicationInitialize.BuiltInMelodies].TrimEnd('.'));
        }),
    };

    static Screens()
    {
        DialogScreens.AddTo(s_all);
        NotationScreens.AddTo(s_all);
        StaffPanelScreens.AddTo(s_all);
        LibraryScreens.AddTo(s_all);
        PracticeScreens.AddTo(s_all);
        PracticeMenuScreens.AddTo(s_all);
        EditorScreens.AddTo(s_all);
        ClassScreens.AddTo(s_all);
        DictationScreens.AddTo(s_all);
        TutorialScreens.AddTo(s_all);
        LevelEditorScreens.AddTo(s_all);
        CustomLevelScreens.AddTo(s_all);
        DictationSettingsScreens.AddTo(s_all);
        GeneratedMelodyScreens.AddTo(s_all);
    }

    public static IReadOnlyList<Screen> All => s_all;

    private static MainMenuController Menu()
    {
        ResourcesController.Sprites.InitializeSprites();
        var menu = Engine.Scene.Clone(ResourcesController.Panels.MainMenu!);
        return menu.Get<MainMenuController>()!;
    }

    public static void Add(Screen screen) => s_all.Add(screen);

    public static Screen? Find(string name) => s_all.FirstOrDefault(s => s.Name == name);

    /// <summary>
    /// A headless app run in the given language and theme, with the screen built and settled; <paramref name="beforeBuild"/>
    /// runs between the boot and the screen's build.
    /// </summary>
    public static HeadlessHost Start(Screen screen, Definitions.Language language, bool dark, Action<HeadlessHost>? beforeBuild = null)
    {
        var host = HeadlessHost.Start(new HeadlessOptions
        {
            Screen = screen.Size,
            SystemLanguage = language == Definitions.Language.Turkish ? "tr" : "en",
            Boot = engine =>
            {
                AppScene.Boot(engine, new AppBootOptions { Start = screen.Start, TitleScreen = screen.Title, Language = language });
                // The app's defaults for a first run on a system in that language: its texts and flag, the metronome on.
                UserPrefsController.Options.InitializeOptions();
                UserPrefsController.Options.isDarkModeOn = dark;
            },
        });
        beforeBuild?.Invoke(host);
        screen.Build(host);
        host.Step(screen.Frames);
        return host;
    }
}
