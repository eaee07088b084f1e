using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Quorlind.Server.Store;

/// <summary>
/// One SQLite file in WAL mode, written with full syncs: a process killed at any moment leaves every committed
/// request in place and the file whole. Write transactions take the write lock at their start.
/// </summary>
public sealed class SqliteClassStore : SqlClassStore
{
    public const string FileName = "classes.db";
    private readonly string connectionString;

    public string Path { get; }

    public SqliteClassStore(string folder)
    {
        Directory.CreateDirectory(folder);
        Path = System.IO.Path.Combine(folder, FileName);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        using (var c = new SqliteConnection(connectionString))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA journal_mode=WAL;";
            cmd.ExecuteNonQuery();
        }
        CreateSchema();
    }

    public override string Describe => Path;

    protected override string BytesType => "BLOB";

    protected override DbConnection Open()
    {
        var c = new SqliteConnection(connectionString);
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA synchronous=FULL; PRAGMA foreign_keys=OFF;";
        cmd.ExecuteNonQuery();
        return c;
    }

    protected override DbTransaction BeginWrite(DbConnection c) => ((SqliteConnection)c).BeginTransaction(deferred: false);

    protected override DbTransaction BeginRead(DbConnection c) => ((SqliteConnection)c).BeginTransaction(deferred: true);

    protected override string? LockRow(string table) => null;

    public override void Dispose() => SqliteConnection.ClearAllPools();
}
