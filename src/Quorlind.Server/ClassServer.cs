using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using Quorlind.Server.Security;
using Quorlind.Server.Store;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind.Server;

/// <summary>
/// Listens, accepts and runs one <see cref="Session"/> per client on asynchronous sockets. Stopping ends the
/// accepting, lets the requests in flight finish (for at most the time given) and closes every connection.
/// </summary>
public sealed partial class ClassServer : IAsyncDisposable
{
    private readonly IClassStore store;
    private readonly Socket listener;
    private readonly X509Certificate2? certificate;
    private readonly CancellationTokenSource stopping = new();
    private readonly ConcurrentDictionary<int, Session> sessions = new();
    /// <summary>Every connection holding a slot, from its accepting on: those not logged in make room when the server is full.</summary>
    private readonly ConcurrentDictionary<int, Slot> slots = new();
    private readonly Action<string> log;
    private readonly DateTime started = DateTime.UtcNow;
    private readonly Dictionary<int, Request> requests;
    private Task? acceptLoop;
    private int nextSession;
    private int inFlight;
    private int open;
    private long refused;
    private long refusedLogged = -1;
    private string? lastStoreFault;

    public Throttle Logins { get; }
    public HashQueue Hashing { get; }
    public ServerTimings Timings { get; }
    public IPEndPoint EndPoint { get; }
    public bool Tls => certificate != null;
    public int Connections => sessions.Count;
    /// <summary>Connections served at once; a newcomer past it waits at the door for room, or is told the server is full and closed.</summary>
    public int ConnectionCap { get; init; } = ServerLimits.MaxConnections;
    /// <summary>
    /// Connections of one address not logged in beyond which its oldest of them that have had their time for their step
    /// are closed, no faster than that many in <see cref="ServerTimings.TimeToLogIn"/>.
    /// </summary>
    public int NotLoggedInPerAddress { get; init; } = ServerLimits.NotLoggedInPerAddress;
    /// <summary>Connections told that the server was full: at once, or after waiting at the door for room.</summary>
    public long Refused => Interlocked.Read(ref refused);

    public ClassServer(IClassStore store, IPEndPoint bind, X509Certificate2? certificate = null, Action<string>? log = null, Throttle? throttle = null,
        ServerTimings? timings = null)
    {
        Timings = timings ?? new ServerTimings();
        this.store = store;
        this.certificate = certificate;
        this.log = log ?? (_ => { });
        Logins = throttle ?? new Throttle();
        requests = BuildRequestTable();
        listener = new Socket(bind.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        if (bind.AddressFamily == AddressFamily.InterNetworkV6 && bind.Address.Equals(IPAddress.IPv6Any)) listener.DualMode = true;
        listener.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        listener.Bind(bind);
        // Room for a burst of connections (a lesson's, a flood's) waiting to be accepted: one dropped there is tried again by its
        // system only seconds later. The system keeps the queue within its own limit.
        listener.Listen(ServerLimits.AcceptQueue);
        EndPoint = (IPEndPoint)listener.LocalEndPoint!;
        Hashing = new HashQueue(Timings.HashWorkers, Logins.Clean);
    }

    public void Start()
    {
        acceptLoop = AcceptLoopAsync();
        _ = DoorAsync();
        _ = DoorLoopAsync();
    }

    internal void Log(string line) => log(line);

    private long largestOutbox;

    /// <summary>The most bytes one connection has had waiting to be written at once since the server started.</summary>
    public long LargestOutbox => Interlocked.Read(ref largestOutbox);

    /// <summary>Connections ended that took memory the runtime keeps: closed for not reading, or never logged in.</summary>
    private int ended;
    /// <summary>Long frames handled: their buffers, and what handling them took, are given back once they stop.</summary>
    private int longFramesDone;

    /// <summary>The buffers long frames (uploads) are read into, a few for the whole server.</summary>
    internal FrameBuffers LongFrames { get; } = new(ServerLimits.LongFramesAtOnce);

    /// <summary>A long frame was handled (or dropped): its buffer goes back, and the memory it took once such frames stop.</summary>
    internal void LongFrameDone(byte[] buffer)
    {
        LongFrames.Give(buffer);
        Interlocked.Increment(ref longFramesDone);
        if (Interlocked.Exchange(ref trimming, 1) == 0) _ = GiveBackAsync();
    }
    private int endedGivenBack;
    private int trimming;

    /// <summary>A flood's worth of connections that never logged in, ended, has its memory given back once they stop coming.</summary>
    private const int FloodEnds = 100;

    /// <summary>
    /// A connection closed for not reading its answers, or one that never logged in, has ended; the memory such
    /// clients took is given back once they stop (after one of the first, or a flood of the second).
    /// </summary>
    private void Ended(bool notReading)
    {
        int n = Interlocked.Increment(ref ended);
        if ((notReading || n - Volatile.Read(ref endedGivenBack) >= FloodEnds) && Interlocked.Exchange(ref trimming, 1) == 0) _ = GiveBackAsync();
    }

    /// <summary>
    /// Once no such connection has ended and no long frame has been handled for a while, the long frames' buffers are
    /// let go and a full compacting collection hands the memory back to the system: an idle server collects nothing
    /// and would keep it for good.
    /// </summary>
    private async Task GiveBackAsync()
    {
        try
        {
            int seen, frames;
            do
            {
                (seen, frames) = (Volatile.Read(ref ended), Volatile.Read(ref longFramesDone));
                await Task.Delay(Timings.GiveBackAfter, stopping.Token).ConfigureAwait(false);
            }
            while (Volatile.Read(ref ended) != seen || Volatile.Read(ref longFramesDone) != frames);
            Volatile.Write(ref endedGivenBack, seen);
            LongFrames.Trim();
            // Twice: the first lets the runtime's own caches (its shared buffers) drop what they hold, the second frees it.
            for (int i = 0; i < 2; i++)
            {
                if (i > 0) await Task.Delay(Timings.GiveBackAfter, stopping.Token).ConfigureAwait(false);
                System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
                GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            }
        }
        catch (OperationCanceledException) { }
        finally { Volatile.Write(ref trimming, 0); }
    }

    internal void Outboxed(long bytes)
    {
        for (long seen = LargestOutbox; bytes > seen; seen = LargestOutbox)
            if (Interlocked.CompareExchange(ref largestOutbox, bytes, seen) == seen) return;
    }

    private async Task AcceptLoopAsync()
    {
        var pause = TimeSpan.Zero;
        while (!stopping.IsCancellationRequested)
        {
            Socket client;
            try
            {
                client = await listener.AcceptAsync(stopping.Token).ConfigureAwait(false);
                if (pause > TimeSpan.Zero) log("Accepting again.");
                pause = TimeSpan.Zero;
            }
            catch (OperationCanceledException) { return; }
            catch (ObjectDisposedException) { return; }
            catch (SocketException ex)
            {
                // Out of files, most likely: waiting longer each time instead of spinning, until connections
                // that close give files back. Said once per pause.
                if (pause == TimeSpan.Zero) log($"Accepting paused ({ex.SocketErrorCode}); {Connections} connection(s) open. Trying again as they close.");
                pause = pause == TimeSpan.Zero ? TimeSpan.FromMilliseconds(10) : TimeSpan.FromTicks(Math.Min(pause.Ticks * 2, TimeSpan.TicksPerSecond));
                try { await Task.Delay(pause, stopping.Token).ConfigureAwait(false); }
                catch (OperationCanceledException) { return; }
                continue;
            }
            // Never waits: a newcomer is served, waits at the door, or is told at once that the server is full, so the
            // system's queue never backs up behind a full server.
            AtTheDoor(client);
        }
    }

    /// <summary>Takes a slot on the cap and serves the connection; under the door's lock, so that the cap is never passed.</summary>
    private void Admit(Socket client, string address)
    {
        Interlocked.Increment(ref open);
        var slot = new Slot(this, client, address, Interlocked.Increment(ref nextSession));
        slots[slot.Id] = slot;
        // Its start (the stream, the welcome) on a pool thread: the door goes straight back to its work.
        _ = Task.Run(() => ServeAsync(slot));
    }

    /// <summary>
    /// One accepted connection's hold on the cap. Released once: by its end, or earlier when it is closed to make
    /// room, so that the newcomer it made room for is served at once.
    /// </summary>
    private sealed class Slot(ClassServer server, Socket socket, string address, int id)
    {
        public readonly int Id = id;
        public readonly Socket Socket = socket;
        public readonly long Accepted = Stopwatch.GetTimestamp();
        /// <summary>What the client is counted by wherever an address counts (<see cref="ClientAddress"/>).</summary>
        public readonly string Address = address;
        public volatile Session? Session;
        private int released;

        public bool Released => Volatile.Read(ref released) != 0;

        /// <summary>Not logged in (still handshaking, before the version check, or at the login): it may be closed for a newcomer.</summary>
        public bool Evictable => !Released && Session is not { UserId: not null };

        /// <summary>Since when it has not been logged in: its accepting, or its last log-out.</summary>
        public long Since => Session is { } s ? Volatile.Read(ref s.NotLoggedInSince) : Accepted;

        /// <summary>
        /// The time the app takes for the step it is at, with room: its TLS handshake within a second, its version check
        /// (sent a second after it connects) within one and a half, its login within <see cref="ServerTimings.TimeToLogIn"/>.
        /// </summary>
        public TimeSpan Allowance(ServerTimings t) => Session switch
        {
            null => TimeSpan.FromSeconds(1),
            { VersionAccepted: false } => TimeSpan.FromTicks(Math.Min(TimeSpan.TicksPerMillisecond * 1500, t.TimeToLogIn.Ticks)),
            _ => t.TimeToLogIn,
        };

        /// <summary>When it will have had its time for the step it is at, as it stands now.</summary>
        public long Due(ServerTimings t) => Since + (long)(Allowance(t).TotalSeconds * Stopwatch.Frequency);

        public bool HadItsTime(ServerTimings t) => Stopwatch.GetElapsedTime(Since) >= Allowance(t);

        public void Release()
        {
            if (Interlocked.Exchange(ref released, 1) != 0) return;
            server.slots.TryRemove(Id, out _);
            Interlocked.Decrement(ref server.open);
            server.RoomMade();
        }

        /// <summary>Gives up its slot at once; the closing itself is done off the caller's way (the door, its sweep).</summary>
        public void Evict()
        {
            Release();
            ThreadPool.UnsafeQueueUserWorkItem(static slot =>
            {
                slot.Session?.Close();
                try { slot.Socket.Shutdown(SocketShutdown.Both); } catch (Exception ex) when (ex is SocketException or ObjectDisposedException) { }
                slot.Socket.Dispose();
            }, this, preferLocal: false);
        }
    }

    /// <summary>A newcomer at a full server, accepted and not served yet, waiting for room.</summary>
    private sealed record Newcomer(Socket Socket, long Came);

    /// <summary>Guards the newcomers waiting, the admitting and the closings for room.</summary>
    private readonly object door = new();
    /// <summary>The newcomers waiting, by address, each address's in the order they came.</summary>
    private readonly Dictionary<string, LinkedList<Newcomer>> waitingAt = new();
    /// <summary>The addresses with newcomers waiting, in their turns: one served from each in turn.</summary>
    private readonly Queue<string> turns = new();
    private int waiting;
    private readonly SemaphoreSlim doorBell = new(0, 1);

    /// <summary>
    /// A newcomer: served while there is room and nobody waits before it; else it waits at the door (<see cref="DoorAsync"/>),
    /// unless every connection is logged in (nothing could be closed for it) or the door is full and its address already
    /// waits with the most: then it is told at once that the server is full. When the door is full, the address
    /// waiting with more newcomers than the newcomer's gives up its newest instead: the one turned away is the holder's.
    /// </summary>
    private void AtTheDoor(Socket client)
    {
        string address = ClientAddress.KeyOf(client);
        Socket? refuse = null;
        lock (door)
        {
            bool full = Volatile.Read(ref open) >= ConnectionCap;
            if (waiting == 0 && !full)
            {
                Admit(client, address);
                return;
            }
            if (full && Volatile.Read(ref open) <= SignedInUsers) refuse = client;
            else if (waiting >= ServerLimits.WaitingAtTheDoor)
            {
                int mine = waitingAt.TryGetValue(address, out var own) ? own.Count : 0;
                var most = waitingAt.Values.MaxBy(list => list.Count)!;
                if (most.Count <= mine + 1) refuse = client;
                else
                {
                    refuse = most.Last!.Value.Socket;
                    most.RemoveLast();
                    waiting--;
                    Wait(client, address);
                }
            }
            else Wait(client, address);
        }
        if (refuse != null) Refuse(refuse);
        Ring();
    }

    private void Wait(Socket client, string address)
    {
        if (!waitingAt.TryGetValue(address, out var list))
        {
            waitingAt[address] = list = new LinkedList<Newcomer>();
            turns.Enqueue(address);
        }
        list.AddLast(new Newcomer(client, Stopwatch.GetTimestamp()));
        waiting++;
    }

    /// <summary>The next newcomer in its address's turn. An address whose newcomers were all turned away meanwhile loses its turn here.</summary>
    private (Socket Socket, string Address) NextInTurn()
    {
        while (true)
        {
            string address = turns.Dequeue();
            var list = waitingAt[address];
            if (list.Count == 0)
            {
                waitingAt.Remove(address);
                continue;
            }
            var first = list.First!.Value;
            list.RemoveFirst();
            waiting--;
            if (list.Count > 0) turns.Enqueue(address);
            else waitingAt.Remove(address);
            return (first.Socket, address);
        }
    }

    /// <summary>A connection ended or was closed: a newcomer waiting may have its room.</summary>
    private void RoomMade()
    {
        if (Volatile.Read(ref waiting) > 0) Ring();
    }

    private void Ring()
    {
        if (doorBell.CurrentCount > 0) return;
        try { doorBell.Release(); } catch (SemaphoreFullException) { }
    }

    /// <summary>Connections found by the last look for room, oldest first, closed one per newcomer while they stay fit to.</summary>
    private readonly List<Slot> toEvict = new();
    /// <summary>How many connections were not logged in at the last look.</summary>
    private int notLoggedInSeen;
    /// <summary>When to look for room again: when the first of those connections will have had its time.</summary>
    private long nextLook;
    /// <summary>When the next connection may be closed for room.</summary>
    private long roomDue;
    private long evicted;
    private long evictedLogged = -1;

    /// <summary>
    /// Serves the newcomers waiting at a full server, one of each address in turn and each address's in the order they
    /// came: in the room a connection's end leaves, or by closing a connection not logged in that has had its time for
    /// the step it is at (<see cref="Slot.Allowance"/>), of the address holding the most such; never one still within
    /// it, whoever holds the most. Those closings are paced (all the connections not logged in in that time), so that a
    /// client reopening each one closed turns them over steadily, not in bursts that a classmate waiting would miss.
    /// A newcomer still waiting after <see cref="ServerTimings.WaitForRoom"/> is told that the server is full.
    /// </summary>
    private async Task DoorAsync()
    {
        var late = new List<Socket>();
        while (true)
        {
            long wake = long.MaxValue;
            try
            {
                LetIn(ref wake, late);
            }
            catch (Exception ex)
            {
                // Once more soon: a newcomer waiting is never left without a door.
                log($"Serving newcomers at a full server failed once: {ex.GetType().Name}: {ex.Message}");
                wake = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 10;
            }
            foreach (var socket in late) Refuse(socket);
            late.Clear();
            var wait = wake == long.MaxValue ? Timeout.InfiniteTimeSpan
                : TimeSpan.FromTicks(Math.Max(TimeSpan.TicksPerMillisecond, Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), wake).Ticks));
            try { await doorBell.WaitAsync(wait, stopping.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { break; }
        }
        lock (door)
        {
            foreach (var list in waitingAt.Values)
                foreach (var newcomer in list) newcomer.Socket.Dispose();
            waitingAt.Clear();
            waiting = 0;
        }
    }

    /// <summary>One round of the door: the late told, the rest served while there is room; when to look again.</summary>
    private void LetIn(ref long wake, List<Socket> late)
    {
        lock (door)
        {
            long now = Stopwatch.GetTimestamp();
            long expiry = (long)(Timings.WaitForRoom.TotalSeconds * Stopwatch.Frequency);
            foreach (var list in waitingAt.Values)
                while (list.First is { } first && now - first.Value.Came >= expiry)
                {
                    late.Add(first.Value.Socket);
                    list.RemoveFirst();
                    waiting--;
                }
            while (waiting > 0)
            {
                if (Volatile.Read(ref open) >= ConnectionCap)
                {
                    var slot = Room(now, out long when);
                    if (slot == null)
                    {
                        wake = when;
                        break;
                    }
                    slot.Evict();
                    Counted(ref evicted, ref evictedLogged, $"Full: {ConnectionCap} connections open; one of {slot.Address} that had not logged in was closed to serve a newcomer");
                }
                var (socket, address) = NextInTurn();
                Admit(socket, address);
            }
            foreach (var list in waitingAt.Values)
                if (list.First is { } first) wake = Math.Min(wake, first.Value.Came + expiry);
        }
    }

    /// <summary>
    /// A connection to close for a newcomer now, or null and when to look again (<paramref name="when"/>): none has had
    /// its time yet, or the pace holds the next closing until then.
    /// </summary>
    private Slot? Room(long now, out long when)
    {
        toEvict.RemoveAll(slot => !slot.Evictable || !slot.HadItsTime(Timings));
        if (toEvict.Count == 0)
        {
            if (now < nextLook)
            {
                when = nextLook;
                return null;
            }
            Look(now);
            if (toEvict.Count == 0)
            {
                when = nextLook;
                return null;
            }
        }
        // Each closing is one's share of its time, so that all of them take all of it. The shares are counted from the
        // last closing's due time, so that a wait shorter than a timer's tick costs none.
        long due = Math.Max(roomDue, now - Stopwatch.Frequency / 50);
        if (due > now)
        {
            when = due;
            return null;
        }
        var room = toEvict[0];
        toEvict.RemoveAt(0);
        roomDue = due + (long)(room.Allowance(Timings).TotalSeconds * Stopwatch.Frequency / Math.Max(1, notLoggedInSeen));
        when = now;
        return room;
    }

    /// <summary>
    /// Finds the connections that have had their time, of the address holding the most not logged in that has any,
    /// oldest first; and when the first of the others will have had its time.
    /// </summary>
    private void Look(long now)
    {
        var held = NotLoggedIn();
        notLoggedInSeen = 0;
        long first = long.MaxValue;
        foreach (var list in held.Values)
        {
            notLoggedInSeen += list.Count;
            foreach (var slot in list) first = Math.Min(first, slot.Due(Timings));
        }
        foreach (var list in held.Values.OrderByDescending(list => list.Count))
        {
            // Only the oldest few sorted out, each by its time as read once: a log-out meanwhile leaves the order sound.
            toEvict.AddRange(list.Where(slot => slot.HadItsTime(Timings)).OrderBy(slot => slot.Since).Take(64));
            if (toEvict.Count > 0) break;
        }
        // Found some: looked again as soon as they are used. Otherwise when the first will have had its time, and within
        // a quarter of a second at most (a log-out since, which starts its time again).
        nextLook = toEvict.Count > 0 ? now : Math.Min(first, now + Stopwatch.Frequency / 4);
    }

    /// <summary>The connections not logged in, by the address they are counted under.</summary>
    private Dictionary<string, List<Slot>> NotLoggedIn()
    {
        var held = new Dictionary<string, List<Slot>>();
        foreach (var slot in slots.Values)
        {
            if (!slot.Evictable) continue;
            ref var list = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(held, slot.Address, out _);
            (list ??= []).Add(slot);
        }
        return held;
    }

    private long lateLogins;
    private long lateLoginsLogged = -1;
    private long overBound;
    private long overBoundLogged = -1;

    /// <summary>
    /// Four times a second: closes the connections whose login is overdue, and those of an address holding more than
    /// <see cref="NotLoggedInPerAddress"/> not logged in that have had their time for the step they are at, its oldest
    /// first, no faster than the bound's worth in <see cref="ServerTimings.TimeToLogIn"/>: a steady trickle, never a
    /// burst that a client opening them again would turn into a burst of newcomers. One still within its time stays,
    /// however young the address's others are: a classmate's among a client's that close and open again.
    /// </summary>
    private async Task DoorLoopAsync()
    {
        var every = TimeSpan.FromMilliseconds(250);
        // At least one an interval: a small bound still shrinks.
        int paced = Math.Max(1, (int)(NotLoggedInPerAddress * every.Ticks / Math.Max(1, Timings.TimeToLogIn.Ticks)));
        while (true)
        {
            try { await Task.Delay(every, stopping.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
            try
            {
                foreach (var (address, list) in NotLoggedIn())
                {
                    int closed = 0;
                    foreach (var slot in list)
                        if (slot.Evictable && Stopwatch.GetElapsedTime(slot.Since) >= Timings.LoginDeadline)
                        {
                            slot.Evict();
                            closed++;
                            Counted(ref lateLogins, ref lateLoginsLogged, $"A connection that did not log in within {Timings.LoginDeadline.TotalSeconds:0.#} s was closed");
                        }
                    int over = Math.Min(list.Count - closed - NotLoggedInPerAddress, paced);
                    if (over <= 0) continue;
                    foreach (var slot in list.Where(slot => slot.Evictable && slot.HadItsTime(Timings)).OrderBy(slot => slot.Since).Take(over))
                    {
                        slot.Evict();
                        Counted(ref overBound, ref overBoundLogged, $"{address} held more than {NotLoggedInPerAddress} connections not logged in; its oldest that had had its time was closed");
                    }
                }
            }
            catch (Exception ex) { log($"Closing connections not logged in failed once: {ex.GetType().Name}: {ex.Message}"); }
        }
    }

    /// <summary>Counts one closing and logs it with the count so far, one line per ten seconds.</summary>
    private void Counted(ref long count, ref long logged, string what)
    {
        long n = ++count;
        if (logged >= 0 && Stopwatch.GetElapsedTime(logged) <= TimeSpan.FromSeconds(10)) return;
        logged = Stopwatch.GetTimestamp();
        log($"{what} ({n} so far).");
    }

    /// <summary>The notice a connection past the cap gets before it is closed.</summary>
    private static readonly byte[] FullNotice = MakeFullNotice();

    private static byte[] MakeFullNotice()
    {
        using var p = Reply(ServerPackets.simpleNotification);
        p.Write((int)AST.ClassServerIsFull);
        p.WriteLength();
        return p.ToArray();
    }

    private int refusing;

    /// <summary>
    /// Tells a connection past the cap that the server is full (over TLS a plain close) and closes it a moment
    /// later, so that the app has taken the notice before it sees the connection go; past a few such at once, at once.
    /// </summary>
    private void Refuse(Socket client)
    {
        long n = Interlocked.Increment(ref refused);
        bool told = false;
        try
        {
            // A few bytes into an empty send buffer: never waits.
            client.Blocking = false;
            if (certificate != null) client.Shutdown(SocketShutdown.Both);
            else told = client.Send(FullNotice) == FullNotice.Length;
        }
        catch (SocketException) { }
        if (told && Interlocked.Increment(ref refusing) <= FileLimit.Reserve / 2) _ = CloseLaterAsync(client);
        else
        {
            if (told) Interlocked.Decrement(ref refusing);
            client.Dispose();
        }
        // One line per ten seconds of refusing, not one per connection.
        long logged = Interlocked.Read(ref refusedLogged);
        if (logged < 0 || Stopwatch.GetElapsedTime(logged) > TimeSpan.FromSeconds(10))
        {
            Interlocked.Exchange(ref refusedLogged, Stopwatch.GetTimestamp());
            log($"Full: {ConnectionCap} connections open; a new one was told to try again later ({n} so far).");
        }
    }

    private long noVersion;
    private long noVersionLogged = -1;

    /// <summary>A connection closed for not checking its version in time; one line per ten seconds of them.</summary>
    internal void NoVersionInTime()
    {
        long n = Interlocked.Increment(ref noVersion);
        long logged = Interlocked.Read(ref noVersionLogged);
        if (logged >= 0 && Stopwatch.GetElapsedTime(logged) <= TimeSpan.FromSeconds(10)) return;
        if (Interlocked.CompareExchange(ref noVersionLogged, Stopwatch.GetTimestamp(), logged) != logged) return;
        log($"A connection that did not check its version within {Timings.VersionCheck.TotalSeconds:0.#} s was closed ({n} so far).");
    }

    private async Task CloseLaterAsync(Socket client)
    {
        try { await Task.Delay(Timings.FullNoticeLingers, stopping.Token).ConfigureAwait(false); }
        catch (OperationCanceledException) { }
        try { client.Shutdown(SocketShutdown.Both); } catch (SocketException) { }
        client.Dispose();
        Interlocked.Decrement(ref refusing);
    }

    private async Task ServeAsync(Slot slot)
    {
        var client = slot.Socket;
        int id = slot.Id;
        string address = slot.Address;
        Session? session = null;
        try
        {
            client.NoDelay = true;
            // A small one until the login (raised by the sign-in): what a connection not logged in pins stays small.
            client.SendBufferSize = ServerLimits.SendBufferBeforeLogin;
            Stream stream = new NetworkStream(client, ownsSocket: false);
            if (certificate != null)
            {
                var tls = new SslStream(stream, leaveInnerStreamOpen: false);
                using var wait = CancellationTokenSource.CreateLinkedTokenSource(stopping.Token);
                // The handshake counts toward the time a connection has for its version check.
                wait.CancelAfter(TimeSpan.FromTicks(Math.Min(Timings.TlsHandshake.Ticks, Timings.VersionCheck.Ticks)));
                await tls.AuthenticateAsServerAsync(new SslServerAuthenticationOptions
                {
                    ServerCertificate = certificate,
                    ClientCertificateRequired = false,
                }, wait.Token).ConfigureAwait(false);
                stream = tls;
            }
            session = new Session(this, client, stream, id, address, slot.Accepted);
            sessions[id] = session;
            slot.Session = session;
            // Closed to make room before it had its session: it ends here.
            if (slot.Released) return;
            using (var welcome = new Packet((int)ServerPackets.welcome))
            {
                welcome.Write("Welcome to the Quorlind class server.");
                welcome.Write(id);
                session.Send(welcome);
            }
            await session.RunAsync().ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            if (!slot.Released) LogConnection(address, $"Connection {id} from {address} ended: {ex.GetType().Name}: {ex.Message}");
        }
        finally
        {
            sessions.TryRemove(id, out _);
            session?.Close();
            // Logged in at its end, or before it (a log-out): a user's connection, not a flood's.
            bool loggedIn = session is { UserId: not null } || (session != null && session.NotLoggedInSince != slot.Accepted);
            if (session != null) SignOut(session);
            client.Dispose();
            slot.Release();
            if (session?.NotReading == true || !loggedIn) Ended(session?.NotReading == true);
        }
    }

    /// <summary>The messages this server takes, by id, each with its rule and handler.</summary>
    internal Dictionary<int, Request> Requests => requests;

    /// <summary>
    /// One message of one client, handed to its entry in <see cref="requests"/> once the entry's rule lets it; false
    /// closes that client's connection, for a broken frame only (an unknown id, fields that are not there or cannot be meant).
    /// </summary>
    internal async Task<bool> HandleAsync(Session session, byte[] body, int length)
    {
        Interlocked.Increment(ref inFlight);
        try
        {
            // Read in place: an upload's megabyte is not copied again.
            using var packet = new Packet(body, length);
            int id = packet.ReadInt();
            if (!requests.TryGetValue(id, out var request)) throw new MalformedException($"message id {id}");
            if (await AllowedAsync(session, request, body, length).ConfigureAwait(false)) await request.Handle(session, packet).ConfigureAwait(false);
            return true;
        }
        catch (Exception ex) when (ex is PacketReadException or ArgumentOutOfRangeException or MalformedException)
        {
            LogConnection(session.Address, $"Connection {session.Id}: a malformed message ({ex.Message}); closed.");
            return false;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
        catch (Exception ex) when (ex is StoreFaultException or System.Data.Common.DbException)
        {
            // The store failing (a damaged, lost or locked database) costs this request, never the server, and the
            // client is told; the log says it once, not once a request.
            if (Interlocked.Exchange(ref lastStoreFault, ex.Message) != ex.Message)
                log(ex is StoreFaultException ? ex.Message : $"Connection {session.Id}: the database failed: {ex.GetType().Name}: {ex.Message}");
            Notice(session, AST.ClassServerDatabaseCannotBeUsed);
            return true;
        }
        catch (Exception ex)
        {
            // Anything else failing costs this request too, and the app is told.
            LogConnection(session.Address, $"Connection {session.Id}: a request failed: {ex.GetType().Name}: {ex.Message}");
            Notice(session, AST.ClassServerCouldNotDoThatNow);
            return true;
        }
        finally
        {
            Interlocked.Decrement(ref inFlight);
        }
    }

    /// <summary>Stops accepting, lets the requests in flight finish (up to <paramref name="grace"/>) and closes every connection.</summary>
    public async Task StopAsync(TimeSpan grace)
    {
        if (stopping.IsCancellationRequested) return;
        stopping.Cancel();
        listener.Dispose();
        // Requests under way finish, and so do those already sent: the connections are closed once nothing has
        // been under way for a moment, or when the grace is over.
        var until = DateTime.UtcNow + grace;
        var quietSince = DateTime.UtcNow;
        while (DateTime.UtcNow < until)
        {
            if (Volatile.Read(ref inFlight) > 0) quietSince = DateTime.UtcNow;
            else if (DateTime.UtcNow - quietSince > TimeSpan.FromMilliseconds(100)) break;
            await Task.Delay(5).ConfigureAwait(false);
        }
        foreach (var s in sessions.Values) s.Close();
        if (acceptLoop != null) await acceptLoop.ConfigureAwait(false);
        Hashing.Dispose();
    }

    public async ValueTask DisposeAsync() => await StopAsync(TimeSpan.FromSeconds(1)).ConfigureAwait(false);
}

/// <summary>A message whose fields are there but cannot be meant (a negative count, a wrong length).</summary>
public sealed class MalformedException(string message) : Exception(message);
