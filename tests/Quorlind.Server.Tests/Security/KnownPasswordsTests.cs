using Quorlind.Server;
using Quorlind.Server.Security;
using Quorlind.Server.Store;

namespace Quorlind.Tests.LiveClass;

/// <summary>The passwords found right since the start: a keyed digest per user, bound to the user's stored hash.</summary>
[Collection(ClassServerCollection.Name), Trait("Category", ClassServerCollection.Category)]
public sealed class KnownPasswordsTests
{
    private static UserRecord User(int id, string password)
    {
        var (salt, hash) = Secrets.Hash(password, LiveServer.TestIterations);
        return new UserRecord(id, "Student", salt, hash, LiveServer.TestIterations);
    }

    [Fact]
    public void A_password_found_right_is_known_for_its_user_and_stored_hash_only()
    {
        var known = new KnownPasswords();
        var user = User(7, "right");
        Assert.False(known.Matches(user, "right"));
        known.Remember(user, "right");
        Assert.True(known.Matches(user, "right"));
        Assert.False(known.Matches(user, "Right"));
        Assert.False(known.Matches(user, "right "));
        Assert.False(known.Matches(user with { Id = 8 }, "right"));
        // Its stored hash changed (another server sharing the database): hashed again, then known anew.
        var changed = User(7, "other");
        Assert.False(known.Matches(changed, "right"));
        Assert.False(known.Matches(changed, "other"));
        known.Remember(changed, "other");
        Assert.True(known.Matches(changed, "other"));
        Assert.False(known.Matches(user, "right"));
        Assert.Equal(1, known.Count);
    }

    [Fact]
    public void Past_its_capacity_the_user_known_longest_ago_is_forgotten_first()
    {
        var known = new KnownPasswords();
        var first = User(1, "first");
        var second = User(2, "second");
        known.Remember(first, "first");
        known.Remember(second, "second");
        var rest = User(3, "rest");
        for (int i = 3; i <= KnownPasswords.Capacity; i++) known.Remember(rest with { Id = i }, "rest");
        // The first one used again: the second is now the oldest.
        Assert.True(known.Matches(first, "first"));
        known.Remember(rest with { Id = KnownPasswords.Capacity + 1 }, "rest");
        Assert.Equal(KnownPasswords.Capacity, known.Count);
        Assert.True(known.Matches(first, "first"));
        Assert.False(known.Matches(second, "second"));
    }

    [Fact]
    public async Task A_right_password_found_right_before_is_answered_without_a_hash_and_a_wrong_one_still_costs_one()
    {
        await using var server = new LiveServer();
        var user = server.AddUser("Student");
        var queue = server.Server.Hashing;
        bool LogIn(string password)
        {
            using var c = new RawClient(server.Port, "127.0.0.3");
            c.Version();
            return c.Login(user.Id, password);
        }
        Assert.True(LogIn(user.Password));
        Assert.True(LogIn(user.Password));
        Assert.True(LogIn(user.Password));
        Assert.Equal(1, queue.Hashed);
        Assert.False(LogIn("wrong"));
        Assert.False(LogIn("wrong"));
        Assert.Equal(3, queue.Hashed);
        Assert.True(LogIn(user.Password));
        Assert.Equal(3, queue.Hashed);
    }
    [Fact]
    public async Task A_login_waiting_for_its_hash_behind_wrong_passwords_is_answered_when_the_same_password_is_found_right_for_its_user()
    {
        // One hashing thread, held by a dear hash from another address while the school's logins line up behind it in
        // a known order: the teacher's first login, wrong passwords for the teacher's id, the teacher's second login.
        await using var server = new LiveServer(new ServerTimings { HashWorkers = 1 });
        var queue = server.Server.Hashing;
        var blocker = server.AddUser("Blocker", 3_000_000);
        var teacher = server.AddUser("Teacher", 200_000);
        var clients = new List<RawClient>();
        RawClient LineUp(string from, int id, string password, int waiting)
        {
            var c = new RawClient(server.Port, from);
            clients.Add(c);
            c.Version();
            c.Send(ClientPackets.loginRequest, p => { p.Write(id); p.Write(password); });
            Assert.True(SpinWait.SpinUntil(() => queue.Order().Count(a => a == from) == waiting, TimeSpan.FromSeconds(30)), "not lined up");
            return c;
        }
        try
        {
            // Two: one of them waiting means the other holds the thread.
            LineUp("127.0.0.9", blocker.Id, "wrong", 0);
            LineUp("127.0.0.9", blocker.Id, "wrong", 1);
            var first = LineUp("127.0.0.2", teacher.Id, teacher.Password, 1);
            const int wrong = 5;
            var guesses = Enumerable.Range(0, wrong).Select(i => LineUp("127.0.0.2", teacher.Id, "wrong" + i, 2 + i)).ToList();
            var second = LineUp("127.0.0.2", teacher.Id, teacher.Password, 2 + wrong);

            using (var r = second.Next(ServerPackets.loginResult)) Assert.True(r!.ReadBool());
            using (var r = first.Next(ServerPackets.loginResult)) Assert.True(r!.ReadBool());
            foreach (var c in guesses) using (var r = c.Next(ServerPackets.loginResult)) Assert.False(r!.ReadBool());
            // The second was answered with the first, its own hash given up: only the blockers', the first's and the
            // wrong ones' were run.
            Assert.Equal(3 + wrong, queue.Hashed);
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
        }
    }
}
