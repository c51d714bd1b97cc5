using System.Data.Common;
using Npgsql;

namespace Regrip.Server.Storage;

/// <summary>
/// The deployment provider: PostgreSQL shared by any number of backend instances. PostgreSQL has no
/// secure_delete: after an account is deleted every table that held its rows is vacuumed, which removes
/// the dead rows from the heap and the indexes (their space is reused by later rows), and the accounts
/// table is rewritten (VACUUM FULL). What remains until it is overwritten or expires: the freed space
/// inside pages of the other tables that other accounts' rows share, the WAL segments until they are
/// recycled, and any base backup or WAL archive the operator keeps (their retention is the operator's
/// deletion period).
/// </summary>
public sealed class PostgresStore(string connectionString) : SqlStore, IAsyncDisposable
{
    private readonly NpgsqlDataSource dataSource = CreateDataSource(connectionString, flushCommits: true);

    // Request counters commit without waiting for their WAL flush (synchronous_commit off, for that
    // source's sessions only): a count lost to a crash costs nothing, a flush per data request would.
    private readonly PostgresAdmissions admissions = new(CreateDataSource(connectionString, flushCommits: false));

    private static NpgsqlDataSource CreateDataSource(string connectionString, bool flushCommits)
    {
        var builder = new NpgsqlDataSourceBuilder(connectionString);
        // The hot statements (the bearer check, a day upload's checks and upserts) are prepared on each
        // connection after a few uses instead of being parsed and planned on every call, unless the
        // connection string says otherwise.
        var given = new System.Data.Common.DbConnectionStringBuilder { ConnectionString = connectionString };
        if (!given.ContainsKey("Max Auto Prepare") && !given.ContainsKey("MaxAutoPrepare"))
            builder.ConnectionStringBuilder.MaxAutoPrepare = 32;
        // Returned connections keep their session: nothing here sets session state (the schema's lock
        // ends with its transaction), and the reset a pooled connection otherwise runs before its next
        // statement cost about as much as a bearer check.
        if (!given.ContainsKey("No Reset On Close") && !given.ContainsKey("NoResetOnClose"))
            builder.ConnectionStringBuilder.NoResetOnClose = true;
        if (!flushCommits)
            builder.ConnectionStringBuilder.Options = ((builder.ConnectionStringBuilder.Options ?? "") + " -c synchronous_commit=off").Trim();
        return builder.Build();
    }

    protected override SqlDialect Dialect => SqlDialect.Postgres;

    protected override DbConnection CreateConnection() => dataSource.CreateConnection();

    /// <summary>The bearer check and the request's count in one statement, one round trip.</summary>
    private const string CountRequestSql =
        "WITH t AS (SELECT user_id FROM tokens WHERE token_hash = @h AND expires_at > @n), " +
        "c AS (INSERT INTO attempts (bucket, window_start, hits) SELECT 'data-user:' || user_id, @w, 1 FROM t " +
        "ON CONFLICT (bucket) DO UPDATE SET hits = CASE WHEN attempts.window_start = excluded.window_start " +
        "THEN attempts.hits + 1 ELSE 1 END, window_start = excluded.window_start RETURNING hits) ";

    /// <summary>The bearer check and the request's count in one statement, sent with those of other requests.</summary>
    public override async Task<UserRequestCount?> CountUserRequestAsync(string tokenHash, long now, long windowStart, CancellationToken ct = default) =>
        await admissions.QueryAsync(CountRequestSql + "SELECT t.user_id, c.hits FROM t, c", [("h", tokenHash), ("n", now), ("w", windowStart)], ct) is { } row
            ? new UserRequestCount((long)row[0], (int)row[1])
            : null;

    /// <summary>The bearer check, the request's count and the day's checks in one statement.</summary>
    public override async Task<DayAdmission?> AdmitDayUploadAsync(string tokenHash, long now, long windowStart, string date, CancellationToken ct = default)
    {
        // The day's lookups correlated with the token's user, so each is one probe of the (user, day)
        // index; joined against the CTE instead, the generic plan of the prepared statement scanned
        // the days table, and the upload's time grew with the number of patients.
        var row = await admissions.QueryAsync(CountRequestSql +
            "SELECT t.user_id, c.hits, u.start_date, k.known, " +
            "CASE WHEN k.known THEN 0 ELSE (SELECT COUNT(*) FROM days WHERE days.user_id = t.user_id) END " +
            "FROM t CROSS JOIN c LEFT JOIN users u ON u.id = t.user_id " +
            "CROSS JOIN LATERAL (SELECT EXISTS (SELECT 1 FROM days WHERE days.user_id = t.user_id AND days.day_date = @d) AS known) k",
            [("h", tokenHash), ("n", now), ("w", windowStart), ("d", date)], ct);
        if (row is null)
            return null;
        var count = new UserRequestCount((long)row[0], (int)row[1]);
        return new DayAdmission(count, row[2] is string start ? new DayLimits(start, (bool)row[3], (int)(long)row[4]) : null);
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
        // VACUUM cannot run inside a transaction block; each table is its own statement. A plain vacuum
        // frees the dead rows but leaves their bytes in the free space of pages other accounts' rows
        // share; the tables of small rows that name the account (the address and the name; the attempt
        // counters by the address's hash) are rewritten whole instead, unless a long reader holds one:
        // then it is vacuumed like the rest and the log says so.
        await using var c = await dataSource.OpenConnectionAsync(ct);
        foreach (var table in AccountTables)
        {
            if (table is "users" or "attempts" && await TryRewriteAsync(c, table, ct)) continue;
            await using var cmd = c.CreateCommand();
            cmd.CommandText = "VACUUM " + table;
            await cmd.ExecuteNonQueryAsync(ct);
        }
    }

    /// <summary>Lock wait for rewriting a table after a deletion; logins and data requests wait that long at most.</summary>
    public static readonly TimeSpan RewriteLockWait = TimeSpan.FromSeconds(5);

    private async Task<bool> TryRewriteAsync(NpgsqlConnection c, string table, CancellationToken ct)
    {
        try
        {
            await using (var set = c.CreateCommand())
            {
                set.CommandText = $"SET lock_timeout = '{(int)RewriteLockWait.TotalMilliseconds}ms'";
                await set.ExecuteNonQueryAsync(ct);
            }
            await using var cmd = c.CreateCommand();
            cmd.CommandText = "VACUUM (FULL) " + table;
            await cmd.ExecuteNonQueryAsync(ct);
            return true;
        }
        catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.LockNotAvailable)
        {
            RewriteSkipped?.Invoke($"{table}: {e.MessageText}");
            return false;
        }
        finally
        {
            await using var reset = c.CreateCommand();
            reset.CommandText = "RESET lock_timeout";
            await reset.ExecuteNonQueryAsync(CancellationToken.None);
        }
    }

    /// <summary>Told when the accounts table could not be rewritten after a deletion (the backend logs it).</summary>
    public Action<string>? RewriteSkipped { get; set; }

    public async ValueTask DisposeAsync()
    {
        await admissions.DisposeAsync();
        await dataSource.DisposeAsync();
    }
}
