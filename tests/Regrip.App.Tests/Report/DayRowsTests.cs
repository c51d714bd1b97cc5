/*
 * Checks how the day history is kept in the key-value store: one row per date, with an older
 * single text under DAY_HISTORY that is still read and is moved into rows at the next write.
 * Launch seeds an in-memory store, wraps it in BatchStore and starts the app on it; NoteASet then
 * triggers a write through DayHistory.Note. The tests compare what DayHistory.Load returns before
 * and after, and inspect the recorded batches to see which changes were applied together.
 */
using Regrip.App.Exercises;
using Regrip.App.Report;
using Regrip.Platform.Facilities;
using Regrip.Platform.Json;
using Regrip.Testing;

namespace Regrip.App.Tests.Report;

/// <summary>The day history as one row a day: noting a day writes its row only, and the earlier single text moves into rows in the batch that removes it.</summary>
public class DayRowsTests
{
    private static readonly DateTime Now = new(2026, 3, 20, 10, 0, 0);
    private const string Today = "2026.03.20";

    /// <summary>The batches applied, for what went together.</summary>
    private sealed class BatchStore(InMemoryKeyValueStore inner) : ForwardingKeyValueStore(inner), IKeyValueStore
    {
        /// <summary>
        /// In order of application. Writes made by the app during launch are recorded as well, so
        /// tests filter by key instead of counting batches.
        /// </summary>
        public readonly List<StoreBatch> Batches = new();
        /// <summary>
        /// Takes effect because the class names IKeyValueStore again: that re-maps the interface's
        /// Apply to this method, where otherwise calls through the interface would bypass it.
        /// </summary>
        public void Apply(StoreBatch batch)
        {
            Batches.Add(batch);
            Inner.Apply(batch);
        }
    }

    /// <summary>
    /// Gives all 15 places the same number of sets, so reading sets[0] back is enough to tell which
    /// version of a day was kept.
    /// </summary>
    private static DayEntry Day(string date, int sets, string comment = "") => new() { date = date, programmeDay = 1, sets = Enumerable.Repeat(sets, 15).ToArray(), comment = comment };

    /// <summary>
    /// Zero-padded year, month and day, so sorting the texts sorts the days.
    /// </summary>
    private static string Date(int daysBefore) => Now.Date.AddDays(-daysBefore).ToString("yyyy.MM.dd");

    // Today's first set done, noted the way a finished set notes it.
    private static void NoteASet(AppHost host)
    {
        var logic = ExerciseLogic.Instance;
        logic.timeZoneDatas[0].sets[0] = 1;
        DayHistory.Note(logic, host.Services);
    }

    private static (AppHost Host, InMemoryKeyValueStore Inner, BatchStore Store) Launch(Action<InMemoryKeyValueStore> seed)
    {
        var inner = new InMemoryKeyValueStore();
        // Seeds the inner store directly, before the wrapper exists, so the prepared rows do not
        // show up among the recorded batches.
        seed(inner);
        var store = new BatchStore(inner);
        var host = new AppHost(Now, b => b.KeyValue = store);
        host.Launch();
        return (host, inner, store);
    }

    [Fact]
    public void Noting_a_day_at_400_days_writes_that_days_row_and_nothing_of_the_past()
    {
        // Days 1 to 400 before today, with 0 to 4 sets each; today has no row yet.
        var (host, inner, store) = Launch(s => new DayRows(s).Put(Enumerable.Range(1, 400).Select(d => Day(Date(d), d % 5))));
        using (host)
        {
            var before = inner.Keys.ToDictionary(k => k, k => inner.GetString(k));
            NoteASet(host);
            // The second note has to land in the same row, not add another one for today.
            NoteASet(host);

            // Lists keys that are new or hold another value than in the snapshot. A deleted row
            // would not appear here; the count of 401 below covers that.
            var changed = inner.Keys.Where(k => !before.TryGetValue(k, out var v) || v != inner.GetString(k)).ToList();
            Assert.Equal(["DAY_ENTRY_" + Today], changed.Where(k => k.StartsWith(DayRows.RowPrefix)));
            // Looks at the writes themselves: rewriting a past row with an unchanged value would
            // escape the comparison above but not this one.
            Assert.All(store.Batches, b => Assert.Equal(["DAY_ENTRY_" + Today], b.Changes.Where(c => c.Key.StartsWith("DAY_")).Select(c => c.Key)));
            var days = DayHistory.Load(inner).days;
            Assert.Equal(401, days.Count);
            // Load returns the days in date order, so today comes last.
            Assert.Equal(Today, days[^1].date);
            Assert.Equal(1, days[^1].sets[0]);
        }
    }

    public static TheoryData<string, string?, DayEntry[], string[]> Texts => new()
    {
        // case, the earlier text (null: unreadable), rows already there, the sets of each day read back (date:sets)
        { "text only, a day noted twice in it: the last one counts", JsonRecord.Serialize(new DayHistory { days = [Day("2026.03.01", 2), Day("2026.03.02", 3), Day("2026.03.01", 4)] }), [], ["2026.03.01:4", "2026.03.02:3"] },
        { "a row of this version beside the text: the row counts", JsonRecord.Serialize(new DayHistory { days = [Day("2026.03.01", 2), Day("2026.03.02", 3)] }), [Day("2026.03.02", 4)], ["2026.03.01:2", "2026.03.02:4"] },
        { "an empty text", "{}", [], [] },
        { "an unreadable text: kept aside, the rows go on", null, [Day("2026.03.02", 1)], ["2026.03.02:1"] },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void The_earlier_text_moves_into_rows_with_its_removal_and_every_reader_sees_the_same_days(string _, string? text, DayEntry[] rows, string[] expected)
    {
        const string unreadable = "{\"days\": [{\"date\": 7";
        var (host, inner, store) = Launch(s =>
        {
            s.SetString(DayRows.DAY_HISTORY, text ?? unreadable);
            foreach (var row in rows) s.SetString(DayRows.KeyOf(row), JsonRecord.SerializeCompact(row));
        });
        using (host)
        {
            static string[] Seen(IKeyValueStore s) => DayHistory.Load(s).days.Select(d => d.date + ":" + d.sets[0]).ToArray();
            // Before the move the report already reads the text's days.
            Assert.Equal(expected, Seen(inner));
            // Reading must not migrate: the text stays until something is written.
            Assert.True(inner.HasKey(DayRows.DAY_HISTORY));

            NoteASet(host);
            // Today sorts after the March dates of the cases, so its single set is expected at the
            // end.
            Assert.Equal(expected.Append(Today + ":1"), Seen(inner));
            Assert.False(inner.HasKey(DayRows.DAY_HISTORY));
            // The damaged text is kept unchanged under another key, so its content is not lost
            // when the history moves on without it.
            if (text == null) Assert.Equal(unreadable, inner.GetString(DayRows.DAY_HISTORY_UNREADABLE));
            else
            {
                // One batch: the rows, today's and the removal of the text land together or not at all.
                var move = Assert.Single(store.Batches, b => b.Changes.Any(c => c.Key == DayRows.DAY_HISTORY));
                Assert.Equal(StoreBatch.Kind.Delete, move.Changes.Single(c => c.Key == DayRows.DAY_HISTORY).Kind);
                Assert.Contains(move.Changes, c => c.Key == "DAY_ENTRY_" + Today);
                // Counts the rows written besides today's: days that already have a row are not
                // written again. Two days and no rows give 2, two days with one row give 1, and
                // the empty text gives 0.
                Assert.Equal(expected.Length - rows.Count(r => expected.Any(e => e.StartsWith(r.date))), move.Changes.Count(c => c.Kind == StoreBatch.Kind.Set && c.Key != "DAY_ENTRY_" + Today));
            }
        }
    }
}
