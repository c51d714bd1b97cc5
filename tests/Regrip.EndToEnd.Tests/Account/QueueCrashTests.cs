using System.Diagnostics;
using Regrip.App.Account;
using Regrip.Desktop.Facilities;
using Regrip.Platform.Json;

namespace Regrip.App.Tests.Account;

/// <summary>The offline queue on the real encrypted-file store survives a SIGKILL in the middle of a drain.</summary>
public class QueueCrashTests(LocalBackend backend) : IClassFixture<LocalBackend>
{
    private const int Entries = 300;

    private static string DayRecord(int i) => JsonRecord.Serialize(new DayUpload
    {
        // Within the backend's plausible range: the days before today of a year of exercising.
        date = DateTime.Today.AddDays(i - Entries).ToString("yyyy.MM.dd"),
        questionnaire = new DayQuestionnaireRequest { day = i + 1, numbers = [i] },
    });

    [Fact]
    public void A_drain_killed_midway_loses_no_entry_and_the_next_run_sends_the_rest()
    {
        var token = backend.RegisterUser("crash");
        var folder = backend.NewDeviceFolder();
        var queue = new RequestJSON();
        for (int i = 0; i < Entries; i++)
            queue.list.Add(RestApi.AuthorisedRequest(backend.BaseUrl + RestApi.USER_DAYLY_REQUEST_PATH, DayRecord(i), token));
        new EncryptedFileSecureStore(folder).Set(RestApi.REST_API_PREFS, JsonRecord.Serialize(queue));

        // Killed once a third of the queue has been answered.
        var (killedAt, _) = RunProbe(folder, stopWhenRemaining: Entries * 2 / 3);
        Assert.InRange(killedAt, 1, Entries * 2 / 3);

        // Nothing is lost: the stored queue is readable and holds at least every entry not yet answered,
        // unchanged (answered ones may stay in it and go again).
        var afterKill = JsonRecord.Deserialize<RequestJSON>(new EncryptedFileSecureStore(folder).Get(RestApi.REST_API_PREFS)!).list;
        Assert.InRange(afterKill.Count, killedAt, Entries);
        Assert.Equal(queue.list.TakeLast(afterKill.Count).Select(r => r.body), afterKill.Select(r => r.body));
        Assert.All(afterKill, r => Assert.Equal("Bearer " + token, r.headers[1].value));

        var (left, finished) = RunProbe(folder, stopWhenRemaining: -1);
        Assert.True(finished);
        Assert.Equal(0, left);
        Assert.Empty(JsonRecord.Deserialize<RequestJSON>(new EncryptedFileSecureStore(folder).Get(RestApi.REST_API_PREFS)!).list);

        // Every day reached the backend once: entries sent again replace the same day instead of counting twice.
        using var check = backend.Host();
        var rest2 = RestApi.Instance;
        var feelings = Feeling.Parse(check.Call(t => rest2.GetRequestTask(RestApi.AuthorisedRequest(rest2.USER_GET_FEELING, "", token), t), "feelings"));
        Assert.Equal(Enumerable.Range(0, Entries), feelings.feelings.Select(f => Assert.Single(f)));
    }

    /// <summary>Runs the child on the data folder; kills it (SIGKILL) once no more than the given number of entries is left.</summary>
    private (int Remaining, bool Finished) RunProbe(string folder, int stopWhenRemaining)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Regrip.QueueProbe.dll"));
        info.ArgumentList.Add(folder);
        info.ArgumentList.Add(backend.BaseUrl);
        using var child = Process.Start(info)!;
        var stderr = child.StandardError.ReadToEndAsync();
        int remaining = -1;
        try
        {
            while (true)
            {
                var line = child.StandardOutput.ReadLine() ?? throw new InvalidOperationException("The probe ended without finishing: " + stderr.Result);
                var parts = line.Split(' ');
                remaining = int.Parse(parts[1]);
                if (parts[0] == "done") return (remaining, true);
                if (remaining <= stopWhenRemaining) return (remaining, false);
            }
        }
        finally
        {
            // Process.Kill sends SIGKILL on Unix: no handler runs, nothing is flushed or closed.
            if (!child.HasExited) child.Kill();
            child.WaitForExit();
        }
    }

    // The day record's members the backend needs here; the rest read as defaults.
    private sealed class DayUpload
    {
        public string date = "";
        public DayQuestionnaireRequest questionnaire = new();
    }
}
