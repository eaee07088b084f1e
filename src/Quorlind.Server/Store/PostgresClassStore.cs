using System.Data;
using System.Data.Common;
using Npgsql;

namespace Quorlind.Server.Store;

/// <summary>
/// The same store on PostgreSQL, for several servers behind one address. A request that checks a limit first
/// locks the user's or the class's row, so two servers cannot both let the eleventh one in.
/// </summary>
public sealed class PostgresClassStore : SqlClassStore
{
    private readonly NpgsqlDataSource source;
    private readonly string description;

    public PostgresClassStore(string connectionString, Action<string>? log = null)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        description = $"PostgreSQL database {builder.Database} on {builder.Host}:{builder.Port}";
        source = NpgsqlDataSource.Create(builder.ConnectionString);
        // Two servers starting at once may both create the tables; the loser's error is only that race.
        using (var c = source.OpenConnection())
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "SELECT pg_advisory_lock(19981998)";
            cmd.ExecuteNonQuery();
            try { CreateSchema(log); }
            finally
            {
                cmd.CommandText = "SELECT pg_advisory_unlock(19981998)";
                cmd.ExecuteNonQuery();
            }
        }
    }

    public override string Describe => description;

    protected override string BytesType => "BYTEA";

    protected override DbConnection Open() => source.OpenConnection();

    protected override DbTransaction BeginWrite(DbConnection c) => c.BeginTransaction(IsolationLevel.ReadCommitted);

    protected override DbTransaction BeginRead(DbConnection c) => c.BeginTransaction(IsolationLevel.ReadCommitted);

    protected override string? LockRow(string table) => $"SELECT COUNT(*) FROM (SELECT id FROM {table} WHERE id = @id FOR UPDATE) AS held";

    protected override string KeepsRow => " FOR KEY SHARE";

    protected override string HasColumn =>
        "SELECT COUNT(*) FROM information_schema.columns WHERE table_schema = current_schema() AND table_name = @t AND column_name = @c";

    protected override string KeyToUsersCount => """
        SELECT COUNT(*) FROM pg_constraint k JOIN pg_attribute a ON a.attrelid = k.conrelid AND a.attnum = ANY (k.conkey)
        WHERE k.contype = 'f' AND k.conrelid = to_regclass(@t) AND k.confrelid = to_regclass('users') AND a.attname = @c
        """;

    protected override bool AddsKeys => true;

    public override void Dispose() => source.Dispose();
}
