using Regrip.Platform.Facilities;
using Regrip.Platform.Json;

namespace Regrip.App.Report;

/// <summary>
/// The day history in the key-value store: one compact row per day under "DAY_ENTRY_" + date
/// (yyyy.MM.dd, so the rows sort by date and a day noted again replaces its row). Noting a day
/// writes its row however long the history is. The earlier single text under "DAY_HISTORY" is moved
/// into rows by the first write that finds it, in the batch that removes it; until then readers
/// see it merged with the rows.
/// </summary>
public sealed class DayRows(IKeyValueStore store)
{
    public const string RowPrefix = StoredKeys.DAY_ENTRY_;
    public const string DAY_HISTORY = StoredKeys.DAY_HISTORY;
    public const string DAY_HISTORY_UNREADABLE = StoredKeys.DAY_HISTORY + StoredKeys.UNREADABLE_SUFFIX;

    public static string KeyOf(DayEntry entry) => RowPrefix + entry.date;

    /// <summary>Every day, by date: the rows, over the earlier text's days where it is still there. Only reads: safe on any thread.</summary>
    public List<DayEntry> ReadAll()
    {
        var days = new SortedDictionary<string, DayEntry>(StringComparer.Ordinal);
        // A day noted again replaced its entry in the text: the last of a date is the one.
        if (ReadText() is { } text)
            foreach (var day in text.days) days[day.date] = day;
        // Rows that cannot be read are left out and kept as they are.
        foreach (var row in store.GetStringsWithPrefix(RowPrefix))
            if (JsonRecord.TryDeserialize<DayEntry>(row.Value, out var day, out _)) days[day.date] = day;
        return days.Values.ToList();
    }

    /// <summary>Adds or replaces the days' rows in one batch (with the earlier text's move, the first time).</summary>
    public void Put(IEnumerable<DayEntry> entries)
    {
        var batch = new StoreBatch();
        MoveText(batch);
        foreach (var entry in entries) batch.Set(KeyOf(entry), JsonRecord.SerializeCompact(entry));
        store.Apply(batch);
    }

    // The earlier text's days become rows where no row of that day is there yet (rows were written
    // after it), and the text goes, all in the caller's batch. An unreadable text is kept aside.
    private void MoveText(StoreBatch batch)
    {
        if (!store.HasKey(DAY_HISTORY)) return;
        if (ReadText() is not { } text)
        {
            store.MoveKey(DAY_HISTORY, DAY_HISTORY_UNREADABLE);
            return;
        }
        var rows = store.GetStringsWithPrefix(RowPrefix).Select(r => r.Key).ToHashSet(StringComparer.Ordinal);
        var last = new Dictionary<string, DayEntry>(StringComparer.Ordinal);
        foreach (var day in text.days) last[day.date] = day;
        foreach (var day in last.Values)
            if (!rows.Contains(KeyOf(day))) batch.Set(KeyOf(day), JsonRecord.SerializeCompact(day));
        batch.Delete(DAY_HISTORY);
    }

    private DayHistory? ReadText()
    {
        if (!store.HasKey(DAY_HISTORY)) return null;
        if (!JsonRecord.TryDeserialize<DayHistory>(store.GetString(DAY_HISTORY), out var read, out _)) return null;
        read.days.RemoveAll(d => d == null || d.date.Length == 0);
        return read;
    }
}
