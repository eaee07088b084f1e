using System.Collections;
using Quorlind.Engine;
using Quorlind.Engine.Rendering;
using Quorlind.Engine.Ui;
using Phase = Quorlind.Definitions.PhasesOnApplicationInitialize;

namespace Quorlind;

public sealed partial class ProgramController
{
    private const float BarStep = 8f;
    private const double StepPause = 0.04;
    private static readonly TimeSpan MelodyStepBudget = TimeSpan.FromMilliseconds(12);

    private Slider? _bar;
    private Label? _loadingLabel;
    private Dictionary<Phase, string> _phaseTexts = new();

    /// <summary>True once the start-up sequence has reached its end step.</summary>
    public bool StartupFinished { get; private set; }

    /// <summary>The loading texts, in the language decided before the preferences are loaded.</summary>
    public Dictionary<Phase, string> ApplicationStartDictionaryTranslations()
    {
        bool turkish = Prefs.Has("Language")
            ? Prefs.GetInt("Language") != 0
            : UserPrefsController.Options.SystemDefaultLanguage == Definitions.Language.Turkish;
        return turkish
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
        StartRoutine(ApplicationStart());
    }

    /// <summary>True from the start-up sequence's first step until the main menu has faded in.</summary>
    public bool StartScreensShowing { get; private set; }

    private double _due = double.NaN;

    /// <summary>
    /// The end of the next pause: counted from when the last one was due where the sequence went straight on
    /// from it, so the rounding of each pause up to a whole frame does not add up; else from now.
    /// </summary>
    private void PlanPause(double seconds)
    {
        double now = Clock.Now;
        bool straightOn = !double.IsNaN(_due) && now >= _due && now - _due < Clock.Delta;
        _due = (straightOn ? _due : now) + seconds;
    }

    private object UntilDue() => Wait.Seconds(_due - Clock.Now);

    private IEnumerator<object?>? _melodies;

    /// <summary>One step of the melodies' installation, if it is still going; false once it is done.</summary>
    private bool StepMelodies()
    {
        if (_melodies == null) return false;
        if (_melodies.MoveNext()) return true;
        _melodies.Dispose();
        _melodies = null;
        return false;
    }

    /// <summary>Until the planned pause is due, installing melodies in its frames while any are left.</summary>
    private IEnumerator UntilDueInstalling()
    {
        while (_due > Clock.Now && StepMelodies()) yield return null;
        if (_due > Clock.Now) yield return UntilDue();
    }

    private object Pause(double seconds)
    {
        PlanPause(seconds);
        return UntilDue();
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
        // 1.
        Screen.FullScreen = false;
        BackButtonPushedEvent = null;

        // 2. Title screen.
        if (FirstBlackScreen != null)
        {
            if (blackScreenAtStart)
            {
                FirstBlackScreen.SetActive(true);
                var title = FirstBlackScreen.Find<Label>(includeHidden: true);
                var colour = title?.Color ?? Color.White;
                float alpha = 0;
                if (title != null) title.Color = colour.WithAlpha(0);
                yield return Pause(0.5);
                PrefetchClips();
                while (alpha < 1)
                {
                    alpha += Clock.FrameDelta;
                    if (title != null) title.Color = colour.WithAlpha(Math.Min(1, alpha));
                    yield return null;
                }
                yield return Pause(1.5);
                while (alpha > 0.01f)
                {
                    alpha -= alpha * Math.Min(1f, Math.Max(0f, 6f * Clock.FrameDelta));
                    if (title != null) title.Color = colour.WithAlpha(alpha);
                    yield return null;
                }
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
        ShowPhase(Phase.Loading, BarValue);
        yield return Pause(0.3);

        // 4.
        AddToBar(BarStep);
        ShowPhase(Phase.UserPreferences, BarValue);
        yield return Pause(StepPause);

        // 5.
        Clock.TargetFrameRate = oConstants.ApplicationConstants.TargetFramePerSecond;
        Clock.RunInBackground = false;
        UserPrefsController.Initialize();
        ShowPhase(Phase.Resources, BarValue);
        AddToBar(BarStep);
        yield return Pause(StepPause);

        // 6.
        ResourcesController.Sprites.InitializeSprites();
        ShowPhase(Phase.Constants, BarValue);
        AddToBar(BarStep);
        yield return Pause(StepPause);

        // 7.
        oConstants.Initialize();
        ShowPhase(Phase.BuiltInMelodies, BarValue);
        AddToBar(BarStep);
        PlanPause(StepPause);

        // 8. The built-in melodies install during the pauses from here to the main menu, as much a frame as
        // keeps it short: a first run copies them all, which would outlast one pause.
        _melodies = MelodyIO.InitializeInSteps(MelodyStepBudget).GetEnumerator();
        yield return null;   // not in the frame of the constants
        yield return UntilDueInstalling();
        ShowPhase(Phase.AudioClips, BarValue);

        // 9. Piano samples, ten at a time with a redraw between groups.
        // The main menu's template is built here, in a frame with room, rather than in the frame it appears.
        _ = ResourcesController.Panels.MainMenu;
        var clips = new Dictionary<int, Engine.Audio.AudioClip?>();
        ResourcesController.Clips.currentUsedAudioClipDictionary = clips;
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
                // The redraw between groups is part of the group's pause.
                PlanPause(StepPause);
                yield return null;
                ShowPhase(Phase.AudioClips, BarValue);
                AddToBar(BarStep);
                yield return UntilDueInstalling();
            }
        }
        // The library is whole before the main menu can open it.
        while (StepMelodies()) yield return null;

        // 10.
        yield return Wait.Frames(3);
        LoadingCanvas?.SetActive(false);

        // 11. Main menu fades in.
        var menu = enableMainCanvas();
        var menuController = menu?.Get<MainMenuController>();
        if (menuController != null)
        {
            yield return FadeIn(menuController);
        }
        StartScreensShowing = false;

        // A data folder that may not be read or written is said at once, and the first-run steps stay away: the
        // student would take an empty library under a welcome for the loss of everything.
        bool untouched = Storage.Problem != null;
        if (Storage.Problem is { } problem)
        {
            Log.Error($"The data folder is left untouched in this run: {problem.Path}: {problem.Reason}");
            yield return PanelWait.Answer(FrequentFunctions.showSimpleOkButtonNotificationPanel(UserPrefsController.DataFolderProblemText(problem)));
        }

        // 12.
        if (!untouched) UserPrefsController.checkIsFirstTimeTheProgramOpened();

        // 13. Welcome (first run).
        if (!untouched && !UserPrefsController.Notifications.IsWelcomeMessageSeen)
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
        if (!untouched && noteWritingTutorialAtStart && !UserPrefsController.Notifications.IsMusicNotesWritingTutorialCompleted)
            yield return RunNoteWritingTutorial(menu, menuController);

        // 16.
        if (OsType is Definitions.OSTypes.Windows or Definitions.OSTypes.SmartBoard)
            FrequentFunctions.SetScreenOrientationToPortrait();
        StartupFinished = true;
    }

    private static IEnumerator FadeIn(MainMenuController menuController)
    {
        // The fader removes itself when done; its handle keeps the status readable.
        var fade = menuController.Fade();
        // A fader destroyed with its panel never finishes: stop waiting then too.
        while (fade != null && fade.status == FadeController.FadeStatus.continuation && fade.IsAlive)
            yield return null;
        if (menuController.FadePanel != null) menuController.FadePanel.SetActive(false);
    }
}

/// <summary>A panel whose opener polls its outcome once per frame.</summary>
public interface IExecutionStatusPanel
{
    Definitions.ExecutionStatus status { get; }
    Node Node { get; }
}

public sealed partial class ProgramController
{
    private IEnumerator RunNoteWritingTutorial(Node? menu, MainMenuController? menuController)
    {
        var notice = FrequentFunctions.showSimpleOkButtonNotificationPanel(Definitions.AllStringTypes.CompleteMusicalNotesWritingTutorialToContinue);
        yield return PanelWait.Answer(notice);

        var template = ResourcesController.Panels.MusicalNotesWritingTutorial;
        if (template == null)
        {
            // Without the tutorial the app stays usable; it is asked for again at the next start.
            Log.Error("The note-writing tutorial is missing; it is skipped for now.");
            yield break;
        }
        menu?.SetActive(false);
        var tutorialNode = Scene.Clone(template);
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
        StartScreensShowing = false;
    }
}
