using System.Net;
using System.Text;
using Regrip.Platform.Json;

namespace Regrip.Server.Tests;

public sealed class DeletionTests
{
    [Fact]
    public async Task No_byte_of_a_deleted_account_stays_in_the_database_files_and_they_are_owner_only()
    {
        await using var s = await TestServer.StartAsync();
        var gone = await FillAsync(s);
        // The failed login (from this address and over all) and the reset request are counted under the address's hash.
        Assert.Equal(3, s.CountRows("SELECT COUNT(*) FROM attempts WHERE bucket LIKE $p", ("$p", "%" + DeletedSubject)));
        await DeleteAsync(s, gone);

        // The WAL first: when the pool closes the last connection meanwhile, its pages go into the file read after it.
        var bytes = new[] { "-wal", "-shm", "" }.Select(x => s.DatabasePath + x).SelectMany(ReadIfThere).ToArray();
        AssertGone(bytes);
        Assert.Equal(0, s.CountRows("SELECT COUNT(*) FROM attempts WHERE bucket LIKE $p", ("$p", "%" + DeletedSubject)));
        Assert.Equal(HttpStatusCode.OK, (await s.LoginAsync("otto.stays@example.org", "secret-pass-1")).Status);

        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(s.DataFolder));
            foreach (var f in Files(s))
            {
                UnixFileMode mode;
                try { mode = File.GetUnixFileMode(f); }
                catch (FileNotFoundException) { continue; } // the WAL goes when the pool closes its last connection
                Assert.True(mode == (UnixFileMode.UserRead | UnixFileMode.UserWrite), $"{f}: {mode}");
            }
        }
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task A_database_made_world_readable_is_set_back_to_owner_only_at_start()
    {
        var folder = Directory.CreateTempSubdirectory("regrip-mode-").FullName;
        try
        {
            var db = Path.Combine(folder, "regrip-server.db");
            await using (var first = await RegripServer.StartAsync(new Dictionary<string, string?> { ["Storage:DataFolder"] = folder }, null, null)) { }
            File.SetUnixFileMode(db, (UnixFileMode)0b110_100_100);
            await using (var second = await RegripServer.StartAsync(new Dictionary<string, string?> { ["Storage:DataFolder"] = folder }, null, null))
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(db));
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, true);
        }
    }

    private const string DeletedEmail = "erika.deleted@example.org";

    // The attempt counters name the account by this hash of its address.
    private static readonly string DeletedSubject = Regrip.Server.Accounts.AttemptLimiter.Subject(DeletedEmail);

    /// <summary>
    /// An account with every kind of record (and earlier versions of them: updates leave the old bytes
    /// in freed space unless it is zeroed), a failed login and a reset request counted under its
    /// address, and another account that stays; the first one's token.
    /// </summary>
    private static async Task<string> FillAsync(TestServer s)
    {
        var gone = await s.RegisterAsync(DeletedEmail);
        var stays = await s.RegisterAsync("otto.stays@example.org");
        foreach (var (name, zip) in new[] { ("Erika Mustermann-Alt", "80331"), ("Erika Mustermann", "80469") })
        {
            var data = new PersonalDataRequest { name = name, zipCode = zip, birthDate = "1961.07.23" };
            Assert.Equal(HttpStatusCode.OK, (await s.SendAsync(HttpMethod.Patch, "/1.0.0/user/set-data", JsonRecord.Serialize(data), gone)).Status);
        }
        Assert.Equal(HttpStatusCode.OK, (await s.SendAsync(HttpMethod.Patch, "/1.0.0/user/set-data",
            JsonRecord.Serialize(new PersonalDataRequest { name = "Otto Bleibt", zipCode = "10115" }), stays)).Status);
        foreach (var comment in new[] { "Schmerzen nach der Gartenarbeit", "Schwellung am Handgelenk" })
        {
            var day = new TimeZoneSaveJSON { date = "2026.03.14", questionnaire = new DayQuestionnaireRequest { day = 1, numbers = [3, 1], comment = comment } };
            Assert.Equal(HttpStatusCode.OK, (await s.PostAsync("/1.0.0/game/create", day, gone)).Status);
        }
        Assert.Equal(HttpStatusCode.OK, (await s.PostAsync("/1.0.0/hand/create", new BasicMeasuredData(), gone)).Status);
        var run = new MeasuredAngleData { date = "2026.03.14", exerciseIndex = 3, readings = [new AngleReading { measure = "WRIST_RADIAL", degrees = 97.125f, spread = 1.5f }] };
        Assert.Equal(HttpStatusCode.OK, (await s.PostAsync("/1.0.0/angle/create", run, gone)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await s.LoginAsync(DeletedEmail, "a-wrong-guess")).Status);
        Assert.Equal(HttpStatusCode.OK, (await s.PostAsync("/1.0.0/user/forgot-password", new ForgotPasswordRequest { email = DeletedEmail })).Status);
        await s.WaitForMailsAsync(1);
        return gone;
    }

    private static async Task DeleteAsync(TestServer s, string token) =>
        Assert.Equal(HttpStatusCode.OK, (await s.PostAsync("/1.0.0/user/delete", new BasicMeasuredData(), token)).Status);

    private static void AssertGone(byte[] bytes)
    {
        foreach (var secret in new[] { DeletedEmail, "Erika Mustermann", "80331", "80469", "1961.07.23", "Schmerzen nach der Gartenarbeit", "Schwellung am Handgelenk", "97.125", DeletedSubject })
            Assert.True(Count(bytes, secret) == 0, $"\"{secret}\" is still in the database files {Count(bytes, secret)} times");
        // The other account is untouched and the search finds what is there.
        Assert.True(Count(bytes, "Otto Bleibt") > 0);
    }

    [PostgresFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task No_byte_of_a_deleted_account_stays_in_PostgreSQLs_table_files()
    {
        await using var pg = await PostgresCluster.StartAsync();
        await using (var s = await TestServer.StartAsync(new() { ["Storage:Provider"] = "postgres", ["Storage:ConnectionString"] = pg.ConnectionString }))
            await DeleteAsync(s, await FillAsync(s));
        // The tables' files as they are on disk once PostgreSQL has written its buffers; the WAL is
        // recycled on its own (docs/deployment.md on keeping backups and WAL archives).
        await using (var c = new Npgsql.NpgsqlConnection(pg.ConnectionString))
        {
            await c.OpenAsync();
            await using var cmd = new Npgsql.NpgsqlCommand("CHECKPOINT", c);
            await cmd.ExecuteNonQueryAsync();
        }
        var bytes = Directory.EnumerateFiles(Path.Combine(pg.DataDirectory, "base"), "*", SearchOption.AllDirectories).SelectMany(File.ReadAllBytes).ToArray();
        AssertGone(bytes);
    }

    private static byte[] ReadIfThere(string path)
    {
        try { return File.ReadAllBytes(path); }
        catch (FileNotFoundException) { return []; }
    }

    private static string[] Files(TestServer s) =>
        new[] { "", "-wal", "-shm" }.Select(x => s.DatabasePath + x).Where(File.Exists).ToArray();

    private static int Count(byte[] haystack, string text)
    {
        var needle = Encoding.UTF8.GetBytes(text);
        int n = 0;
        for (var i = haystack.AsSpan().IndexOf(needle); i >= 0;)
        {
            n++;
            var next = haystack.AsSpan(i + 1).IndexOf(needle);
            i = next < 0 ? -1 : i + 1 + next;
        }
        return n;
    }
}
