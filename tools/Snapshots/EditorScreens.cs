using Quorlind.Engine;
using Quorlind.Engine.Ui;
using EntryReason = Quorlind.Definitions.MainReasonsToEnterMelodyEntranceField;

namespace Quorlind.Tools.Snapshots;

/// <summary>The notation editor: empty, with a melody being written, its exit panel, and a graded dictation answer over its target.</summary>
public static class EditorScreens
{
    private static readonly (int W, int H) Landscape = (1920, 1080);
    private static readonly (int W, int H) Portrait = (1080, 1920);

    public static void AddTo(List<Screens.Screen> list)
    {
        list.Add(new("editor-empty", Landscape, _ => Open(Empty(), EntryReason.SaveNewMelody), Frames: Settled, Start: AppStart.RootOnly));
        list.Add(new("editor-melody", Landscape, _ => { Writing(); }, Frames: Settled, Start: AppStart.RootOnly));
        list.Add(new("editor-melody-portrait", Portrait, _ => { Writing(); }, Frames: Settled, Start: AppStart.RootOnly));
        list.Add(new("editor-dialogs", Landscape, _ => Writing().EndButtonPushed(), Frames: Settled, Start: AppStart.RootOnly));
        list.Add(new("dictation-result", Landscape, _ => Result(), Frames: Settled, Start: AppStart.RootOnly));
        list.Add(new("dictation-writing", Landscape, Answering, Frames: Settled, Start: AppStart.RootOnly));
    }

    // The cursor has glided and the camera followed it.
    private const int Settled = 60;

    private static MelodyProperties Empty() => MelodyScript.Melody("R0:16 R16:16 R32:16 R48:16", measures: 4, key: 1);

    private static InputModuleController Open(MelodyProperties melody, EntryReason reason, DictationProperties? dictation = null)
    {
        oConstants.Initialize();
        ResourcesController.Sprites.InitializeSprites();
        // The app's call with the app's standard colour sets: the palette decides how they are shown.
        return RareFunctions.DisplayNotation.DisplayMelodyWithInputModuleController(melody,
            oConstants.NotationStuff.DisplayProperties.Colors.BlackStaveColor, oConstants.NotationStuff.DisplayProperties.Colors.BlackMelodyColor,
            "", dictation ?? new DictationProperties(), reason)!;
    }

    /// <summary>A tune typed into G major: quarter, two eighths, a dotted quarter and an eighth, a tie into a triplet, then the cursor on a rest with a high temp note.</summary>
    private static InputModuleController Writing()
    {
        var e = Open(Empty(), EntryReason.SaveNewMelody);
        void Note(int pitch, Action? length = null)
        {
            length?.Invoke();
            while (e.CurrentSelectedFrequency < pitch) e.UpButtonPushed();
            while (e.CurrentSelectedFrequency > pitch) e.DownButtonPushed();
            e.EnterButtonPushed();
        }
        Note(4, e.Length4Pushed);
        Note(5, e.Length8Pushed);
        Note(6);
        Note(7, () => { e.Length4Pushed(); e.DotPushed(); });
        Note(6, () => { e.DotPushed(); e.Length8Pushed(); });
        e.SlurButtonPushed();
        Note(6, e.Length4Pushed);
        e.TupletButtonPushed();
        Note(5);
        Note(4);
        Note(3);
        e.Length2Pushed();
        e.Modifier_3Pushed();
        for (int k = 0; k < 8; k++) e.UpButtonPushed();
        return e;
    }

    /// <summary>
    /// A dictation as the app opens it, the answer typed with the editor's buttons, then turned into its result
    /// screen as the dictation flows do: the answer above with its marks, the target below.
    /// </summary>
    private static void Result()
    {
        oConstants.Initialize();
        ResourcesController.Sprites.InitializeSprites();
        UserPrefsController.Notifications.IsStartingDictationPracticeNotificationShowed = true;
        UserPrefsController.Notifications.IsFingerShowedOnDictationPracticePlayPanel = true;
        var target = MelodyScript.Melody("0:4:4 4:2:5:1 6:2:6 8:8:7 16:6:6 22:2:5:1 24:4:4 R28:4", measures: 2, key: 1);
        var e = RareFunctions.PracticeModules.StartDictationProcess(new DictationProperties { melody = target })!;
        Type(e, (4, e.Length4Pushed), (5, e.Length8Pushed), (5, null), (7, e.Length2Pushed), (6, e.Length4Pushed), (5, null), (4, null));
        PlayerController.Instance?.stopPlaying();
        e.ConvertInputModuleToDictationEndScreen();
    }

    /// <summary>A dictation as the app opens it, the start sequence stopped with the play button, a measure and a half written, then the whole melody played again from the play panel.</summary>
    private static void Answering(Quorlind.Engine.Hosting.HeadlessHost host)
    {
        oConstants.Initialize();
        ResourcesController.Sprites.InitializeSprites();
        UserPrefsController.Notifications.IsStartingDictationPracticeNotificationShowed = true;
        UserPrefsController.Notifications.IsFingerShowedOnDictationPracticePlayPanel = true;
        var target = MelodyScript.Melody("0:4:4 4:2:5:1 6:2:6 8:8:7 16:6:6 22:2:5:1 24:4:4 R28:4 32:4:4 36:4:6 40:8:8 48:16:7", measures: 4, key: 1);
        var e = RareFunctions.PracticeModules.StartDictationProcess(new DictationProperties { melody = target })!;
        host.Step(3);
        e.PlayButton!.Clicked.Invoke();   // stops the start sequence
        Type(e, (4, e.Length4Pushed), (5, e.Length8Pushed), (6, null), (7, e.Length2Pushed), (6, () => { e.Length4Pushed(); e.DotPushed(); }), (5, () => { e.DotPushed(); e.Length8Pushed(); }));
        // The melody played again from the play panel, its play line a second in.
        e.PlayButton.Clicked.Invoke();
        e.PlayPanelForDictation!.Get<WillPlayedMeasureSelectionPanelController>()!.PlayAllButton!.Clicked.Invoke();
        host.StepSeconds(1.2);
    }

    /// <summary>Writes notes at the cursor as a student does: a length, the pitch with the arrows, then insert.</summary>
    private static void Type(InputModuleController e, params (int Pitch, Action? Length)[] notes)
    {
        foreach (var (pitch, length) in notes)
        {
            length?.Invoke();
            while (e.CurrentSelectedFrequency < pitch) e.UpButtonPushed();
            while (e.CurrentSelectedFrequency > pitch) e.DownButtonPushed();
            e.EnterButtonPushed();
        }
    }
}
