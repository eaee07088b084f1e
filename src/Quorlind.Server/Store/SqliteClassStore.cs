using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Quorlind.Server.Store;

/// <summary>
/// One SQLite file in WAL mode, written with full syncs: a process killed at any moment leaves every committed
/// request in place and the file whole. Write transactions take the write lock at their start. The file is checked
/// when it is opened, and every request first makes sure the file at the path is still the one opened.
/// </summary>
public sealed class SqliteClassStore : SqlClassStore
{
    public const string FileName = "classes.db";
    /// <summary>Every server on this folder holds it shared; one that cannot hold it alone is not the only one.</summary>
    public const string ServersFileName = "classes.db.servers";

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private readonly string connectionString;
    private readonly FileIdentity.Id? opened;
    private readonly FileStream? servers;
    private volatile string? lost;
    private readonly Action<string>? log;
    /// <summary>Since when the file could not be looked at, while it cannot (ticks of the clock, 0 otherwise).</summary>
    private long unreadableSince;

    public string Path { get; }

    /// <summary>Another server was using this folder when this one opened it.</summary>
    public bool SharedWithAnotherServer { get; }

    public SqliteClassStore(string folder, Action<string>? log = null)
    {
        this.log = log;
        // Password hashes live here: the folder and the files are the owner's alone.
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
        else Directory.CreateDirectory(folder, OwnerOnly | UnixFileMode.UserExecute);
        Path = System.IO.Path.Combine(folder, FileName);
        if (!OperatingSystem.IsWindows() && !File.Exists(Path))
        {
            // SQLite gives its journal files the database's own mode.
            try { using var _ = new FileStream(Path, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = OwnerOnly }); }
            catch (IOException) when (File.Exists(Path)) { }
        }
        (servers, SharedWithAnotherServer) = HoldServersFile(System.IO.Path.Combine(folder, ServersFileName));
        try
        {
            using (var c = new SqliteConnection(ConnectionString(SqliteOpenMode.ReadWriteCreate)))
            {
                c.Open();
                using var cmd = c.CreateCommand();
                cmd.CommandText = "PRAGMA journal_mode=WAL;";
                cmd.ExecuteNonQuery();
                cmd.CommandText = "PRAGMA quick_check;";
                using var r = cmd.ExecuteReader();
                var faults = new List<string>();
                while (r.Read()) faults.Add(r.GetString(0));
                if (faults is not ["ok"]) throw Damaged(string.Join("; ", faults.Take(3)));
            }
            opened = FileIdentity.Of(Path);
            // The file exists from here on: a connection that finds it gone must fail, not make an empty one.
            connectionString = ConnectionString(SqliteOpenMode.ReadWrite);
            CreateSchema(log);
        }
        catch (SqliteException ex) when (ex.SqliteErrorCode is 11 or 26)   // SQLITE_CORRUPT, SQLITE_NOTADB
        {
            servers?.Dispose();
            throw Damaged(ex.Message);
        }
        catch
        {
            servers?.Dispose();
            throw;
        }
    }

    private string ConnectionString(SqliteOpenMode mode) => new SqliteConnectionStringBuilder
    {
        DataSource = Path,
        Mode = mode,
        Pooling = true,
        DefaultTimeout = 30,
    }.ToString();

    private StoreFaultException Damaged(string what) => new(
        $"The database file {Path} is damaged ({what}). Stop every server using it, then restore it from a backup, "
        + $"or move it (with any {FileName}-wal and {FileName}-shm beside it) aside to start with an empty one.");

    private static (FileStream? File, bool Shared) HoldServersFile(string path)
    {
        var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
        bool shared = false;
        try
        {
            // Alone only if no other server holds it; then held shared, as every server holds it.
            options.Share = FileShare.None;
            new FileStream(path, options).Dispose();
        }
        catch (IOException) { shared = true; }
        catch (UnauthorizedAccessException) { return (null, false); }
        try
        {
            options.Share = FileShare.ReadWrite;
            return (new FileStream(path, options), shared);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return (null, shared); }
    }

    public override string Describe => Path;

    protected override string BytesType => "BLOB";

    protected override DbConnection Open()
    {
        Present();
        var c = new SqliteConnection(connectionString);
        c.Open();
        using var cmd = c.CreateCommand();
        // SQLite keeps the tables' keys only on connections that ask it to.
        cmd.CommandText = "PRAGMA synchronous=FULL; PRAGMA foreign_keys=ON;";
        cmd.ExecuteNonQuery();
        return c;
    }

    /// <summary>
    /// With the keys not acted on: a table made again is dropped without its drop deleting the rows that refer to it
    /// (SQLite's own way of changing a table's keys). The next request's <see cref="Open"/> turns them on again.
    /// </summary>
    protected override DbConnection OpenForSchema()
    {
        var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA foreign_keys=OFF;";
        cmd.ExecuteNonQuery();
        return c;
    }

    /// <summary>Before a request's answer is given: what it read or wrote is in the file at the path.</summary>
    protected override void Confirm() => Present();

    /// <summary>Pauses before looking again at a file that could not be looked at: a moment's trouble passes within a request.</summary>
    private static readonly int[] LookAgainAfter = [10, 40];

    private void Present()
    {
        if (lost != null) throw new StoreFaultException(lost);
        if (opened is not { } was) return;
        var found = FileIdentity.Read(Path, out var now);
        for (int i = 0; found == FileIdentity.Found.Unreadable && i < LookAgainAfter.Length; i++)
        {
            Thread.Sleep(LookAgainAfter[i]);
            found = FileIdentity.Read(Path, out now);
        }
        // A file that cannot be looked at is not known to be another: this request is refused, the next looks again.
        // The time it began makes each such spell a line of its own in the log.
        if (found == FileIdentity.Found.Unreadable)
        {
            long since = Interlocked.CompareExchange(ref unreadableSince, DateTime.UtcNow.Ticks, 0);
            if (since == 0) since = Interlocked.Read(ref unreadableSince);
            throw new StoreFaultException($"The database file {Path} cannot be looked at since {new DateTime(since, DateTimeKind.Utc):HH:mm:ss} UTC "
                + "(its folder's permissions or a read error): requests are refused until it can, then served again if it is still the same file.");
        }
        if (found == FileIdentity.Found.Unknown || (found == FileIdentity.Found.File && now == was))
        {
            if (Interlocked.Exchange(ref unreadableSince, 0) != 0)
                log?.Invoke($"The database file {Path} can be looked at again and is the one opened: requests are served again.");
            return;
        }
        lost = $"The database file {Path} was deleted or replaced while the server ran: nothing is saved from now on and every "
            + "request is refused. Stop the server, put the file back or restore it from a backup, and start the server again.";
        throw new StoreFaultException(lost);
    }

    protected override DbTransaction BeginWrite(DbConnection c) => ((SqliteConnection)c).BeginTransaction(deferred: false);

    protected override DbTransaction BeginRead(DbConnection c) => ((SqliteConnection)c).BeginTransaction(deferred: true);

    protected override string? LockRow(string table) => null;

    protected override string HasColumn => "SELECT COUNT(*) FROM pragma_table_info(@t) WHERE name = @c";

    protected override string KeyToUsersCount => "SELECT COUNT(*) FROM pragma_foreign_key_list(@t) WHERE \"table\" = 'users' AND \"from\" = @c";

    protected override bool AddsKeys => false;

    public override void Dispose()
    {
        SqliteConnection.ClearAllPools();
        servers?.Dispose();
    }
}
