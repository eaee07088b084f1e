using Quorlind.Engine;
using Quorlind.Engine.Hosting;
using Quorlind.Engine.Ui;
using Quorlind.Tools.Snapshots;

namespace Quorlind.Tests.Editor;

/// <summary>The note-writing tutorial opened on its own over a root object, on a desktop landscape window.</summary>
public sealed class TutorialRun : AppHost
{
    public MusicalNotesWritingTutorialController Tutorial { get; }
    public InputModuleController Editor => Tutorial.inputModuleAttached!;

    public TutorialRun((int W, int H)? screen = null, Definitions.Language language = Definitions.Language.English)
        : base(new HeadlessOptions { Screen = screen ?? (1920, 1080), ClipOverrides = Player.PlayerRun.DcClips() },
               OnItsOwn with { Language = language })
    {
        ResourcesController.Sprites.InitializeSprites();
        Tutorial = Scene.Clone(ResourcesController.Panels.MusicalNotesWritingTutorial!).Get<MusicalNotesWritingTutorialController>()!;
        App.Step();
    }

    /// <summary>Acts as a user until the step is reached; fails the test when the tutorial gets stuck.</summary>
    public void RunTo(int step)
    {
        Assert.True(TutorialDriver.RunTo(App, Tutorial, step), $"the tutorial got stuck at step {Tutorial.Step}");
    }

    /// <summary>Steps frames until the editor's button takes a tap at its centre.</summary>
    public void UntilFree(string button)
    {
        Assert.True(App.StepUntil(() => Reachable(button), 10), $"{button} never became free at step {Tutorial.Step}");
    }

    public bool Reachable(string button) => App.Find(TutorialDriver.Editor + button) is { } node && TutorialDriver.Reachable(App, node);

    public void TapButton(string button)
    {
        UntilFree(button);
        App.Tap(TutorialDriver.Editor + button);
        App.Step();
    }

    /// <summary>Every button of the editor's two strips, by name.</summary>
    public List<Node> Buttons() =>
        new[] { Editor.Panel1!, Editor.Panel2WritingButtonsSection! }
            .SelectMany(s => s.FindAll<Button>()).Where(b => b.Node.Active).Select(b => b.Node).ToList();

    /// <summary>What a press could change: the step, the melody, the cursor, the pitch, the selections, the exit panel.</summary>
    public string State() =>
        $"step {Tutorial.Step}; {EditorRun.Describe(Editor.CurrentEnabledChannel!)}; cursor {Editor.CurrentCursorInt}; " +
        $"pitch {Editor.CurrentSelectedFrequency}; length {Editor.CurrentLengthOnEnd}; dot {Editor.SelectedDot}; " +
        $"triplet {Editor.isTupletSelected}; tie {Editor.isSlurSelected}; accidental {Editor.SelectedModifier}; " +
        $"exit panel {Editor.saveEditMelodyEndOptionsScreen!.ActiveSelf}; status {Editor.status}";

}
