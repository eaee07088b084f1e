using Quorlind.Engine;

namespace Quorlind;

/// <summary>
/// The server messages this app asked for and waits for now. A reply acts only while something waits for it;
/// anything else is logged once per kind and dropped, so a server cannot fill a screen, pop up a notice or
/// change the login by sending what nobody asked for. Each ask carries its own deadline on the frame clock and
/// ends when its waiter says so, when its owner is gone or hidden, at its deadline, or with the connection.
/// Main thread only.
/// </summary>
public sealed class AwaitedReplies
{
    /// <summary>One awaited request: the replies it takes and until when; handed back to end it.</summary>
    public sealed class Ask
    {
        internal Ask(IReadOnlyList<ServerPackets> replies, Behaviour? owner, double begun, double budget, double most)
        {
            Replies = replies;
            Owner = owner;
            Due = begun + budget;
            Until = begun + Math.Max(budget, most);
        }

        public IReadOnlyList<ServerPackets> Replies { get; }
        internal Behaviour? Owner { get; }
        /// <summary>When the wait ends unless a reply is still arriving.</summary>
        public double Due { get; }
        /// <summary>The latest a reply is taken: one still arriving at <see cref="Due"/> gets the time up to here.</summary>
        public double Until { get; }
        internal bool Ended { get; set; }

        /// <summary>The wait goes on: before its due time, or after it while a reply is still arriving, up to the longest.</summary>
        public bool Waits(bool arriving)
        {
            double now = Clock.Now + Epsilon;
            return !Ended && (now < Due || (arriving && now < Until));
        }

        // Frame times are frame × delta: a deadline a whole number of frames away is reached in its frame.
        private const double Epsilon = 1e-9;
    }

    private readonly List<Ask> _asks = new();
    private readonly HashSet<ServerPackets> _logged = new();

    /// <summary>
    /// From now on these replies are taken, until <see cref="Done"/>, the owner goes, or the wait's time is over:
    /// <paramref name="seconds"/>, or the longest wait for a reply still arriving then.
    /// </summary>
    public Ask Expect(Behaviour? owner, double seconds, params ServerPackets[] replies)
    {
        var ask = new Ask(replies, owner, Clock.Now, seconds, oConstants.VirtualClass.SecondsAReplyIsWaitedForAtMost);
        _asks.Add(ask);
        return ask;
    }

    /// <summary>
    /// Opens (or reopens) a time in which a reply that nothing polls for is taken: the server's notices after a
    /// request, the console's answers after a console request.
    /// </summary>
    public void Open(ServerPackets reply, double seconds = oConstants.VirtualClass.SecondsAReplyIsWaitedForAtMost)
    {
        _asks.RemoveAll(a => a.Owner == null && a.Replies.Count == 1 && a.Replies[0] == reply);
        _asks.Add(new Ask(new[] { reply }, null, Clock.Now, seconds, seconds));
    }

    /// <summary>A screen waits for a reply it asked for (not the open times for notices).</summary>
    internal bool ScreenWaits => _asks.Exists(a => a.Owner != null && a.Waits(false));

    public void Done(Ask? ask)
    {
        if (ask == null) return;
        ask.Ended = true;
        _asks.Remove(ask);
    }

    /// <summary>Something waits for this reply now.</summary>
    public bool IsExpected(ServerPackets reply)
    {
        _asks.RemoveAll(a => Clock.Now > a.Until || (a.Owner != null && !a.Owner.IsActiveAndEnabled));
        return _asks.Any(a => a.Replies.Contains(reply));
    }

    /// <summary>A message nothing asked for: said once per kind and connection, however many come.</summary>
    public void Unasked(ServerPackets reply)
    {
        if (_logged.Add(reply))
            Log.Info($"The class server sent {reply} ({(int)reply}) while nothing here waited for it; such messages are dropped.");
    }

    /// <summary>A connection ended: no reply is taken any more (the waiters run out their time as before).</summary>
    public void Clear() => _asks.Clear();

    /// <summary>A new connection: no asks, and each kind is told of once again.</summary>
    public void Reset()
    {
        _asks.Clear();
        _logged.Clear();
    }
}
