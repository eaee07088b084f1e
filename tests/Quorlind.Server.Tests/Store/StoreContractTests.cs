using System.Data.Common;
using Npgsql;
using Quorlind.Server.Store;

namespace Quorlind.Tests.LiveClass;

/// <summary>A store of one kind, fresh for one test: SQLite in a folder of its own, PostgreSQL in a database of its own.</summary>
public sealed class StoreUnderTest : IDisposable
{
    public const string PostgresVariable = "QUORLIND_TEST_POSTGRES";
    public static string? Postgres => Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } s ? s : null;

    /// <summary>Why a PostgreSQL test is skipped, or null when it runs.</summary>
    public static string? NoPostgres => Postgres == null
        ? $"No PostgreSQL for the tests: {PostgresVariable} is not set (.ci/run starts one where it can install Debian's postgresql)."
        : null;

    private readonly string? folder;
    private readonly string? database;
    private readonly string? connection;

    public string Kind { get; }
    public IClassStore Store { get; private set; }

    /// <param name="existing">SQL run on the empty database before the store first opens it: data an older server left.</param>
    /// <param name="log">Where the store's start-up lines go.</param>
    public StoreUnderTest(string kind, string? existing = null, Action<string>? log = null)
    {
        Kind = kind;
        if (kind == "sqlite")
        {
            folder = Path.Combine(Path.GetTempPath(), "quorlind-store-" + Guid.NewGuid().ToString("N"));
            if (existing != null)
            {
                Directory.CreateDirectory(folder);
                Behind(existing);
            }
            Store = new SqliteClassStore(folder, log);
            return;
        }
        database = "quorlind_" + Guid.NewGuid().ToString("N");
        using (var admin = new NpgsqlConnection(Postgres))
        {
            admin.Open();
            using var cmd = admin.CreateCommand();
            cmd.CommandText = $"CREATE DATABASE {database}";
            cmd.ExecuteNonQuery();
        }
        connection = new NpgsqlConnectionStringBuilder(Postgres) { Database = database }.ConnectionString;
        if (existing != null) Behind(existing);
        Store = new PostgresClassStore(connection, log);
    }

    /// <summary>The same data opened again, as a restarted (or a second) server opens it.</summary>
    public IClassStore OpenAgain(Action<string>? log = null) => folder != null ? new SqliteClassStore(folder, log) : new PostgresClassStore(connection!, log);

    /// <summary>The folder (SQLite) or the connection string (PostgreSQL) of this store.</summary>
    public string Where => folder ?? connection!;

    /// <summary>SQL run on the data by another program, behind the server's back, keeping the tables' keys.</summary>
    /// <param name="pastTheKeys">With the foreign keys not enforced, as a program that ignores them writes.</param>
    public void Behind(string sql, bool pastTheKeys = false)
    {
        using var c = Connect();
        using var cmd = c.CreateCommand();
        // SQLite keeps the keys only on a connection that asks it to; PostgreSQL enforces them by triggers, which a
        // replica's session does not fire.
        cmd.CommandText = (folder != null ? pastTheKeys ? "PRAGMA foreign_keys=OFF; " : "PRAGMA foreign_keys=ON; "
            : pastTheKeys ? "SET session_replication_role = replica; " : "") + sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>A number read from the data by another program.</summary>
    public long Scalar(string sql)
    {
        using var c = Connect();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToInt64(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    private DbConnection Connect()
    {
        DbConnection c = folder != null
            ? new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(folder, SqliteClassStore.FileName)};Pooling=false")
            : new NpgsqlConnection(connection);
        c.Open();
        return c;
    }

    public void Dispose()
    {
        Store.Dispose();
        if (folder != null)
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
            return;
        }
        NpgsqlConnection.ClearAllPools();
        using var admin = new NpgsqlConnection(Postgres);
        admin.Open();
        using var cmd = admin.CreateCommand();
        cmd.CommandText = $"DROP DATABASE IF EXISTS {database} WITH (FORCE)";
        cmd.ExecuteNonQuery();
    }

    /// <summary>SQLite always; PostgreSQL where .ci/run (or the developer) started one and named it.</summary>
    public static TheoryData<string> Kinds()
    {
        var data = new TheoryData<string> { "sqlite" };
        if (Postgres != null) data.Add("postgres");
        return data;
    }
}

/// <summary>Skipped, with the reason, where no PostgreSQL was started for the tests.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute() => Skip = StoreUnderTest.NoPostgres;
}

/// <summary>Skipped, with the reason, where no PostgreSQL was started for the tests.</summary>
public sealed class PostgresTheoryAttribute : TheoryAttribute
{
    public PostgresTheoryAttribute() => Skip = StoreUnderTest.NoPostgres;
}

/// <summary>One contract for every store: what the server relies on, on SQLite and on PostgreSQL alike.</summary>
public sealed class StoreContractTests
{
    private static readonly byte[] Salt = new byte[16], Hash = new byte[32];

    private static void Users(IClassStore s, params int[] ids)
    {
        foreach (var id in ids) Assert.True(s.CreateUser(id, "U" + id, Salt, Hash, 1000));
    }

    [PostgresFact]
    public void PostgreSQL_is_there_for_the_contract()
    {
        using var t = new StoreUnderTest("postgres");
        Assert.Contains("PostgreSQL", t.Store.Describe);
    }

    [Theory]
    [MemberData(nameof(StoreUnderTest.Kinds), MemberType = typeof(StoreUnderTest))]
    public void Users_are_kept_once_per_id_and_renamed(string kind)
    {
        using var t = new StoreUnderTest(kind);
        var s = t.Store;
        Assert.True(s.CreateUser(7, "Ada", [1, 2], [3, 4], 600_000));
        Assert.False(s.CreateUser(7, "Eve", Salt, Hash, 1));
        Assert.True(s.RenameUser(7, "Ada B"));
        Assert.False(s.RenameUser(8, "Nobody"));
        var u = s.GetUser(7)!;
        Assert.Equal(("Ada B", 600_000), (u.Name, u.Iterations));
        Assert.Equal(new byte[] { 1, 2 }, u.Salt);
        Assert.Equal(new byte[] { 3, 4 }, u.Hash);
        Assert.Null(s.GetUser(8));
    }

    [Theory]
    [MemberData(nameof(StoreUnderTest.Kinds), MemberType = typeof(StoreUnderTest))]
    public void A_class_and_a_membership_are_only_ever_of_a_user_that_exists(string kind)
    {
        using var t = new StoreUnderTest(kind);
        var s = t.Store;
        Users(s, 1, 2);
        Assert.Equal(CreateClassResult.NoSuchUser, s.CreateClass(100, "Choir", 9, "CODEA", 10));
        Assert.Equal(CreateClassResult.Created, s.CreateClass(101, "Band", 1, "CODEB", 10));
        Assert.Equal((JoinResult.NoSuchUser, 0), s.Join(9, "CODEB", 10));
        Assert.Equal((JoinResult.Joined, 101), s.Join(2, "CODEB", 10));
        // Nor behind the server's back, by a program that keeps the tables' keys: no row of a user that is not
        // there, and no user deleted while a class or a membership is theirs.
        foreach (var sql in new[]
                 {
                     "INSERT INTO classes (id, name, admin, code, created) VALUES (102, 'Ghost', 9, 'CODEC', 0)",
                     "INSERT INTO members (class_id, user_id, joined) VALUES (101, 9, 0)",
                     "DELETE FROM users WHERE id = 1",
                     "DELETE FROM users WHERE id = 2",
                 })
            Assert.ThrowsAny<DbException>(() => t.Behind(sql));
        Assert.Equal((2, 1, 0), s.Counts());
        Assert.Equal(new[] { 1, 2 }, s.Members(101).Select(m => m.UserId));
        Assert.Empty(s.ClassesOf(9));
    }

    [Theory]
    [MemberData(nameof(StoreUnderTest.Kinds), MemberType = typeof(StoreUnderTest))]
    public void Classes_join_by_code_within_the_limit_and_the_administrator_leaving_deletes_the_class(string kind)
    {
        using var t = new StoreUnderTest(kind);
        var s = t.Store;
        Users(s, 1, 2, 3);
        Assert.Equal(CreateClassResult.Created, s.CreateClass(100, "Choir", 1, "CODEA", 10));
        Assert.Equal(CreateClassResult.Taken, s.CreateClass(101, "Other", 1, "CODEA", 10));
        Assert.Equal(CreateClassResult.Taken, s.CreateClass(100, "Other", 1, "CODEB", 10));
        Assert.Equal((JoinResult.NoSuchCode, 0), s.Join(2, "NOPE", 10));
        Assert.Equal((JoinResult.Joined, 100), s.Join(2, "CODEA", 10));
        Assert.Equal((JoinResult.AlreadyMember, 100), s.Join(2, "CODEA", 10));
        Assert.Equal((JoinResult.Joined, 100), s.Join(3, "CODEA", 10));
        var c = s.GetClass(100)!;
        Assert.Equal(("Choir", 1, "U1", "CODEA", 3, 0), (c.Name, c.AdministratorId, c.AdministratorName, c.Code, c.MemberCount, c.MelodyCount));
        Assert.Equal(new[] { 1, 2, 3 }, s.Members(100).Select(m => m.UserId));
        Assert.Equal(new[] { "Choir" }, s.ClassesOf(2).Select(e => e.Name));

        Assert.False(s.RemoveMember(100, 1));   // never the administrator
        Assert.True(s.RemoveMember(100, 3));
        Assert.False(s.IsMember(100, 3));
        Assert.Equal(LeaveResult.Left, s.Leave(2, 100));
        Assert.Equal(LeaveResult.NotAMember, s.Leave(2, 100));
        Assert.Equal((JoinResult.Joined, 100), s.Join(2, "CODEA", 10));
        Assert.Equal(AddMelodyResult.Added, s.AddMelody(100, 5, 1, [1, 2, 3], 10));
        Assert.Equal(LeaveResult.Deleted, s.Leave(1, 100));
        Assert.Null(s.GetClass(100));
        Assert.Empty(s.ClassesOf(2));
        Assert.Empty(s.Members(100));
        Assert.Equal(0, s.MelodyCount(100));
        Assert.Equal(CreateClassResult.Created, s.CreateClass(102, "Again", 2, "CODEA", 10));   // the code is free again
    }

    [Theory]
    [MemberData(nameof(StoreUnderTest.Kinds), MemberType = typeof(StoreUnderTest))]
    public void Codes_are_renewed_only_to_a_free_one(string kind)
    {
        using var t = new StoreUnderTest(kind);
        var s = t.Store;
        Users(s, 1);
        s.CreateClass(100, "A", 1, "ONE", 10);
        s.CreateClass(101, "B", 1, "TWO", 10);
        Assert.False(s.SetCode(100, "TWO"));
        Assert.True(s.SetCode(100, "THREE"));
        Assert.False(s.SetCode(999, "FOUR"));
        Assert.Equal("THREE", s.GetClass(100)!.Code);
        Assert.Equal((JoinResult.NoSuchCode, 0), s.Join(1, "ONE", 10));
    }

    [Theory]
    [MemberData(nameof(StoreUnderTest.Kinds), MemberType = typeof(StoreUnderTest))]
    public void Melodies_keep_their_bytes_and_order_up_to_the_limit_and_the_global_list_is_class_minus_one(string kind)
    {
        using var t = new StoreUnderTest(kind);
        var s = t.Store;
        Users(s, 1);
        s.CreateClass(100, "A", 1, "ONE", 10);
        for (int i = 0; i < 3; i++) Assert.Equal(AddMelodyResult.Added, s.AddMelody(100, 10 + i, 1, [(byte)i, 0, 255], 3));
        Assert.Equal(AddMelodyResult.TooManyMelodies, s.AddMelody(100, 20, 1, [9], 3));
        Assert.Equal(AddMelodyResult.Taken, s.AddMelody(-1, 10, 1, [9], 3));
        Assert.Equal(AddMelodyResult.Added, s.AddMelody(-1, 30, 1, [7, 7], 3));
        Assert.Equal(new[] { 10, 11, 12 }, s.Melodies(100).Select(m => m.Id));
        Assert.Equal(new byte[] { 1, 0, 255 }, s.Melodies(100)[1].Bytes);
        Assert.Equal(1, s.MelodyCount(-1));
        Assert.False(s.DeleteMelody(-1, 11));   // a melody is deleted only from its own class
        Assert.True(s.DeleteMelody(100, 11));
        Assert.Equal(2, s.MelodyCount(100));
        Assert.Equal((1, 1, 3), s.Counts());
    }

    [Theory]
    [MemberData(nameof(StoreUnderTest.Kinds), MemberType = typeof(StoreUnderTest))]
    public async Task Limits_hold_against_requests_racing_from_two_servers(string kind)
    {
        using var t = new StoreUnderTest(kind);
        using var second = t.OpenAgain();
        var s = t.Store;
        Users(s, 1, 2);
        s.CreateClass(100, "A", 1, "ONE", 10);
        for (int i = 0; i < 12; i++) s.CreateClass(200 + i, "B" + i, 1, "C" + i, 100);
        var stores = new[] { s, second };
        var uploads = Enumerable.Range(0, 24).Select(i => Task.Run(() => stores[i % 2].AddMelody(100, 1000 + i, 1, [(byte)i], 10)));
        var joins = Enumerable.Range(0, 12).Select(i => Task.Run(() => stores[i % 2].Join(2, "C" + i, 5).Result));
        var added = await Task.WhenAll(uploads);
        var joined = await Task.WhenAll(joins);
        Assert.Equal(10, added.Count(r => r == AddMelodyResult.Added));
        Assert.Equal(10, s.MelodyCount(100));
        Assert.Equal(5, joined.Count(r => r == JoinResult.Joined));
        Assert.Equal(5, second.ClassesOf(2).Count);
    }

    [Theory]
    [MemberData(nameof(StoreUnderTest.Kinds), MemberType = typeof(StoreUnderTest))]
    public void What_was_stored_is_there_when_the_store_is_opened_again(string kind)
    {
        using var t = new StoreUnderTest(kind);
        Users(t.Store, 1);
        t.Store.CreateClass(100, "A", 1, "ONE", 10);
        t.Store.AddMelody(100, 5, 1, [4, 5, 6], 10);
        using var again = t.OpenAgain();
        Assert.Equal("A", again.GetClass(100)!.Name);
        Assert.Equal(new byte[] { 4, 5, 6 }, again.Melodies(100).Single().Bytes);
    }
}
