using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Rendering;
using Quorlind.Engine.Ui;

namespace Quorlind;

/// <summary>What a boot builds on the host after the templates.</summary>
public enum AppStart
{
    /// <summary>The root object with the start-up sequence: title (optional), loading screen, main menu.</summary>
    StartUp,
    /// <summary>A root object with its back event and click voice but no start-up, for screens shown on their own.</summary>
    RootOnly,
    /// <summary>No root object: the templates and the state only.</summary>
    Nothing,
}

/// <summary>How the app starts on a host. The defaults are the desktop app's start.</summary>
public sealed record AppBootOptions
{
    public AppStart Start { get; init; } = AppStart.StartUp;
    /// <summary>The black title screen before the loading screen (start-up only).</summary>
    public bool TitleScreen { get; init; } = true;
    /// <summary>The kind of deployment the app behaves as.</summary>
    public Definitions.OSTypes OsType { get; init; } = Definitions.OSTypes.Windows;
    /// <summary>The theme before any preference is read; null leaves it to the preferences.</summary>
    public bool? DarkMode { get; init; }
    /// <summary>Builds this language's text table and the theory tables at once; null leaves both to the start-up.</summary>
    public Definitions.Language? Language { get; init; }
}

/// <summary>The one start of the app on a host: the window, the tests, the snapshots and the benchmarks boot here.</summary>
public static class AppScene
{
    /// <summary>Everything an app run needs before its first frame. A host is booted once.</summary>
    public static ProgramController? Boot(EngineHost host, AppBootOptions? options = null)
    {
        options ??= new AppBootOptions();
        AppState.Begin(host);
        host.Ui.TextFont = ResourcesController.Fonts.TextPath;
        host.Ui.PaletteSource = ResourcesController.Colors.WidgetPalette;
        RegisterTemplates(host.Templates);
        UserPrefsController.WatchSaves(host);
        // A refused edit tells the user why, for two seconds, dismissable with a tap.
        ChannelProperties.RefusalNotice = key => FrequentFunctions.showNoButtonNotificationPanelDestroyedInTimePass(key, 2f, true);
        if (options.DarkMode is { } dark) UserPrefsController.Options.isDarkModeOn = dark;
        if (options.Language is { } language)
        {
            DictionaryController.InitializeLanguage(language);
            oConstants.Initialize();
        }
        if (options.Start != AppStart.Nothing) SoundNotice.Watch(host);
        switch (options.Start)
        {
            case AppStart.StartUp:
                return BuildStartScene(host, options.OsType, options.TitleScreen);
            case AppStart.RootOnly:
                return BuildRootOnly(host, options.OsType);
            default:
                return null;
        }
    }

    /// <summary>Every subsystem registers the templates of its own screens.</summary>
    private static void RegisterTemplates(TemplateRegistry templates)
    {
        ResourcesController.Colors.Register(templates);
        DialogTemplates.Register(templates);
        NotationTemplates.Register(templates);
        MainMenuTemplate.Register(templates);
        KeyboardTemplate.Register(templates);
        StaffPanelTemplates.Register(templates);
        LibraryTemplates.Register(templates);
        PracticeTemplates.Register(templates);
        PracticeMenuTemplate.Register(templates);
        InputModuleTemplate.Register(templates, ResultPanelTemplate.Build, PlayPanelTemplate.Build);
        DictationSettingsTemplate.Register(templates);
        VirtualClassTemplates.Register(templates);
        DictationListeningTemplates.Register(templates);
        MusicalNotesWritingTutorialTemplate.Register(templates);
        LevelEditorTemplates.Register(templates);
    }

    /// <summary>The root object; its creation starts the start-up sequence.</summary>
    private static ProgramController BuildStartScene(EngineHost host, Definitions.OSTypes osType, bool titleScreen)
    {
        var root = host.Scene.CreateNode("ProgramController");
        root.SetActive(false);   // scene values are in place before the root wakes up
        var controller = root.Add<ProgramController>();
        controller.OsType = osType;
        controller.blackScreenAtStart = titleScreen;
        controller.noteWritingTutorialAtStart = true;
        BuildStartScreens(root, controller);
        root.SetActive(true);
        PlayerController.Create();
        return controller;
    }

    /// <summary>A root object with its back event and click voice but no start-up.</summary>
    public static ProgramController BuildRootOnly(EngineHost host, Definitions.OSTypes osType)
    {
        var root = host.Scene.CreateNode("ProgramController");
        root.SetActive(false);
        var controller = root.Add<ProgramController>();
        controller.OsType = osType;
        controller.runStartup = false;
        root.SetActive(true);
        PlayerController.Create();
        return controller;
    }

    /// <summary>The title and loading screens the start-up shows before any preference is read.</summary>
    private static void BuildStartScreens(Node root, ProgramController controller)
    {
        // The theme is not known yet: both screens are dark, like the window before the first frame.
        var ink = Color.FromHex("#ECEFF3");
        var black = UiBuild.PanelCanvas("FirstBlackScreen", order: 200, parent: root, portraitOnly: true);
        UiBuild.Image(black, "Background", Color.FromHex("#111316"), stretch: true);
        var title = UiBuild.Label(black, "Title", "Quorlind", 96, TextAlign.Center, ink);
        title.HitTarget = false;
        black.SetActive(false);
        controller.FirstBlackScreen = black;

        var loading = UiBuild.PanelCanvas("LoadingCanvas", order: 200, parent: root, portraitOnly: true);
        UiBuild.Image(loading, "Background", Color.FromHex("#26292E"), stretch: true);
        // The bar ends at 88 when every step has run, so it is full at the end.
        var bar = UiBuild.Slider(loading, "LoadingBar", 0, 88, 0, anchor: UiBuild.Center, size: new Vector2(840, 120));
        // Not a control: taps go nowhere, and it is drawn at full strength rather than as disabled.
        var barHit = bar.Node.Get<Image>();
        if (barHit != null) barHit.HitTarget = false;
        bar.HandleRect?.Node.SetActive(false);   // a progress bar, not a control
        var text = UiBuild.Label(loading, "LoadingText", "", 36, TextAlign.Center, ink, stretch: false,
            anchor: UiBuild.Center, boxSize: new Vector2(900, 80), position: new Vector2(0, -120));
        text.HitTarget = false;
        loading.SetActive(false);
        controller.LoadingCanvas = loading;
    }
}
