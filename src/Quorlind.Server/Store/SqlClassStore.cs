using System.Data;
using System.Data.Common;

namespace Quorlind.Server.Store;

/// <summary>
/// The store in plain SQL that SQLite and PostgreSQL both speak; each subclass opens its connections, starts its
/// transactions and names its byte type. Values only ever travel as parameters.
/// </summary>
public abstract class SqlClassStore : IClassStore
{
    public abstract string Describe { get; }

    protected abstract DbConnection Open();

    /// <summary>A transaction that will write: taken so that two servers never both pass one limit.</summary>
    protected abstract DbTransaction BeginWrite(DbConnection c);

    protected abstract DbTransaction BeginRead(DbConnection c);

    /// <summary>Holds a row until the transaction ends (PostgreSQL); SQLite's write transaction holds everything already.</summary>
    protected abstract string? LockRow(string table);

    /// <summary>
    /// Added to a query that reads a class to write a row of it: keeps the class from being deleted until the
    /// transaction ends (PostgreSQL); SQLite's write transaction keeps it already.
    /// </summary>
    protected virtual string KeepsRow => "";

    /// <summary>A query counting the columns of that name in that table (0 when it or the table is missing).</summary>
    protected abstract string HasColumn { get; }

    /// <summary>A query counting the foreign keys to the users that column of that table is.</summary>
    protected abstract string KeyToUsersCount { get; }

    /// <summary>The store adds a foreign key to a table that exists; otherwise the table is made again with it.</summary>
    protected abstract bool AddsKeys { get; }

    /// <summary>
    /// A connection for making the tables or bringing older ones up to date: one that made a parent table again
    /// must not have the drop of the old one take its children's rows.
    /// </summary>
    protected virtual DbConnection OpenForSchema() => Open();

    protected abstract string BytesType { get; }

    /// <summary>Called before every transaction commits; throws <see cref="StoreFaultException"/> when its result cannot be vouched for.</summary>
    protected virtual void Confirm() { }

    public virtual void Dispose() { }

    /// <summary>
    /// Makes the tables, or brings those an older server made to them. A membership and a melody belong to a class
    /// that exists (the global melodies, class -1, to none): its deletion takes them with it, and no write can
    /// leave one behind. A class's administrator and a member are users that exist: no user is deleted while a class
    /// or a membership is theirs. A melody's bytes are in a class at most once.
    /// </summary>
    /// <param name="log">Told what was removed when older tables were brought up to date.</param>
    protected void CreateSchema(Action<string>? log)
    {
        string? said = Write(x =>
        {
            x.Exec($"""
                CREATE TABLE IF NOT EXISTS users (
                    id INTEGER PRIMARY KEY, name TEXT NOT NULL, salt {BytesType} NOT NULL, hash {BytesType} NOT NULL,
                    iterations INTEGER NOT NULL, created BIGINT NOT NULL)
                """);
            var done = new List<string>();
            // Rows of users gone go first: the tables made again below, or given their keys, would refuse them.
            bool classesUnkeyed = UnkeyedToUsers(x, "classes", "admin"), membersUnkeyed = UnkeyedToUsers(x, "members", "user_id");
            if (classesUnkeyed || membersUnkeyed) done.Add(RemoveRowsOfUsersGone(x));
            x.Exec(ClassesTable("classes"));
            bool older = x.Count(HasColumn, ("t", "melodies"), ("c", "id")) > 0 && x.Count(HasColumn, ("t", "melodies"), ("c", "digest")) == 0;
            if (older) done.Insert(0, BringUpToDate(x));
            x.Exec(MembersTable("members"));
            x.Exec(MelodiesTable("melodies"));
            if (classesUnkeyed) KeyToUsers(x, "classes", "admin", ClassesTable, "id, name, admin, code, created");
            // The members made again for older tables have their key already.
            if (UnkeyedToUsers(x, "members", "user_id")) KeyToUsers(x, "members", "user_id", MembersTable, "class_id, user_id, joined");
            x.Exec("CREATE INDEX IF NOT EXISTS members_by_user ON members (user_id)");
            x.Exec("CREATE INDEX IF NOT EXISTS melodies_by_class ON melodies (class_id, id)");
            x.Exec("CREATE INDEX IF NOT EXISTS melodies_by_class_ref ON melodies (class_ref)");
            x.Exec("CREATE UNIQUE INDEX IF NOT EXISTS melodies_once_a_class ON melodies (class_id, digest)");
            return done.Count == 0 ? null : "The database was brought to the current schema: " + string.Join("; ", done) + ".";
        }, schema: true);
        if (said != null) log?.Invoke(said);
    }

    private static string ClassesTable(string name) => $"""
        CREATE TABLE IF NOT EXISTS {name} (
            id INTEGER PRIMARY KEY, name TEXT NOT NULL, admin INTEGER NOT NULL REFERENCES users (id), code TEXT NOT NULL UNIQUE,
            created BIGINT NOT NULL)
        """;

    private static string MembersTable(string name) => $"""
        CREATE TABLE IF NOT EXISTS {name} (
            class_id INTEGER NOT NULL REFERENCES classes (id) ON DELETE CASCADE, user_id INTEGER NOT NULL REFERENCES users (id),
            joined BIGINT NOT NULL,
            PRIMARY KEY (class_id, user_id))
        """;

    // class_ref is the class a melody belongs to, none for the global ones: the key that deletes it with its class.
    private string MelodiesTable(string name) => $"""
        CREATE TABLE IF NOT EXISTS {name} (
            id INTEGER PRIMARY KEY, class_id INTEGER NOT NULL, uploader INTEGER NOT NULL, bytes {BytesType} NOT NULL,
            uploaded BIGINT NOT NULL, digest {BytesType} NOT NULL,
            class_ref INTEGER GENERATED ALWAYS AS (NULLIF(class_id, -1)) STORED REFERENCES classes (id) ON DELETE CASCADE)
        """;

    /// <summary>
    /// Tables without keys or digests, made again with them: the rows of deleted classes and a melody's repeats in
    /// its class, or among the global melodies (the first one uploaded stays), are left behind. Says how many.
    /// </summary>
    private string BringUpToDate(Tx x)
    {
        int members = x.Exec("DELETE FROM members WHERE class_id NOT IN (SELECT id FROM classes)");
        int melodies = x.Exec("DELETE FROM melodies WHERE class_id <> -1 AND class_id NOT IN (SELECT id FROM classes)");

        x.Exec(MembersTable("members_new"));
        x.Exec("INSERT INTO members_new (class_id, user_id, joined) SELECT class_id, user_id, joined FROM members");
        x.Exec("DROP TABLE members");
        x.Exec("ALTER TABLE members_new RENAME TO members");

        // One melody's bytes at a time: a school's melodies need not fit in memory at once.
        var ids = x.All("SELECT id, class_id FROM melodies ORDER BY uploaded, id", r => (Id: r.GetInt32(0), Class: r.GetInt32(1)));
        var seen = new HashSet<(int, string)>();
        int repeats = 0, globalRepeats = 0;
        x.Exec(MelodiesTable("melodies_new"));
        foreach (var (id, classId) in ids)
        {
            var bytes = x.One("SELECT bytes FROM melodies WHERE id = @id", r => (byte[])r[0], ("id", id))!;
            var digest = Digest(bytes);
            if (!seen.Add((classId, Convert.ToHexString(digest))))
            {
                if (classId == -1) globalRepeats++; else repeats++;
                continue;
            }
            x.Exec("""
                INSERT INTO melodies_new (id, class_id, uploader, bytes, uploaded, digest)
                SELECT id, class_id, uploader, bytes, uploaded, @d FROM melodies WHERE id = @id
                """, ("id", id), ("d", digest));
        }
        x.Exec("DROP TABLE melodies");
        x.Exec("ALTER TABLE melodies_new RENAME TO melodies");
        return $"removed {members} membership(s) and {melodies} melody file(s) "
            + $"of classes that no longer exist, {repeats} repeated melody file(s) (the same file twice in one class), "
            + $"and {globalRepeats} repeated global melody file(s) (the same file twice among the global melodies)";
    }

    /// <summary>The table has that column, and it is no key to the users (a table an older server made).</summary>
    private bool UnkeyedToUsers(Tx x, string table, string column) =>
        x.Count(HasColumn, ("t", table), ("c", column)) > 0 && x.Count(KeyToUsersCount, ("t", table), ("c", column)) == 0;

    /// <summary>
    /// Classes whose administrator no longer exists go with their memberships and melodies, and so do the memberships
    /// of users that no longer exist (nobody could ever administer such a class, or see such a member). Says how many.
    /// </summary>
    private static string RemoveRowsOfUsersGone(Tx x)
    {
        const string Gone = "SELECT id FROM classes WHERE admin NOT IN (SELECT id FROM users)";
        // Their rows removed here, not left to the classes' keys: SQLite's schema connection does not act on them.
        int melodies = x.Exec($"DELETE FROM melodies WHERE class_id IN ({Gone})");
        int members = x.Exec($"DELETE FROM members WHERE class_id IN ({Gone})");
        int classes = x.Exec("DELETE FROM classes WHERE admin NOT IN (SELECT id FROM users)");
        int strays = x.Exec("DELETE FROM members WHERE user_id NOT IN (SELECT id FROM users)");
        return $"removed {classes} class(es) whose administrator no longer exists, with their {members} membership(s) and {melodies} melody file(s), "
            + $"and {strays} membership(s) of users that no longer exist";
    }

    /// <summary>
    /// Gives the column its key to the users: added to the table where the store can (PostgreSQL), the table made
    /// again with it otherwise (SQLite).
    /// </summary>
    private void KeyToUsers(Tx x, string table, string column, Func<string, string> definition, string columns)
    {
        if (AddsKeys)
        {
            x.Exec($"ALTER TABLE {table} ADD FOREIGN KEY ({column}) REFERENCES users (id)");
            return;
        }
        x.Exec(definition(table + "_new"));
        x.Exec($"INSERT INTO {table}_new ({columns}) SELECT {columns} FROM {table}");
        x.Exec($"DROP TABLE {table}");
        x.Exec($"ALTER TABLE {table}_new RENAME TO {table}");
    }

    private static byte[] Digest(byte[] bytes) => System.Security.Cryptography.SHA256.HashData(bytes);

    // Milliseconds: the lists keep the order things happened in.
    private static long Now => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    // ---- users ----

    public bool CreateUser(int id, string name, byte[] salt, byte[] hash, int iterations) => Write(x =>
        x.Exec("INSERT INTO users (id, name, salt, hash, iterations, created) VALUES (@id, @name, @salt, @hash, @it, @now) ON CONFLICT DO NOTHING",
            ("id", id), ("name", name), ("salt", salt), ("hash", hash), ("it", iterations), ("now", Now)) == 1);

    public UserRecord? GetUser(int id) => Read(x =>
        x.One("SELECT id, name, salt, hash, iterations FROM users WHERE id = @id",
            r => new UserRecord(r.GetInt32(0), r.GetString(1), (byte[])r[2], (byte[])r[3], r.GetInt32(4)), ("id", id)));

    public bool RenameUser(int id, string name) => Write(x =>
        x.Exec("UPDATE users SET name = @name WHERE id = @id", ("id", id), ("name", name)) == 1);

    // ---- classes ----

    public CreateClassResult CreateClass(int classId, string name, int administratorId, string code, int maxClassesPerUser) => Write(x =>
    {
        if (!x.Lock("users", administratorId)) return CreateClassResult.NoSuchUser;
        if (ClassCount(x, administratorId) >= maxClassesPerUser)
            return CreateClassResult.TooManyClasses;
        if (x.Exec("INSERT INTO classes (id, name, admin, code, created) VALUES (@id, @name, @admin, @code, @now) ON CONFLICT DO NOTHING",
                ("id", classId), ("name", name), ("admin", administratorId), ("code", code), ("now", Now)) != 1)
            return CreateClassResult.Taken;
        x.Exec("INSERT INTO members (class_id, user_id, joined) VALUES (@c, @u, @now)", ("c", classId), ("u", administratorId), ("now", Now));
        return CreateClassResult.Created;
    });

    public ClassRecord? GetClass(int classId) => Read(x =>
        x.One("""
            SELECT c.id, c.name, c.admin, COALESCE(u.name, ''), c.code,
                   (SELECT COUNT(*) FROM members m WHERE m.class_id = c.id),
                   (SELECT COUNT(*) FROM melodies d WHERE d.class_id = c.id)
            FROM classes c LEFT JOIN users u ON u.id = c.admin WHERE c.id = @id
            """,
            r => new ClassRecord(r.GetInt32(0), r.GetString(1), r.GetInt32(2), r.GetString(3), r.GetString(4),
                Convert.ToInt32(r.GetValue(5), System.Globalization.CultureInfo.InvariantCulture), Convert.ToInt32(r.GetValue(6), System.Globalization.CultureInfo.InvariantCulture)), ("id", classId)));

    public bool IsMember(int classId, int userId) => Read(x =>
        x.Count("SELECT COUNT(*) FROM members WHERE class_id = @c AND user_id = @u", ("c", classId), ("u", userId)) > 0);

    public IReadOnlyList<ClassEntry> ClassesOf(int userId) => Read(x =>
        x.All("SELECT c.id, c.name, c.admin FROM classes c JOIN members m ON m.class_id = c.id WHERE m.user_id = @u ORDER BY m.joined, c.id",
            r => new ClassEntry(r.GetInt32(0), r.GetString(1), r.GetInt32(2)), ("u", userId)));

    public (JoinResult Result, int ClassId) Join(int userId, string code, int maxClassesPerUser) => Write(x =>
    {
        if (!x.Lock("users", userId)) return (JoinResult.NoSuchUser, 0);
        // The class kept until the membership is in: a deletion waits for it, or it finds no class.
        int? classId = x.One("SELECT id FROM classes WHERE code = @code" + KeepsRow, r => (int?)r.GetInt32(0), ("code", code));
        if (classId is not int id) return (JoinResult.NoSuchCode, 0);
        if (x.Count("SELECT COUNT(*) FROM members WHERE class_id = @c AND user_id = @u", ("c", id), ("u", userId)) > 0)
            return (JoinResult.AlreadyMember, id);
        if (ClassCount(x, userId) >= maxClassesPerUser)
            return (JoinResult.TooManyClasses, id);
        x.Exec("INSERT INTO members (class_id, user_id, joined) VALUES (@c, @u, @now)", ("c", id), ("u", userId), ("now", Now));
        return (JoinResult.Joined, id);
    });

    /// <summary>The classes a user is in: those that exist, whatever rows another program left.</summary>
    private static int ClassCount(Tx x, int userId) =>
        x.Count("SELECT COUNT(*) FROM members m JOIN classes c ON c.id = m.class_id WHERE m.user_id = @u", ("u", userId));

    public LeaveResult Leave(int userId, int classId) => Write(x =>
    {
        x.Lock("classes", classId);
        int? admin = x.One("SELECT admin FROM classes WHERE id = @c", r => (int?)r.GetInt32(0), ("c", classId));
        if (admin == null) return LeaveResult.NotAMember;
        if (admin == userId)
        {
            // Its memberships and melodies go with it (the tables' keys).
            x.Exec("DELETE FROM classes WHERE id = @c", ("c", classId));
            return LeaveResult.Deleted;
        }
        return x.Exec("DELETE FROM members WHERE class_id = @c AND user_id = @u", ("c", classId), ("u", userId)) == 1
            ? LeaveResult.Left : LeaveResult.NotAMember;
    });

    public bool SetCode(int classId, string code) => Write(x =>
    {
        if (x.Count("SELECT COUNT(*) FROM classes WHERE code = @code", ("code", code)) > 0) return false;
        return x.Exec("UPDATE classes SET code = @code WHERE id = @c", ("c", classId), ("code", code)) == 1;
    });

    public IReadOnlyList<MemberEntry> Members(int classId) => Read(x =>
        x.All("SELECT u.id, u.name FROM members m JOIN users u ON u.id = m.user_id WHERE m.class_id = @c ORDER BY m.joined, u.id",
            r => new MemberEntry(r.GetInt32(0), r.GetString(1)), ("c", classId)));

    public bool RemoveMember(int classId, int userId) => Write(x =>
        x.Exec("DELETE FROM members WHERE class_id = @c AND user_id = @u AND user_id <> (SELECT admin FROM classes WHERE id = @c)",
            ("c", classId), ("u", userId)) == 1);

    // ---- melodies ----

    public AddMelodyResult AddMelody(int classId, int melodyId, int uploaderId, byte[] bytes, int maxMelodiesPerClass) => Write(x =>
    {
        // The class looked for and held in the transaction that adds to it: a deletion waits, or this finds no class.
        if (classId != -1 && !x.Lock("classes", classId)) return AddMelodyResult.NoSuchClass;
        var digest = Digest(bytes);
        bool There() => x.Count("SELECT COUNT(*) FROM melodies WHERE class_id = @c AND digest = @d", ("c", classId), ("d", digest)) > 0;
        if (There()) return AddMelodyResult.AlreadyThere;
        if (x.Count("SELECT COUNT(*) FROM melodies WHERE class_id = @c", ("c", classId)) >= maxMelodiesPerClass)
            return AddMelodyResult.TooManyMelodies;
        if (x.Exec("INSERT INTO melodies (id, class_id, uploader, bytes, uploaded, digest) VALUES (@id, @c, @u, @b, @now, @d) ON CONFLICT DO NOTHING",
                ("id", melodyId), ("c", classId), ("u", uploaderId), ("b", bytes), ("now", Now), ("d", digest)) == 1)
            return AddMelodyResult.Added;
        // The same bytes just committed beside this one (the global list holds no row to wait on), or the id is taken.
        return There() ? AddMelodyResult.AlreadyThere : AddMelodyResult.Taken;
    });

    public IReadOnlyList<MelodyEntry> Melodies(int classId) => Read(x =>
        x.All("SELECT id, bytes FROM melodies WHERE class_id = @c ORDER BY uploaded, id",
            r => new MelodyEntry(r.GetInt32(0), (byte[])r[1]), ("c", classId)));

    public int MelodyCount(int classId) => Read(x => x.Count("SELECT COUNT(*) FROM melodies WHERE class_id = @c", ("c", classId)));

    public bool DeleteMelody(int classId, int melodyId) => Write(x =>
        x.Exec("DELETE FROM melodies WHERE class_id = @c AND id = @id", ("c", classId), ("id", melodyId)) == 1);

    public (int Users, int Classes, int Melodies) Counts() => Read(x =>
        (x.Count("SELECT COUNT(*) FROM users"), x.Count("SELECT COUNT(*) FROM classes"), x.Count("SELECT COUNT(*) FROM melodies")));

    // ---- transactions ----

    private T Write<T>(Func<Tx, T> work, bool schema = false) => Run(work, write: true, schema);

    private T Read<T>(Func<Tx, T> work) => Run(work, write: false);

    private T Run<T>(Func<Tx, T> work, bool write, bool schema = false)
    {
        using var c = schema ? OpenForSchema() : Open();
        using var t = write ? BeginWrite(c) : BeginRead(c);
        var result = work(new Tx(this, c, t));
        Confirm();
        t.Commit();
        return result;
    }

    private readonly struct Tx(SqlClassStore store, DbConnection c, DbTransaction t)
    {
        private DbCommand Command(string sql, (string Name, object Value)[] values)
        {
            var cmd = c.CreateCommand();
            cmd.Transaction = t;
            cmd.CommandText = sql;
            foreach (var (name, value) in values)
            {
                var p = cmd.CreateParameter();
                p.ParameterName = name;
                p.Value = value;
                if (value is byte[]) p.DbType = DbType.Binary;
                cmd.Parameters.Add(p);
            }
            return cmd;
        }

        public int Exec(string sql, params (string, object)[] values)
        {
            using var cmd = Command(sql, values);
            return cmd.ExecuteNonQuery();
        }

        public int Count(string sql, params (string, object)[] values)
        {
            using var cmd = Command(sql, values);
            return Convert.ToInt32(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        }

        public T? One<T>(string sql, Func<DbDataReader, T> row, params (string, object)[] values)
        {
            using var cmd = Command(sql, values);
            using var r = cmd.ExecuteReader();
            return r.Read() ? row(r) : default;
        }

        public List<T> All<T>(string sql, Func<DbDataReader, T> row, params (string, object)[] values)
        {
            using var cmd = Command(sql, values);
            using var r = cmd.ExecuteReader();
            var list = new List<T>();
            while (r.Read()) list.Add(row(r));
            return list;
        }

        /// <summary>Holds the row where the store holds rows; true when it is there.</summary>
        public bool Lock(string table, int id) =>
            Count(store.LockRow(table) ?? $"SELECT COUNT(*) FROM {table} WHERE id = @id", ("id", id)) > 0;
    }
}
