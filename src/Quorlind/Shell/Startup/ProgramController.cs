using Quorlind.Engine;

namespace Quorlind;

/// <summary>The root's top: at creation it wires the class client, a class melody's dictation and the quit question, and starts the start-up sequence.</summary>
public sealed partial class ProgramController
{
    public bool blackScreenAtStart = true;
    public bool noteWritingTutorialAtStart = true;
    public Node? FirstBlackScreen;
    public Node? LoadingCanvas;

    /// <summary>Off for a root made only for its back event (tests, tools): no start-up runs.</summary>
    internal bool runStartup = true;

    partial void WireApp()
    {
        NetworkController.CreateOn(Node);
        // A class melody's dictation runs on the root, so it outlives the class screens that start it.
        DisplaySavedMelodiesOnVirtualClassPanelController.DictationStarter = DictationPracticeProcessStart;
        Platform.QuitRequestHandler = QuitRequested;
        if (runStartup) BeginStartup();
    }

    /// <summary>Connects to the class server with notices and logs in afterwards.</summary>
    public void MainMenuNetworkProcessButtonPushedStartProcedure() =>
        NetworkController.Instance?.ConnectToServer(true, true);

    /// <summary>Starts the start-up sequence; the steps live with the start-up code.</summary>
    partial void BeginStartup();
}
