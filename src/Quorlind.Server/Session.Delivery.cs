using System.Diagnostics;
using System.Net.Sockets;

namespace Quorlind.Server;

/// <summary>Whether what this connection was sent reached the client's system: a new user is kept only then.</summary>
public sealed partial class Session
{
    /// <summary>New-user proposals this connection has asked for.</summary>
    internal int Proposals;

    /// <summary>
    /// The client has closed or reset its side (seen without reading, so a read under way loses nothing). Data the
    /// server has not read yet hides a close behind it: false then.
    /// </summary>
    internal bool PeerGone
    {
        get
        {
            try { return socket.Poll(0, SelectMode.SelectRead) && socket.Available == 0; }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException) { return true; }
        }
    }

    /// <summary>
    /// Waits until everything queued so far is written and the client's system has acknowledged it, with the
    /// connection open on both sides until then; false when it closes or resets first, or nothing is acknowledged
    /// within <paramref name="within"/>. A client that closed before the bytes came answers them with a reset, never
    /// an acknowledgement. Where the system does not say what it acknowledged: written and not closed.
    /// <paramref name="mark"/> is <see cref="Queued"/> as it was before the message waited for was sent.
    /// </summary>
    internal async Task<bool> DeliveredAsync(long mark, TimeSpan within)
    {
        long begun = Stopwatch.GetTimestamp();
        // A client that read the completion may close at once: its end is seen as it comes, and then judged.
        Interlocked.Increment(ref watchingEnd);
        try
        {
            while (Interlocked.Read(ref outboxBytes) > 0)
            {
                if (Stopwatch.GetElapsedTime(begun) > within) return false;
                await Task.Delay(1, closed.Token).ConfigureAwait(false);
            }
            while (true)
            {
                if (closed.IsCancellationRequested) return DeliveredAtEnd(mark);
                var state = Acknowledged();
                if (state == Delivery.Unknown) return !PeerGone;
                if (state == Delivery.Lost) return false;
                if (state == Delivery.Acknowledged) return true;
                if (Stopwatch.GetElapsedTime(begun) > within) return false;
                await Task.Delay(1, closed.Token).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) { return DeliveredAtEnd(mark); }
        finally { Interlocked.Decrement(ref watchingEnd); }
    }

    /// <summary>
    /// The connection closed once the message waited for was queued (more than <paramref name="mark"/>), all it was
    /// sent written and acknowledged, and no reset followed.
    /// </summary>
    private bool DeliveredAtEnd(long mark) => acknowledgedAtEnd && Interlocked.Read(ref queuedAtEnd) > mark && !ResetByPeer;

    /// <summary>Messages ever queued for the client (<see cref="Queued"/>), and their count as the connection closed.</summary>
    private long queued, queuedAtEnd;

    /// <summary>Messages queued so far: read before a message whose delivery <see cref="DeliveredAsync"/> is to judge.</summary>
    internal long Queued => Interlocked.Read(ref queued);

    private volatile bool acknowledgedAtEnd;

    /// <summary>
    /// The client's system reset the connection as it ended: its program closed it without reading all it was sent
    /// (one that read everything closes in order). Noted as the connection closes.
    /// </summary>
    internal bool ResetByPeer { get; private set; }

    /// <summary>A new user's completion was just taken: how this connection ends is looked at closely.</summary>
    private int watchingEnd;

    /// <summary>
    /// How long a close in order is given to turn out a reset: a program closing unread sends its end and then the
    /// reset at once, but a busy machine may hold it between the two. Only while a new user is judged.
    /// </summary>
    private static readonly TimeSpan ResetFollows = TimeSpan.FromMilliseconds(250);

    private void NoteHowItEnded()
    {
        if (!OperatingSystem.IsLinux()) return;
        Interlocked.Exchange(ref queuedAtEnd, Interlocked.Read(ref queued));
        acknowledgedAtEnd = Interlocked.Read(ref outboxBytes) == 0 && Acknowledged() == Delivery.Acknowledged;
        long begun = Stopwatch.GetTimestamp();
        while (true)
        {
            int state = TcpState();
            if (state == TcpClose) { ResetByPeer = true; return; }
            if (state != TcpCloseWait || Volatile.Read(ref watchingEnd) == 0 || Stopwatch.GetElapsedTime(begun) > ResetFollows) return;
            Thread.Sleep(1);
        }
    }

    private int TcpState()
    {
        Span<byte> info = stackalloc byte[8];
        try { return socket.GetRawSocketOption((int)SocketOptionLevel.Tcp, TcpInfo, info) >= 1 ? info[0] : -1; }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException) { return -1; }
    }

    /// <summary>True when the connection ends within <paramref name="grace"/> by the client's reset, what it was sent left unread.</summary>
    internal async Task<bool> LeftUnreadAsync(TimeSpan grace)
    {
        Interlocked.Increment(ref watchingEnd);
        try { await Task.Delay(grace, closed.Token).ConfigureAwait(false); }
        catch (OperationCanceledException) { }
        finally { Interlocked.Decrement(ref watchingEnd); }
        return closed.IsCancellationRequested && ResetByPeer;
    }

    private const int TcpInfo = 11, TcpEstablished = 1, TcpClose = 7, TcpCloseWait = 8;

    private enum Delivery { Unknown, Waiting, Acknowledged, Lost }

    /// <summary>From the system's TCP state: all that was written acknowledged, some still not, or the connection reset.</summary>
    private Delivery Acknowledged()
    {
        if (!OperatingSystem.IsLinux()) return Delivery.Unknown;
        Span<byte> info = stackalloc byte[232];
        int n;
        try { n = socket.GetRawSocketOption((int)SocketOptionLevel.Tcp, TcpInfo, info); }
        catch (SocketException) { return Delivery.Unknown; }
        catch (ObjectDisposedException) { return Delivery.Lost; }
        // tcpi_state, tcpi_unacked (segments in flight) and tcpi_notsent_bytes (written, not yet sent).
        if (n < 148) return Delivery.Unknown;
        if (info[0] is not (TcpEstablished or TcpCloseWait)) return Delivery.Lost;
        return BitConverter.ToUInt32(info[24..]) == 0 && BitConverter.ToUInt32(info[144..]) == 0 ? Delivery.Acknowledged : Delivery.Waiting;
    }
}
