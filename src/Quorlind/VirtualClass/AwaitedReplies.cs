using Quorlind.Engine;

namespace Quorlind;

/// <summary>
/// The server messages this app asked for and waits for now. A reply acts only while something waits for it;
/// anything else is logged once per kind and dropped, so a server cannot fill a screen, pop up a notice or
/// change the login by sending what nobody asked for. An ask ends when its waiter says so, when its owner is
/// gone or hidden, at its deadline, or with the connection. Main thread only; deadlines are on frame time.
/// </summary>
public sealed class AwaitedReplies
{
    /// <summary>One wait; handed back to end it.</summary>
    public sealed class Ask
    {
        internal Ask(ServerPackets reply, Behaviour? owner, double until)
        {
            Reply = reply;
            Owner = owner;
            Until = until;
        }

        public ServerPackets Reply { get; }
        internal Behaviour? Owner { get; }
        internal double Until { get; }
    }

    private readonly List<Ask> _asks = new();
    private readonly HashSet<ServerPackets> _logged = new();

    /// <summary>From now on the reply is taken, until <see cref="Done"/>, the owner goes, or the seconds pass.</summary>
    public Ask Expect(ServerPackets reply, Behaviour? owner = null, double seconds = oConstants.VirtualClass.SecondsAReplyIsWaitedForAtMost)
    {
        var ask = new Ask(reply, owner, Clock.Now + seconds);
        _asks.Add(ask);
        return ask;
    }

    /// <summary>
    /// Opens (or reopens) a time in which a reply that nothing polls for is taken: the server's notices after a
    /// request, the console's answers after a console request.
    /// </summary>
    public void Open(ServerPackets reply, double seconds = oConstants.VirtualClass.SecondsAReplyIsWaitedForAtMost)
    {
        _asks.RemoveAll(a => a.Reply == reply && a.Owner == null);
        Expect(reply, null, seconds);
    }

    public void Done(Ask? ask)
    {
        if (ask != null) _asks.Remove(ask);
    }

    /// <summary>Something waits for this reply now.</summary>
    public bool IsExpected(ServerPackets reply)
    {
        _asks.RemoveAll(a => Clock.Now > a.Until || (a.Owner != null && !a.Owner.IsActiveAndEnabled));
        return _asks.Any(a => a.Reply == reply);
    }

    /// <summary>A message nothing asked for: said once per kind and connection, however many come.</summary>
    public void Unasked(ServerPackets reply)
    {
        if (_logged.Add(reply))
            Log.Info($"The class server sent {reply} ({(int)reply}) while nothing here waited for it; such messages are dropped.");
    }

    /// <summary>A connection ended: nothing waits on it any more.</summary>
    public void Clear() => _asks.Clear();

    /// <summary>A new connection: no asks, and each kind is told of once again.</summary>
    public void Reset()
    {
        _asks.Clear();
        _logged.Clear();
    }
}
