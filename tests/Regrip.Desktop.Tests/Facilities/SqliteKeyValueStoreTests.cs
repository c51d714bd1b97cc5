/*
 * Tests the SQLite key-value store against real files: typed values, prefix reads, batches, and
 * what happens on a kill, damage or a foreign lock. Most tests write through one store and judge
 * the result through a reopened one or after the disturbance has ended. Crash safety uses a child
 * process that reports each finished write on its output and is killed midway. Locks come from a
 * second, unpooled connection, which lets go of the file as soon as it is disposed.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Regrip.Desktop.Facilities;
using Regrip.Platform.Facilities;

namespace Regrip.Desktop.Tests.Facilities;

public sealed class SqliteKeyValueStoreTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Fact]
    public void Values_keep_their_type_and_survive_reopening()
    {
        var path = temp.File("store.db");
        // The quote would end an SQL string literal if the key were pasted into a statement, so
        // key and value must travel as data.
        const string trickyKey = "x'); DROP TABLE kv; --";
        using (var store = new SqliteKeyValueStore(path))
        {
            store.SetString("USER_PLAYER_PREFS", "{\"name\":\"Jörg ő ű\"}");
            store.SetInt("Language", 1);
            store.SetInt("negative", int.MinValue);
            // An empty string is a stored value, not a missing one: after reopening HasKey is true
            // and the default is not returned.
            store.SetString("empty", "");
            store.SetString(trickyKey, "'; DELETE FROM kv; --");
            store.SetString("overwritten", "first");
            store.SetString("overwritten", "second");
            store.SetString("gone", "soon");
            store.DeleteKey("gone");
        }

        using (var store = new SqliteKeyValueStore(path))
        {
            Assert.Equal("{\"name\":\"Jörg ő ű\"}", store.GetString("USER_PLAYER_PREFS"));
            Assert.Equal(1, store.GetInt("Language"));
            Assert.Equal(int.MinValue, store.GetInt("negative"));
            Assert.True(store.HasKey("empty"));
            Assert.Equal("", store.GetString("empty", "default"));
            Assert.Equal("'; DELETE FROM kv; --", store.GetString(trickyKey));
            Assert.Equal("second", store.GetString("overwritten"));
            Assert.False(store.HasKey("gone"));
            // A value read as the other type is absent, as on the fake store.
            Assert.Equal("dflt", store.GetString("Language", "dflt"));
            Assert.Equal(-5, store.GetInt("overwritten", -5));
            // Both sides are sorted because this test demands no particular order from Keys.
            Assert.Equal(
                new[] { "Language", "USER_PLAYER_PREFS", "empty", "negative", "overwritten", trickyKey }.Order(StringComparer.Ordinal),
                store.Keys.Order(StringComparer.Ordinal));

            store.DeleteAll();
            Assert.Empty(store.Keys);
        }

        using (var store = new SqliteKeyValueStore(path))
            Assert.Empty(store.Keys);
    }

    [Fact]
    public void Every_acknowledged_write_survives_SIGKILL()
    {
        var path = temp.File("killed.db");
        // Grows over the rounds, so each check also covers keys from earlier kills, not just the
        // latest.
        var acknowledged = new List<string>();
        // A fixed seed repeats the same stopping points from run to run.
        var random = new Random(20261229);
        for (var round = 0; round < 6; round++)
        {
            // The upper bound is exclusive: 5 to 149 writes are awaited before the kill.
            var stopAfter = random.Next(5, 150);
            acknowledged.AddRange(RunProbeAndKill(path, $"r{round}", stopAfter));

            // The file opens (integrity check passes) and holds every key the child reported.
            using var store = new SqliteKeyValueStore(path);
            foreach (var key in acknowledged)
            {
                // The number after the last hyphen decides the type: a key ending in "-12" is even
                // and holds text, one ending in "-7" holds an integer. ProbeValues derives the
                // expected value from the key, so none has to be passed between the processes.
                var index = int.Parse(key[(key.LastIndexOf('-') + 1)..]);
                if (index % 2 == 0) Assert.Equal(ProbeValues.Text(key), store.GetString(key, "<missing>"));
                else Assert.Equal(ProbeValues.Number(key), store.GetInt(key, -1));
            }
        }
        // Six rounds of at least five keys make 30, which keeps the test from passing with nothing
        // checked.
        Assert.True(acknowledged.Count >= 6 * 5);
    }

    /// <summary>
    /// Starts the probe on the given file, waits for stopAfter acknowledged keys, kills it and
    /// returns every key it confirmed. The result can be longer than stopAfter, because the child
    /// keeps writing until the kill lands.
    /// </summary>
    private static List<string> RunProbeAndKill(string storePath, string prefix, int stopAfter)
    {
        var probe = Path.Combine(AppContext.BaseDirectory, "Regrip.StoreProbe.dll");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(probe);
        info.ArgumentList.Add(storePath);
        info.ArgumentList.Add(prefix);
        using var child = Process.Start(info)!;
        var keys = new List<string>();
        // Read in the background so that a full error pipe cannot stall the child; the text is
        // used only if it stops early.
        var stderr = child.StandardError.ReadToEndAsync();
        try
        {
            while (keys.Count < stopAfter)
            {
                var line = child.StandardOutput.ReadLine();
                if (line == null) Assert.Fail("The probe stopped on its own: " + stderr.Result);
                // The last three characters are the mark: "r0-7 ok" becomes "r0-7".
                keys.Add(line.EndsWith(" ok", StringComparison.Ordinal) ? line[..^3] : throw new InvalidOperationException("Unexpected probe output: " + line));
            }
        }
        finally
        {
            // Process.Kill sends SIGKILL on Unix: no handler runs, nothing is flushed or closed.
            child.Kill();
            // The child must be gone before the caller reopens the file, or its locks could still
            // be in force.
            child.WaitForExit();
        }
        // Lines already in the pipe were acknowledged too; a line cut off by the kill lacks its mark.
        string? rest;
        while ((rest = child.StandardOutput.ReadLine()) != null)
            if (rest.EndsWith(" ok", StringComparison.Ordinal)) keys.Add(rest[..^3]);
        return keys;
    }

    public static TheoryData<string> DamagedFiles => new() { "not a database", "damaged pages" };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_reported_and_left_in_place(string damage)
    {
        var path = temp.File("damaged.db");
        if (damage == "not a database")
            File.WriteAllText(path, "{\"USER_PLAYER_PREFS\": \"this was a JSON file once\"}\n" + new string('#', 5000));
        else
        {
            // 400 values of 200 characters make at least 80,000 bytes, leaving plenty to wreck
            // between the parts spared below.
            using (var store = new SqliteKeyValueStore(path))
                for (var i = 0; i < 400; i++) store.SetString("key" + i, new string('v', 200));
            // Fold the log into the main file, then wreck pages past the header.
            using (var c = new SqliteConnection($"Data Source={path};Pooling=False"))
            {
                c.Open();
                using var cmd = c.CreateCommand();
                // Pages still in the log would be read in place of those in the main file and
                // could hide the damage.
                cmd.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
                cmd.ExecuteNonQuery();
            }
            var bytes = File.ReadAllBytes(path);
            // Spares the first and last 4096 bytes: in a file of 81,920 bytes, 4096 to 77,823 are
            // overwritten. The intact header still makes it look like a database.
            new Random(7).NextBytes(bytes.AsSpan(4096, bytes.Length - 8192));
            File.WriteAllBytes(path, bytes);
        }
        var before = File.ReadAllBytes(path);

        // Opening and reading share one assertion, since the damage may show at either step.
        var error = Assert.Throws<StoreException>(() =>
        {
            using var store = new SqliteKeyValueStore(path);
            // A damage the quick check missed must still surface on reading.
            foreach (var key in store.Keys) store.GetString(key);
        });

        Assert.Contains(path, error.Message);
        Assert.Contains("damaged", error.Message);
        Assert.Contains("left untouched", error.Message);
        Assert.Equal(before, File.ReadAllBytes(path));
    }

    [Fact]
    public void Rows_under_a_prefix_read_in_key_order_and_a_batch_lands_whole_or_not_at_all()
    {
        var path = temp.File("rows.db");
        using var store = new SqliteKeyValueStore(path, TimeSpan.FromMilliseconds(300));
        // Neighbours of the prefix on both sides, an integer and a wildcard-looking key inside it.
        foreach (var key in new[] { "RUN", "RUN_b", "RUN_a", "RUN_%", "RUN`", "RUNA" }) store.SetString(key, key.ToLowerInvariant());
        store.SetInt("RUN_n", 3);
        // In SQL LIKE the underscore matches any character, so a careless pattern would also take
        // "RUNA" and "RUN`". The integer under RUN_n is left out, and "%" sorts before the
        // letters.
        Assert.Equal(["RUN_%", "RUN_a", "RUN_b"], store.GetStringsWithPrefix("RUN_").Select(r => r.Key));
        Assert.Equal("run_a", store.GetStringsWithPrefix("RUN_")[1].Value);

        // Steps apply in the order they were added: RUN_c survives because it is set after the
        // prefix is deleted. The prefix delete also takes the integer RUN_n.
        store.Apply(new StoreBatch().DeletePrefix("RUN_").Set("RUN_c", "c").Set("SUMMARY", "1").Delete("RUNA"));
        Assert.Equal(["RUN", "RUN_c", "RUN`", "SUMMARY"], store.Keys.Order(StringComparer.Ordinal));

        using (var other = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            other.Open();
            using var begin = other.CreateCommand();
            // The transaction is left open on purpose; disposing the connection ends it and frees
            // the file.
            begin.CommandText = "BEGIN EXCLUSIVE";
            begin.ExecuteNonQuery();
            Assert.Throws<StoreException>(() => store.Apply(new StoreBatch().Set("RUN_d", "d").Set("SUMMARY", "2")));
        }
        Assert.Equal(["RUN", "RUN_c", "RUN`", "SUMMARY"], store.Keys.Order(StringComparer.Ordinal));
        Assert.Equal("1", store.GetString("SUMMARY"));
        // The same batch now goes through, so the refused one left the store usable.
        store.Apply(new StoreBatch().Set("RUN_d", "d").Set("SUMMARY", "2"));
        Assert.Equal(("d", "2"), (store.GetString("RUN_d"), store.GetString("SUMMARY")));
    }

    [Fact]
    public void A_locked_file_is_reported_and_nothing_is_lost()
    {
        var path = temp.File("locked.db");
        // A short wait makes the blocked write give up after about 300 ms instead of slowing the
        // test.
        using var store = new SqliteKeyValueStore(path, TimeSpan.FromMilliseconds(300));
        store.SetString("kept", "before the lock");

        using (var other = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            other.Open();
            using (var begin = other.CreateCommand())
            {
                begin.CommandText = "BEGIN EXCLUSIVE";
                begin.ExecuteNonQuery();
            }
            var write = Assert.Throws<StoreException>(() => store.SetString("blocked", "x"));
            Assert.Contains(path, write.Message);
            Assert.Contains("locked by another program", write.Message);
        }

        store.SetString("after", "unlocked");
        Assert.Equal("before the lock", store.GetString("kept"));
        Assert.Equal("unlocked", store.GetString("after"));
        // The refused write must not be kept back and carried out once the lock is gone.
        Assert.False(store.HasKey("blocked"));
    }

    [Fact]
    public void Opening_a_file_another_program_holds_exclusively_is_reported()
    {
        var path = temp.File("held.db");
        using (var s = new SqliteKeyValueStore(path)) s.SetString("kept", "yes");

        using (var other = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            other.Open();
            using var cmd = other.CreateCommand();
            // In exclusive locking mode the lock outlasts the COMMIT and is held until the
            // connection closes; the insert makes sure it is really taken.
            cmd.CommandText = "PRAGMA locking_mode = EXCLUSIVE; BEGIN EXCLUSIVE; INSERT INTO kv (key, value) VALUES ('other', 1); COMMIT;";
            cmd.ExecuteNonQuery();

            // Here the lock is there first, so the constructor itself must fail, unlike a store
            // that was already open.
            var error = Assert.Throws<StoreException>(() => new SqliteKeyValueStore(path, TimeSpan.FromMilliseconds(300)));
            Assert.Contains("locked by another program", error.Message);
        }

        using var reopened = new SqliteKeyValueStore(path);
        Assert.Equal("yes", reopened.GetString("kept"));
        Assert.Equal(1, reopened.GetInt("other"));
    }
}
