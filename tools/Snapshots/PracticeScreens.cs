using Quorlind.Engine;
using Quorlind.Engine.Hosting;
using Quorlind.Engine.Ui;
using PT = Quorlind.Definitions.PracticeType;

namespace Quorlind.Tools.Snapshots;

/// <summary>The level list, the overview before a level and the practice frame running on the demo module.</summary>
public static class PracticeScreens
{
    private static readonly (int W, int H) Portrait = (1080, 1920);


    public static void AddTo(List<Screens.Screen> list)
    {
        list.Add(new("level-list", Portrait, host => OpenList(host, PT.IntervalIdentification, withScores: true), Start: AppStart.RootOnly));
        list.Add(new("level-list-custom-empty", Portrait, host => OpenList(host, PT.NameTheChord, withScores: false).showCustomLevels(), Start: AppStart.RootOnly));
        list.Add(new("before-practice", Portrait, host =>
        {
            var levelList = OpenList(host, PT.ConstructTheInterval, withScores: false);
            levelList.LevelButtonPushed(oConstants.PracticeModules.ConstructTheInterval.Levels[12], 12);
        }, Start: AppStart.RootOnly));
        list.Add(new("practice-frame", Portrait, host =>
        {
            var levelList = OpenList(host, PT.NameTheNote, withScores: false);
            var frame = StartDemoPractice(host, levelList, 4);
            frame.skipButtonPushed();
            frame.skipButtonPushed();
            // A right first answer: the green flash and the countdown bar, part way down.
            frame.CorrectAnswerPushed(true);
        }, Frames: 24, Start: AppStart.RootOnly));
        list.Add(new("practice-frame-result", Portrait, host =>
        {
            // Moving on by the button, as with both automatic moves off.
            UserPrefsController.PracticePanelSettings.isAutomaticallyPassNextQuestionWhenTheAnswerIsCorrect = false;
            var frame = StartDemoPractice(host, OpenList(host, PT.NameTheNote, withScores: false), 4);
            for (int i = 0; i < frame.TaskCount; i++)
            {
                if (i % 3 != 0) frame.CorrectAnswerPushed(true);
                frame.skipButtonPushed();
            }
        }, Frames: 90, Start: AppStart.RootOnly));
        list.Add(new("practice-frame-settings", Portrait, host =>
            StartDemoPractice(host, OpenList(host, PT.NameTheNote, withScores: false), 4).SettingsButtonPushed(), Start: AppStart.RootOnly));
        AddModule(list, "practice-interval-identification", PT.IntervalIdentification, 10);
        AddModule(list, "practice-name-the-note", PT.NameTheNote, 8);
        AddModule(list, "practice-name-the-interval", PT.NameTheInterval, 10);
        AddModule(list, "practice-construct-the-interval", PT.ConstructTheInterval, 12);
        AddModule(list, "practice-chord-identification", PT.ChordIdentification, 13, frames: 60);
        AddModule(list, "practice-name-the-chord", PT.NameTheChord, 13, frames: 60);
        AddModule(list, "practice-construct-the-chord", PT.ConstructTheChord, 5);
        list.Add(new("tutorial-construct-the-chord", Portrait, host =>
        {
            // The second message, after the first has faded in and out, with its arrow at the target text.
            StartModule(host, PT.ConstructTheChord, 5, tutorials: true);
            host.StepSeconds(2);
            host.Press(Key.Space);
            host.StepSeconds(1.2);
        }, Frames: 60, Start: AppStart.RootOnly));
        AddModule(list, "practice-key-by-cadence", PT.KeyIdentificationWithCadence, 5);
        AddModule(list, "practice-key-by-scale", PT.KeyIdentificationWithScale, 9);
        AddModule(list, "practice-key-by-melody", PT.KeyIdentificationWithMelody, 12);
    }

    /// <summary>A running question of a real module, and its "-feedback" variant after a wrong answer.</summary>
    private static void AddModule(List<Screens.Screen> list, string name, PT type, int levelIndex, int frames = 4)
    {
        list.Add(new(name, Portrait, host => StartModule(host, type, levelIndex), Frames: frames, Start: AppStart.RootOnly));
        list.Add(new(name + "-feedback", Portrait, host =>
        {
            UserPrefsController.PracticePanelSettings.isAutomaticallyPassNextQuestionWhenTheAnswerIsWrong = false;
            StartModule(host, type, levelIndex);
            WrongAnswer(host);
        }, Frames: frames, Start: AppStart.RootOnly));
    }

    /// <summary>
    /// A built-in level of a real module started by its card and Start, on a fixed question; first-run tours
    /// are marked as seen unless asked for.
    /// </summary>
    public static void StartModule(HeadlessHost host, PT type, int levelIndex, bool tutorials = false)
    {
        if (!tutorials) UserPrefsController.Notifications.IsTutorialShowedUserOnConstructTheChordPractice = true;
        oConstants.Initialize();
        ResourcesController.Sprites.InitializeSprites();
        // The start-up reads the built-in melodies that key identification by melody plays.
        if (type == PT.KeyIdentificationWithMelody && MelodyIO.DeveloperMelodies.ListOf(Definitions.AllStringTypes.Moderate).Count == 0)
            MelodyIO.Initialize();
        var menu = UiBuild.PanelCanvas("PracticeMenu", order: 0, portraitOnly: true);
        var levelList = LevelSelectionPanelController.Open(menu, type)!;
        levelList.LevelButtonPushed(PracticeModuleTable.ByType(type)!.Levels()[levelIndex], levelIndex);
        host.Step();
        host.Engine.Scene.FindFirst<BeforePracticeController>()!.StartButtonPushed();
        host.Step(2);
    }

    /// <summary>Taps the first answer that is wrong for the running question.</summary>
    private static void WrongAnswer(HeadlessHost host)
    {
        var scene = host.Engine.Scene;
        if (scene.FindFirst<NameTheNotePracticeController>() is { } note)
            note.NoteButtonPushed(((int)oConstants.Notation.FindNoteViaPosition(note.CurrentAskedQuestion) + 2) % 7);
        else if (scene.FindFirst<IntervalIdentificationController>() is { } ii && ii.currentIntervalIdentificationQuestion is { } q1)
            ii.intervalButtonPushed(ii.Level!.Intervals.First(i => i != q1.interval));
        else if (scene.FindFirst<NameTheIntervalPracticeController>() is { } ni && ni.currentNameTheIntervalQuestion is { } q2)
            ni.intervalButtonPushed(ni.Level!.Intervals.First(i => i != q2.interval));
        else if (scene.FindFirst<ChordAnswerModule>() is { AskedChord: { } asked } chords)
            chords.chordButtonPushed(chords.Chords.First(c => c != asked));
        else if (scene.FindFirst<ConstructTheIntervalPracticeController>() is { } ci)
        {
            ci.plusAction();
            ci.SubmitAnswer();
        }
        else if (scene.FindFirst<ConstructTheChord>() is { } cc)
        {
            // One note more, written a step above the last: never a chord.
            cc.PlusButtonPushed();
            cc.SubmitAnswerPushed();
        }
        else if (scene.FindFirst<KeyIdentificationModule>() is { currentKeyIdentificationQuestion: { } kq, keyTypeController: { } picker } key)
        {
            picker.ChangeKey(key.Keys.First(k => !oConstants.KeyProperties.checkEqualityOfTwoKeys(k, kq.key)));
            picker.OkButton!.Clicked.Invoke();
        }
        host.Step();
    }

    /// <summary>Registers the demo module at a real module's path; before the first use of the panel templates.</summary>
    public static void RegisterDemoModule(HeadlessHost host) =>
        ResourcesController.Panels.Register(host.Engine.Templates, nameof(ResourcesController.Panels.NameTheNotePractice), PracticeDemoModule.Build);

    private static LevelSelectionPanelController OpenList(HeadlessHost host, PT type, bool withScores)
    {
        RegisterDemoModule(host);
        oConstants.Initialize();
        ResourcesController.Sprites.InitializeSprites();
        if (withScores)
        {
            UserPrefsController.PracticeHighScores.IntervalIdentification.NewHighScore(0, 100);
            UserPrefsController.PracticeHighScores.IntervalIdentification.NewHighScore(1, 85);
            UserPrefsController.PracticeHighScores.IntervalIdentification.NewHighScore(2, 40);
        }
        var menu = UiBuild.PanelCanvas("PracticeMenu", order: 0, portraitOnly: true);
        return LevelSelectionPanelController.Open(menu, type)!;
    }

    /// <summary>A level of name the note started the way a tap on its card and Start start it.</summary>
    public static PracticeController StartDemoPractice(HeadlessHost host, LevelSelectionPanelController levelList, int levelIndex)
    {
        levelList.LevelButtonPushed(oConstants.PracticeModules.NameTheNote.Levels[levelIndex], levelIndex);
        host.Step();
        host.Engine.Scene.FindFirst<BeforePracticeController>()!.StartButtonPushed();
        host.Step(2);
        return host.Engine.Scene.FindFirst<PracticeController>()!;
    }
}
