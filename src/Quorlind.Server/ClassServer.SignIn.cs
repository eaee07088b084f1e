using System.Diagnostics;

namespace Quorlind.Server;

/// <summary>
/// A user is signed in on one connection at a time. A login of a user signed in elsewhere takes over: the older
/// connection is closed (its app tells a lost connection) and the new one is signed in. A laptop whose lid closed
/// leaves a connection that stays open, silent, until it times out; its student gets back in at once, and one
/// account's logins, however many, hold one connection the server cannot close to make room.
/// </summary>
public sealed partial class ClassServer
{
    /// <summary>Each signed-in user's one connection; changed under its own lock, with the sessions' user fields.</summary>
    private readonly Dictionary<int, Session> signedIn = new();
    private long takenOver;
    private long takenOverLogged = -1;

    /// <summary>Users signed in now, each on one connection.</summary>
    public int SignedInUsers { get { lock (signedIn) return signedIn.Count; } }

    /// <summary>
    /// Signs the connection in as the user, closing the user's connection signed in before; false for a connection
    /// that is closing (taken over, or ended) and signs in no more. Of two logins of one user at once, the later
    /// to get here stays signed in.
    /// </summary>
    internal bool SignIn(Session s, int userId, byte[] digest)
    {
        Session? older = null;
        lock (signedIn)
        {
            if (s.TakenOver || s.Closed.IsCancellationRequested) return false;
            if (s.UserId is int was && was != userId && signedIn.TryGetValue(was, out var held) && held == s) signedIn.Remove(was);
            if (signedIn.TryGetValue(userId, out var other) && other != s)
            {
                older = other;
                other.TakenOver = true;
                other.UserId = null;
                other.PasswordDigest = null;
            }
            signedIn[userId] = s;
            s.UserId = userId;
            s.PasswordDigest = digest;
        }
        s.SendBufferFor(loggedIn: true);
        if (older != null)
        {
            // Off this login's way: a silent peer with a full send buffer must cost the new login nothing.
            _ = Task.Run(older.CloseAfterSentAsync);
            long n = Interlocked.Increment(ref takenOver);
            long logged = Interlocked.Read(ref takenOverLogged);
            if ((logged < 0 || Stopwatch.GetElapsedTime(logged) > TimeSpan.FromSeconds(10))
                && Interlocked.CompareExchange(ref takenOverLogged, Stopwatch.GetTimestamp(), logged) == logged)
                log($"Connection {older.Id}: user {userId} logged in on connection {s.Id} from {s.Address}; the older connection was closed ({n} so far).");
        }
        return true;
    }

    /// <summary>The connection is signed in as nobody (a log-out, its end).</summary>
    internal void SignOut(Session s)
    {
        bool was;
        lock (signedIn)
        {
            if (s.UserId is int u && signedIn.TryGetValue(u, out var held) && held == s) signedIn.Remove(u);
            was = s.UserId != null;
            if (was) Volatile.Write(ref s.NotLoggedInSince, Stopwatch.GetTimestamp());
            s.UserId = null;
            s.PasswordDigest = null;
        }
        if (was && !s.Closed.IsCancellationRequested) s.SendBufferFor(loggedIn: false);
    }
}
