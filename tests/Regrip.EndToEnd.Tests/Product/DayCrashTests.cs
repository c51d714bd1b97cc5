/*
 * Runs a child program repeatedly on one device folder, kills it part-way and then opens the same
 * stores to compare them with what the child had printed. The test seeds a user, a hand record and
 * a token, then alternates RunProbe, which returns the progress the child acknowledged, with
 * AssertNothingLost, which reads the stores. The folder is kept from run to run, so damage done by
 * one kill would be carried into the next start. A day closes with a run that is left to finish,
 * and the following day builds on it.
 */
using System.Diagnostics;
using Regrip.App.Account;
using Regrip.App.Exercises;
using Regrip.App.Tests.Account;
using Regrip.App.Tracking;
using Regrip.Desktop.Facilities;
using Regrip.Platform.Json;
using Xunit.Abstractions;

namespace Regrip.App.Tests.Product;

/// <summary>
/// Days of exercises and queue drains in a child process on the real SQLite and encrypted-file
/// stores, killed with SIGKILL at random moments: no finished set, queued upload or stored record is lost.
/// </summary>
public class DayCrashTests(LocalBackend backend, ITestOutputHelper output) : IClassFixture<LocalBackend>
{
    private const int Days = 6;
    // REGRIP_KILLS_PER_DAY raises it for a longer local run.
    private static readonly int KillsPerDay = int.TryParse(Environment.GetEnvironmentVariable("REGRIP_KILLS_PER_DAY"), out var n) && n > 0 ? n : 8;

    [Fact]
    public void Killed_at_random_moments_the_program_loses_no_set_no_upload_and_no_record()
    {
        var token = backend.RegisterUser("kill");
        var folder = backend.NewDeviceFolder();
        // The block closes the store before the first child opens the same file.
        using (var seed = new SqliteKeyValueStore(Path.Combine(folder, "regrip.db")))
        {
            seed.SetString(UserManager.USER_PLAYER_PREFS, JsonRecord.Serialize(new UserData { startDate = "2026.03.02", name = "Anna" }));
            var hands = new BasicMeasuredData();
            hands.healthyHand.isMeasured = true;
            seed.SetString(UserManager.HEALTY_HAND_PLAYER_PREFS, JsonRecord.Serialize(hands));
        }
        new EncryptedFileSecureStore(folder).Set(UserManager.USER_TOKEN, token);

        // The fixed seed repeats the same line counts and delays; where a kill lands still depends
        // on process timing.
        var random = new Random(20260302);
        int kills = 0;
        for (int day = 0; day < Days; day++)
        {
            for (int k = 0; k < KillsPerDay; k++)
            {
                // A kill after a random number of progress lines, sometimes already during the start-up.
                int lines = random.Next(0, 24);
                // A count of 0 kills after the delay alone, with no output read; 23 is the
                // highest, as the upper bound of Next is exclusive.
                var acknowledged = RunProbe(folder, day, killAfterLines: lines, delayMs: random.Next(0, 40));
                // A run that finished before its kill is the same day once more.
                if (!acknowledged.Done) kills++;
                AssertNothingLost(folder, day, acknowledged.Sets, acknowledged.Queued || acknowledged.Done);
            }
            // A negative count lets the child run to its end, so the next day starts from a
            // completed one.
            var finished = RunProbe(folder, day, killAfterLines: -1, delayMs: 0);
            Assert.True(finished.Done, $"day {day + 1} did not finish");
            AssertNothingLost(folder, day, finished.Sets, queued: true);
        }
        output.WriteLine($"{kills} kills over {Days} days");
        // With the default of 8 a day, 48 kills are tried and at least 24 must hit an unfinished
        // run.
        Assert.True(kills >= Days * KillsPerDay / 2, $"only {kills} kills");

        // Every day's questionnaire reached the backend once, in order.
        using var check = backend.Host();
        var rest2 = RestApi.Instance;
        var feelings = Feeling.Parse(check.Call(t => rest2.GetRequestTask(RestApi.AuthorisedRequest(rest2.USER_GET_FEELING, "", token), t), "feelings"));
        // The first answer must be the day's index, 0 to 5: a lost upload shortens the list, a
        // repeated one lengthens it.
        Assert.Equal(Enumerable.Range(0, Days), feelings.feelings.Select(f => f[0]));
    }

    private static void AssertNothingLost(string folder, int day, int sets, bool queued)
    {
        using var store = new SqliteKeyValueStore(Path.Combine(folder, "regrip.db"));   // opens only an undamaged file
        Assert.DoesNotContain(store.Keys, k => k.Contains("UNREADABLE"));
        Assert.True(JsonRecord.TryDeserialize<UserData>(store.GetString(UserManager.USER_PLAYER_PREFS), out _, out _));
        Assert.True(JsonRecord.TryDeserialize<BasicMeasuredData>(store.GetString(UserManager.HEALTY_HAND_PLAYER_PREFS), out _, out _));
        // Day 0 gives 2026.03.02 and day 5 gives 2026.03.07, counted from the seeded start date.
        var date = new DateTime(2026, 3, 2).AddDays(day).ToString("yyyy.MM.dd");
        if (sets > 0)
        {
            var record = TimeZoneSaveJSON.FromJson(store.GetString(ExerciseLogic.TIME_ZONE_JSON));
            Assert.Equal(date, record.date);
            // More stored sets than acknowledged are accepted, since a set can be saved just
            // before the kill without its line being read.
            Assert.True(record.sets.Sum(s => s.setNumber) >= sets, $"day {day + 1}: {sets} sets acknowledged, {record.sets.Sum(s => s.setNumber)} stored");
        }
        var secure = new EncryptedFileSecureStore(folder);
        Assert.Null(secure.Get(RestApi.REST_API_PREFS + RestApi.UNREADABLE_SUFFIX));
        if (secure.Get(RestApi.REST_API_PREFS) is { } queue)
            Assert.True(JsonRecord.TryDeserialize<RequestJSON>(queue, out _, out var error), error);
        if (queued) Assert.Equal(1, store.GetInt(ExerciseLogic.DAYLY_SETS_SAVED_ON_SERVER));
    }

    private (int Sets, bool Queued, bool Done) RunProbe(string folder, int day, int killAfterLines, int delayMs)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Regrip.QueueProbe.dll"), "day", folder, backend.BaseUrl, day.ToString() }) info.ArgumentList.Add(a);
        using var child = Process.Start(info)!;
        // Reading stderr in the background keeps the child from blocking on a full pipe while this
        // thread waits on stdout.
        var stderr = child.StandardError.ReadToEndAsync();
        int sets = 0, seen = 0;
        bool queued = false;
        try
        {
            while (killAfterLines < 0 || seen < killAfterLines)
            {
                var line = child.StandardOutput.ReadLine();
                if (line == null)
                {
                    child.WaitForExit();
                    if (child.ExitCode != 0) throw new InvalidOperationException($"The probe failed ({child.ExitCode}): {stderr.Result}");
                    return (sets, queued, false);
                }
                seen++;
                // The number is a running count, so the latest replaces the earlier one: "set 3"
                // gives 3.
                if (line.StartsWith("set ")) sets = int.Parse(line[4..]);
                else if (line == "queued") queued = true;
                else if (line.StartsWith("done")) return (sets, queued, true);
            }
            Thread.Sleep(delayMs);
            return (sets, queued, false);
        }
        finally
        {
            // Process.Kill sends SIGKILL on Unix: no handler runs, nothing is flushed or closed.
            if (!child.HasExited) child.Kill();
            // The process must be gone before the caller opens its store files.
            child.WaitForExit();
        }
    }
}
