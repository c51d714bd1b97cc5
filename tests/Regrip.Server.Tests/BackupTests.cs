/*
 * Takes a backup from a running backend, restores it elsewhere, starts a backend on the copy and
 * compares what it serves. The SQLite test runs the backup and restore commands as processes of
 * their own while uploads go on; the PostgreSQL test calls StoreBackup directly and restores into
 * a second database. Each SQLite upload carries its day number as its questionnaire answer, so Day
 * and StoredDaysAsync together let the test compare plain lists of numbers. The durations written
 * to the test output are for information; no assertion rests on them.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Regrip.Platform.Json;
using Xunit.Abstractions;

namespace Regrip.Server.Tests;

/// <summary>The documented backup and restore commands, each a round trip to a backend that finds every account and day.</summary>
public class BackupTests(ITestOutputHelper output)
{
    /// <summary>
    /// The same number sets the date and the answer: Day(3) is dated three days ago and holds the
    /// numbers [3], which StoredDaysAsync later reads back as 3.
    /// </summary>
    private static string Day(int back) => JsonRecord.Serialize(new TimeZoneSaveJSON
    {
        date = DateTime.Today.AddDays(-back).ToString("yyyy.MM.dd", CultureInfo.InvariantCulture),
        questionnaire = new DayQuestionnaireRequest { day = back, numbers = [back] },
    });

    private static async Task<(int Code, string Output)> CommandAsync(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "Regrip.Server.dll"), .. args]) { RedirectStandardError = true, RedirectStandardOutput = true };
        using var p = Process.Start(psi)!;
        // Reading of standard error starts before standard output is awaited. Read one after the
        // other, a command that filled the second pipe would wait for the test while the test
        // waited for it. Standard error is the text returned; standard output is drained and
        // dropped.
        var text = p.StandardError.ReadToEndAsync();
        await p.StandardOutput.ReadToEndAsync();
        await p.WaitForExitAsync();
        return (p.ExitCode, (await text).Trim());
    }

    /// <summary>
    /// Takes the first answer of each stored day and sorts the values, so a comparison does not
    /// depend on the order in which the backend lists days.
    /// </summary>
    private static async Task<int[]> StoredDaysAsync(BackendProcess backend, string token)
    {
        var feelings = await backend.SendAsync(HttpMethod.Get, "1.0.0/feeling/all", token: token);
        Assert.Equal(HttpStatusCode.OK, feelings.Status);
        return System.Text.Json.JsonDocument.Parse(feelings.Text).RootElement.GetProperty("feelings").EnumerateArray().Select(f => f[0].GetInt32()).Order().ToArray();
    }

    [Fact]
    public async Task An_online_SQLite_backup_taken_under_uploads_restores_into_a_new_folder_with_every_day_answered_before_it()
    {
        var backup = Path.Combine(Path.GetTempPath(), "regrip-backup-" + Guid.NewGuid().ToString("N") + ".db");
        var restoredFolder = Path.Combine(Path.GetTempPath(), "regrip-restored-" + Guid.NewGuid().ToString("N"));
        string token;
        int[] before;
        try
        {
            // The limits are raised because the uploads under load reach back more than 1000 days
            // and run without a pause; refused uploads would leave the backup without load.
            await using (var live = BackendProcess.Start(["--Limits:MaxDaysPerUser", "100000", "--Limits:DaysBeforeStart", "5000", "--Limits:DataRequestsPerUser", "1000000"]))
            {
                token = await live.RegisterWhenUpAsync("backup@example.org");
                for (var d = 0; d < 50; d++)
                    Assert.Equal(HttpStatusCode.OK, (await live.SendAsync(HttpMethod.Post, "1.0.0/game/create", Day(d), token)).Status);
                // Holds 0 to 49, each answered with OK before the backup begins. These are the
                // days that the restored copy must contain.
                before = await StoredDaysAsync(live, token);

                // Uploads go on while the backup runs: it is online.
                using var stop = new CancellationTokenSource();
                var answered = new ConcurrentBag<int>();
                // The first increment gives 1001, so the days uploaded under load never mix with 0
                // to 49. The filter at the end of the test relies on this gap.
                int next = 1000;
                var writers = Enumerable.Range(0, 4).Select(_ => Task.Run(async () =>
                {
                    // The flag is read between requests and not passed to them, so each writer
                    // finishes the upload it has begun and then ends normally.
                    while (!stop.IsCancellationRequested)
                    {
                        var d = Interlocked.Increment(ref next);
                        if ((await live.SendAsync(HttpMethod.Post, "1.0.0/game/create", Day(d), token)).Status == HttpStatusCode.OK) answered.Add(d);
                    }
                })).ToArray();
                while (answered.Count < 20) await Task.Delay(10);
                // At this point at least 20 uploads have been answered, so the writers are known
                // to be at work when the backup starts.
                var took = Stopwatch.StartNew();
                var (code, said) = await CommandAsync("backup", backup, "--Storage:DataFolder", live.DataFolder);
                took.Stop();
                // The writers are stopped and awaited before the result is asserted. A failed
                // assertion would otherwise dispose the backend and the token source under running
                // uploads.
                stop.Cancel();
                await Task.WhenAll(writers);
                Assert.True(code == 0, said);
                Assert.StartsWith("Regrip backend: backed up to " + backup, said);
                output.WriteLine($"backup under load: {took.Elapsed.TotalMilliseconds:0} ms (command, process start included); {said}");
                if (!OperatingSystem.IsWindows())
                    Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(backup));
                // A backup never overwrites.
                Assert.Equal(2, (await CommandAsync("backup", backup, "--Storage:DataFolder", live.DataFolder)).Code);
            }

            // The live backend has been disposed and its data folder deleted with it, so what the
            // restored backend serves can come only from the backup file.
            var restoreTook = Stopwatch.StartNew();
            var (restored, restoreSaid) = await CommandAsync("restore", backup, "--Storage:DataFolder", restoredFolder);
            restoreTook.Stop();
            Assert.True(restored == 0, restoreSaid);
            output.WriteLine($"restore: {restoreTook.Elapsed.TotalMilliseconds:0} ms; {restoreSaid}");

            // The restored folder is handed over as this backend's DataFolder, so its disposal
            // deletes it and the finally block has just the backup file to remove.
            await using var again = BackendProcess.Start([], restoredFolder);
            var login = await again.SendWithRetryAsync(HttpMethod.Post, "1.0.0/user/login", JsonRecord.Serialize(new UserRequest { emailAddress = "backup@example.org", password = "secret-pass-1" }));
            Assert.Equal(HttpStatusCode.OK, login.Status);
            var days = await StoredDaysAsync(again, login.Read<LoginResponse>().token.accessToken);
            // Days from 1001 up were uploaded around the moment of the backup and may or may not
            // be in it, so they are left out here. They still count in the next check, that no day
            // was restored twice.
            Assert.Equal(before, days.Where(d => d < 1000));
            Assert.Equal(days.Length, days.Distinct().Count());
        }
        finally
        {
            File.Delete(backup);
        }
    }

    [PostgresFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task A_pg_dump_backup_restores_into_another_database_with_every_account_and_day()
    {
        await using var pg = await PostgresCluster.StartAsync();
        var file = Path.Combine(Path.GetTempPath(), "regrip-pgdump-" + Guid.NewGuid().ToString("N") + ".dump");
        var settings = new StorageSettings { Provider = "postgres", ConnectionString = pg.ConnectionString };
        try
        {
            await using (var s = await TestServer.StartAsync(new() { ["Storage:Provider"] = "postgres", ["Storage:ConnectionString"] = pg.ConnectionString }))
            {
                var token = await s.RegisterAsync("pgbackup@example.org");
                foreach (var d in new[] { "2026.03.12", "2026.03.13" })
                    Assert.Equal(HttpStatusCode.OK, (await s.PostAsync("/1.0.0/game/create", new TimeZoneSaveJSON { date = d, questionnaire = new DayQuestionnaireRequest { numbers = [7] } }, token)).Status);
                var log = new StringWriter();
                var took = Stopwatch.StartNew();
                // Runs while the server is still up on the same database, so this backup is taken
                // online too.
                Assert.True(await Operations.StoreBackup.RunAsync("backup", file, settings, log) == 0, log.ToString());
                output.WriteLine($"pg_dump: {took.Elapsed.TotalMilliseconds:0} ms; {log}");
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            }

            await using (var c = new Npgsql.NpgsqlConnection(pg.ConnectionString))
            {
                await c.OpenAsync();
                // The restore writes into a database that must already exist, so an empty one is
                // created through a connection to the first.
                await using var create = new Npgsql.NpgsqlCommand("CREATE DATABASE regrip_restored", c);
                await create.ExecuteNonQueryAsync();
            }
            // Differs from the first connection string in the database name alone, so the copy
            // lives on the same PostgreSQL server.
            var copy = new Npgsql.NpgsqlConnectionStringBuilder(pg.ConnectionString) { Database = "regrip_restored" }.ToString();
            var restoreLog = new StringWriter();
            var restoreTook = Stopwatch.StartNew();
            Assert.True(await Operations.StoreBackup.RunAsync("restore", file, new StorageSettings { Provider = "postgres", ConnectionString = copy }, restoreLog) == 0, restoreLog.ToString());
            output.WriteLine($"pg_restore: {restoreTook.Elapsed.TotalMilliseconds:0} ms; {restoreLog}");

            await using var restored = await TestServer.StartAsync(new() { ["Storage:Provider"] = "postgres", ["Storage:ConnectionString"] = copy });
            var login = await restored.LoginAsync("pgbackup@example.org", "secret-pass-1");
            Assert.Equal(HttpStatusCode.OK, login.Status);
            var feelings = await restored.GetAsync("/1.0.0/feeling/all", login.Read<LoginResponse>().token.accessToken);
            // Two days with the answer 7 each. Serialising the parsed element again drops any
            // white space, so the layout of the response does not matter.
            Assert.Equal("[[7],[7]]", System.Text.Json.JsonSerializer.Serialize(System.Text.Json.JsonDocument.Parse(feelings.Text).RootElement.GetProperty("feelings")));
        }
        finally
        {
            File.Delete(file);
        }
    }
}
