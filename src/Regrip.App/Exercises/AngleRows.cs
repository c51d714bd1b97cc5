using System.Globalization;
using Regrip.App.Tracking;
using Regrip.Platform.Facilities;
using Regrip.Platform.Json;

namespace Regrip.App.Exercises;

/// <summary>
/// The angle history in the key-value store: one row per run under "ANGLE_RUN_" + date + place +
/// hand (so a run of the same day, place and hand replaces its row and the rows sort by date), and
/// the <see cref="LatestAngles"/> summary under "ANGLE_LATEST", written together in one batch.
/// Recording a run writes two rows however long the history is; only the report reads them all.
/// Safe to call from any thread: the store serialises its calls.
/// </summary>
public sealed class AngleRows(IKeyValueStore store)
{
    public const string RowPrefix = StoredKeys.ANGLE_RUN_;
    public const string LATEST = StoredKeys.ANGLE_LATEST;

    /// <summary>The row key of a run: date, place (healthy hand's run first), hand.</summary>
    public static string KeyOf(MeasuredAngleData run)
        => RowPrefix + run.date + "_" + (run.exerciseIndex + 1).ToString("D2", CultureInfo.InvariantCulture) + (run.healthyHand ? "_H" : "_I");

    /// <summary>The summary the screens show; empty when there is none or it cannot be read (the runs rebuild it).</summary>
    public LatestAngles ReadLatest()
    {
        if (!store.HasKey(LATEST)) return new LatestAngles();
        if (JsonRecord.TryDeserialize<LatestAngles>(store.GetString(LATEST), out var latest, out _)) return latest;
        var rebuilt = LatestAngles.Of(ReadAll().angles);
        store.SetString(LATEST, JsonRecord.Serialize(rebuilt));
        return rebuilt;
    }

    /// <summary>Every run, by date (rows that cannot be read are left out and kept as they are).</summary>
    public AngleRecords ReadAll()
    {
        var all = new AngleRecords();
        foreach (var row in store.GetStringsWithPrefix(RowPrefix))
            if (JsonRecord.TryDeserialize<MeasuredAngleData>(row.Value, out var run, out _)) all.angles.Add(run);
        return all;
    }

    /// <summary>Adds (or replaces) a run's row and stores the summary with it.</summary>
    public void Append(MeasuredAngleData run, LatestAngles latest)
        => store.Apply(new StoreBatch().Set(KeyOf(run), Compact(run)).Set(LATEST, JsonRecord.Serialize(latest)));

    /// <summary>Adds (or replaces) several runs' rows and stores the summary with them, in one batch.</summary>
    public void Put(IEnumerable<MeasuredAngleData> runs, LatestAngles latest)
    {
        var batch = new StoreBatch();
        foreach (var run in runs) batch.Set(KeyOf(run), Compact(run));
        store.Apply(batch.Set(LATEST, JsonRecord.Serialize(latest)));
    }

    /// <summary>Replaces the whole history (the backend's copy after a login, or the migrated text).</summary>
    public LatestAngles ReplaceAll(AngleRecords records, string? removeKey = null)
    {
        var batch = new StoreBatch().DeletePrefix(RowPrefix);
        foreach (var run in records.angles) batch.Set(KeyOf(run), Compact(run));
        var latest = LatestAngles.Of(records.angles);
        batch.Set(LATEST, JsonRecord.Serialize(latest));
        if (removeKey != null) batch.Delete(removeKey);
        store.Apply(batch);
        return latest;
    }

    // Rows are many and read only all at once: no indentation to store and parse.
    private static string Compact(MeasuredAngleData run) => JsonRecord.SerializeCompact(run);
}
