/*
 * Stores and reads the angle runs through the connection, command and write-lock helpers of the
 * rest of SqlStore. A save takes the write lock, then a connection, then a transaction, and
 * applies the account's cap on distinct days inside the INSERT itself. The reads take no write
 * lock, and the save does not rely on an earlier call to CountAngleDaysAsync.
 */
namespace Regrip.Server.Storage;

/// <summary>The joint angles of measuring runs, one row per user, day, place in the day and hand.</summary>
public abstract partial class SqlStore
{
    public async Task<bool> SaveAnglesAsync(long userId, AngleRow run, long now, int maxDays, CancellationToken ct = default)
    {
        using var writing = await EnterWriteAsync(ct);
        await using var c = await OpenAsync(ct);
        // Counted and written in one transaction (SQLite: one statement under the file's write lock;
        // PostgreSQL: after the account's row is locked), so parallel runs of new days cannot all pass.
        await using var tx = await c.BeginTransactionAsync(ct);
        await LockUserAsync(c, tx, userId, ct);
        // A run of a day already stored passes whatever the count, and one with the same key is
        // replaced. With maxDays 60 and 60 days stored, a new date selects no row, so nothing is
        // written and the result is false.
        var stored = await ExecuteAsync(c, tx,
            "INSERT INTO angles (user_id, day_date, run_index, healthy, body, updated_at) SELECT @u, @d, @r, @h, @b, @t " +
            "WHERE EXISTS (SELECT 1 FROM angles WHERE user_id = @u AND day_date = @d) " +
            "OR (SELECT COUNT(DISTINCT day_date) FROM angles WHERE user_id = @u) < @max " +
            "ON CONFLICT (user_id, day_date, run_index, healthy) DO UPDATE SET body = excluded.body, updated_at = excluded.updated_at", ct,
            ("u", userId), ("d", run.Date), ("r", run.ExerciseIndex), ("h", run.HealthyHand ? 1 : 0), ("b", run.Body), ("t", now), ("max", maxDays));
        await tx.CommitAsync(ct);
        return stored > 0;
    }

    public async Task<(int Days, bool HasDate)> CountAngleDaysAsync(long userId, string date, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        // A day counts once however many runs it has. SUM over no rows is NULL, hence the
        // COALESCE.
        await using var cmd = Command(c, null,
            "SELECT COUNT(DISTINCT day_date), COALESCE(SUM(CASE WHEN day_date = @d THEN 1 ELSE 0 END), 0) FROM angles WHERE user_id = @u", ("u", userId), ("d", date));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        await r.ReadAsync(ct);
        return (Convert.ToInt32(r.GetValue(0), System.Globalization.CultureInfo.InvariantCulture),
            Convert.ToInt64(r.GetValue(1), System.Globalization.CultureInfo.InvariantCulture) > 0);
    }

    public async Task<IReadOnlyList<string>> GetAnglesAsync(long userId, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        // healthy is stored as 1 or 0, so DESC puts the healthy hand's runs first within a day.
        await using var cmd = Command(c, null,
            "SELECT body FROM angles WHERE user_id = @u ORDER BY day_date, healthy DESC, run_index", ("u", userId));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var bodies = new List<string>();
        while (await r.ReadAsync(ct))
            bodies.Add(r.GetString(0));
        return bodies;
    }
}
