using Quorlind.Engine;
using Quorlind.Engine.Audio;

namespace Quorlind;

/// <summary>
/// The root of the start scene and the app's singleton. This part is what every screen may use: the back event
/// (Escape, or a tap on a tagged background), the button click's voice, the deployment kind and the main menu's
/// creation. The start-up sequence and what the root wires up at creation belong to the app's top (Shell).
/// </summary>
public sealed partial class ProgramController : Behaviour
{
    public const string BackgroundTag = "BackgroundTagForBackEvent";

    public Definitions.OSTypes OsType = Definitions.OSTypes.Windows;
    public event Action? BackButtonPushedEvent;

    public static ProgramController? Instance { get => AppState.Of<Root>().Instance; private set => AppState.Of<Root>().Instance = value; }

    private sealed class Root { public ProgramController? Instance; }

    /// <summary>The voice the button click plays on.</summary>
    public AudioVoice? audioSource;

    protected override void OnCreated()
    {
        if (Instance != null) return;   // a second root leaves the running one alone
        Instance = this;
        audioSource = Node.Get<AudioVoice>() ?? Node.Add<AudioVoice>();
        WireApp();
    }

    /// <summary>What the app's top connects to the root when it is created (the class client, the quit question, the start-up).</summary>
    partial void WireApp();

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
}
