/*
 * Runs the schema migrations on real stores: a copied SQLite file and a restored PostgreSQL dump
 * of release 1.0.0, and a new file opened by several stores at once. `ReadStoreAsync` looks into
 * the database directly for row counts and recorded versions, while `AssertFixtureRecordsAsync`
 * reads the same data through the endpoints. The direct look comes first, because signing in opens
 * sessions and could change the counts. `Upgrade` on a store, filled in by initialization, tells
 * which version it found and which it reached.
 */
using System.Data.Common;
using System.Net;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Regrip.Server.Storage;

namespace Regrip.Server.Tests;

/// <summary>Numbered migrations: a store of release 1.0.0 upgrades with every record, and concurrent starts apply each step once.</summary>
public sealed class SchemaMigrationTests
{
    private static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", name);

    /// <summary>
    /// The order matters: `FixtureRows` holds the expected count for the table at the same index,
    /// so a change to one array needs the same change in the other.
    /// </summary>
    private static readonly string[] Tables = ["users", "tokens", "hands", "days", "attempts", "reset_tokens", "angles"];

    /// <summary>The fixture's rows: three accounts, four sessions, one hand record, four days, seven attempt counters, a reset link, two angle runs.</summary>
    private static readonly long[] FixtureRows = [3, 4, 1, 4, 7, 1, 2];

    /// <summary>
    /// Takes the general `DbConnection`, already open, so that one reader serves both SQLite and
    /// PostgreSQL.
    /// </summary>
    private static async Task<(long[] Rows, int[] Versions)> ReadStoreAsync(DbConnection c)
    {
        var rows = new long[Tables.Length];
        for (var i = 0; i < Tables.Length; i++)
        {
            await using var cmd = c.CreateCommand();
            // A table name cannot be an SQL parameter, so it is put into the text; the names come
            // from the constant array above.
            cmd.CommandText = $"SELECT COUNT(*) FROM {Tables[i]}";
            // `ExecuteScalarAsync` returns a boxed value whose type is up to the provider, and
            // `Convert` accepts any integer type where a cast would need the exact one.
            rows[i] = Convert.ToInt64(await cmd.ExecuteScalarAsync());
        }
        var versions = new List<int>();
        await using (var cmd = c.CreateCommand())
        {
            // Sorted so that the list can be compared item by item with `SchemaMigrations.All`. A
            // step recorded twice would make the list longer and fail that comparison.
            cmd.CommandText = "SELECT version FROM schema_version ORDER BY version";
            await using var r = await cmd.ExecuteReaderAsync();
            while (await r.ReadAsync()) versions.Add(Convert.ToInt32(r.GetValue(0)));
        }
        return (rows, versions.ToArray());
    }

    /// <summary>What the fixture's flows stored, read back through the endpoints of this release.</summary>
    private static async Task AssertFixtureRecordsAsync(TestServer s, string sessionOfRelease100)
    {
        // A session opened under 1.0.0 goes on.
        var hand = (await s.GetAsync("/1.0.0/hand", sessionOfRelease100)).Read<BasicMeasuredData>();
        // Read with the old session alone, before any sign-in, so it proves that the migrated
        // token still works as well as that the hand values survived.
        Assert.Equal((0.31f, -31.5f, 42.25f, 0.12f, 0.75f),
            (hand.healthyHand.closingThumb, hand.healthyHand.wristSideLeft, hand.healthyHand.wristSideRight, hand.sickHand.closingThumb, hand.sickHand.leftMax));

        // Signing in with the old password shows that the stored password hash is still accepted
        // after the upgrade.
        var login = await s.LoginAsync("rosa@example.org", "rosa-password-1");
        Assert.Equal(HttpStatusCode.OK, login.Status);
        var user = login.Read<LoginResponse>().user;
        Assert.Equal(("Rosa Jäger", "80331", "1975.05.05", "2026.02.20", "2026.03.05", "2026.04.01", 2, 1, "2027.01.04"),
            (user.name, user.zipCode, user.birthDate, user.surgeryDate, user.whenToRemoveStitchesDate, user.weigthTheArmDate, user.gender, user.operationType, user.startDate));
        var token = login.Read<LoginResponse>().token.accessToken;

        var best = (await s.GetAsync("/1.0.0/game/improvement", token)).Read<BestImprovementResponse>().highestImprovement;
        Assert.Equal((0.5f, 0.25f, 0.5f, 0.375f), (best.fingerFist, best.wristMovement, best.forearmMovement, best.fingerExtension));
        var feelings = JsonDocument.Parse((await s.GetAsync("/1.0.0/feeling/all", token)).Text).RootElement.GetProperty("feelings");
        // Serializing the parsed element again drops any indentation, so the comparison covers the
        // values and their order, not the layout of the answer.
        Assert.Equal("[[1,3,2,0,4],[0,2,2,1,3]]", JsonSerializer.Serialize(feelings));
        var angles = (await s.GetAsync("/1.0.0/angle/all", token)).Read<AngleRecords>().angles;
        // One string per run packs date, index, hand and the last reading, so a single comparison
        // covers both runs and their order. An index of -1 and a negative angle are among the
        // values that must survive.
        Assert.Equal(["2027.01.03 -1 True WRIST_RADIAL 21.5", "2027.01.03 3 False WRIST_ULNAR -18.25"],
            angles.Select(a => $"{a.date} {a.exerciseIndex} {a.healthyHand} {a.readings[^1].measure} {a.readings[^1].degrees}"));

        // The account registered with capitals signs in under its lower-case key; its day is there.
        var ben = await s.LoginAsync("ben.adler@example.org", "ben-password-1");
        Assert.Equal(HttpStatusCode.OK, ben.Status);
        var benFeelings = JsonDocument.Parse((await s.GetAsync("/1.0.0/feeling/all", ben.Read<LoginResponse>().token.accessToken)).Text).RootElement.GetProperty("feelings");
        Assert.Equal("[[4,4,4,4,4]]", JsonSerializer.Serialize(benFeelings));
        // For the third account only the sign-in is checked.
        Assert.Equal(HttpStatusCode.OK, (await s.LoginAsync("carla@example.org", "carla-password-1")).Status);
    }

    [Fact]
    public async Task A_release_100_sqlite_store_upgrades_and_keeps_every_record()
    {
        var folder = Path.Combine(Path.GetTempPath(), "regrip-upgrade-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, "regrip-server.db");
        // The upgrade changes the file, so it works on a copy and the fixture stays at its old
        // version for the next run. The copy has the name the server looks for in its data folder.
        File.Copy(Fixture("release-1.0.0.db"), file);
        try
        {
            await using (var s = await TestServer.StartAsync(new() { ["Storage:DataFolder"] = folder }))
            {
                var upgrade = ((SqlStore)s.Services.GetService(typeof(IRegripStore))!).Upgrade!;
                // From is 0 although the file already holds tables and rows: a store of release
                // 1.0.0 counts as version 0, and every numbered step is applied to it.
                Assert.Equal((0, SchemaMigrations.Latest), (upgrade.From, upgrade.To));
                // A second connection beside the running server's. Without pooling it really
                // closes at the end of the block and does not keep the file open.
                await using (var c = new SqliteConnection($"Data Source={file};Pooling=False"))
                {
                    await c.OpenAsync();
                    var (rows, versions) = await ReadStoreAsync(c);
                    Assert.Equal(FixtureRows, rows);
                    Assert.Equal(SchemaMigrations.All.Select(m => m.Version), versions);
                }
                // The token belongs to a session stored in this fixture; the PostgreSQL dump has a
                // different one.
                await AssertFixtureRecordsAsync(s, "bGzh-r3w7ezCegqcNTSPD-U2_x2TSTqg3gQZp12JJCk");
            }
            // Started again: nothing left to migrate.
            using var again = new SqliteStore($"Data Source={file}");
            await again.InitializeAsync();
            // Equal From and To mean that initialization found the newest version and applied
            // nothing.
            Assert.Equal((SchemaMigrations.Latest, SchemaMigrations.Latest), (again.Upgrade!.From, again.Upgrade.To));
        }
        finally
        {
            // Pooled connections keep the file open after they are disposed, and on Windows an
            // open file would make the delete fail.
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, true);
        }
    }

    [PostgresFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task A_release_100_postgres_dump_upgrades_under_two_instances_starting_together()
    {
        // Declared first and therefore disposed last, after both servers have let go of the
        // database.
        await using var pg = await PostgresCluster.StartAsync();
        await pg.RestoreAsync(Fixture("release-1.0.0.sql"));
        var settings = new Dictionary<string, string?> { ["Storage:Provider"] = "postgres", ["Storage:ConnectionString"] = pg.ConnectionString };
        // Both starts are under way before either is awaited, so the two instances compete for the
        // same migration.
        var starts = await Task.WhenAll(TestServer.StartAsync(settings), TestServer.StartAsync(settings));
        await using var one = starts[0];
        await using var two = starts[1];
        // One of them migrated; the other waited for the lock and found nothing to do.
        var upgrades = starts.Select(s => ((SqlStore)s.Services.GetService(typeof(IRegripStore))!).Upgrade!.From).Order().ToArray();
        // Which instance wins is not fixed, so the starting versions are sorted first: 0 for the
        // one that migrated, the latest version for the one that came after.
        Assert.Equal([0, SchemaMigrations.Latest], upgrades);
        await using (var c = new Npgsql.NpgsqlConnection(pg.ConnectionString))
        {
            await c.OpenAsync();
            var (rows, versions) = await ReadStoreAsync(c);
            Assert.Equal(FixtureRows, rows);
            Assert.Equal(SchemaMigrations.All.Select(m => m.Version), versions);
        }
        await AssertFixtureRecordsAsync(two, "SyYcbPFTr9c3c7g3SHhwEFhVT909ki5nMu_v9468xJs");
    }

    [Fact]
    public async Task Stores_opening_one_new_file_together_apply_each_step_once_and_a_newer_schema_is_refused()
    {
        var folder = Path.Combine(Path.GetTempPath(), "regrip-migrate-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, "regrip-server.db");
        // Separate stores on the same path, which does not exist yet, so creating the file is part
        // of the contest.
        var stores = Enumerable.Range(0, 6).Select(_ => new SqliteStore($"Data Source={file}")).ToArray();
        try
        {
            // `Task.Run` is needed for a real contest: Microsoft.Data.Sqlite does its work
            // synchronously even in async methods, so without it the stores would largely
            // initialize one after another.
            await Task.WhenAll(stores.Select(s => Task.Run(() => s.InitializeAsync())));
            // Exactly one store may have found version 0; a second one would mean that the steps
            // ran twice.
            Assert.Single(stores, s => s.Upgrade!.From == 0);
            await using var c = new SqliteConnection($"Data Source={file};Pooling=False");
            await c.OpenAsync();
            Assert.Equal(SchemaMigrations.All.Select(m => m.Version), (await ReadStoreAsync(c)).Versions);

            await using (var cmd = c.CreateCommand())
            {
                // A row one above the latest known version makes the file look like the store of a
                // later release.
                cmd.CommandText = $"INSERT INTO schema_version (version, name, applied_at) VALUES ({SchemaMigrations.Latest + 1}, 'a later release', 0)";
                await cmd.ExecuteNonQueryAsync();
            }
            using var older = new SqliteStore($"Data Source={file}");
            // Initialization must fail here, not carry on with a schema it does not know, and the
            // message has to name the version it found.
            var refused = await Assert.ThrowsAsync<SchemaVersionException>(() => older.InitializeAsync());
            Assert.Contains($"version {SchemaMigrations.Latest + 1}", refused.Message);
        }
        finally
        {
            // Stores first, then the pools, then the folder: the files must be closed before they
            // can be deleted.
            foreach (var s in stores) s.Dispose();
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, true);
        }
    }
}
