/*
 * Selects a user's rows by their updated_at stamp, for a caller that already holds the older ones.
 * Both public methods hand their SQL to ChangedAsync, which returns the bodies together with a
 * version that can serve as the next since.
 */
namespace Regrip.Server.Storage;

/// <summary>What a device lacks: the day records and angle runs stored or replaced since a time it keeps.</summary>
public abstract partial class SqlStore
{
    /// <summary>
    /// The comparison is inclusive: a row written later with the same stamp as one already read is
    /// still found, at the price of sending some rows twice.
    /// </summary>
    public Task<ChangedRows> GetDaysChangedAsync(long userId, long since, CancellationToken ct = default) =>
        ChangedAsync("SELECT body, updated_at FROM days WHERE user_id = @u AND updated_at >= @s ORDER BY day_date", userId, since, ct);

    public Task<ChangedRows> GetAnglesChangedAsync(long userId, long since, CancellationToken ct = default) =>
        ChangedAsync("SELECT body, updated_at FROM angles WHERE user_id = @u AND updated_at >= @s ORDER BY day_date, healthy DESC, run_index", userId, since, ct);

    private async Task<ChangedRows> ChangedAsync(string sql, long userId, long since, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null, sql, ("u", userId), ("s", since));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var bodies = new List<string>();
        // Rows come in day order, not by stamp, so the highest is tracked: since 100 with stamps
        // 130 and 120 gives 130. Without rows it stays at since.
        long version = since;
        while (await r.ReadAsync(ct))
        {
            bodies.Add(r.GetString(0));
            version = Math.Max(version, Convert.ToInt64(r.GetValue(1), System.Globalization.CultureInfo.InvariantCulture));
        }
        return new ChangedRows(bodies, version);
    }
}
