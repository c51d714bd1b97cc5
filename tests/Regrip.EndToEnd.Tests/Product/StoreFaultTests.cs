/*
 * Runs the app against stores that refuse writes and compares three things: what the patient is
 * shown, what memory holds and what the store holds. Patient seeds a store and launches a host
 * over it, DoSet plays one exercise set through the screens, and StoredSets reads the count back
 * from the stored record. The refusal comes from a wrapper with a switch, from a second SQLite
 * connection holding a lock, or from a small disk filled up. App state is reached through static
 * members such as ExerciseLogic.Instance, so Patient has to run before DoSet.
 */
using Microsoft.Data.Sqlite;
using Regrip.App.Account;
using Regrip.App.Dashboard;
using Regrip.App.Exercises;
using Regrip.App.Tests.Account;
using Regrip.App.Tests.Exercises;
using Regrip.App.Tracking;
using Regrip.Desktop.Facilities;
using Regrip.Platform.Facilities;
using Regrip.Platform.Json;
using Regrip.Testing;

namespace Regrip.App.Tests.Product;

/// <summary>A store that refuses writes (a full disk, a locked file): the patient is told, the flow goes on, memory keeps everything, nothing half-written.</summary>
public class StoreFaultTests
{
    /// <summary>Writes fail with the message the real store gives for a full disk while <see cref="Full"/> is set.</summary>
    private sealed class FullDiskStore(IKeyValueStore inner) : ForwardingKeyValueStore(inner)
    {
        /// <summary>
        /// Starts false, because Patient writes its seed records through this same store and would
        /// throw otherwise.
        /// </summary>
        public bool Full { get; set; }
        /// <summary>
        /// Throws before the base call, so a refused write leaves the inner store untouched. The
        /// tests look for "the disk is full" from this message in the popup.
        /// </summary>
        private void Check() { if (Full) throw new StoreException("The store file /data/regrip.db could not be written: the disk is full. Free some space and try again."); }
        public override void SetString(string key, string value) { Check(); base.SetString(key, value); }
        public override void SetInt(string key, int value) { Check(); base.SetInt(key, value); }
        public override void DeleteKey(string key) { Check(); base.DeleteKey(key); }
        public override void DeleteAll() { Check(); base.DeleteAll(); }
    }

    /// <summary>
    /// The store must accept writes when this is called: the user and the healthy hand's
    /// measurement are seeded before Launch, so that the app starts with them in place.
    /// </summary>
    private static AppHost Patient(IKeyValueStore store, ScriptedHandTracker tracker, Microsoft.Extensions.Logging.ILoggerProvider? fileLog = null)
    {
        var host = new AppHost(new DateTime(2026, 3, 2, 9, 0, 0), b => { b.HandTracker = tracker; b.Video = new RecordingVideoPlayer(); b.KeyValue = store; b.ExtraLogger = fileLog; });
        // The questionnaire test expects its request to be still in the queue, so the host is
        // offline from before the launch.
        host.Echo.SetOnline(false);
        host.Settings["BackendUrl"] = "http://127.0.0.1:5999/";
        store.SetString(UserManager.USER_PLAYER_PREFS, JsonRecord.Serialize(new UserData { startDate = ExerciseFixture.StartDate, name = "Anna" }));
        host.Secure.Set(UserManager.USER_TOKEN, "tok");
        store.SetString(UserManager.HEALTY_HAND_PLAYER_PREFS, JsonRecord.Serialize(ExerciseFixture.Hands()));
        // These points are static and would otherwise carry over from whatever ran before in the
        // process.
        ForearmAxisTracker.topPoint = new(0, 100);
        ForearmAxisTracker.bottomPoint = new(0, 0);
        MenuManager.CurrentDay = 2;
        host.Launch();
        // A very short set, so that it ends within the 60 frames DoSet allows.
        ExerciseLogic.Instance.excerciseDuration = 0.1f;
        return host;
    }

    /// <summary>
    /// The position picks the exercise button in the current time zone's slot. The tests use the
    /// same number as the index into the record's sets: position 2 is read back as sets[2].
    /// </summary>
    private static void DoSet(AppHost host, int position)
    {
        UIManager.Instance.ShowScreen(ScreenType.EXCERCISE_SELECT);
        host.RunFrames();
        var logic = ExerciseLogic.Instance;
        host.Press($"Screens/EXCERCISE_SELECT/Body/Slot{logic.CurrentTimeZoneIndex}/Exercise{position}");
        host.Press("Screens/EXCERCISE_SELECT/Starter/Start");
        // The set is over when count goes false; two more frames run before the caller looks at
        // the popup or the store.
        host.RunUntil(() => !logic.count, maxFrames: 60, what: "set finished");
        host.RunFrames(2);
    }

    /// <summary>
    /// Parses the stored text and not the app's in-memory record. A missing record gives 0, the
    /// same as a record without a finished set.
    /// </summary>
    private static int StoredSets(IKeyValueStore store, int entry)
        => store.HasKey(ExerciseLogic.TIME_ZONE_JSON) ? TimeZoneSaveJSON.FromJson(store.GetString(ExerciseLogic.TIME_ZONE_JSON)).sets[entry].setNumber : 0;

    [Fact]
    public void A_full_disk_is_reported_the_set_stays_counted_and_the_next_write_stores_it()
    {
        var store = new FullDiskStore(new InMemoryKeyValueStore());
        using var host = Patient(store, new ScriptedHandTracker());
        store.Full = true;
        DoSet(host, 2);

        var popup = host.Popup();
        Assert.NotNull(popup);
        Assert.StartsWith(AccountHost.Text("STORE_WRITE_FAILED"), popup!.Value.Message);
        Assert.Contains("the disk is full", popup.Value.Message);
        // The two counts part here: 0 in the store, 1 in memory.
        Assert.Equal(0, StoredSets(store, 2));
        Assert.Equal(1, ExerciseLogic.Instance.timeZoneSaveJson.sets[2].setNumber);
        Assert.DoesNotContain(host.Logs.Lines, l => l.Contains("Exception"));

        // Room again: the next set's write carries the earlier one too.
        store.Full = false;
        host.Press("Popups/Popup/Card/Close");
        DoSet(host, 2);
        Assert.Null(host.Popup());
        // The whole record is written from memory each time, so one successful write brings the
        // stored count from 0 straight to 2.
        Assert.Equal(2, StoredSets(store, 2));
    }

    [Fact]
    public void A_questionnaire_answered_on_a_full_disk_is_still_queued_for_the_backend()
    {
        var store = new FullDiskStore(new InMemoryKeyValueStore());
        using var host = Patient(store, new ScriptedHandTracker());
        store.Full = true;
        ExerciseLogic.Instance.SaveDailyProgressToServer(new DayQuestionnaireRequest { numbers = [1, 2, 3, 4, 0] });
        host.RunFrames();

        Assert.Contains("the disk is full", host.Popup()!.Value.Message);
        // Single also proves that the refused store write did not queue the request twice.
        var queued = Assert.Single(Regrip.App.Account.RestApi.Instance.requests.list);
        // Carriage returns are removed so that the check on the indented JSON holds with either
        // kind of line ending.
        Assert.Contains("\"numbers\": [\n", queued.body.Replace("\r", ""));
    }

    [Fact]
    public void A_store_file_locked_by_another_program_is_reported_and_left_as_it_was()
    {
        var folder = Directory.CreateTempSubdirectory("regrip-locked-");
        try
        {
            var path = Path.Combine(folder.FullName, "regrip.db");
            using var sqlite = new SqliteKeyValueStore(path, TimeSpan.FromMilliseconds(200));
            using var host = Patient(sqlite, new ScriptedHandTracker());
            DoSet(host, 2);
            Assert.Equal(1, StoredSets(sqlite, 2));
            // Kept as text, so that the later comparison covers the whole record and not only the
            // count.
            var before = sqlite.GetString(ExerciseLogic.TIME_ZONE_JSON);

            using (var other = new SqliteConnection($"Data Source={path};Pooling=False"))
            {
                other.Open();
                // Takes the lock at once, without writing anything. The transaction belongs to the
                // connection, not to the command, so it lasts until the connection is disposed;
                // with pooling off, that releases the file.
                using (var begin = other.CreateCommand()) { begin.CommandText = "BEGIN EXCLUSIVE"; begin.ExecuteNonQuery(); }
                DoSet(host, 2);
                Assert.Contains("locked by another program", host.Popup()!.Value.Message);
            }
            // Nothing half-written: the file holds the record of before the lock, memory the newer one.
            Assert.Equal(before, sqlite.GetString(ExerciseLogic.TIME_ZONE_JSON));
            Assert.Equal(2, ExerciseLogic.Instance.timeZoneSaveJson.sets[2].setNumber);

            host.Press("Popups/Popup/Card/Close");
            DoSet(host, 2);
            Assert.Equal(3, StoredSets(sqlite, 2));
        }
        finally
        {
            // Pooled connections keep the file open, and on Windows an open file would make the
            // folder's deletion fail.
            SqliteConnection.ClearAllPools();
            folder.Delete(recursive: true);
        }
    }

    [Theory]
    [InlineData(false)] // the program goes on: the next retry stores it
    [InlineData(true)]  // the program is closed right after the lock went: the exit stores it
    public void A_store_locked_mid_run_gets_the_progress_once_the_lock_is_released(bool quitAtOnce)
    {
        var folder = Directory.CreateTempSubdirectory("regrip-relock-");
        try
        {
            var path = Path.Combine(folder.FullName, "regrip.db");
            using var sqlite = new SqliteKeyValueStore(path, TimeSpan.FromMilliseconds(200));
            using var host = Patient(sqlite, new ScriptedHandTracker());
            DoSet(host, 2);
            var user = UserManager.Instance;
            using (var other = new SqliteConnection($"Data Source={path};Pooling=False"))
            {
                other.Open();
                using (var begin = other.CreateCommand()) { begin.CommandText = "BEGIN EXCLUSIVE"; begin.ExecuteNonQuery(); }
                DoSet(host, 2);
                // The throwaway store takes whatever this call writes, so the new value reaches
                // improvedData without touching the locked file.
                user.improvedData.SetMaxWrist(0.4f, new InMemoryKeyValueStore());
                // The guard turns the refusal into a popup and a pending write, where a bare Save
                // would throw into the test.
                StoreGuard.Write(host.Scene.Services, "best improvements", () => user.improvedData.Save(sqlite));
                Assert.Contains("locked by another program", host.Popup()!.Value.Message);
                // Still locked: a retry is refused and changes nothing.
                host.Advance(StoreGuard.RetryInterval + 1);
                Assert.Equal(1, StoredSets(sqlite, 2));
            }
            // The day record, the days' history for the therapist's report and the best improvements.
            Assert.Equal(3, StoreGuard.PendingCount);

            // Both branches run after the lock is gone. The first advances no time, so only the
            // exit can store the pending writes; the second passes the retry interval by one
            // second.
            if (quitAtOnce) host.Scene.RequestQuit();
            else host.Advance(StoreGuard.RetryInterval + 1);

            Assert.Equal(0, StoreGuard.PendingCount);
            Assert.Equal(2, StoredSets(sqlite, 2));
            Assert.Equal(0.4f, JsonRecord.Deserialize<BestImprovementResponse>(sqlite.GetString(UserManager.BEST_IMPROVED)).highestImprovement.wristMovement);
            Assert.Contains(host.Logs.Lines, l => l.Contains("refused earlier is stored now"));
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            folder.Delete(recursive: true);
        }
    }

    [SkippableFact]
    public void On_a_really_full_disk_the_set_is_kept_the_log_drops_lines_and_the_exit_stores_it_once_there_is_room()
    {
        using var disk = SmallDisk.TryCreate(512, out var reason);
        // Without a small disk on this machine the test is skipped with the reason, not failed.
        Skip.If(disk == null, reason);
        var stderr = new StringWriter();
        // The log shares the small disk with the database, so one filler file starves both.
        using var fileLog = new FileLoggerProvider(disk.File("regrip.log"), Microsoft.Extensions.Logging.LogLevel.Debug, stderr);
        using var sqlite = new SqliteKeyValueStore(disk.File("regrip.db"), TimeSpan.FromMilliseconds(200));
        using var host = Patient(sqlite, new ScriptedHandTracker(), fileLog);
        // One set is stored while there is room, so the later refusals hit an existing record.
        DoSet(host, 1);
        Assert.Equal(1, StoredSets(sqlite, 1));

        var filler = disk.Fill();
        // The log file's last page may have room for a few lines still: one long line takes it.
        Microsoft.Extensions.Logging.LoggerExtensions.LogInformation(host.Scene.Services.CreateLogger("Test"), "{Padding}", new string('x', 5000));
        // Each set makes the record longer, so SQLite needs pages the full disk cannot give.
        foreach (var position in new[] { 2, 3, 4 })
        {
            DoSet(host, position);
            // A popup is not certain after each set, so it is closed only if it is there.
            if (host.IsVisible("Popups/Popup")) host.Press("Popups/Popup/Card/Close");
        }
        Assert.Contains("the disk is full", string.Join("\n", host.Logs.Lines));
        Assert.Equal(1, ExerciseLogic.Instance.timeZoneSaveJson.sets[4].setNumber);
        // The exact number depends on which writes still fitted, so only the presence of pending
        // ones is checked.
        Assert.True(StoreGuard.PendingCount > 0);
        Assert.Equal(0, StoredSets(sqlite, 4));
        Assert.Contains("log lines are dropped", stderr.ToString());
        Assert.True(fileLog.DroppedLines > 0);

        // Quitting follows at once with no time advanced, so the stored set 4 comes from the exit
        // and not from a timed retry.
        File.Delete(filler);
        host.Scene.RequestQuit();
        Assert.Equal(0, StoreGuard.PendingCount);
        Assert.Equal(1, StoredSets(sqlite, 4));
    }
}
