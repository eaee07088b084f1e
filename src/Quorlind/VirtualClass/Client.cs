using System.Net.Sockets;
using Quorlind.Engine;

namespace Quorlind;

/// <summary>
/// The app's one connection to the class server: the address, the connection flags, the handler table and the
/// TCP channel. Transport completions run on worker threads and reach the main thread only through the queue.
/// </summary>
public sealed partial class Client : Behaviour
{
    /// <summary>A message handler: gets the message with the read position just after its id.</summary>
    public delegate void PacketHandler(Packet _packet);

    public const int dataBufferSize = 4096;

    public static Client? Instance => VirtualClassServices.Current.Client;

    /// <summary>The handler table, built anew by every connect.</summary>
    public static Dictionary<int, PacketHandler> packetHandlers => VirtualClassServices.Current.packetHandlers;

    public string ip = ClassServerSettings.DefaultServerAddress;
    public int port = ClassServerSettings.DefaultServerPort;
    /// <summary>What a connect opens; taken by each attempt when it starts.</summary>
    public IClassTransport transport = SocketTransport.Instance;
    public int myId;
    public TCP tcp = null!;
    /// <summary>The datagram channel; nothing opens it.</summary>
    public UDP? udp;

    /// <summary>How long the rest of a message begun may take to arrive before the connection is closed.</summary>
    internal TimeSpan RestOfMessageTimeout = TimeSpan.FromSeconds(oConstants.VirtualClass.SecondsToWaitForTheRestOfAMessage);
    /// <summary>The time the connection's own deadlines run on (worker threads, so not the frame clock); taken by each attempt.</summary>
    internal TimeProvider Time = TimeProvider.System;

    private int connected;
    private volatile bool versionChecked;
    private volatile bool versionAnswered;
    private ThreadManager.Queue queue = null!;
    private LogBook? log;

    /// <summary>True from a successful connect until the next disconnect; written by worker threads.</summary>
    public bool isConnected => Volatile.Read(ref connected) == 1;

    /// <summary>The server accepted this app's version on the current connection.</summary>
    public bool isVersionChecked
    {
        get => versionChecked;
        set { versionChecked = value; versionAnswered = true; }
    }

    /// <summary>A message from the server has begun to arrive and is not complete.</summary>
    public bool isReceivingMessage => tcp.Current?.Receiving == true;

    /// <summary>Why the latest attempt failed although the server answered (a TLS problem); None otherwise. Written by workers.</summary>
    public ClassServerProblem ConnectProblem
    {
        get => (ClassServerProblem)Volatile.Read(ref problem);
        internal set => Volatile.Write(ref problem, (int)value);
    }
    private int problem;

    /// <summary>The last connection that closed had heard nothing from the server: no reply, not even to the version check.</summary>
    public bool LastConnectionUnheard => lastUnheard;
    private volatile bool lastUnheard;

    /// <summary>The transport in use speaks TLS.</summary>
    public bool UsesTls => transport is TlsTransport;

    /// <summary>The server answered the version check of the current connection (yes or no).</summary>
    public bool isVersionAnswered => versionAnswered;

    protected override void OnCreated()
    {
        var state = VirtualClassServices.Current;
        if (state.Client.Exists() && state.Client != this)
        {
            Log.Info("Instance already created! Destroying object");
            Destroy();
            return;
        }
        state.Client = this;
        queue = state.Queue;
        log = EngineHost.CurrentOrNull?.Log;
        tcp = new TCP(this);
        ReadSettingsAgain();
    }

    private (string Host, int Port)? _addressInFile;
    private (bool Tls, string? Certificate, DateTime Written)? _tlsInFile;

    /// <summary>
    /// Reads the whole settings file again before a connection attempt: an address, a port, a TLS switch or a
    /// certificate (named or rewritten) changed there since the last reading replaces the one in use, so a student
    /// who mends it need not restart. What was set since by other means stays while the file says the same.
    /// </summary>
    public void ReadSettingsAgain()
    {
        var settings = ClassServerSettings.Load();
        var address = (settings.ServerAddress, settings.ServerPort);
        if (address != _addressInFile)
        {
            _addressInFile = address;
            ip = settings.ServerAddress;
            port = settings.ServerPort;
        }
        var tls = (settings.Tls, settings.TlsCertificate, settings.Tls ? TlsTransport.CertificateWritten(settings) : default);
        if (tls == _tlsInFile) return;
        bool first = _tlsInFile == null;
        _tlsInFile = tls;
        if (first && !settings.Tls) return;
        transport = settings.Tls ? TlsTransport.FromSettings(settings) : SocketTransport.Instance;
    }

    protected override void OnQuit()
    {
        if (Instance == this) Disconnect();
    }

    protected override void OnRemoved()
    {
        if (VirtualClassServices.Current.Client != this) return;
        Disconnect();
        tcp.Abandon();
        VirtualClassServices.Current.Client = null;
    }

    public void ConnectToServer()
    {
        ConnectProblem = ClassServerProblem.None;
        VirtualClassServices.Current.Replies.Reset();
        InitializeClientData();
        tcp.Connect();
    }

    /// <summary>A new table mapping every server message id to its handler.</summary>
    public void InitializeClientData()
    {
        VirtualClassServices.Current.packetHandlers = ClientHandle.BuildHandlerTable();
    }

    /// <summary>Closes an open connection once: the flags clear, one status change is queued. Any thread.</summary>
    public void Disconnect() => tcp.CloseCurrent(graceful: true);

    /// <summary>Clears the flags of an open connection; true when this call closed it (so exactly one caller queues).</summary>
    private bool MarkClosed()
    {
        if (Interlocked.Exchange(ref connected, 0) == 0) return false;
        versionChecked = false;
        versionAnswered = false;
        queue.ExecuteOnMainThread(StatusChanged);
        return true;
    }

    private void MarkOpen()
    {
        versionChecked = false;
        versionAnswered = false;
        Volatile.Write(ref connected, 1);
        queue.ExecuteOnMainThread(StatusChanged);
    }

    /// <summary>Main thread: tells the controller of this run about the change.</summary>
    private void StatusChanged() => NetworkController.Instance?.connectionStatusChanged();

    /// <summary>Main thread: reads the id of one received body and runs its handler.</summary>
    internal static void Dispatch(IReadOnlyDictionary<int, PacketHandler> handlers, byte[] body)
    {
        using var packet = new Packet(body);
        int id = packet.ReadInt();
        if (!handlers.TryGetValue(id, out var handler))
        {
            // Said without an exception: a server may send this by the hundred thousand in one frame.
            Log.Error($"A network action failed: the server sent message {id}, which has no handler.");
            return;
        }
        handler(packet);
    }

    private void WorkerLog(LogLevel level, string text)
    {
        if (log != null) log.Write(level, text);
        else Console.Error.WriteLine(text);
    }

    /// <summary>
    /// The TCP channel. Each connect makes a connection object of its own, so a late completion of an older
    /// attempt, or a worker closing one, never touches the live connection.
    /// </summary>
    public sealed class TCP
    {
        private readonly Client owner;
        private readonly object gate = new();
        private Connection? current;

        internal TCP(Client owner) => this.owner = owner;

        /// <summary>The live attempt or connection, if any.</summary>
        internal Connection? Current { get { lock (gate) return current; } }

        public void Connect()
        {
            Connection fresh;
            Connection? old;
            lock (gate)
            {
                old = current;
                fresh = new Connection(owner, this, VirtualClassServices.Current.packetHandlers);
                current = fresh;
            }
            if (old != null)
            {
                owner.MarkClosedIf(old);
                old.Close(graceful: true);
            }
            fresh.Start(owner.ip, owner.port);
        }

        /// <summary>Closes an attempt that has not connected (its budget ran out); an open connection stays.</summary>
        public void Abandon()
        {
            Connection? pending;
            lock (gate)
            {
                pending = current;
                if (pending == null || pending.Opened) return;
                current = null;
            }
            pending.Close(graceful: false);
        }

        public void SendData(Packet _packet) => SendData(_packet.ToArray());

        /// <summary>Queues the bytes for writing, in call order; nothing waits for the write.</summary>
        public void SendData(byte[] _data)
        {
            var c = Current;
            if (c == null) return;
            if (!c.TrySend(_data, out var why))
                Log.Info($"Error sending data to server via TCP {why}");
        }

        /// <summary>Releases the fields of a connection that failed on a worker thread.</summary>
        public void Disconnect() => CloseCurrent(graceful: false, release: true);

        internal void CloseCurrent(bool graceful, bool release = false)
        {
            Connection? c;
            lock (gate)
            {
                c = current;
                if (c == null) return;
                bool wasOpen = owner.MarkClosedIf(c);
                if (!wasOpen && !release) return;
                if (release) current = null;
            }
            c.Close(graceful);
        }

        /// <summary>Worker thread: the connection ended by itself (end of stream, a failure, a bad frame).</summary>
        internal void Ended(Connection c)
        {
            lock (gate)
            {
                if (current != c) return;
                owner.MarkClosedIf(c);
                current = null;
            }
            c.Close(graceful: false);
        }

        /// <summary>Whether the attempt is the live one.</summary>
        internal bool IsCurrent(Connection c) { lock (gate) return current == c; }

        /// <summary>Worker thread: the attempt connected; published only if it is still the live one.</summary>
        internal bool Opened(Connection c)
        {
            lock (gate)
            {
                if (current != c) return false;
                owner.MarkOpen();
                return true;
            }
        }
    }

    private bool MarkClosedIf(Connection c)
    {
        if (!c.Opened) return false;
        // Before the status change is queued: its handler reads it.
        lastUnheard = !c.Heard;
        return MarkClosed();
    }

    /// <summary>The datagram channel with the same framing; defined by the protocol, never opened.</summary>
    public sealed class UDP
    {
        public Socket? socket;
        public System.Net.IPEndPoint? endPoint;
    }
}
