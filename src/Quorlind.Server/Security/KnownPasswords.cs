using System.Security.Cryptography;

namespace Quorlind.Server.Security;

/// <summary>
/// Each user's last right password checked since the server started, as a keyed digest (HMAC-SHA256 under a key
/// made at the start and held in memory only): a login that matches it is answered without a new hash, so a flood
/// of wrong or right logins cannot keep the user's own login waiting. The digest covers the stored salt and hash,
/// so a user whose stored hash changed (another server sharing the database) is hashed again. A wrong password
/// never matches and still costs its full hash. At most <see cref="Capacity"/> users are held, the one that logged
/// in longest ago forgotten first. A login waiting for its own hash can watch for the user's next right password
/// (<see cref="WatchFor"/>): the same one answers it at once, instead of at its turn in the hashing.
/// </summary>
public sealed class KnownPasswords
{
    /// <summary>About 150 bytes each.</summary>
    public const int Capacity = 100_000;

    private readonly byte[] key = RandomNumberGenerator.GetBytes(32);
    private readonly object sync = new();
    private readonly Dictionary<int, LinkedListNode<(int User, byte[] Digest)>> byUser = new();
    // Oldest login first.
    private readonly LinkedList<(int User, byte[] Digest)> byUse = new();

    /// <summary>The users whose logins wait for their hash, each with what they watch: held only while one waits.</summary>
    private readonly Dictionary<int, Watch> watched = new();

    public int Count { get { lock (sync) return byUser.Count; } }

    /// <summary>
    /// Watches for the next right password found for <paramref name="userId"/>; disposed once the login that watches is
    /// answered. A password remembered after this is seen by <see cref="Watch.Found"/>, whatever came between.
    /// </summary>
    public Watch WatchFor(int userId)
    {
        lock (sync)
        {
            if (!watched.TryGetValue(userId, out var watch)) watched[userId] = watch = new Watch(this, userId);
            watch.Watching++;
            return watch;
        }
    }

    /// <summary>One user's logins waiting for a right password of it; shared by them, ended by the last to leave.</summary>
    public sealed class Watch : IDisposable
    {
        private readonly KnownPasswords known;
        private readonly int userId;
        private readonly TaskCompletionSource found = new(TaskCreationOptions.RunContinuationsAsynchronously);
        internal int Watching;

        internal Watch(KnownPasswords known, int userId) => (this.known, this.userId) = (known, userId);

        /// <summary>Done when a right password of the user has been remembered since it was taken.</summary>
        public Task Found => found.Task;

        internal void Set() => found.TrySetResult();

        /// <summary>One login stops watching (each disposes the watch it took once).</summary>
        public void Dispose()
        {
            lock (known.sync)
                if (--Watching == 0 && known.watched.TryGetValue(userId, out var now) && now == this) known.watched.Remove(userId);
        }
    }

    /// <summary>True when <paramref name="password"/> is the one last checked right for this stored user.</summary>
    public bool Matches(Store.UserRecord user, string password)
    {
        var digest = Digest(user, password);
        lock (sync)
        {
            if (!byUser.TryGetValue(user.Id, out var node)) return false;
            if (!CryptographicOperations.FixedTimeEquals(node.Value.Digest, digest)) return false;
            byUse.Remove(node);
            byUse.AddLast(node);
            return true;
        }
    }

    /// <summary>The stored hash accepted <paramref name="password"/> for this user.</summary>
    public void Remember(Store.UserRecord user, string password)
    {
        var digest = Digest(user, password);
        lock (sync)
        {
            if (byUser.Remove(user.Id, out var old)) byUse.Remove(old);
            else if (byUser.Count >= Capacity && byUse.First is { } oldest)
            {
                byUse.RemoveFirst();
                byUser.Remove(oldest.Value.User);
            }
            byUser[user.Id] = byUse.AddLast((user.Id, digest));
            if (watched.Remove(user.Id, out var watch)) watch.Set();
        }
    }

    private byte[] Digest(Store.UserRecord user, string password)
    {
        var text = System.Text.Encoding.UTF8.GetBytes(password);
        var data = new byte[16 + user.Salt.Length + user.Hash.Length + text.Length];
        var span = data.AsSpan();
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(span, user.Id);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(span[4..], user.Iterations);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(span[8..], user.Salt.Length);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(span[12..], user.Hash.Length);
        user.Salt.CopyTo(span[16..]);
        user.Hash.CopyTo(span[(16 + user.Salt.Length)..]);
        text.CopyTo(span[(16 + user.Salt.Length + user.Hash.Length)..]);
        CryptographicOperations.ZeroMemory(text);
        var digest = HMACSHA256.HashData(key, data);
        CryptographicOperations.ZeroMemory(data);
        return digest;
    }
}
