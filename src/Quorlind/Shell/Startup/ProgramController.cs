using Quorlind.Engine;
using Quorlind.Engine.Audio;

namespace Quorlind;

/// <summary>
/// The root of the start scene and the app's singleton: starts the start-up sequence, turns Escape and taps on
/// a tagged background into the back event, and creates the main menu on request.
/// </summary>
public sealed partial class ProgramController : Behaviour
{
    public const string BackgroundTag = "BackgroundTagForBackEvent";

    public Definitions.OSTypes OsType = Definitions.OSTypes.Windows;
    public bool blackScreenAtStart = true;
    public bool noteWritingTutorialAtStart = true;
    public event Action? BackButtonPushedEvent;
    public Node? FirstBlackScreen;
    public Node? LoadingCanvas;

    public static ProgramController? Instance { get => AppState.Of<Root>().Instance; private set => AppState.Of<Root>().Instance = value; }

    private sealed class Root { public ProgramController? Instance; }

    /// <summary>The voice the button click plays on.</summary>
    public AudioVoice? audioSource;

    /// <summary>Off for a root made only for its back event (tests, tools): no start-up runs.</summary>
    internal bool runStartup = true;

    protected override void OnCreated()
    {
        if (Instance != null) return;   // a second root leaves the running one alone
        Instance = this;
        NetworkController.CreateOn(Node);
        // A class melody's dictation runs on the root, so it outlives the class screens that start it.
        DisplaySavedMelodiesOnVirtualClassPanelController.DictationStarter = DictationPracticeProcessStart;
        audioSource = Node.Get<AudioVoice>() ?? Node.Add<AudioVoice>();
        Platform.QuitRequestHandler = QuitRequested;
        if (runStartup) BeginStartup();
    }

    protected override void OnFrame()
    {
        if (Instance != this) return;
        if (Input.KeyPressed(Key.Escape))
        {
            RaiseBack();
            return;
        }
        var touches = Input.Touches;
        if (touches.Count == 0 || touches[0].Phase != TouchPhase.Began) return;
        var hits = Engine.Ui.Gui.HitTest(touches[0].Position);
        if (hits.Count > 0 && hits[0].Node.Tag == BackgroundTag) RaiseBack();
    }

    /// <summary>Raises the back event; handlers are isolated so one failing panel does not stop the others.</summary>
    public void RaiseBack()
    {
        var handlers = BackButtonPushedEvent;
        if (handlers == null) return;
        foreach (Action h in handlers.GetInvocationList())
        {
            try { h(); }
            catch (Exception ex) { Log.Error($"Back handler failed: {ex}"); }
        }
    }

    /// <summary>A new main menu from its template, its canvas at order 0.</summary>
    public Node? enableMainCanvas()
    {
        if (PanelCopy.Of(ResourcesController.Panels.MainMenu, "main menu") is not { } menu) return null;
        var canvas = menu.Get<Engine.Ui.Canvas>();
        if (canvas != null) canvas.Order = 0;
        return menu;
    }

    /// <summary>Connects to the class server with notices and logs in afterwards.</summary>
    public void MainMenuNetworkProcessButtonPushedStartProcedure() =>
        NetworkController.Instance?.ConnectToServer(true, true);

    /// <summary>Starts the start-up sequence; the steps live with the start-up code.</summary>
    partial void BeginStartup();
}
