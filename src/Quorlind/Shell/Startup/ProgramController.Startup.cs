using System.Collections;
using Quorlind.Engine;
using Quorlind.Engine.Rendering;
using Quorlind.Engine.Ui;
using Phase = Quorlind.Definitions.PhasesOnApplicationInitialize;

namespace Quorlind;

public sealed partial class ProgramController
{
    private const float BarStep = 8f;
    private static readonly TimeSpan MelodyStepBudget = TimeSpan.FromMilliseconds(12);

    /// <summary>
    /// The title of a start after the first, 0.75 s in all: long enough to be read, short enough that the menu
    /// takes a click within a second and a half of the command. The first start shows it in full.
    /// </summary>
    private const double TitleFadeIn = 0.15, TitleHold = 0.45, TitleFadeOut = 0.15;
    /// <summary>Alpha units a second at which the cover over the main menu fades when the start-up opens it: a tenth of a second.</summary>
    private const float MenuFadeSpeed = 10f;

    private Slider? _bar;
    private Label? _loadingLabel;
    private Dictionary<Phase, string> _phaseTexts = new();

    /// <summary>True once the start-up sequence has reached its end step.</summary>
    public bool StartupFinished { get; private set; }

    /// <summary>The loading texts, in the language decided before the preferences are loaded.</summary>
    public static Dictionary<Phase, string> ApplicationStartDictionaryTranslations()
    {
        return StartsInTurkish
            ? new()
            {
                [Phase.UserPreferences] = "Kullanıcı seçimleri yükleniyor...",
                [Phase.Resources] = "Kaynaklar yükleniyor...",
                [Phase.Constants] = "Sabit değerler yükleniyor...",
                [Phase.BuiltInMelodies] = "Yerleşik ezgiler yükleniyor...",
                [Phase.LanguageDictionary] = "Dil kütüphanesi yükleniyor...",
                [Phase.Loading] = "Yükleniyor...",
                [Phase.AudioClips] = "Ses dosyaları yükleniyor...",
            }
            : new()
            {
                [Phase.UserPreferences] = "Initializing user preferences...",
                [Phase.Resources] = "Initializing resources...",
                [Phase.Constants] = "Initializing constants...",
                [Phase.BuiltInMelodies] = "Initializing built-in melodies...",
                [Phase.LanguageDictionary] = "Initializing language dictionaries...",
                [Phase.Loading] = "Loading...",
                [Phase.AudioClips] = "Loading audio clips...",
            };
    }

    /// <summary>The start-up's language, decided before the preferences are loaded.</summary>
    private static bool StartsInTurkish => Prefs.Has("Language")
        ? Prefs.GetInt("Language") != 0
        : UserPrefsController.Options.SystemDefaultLanguage == Definitions.Language.Turkish;

    private void ShowPhase(Phase phase, float value)
    {
        if (_loadingLabel != null) _loadingLabel.Text = _phaseTexts[phase] + " %" + (int)Math.Floor(value);
    }

    private float BarValue => _bar?.Value ?? _barFallback;
    private float _barFallback;

    private void AddToBar(float amount)
    {
        _barFallback += amount;
        if (_bar != null) _bar.Value = _barFallback;
    }

    partial void BeginStartup()
    {
        StartScreensShowing = true;
        SoundNotice.HoldWhileStarting(true);
        StartRoutine(ApplicationStart());
    }

    /// <summary>True from the start-up sequence's first step until the main menu has faded in.</summary>
    public bool StartScreensShowing { get; private set; }

    private IEnumerator<object?>? _melodies;

    /// <summary>One step of the melodies' installation, if it is still going; false once it is done.</summary>
    private bool StepMelodies()
    {
        if (_melodies == null) return false;
        try
        {
            if (StepFault.Value?.Invoke("built-in melodies") is { } fault) throw fault;
            if (_melodies.MoveNext()) return true;
        }
        catch (Exception ex) { StepFailed("built-in melodies", Phase.BuiltInMelodies, ex); }
        _melodies.Dispose();
        _melodies = null;
        return false;
    }

    /// <summary>One frame, drawn, with a step of the melodies' installation in it while any is left.</summary>
    private IEnumerator Drawn()
    {
        StepMelodies();
        yield return null;
    }

    /// <summary>The first start's title: half a second of black, a second's fade in, a second and a half, the fade out.</summary>
    private IEnumerator FullTitle(Label? title, Color colour)
    {
        float alpha = 0;
        yield return Wait.Seconds(0.5);
        PrefetchClips();
        while (alpha < 1)
        {
            alpha += Clock.FrameDelta;
            if (title != null) title.Color = colour.WithAlpha(Math.Min(1, alpha));
            yield return null;
        }
        yield return Wait.Seconds(1.5);
        while (alpha > 0.01f)
        {
            alpha -= alpha * Math.Min(1f, Math.Max(0f, 6f * Clock.FrameDelta));
            if (title != null) title.Color = colour.WithAlpha(alpha);
            yield return null;
        }
    }

    /// <summary>A later start's title: in, held, out, 0.75 s in all on the frame clock.</summary>
    private IEnumerator ShortTitle(Label? title, Color colour)
    {
        PrefetchClips();
        double begun = Clock.Now;
        double shown = TitleFadeIn + TitleHold, gone = shown + TitleFadeOut;
        while (true)
        {
            double t = Clock.Now - begun;
            if (t >= gone) break;
            double alpha = t < TitleFadeIn ? t / TitleFadeIn : t < shown ? 1 : (gone - t) / TitleFadeOut;
            if (title != null) title.Color = colour.WithAlpha((float)Math.Clamp(alpha, 0, 1));
            yield return null;
        }
        if (title != null) title.Color = colour.WithAlpha(0);
    }

    private bool _clipsPrefetched;

    /// <summary>The piano decodes in the background from the first title frames on, so the first frame is not kept waiting for it.</summary>
    private void PrefetchClips()
    {
        if (_clipsPrefetched) return;
        _clipsPrefetched = true;
        Assets.PrefetchClipsInBackground(oConstants.PlayConstants.PathOfMidiClips);
    }

    private IEnumerator ApplicationStart()
    {
        // 1. Problems found from here on wait for the main menu, so no start-up panel covers them.
        UserPrefsController.HoldNotices(true);
        Screen.FullScreen = false;
        BackButtonPushedEvent = null;

        // 2. Title screen: in full on the very first start, short on every later one (the piano decodes meanwhile).
        bool firstStart = !Prefs.Has("IsFirstOpenOfApplication");
        if (FirstBlackScreen != null)
        {
            if (blackScreenAtStart)
            {
                FirstBlackScreen.SetActive(true);
                var title = FirstBlackScreen.Find<Label>(includeHidden: true);
                var colour = title?.Color ?? Color.White;
                if (title != null) title.Color = colour.WithAlpha(0);
                yield return Guarded("title", null, firstStart ? FullTitle(title, colour) : ShortTitle(title, colour));
            }
            FirstBlackScreen.SetActive(false);
        }

        // 3. Loading screen.
        PrefetchClips();
        LoadingCanvas?.SetActive(true);
        _bar = LoadingCanvas?.Find<Slider>(includeHidden: true);
        _loadingLabel = LoadingCanvas?.Find<Label>(includeHidden: true);
        _barFallback = 0;
        if (_bar != null) _bar.Value = 0;
        _phaseTexts = ApplicationStartDictionaryTranslations();
        // Each step's text is drawn at least once; a step takes no longer than that and its work.
        ShowPhase(Phase.Loading, BarValue);
        yield return null;

        // 4. The bar's first step, under the preferences' text.
        AddToBar(BarStep);
        ShowPhase(Phase.UserPreferences, BarValue);
        yield return null;

        // 5. Frame rate and the stored preferences.
        // Each step that fails is logged with its name and said after the main menu; the start goes on without it.
        Clock.TargetFrameRate = oConstants.ApplicationConstants.TargetFramePerSecond;
        Clock.RunInBackground = true;   // a melody, a countdown and a class reply go on while the window is elsewhere
        Run("preferences", Phase.UserPreferences, UserPrefsController.Initialize);
        ShowPhase(Phase.Resources, BarValue);
        AddToBar(BarStep);
        yield return null;

        // 6. Sprites.
        Run("sprites", Phase.Resources, ResourcesController.Sprites.InitializeSprites);
        ShowPhase(Phase.Constants, BarValue);
        AddToBar(BarStep);
        yield return null;

        // 7. The constants' tables.
        Run("constants", Phase.Constants, oConstants.Initialize);
        ShowPhase(Phase.BuiltInMelodies, BarValue);
        AddToBar(BarStep);
        yield return null;   // the melodies begin in the next frame, not in that of the constants

        // 8. The built-in melodies install from here to the main menu, as much a frame as keeps it short, in the
        // frames of the steps that follow and then in their own: a first run copies them all.
        // On a virtual clock a frame's time is not the machine's: the work goes in one frame.
        _melodies = MelodyIO.InitializeInSteps(Clock.WallClock ? MelodyStepBudget : TimeSpan.MaxValue).GetEnumerator();
        StepMelodies();
        ShowPhase(Phase.AudioClips, BarValue);

        // 9. Piano samples, ten at a time with a redraw between groups.
        var clips = new Dictionary<int, Engine.Audio.AudioClip?>();
        ResourcesController.Clips.currentUsedAudioClipDictionary = clips;
        yield return Guarded("piano clips", Phase.AudioClips, LoadClips(clips));
        // A note whose clip was not reached is silent rather than missing.
        for (int n = oConstants.PlayConstants.LowestDefinedNoteFrequency; n <= oConstants.PlayConstants.HighestDefinedNoteFrequency; n++)
            clips.TryAdd(n, null);
        // The library is whole before the main menu can open it.
        while (StepMelodies()) yield return null;

        // 10. The full bar is drawn once.
        yield return null;
        LoadingCanvas?.SetActive(false);

        // 11. Main menu fades in.
        Node? menu = null;
        MainMenuController? menuController = null;
        Run("main menu", null, () =>
        {
            menu = enableMainCanvas();
            menuController = menu?.Get<MainMenuController>();
        });
        if (menuController != null)
        {
            yield return Guarded("main menu fade", null, FadeIn(menuController));
        }
        StartScreensShowing = false;
        SoundNotice.HoldWhileStarting(false);
        if (menu == null)
        {
            yield return Guarded("quit question", null, CannotGoOn());
            yield break;
        }
        Log.Info(FormattableString.Invariant($"The main menu takes clicks, {Clock.Now:0.000} s into the start-up."));
        yield return Guarded("first run", null, AfterTheMenu(menu, menuController));
        // Said also when the first-run steps broke off before saying it.
        UserPrefsController.HoldNotices(false);
        yield return Guarded("notices", null, UserPrefsController.ShowHeldNotices());

        // 16. Windows and the smart board turn to a portrait window.
        if (OsType is Definitions.OSTypes.Windows or Definitions.OSTypes.SmartBoard)
            Run("window", null, FrequentFunctions.SetScreenOrientationToPortrait);
        StartupFinished = true;
    }

    /// <summary>Step 9: the 78 piano clips, ten at a time with a redraw between groups.</summary>
    private IEnumerator LoadClips(Dictionary<int, Engine.Audio.AudioClip?> clips)
    {
        // The main menu's template is built here, in a frame with room, rather than in the frame it appears.
        _ = ResourcesController.Panels.MainMenu;
        int loaded = 0;
        for (int n = oConstants.PlayConstants.LowestDefinedNoteFrequency; n <= oConstants.PlayConstants.HighestDefinedNoteFrequency; n++)
        {
            // A clip still decoding (a busy machine) is waited for a frame at a time, never inside one.
            while (!Assets.ClipReady(oConstants.PlayConstants.PathOfMidiClips + n))
            {
                StepMelodies();
                yield return null;
            }
            clips[n] = Assets.Clip(oConstants.PlayConstants.PathOfMidiClips + n);
            loaded++;
            if (loaded % 10 == 0)
            {
                // A redraw between groups.
                yield return Drawn();
                ShowPhase(Phase.AudioClips, BarValue);
                AddToBar(BarStep);
            }
        }
    }

    /// <summary>Steps 12 to 15, over the main menu: what the start found to say, and the first run's panels.</summary>
    private IEnumerator AfterTheMenu(Node? menu, MainMenuController? menuController)
    {
        // A data folder that may not be read or written is said at once, and the first-run steps stay away: the
        // student would take an empty library under a welcome for the loss of everything.
        bool untouched = Storage.Problem != null;
        if (Storage.Problem is { } problem)
        {
            Log.Error($"The data folder is left untouched in this run: {problem.Path}: {problem.Reason}");
            yield return PanelWait.Answer(FrequentFunctions.showSimpleOkButtonNotificationPanel(UserPrefsController.DataFolderProblemText(problem)));
        }

        yield return UserPrefsController.ShowHeldNotices();

        // 12. A first run makes the melody library's folder and is marked as run.
        if (!untouched) UserPrefsController.checkIsFirstTimeTheProgramOpened();
        // Melodies, levels or scores the student made, under lost preferences: no welcome or tutorial as for a new
        // student. The built-in melodies a first start closed half-way copied in are not the student's: the next
        // start offers the tutorial again. Looked into only where the welcome or the tutorial is still to come.
        bool Seasoned() => UserPrefsController.FoundEarlierData;

        // 13. Welcome (first run).
        if (!untouched && !UserPrefsController.Notifications.IsWelcomeMessageSeen && !Seasoned())
        {
            var welcome = FrequentFunctions.showNoButtonNotificationPanelDestroyedInTimePass(
                Definitions.AllStringTypes.WelcomeToDedivIzeriApplication, 3f, true);
            UserPrefsController.Notifications.IsWelcomeMessageSeen = true;
            double left = 3;
            while (welcome != null && welcome.IsAlive && welcome.status == Definitions.NotificationStatus.Null && left > 0)
            {
                left -= Clock.Delta;
                yield return null;
            }
        }

        // 14. Dark mode question (until answered once).
        if (!untouched && !UserPrefsController.Notifications.IsDarkModeAskedToUser)
        {
            var question = FrequentFunctions.showYesNoButtonNotificationPanel(
                DictionaryController.trsViaAST(Definitions.AllStringTypes.EnableDarkMode) + "?");
            yield return PanelWait.Answer(question);
            if (question?.status == Definitions.NotificationStatus.Yes)
            {
                UserPrefsController.Options.IsDarkModeOn = true;
                ColorController.RepaintAllActive();
            }
            var tip = FrequentFunctions.showSimpleOkButtonNotificationPanel(Definitions.AllStringTypes.Tip6);
            yield return PanelWait.Answer(tip);
            UserPrefsController.Notifications.IsDarkModeAskedToUser = true;
        }

        // 15. Compulsory note-writing tutorial.
        if (!untouched && noteWritingTutorialAtStart && !UserPrefsController.Notifications.IsMusicNotesWritingTutorialCompleted && !Seasoned())
            yield return RunNoteWritingTutorial(menu, menuController);

        // What came up during the first-run panels is said after them.
        UserPrefsController.HoldNotices(false);
        yield return UserPrefsController.ShowHeldNotices();
    }

    private static IEnumerator FadeIn(MainMenuController menuController)
    {
        // The fader removes itself when done; its handle keeps the status readable.
        var fade = menuController.Fade(MenuFadeSpeed);
        // A fader destroyed with its panel never finishes: stop waiting then too.
        yield return Wait.While(() => !FadeController.IsDone(fade));
        if (menuController.FadePanel != null) menuController.FadePanel.SetActive(false);
    }
}

public sealed partial class ProgramController
{
    private IEnumerator RunNoteWritingTutorial(Node? menu, MainMenuController? menuController)
    {
        var notice = FrequentFunctions.showSimpleOkButtonNotificationPanel(Definitions.AllStringTypes.CompleteMusicalNotesWritingTutorialToContinue);
        yield return PanelWait.Answer(notice);

        menu?.SetActive(false);
        // Without the tutorial the app stays usable; it is asked for again at the next start.
        if (PanelCopy.Of(ResourcesController.Panels.MusicalNotesWritingTutorial, "note-writing tutorial", unshown: "it is skipped for now") is not { } tutorialNode)
        {
            menu?.SetActive(true);
            yield break;
        }
        var tutorial = tutorialNode.Find<IExecutionStatusPanel>();
        yield return PanelWait.Answer(tutorial);
        if (tutorial?.status == Definitions.ExecutionStatus.Succeed)
        {
            tutorialNode.Destroy();
            UserPrefsController.Notifications.IsMusicNotesWritingTutorialCompleted = true;
        }
        if (menu != null && menuController != null)
        {
            menu.SetActive(true);
            yield return FadeIn(menuController);
        }
    }
}
