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
    private readonly NpgsqlDataSource dataSource = CreateDataSource(connectionString, flushCommits: true);

    // Request counters commit without waiting for their WAL flush (synchronous_commit off, for that
    // source's sessions only): a count lost to a crash costs nothing, a flush per data request would.
    private readonly NpgsqlDataSource counters = CreateDataSource(connectionString, flushCommits: false);

    private static NpgsqlDataSource CreateDataSource(string connectionString, bool flushCommits)
    {
        var builder = new NpgsqlDataSourceBuilder(connectionString);
        // The hot statements (the bearer check, a day upload's checks and upserts) are prepared on each
        // connection after a few uses instead of being parsed and planned on every call, unless the
        // connection string says otherwise.
        var given = new System.Data.Common.DbConnectionStringBuilder { ConnectionString = connectionString };
        if (!given.ContainsKey("Max Auto Prepare") && !given.ContainsKey("MaxAutoPrepare"))
            builder.ConnectionStringBuilder.MaxAutoPrepare = 32;
        if (!flushCommits)
            builder.ConnectionStringBuilder.Options = ((builder.ConnectionStringBuilder.Options ?? "") + " -c synchronous_commit=off").Trim();
        return builder.Build();
    }

    protected override SqlDialect Dialect => SqlDialect.Postgres;

    protected override DbConnection CreateConnection() => dataSource.CreateConnection();

    /// <summary>The bearer check and the request's count in one statement, one round trip.</summary>
    public override async Task<UserRequestCount?> CountUserRequestAsync(string tokenHash, long now, long windowStart, CancellationToken ct = default)
    {
        await using var c = await counters.OpenConnectionAsync(ct);
        await using var cmd = new NpgsqlCommand(
            "WITH t AS (SELECT user_id FROM tokens WHERE token_hash = @h AND expires_at > @n), " +
            "c AS (INSERT INTO attempts (bucket, window_start, hits) SELECT 'data-user:' || user_id, @w, 1 FROM t " +
            "ON CONFLICT (bucket) DO UPDATE SET hits = CASE WHEN attempts.window_start = excluded.window_start " +
            "THEN attempts.hits + 1 ELSE 1 END, window_start = excluded.window_start RETURNING hits) " +
            "SELECT t.user_id, c.hits FROM t, c", c);
        cmd.Parameters.AddWithValue("h", tokenHash);
        cmd.Parameters.AddWithValue("n", now);
        cmd.Parameters.AddWithValue("w", windowStart);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? new UserRequestCount(r.GetInt64(0), r.GetInt32(1)) : null;
    }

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

    public async ValueTask DisposeAsync()
    {
        await counters.DisposeAsync();
        await dataSource.DisposeAsync();
    }
}
