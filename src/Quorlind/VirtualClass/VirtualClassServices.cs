namespace Quorlind;

/// <summary>The virtual-class screen the menu opens after a login.</summary>
public interface IVirtualClassPanel : IExecutionStatusPanel
{
    void updateVirtualClassPanel();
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
        /// <summary>The replies asked for on the current connection.</summary>
        public readonly AwaitedReplies Replies = new();
        public Dictionary<int, Client.PacketHandler> packetHandlers = new();
        /// <summary>Starts a dictation on a class melody (folder, melody, delay); the root object sets it, null without one.</summary>
        public Action<string, MelodyProperties, float>? DictationStarter;
        /// <summary>Main thread: server notices shown on this host; a screen's request that gets one instead of its reply ends.</summary>
        public int NoticesShown;
        /// <summary>Long replies being read on worker threads now.</summary>
        public int ReadsAside;
        /// <summary>Main thread: long replies handed to a worker whose reading has not come back yet; a wait lasts while any does.</summary>
        public int RepliesReadAside;
        /// <summary>The classes (id, name) the last class list of this run showed, and whose list it was.</summary>
        public Dictionary<int, string>? ClassesSeen;
        public int ClassesSeenBy;
        /// <summary>Classes the user asked to leave, until a list no longer holds them: not told as removals.</summary>
        public readonly HashSet<int> ClassesLeft = new();
        private readonly Dictionary<ServerPackets, int> _replies = new();

        /// <summary>Main thread: the turn of a reply of the kind just received.</summary>
        public int NextReply(ServerPackets kind) => _replies[kind] = _replies.GetValueOrDefault(kind) + 1;

        /// <summary>Main thread: no reply of the kind came after the one of this turn.</summary>
        public bool IsLatestReply(ServerPackets kind, int turn) => _replies.GetValueOrDefault(kind) == turn;
    }

    /// <summary>The current host's: a new host is a new run, and nothing of an earlier client survives.</summary>
    internal static State Current => AppState.Of<State>();
}
