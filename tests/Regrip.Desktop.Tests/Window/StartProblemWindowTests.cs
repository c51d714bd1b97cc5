using Microsoft.Data.Sqlite;
using Regrip.Desktop.Facilities;
using Regrip.Testing;

namespace Regrip.Desktop.Tests.Window;

/// <summary>The real program started on a store it cannot open: the window says why and what to do, the file stays as it was, exit code 2.</summary>
public sealed class StartProblemWindowTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("regrip-start-problem-").FullName;

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>The English text of a dictionary key, as the program shows it.</summary>
    private static string English(string key) =>
        File.ReadLines(Path.Combine(AppContext.BaseDirectory, "Assets", "Dictionary.tsv"))
            .Select(l => l.Split('\t')).First(p => p[0] == key)[1];

    private (int Code, string Output) Start(string dataFolder, string messageKey)
    {
        var script = Path.Combine(dir, "steps.txt");
        var shot = Path.Combine(dir, messageKey + ".png");
        File.WriteAllText(script, $"frames 3\nexpect-text StartProblem/Card/Message {English(messageKey)}\nscreenshot {shot}\npress StartProblem/Card/Close\nframes 2\n");
        var (code, stdout, stderr) = ProgramRun.Run(["--data-folder", dataFolder, "--BackendUrl=http://127.0.0.1:9/", "--script", script],
            TimeSpan.FromSeconds(90), "The program did not finish within 90 s.", workingDirectory: dir,
            environment: e => e["LANG"] = "en_US.UTF-8");
        Assert.True(File.Exists(shot), $"no screenshot\n{stdout}\n{stderr}");
        return (code, stdout + stderr);
    }

    [SkippableTheory]
    [InlineData("empty")]
    [InlineData("damaged")]
    // Header and schema sound, so only the check that runs while the scene is built sees it.
    [InlineData("damaged pages")]
    [InlineData("locked")]
    public void A_store_that_cannot_be_opened_is_explained_in_the_window_and_left_as_it_was(string fault)
    {
        Display.SkipIfMissing();
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        var db = Path.Combine(data, DesktopFacilities.StoreFileName);
        SqliteConnection? holder = null;
        switch (fault)
        {
            case "empty": File.WriteAllBytes(db, []); break;
            case "damaged": File.WriteAllBytes(db, Enumerable.Range(0, 8192).Select(i => (byte)(i * 7)).ToArray()); break;
            case "damaged pages": Facilities.SqliteKeyValueStoreTests.WreckPages(db, 3 * 4096); break;
            default: using (var s = new SqliteKeyValueStore(db)) s.SetString("Language", "kept"); break;
        }
        // Read before the lock is taken: closing any handle of the file drops this process's POSIX locks on it.
        var before = File.ReadAllBytes(db);
        if (fault == "locked")
        {
            holder = new SqliteConnection($"Data Source={db};Pooling=False");
            holder.Open();
            // In WAL mode only the exclusive locking mode keeps other programs from reading too.
            foreach (var sql in new[] { "PRAGMA locking_mode = EXCLUSIVE", "BEGIN EXCLUSIVE", "UPDATE kv SET value = value" })
            {
                using var step = holder.CreateCommand();
                step.CommandText = sql;
                step.ExecuteNonQuery();
            }
        }
        var key = fault switch { "empty" => "STORE_START_EMPTY", "damaged" or "damaged pages" => "STORE_START_DAMAGED", _ => "STORE_START_LOCKED" };
        try
        {
            var (code, output) = Start(data, key);
            Assert.True(code == 2, $"exit {code}\n{output}");
        }
        finally { holder?.Dispose(); }
        Assert.Equal(before, File.ReadAllBytes(db));
    }

    [SkippableFact]
    public void A_start_on_a_full_disk_says_disk_full_in_the_window()
    {
        Display.SkipIfMissing();
        using var disk = SmallDisk.TryCreate(1024, out var reason);
        Skip.If(disk == null, reason);
        var db = disk.File(DesktopFacilities.StoreFileName);
        using (var s = new SqliteKeyValueStore(db)) s.SetString("HEALTY_HAND_PLAYER_PREFS", "{\"healthyHand\": {}}");
        SqliteConnection.ClearAllPools();
        var before = File.ReadAllBytes(db);
        disk.Fill();

        var (code, output) = Start(disk.Path, "STORE_START_DISK_FULL");
        Assert.True(code == 2, $"exit {code}\n{output}");
        Assert.Contains("the disk is full", output);
        Assert.DoesNotContain("Unhandled exception", output);
        Assert.Equal(before, File.ReadAllBytes(db));
    }
}
