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

    /// <summary>
    /// The bearer check and the request's count in one statement, one round trip. Positional parameters
    /// ($1 the token's hash, $2 the time, $3 the window's start): Npgsql sends the text as it is
    /// instead of parsing it for names on every call.
    /// </summary>
    private const string CountRequestSql =
        "WITH t AS (SELECT user_id FROM tokens WHERE token_hash = $1 AND expires_at > $2), " +
        "c AS (INSERT INTO attempts (bucket, window_start, hits) SELECT 'data-user:' || user_id, $3, 1 FROM t " +
        "ON CONFLICT (bucket) DO UPDATE SET hits = CASE WHEN attempts.window_start = excluded.window_start " +
        "THEN attempts.hits + 1 ELSE 1 END, window_start = excluded.window_start RETURNING hits) ";

    /// <summary>The bearer check and the request's count in one statement, sent with those of other requests.</summary>
    public override async Task<UserRequestCount?> CountUserRequestAsync(string tokenHash, long now, long windowStart, CancellationToken ct = default) =>
        await admissions.QueryAsync(CountRequestSql + "SELECT t.user_id, c.hits FROM t, c", [tokenHash, now, windowStart], ct) is { } row
            ? new UserRequestCount((long)row[0], (int)row[1])
            : null;

    /// <summary>
    /// The bearer check, the request's count and the day's checks ($4 the day) in one statement. The
    /// day's lookups are correlated with the token's user, so each is one probe of the (user, day)
    /// index; joined against the CTE instead, the generic plan of the prepared statement scanned the
    /// days table, and the upload's time grew with the number of patients.
    /// </summary>
    private const string AdmitDaySql = CountRequestSql +
        "SELECT t.user_id, c.hits, u.start_date, k.known, " +
        "CASE WHEN k.known THEN 0 ELSE (SELECT COUNT(*) FROM days WHERE days.user_id = t.user_id) END " +
        "FROM t CROSS JOIN c LEFT JOIN users u ON u.id = t.user_id " +
        "CROSS JOIN LATERAL (SELECT EXISTS (SELECT 1 FROM days WHERE days.user_id = t.user_id AND days.day_date = $4) AS known) k";

    public override async Task<DayAdmission?> AdmitDayUploadAsync(string tokenHash, long now, long windowStart, string date, CancellationToken ct = default) =>
        await admissions.QueryAsync(AdmitDaySql, [tokenHash, now, windowStart, date], ct) is { } row ? Admission(row) : null;

    private static DayAdmission Admission(object[] row) =>
        new(new UserRequestCount((long)row[0], (int)row[1]), row[2] is string start ? new DayLimits(start, (bool)row[3], (int)(long)row[4]) : null);

    /// <summary>
    /// A group without a new day as one statement over arrays of its rows: sent as separate upserts in
    /// one pipeline, each row cost PostgreSQL a statement's round of bind, execute and answer, some
    /// 50 µs of the group's time a row against the row's 15 µs of work. A day sent twice in the group is
    /// written once, as its later upload (one statement cannot change a row twice).
    /// </summary>
    private const string UpsertRowsSql =
        "INSERT INTO days (user_id, day_date, body, feeling, finger_fist, wrist_movement, forearm_movement, finger_extension, updated_at) " +
        "SELECT * FROM unnest($1::bigint[], $2::text[], $3::text[], $4::text[], $5::real[], $6::real[], $7::real[], $8::real[], $9::bigint[]) " +
        "ON CONFLICT (user_id, day_date) DO UPDATE SET body = excluded.body, feeling = excluded.feeling, " +
        "finger_fist = excluded.finger_fist, wrist_movement = excluded.wrist_movement, " +
        "forearm_movement = excluded.forearm_movement, finger_extension = excluded.finger_extension, updated_at = excluded.updated_at";

    protected override async Task WriteDaysAsync(PreparedConnection c, IReadOnlyList<DayWrite> days, CancellationToken ct)
    {
        if (days.Count < 2 || days.Any(d => d.MaxDays is not null))
        {
            // A new day is counted against its account's cap under the account's lock, row by row.
            await base.WriteDaysAsync(c, days, ct);
            return;
        }
        // Of the same day's uploads the last one stays, as when they were written in order.
        var seen = new HashSet<(long, string)>();
        var rows = new List<DayWrite>(days.Count);
        for (var i = days.Count - 1; i >= 0; i--)
            if (seen.Add((days[i].UserId, days[i].Day.Date)))
                rows.Add(days[i]);
        rows.Reverse();
        await using var cmd = new NpgsqlCommand(UpsertRowsSql, (NpgsqlConnection)c.Connection);
        cmd.Parameters.Add(new NpgsqlParameter<long[]> { TypedValue = [.. rows.Select(w => w.UserId)] });
        cmd.Parameters.Add(new NpgsqlParameter<string[]> { TypedValue = [.. rows.Select(w => w.Day.Date)] });
        cmd.Parameters.Add(new NpgsqlParameter<string[]> { TypedValue = [.. rows.Select(w => w.Day.Body)] });
        cmd.Parameters.Add(new NpgsqlParameter<string?[]> { TypedValue = [.. rows.Select(w => w.Day.FeelingJson)] });
        cmd.Parameters.Add(new NpgsqlParameter<float[]> { TypedValue = [.. rows.Select(w => w.Day.FingerFist)] });
        cmd.Parameters.Add(new NpgsqlParameter<float[]> { TypedValue = [.. rows.Select(w => w.Day.WristMovement)] });
        cmd.Parameters.Add(new NpgsqlParameter<float[]> { TypedValue = [.. rows.Select(w => w.Day.ForearmMovement)] });
        cmd.Parameters.Add(new NpgsqlParameter<float[]> { TypedValue = [.. rows.Select(w => w.Day.FingerExtension)] });
        cmd.Parameters.Add(new NpgsqlParameter<long[]> { TypedValue = [.. rows.Select(w => w.Now)] });
        await cmd.ExecuteNonQueryAsync(ct);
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
