using System.Data.Common;
using Npgsql;

namespace Regrip.Server.Storage;

/// <summary>
/// The deployment provider: PostgreSQL shared by any number of backend instances. PostgreSQL has no
/// secure_delete: after an account is deleted its tables are vacuumed, which removes the dead rows from
/// the heap and the indexes (their space is reused by later rows). What remains until it is overwritten
/// or expires: the freed space inside pages, the WAL segments until they are recycled, and any base
/// backup or WAL archive the operator keeps (their retention is the operator's deletion period).
/// </summary>
public sealed class PostgresStore(string connectionString) : SqlStore, IAsyncDisposable
{
    private readonly NpgsqlDataSource dataSource = CreateDataSource(connectionString);

    private static NpgsqlDataSource CreateDataSource(string connectionString)
    {
        var builder = new NpgsqlDataSourceBuilder(connectionString);
        // The hot statements (the bearer check, a day upload's checks and upserts) are prepared on each
        // connection after a few uses instead of being parsed and planned on every call, unless the
        // connection string says otherwise.
        var given = new System.Data.Common.DbConnectionStringBuilder { ConnectionString = connectionString };
        if (!given.ContainsKey("Max Auto Prepare") && !given.ContainsKey("MaxAutoPrepare"))
            builder.ConnectionStringBuilder.MaxAutoPrepare = 32;
        return builder.Build();
    }

    protected override SqlDialect Dialect => SqlDialect.Postgres;

    protected override DbConnection CreateConnection() => dataSource.CreateConnection();

    protected override async Task BeginSchemaAsync(DbConnection connection, CancellationToken ct)
    {
        // Instances starting together queue here; the lock ends with the transaction.
        await using var cmd = connection.CreateCommand();
        cmd.CommandText = "BEGIN; SELECT pg_advisory_xact_lock(728142001)";
        await cmd.ExecuteNonQueryAsync(ct);
    }

    protected override async Task ScrubAsync(CancellationToken ct)
    {
        // VACUUM cannot run inside a transaction block; each table is its own statement.
        await using var c = await dataSource.OpenConnectionAsync(ct);
        foreach (var table in new[] { "users", "tokens", "reset_tokens", "hands", "days" })
        {
            await using var cmd = c.CreateCommand();
            cmd.CommandText = "VACUUM " + table;
            await cmd.ExecuteNonQueryAsync(ct);
        }
    }

    public ValueTask DisposeAsync() => dataSource.DisposeAsync();
}
