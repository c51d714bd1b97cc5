using System.Data.Common;
using System.Globalization;
using Regrip.Server.Protocol;

namespace Regrip.Server.Storage;

/// <summary>
/// The store in portable SQL, shared by both providers; a provider supplies connections, the key column
/// type and the schema lock. Every statement is parameterised.
/// </summary>
public abstract partial class SqlStore : IRegripStore
{
    protected abstract DbConnection CreateConnection();

    /// <summary>The provider's SQL where it differs (the migrations' statements).</summary>
    protected abstract SqlDialect Dialect { get; }

    /// <summary>
    /// Held around every write. SQLite takes one writer at a time; queueing writers here instead of letting
    /// them collide on the file lock and back off keeps the latency of a busy moment flat.
    /// </summary>
    protected virtual ValueTask<IDisposable?> EnterWriteAsync(CancellationToken ct) => ValueTask.FromResult<IDisposable?>(null);

    /// <summary>Runs on every connection as it opens (per-connection settings).</summary>
    protected virtual Task OnOpenedAsync(DbConnection connection, CancellationToken ct) => Task.CompletedTask;

    /// <summary>
    /// Runs after a user's rows are deleted, outside the transaction: the provider's means of making the
    /// deleted bytes unrecoverable from the database files.
    /// </summary>
    protected virtual Task ScrubAsync(CancellationToken ct) => Task.CompletedTask;

    /// <summary>
    /// Begins the transaction the schema is checked and migrated in, holding a lock that only one
    /// connection (of any process) holds at a time, so instances starting together do not race.
    /// </summary>
    protected abstract Task BeginSchemaAsync(DbConnection connection, CancellationToken ct);

    private const string UserColumns =
        "id, email, password_hash, start_date, name, zip_code, gender, operation_type, birth_date, surgery_date, " +
        "cast_wearing_date, remove_stitches_date, weight_arm_date, remove_implants_date, first_login";

    /// <summary>What the last <see cref="InitializeAsync"/> found and did.</summary>
    public SchemaUpgrade? Upgrade { get; private set; }

    /// <summary>
    /// Brings the schema to <see cref="SchemaMigrations.Latest"/>: the migrations the database lacks run
    /// in order, in one transaction under the schema lock, each recorded in <c>schema_version</c>. A
    /// database of a newer release is refused rather than written by older code.
    /// </summary>
    public virtual async Task InitializeAsync(CancellationToken ct = default)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        await using var c = await OpenAsync(ct);
        await BeginSchemaAsync(c, ct);
        try
        {
            await ExecuteAsync(c, null,
                "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER PRIMARY KEY, name TEXT NOT NULL, applied_at BIGINT NOT NULL)", ct);
            var found = Convert.ToInt32(await ScalarAsync(c, null, "SELECT COALESCE(MAX(version), 0) FROM schema_version", ct), CultureInfo.InvariantCulture);
            if (found > SchemaMigrations.Latest)
                throw new SchemaVersionException(found, SchemaMigrations.Latest);
            foreach (var m in SchemaMigrations.All)
            {
                if (m.Version <= found)
                    continue;
                foreach (var statement in m.Statements(Dialect))
                    await ExecuteAsync(c, null, statement, ct);
                await ExecuteAsync(c, null, "INSERT INTO schema_version (version, name, applied_at) VALUES (@v, @n, @t)", ct,
                    ("v", m.Version), ("n", m.Name), ("t", DateTimeOffset.UtcNow.ToUnixTimeSeconds()));
            }
            await ExecuteAsync(c, null, "COMMIT", ct);
            Upgrade = new SchemaUpgrade(found, SchemaMigrations.Latest, System.Diagnostics.Stopwatch.GetElapsedTime(started));
        }
        catch
        {
            try { await ExecuteAsync(c, null, "ROLLBACK", CancellationToken.None); }
            catch (DbException) { } // the failure already ended the transaction
            throw;
        }
    }

    public async Task<long?> CreateUserAsync(NewUser user, CancellationToken ct = default)
    {
        using var writing = await EnterWriteAsync(ct);
        await using var c = await OpenAsync(ct);
        var id = await ScalarAsync(c, null,
            "INSERT INTO users (email_key, email, password_hash, start_date, created_at) VALUES (@k, @e, @h, @s, @t) " +
            "ON CONFLICT (email_key) DO NOTHING RETURNING id", ct,
            ("k", user.EmailKey), ("e", user.Email), ("h", user.PasswordHash), ("s", user.StartDate), ("t", user.CreatedAt));
        return id is null ? null : Convert.ToInt64(id, CultureInfo.InvariantCulture);
    }

    public Task<UserRecord?> FindUserByEmailAsync(string emailKey, CancellationToken ct = default) =>
        ReadUserAsync($"SELECT {UserColumns} FROM users WHERE email_key = @k", ("k", emailKey), ct);

    public Task<UserRecord?> GetUserAsync(long userId, CancellationToken ct = default) =>
        ReadUserAsync($"SELECT {UserColumns} FROM users WHERE id = @k", ("k", userId), ct);

    public async Task UpdateProfileAsync(long userId, PersonalDataRequest d, CancellationToken ct = default)
    {
        using var writing = await EnterWriteAsync(ct);
        await using var c = await OpenAsync(ct);
        await ExecuteAsync(c, null,
            "UPDATE users SET name = @n, zip_code = @z, birth_date = @b, surgery_date = @s, cast_wearing_date = @c, " +
            "remove_stitches_date = @r, weight_arm_date = @w, remove_implants_date = @i, gender = @g, operation_type = @o WHERE id = @u", ct,
            ("n", d.name), ("z", d.zipCode), ("b", d.birthDate), ("s", d.surgeryDate), ("c", d.castWearingDate),
            ("r", d.whenToRemoveStitchesDate), ("w", d.weigthTheArmDate), ("i", d.removeImplantsDate),
            ("g", d.gender), ("o", d.operationType), ("u", userId));
    }

    public async Task SetPasswordHashAsync(long userId, string passwordHash, CancellationToken ct = default)
    {
        using var writing = await EnterWriteAsync(ct);
        await using var c = await OpenAsync(ct);
        await ExecuteAsync(c, null, "UPDATE users SET password_hash = @h WHERE id = @u", ct, ("h", passwordHash), ("u", userId));
    }

    public async Task ClearFirstLoginAsync(long userId, CancellationToken ct = default)
    {
        using var writing = await EnterWriteAsync(ct);
        await using var c = await OpenAsync(ct);
        await ExecuteAsync(c, null, "UPDATE users SET first_login = 0 WHERE id = @u AND first_login <> 0", ct, ("u", userId));
    }

    public async Task AddTokenAsync(string tokenHash, long userId, long expiresAt, long now, CancellationToken ct = default)
    {
        using var writing = await EnterWriteAsync(ct);
        await using var c = await OpenAsync(ct);
        await ExecuteAsync(c, null, "DELETE FROM tokens WHERE user_id = @u AND expires_at <= @n", ct, ("u", userId), ("n", now));
        await ExecuteAsync(c, null, "INSERT INTO tokens (token_hash, user_id, expires_at) VALUES (@h, @u, @x)", ct,
            ("h", tokenHash), ("u", userId), ("x", expiresAt));
    }

    public async Task<long?> FindTokenUserAsync(string tokenHash, long now, CancellationToken ct = default)
    {
        var c = await RentAsync(ct);
        var healthy = false;
        try
        {
            var user = await c.Command("SELECT user_id FROM tokens WHERE token_hash = @h AND expires_at > @n", null, ("h", tokenHash), ("n", now))
                .ExecuteScalarAsync(ct);
            healthy = true;
            return user is null or DBNull ? null : Convert.ToInt64(user, CultureInfo.InvariantCulture);
        }
        finally { await ReturnAsync(c, healthy); }
    }

    public async Task RenewTokenAsync(string tokenHash, long now, long expiresAt, long renewBefore, CancellationToken ct = default)
    {
        using var writing = await EnterWriteAsync(ct);
        await using var c = await OpenAsync(ct);
        await ExecuteAsync(c, null, "UPDATE tokens SET expires_at = @x WHERE token_hash = @h AND expires_at > @n AND expires_at < @b", ct,
            ("h", tokenHash), ("n", now), ("x", expiresAt), ("b", renewBefore));
    }

    /// <summary>The bucket a user's data requests are counted in.</summary>
    protected static string RequestBucket(long userId) => "data-user:" + userId.ToString(CultureInfo.InvariantCulture);

    protected const string CountAttemptSql =
        "INSERT INTO attempts (bucket, window_start, hits) VALUES (@k, @w, 1) " +
        "ON CONFLICT (bucket) DO UPDATE SET hits = CASE WHEN attempts.window_start = excluded.window_start " +
        "THEN attempts.hits + 1 ELSE 1 END, window_start = excluded.window_start RETURNING hits";

    public virtual async Task<UserRequestCount?> CountUserRequestAsync(string tokenHash, long now, long windowStart, CancellationToken ct = default)
    {
        if (await FindTokenUserAsync(tokenHash, now, ct) is not { } user)
            return null;
        using var writing = await EnterWriteAsync(ct);
        var c = await RentCounterAsync(ct);
        var healthy = false;
        try
        {
            var hits = await c.Command(CountAttemptSql, null, ("k", RequestBucket(user)), ("w", windowStart)).ExecuteScalarAsync(ct);
            healthy = true;
            return new UserRequestCount(user, Convert.ToInt32(hits, CultureInfo.InvariantCulture));
        }
        finally { await ReturnCounterAsync(c, healthy); }
    }

    public virtual async Task<DayAdmission?> AdmitDayUploadAsync(string tokenHash, long now, long windowStart, string date, CancellationToken ct = default) =>
        await CountUserRequestAsync(tokenHash, now, windowStart, ct) is { } count
            ? new DayAdmission(count, await GetDayLimitsAsync(count.UserId, date, ct))
            : null;

    /// <summary>The connection request counters are written on, under the write lock; by default a rented one.</summary>
    protected virtual ValueTask<PreparedConnection> RentCounterAsync(CancellationToken ct) => RentAsync(ct);

    protected virtual ValueTask ReturnCounterAsync(PreparedConnection connection, bool healthy) => ReturnAsync(connection, healthy);

    public async Task DeleteTokensAsync(long userId, CancellationToken ct = default)
    {
        using (await EnterWriteAsync(ct))
        {
            await using var c = await OpenAsync(ct);
            await ExecuteAsync(c, null, "DELETE FROM tokens WHERE user_id = @u", ct, ("u", userId));
        }
    }

    public async Task DeleteTokenAsync(string tokenHash, CancellationToken ct = default)
    {
        using (await EnterWriteAsync(ct))
        {
            await using var c = await OpenAsync(ct);
            await ExecuteAsync(c, null, "DELETE FROM tokens WHERE token_hash = @h", ct, ("h", tokenHash));
        }
    }

    public async Task SaveHandAsync(long userId, string json, long now, CancellationToken ct = default)
    {
        using var writing = await EnterWriteAsync(ct);
        await using var c = await OpenAsync(ct);
        await ExecuteAsync(c, null,
            "INSERT INTO hands (user_id, body, updated_at) VALUES (@u, @b, @t) " +
            "ON CONFLICT (user_id) DO UPDATE SET body = excluded.body, updated_at = excluded.updated_at", ct,
            ("u", userId), ("b", json), ("t", now));
    }

    public async Task<string?> GetHandAsync(long userId, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        return await ScalarAsync(c, null, "SELECT body FROM hands WHERE user_id = @u", ct, ("u", userId)) as string;
    }

    public Task SaveDayAsync(long userId, DayRow d, long now, CancellationToken ct = default) => SaveDaysAsync([new DayWrite(userId, d, now)], ct);

    protected const string UpsertDaySql =
        "INSERT INTO days (user_id, day_date, body, feeling, finger_fist, wrist_movement, forearm_movement, finger_extension, updated_at) " +
        "VALUES (@u, @d, @b, @f, @ff, @wm, @fm, @fe, @t) " +
        "ON CONFLICT (user_id, day_date) DO UPDATE SET body = excluded.body, feeling = excluded.feeling, " +
        "finger_fist = excluded.finger_fist, wrist_movement = excluded.wrist_movement, " +
        "forearm_movement = excluded.forearm_movement, finger_extension = excluded.finger_extension, updated_at = excluded.updated_at";

    private static (string, object?)[] UpsertDayArgs(DayWrite w) =>
    [
        ("u", w.UserId), ("d", w.Day.Date), ("b", w.Day.Body), ("f", w.Day.FeelingJson), ("ff", w.Day.FingerFist), ("wm", w.Day.WristMovement),
        ("fm", w.Day.ForearmMovement), ("fe", w.Day.FingerExtension), ("t", w.Now),
    ];

    /// <summary>
    /// Called under the write lock right after a group of day writes has committed. A provider whose
    /// group connection commits without its own flush (<see cref="RentGroupAsync"/>) calls
    /// <paramref name="durable"/> after the flush that makes it durable; by default the commit flushed.
    /// </summary>
    protected virtual void GroupCommitted(Action<Exception?> durable) => durable(null);

    /// <summary>Runs under the write lock before a group's transaction, on its connection.</summary>
    protected virtual Task BeforeGroupAsync(PreparedConnection c, CancellationToken ct) => Task.CompletedTask;

    /// <summary>The connection a group of day writes commits on; by default one like every other.</summary>
    protected virtual ValueTask<PreparedConnection> RentGroupAsync(CancellationToken ct) => RentAsync(ct);

    protected virtual ValueTask ReturnGroupAsync(PreparedConnection connection, bool healthy) => ReturnAsync(connection, healthy);

    public async Task SaveDaysAsync(IReadOnlyList<DayWrite> days, CancellationToken ct = default)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        await CommitDaysAsync(days, e =>
        {
            if (e is null) done.TrySetResult();
            else done.TrySetException(e);
        }, ct);
        await done.Task;
    }

    public async Task CommitDaysAsync(IReadOnlyList<DayWrite> days, Action<Exception?> durable, CancellationToken ct = default)
    {
        using (await EnterWriteAsync(ct))
        {
            var c = await RentGroupAsync(ct);
            var healthy = false;
            try
            {
                await BeforeGroupAsync(c, ct);
                await WriteDaysAsync(c, days, ct);
                healthy = true;
            }
            finally { await ReturnGroupAsync(c, healthy); }
            GroupCommitted(durable);
        }
    }

    // A new day (DayWrite.MaxDays) is written only while the account holds fewer days: inside the
    // transaction, after the account's row is locked, so concurrent groups (also of other instances)
    // cannot all pass a count made before any of them committed.
    private const string InsertDayWithinCapSql =
        "INSERT INTO days (user_id, day_date, body, feeling, finger_fist, wrist_movement, forearm_movement, finger_extension, updated_at) " +
        "SELECT @u, @d, @b, @f, @ff, @wm, @fm, @fe, @t " +
        "WHERE EXISTS (SELECT 1 FROM days WHERE user_id = @u AND day_date = @d) OR (SELECT COUNT(*) FROM days WHERE user_id = @u) < @max " +
        "ON CONFLICT (user_id, day_date) DO UPDATE SET body = excluded.body, feeling = excluded.feeling, " +
        "finger_fist = excluded.finger_fist, wrist_movement = excluded.wrist_movement, " +
        "forearm_movement = excluded.forearm_movement, finger_extension = excluded.finger_extension, updated_at = excluded.updated_at";

    private const string LockUserSql = "SELECT id FROM users WHERE id = @u FOR UPDATE";

    /// <summary>
    /// Writes and commits the group in one transaction on <paramref name="c"/>, under the write lock; a new
    /// day beyond its account's cap fails the whole group with <see cref="DayCapReachedException"/>.
    /// </summary>
    protected virtual async Task WriteDaysAsync(PreparedConnection c, IReadOnlyList<DayWrite> days, CancellationToken ct)
    {
        // The statements in order: per account its row's lock (when one of its days is new), then its
        // days. Groups are sorted by account and day, so concurrent groups take locks in one order.
        var statements = new List<(string Sql, (string, object?)[] Args, int? Capped)>(days.Count + 4);
        for (var i = 0; i < days.Count; i++)
        {
            var w = days[i];
            if (Dialect.IsPostgres && (i == 0 || days[i - 1].UserId != w.UserId) && days.Skip(i).TakeWhile(d => d.UserId == w.UserId).Any(d => d.MaxDays is not null))
                statements.Add((LockUserSql, [("u", w.UserId)], null));
            if (w.MaxDays is { } max && Dialect.IsPostgres)
                statements.Add((InsertDayWithinCapSql, [.. UpsertDayArgs(w), ("max", max)], max));
            else
                statements.Add((UpsertDaySql, UpsertDayArgs(w), null));
        }
        if (Dialect.IsPostgres && statements.TrueForAll(st => st.Capped is null))
        {
            // No row to look at before the commit: the statements go in one round trip, in PostgreSQL's
            // implicit transaction of a pipeline (all or nothing), committed when the last one ends.
            await using var batch = Batch(c.Connection, null, statements);
            await batch.ExecuteNonQueryAsync(ct);
            return;
        }
        await using var tx = await c.Connection.BeginTransactionAsync(ct);
        if (c.Connection.CanCreateBatch && statements.Count > 1)
        {
            // One round trip for the group where the provider can send statements together (PostgreSQL).
            await using var batch = Batch(c.Connection, tx, statements);
            await batch.ExecuteNonQueryAsync(ct);
            for (var i = 0; i < statements.Count; i++)
                if (statements[i].Capped is { } max && batch.BatchCommands[i].RecordsAffected == 0)
                    throw new DayCapReachedException(max);
        }
        else
        {
            foreach (var (sql, args, capped) in statements)
                if (await c.Command(sql, tx, args).ExecuteNonQueryAsync(ct) == 0 && capped is { } max)
                    throw new DayCapReachedException(max);
        }
        await tx.CommitAsync(ct);
    }

    public virtual async ValueTask<DayLimits?> GetDayLimitsAsync(long userId, string date, CancellationToken ct = default)
    {
        var c = await RentAsync(ct);
        var healthy = false;
        try
        {
            // The days are counted only for a day not stored yet: a stored one can always be sent again.
            await using var r = await c.Command(
                "SELECT start_date, (SELECT COUNT(*) FROM days WHERE user_id = @u AND day_date = @d), " +
                "CASE WHEN EXISTS (SELECT 1 FROM days WHERE user_id = @u AND day_date = @d) THEN 0 " +
                "ELSE (SELECT COUNT(*) FROM days WHERE user_id = @u) END FROM users WHERE id = @u", null, ("u", userId), ("d", date))
                .ExecuteReaderAsync(ct);
            var limits = await r.ReadAsync(ct)
                ? new DayLimits(r.GetString(0), Convert.ToInt64(r.GetValue(1), CultureInfo.InvariantCulture) > 0, Convert.ToInt32(r.GetValue(2), CultureInfo.InvariantCulture))
                : null;
            healthy = true;
            return limits;
        }
        finally { await ReturnAsync(c, healthy); }
    }

    public async Task<(int Days, bool HasDate)> CountDaysAsync(long userId, string date, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null,
            "SELECT COUNT(*), COALESCE(SUM(CASE WHEN day_date = @d THEN 1 ELSE 0 END), 0) FROM days WHERE user_id = @u", ("u", userId), ("d", date));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        await r.ReadAsync(ct);
        return (Convert.ToInt32(r.GetValue(0), CultureInfo.InvariantCulture), Convert.ToInt64(r.GetValue(1), CultureInfo.InvariantCulture) > 0);
    }

    public async Task<BestImprovementResponse.Data> GetBestImprovementAsync(long userId, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null,
            "SELECT COALESCE(MAX(finger_fist), 0), COALESCE(MAX(wrist_movement), 0), COALESCE(MAX(forearm_movement), 0), " +
            "COALESCE(MAX(finger_extension), 0) FROM days WHERE user_id = @u", ("u", userId));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        await r.ReadAsync(ct);
        return new BestImprovementResponse.Data
        {
            fingerFist = Convert.ToSingle(r.GetValue(0), CultureInfo.InvariantCulture),
            wristMovement = Convert.ToSingle(r.GetValue(1), CultureInfo.InvariantCulture),
            forearmMovement = Convert.ToSingle(r.GetValue(2), CultureInfo.InvariantCulture),
            fingerExtension = Convert.ToSingle(r.GetValue(3), CultureInfo.InvariantCulture),
        };
    }

    public virtual async Task CheckAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null, "SELECT COUNT(*) FROM users WHERE id = 0");
        await cmd.ExecuteScalarAsync(ct);
    }

    public async Task<IReadOnlyList<string>> GetFeelingsAsync(long userId, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null,
            "SELECT feeling FROM days WHERE user_id = @u AND feeling IS NOT NULL ORDER BY day_date, id", ("u", userId));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var list = new List<string>();
        while (await r.ReadAsync(ct))
            list.Add(r.GetString(0));
        return list;
    }

    public async Task<int> CountAttemptAsync(string bucket, long windowStart, CancellationToken ct = default)
    {
        using var writing = await EnterWriteAsync(ct);
        await using var c = await OpenAsync(ct);
        var hits = await ScalarAsync(c, null,
            "INSERT INTO attempts (bucket, window_start, hits) VALUES (@k, @w, 1) " +
            "ON CONFLICT (bucket) DO UPDATE SET hits = CASE WHEN attempts.window_start = excluded.window_start " +
            "THEN attempts.hits + 1 ELSE 1 END, window_start = excluded.window_start RETURNING hits", ct,
            ("k", bucket), ("w", windowStart));
        return Convert.ToInt32(hits, CultureInfo.InvariantCulture);
    }

    public async Task<int> GetAttemptsAsync(string bucket, long windowStart, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        var hits = await ScalarAsync(c, null, "SELECT hits FROM attempts WHERE bucket = @k AND window_start = @w", ct,
            ("k", bucket), ("w", windowStart));
        return hits is null ? 0 : Convert.ToInt32(hits, CultureInfo.InvariantCulture);
    }

    public async Task ReleaseAttemptAsync(string bucket, long windowStart, CancellationToken ct = default)
    {
        using var writing = await EnterWriteAsync(ct);
        await using var c = await OpenAsync(ct);
        await ExecuteAsync(c, null, "UPDATE attempts SET hits = hits - 1 WHERE bucket = @k AND window_start = @w AND hits > 0", ct,
            ("k", bucket), ("w", windowStart));
    }

    public async Task ClearAttemptsAsync(string bucket, long windowStart, CancellationToken ct = default)
    {
        using var writing = await EnterWriteAsync(ct);
        await using var c = await OpenAsync(ct);
        // Also sweeps buckets of past windows, so the table stays small.
        await ExecuteAsync(c, null, "DELETE FROM attempts WHERE bucket = @k OR window_start < @w", ct, ("k", bucket), ("w", windowStart));
    }

    public async Task AddResetTokenAsync(string tokenHash, long userId, long expiresAt, CancellationToken ct = default)
    {
        using var writing = await EnterWriteAsync(ct);
        await using var c = await OpenAsync(ct);
        await ExecuteAsync(c, null, "INSERT INTO reset_tokens (token_hash, user_id, expires_at) VALUES (@h, @u, @x)", ct,
            ("h", tokenHash), ("u", userId), ("x", expiresAt));
    }

    public async Task<long?> ConsumeResetTokenAsync(string tokenHash, long now, CancellationToken ct = default)
    {
        using var writing = await EnterWriteAsync(ct);
        await using var c = await OpenAsync(ct);
        var id = await ScalarAsync(c, null, "DELETE FROM reset_tokens WHERE token_hash = @h AND expires_at > @n RETURNING user_id", ct,
            ("h", tokenHash), ("n", now));
        return id is null ? null : Convert.ToInt64(id, CultureInfo.InvariantCulture);
    }

    public async Task<IReadOnlyList<string>> GetDataProtectionKeysAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null, "SELECT xml FROM data_protection_keys ORDER BY created_at, name");
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var keys = new List<string>();
        while (await r.ReadAsync(ct))
            keys.Add(r.GetString(0));
        return keys;
    }

    public async Task AddDataProtectionKeyAsync(string name, string xml, long now, CancellationToken ct = default)
    {
        using var writing = await EnterWriteAsync(ct);
        await using var c = await OpenAsync(ct);
        await ExecuteAsync(c, null, "INSERT INTO data_protection_keys (name, xml, created_at) VALUES (@n, @x, @t) ON CONFLICT (name) DO NOTHING", ct,
            ("n", name), ("x", xml), ("t", now));
    }

    public async Task DeleteResetTokensAsync(long userId, CancellationToken ct = default)
    {
        using var writing = await EnterWriteAsync(ct);
        await using var c = await OpenAsync(ct);
        await ExecuteAsync(c, null, "DELETE FROM reset_tokens WHERE user_id = @u", ct, ("u", userId));
    }

    /// <summary>The tables that hold an account's rows (the attempts by its hashed address); all are scrubbed after a deletion.</summary>
    protected static readonly string[] AccountTables = ["users", "tokens", "reset_tokens", "hands", "days", "angles", "access_log", "links", "attempts"];

    public async Task<bool> DeleteUserAsync(long userId, IReadOnlyCollection<string> attemptSubjects, CancellationToken ct = default)
    {
        using var writing = await EnterWriteAsync(ct);
        await using var c = await OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        // The account's row first, as day and angle writes take it: neither waits for the other's rows.
        await LockUserAsync(c, tx, userId, ct);
        foreach (var table in AccountTables.Where(t => t is not "users" and not "attempts"))
            await ExecuteAsync(c, tx, $"DELETE FROM {table} WHERE user_id = @u", ct, ("u", userId));
        await ExecuteAsync(c, tx, "DELETE FROM attempts WHERE bucket = @k", ct, ("k", RequestBucket(userId)));
        // Every counter named by the address ends in its subject ("login-pair:<client>|<subject>", "login-account:<subject>", ...).
        foreach (var subject in attemptSubjects)
            await ExecuteAsync(c, tx, "DELETE FROM attempts WHERE bucket LIKE @p", ct, ("p", "%" + HexOnly(subject)));
        var removed = await ExecuteAsync(c, tx, "DELETE FROM users WHERE id = @u", ct, ("u", userId));
        await tx.CommitAsync(ct);
        UserDeleted(userId);
        if (removed > 0)
            await ScrubAsync(ct);
        return removed > 0;
    }

    // A subject is a hash in hexadecimal: no character of it can be a pattern's wildcard.
    private static string HexOnly(string subject) =>
        subject.Length > 0 && subject.All(char.IsAsciiHexDigit) ? subject : throw new ArgumentException("An attempt subject is a hexadecimal hash.", nameof(subject));

    /// <summary>
    /// Where writers of one process do not already take turns on the whole database (PostgreSQL), holds
    /// the account's row until the transaction ends, so the cap checks of concurrent writes of its days
    /// (also from other instances) take turns and each counts what the one before it committed.
    /// </summary>
    private Task LockUserAsync(DbConnection c, DbTransaction tx, long userId, CancellationToken ct) =>
        Dialect.IsPostgres ? ExecuteAsync(c, tx, LockUserSql, ct, ("u", userId)) : Task.CompletedTask;

    /// <summary>Runs under the write lock once an account's deletion has committed.</summary>
    protected virtual void UserDeleted(long userId)
    {
    }

    private async Task<UserRecord?> ReadUserAsync(string sql, (string, object?) key, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null, sql, key);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct))
            return null;
        return new UserRecord(
            Convert.ToInt64(r.GetValue(0), CultureInfo.InvariantCulture), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5),
            Convert.ToInt32(r.GetValue(6), CultureInfo.InvariantCulture), Convert.ToInt32(r.GetValue(7), CultureInfo.InvariantCulture), r.GetString(8), r.GetString(9), r.GetString(10),
            r.GetString(11), r.GetString(12), r.GetString(13), Convert.ToInt32(r.GetValue(14), CultureInfo.InvariantCulture) != 0);
    }

    /// <summary>
    /// A connection for the hot statements (the bearer check, a day upload's checks and writes); hand it
    /// back with <see cref="ReturnAsync"/>. By default a connection of the provider's pool, closed on return.
    /// </summary>
    protected virtual async ValueTask<PreparedConnection> RentAsync(CancellationToken ct) => new(await OpenAsync(ct));

    /// <summary>Takes back a rented connection; one whose use failed (<paramref name="healthy"/> false) is closed.</summary>
    protected virtual ValueTask ReturnAsync(PreparedConnection connection, bool healthy) => connection.DisposeAsync();

    protected async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        var c = CreateConnection();
        try
        {
            await c.OpenAsync(ct);
            await OnOpenedAsync(c, ct);
            return c;
        }
        catch
        {
            await c.DisposeAsync();
            throw;
        }
    }

    /// <summary>The statements as one batch, sent in one round trip.</summary>
    private static DbBatch Batch(DbConnection c, DbTransaction? tx, List<(string Sql, (string, object?)[] Args, int? Capped)> statements)
    {
        var batch = c.CreateBatch();
        batch.Transaction = tx;
        foreach (var (sql, args, _) in statements)
        {
            var cmd = batch.CreateBatchCommand();
            cmd.CommandText = sql;
            foreach (var (name, value) in args) cmd.Parameters.Add(Parameter(cmd.CreateParameter(), name, value));
            batch.BatchCommands.Add(cmd);
        }
        return batch;
    }

    private static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in args)
            cmd.Parameters.Add(Parameter(cmd.CreateParameter(), name, value));
        return cmd;
    }

    internal static DbParameter Parameter(DbParameter p, string name, object? value)
    {
        p.ParameterName = "@" + name;
        p.Value = value ?? DBNull.Value;
        if (value is null)
            p.DbType = System.Data.DbType.String;
        return p;
    }

    private static async Task<int> ExecuteAsync(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string, object?)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        return await cmd.ExecuteNonQueryAsync(ct);
    }

    private static async Task<object?> ScalarAsync(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string, object?)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        var value = await cmd.ExecuteScalarAsync(ct);
        return value is DBNull ? null : value;
    }
}
