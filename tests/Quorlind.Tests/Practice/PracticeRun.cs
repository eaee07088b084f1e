using Quorlind.Engine;
using Quorlind.Engine.Ui;
using Quorlind.Tests.Shell;
using Quorlind.Tools.Snapshots;
using PT = Quorlind.Definitions.PracticeType;

namespace Quorlind.Tests.Practice;

/// <summary>
/// A headless app run with the practice templates and (unless told otherwise) the demo module registered at the
/// name-the-note module's path, a practice menu canvas to open level lists from, and helpers that walk a practice by its controls.
/// </summary>
public sealed class PracticeRun : IDisposable
{
    public DialogRun Run { get; }
    public Engine.Hosting.HeadlessHost App => Run.App;
    public Node Menu { get; }

    /// <param name="demoModule">false: name the note runs its own module.</param>
    public PracticeRun(Definitions.Language language = Definitions.Language.English, bool passOnCorrect = false, bool passOnWrong = false,
        bool demoModule = true)
    {
        Run = new DialogRun(language: language);
        if (demoModule) PracticeScreens.RegisterDemoModule(App);
        ResourcesController.Sprites.InitializeSprites();
        UserPrefsController.PracticePanelSettings.isAutomaticallyPassNextQuestionWhenTheAnswerIsCorrect = passOnCorrect;
        UserPrefsController.PracticePanelSettings.isAutomaticallyPassNextQuestionWhenTheAnswerIsWrong = passOnWrong;
        Menu = UiBuild.PanelCanvas("PracticeMenu", order: 0, portraitOnly: true);
        App.Step();
    }

    public LevelSelectionPanelController Open(PT type)
    {
        var list = LevelSelectionPanelController.Open(Menu, type)!;
        App.Step();
        return list;
    }

    public const string List = "LevelSelectionPanel(Clone)";
    public const string Overview = "BeforePracticePanel(Clone)";
    public const string Frame = "PracticeController(Clone)";

    /// <summary>The card of a built-in level, scrolled into view, tapped.</summary>
    public void TapCard(LevelSelectionPanelController list, int index)
    {
        var card = list.buttonList[index];
        var view = list.ScrollView!;
        float contentHeight = view.Content!.Size.Y, viewport = view.Viewport!.Size.Y;
        float top = -RectLayout.Of(card)!.AnchoredPosition.Y;
        if (contentHeight > viewport) view.VerticalNormalizedPosition = 1 - Math.Clamp(top / (contentHeight - viewport), 0, 1);
        App.Step();
        App.Tap(List + "/ScrollView/Viewport/Content/" + card.Name);
    }

    /// <summary>Taps a card and Start: the frame runs with the demo module.</summary>
    public (PracticeController Frame, PracticeDemoModule Module) Start(LevelSelectionPanelController list, int index)
    {
        TapCard(list, index);
        App.Tap(Overview + "/StartButton");
        App.Step();
        return (App.FindComponent<PracticeController>()!, App.FindComponent<PracticeDemoModule>()!);
    }

    public void Answer(int button) => App.Tap("PracticeDemoModule(Clone)/" + button);

    /// <summary>Answers Yes to the exit question of the frame.</summary>
    public void ExitPractice()
    {
        App.Tap(Frame + "/ExitButton");
        App.Tap("NotificationPanel(Clone)/Panel/YesButton");
        App.Step(2);
    }

    /// <summary>The message of the front-most notice, or null when none is open.</summary>
    public string? Notice => App.Engine.Scene.FindAll<NotificationPanelController>().LastOrDefault()?.messageText?.Text;

    public void CloseNotices()
    {
        foreach (var n in App.Engine.Scene.FindAll<NotificationPanelController>()) n.Node.Destroy();
        App.Step();
    }

    public void Dispose() => Run.Dispose();
}
