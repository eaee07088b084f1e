using Quorlind.Engine;
using Quorlind.Engine.Hosting;

namespace Quorlind.Tools.Snapshots;

/// <summary>A dictation being listened to (the editor with its play panel and the status strip), and the find-the-key step.</summary>
public static class DictationScreens
{
    private static readonly (int W, int H) Wide = (1920, 1080);
    private static readonly (int W, int H) Tall = (1080, 1920);

    public static void AddTo(List<Screens.Screen> list)
    {
        list.Add(new("dictation-listening", Wide, Listening, Frames: 30, Start: AppStart.RootOnly));
        list.Add(new("dictation-listening-tall", Tall, Listening, Frames: 30, Start: AppStart.RootOnly));
        list.Add(new("find-the-key", Tall, FindTheKey, Frames: 30, Start: AppStart.RootOnly));
        list.Add(new("find-the-key-wide", Wide, FindTheKey, Frames: 30, Start: AppStart.RootOnly));
    }

    /// <summary>
    /// A timed dictation of four measures with three plays: the start sequence cut short by the play button, the play
    /// panel open with measures 2 to 3 selected, and the reference A sounding.
    /// </summary>
    private static void Listening(HeadlessHost host)
    {
        ResourcesController.Sprites.InitializeSprites();
        UserPrefsController.Notifications.IsStartingDictationPracticeNotificationShowed = true;
        UserPrefsController.Notifications.IsFingerShowedOnDictationPracticePlayPanel = true;
        var target = MelodyScript.Melody("0:4:1 4:4:2 8:8:3 16:8:4 24:8:3 32:4:2 36:4:1 40:8:0 48:16:1", measures: 4, key: 1);
        var settings = new DictationProperties { melody = target, PlayMelodyLimit = 3, TimeLimitInMinutes = 5 };
        var editor = RareFunctions.PracticeModules.StartDictationProcess(settings)!;
        host.Step(3);
        editor.PlayButton!.Clicked.Invoke();   // stops the start sequence
        editor.PlayButton.Clicked.Invoke();    // opens the play panel
        var panel = editor.PlayPanelForDictation!.Get<WillPlayedMeasureSelectionPanelController>()!;
        panel.clearAllSelections();
        panel.selectButtonWithRange(2, 3);
        panel.defineFirstLastMeasuresToPlay(2, 3);
        panel.PlayANoteButton!.Clicked.Invoke();
    }

    private static void FindTheKey(HeadlessHost host)
    {
        ResourcesController.Sprites.InitializeSprites();
        var panel = Scene.Clone(ResourcesController.PracticeModules.KeyPrediction!).Get<KeyPredictionController>()!;
        panel.Initialize(Definitions.Keys.DMaj, DictionaryController.trsViaAST(Definitions.AllStringTypes.FindTheKey), true, Definitions.ClefType.SolClef);
        panel.plusButtonPushed();
        panel.plusButtonPushed();
        panel.plusButtonPushed();
        panel.minorButtonPushed();
    }
}
