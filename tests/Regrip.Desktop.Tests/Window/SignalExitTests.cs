using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Regrip.App;
using Regrip.App.Account;
using Regrip.App.Exercises;
using Regrip.App.Tracking;
using Regrip.Desktop.Facilities;
using Regrip.Desktop.Window;
using Regrip.Platform.Json;

namespace Regrip.Desktop.Tests.Window;

/// <summary>
/// The real program in a child process on stores on disk with its built-in backend, ended by a
/// signal while it runs: it exits 0 within a bounded time, with yesterday's unsent day record in the
/// queue on disk, the stores readable and the backend's port released.
/// </summary>
public sealed class SignalExitTests : IDisposable
{
    private const int SIGINT = 2, SIGTERM = 15;
    private readonly string data = Directory.CreateTempSubdirectory("regrip-signal-").FullName;
    private readonly string yesterday = DateTime.Today.AddDays(-1).ToString("yyyy.MM.dd");

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    [SkippableTheory]
    // In a script's long wait, offline: the day record stays queued.
    [InlineData(SIGTERM, true)]
    // The interactive window (what a patient runs), stopped from a terminal.
    [InlineData(SIGINT, false)]
    [InlineData(SIGTERM, false)]
    public void A_signal_ends_the_running_program_cleanly_with_the_stores_and_the_queue_written(int signal, bool scripted)
    {
        Display.SkipIfMissing();
        Skip.IfNot(OperatingSystem.IsLinux(), "POSIX signals");
        Seed();
        var args = new List<string> { "--data-folder", data, "--EchoHost", "127.0.0.1" };
        string ready;
        if (scripted)
        {
            var script = Path.Combine(data, "run.script");
            File.WriteAllLines(script, ["network off", "wait-for Screens/MENU", "frames 10", "store", "wait 600"]);
            args.AddRange(["--script", script]);
            ready = ExerciseLogic.RE_REQUEST + " =";
        }
        else ready = "started the built-in backend";

        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(ProgramRun.Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var key in psi.Environment.Keys.Where(k => k.StartsWith("REGRIP_", StringComparison.OrdinalIgnoreCase)).ToList()) psi.Environment.Remove(key);
        // The encrypted file, not the keyring: the test reads the queue back from the data folder.
        psi.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");
        using var p = Process.Start(psi)!;
        var output = new System.Text.StringBuilder();
        var seen = new ManualResetEventSlim();
        void Line(string? l)
        {
            if (l == null) return;
            lock (output) output.AppendLine(l);
            if (l.Contains(ready)) seen.Set();
        }
        // The readers append on their own threads: every look at the output takes the lock.
        string Output() { lock (output) return output.ToString(); }
        p.OutputDataReceived += (_, e) => Line(e.Data);
        p.ErrorDataReceived += (_, e) => Line(e.Data);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            Assert.True(seen.Wait(TimeSpan.FromSeconds(90)), "The program did not get going within 90 s:\n" + Output());
            // The backend answers and the first frames have run: now it is a running program.
            Thread.Sleep(1500);
            var clock = Stopwatch.StartNew();
            Assert.Equal(0, kill(p.Id, signal));
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(30)), "Still running 30 s after the signal:\n" + Output());
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}\n{Output()}");
            Assert.True(clock.Elapsed < ShutdownSignals.Grace, $"took {clock.Elapsed.TotalSeconds:0.0} s");
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
        var log = Output();
        Assert.Contains((signal == SIGTERM ? "SIGTERM" : "SIGINT") + " received", log);
        Assert.DoesNotContain(" fail: ", log);

        using (var store = new SqliteKeyValueStore(Path.Combine(data, "regrip.db")))
        {
            Assert.Equal("Anna", JsonRecord.Deserialize<UserData>(store.GetString(UserManager.USER_PLAYER_PREFS)).name);
            // Yesterday's record was handed to the queue.
            Assert.Equal("true", store.GetString(ExerciseLogic.RE_REQUEST));
        }
        if (scripted)
        {
            var queue = new EncryptedFileSecureStore(data).Get(RestAPI.REST_API_PREFS);
            Assert.NotNull(queue);
            var entry = Assert.Single(JsonRecord.Deserialize<RequestJSON>(queue).list);
            Assert.Contains(yesterday, entry.body);
        }
        // The built-in backend is stopped: its port can be bound again.
        var port = int.Parse(File.ReadAllText(Path.Combine(data, "backend", BuiltInBackend.PortFileName)).Trim());
        var listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
        listener.Stop();
    }

    private void Seed()
    {
        using (var seed = new SqliteKeyValueStore(Path.Combine(data, "regrip.db")))
        {
            seed.SetString(UserManager.USER_PLAYER_PREFS, JsonRecord.Serialize(new UserData { startDate = DateTime.Today.AddDays(-3).ToString("yyyy.MM.dd"), name = "Anna" }));
            var hands = new BasicMeasuredData();
            hands.healthyHand.isMeasured = true;
            seed.SetString(UserManager.HEALTY_HAND_PLAYER_PREFS, JsonRecord.Serialize(hands));
            var day = new TimeZoneSaveJSON { date = yesterday };
            day.sets[0].setNumber = 4;
            seed.SetString(ExerciseLogic.TIME_ZONE_JSON, day.ToJson());
        }
        new EncryptedFileSecureStore(data).Set(UserManager.USER_TOKEN, "token-of-a-signed-in-patient");
    }

    public void Dispose()
    {
        try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
