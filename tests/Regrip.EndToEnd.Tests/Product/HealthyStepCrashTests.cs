using System.Diagnostics;
using Regrip.App.Tests.Account;
using Regrip.App.Tracking;
using Regrip.Desktop.Facilities;
using Regrip.Testing;

namespace Regrip.App.Tests.Product;

/// <summary>The healthy-hand measurement in a child process on the real SQLite store, killed with SIGKILL during step 2.</summary>
public class HealthyStepCrashTests(LocalBackend backend) : IClassFixture<LocalBackend>
{
    [Fact]
    public void Killed_during_step_two_the_program_comes_back_at_step_two_with_step_ones_result()
    {
        var folder = backend.NewDeviceFolder();
        using (var seed = new SqliteKeyValueStore(Path.Combine(folder, "regrip.db")))
            seed.SetString(UserManager.USER_PLAYER_PREFS, """{ "startDate": "2026.03.02", "name": "Anna" }""");

        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Regrip.QueueProbe.dll"), "healthy", folder, backend.BaseUrl }) info.ArgumentList.Add(a);
        using (var child = Process.Start(info)!)
        {
            child.BeginErrorReadLine();
            try
            {
                int running = 0;
                bool stepOne = false;
                while (running < 40)
                {
                    var line = child.StandardOutput.ReadLine();
                    if (line == null)
                    {
                        child.WaitForExit();
                        Assert.Fail("The probe ended (" + child.ExitCode + ")");
                    }
                    if (line == "step 1 done") stepOne = true;
                    else if (line == "step 2 running") running++;
                }
                Assert.True(stepOne);
            }
            finally
            {
                // Process.Kill sends SIGKILL on Unix: no handler runs, nothing is flushed or closed.
                if (!child.HasExited) child.Kill();
                child.WaitForExit();
            }
        }

        using var store = new SqliteKeyValueStore(Path.Combine(folder, "regrip.db"));
        Assert.False(store.HasKey(UserManager.HEALTY_HAND_PLAYER_PREFS));
        using var host = new AppHost(configure: b => { b.KeyValue = store; b.HandTracker = new ScriptedHandTracker(); }).Launch();
        host.RunFrames();
        Assert.Equal(["LOGIN_MESUREMENT"], host.ShownScreens());
        const string screen = "Screens/LOGIN_MESUREMENT";
        Assert.True(host.IsVisible(screen + "/Body/Instruction"));
        Assert.Equal("Step 2: wrist", host.TextOf(screen + "/Body/Instruction/Card/Title"));
        var hand = UserManager.Instance.basicHandData.healthyHand;
        Assert.True(hand.closingMeasured && hand.openingMeasured);
        Assert.False(hand.wristMeasured);
        // The simulated fist and open hand: every finger closes well below where it opens.
        Assert.True(hand.closingMiddle < 1.2f && hand.openingMiddle > 1.4f, $"closing {hand.closingMiddle}, opening {hand.openingMiddle}");
        host.Press(screen + "/Body/Instruction/Card/Continue");
        Assert.Equal("Step 2: wrist", host.TextOf(screen + "/Body/Measuring/Step/Title"));
    }
}
