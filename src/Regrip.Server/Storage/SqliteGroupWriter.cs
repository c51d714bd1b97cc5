using System.Text;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Regrip.Server.Storage;

/// <summary>
/// Writes a group of day upserts on the group connection through SQLite's own interface: the
/// statements are prepared once and only rebound per row, with the body bound as UTF-8 from a reused
/// buffer. Every step here runs under the one write lock, and the provider's command layer (a reader
/// object, parameter type inference and a string conversion per value, BEGIN and COMMIT parsed anew
/// each time) cost several times what SQLite itself spends on a row. One user at a time; finalized
/// before its connection closes. It also reads an account's days for <see cref="DayIndex"/>, under the
/// same lock.
/// </summary>
internal sealed class SqliteGroupWriter : IDisposable
{
    private readonly sqlite3 db;
    private readonly sqlite3_stmt begin, upsert, commit, rollback, capReached, startDate, dayDates;
    private readonly int user, date, body, feeling, fingerFist, wristMovement, forearmMovement, fingerExtension, updatedAt;
    private byte[] text = new byte[4096];

    public SqliteGroupWriter(SqliteConnection connection, string upsertSql)
    {
        db = connection.Handle ?? throw new InvalidOperationException("The connection is not open.");
        // The driver retries a busy file itself, around its own commands only; here SQLite waits, as long.
        Check(raw.sqlite3_busy_timeout(db, connection.DefaultTimeout * 1000));
        begin = Prepare("BEGIN IMMEDIATE");
        upsert = Prepare(upsertSql);
        commit = Prepare("COMMIT");
        rollback = Prepare("ROLLBACK");
        // Counted inside the transaction, so the group's own earlier rows count as well.
        capReached = Prepare(
            "SELECT NOT EXISTS (SELECT 1 FROM days WHERE user_id = ?1 AND day_date = ?2) AND (SELECT COUNT(*) FROM days WHERE user_id = ?1) >= ?3");
        startDate = Prepare("SELECT start_date FROM users WHERE id = ?1");
        dayDates = Prepare("SELECT day_date FROM days WHERE user_id = ?1");
        user = Index("@u");
        date = Index("@d");
        body = Index("@b");
        feeling = Index("@f");
        fingerFist = Index("@ff");
        wristMovement = Index("@wm");
        forearmMovement = Index("@fm");
        fingerExtension = Index("@fe");
        updatedAt = Index("@t");
    }

    /// <summary>All rows in one transaction; on any failure the transaction is rolled back and the error thrown.</summary>
    public void Write(IReadOnlyList<DayWrite> days)
    {
        Step(begin);
        try
        {
            foreach (var w in days)
            {
                if (w.MaxDays is { } max && CapReached(w, max))
                    throw new DayCapReachedException(max);
                Check(raw.sqlite3_bind_int64(upsert, user, w.UserId));
                BindText(date, w.Day.Date);
                BindText(body, w.Day.Body);
                if (w.Day.FeelingJson is null) Check(raw.sqlite3_bind_null(upsert, feeling));
                else BindText(feeling, w.Day.FeelingJson);
                Check(raw.sqlite3_bind_double(upsert, fingerFist, w.Day.FingerFist));
                Check(raw.sqlite3_bind_double(upsert, wristMovement, w.Day.WristMovement));
                Check(raw.sqlite3_bind_double(upsert, forearmMovement, w.Day.ForearmMovement));
                Check(raw.sqlite3_bind_double(upsert, fingerExtension, w.Day.FingerExtension));
                Check(raw.sqlite3_bind_int64(upsert, updatedAt, w.Now));
                Step(upsert);
            }
            Step(commit);
        }
        catch
        {
            // A failed COMMIT may leave the transaction open as well.
            if (raw.sqlite3_get_autocommit(db) == 0)
            {
                raw.sqlite3_step(rollback);
                raw.sqlite3_reset(rollback);
            }
            throw;
        }
        finally { raw.sqlite3_clear_bindings(upsert); }
    }

    private bool CapReached(DayWrite w, int max)
    {
        try
        {
            Check(raw.sqlite3_bind_int64(capReached, 1, w.UserId));
            BindText(capReached, 2, w.Day.Date);
            Check(raw.sqlite3_bind_int64(capReached, 3, max));
            var rc = raw.sqlite3_step(capReached);
            if (rc != raw.SQLITE_ROW)
                throw Error(rc);
            return raw.sqlite3_column_int64(capReached, 0) != 0;
        }
        finally { raw.sqlite3_reset(capReached); }
    }

    /// <summary>The account's programme start, null when there is no such account; its stored days into <paramref name="dates"/>.</summary>
    public string? ReadAccountDays(long userId, List<string> dates)
    {
        try
        {
            Check(raw.sqlite3_bind_int64(startDate, 1, userId));
            var rc = raw.sqlite3_step(startDate);
            if (rc == raw.SQLITE_DONE)
                return null;
            if (rc != raw.SQLITE_ROW)
                throw Error(rc);
            var start = raw.sqlite3_column_text(startDate, 0).utf8_to_string();
            Check(raw.sqlite3_bind_int64(dayDates, 1, userId));
            while ((rc = raw.sqlite3_step(dayDates)) == raw.SQLITE_ROW)
                dates.Add(raw.sqlite3_column_text(dayDates, 0).utf8_to_string());
            if (rc != raw.SQLITE_DONE)
                throw Error(rc);
            return start;
        }
        finally
        {
            raw.sqlite3_reset(startDate);
            raw.sqlite3_reset(dayDates);
        }
    }

    private void BindText(int index, string value) => BindText(upsert, index, value);

    private void BindText(sqlite3_stmt stmt, int index, string value)
    {
        var length = Encoding.UTF8.GetMaxByteCount(value.Length);
        if (length > text.Length)
            text = new byte[Math.Max(length, text.Length * 2)];
        var written = Encoding.UTF8.GetBytes(value, text);
        // Bound as a copy (SQLITE_TRANSIENT): the buffer is reused for the next value.
        Check(raw.sqlite3_bind_text(stmt, index, text.AsSpan(0, written)));
    }

    private void Step(sqlite3_stmt stmt)
    {
        var rc = raw.sqlite3_step(stmt);
        if (rc != raw.SQLITE_DONE && rc != raw.SQLITE_ROW)
        {
            var error = Error(rc);
            raw.sqlite3_reset(stmt);
            throw error;
        }
        raw.sqlite3_reset(stmt);
    }

    private void Check(int rc)
    {
        if (rc != raw.SQLITE_OK)
            throw Error(rc);
    }

    private SqliteException Error(int rc) => new(raw.sqlite3_errmsg(db).utf8_to_string(), rc, raw.sqlite3_extended_errcode(db));

    private sqlite3_stmt Prepare(string sql)
    {
        var rc = raw.sqlite3_prepare_v2(db, sql, out var stmt);
        if (rc != raw.SQLITE_OK)
        {
            stmt?.Dispose();
            Dispose();
            throw Error(rc);
        }
        return stmt;
    }

    private int Index(string name)
    {
        var i = raw.sqlite3_bind_parameter_index(upsert, name);
        if (i == 0)
        {
            Dispose();
            throw new InvalidOperationException($"The day upsert has no parameter {name}.");
        }
        return i;
    }

    public void Dispose()
    {
        foreach (var stmt in new[] { begin, upsert, commit, rollback, capReached, startDate, dayDates })
            stmt?.Dispose();
    }
}
