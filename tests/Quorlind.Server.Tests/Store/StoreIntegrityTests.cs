/*
 * Checks that the class store keeps its tables consistent while requests race, and that it repairs
 * a database of an older shape when it opens one. The first class calls the store directly through
 * StoreUnderTest, whose Scalar and Behind reach the tables past the store; where requests race,
 * two stores are opened over one database. The second class sends such races through a LiveServer
 * with logged-in clients and checks the notices that come back. The races share one pattern: tasks
 * wait on a TaskCompletionSource, are let go together, and the tables are judged once they have
 * finished. Orphans is the check both classes use.
 */
using Quorlind.Server.Security;
using Quorlind.Server.Store;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind.Tests.LiveClass;

/// <summary>
/// A class's memberships and melodies go with it whatever runs beside its deletion, only classes that exist count
/// toward a user's limit, a melody is in a class once, and a database written before all this held is brought
/// to it when the store opens it.
/// </summary>
public sealed class StoreIntegrityTests
{
    /// <summary>
    /// Used for users made through CreateUser and, as SQL literals, for those in the older
    /// databases. None of the tests on the store itself logs in, so the contents do not matter
    /// there.
    /// </summary>
    private static readonly byte[] Salt = new byte[16], Hash = new byte[32];

    /// <summary>
    /// Classes and memberships need users that exist, as CreateClass answers NoSuchUser otherwise,
    /// so the tests make their users first. The assert stops a test at its set-up rather than at a
    /// misleading result later.
    /// </summary>
    private static void Users(IClassStore s, IEnumerable<int> ids)
    {
        foreach (var id in ids) Assert.True(s.CreateUser(id, "U" + id, Salt, Hash, 1000));
    }

    /// <summary>Rows left of classes that no longer exist (class -1 holds the global melodies).</summary>
    internal static (long Members, long Melodies) Orphans(StoreUnderTest t) => (
        t.Scalar("SELECT COUNT(*) FROM members WHERE class_id NOT IN (SELECT id FROM classes)"),
        t.Scalar("SELECT COUNT(*) FROM melodies WHERE class_id <> -1 AND class_id NOT IN (SELECT id FROM classes)"));

    /// <summary>
    /// Four rounds of 30 joins and 20 uploads against one deletion. Whatever the order turns out to
    /// be, a request may succeed or find no class, but no row may outlive the class.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoreUnderTest.Kinds), MemberType = typeof(StoreUnderTest))]
    public async Task A_class_deleted_while_students_join_and_the_teacher_uploads_takes_every_row_with_it(string kind)
    {
        using var t = new StoreUnderTest(kind);
        // A second store on the same database, so that requests also meet across two store objects
        // and a lock held inside one of them could not alone keep the order.
        using var second = t.OpenAgain();
        var stores = new[] { t.Store, second };
        // The numbers stay under the limits passed below, so a limit can never be the answer: a
        // user is in at most 4 classes of the 10 allowed, and a class gets at most 20 melodies of
        // 100.
        const int Teacher = 1, Students = 30, Uploads = 20, Rounds = 4;
        // Ids 1 to 31: the teacher is 1, and student i is Teacher + 1 + i, so 2 to 31.
        Users(t.Store, Enumerable.Range(Teacher, Students + 1));
        for (int round = 0; round < Rounds; round++)
        {
            // Class id and code are new in each round, so a row left over from one round cannot be
            // taken for one of the next.
            int classId = 100 + round;
            string code = "CODE" + round;
            Assert.Equal(CreateClassResult.Created, t.Store.CreateClass(classId, "Choir", Teacher, code, 10));
            // Without RunContinuationsAsynchronously, SetResult could run the waiting requests one
            // after another on its own thread, and there would be no race.
            var go = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            // Both are captured by tasks on several threads, hence the Interlocked and Volatile
            // access below. The first counts requests that are through, the second turns 1 once
            // Leave has returned.
            int finished = 0, deleted = 0;

            async Task<(bool AfterDeletion, T Result)> Racing<T>(Func<T> request)
            {
                await go.Task;
                // Read before the request starts, so true proves that the class was already gone.
                // False proves nothing: the deletion may still overtake the request, and either
                // answer is then right.
                bool after = Volatile.Read(ref deleted) == 1;
                // The finally counts a request that throws as well, so a failing one cannot keep
                // the deletion waiting.
                try { return (after, request()); }
                finally { Interlocked.Increment(ref finished); }
            }

            // ToList starts the tasks now. Left lazy, they would start only at Task.WhenAll, after
            // the deletion had waited in vain for four of them to finish.
            var joins = Enumerable.Range(0, Students)
                .Select(i => Task.Run(() => Racing(() => stores[i % 2].Join(Teacher + 1 + i, code, 10).Result))).ToList();
            // Ids run from 1000 to 1019 in round 0 and from 2000 to 2019 in round 1, so none
            // clashes with another. The two bytes differ per upload too, which rules out
            // AlreadyThere as an answer.
            var uploads = Enumerable.Range(0, Uploads)
                .Select(i => Task.Run(() => Racing(() => stores[i % 2].AddMelody(classId, 1000 * (round + 1) + i, Teacher, [(byte)round, (byte)i], 100)))).ToList();
            var deletion = Task.Run(async () =>
            {
                // The deletion waits at the same gate, then for 4 of the 50 requests. Should they
                // not come within thirty seconds, it goes ahead all the same.
                await go.Task;
                // Some requests are through before the deletion, the rest race with it or follow it.
                SpinWait.SpinUntil(() => Volatile.Read(ref finished) >= 4, TimeSpan.FromSeconds(30));
                // The teacher is the class's administrator, so leaving deletes the class. Even
                // rounds delete through the first store, odd rounds through the second.
                var left = stores[round % 2].Leave(Teacher, classId);
                // Must come after Leave has returned. Set earlier, a request could read 1 while
                // the class still stood, and the stricter checks on late requests would fail
                // without cause.
                Volatile.Write(ref deleted, 1);
                return left;
            });
            go.SetResult();
            Assert.Equal(LeaveResult.Deleted, await deletion);
            var joined = await Task.WhenAll(joins);
            var added = await Task.WhenAll(uploads);

            // Counted only after the joins and uploads have ended, since a row written late by one
            // still running would otherwise be missed.
            Assert.Equal((0L, 0L), Orphans(t));
            Assert.All(joined, j => Assert.Contains(j.Result, new[] { JoinResult.Joined, JoinResult.NoSuchCode }));
            Assert.All(added, a => Assert.Contains(a.Result, new[] { AddMelodyResult.Added, AddMelodyResult.NoSuchClass }));
            // What began once the class was gone found no class.
            Assert.All(joined.Where(j => j.AfterDeletion), j => Assert.Equal(JoinResult.NoSuchCode, j.Result));
            Assert.All(added.Where(a => a.AfterDeletion), a => Assert.Equal(AddMelodyResult.NoSuchClass, a.Result));
            // The same outcome once more without a race, on a store that may not be the one that
            // deleted the class: in odd rounds the deletion went through the second.
            Assert.Equal(AddMelodyResult.NoSuchClass, t.Store.AddMelody(classId, 9000 + round, Teacher, [9], 100));
            Assert.Equal(JoinResult.NoSuchCode, t.Store.Join(Teacher + 1, code, 10).Result);
            Assert.Null(t.Store.GetClass(classId));
            Assert.Equal(0, t.Store.MelodyCount(classId));
        }
        // The teacher is included: the administrator's own membership has to go with the class as
        // well.
        Assert.All(Enumerable.Range(Teacher, Students + 1), u => Assert.Empty(t.Store.ClassesOf(u)));
    }

    /// <summary>
    /// Twenty uploads of the same bytes go to one class through two stores. Looking for the melody
    /// and then inserting it would let two through, so the rule has to hold in the database itself.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoreUnderTest.Kinds), MemberType = typeof(StoreUnderTest))]
    public async Task Identical_uploads_at_once_are_stored_once_in_their_class(string kind)
    {
        using var t = new StoreUnderTest(kind);
        using var second = t.OpenAgain();
        var stores = new[] { t.Store, second };
        var s = t.Store;
        Users(s, [1]);
        s.CreateClass(100, "A", 1, "ONE", 10);
        s.CreateClass(101, "B", 1, "TWO", 10);
        // The uploads share these bytes but have ids 500 to 519, so no id clashes and the content
        // alone decides who is refused.
        var tune = LiveServer.Melody("Same");
        var go = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var uploads = Enumerable.Range(0, 20).Select(i => Task.Run(async () =>
        {
            await go.Task;
            return stores[i % 2].AddMelody(100, 500 + i, 1, tune, 10);
        })).ToList();
        go.SetResult();
        var results = await Task.WhenAll(uploads);

        // Which upload wins is open, so the test counts the winners and later takes the id from
        // the row that was kept.
        Assert.Single(results, r => r == AddMelodyResult.Added);
        Assert.All(results.Where(r => r != AddMelodyResult.Added), r => Assert.Equal(AddMelodyResult.AlreadyThere, r));
        var kept = Assert.Single(s.Melodies(100));
        Assert.Equal(tune, kept.Bytes);

        // The same bytes are welcome in another class and in the global list, once each.
        Assert.Equal(AddMelodyResult.Added, s.AddMelody(101, 600, 1, tune, 10));
        // Class -1 is the global list. It has no row in classes, and uploader 0 is no user of this
        // database, yet the melody is accepted.
        Assert.Equal(AddMelodyResult.Added, s.AddMelody(-1, 601, 0, tune, 10));
        // The id is new and the bytes are not, so the global list refuses a repeat just as a class
        // does.
        Assert.Equal(AddMelodyResult.AlreadyThere, s.AddMelody(-1, 602, 0, tune, 10));
        // Once deleted, it may come again.
        Assert.True(s.DeleteMelody(100, kept.Id));
        // Deleting the row frees its bytes for the class: a record of uploads kept apart from the
        // rows would still answer AlreadyThere.
        Assert.Equal(AddMelodyResult.Added, s.AddMelody(100, 603, 1, tune, 10));
        Assert.Equal(AddMelodyResult.Added, s.AddMelody(100, 604, 1, LiveServer.Melody("Other"), 10));
        // Ids 603 and 604. The copies in class 101 and in the global list are not counted here.
        Assert.Equal(2, s.MelodyCount(100));
    }

    /// <summary>
    /// Follows one student up to the limit of 10, with four memberships of missing classes in the
    /// table that must not be counted.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoreUnderTest.Kinds), MemberType = typeof(StoreUnderTest))]
    public void Only_classes_that_exist_count_toward_a_users_limit(string kind)
    {
        using var t = new StoreUnderTest(kind);
        var s = t.Store;
        const int Teacher = 1, Student = 2;
        Users(s, [Teacher, Student]);
        // Seven classes, made by the teacher and joined by the student, so both stand at 7 of 10.
        for (int i = 0; i < 7; i++)
        {
            Assert.Equal(CreateClassResult.Created, s.CreateClass(100 + i, "C" + i, Teacher, "C" + i, 10));
            Assert.Equal(JoinResult.Joined, s.Join(Student, "C" + i, 10).Result);
        }
        // Memberships of classes long gone, written by a program that does not keep the keys.
        for (int i = 0; i < 4; i++)
            t.Behind($"INSERT INTO members (class_id, user_id, joined) VALUES ({900 + i}, {Student}, 0)", pastTheKeys: true);
        // The table now holds 11 rows for the student, 7 of them in classes that exist. Counted by
        // rows alone, the student would be past 10 and the next join refused.
        Assert.Equal(7, s.ClassesOf(Student).Count);

        // From here the student goes from 7 to 10: C7 makes 8, the class of their own 9, since its
        // maker is a member too, and C9 makes 10.
        Assert.Equal(CreateClassResult.Created, s.CreateClass(107, "C7", Teacher, "C7", 10));
        Assert.Equal(JoinResult.Joined, s.Join(Student, "C7", 10).Result);
        Assert.Equal(CreateClassResult.Created, s.CreateClass(108, "Own", Student, "OWN", 10));
        Assert.Equal(CreateClassResult.Created, s.CreateClass(109, "C9", Teacher, "C9", 10));
        Assert.Equal(JoinResult.Joined, s.Join(Student, "C9", 10).Result);
        // Ten that exist: the limit holds.
        Assert.Equal(10, s.ClassesOf(Student).Count);
        // Making a class counts like joining one, so the student's eleventh is refused here as
        // well as at the join below.
        Assert.Equal(CreateClassResult.TooManyClasses, s.CreateClass(110, "Eleventh", Student, "ELEVEN", 10));
        // Id 110 is free because the refused call left no row behind. The teacher had 9 classes,
        // so this tenth is still allowed.
        Assert.Equal(CreateClassResult.Created, s.CreateClass(110, "C10", Teacher, "C10", 10));
        Assert.Equal(JoinResult.TooManyClasses, s.Join(Student, "C10", 10).Result);
    }

    /// <summary>The tables as the server made them before classes held their rows: no keys, no melody digests.</summary>
    internal static string OldSchema(string bytes) => $"""
        CREATE TABLE users (id INTEGER PRIMARY KEY, name TEXT NOT NULL, salt {bytes} NOT NULL, hash {bytes} NOT NULL,
            iterations INTEGER NOT NULL, created BIGINT NOT NULL);
        CREATE TABLE classes (id INTEGER PRIMARY KEY, name TEXT NOT NULL, admin INTEGER NOT NULL, code TEXT NOT NULL UNIQUE,
            created BIGINT NOT NULL);
        CREATE TABLE members (class_id INTEGER NOT NULL, user_id INTEGER NOT NULL, joined BIGINT NOT NULL,
            PRIMARY KEY (class_id, user_id));
        CREATE INDEX members_by_user ON members (user_id);
        CREATE TABLE melodies (id INTEGER PRIMARY KEY, class_id INTEGER NOT NULL, uploader INTEGER NOT NULL, bytes {bytes} NOT NULL,
            uploaded BIGINT NOT NULL);
        CREATE INDEX melodies_by_class ON melodies (class_id, id);
        """;

    /// <summary>
    /// Fills the older tables with rows the present schema would refuse, opens a store on them, and
    /// checks what is reported, what is left and that the new rules hold from then on.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoreUnderTest.Kinds), MemberType = typeof(StoreUnderTest))]
    public void An_old_database_is_brought_to_the_schema_at_start_without_the_rows_of_deleted_classes_and_says_how_many(string kind)
    {
        bool sqlite = kind == "sqlite";
        byte[] first = LiveServer.Melody("First"), other = LiveServer.Melody("Other"), lost = LiveServer.Melody("Lost");
        // Writes bytes as a literal of the database's own dialect. The bytes 0 and 255 become
        // X'00FF' for SQLite and '\x00FF'::bytea for PostgreSQL.
        string Bytes(byte[] b) => sqlite ? $"X'{Convert.ToHexString(b)}'" : $"'\\x{Convert.ToHexString(b)}'::bytea";
        // Of 7 memberships, 3 belong to the missing classes 555 and 556. Of 8 melodies, 14 and 15
        // belong to those classes, 11 repeats 10 in class 100, and 16 repeats 13 in the global
        // list. That leaves 4 memberships and melodies 10, 12, 13 and 17.
        string existing = OldSchema(sqlite ? "BLOB" : "BYTEA") + $"""

            INSERT INTO users VALUES (1, 'Teacher', {Bytes(Salt)}, {Bytes(Hash)}, 1000, 0), (2, 'Ada', {Bytes(Salt)}, {Bytes(Hash)}, 1000, 0),
                (3, 'Bo', {Bytes(Salt)}, {Bytes(Hash)}, 1000, 0);
            INSERT INTO classes VALUES (100, 'Choir', 1, 'CHOIR', 0), (101, 'Band', 1, 'BAND', 0);
            INSERT INTO members VALUES (100, 1, 1), (100, 2, 2), (101, 1, 3), (101, 3, 4), (555, 2, 5), (556, 2, 6), (556, 3, 7);
            INSERT INTO melodies VALUES (10, 100, 1, {Bytes(first)}, 10), (11, 100, 1, {Bytes(first)}, 11), (12, 101, 1, {Bytes(other)}, 12),
                (13, -1, 0, {Bytes(first)}, 13), (14, 555, 1, {Bytes(lost)}, 14), (15, 556, 1, {Bytes(other)}, 15),
                (16, -1, 0, {Bytes(first)}, 16), (17, -1, 0, {Bytes(other)}, 17);
            """;
        var log = new List<string>();
        using var t = new StoreUnderTest(kind, existing, log.Add);
        var s = t.Store;

        // One entry carries the four counts, so a store that logged them separately would fail
        // here.
        var said = Assert.Single(log);
        Assert.Contains("3 membership(s)", said);
        Assert.Contains("2 melody file(s) of classes that no longer exist", said);
        // A global pair is named as one: it is no class's.
        Assert.Contains("1 repeated melody file(s) (the same file twice in one class)", said);
        Assert.Contains("1 repeated global melody file(s)", said);
        Assert.Equal((0L, 0L), Orphans(t));
        Assert.Equal(4, t.Scalar("SELECT COUNT(*) FROM members"));
        // Of a repeated pair the row with the lower id and the earlier upload stays: 10 rather
        // than 11, and 13 rather than 16 below.
        Assert.Equal(new[] { 10 }, s.Melodies(100).Select(m => m.Id));
        // Melody 15 had the same bytes but lay in a missing class, so it is reported with the lost
        // ones and not as a repeat of 12.
        Assert.Equal(new[] { 12 }, s.Melodies(101).Select(m => m.Id));
        Assert.Equal(new[] { 13, 17 }, s.Melodies(-1).Select(m => m.Id));
        Assert.Equal(new[] { 1, 2 }, s.Members(100).Select(m => m.UserId));
        Assert.Equal("Choir", s.GetClass(100)!.Name);

        // The new schema holds: the same bytes once a class, a deleted class takes its rows, no row for a class gone.
        Assert.Equal(AddMelodyResult.AlreadyThere, s.AddMelody(100, 20, 1, first, 10));
        // Takes memberships (101, 1) and (101, 3) and melody 12, so 4 memberships become 2 and 4
        // melodies become 3 in the counts that follow.
        Assert.Equal(LeaveResult.Deleted, s.Leave(1, 101));
        Assert.Equal(2, t.Scalar("SELECT COUNT(*) FROM members"));
        Assert.Equal(3, t.Scalar("SELECT COUNT(*) FROM melodies"));
        Assert.Equal(AddMelodyResult.NoSuchClass, s.AddMelody(101, 21, 1, lost, 10));

        // Opened again, there is nothing more to bring and nothing to say.
        var again = new List<string>();
        // The empty body is enough, since the repair is done while the store opens. The first
        // store is still open meanwhile.
        using (t.OpenAgain(again.Add)) { }
        Assert.Empty(again);
    }

    /// <summary>
    /// The tables as the server made them before a class's administrator and a member had to be users that exist:
    /// the classes' keys and the melodies' digests, no key to the users.
    /// </summary>
    internal static string UnkeyedToUsers(string bytes) => $"""
        CREATE TABLE users (id INTEGER PRIMARY KEY, name TEXT NOT NULL, salt {bytes} NOT NULL, hash {bytes} NOT NULL,
            iterations INTEGER NOT NULL, created BIGINT NOT NULL);
        CREATE TABLE classes (id INTEGER PRIMARY KEY, name TEXT NOT NULL, admin INTEGER NOT NULL, code TEXT NOT NULL UNIQUE,
            created BIGINT NOT NULL);
        CREATE TABLE members (class_id INTEGER NOT NULL REFERENCES classes (id) ON DELETE CASCADE, user_id INTEGER NOT NULL,
            joined BIGINT NOT NULL, PRIMARY KEY (class_id, user_id));
        CREATE TABLE melodies (id INTEGER PRIMARY KEY, class_id INTEGER NOT NULL, uploader INTEGER NOT NULL, bytes {bytes} NOT NULL,
            uploaded BIGINT NOT NULL, digest {bytes} NOT NULL,
            class_ref INTEGER GENERATED ALWAYS AS (NULLIF(class_id, -1)) STORED REFERENCES classes (id) ON DELETE CASCADE);
        CREATE INDEX members_by_user ON members (user_id);
        CREATE INDEX melodies_by_class ON melodies (class_id, id);
        CREATE INDEX melodies_by_class_ref ON melodies (class_ref);
        CREATE UNIQUE INDEX melodies_once_a_class ON melodies (class_id, digest);
        """;

    /// <summary>
    /// The same kind of repair one schema later: the rows already hang on their classes, but a
    /// class's administrator and a member may still be users that are gone.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoreUnderTest.Kinds), MemberType = typeof(StoreUnderTest))]
    public void A_database_holding_rows_of_users_gone_is_brought_to_keys_on_the_users_without_them_and_says_how_many(string kind)
    {
        bool sqlite = kind == "sqlite";
        string Bytes(byte[] b) => sqlite ? $"X'{Convert.ToHexString(b)}'" : $"'\\x{Convert.ToHexString(b)}'::bytea";
        // One row in the order of the insert's column list, which leaves out class_ref because the
        // database generates it. The digest is the SHA-256 of the bytes, and it must equal what
        // the store computes, or the repeated upload of "Kept" below would be accepted.
        string Melody(int id, int classId, string name) =>
            $"({id}, {classId}, 1, {Bytes(LiveServer.Melody(name))}, {id}, {Bytes(System.Security.Cryptography.SHA256.HashData(LiveServer.Melody(name)))})";
        // Users 8 and 9 were deleted by an older server's undone registration while one made a class and the
        // other joined one.
        string existing = UnkeyedToUsers(sqlite ? "BLOB" : "BYTEA") + $"""

            INSERT INTO users VALUES (1, 'Teacher', {Bytes(Salt)}, {Bytes(Hash)}, 1000, 0), (2, 'Ada', {Bytes(Salt)}, {Bytes(Hash)}, 1000, 0);
            INSERT INTO classes VALUES (100, 'Choir', 1, 'CHOIR', 0), (200, 'Nobodys', 9, 'GONE', 0), (201, 'Nobodys too', 9, 'GONE2', 0);
            INSERT INTO members VALUES (100, 1, 1), (100, 2, 2), (100, 8, 3), (200, 9, 4), (200, 2, 5), (200, 1, 6), (201, 9, 7);
            INSERT INTO melodies (id, class_id, uploader, bytes, uploaded, digest) VALUES
                {Melody(10, 100, "Kept")}, {Melody(11, 200, "Lost")}, {Melody(12, 201, "Lost too")}, {Melody(13, -1, "Global")};
            """;
        var log = new List<string>();
        using var t = new StoreUnderTest(kind, existing, log.Add);
        var s = t.Store;

        var said = Assert.Single(log);
        // User 9 ran classes 200 and 201. Class 200 has three memberships and 201 has one, which
        // makes 4, and melodies 11 and 12 go with them.
        Assert.Contains("2 class(es) whose administrator no longer exists, with their 4 membership(s) and 2 melody file(s)", said);
        // Only user 8 in class 100. The two memberships of user 9 are already counted with the
        // classes, so no row is reported twice.
        Assert.Contains("1 membership(s) of users that no longer exist", said);
        Assert.Equal(new[] { 1, 2 }, s.Members(100).Select(m => m.UserId));
        // User 2 was also in class 200 and loses that membership although the user exists, because
        // the class goes.
        Assert.Equal(new[] { 100 }, s.ClassesOf(2).Select(c => c.Id));
        // What is left: 2 users, 1 class, 2 memberships and 2 melodies, one of them global.
        Assert.Equal((2, 1, 2), s.Counts());
        Assert.Equal(new[] { 10 }, s.Melodies(100).Select(m => m.Id));
        Assert.Equal(new[] { 13 }, s.Melodies(-1).Select(m => m.Id));
        Assert.Equal((0L, 0L), Orphans(t));

        // The keys hold from now on, and the classes' keys still take a class's rows with it.
        Assert.ThrowsAny<System.Data.Common.DbException>(() => t.Behind("INSERT INTO classes (id, name, admin, code, created) VALUES (300, 'Ghost', 9, 'GHOST', 0)"));
        Assert.ThrowsAny<System.Data.Common.DbException>(() => t.Behind("INSERT INTO members (class_id, user_id, joined) VALUES (100, 8, 0)"));
        // User 2 is still a member of class 100, so the key refuses the deletion instead of taking
        // the membership along. Classes cascade to their rows, users do not.
        Assert.ThrowsAny<System.Data.Common.DbException>(() => t.Behind("DELETE FROM users WHERE id = 2"));
        // The case that throws in plain SQL above comes back from the store as a result, which
        // callers can answer.
        Assert.Equal(CreateClassResult.NoSuchUser, s.CreateClass(300, "Ghost", 9, "GHOST", 10));
        Assert.Equal(AddMelodyResult.AlreadyThere, s.AddMelody(100, 20, 1, LiveServer.Melody("Kept"), 10));
        Assert.Equal(LeaveResult.Deleted, s.Leave(1, 100));
        Assert.Equal(0L, t.Scalar("SELECT COUNT(*) FROM members"));
        // The global melody 13 stays: its class_ref is null, so no class's deletion reaches it.
        Assert.Equal(1L, t.Scalar("SELECT COUNT(*) FROM melodies"));

        var again = new List<string>();
        using (t.OpenAgain(again.Add)) { }
        Assert.Empty(again);
    }

    /// <summary>
    /// A line at opening means that rows were removed, so a database made from nothing must give
    /// none.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoreUnderTest.Kinds), MemberType = typeof(StoreUnderTest))]
    public void A_new_database_says_nothing_at_start(string kind)
    {
        var log = new List<string>();
        using var t = new StoreUnderTest(kind, log: log.Add);
        Assert.Empty(log);
    }
}

/// <summary>The same over the wire, as the app's requests reach the store: every answer is the class's as it is.</summary>
[Collection(ClassServerCollection.Name), Trait("Category", ClassServerCollection.Category)]
public sealed class StoreIntegrityOverTheWireTests
{
    private static RawClient LoggedIn(LiveServer server, (int Id, string Password) user, string from = "127.0.0.1") => LoggedIn(server.Port, user, from);

    /// <summary>
    /// One of the teacher's devices, all signed in at once: each on a server of its own over the one store, as a
    /// user is signed in on one connection of a server at a time.
    /// </summary>
    private static RawClient Device(LiveServer server, (int Id, string Password) user, string from) => LoggedIn(server.Beside().EndPoint.Port, user, from);

    /// <summary>
    /// Sends the version before the login and fails the test if the login is refused. The caller
    /// owns the client and must dispose it.
    /// </summary>
    private static RawClient LoggedIn(int port, (int Id, string Password) user, string from = "127.0.0.1")
    {
        var c = new RawClient(port, from);
        c.Version();
        Assert.True(c.Login(user.Id, user.Password));
        return c;
    }

    /// <summary>
    /// Only sends: the answer waits on the connection until Notice is called, which lets many
    /// uploads go out together. The length goes ahead of the bytes.
    /// </summary>
    private static void Upload(RawClient c, (int Id, string Password) user, int classId, byte[] tune) =>
        c.Send(ClientPackets.sendNewMelodyToVirtualClass, p => { p.Write(user.Id); p.Write(user.Password); p.Write(classId); p.Write(tune.Length); p.Write(tune); });

    /// <summary>Each sent from a thread of its own, all let go together.</summary>
    private static async Task AllAtOnce(IEnumerable<Action> sends)
    {
        var go = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // ToList puts the tasks at the gate before it opens. A lazy query would create them one by
        // one after SetResult.
        var sent = sends.Select(send => Task.Run(async () => { await go.Task; send(); })).ToList();
        go.SetResult();
        await Task.WhenAll(sent);
    }

    [Theory]
    [MemberData(nameof(StoreUnderTest.Kinds), MemberType = typeof(StoreUnderTest))]
    public async Task Uploads_and_joins_beside_the_class_being_deleted_are_never_answered_for_a_class_gone(string kind)
    {
        using var under = new StoreUnderTest(kind);
        // Declared after the store and so disposed before it, which means the server never
        // outlives the store it works on.
        await using var server = new LiveServer(store: under.Store);
        var teacher = server.AddUser("Teacher");
        const int Devices = 10, Students = 12, Rounds = 3;
        // Each upload from a device of the teacher's own, each student from a machine of their own.
        var devices = Enumerable.Range(0, Devices).Select(i => Device(server, teacher, $"127.0.1.{i + 1}")).ToList();
        var students = Enumerable.Range(0, Students).Select(i => (User: server.AddUser("Student" + i), From: $"127.0.2.{i + 1}")).ToList();
        var studentClients = students.Select(st => LoggedIn(server, st.User, st.From)).ToList();
        using var deleter = LoggedIn(server, teacher);
        try
        {
            for (int round = 0; round < Rounds; round++)
            {
                int classId = Secrets.NewId();
                string code = Secrets.NewCode();
                server.Store.CreateClass(classId, "Choir", teacher.Id, code, 10);
                var requests = new List<Action>();
                for (int i = 0; i < Devices; i++)
                {
                    // Taken into locals because the action runs after the loop: it would otherwise
                    // see i at its final value, 10, and index past the list. Tunes differ by round
                    // and device, so none is refused as a repeat.
                    var (d, tune) = (devices[i], LiveServer.Melody($"Tune {round} {i}"));
                    requests.Add(() => Upload(d, teacher, classId, tune));
                }
                for (int i = 0; i < Students; i++)
                {
                    var (c, st) = (studentClients[i], students[i].User);
                    requests.Add(() => c.Send(ClientPackets.joinVirtualClass, p => { p.Write(st.Id); p.Write(st.Password); p.Write(code); }));
                }
                // The deletion sent amid the others.
                requests.Insert(requests.Count / 3, () => deleter.Send(ClientPackets.leaveVirtualClass, p => { p.Write(teacher.Id); p.Write(teacher.Password); p.Write(classId); }));
                // There are 10 uploads and 12 joins, so the deletion went in at 22 / 3 = 7. That
                // is only its place in the list; the threads decide the real order.
                await AllAtOnce(requests);

                // Takes one answer from each client before the next round, or a notice of this
                // round would be read as the answer to the next.
                var uploaded = await Task.WhenAll(devices.Select(d => Task.Run(() => d.Notice())));
                var joined = await Task.WhenAll(studentClients.Select(c => Task.Run(() => c.Notice())));
                Assert.Equal((int)AST.ExitingVirtualClassroomIsSuccessful, deleter.Notice());

                Assert.Equal((0L, 0L), StoreIntegrityTests.Orphans(under));
                // An upload that comes too late is told that only the class administrator may do
                // that, since there is no class left to be administrator of.
                Assert.All(uploaded, n => Assert.Contains(n, new int?[] { (int)AST.MelodyUploadedSuccessfuly, (int)AST.OnlyTheClassAdministratorCanDoThat }));
                Assert.All(joined, n => Assert.Contains(n, new int?[]
                {
                    (int)AST.VirtualClassMembershipProcessSuccessful, (int)AST.NoVirtualClassroomMatchingTheParticipationCodeYouEnteredWasFound,
                }));
                Assert.Null(server.Store.GetClass(classId));
            }
        }
        finally
        {
            // The clients made in lists have no using of their own, so they are closed here even
            // when a round fails, and before the server is.
            foreach (var c in devices.Concat(studentClients)) c.Dispose();
        }
    }

    /// <summary>
    /// A connection logged in as a user whose row was deleted behind the server's back: its join and its new class are
    /// refused with the app's notice for a user the server does not have, and the connection goes on.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoreUnderTest.Kinds), MemberType = typeof(StoreUnderTest))]
    public async Task A_user_gone_while_logged_in_neither_joins_nor_makes_a_class_and_is_told_so(string kind)
    {
        using var under = new StoreUnderTest(kind);
        await using var server = new LiveServer(store: under.Store);
        var teacher = server.AddUser("Teacher");
        var student = server.AddUser("Student");
        string code = Secrets.NewCode();
        Assert.Equal(CreateClassResult.Created, server.Store.CreateClass(Secrets.NewId(), "Choir", teacher.Id, code, 10));
        // Logged in before the row is deleted, as the login needs it. The deletion passes the keys
        // because the student is in no class yet.
        using var c = LoggedIn(server, student, "127.0.0.5");
        under.Behind($"DELETE FROM users WHERE id = {student.Id}");

        c.Send(ClientPackets.joinVirtualClass, p => { p.Write(student.Id); p.Write(student.Password); p.Write(code); });
        Assert.Equal((int)AST.ThereIsNoUserIdOnServer, c.Notice());
        c.Send(ClientPackets.createVirtualClass, p => { p.Write(student.Id); p.Write(student.Password); p.Write("Own"); });
        Assert.Equal((int)AST.ThereIsNoUserIdOnServer, c.Notice());
        // The two refusals must not cost the user the connection or its signed-in state.
        Assert.True(c.AnsweredAsSignedIn());

        Assert.Empty(server.Store.ClassesOf(student.Id));
        Assert.Equal(0L, under.Scalar($"SELECT COUNT(*) FROM members WHERE user_id = {student.Id}"));
        Assert.Equal(0L, under.Scalar($"SELECT COUNT(*) FROM classes WHERE admin = {student.Id}"));
        // A missing user is an expected answer here, so it must not turn up in the log as a failed
        // request.
        Assert.DoesNotContain(server.LogLines(), l => l.Contains("failed", StringComparison.Ordinal));
    }

    /// <summary>
    /// Ten devices send the same bytes together. One is told of success and nine that the melody is
    /// already there, whichever comes first.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoreUnderTest.Kinds), MemberType = typeof(StoreUnderTest))]
    public async Task The_same_melody_uploaded_from_several_devices_at_once_is_uploaded_once(string kind)
    {
        using var under = new StoreUnderTest(kind);
        await using var server = new LiveServer(store: under.Store);
        var teacher = server.AddUser("Teacher");
        int classId = Secrets.NewId();
        server.Store.CreateClass(classId, "Choir", teacher.Id, Secrets.NewCode(), 10);
        var devices = Enumerable.Range(0, 10).Select(i => Device(server, teacher, $"127.0.1.{i + 1}")).ToList();
        try
        {
            var tune = LiveServer.Melody("Lullaby");
            await AllAtOnce(devices.Select(d => (Action)(() => Upload(d, teacher, classId, tune))));
            var answers = await Task.WhenAll(devices.Select(d => Task.Run(() => d.Notice())));
            Assert.Single(answers, n => n == (int)AST.MelodyUploadedSuccessfuly);
            Assert.All(answers.Where(n => n != (int)AST.MelodyUploadedSuccessfuly), n => Assert.Equal((int)AST.MelodyIsAlreadyInThisVirtualClass, n));
            // The notices alone could be right while two rows were stored, so the store is asked
            // as well.
            Assert.Equal(tune, Assert.Single(server.Store.Melodies(classId)).Bytes);
        }
        finally
        {
            foreach (var d in devices) d.Dispose();
        }
    }
}
