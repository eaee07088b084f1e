namespace Quorlind;

/// <summary>The virtual-class screen the menu opens after a login.</summary>
public interface IVirtualClassPanel : IExecutionStatusPanel
{
    void updateVirtualClassPanel();
}

/// <summary>The melody library browser as the menu opens it.</summary>
public interface IMelodySelectionPanel : IExecutionStatusPanel
{
    void UpdatePanel(Definitions.MainReasonsToEnterMelodySelectPanel reason);
}

/// <summary>
/// The class client's run state in one place: the single controller, client and main-thread queue, the handler
/// table and the shown class screen. Worker threads never read it: each connection captures what it needs.
/// </summary>
public static class VirtualClassServices
{
    internal sealed class State
    {
        public NetworkController? Network;
        public Client? Client;
        public NetworkCanvasController? Canvas;
        public readonly ThreadManager.Queue Queue = new();
        public Dictionary<int, Client.PacketHandler> packetHandlers = new();
    }

    private static State s_state = new();

    internal static State Current => s_state;

    /// <summary>A new host is a new run: nothing of an earlier client survives.</summary>
    internal static void Reset() => s_state = new State();
}
