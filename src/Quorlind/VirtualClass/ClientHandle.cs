using Quorlind.Engine;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind;

/// <summary>
/// One handler per server message, run on the main thread. Each reads the whole message before it changes
/// anything, so a short or broken message fails without leaving half a reply behind. A reply acts only while
/// this app waits for it (<see cref="AwaitedReplies"/>; a registration's completion, while the proposal it
/// completes is held); the welcome, the ping and the datagram tests are the connection's own and act at any time.
/// </summary>
public static class ClientHandle
{
    private static AwaitedReplies Replies => VirtualClassServices.Current.Replies;

    /// <summary>
    /// The reply is waited for now, and what only a logged-in user asks for comes while the user is logged in;
    /// otherwise it is logged once per kind and dropped.
    /// </summary>
    private static bool Asked(ServerPackets kind, bool loggedIn = true)
    {
        bool ok = (!loggedIn || NetworkController.Instance?.isRegistered == true) && Replies.IsExpected(kind);
        if (!ok) Replies.Unasked(kind);
        return ok;
    }

    internal static Dictionary<int, Client.PacketHandler> BuildHandlerTable() => new()
    {
        [(int)ServerPackets.welcome] = Welcome,
        [(int)ServerPackets.udpTest] = UDPTest,
        [(int)ServerPackets.audioStream] = AudioStreamReceivedViaUDP,
        [(int)ServerPackets.newUserIdPasswordNameProposalFromServer] = newUserIdPasswordNameProposalIncomeFromServer,
        [(int)ServerPackets.registerationCompletedNewUserIdPasswordAndNameIncome] = registerationCompletedNewUserIdPasswordAndNameIncomeFromServer,
        [(int)ServerPackets.simpleNotification] = simpleNotificationIncomeFromServer,
        [(int)ServerPackets.versionControlResult] = versionControlResult,
        [(int)ServerPackets.loginResult] = loginResult,
        [(int)ServerPackets.basicVirtualClassInfoIncomeAsList] = basicVirtualClassInfoIncomeAsList,
        [(int)ServerPackets.basicVirtualClassInfo] = basicVirtualClassInfoIncome,
        [(int)ServerPackets.globalMelodyCount] = globalMelodyCountIncome,
        [(int)ServerPackets.melodiesInVirtualClass] = melodiesInVirtualClassIncome,
        [(int)ServerPackets.membersListOnVirtualClass] = membersListInVirtualClassIncome,
        [(int)ServerPackets.ping] = pingFromServer,
        [(int)ServerPackets.debugResult] = debugResultFromServer,
        [(int)ServerPackets.liveSessionStartRequestSuccessful] = liveSessionStartRequestSuccessful,
    };

    public static void Welcome(Packet _packet)
    {
        string message = _packet.ReadString();
        int myId = _packet.ReadInt();
        Log.Info("Message from server: " + message);
        if (Client.Instance != null) Client.Instance.myId = myId;
        ClientSend.WelcomeReceived();
    }

    public static void UDPTest(Packet _packet)
    {
        string message = _packet.ReadString();
        Log.Info("Received packet via UDP. Contains message: " + message);
        ClientSend.UDPTestReceived();
    }

    /// <summary>Read to the end and kept nowhere.</summary>
    public static void AudioStreamReceivedViaUDP(Packet _packet)
    {
        _packet.ReadInt();
        while (_packet.UnreadLength() >= 4) _packet.ReadFloat();
    }

    /// <summary>The server's proposal goes back unchanged; nothing is stored until the completion.</summary>
    public static void newUserIdPasswordNameProposalIncomeFromServer(Packet _packet)
    {
        int userId = _packet.ReadInt();
        string password = _packet.ReadString();
        string userName = _packet.ReadString();
        if (NetworkController.Instance?.TakeProposal(userId, password, userName) != true)
        {
            Replies.Unasked(ServerPackets.newUserIdPasswordNameProposalFromServer);
            return;
        }
        ClientSend.UserIdPasswordNameApprovedByClient(userId, password, userName);
    }

    public static void registerationCompletedNewUserIdPasswordAndNameIncomeFromServer(Packet _packet)
    {
        int userId = _packet.ReadInt();
        string password = _packet.ReadString();
        string userName = _packet.ReadString();
        var network = NetworkController.Instance;
        // Only the completion of this user's own registration, with the values it accepted, becomes the login; one
        // after the registration's wait too (the failure was told, but the server keeps the user).
        if (network?.TakeCompletion(userId, password, userName) != true)
        {
            Replies.Unasked(ServerPackets.registerationCompletedNewUserIdPasswordAndNameIncome);
            return;
        }
        network.UserId = userId;
        network.Password = password;
        UserPrefsController.Profile.UserName = userName;
        UserPrefsController.Profile.UserId = network.UserId;
        UserPrefsController.Profile.UserPassword = network.Password;
        network.isRegistered = true;
        UserPrefsController.Profile.saveNewUserCreationDateTime();
    }

    /// <summary>
    /// A notice of the server's choosing, taken for a while after a request of the user; a number that is no
    /// text key of this app is logged, not shown. It may tell of a refusal, so it stays long enough to be read;
    /// many at once take their turns on one panel (<see cref="ServerNotices"/>).
    /// </summary>
    public static void simpleNotificationIncomeFromServer(Packet _packet)
    {
        int key = _packet.ReadInt();
        if (!Asked(ServerPackets.simpleNotification, loggedIn: false)) return;
        var table = DictionaryController.CurrentDictionary;
        if (!Enum.IsDefined(typeof(AST), key) || table == null || !table.TryGetValue((AST)key, out var text) || text.Length == 0)
        {
            Log.Info($"The class server sent notice {key}, which has no text here; it is not shown.");
            return;
        }
        ServerNotices.Current.Arrived((AST)key, text);
        VirtualClassServices.Current.NoticesShown++;
    }

    public static void versionControlResult(Packet _packet)
    {
        bool accepted = _packet.ReadBool();
        // One answer per check: a second one cannot turn a refusal into an acceptance.
        if (Client.Instance is not { isVersionAnswered: false } client || !Replies.IsExpected(ServerPackets.versionControlResult))
        {
            Replies.Unasked(ServerPackets.versionControlResult);
            return;
        }
        client.isVersionChecked = accepted;
    }

    public static void loginResult(Packet _packet)
    {
        bool success = _packet.ReadBool();
        _packet.ReadInt();
        _packet.ReadString();
        bool isThereUserIdOnServer = _packet.ReadBool();
        bool isPasswordTrue = _packet.ReadBool();
        string userName = _packet.ReadString();
        var network = NetworkController.Instance;
        if (network == null || !Asked(ServerPackets.loginResult, loggedIn: false)) return;
        if (success)
        {
            network.isRegistered = true;
            UserPrefsController.Profile.UserName = userName;
            return;
        }
        ThreadManager.ExecuteOnMainThread(() => network.loginRefused(isThereUserIdOnServer, isPasswordTrue));
    }

    public static void basicVirtualClassInfoIncomeAsList(Packet _packet) =>
        ReadThenUse(_packet, ServerPackets.basicVirtualClassInfoIncomeAsList, p =>
        {
            int n = p.ReadInt();
            // The Global entry heads the list; its name is the current language's, given on the main thread.
            var list = new List<NetworkCanvasController.BasicVirtualClassPropertyWithIdAndNameAdministorID>(Math.Min(Math.Max(n, 0), p.UnreadLength() / 12) + 1)
                { new(-1, "", -1) };
            for (int i = 0; i < n; i++)
            {
                int id = p.ReadInt();
                string name = p.ReadString();
                int administorId = p.ReadInt();
                list.Add(new(id, name, administorId));
            }
            return list;
        }, list =>
        {
            var screen = NetworkCanvasController.Instance;
            if (screen == null) return;
            list[0].name = DictionaryController.trsViaAST(AST.Global);
            screen.BasicVirtualClassList = list;
        });

    /// <summary>Replies at least this long are read on a worker thread: reading one here could take a frame's time.</summary>
    internal const int ReadAsideFrom = 64 * 1024;

    /// <summary>
    /// A reply a logged-in user's request waits for: read whole, then handed to <paramref name="use"/> on the main
    /// thread. Nothing is read of a reply nobody asked for. A long reply is read on a worker thread so that no frame
    /// waits for it, and its wait lasts until it is used; of two replies of a kind, the one read later never
    /// replaces the one received later. A reply that does not read is logged and changes nothing.
    /// </summary>
    private static void ReadThenUse<T>(Packet packet, ServerPackets kind, Func<Packet, T> read, Action<T> use)
    {
        if (!Asked(kind)) return;
        var state = VirtualClassServices.Current;
        int turn = state.NextReply(kind);
        if (packet.UnreadLength() < ReadAsideFrom)
        {
            use(read(packet));
            return;
        }
        var rest = packet.ReadBytes(packet.UnreadLength());
        var queue = state.Queue;
        Interlocked.Increment(ref state.ReadsAside);
        state.RepliesReadAside++;
        // A thread of its own: a busy pool must not hold a reply back.
        Task.Factory.StartNew(() =>
        {
            try
            {
                using var p = new Packet(rest);
                var result = read(p);
                queue.ExecuteOnMainThread(() =>
                {
                    state.RepliesReadAside--;
                    if (state.IsLatestReply(kind, turn) && Replies.IsExpected(kind)) use(result);
                });
            }
            catch (Exception ex)
            {
                queue.ExecuteOnMainThread(() =>
                {
                    state.RepliesReadAside--;
                    Log.Error($"A network action failed: {ex.Message}");
                });
            }
            finally { Interlocked.Decrement(ref state.ReadsAside); }
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    public static void basicVirtualClassInfoIncome(Packet _packet)
    {
        var info = new NetworkCanvasController.BasicInfoOfVirtualClass(_packet.ReadInt(), _packet.ReadString(), _packet.ReadInt(),
            _packet.ReadInt(), _packet.ReadString(), _packet.ReadString());
        var screen = NetworkCanvasController.Instance;
        if (Asked(ServerPackets.basicVirtualClassInfo) && screen != null) screen.basicInfoOfVirtualClass = info;
    }

    public static void globalMelodyCountIncome(Packet _packet)
    {
        var count = new NetworkCanvasController.GlobalMelodyCount(_packet.ReadInt());
        var screen = NetworkCanvasController.Instance;
        if (Asked(ServerPackets.globalMelodyCount) && screen != null) screen.globalMelodyCount = count;
    }

    /// <summary>
    /// Every melody goes through the checking reader; one that does not read, or whose id came already, is
    /// logged and left out, and the others are kept.
    /// </summary>
    public static void melodiesInVirtualClassIncome(Packet _packet) =>
        ReadThenUse(_packet, ServerPackets.melodiesInVirtualClass, p =>
        {
            int n = p.ReadInt();
            var read = new List<(int Id, byte[] Bytes)>();
            for (int i = 0; i < n; i++)
            {
                int m = p.ReadInt();
                int id = p.ReadInt();
                if (m < 0 || m > p.UnreadLength())
                    throw new PacketReadException($"Melody {id} claims {m} bytes; {p.UnreadLength()} are left.");
                read.Add((id, m == 0 ? Array.Empty<byte>() : p.ReadBytes(m)));
            }
            var melodies = new OrderedDictionary<int, MelodyProperties>();
            var leftOut = new List<string>();
            foreach (var (id, bytes) in read)
            {
                if (melodies.ContainsKey(id))
                {
                    leftOut.Add($"The class server listed melody {id} twice; the first is kept.");
                    continue;
                }
                if (!MelodyIO.TryReadMelody(bytes, out var melody, out var reason) || melody == null)
                {
                    leftOut.Add($"Melody {id} from the class server was left out: {reason}");
                    continue;
                }
                melodies.Add(id, melody);
            }
            return (melodies, leftOut);
        }, reply =>
        {
            var panel = NetworkCanvasController.Instance?.MelodiesPanel;
            if (panel == null) return;
            foreach (var line in reply.leftOut) Log.Info(line);
            panel.melodyDictViaId = reply.melodies;
        });

    public static void membersListInVirtualClassIncome(Packet _packet) =>
        ReadThenUse(_packet, ServerPackets.membersListOnVirtualClass, p =>
        {
            int n = p.ReadInt();
            var members = new OrderedDictionary<int, string>();
            var twice = new List<int>();
            for (int i = 0; i < n; i++)
            {
                int userId = p.ReadInt();
                string userName = p.ReadString();
                if (!members.TryAdd(userId, userName)) twice.Add(userId);
            }
            return (members, twice);
        }, reply =>
        {
            var panel = NetworkCanvasController.Instance?.MembersPanel;
            if (panel == null) return;
            foreach (int id in reply.twice) Log.Info($"The class server listed member {id} twice; the first is kept.");
            panel.membersDictViaId = reply.members;
        });

    public static void pingFromServer(Packet _packet) => ClientSend.pingToServer();

    public static void debugResultFromServer(Packet _packet)
    {
        string text = _packet.ReadString();
        var console = NetworkCanvasController.Instance?.Console;
        if (Asked(ServerPackets.debugResult) && console != null) console.addStringToScrollRect(text);
    }

    public static void liveSessionStartRequestSuccessful(Packet _packet)
    {
        int id = _packet.ReadInt();
        var network = NetworkController.Instance;
        if (network == null || !Asked(ServerPackets.liveSessionStartRequestSuccessful)) return;
        network.LiveSessionId = id;
        network.isInLiveSession = true;
    }
}
