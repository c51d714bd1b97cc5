/*
 * Checks that a half-finished hand measurement survives a kill and can be completed by a new run.
 * A child process first works on a seeded store until its output shows that step 2 is well under
 * way, and is then killed. The test opens the same store, checks the partial progress record, and
 * starts an in-process host on it with a simulated camera. It then plays steps 2 and 3 through
 * poses and checks that the finished angle run joins the readings taken before and after the kill.
 */
using System.Diagnostics;
using Regrip.App.Exercises;
using Regrip.App.Tests.Account;
using Regrip.App.Tracking;
using Regrip.Desktop.Camera;
using Regrip.Desktop.Facilities;
using Regrip.Platform.Json;
using Regrip.Report;
using Regrip.Testing;

namespace Regrip.App.Tests.Product;

/// <summary>The healthy-hand measurement in a child process on the real SQLite store, killed with SIGKILL during step 2.</summary>
public class HealthyStepCrashTests(LocalBackend backend) : IClassFixture<LocalBackend>
{
    [Fact]
    public void Killed_during_step_two_the_program_comes_back_at_step_two_with_step_ones_result_and_angles()
    {
        var folder = backend.NewDeviceFolder();
        using (var seed = new SqliteKeyValueStore(Path.Combine(folder, "regrip.db")))
            seed.SetString(UserManager.USER_PLAYER_PREFS, """{ "startDate": "2026.03.02", "name": "Anna" }""");

        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Regrip.QueueProbe.dll"), "healthy", folder, backend.BaseUrl }) info.ArgumentList.Add(a);
        using (var child = Process.Start(info)!)
        {
            // Draining stderr keeps the child from blocking on a full pipe; its text is not used.
            child.BeginErrorReadLine();
            try
            {
                int running = 0;
                bool stepOne = false;
                // Forty progress lines of step 2 place the kill inside that step instead of at its
                // very start.
                while (running < 40)
                {
                    var line = child.StandardOutput.ReadLine();
                    if (line == null)
                    {
                        child.WaitForExit();
                        // An early end of output fails the test at once, since there would be
                        // nothing left to kill.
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
        // The hand record must not exist yet: a partial measurement lives under its own progress
        // key, checked next.
        Assert.False(store.HasKey(UserManager.HEALTY_HAND_PLAYER_PREFS));
        // Step 1's joint angles are kept with its values: the simulated fist seen side-on bends each knuckle 85°, the open hand 0°.
        var kept = JsonRecord.Deserialize<HealthyStepProgress>(store.GetString(HealthyStepProgress.StoreKey));
        Assert.Equal(85f, kept.angles.Single(a => a.measure == AngleMeasures.Flexion(0, FingerJoint.Mcp)).degrees, 0.5f);
        Assert.Equal(0f, kept.angles.Single(a => a.measure == AngleMeasures.Extension(0, FingerJoint.Mcp)).degrees, 0.5f);
        // Wrist angles belong to the interrupted step 2, so none may appear among the kept
        // readings.
        Assert.DoesNotContain(kept.angles, a => a.measure.StartsWith("WRIST_", StringComparison.Ordinal));

        // The camera needs the scene's clock, but the scene exists only once the host is built;
        // the lambda reads the variable late and gives 0 until then.
        Regrip.Platform.Engine.Scene? scene = null;
        var camera = new SimulatedCamera(now: () => scene?.Clock.RealTime ?? 0);
        using var host = new AppHost(configure: b =>
        {
            // The host gets the very store the killed child left behind, so its start-up has to
            // resume from that state.
            b.KeyValue = store;
            b.HandTracker = camera;
            b.Segmentation = camera;
            b.Offscreen = new CpuOffscreenRenderer();
        });
        scene = host.Scene;
        host.Launch();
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
        host.RunFrames(20); // the camera's start-up
        host.Press(screen + "/Body/Instruction/Card/Continue");
        Assert.Equal("Step 2: wrist", host.TextOf(screen + "/Body/Measuring/Step/Title"));

        // Steps 2 and 3 in the new run: the healthy hand's angle run holds step 1's angles beside theirs.
        void Hold(HandPose pose, float seconds) { camera.Pose = pose; host.Advance(seconds); }
        // The two bends, 30 one way and 25 the other, supply both wrist directions of step 2.
        Hold(HandPose.Open with { WristBend = -30 }, 4);
        Hold(HandPose.Open with { WristBend = 25 }, 4);
        host.Advance(3);
        Assert.Equal("Step 3: forearm", host.TextOf(screen + "/Body/Instruction/Card/Title"));
        host.Press(screen + "/Body/Instruction/Card/Continue");
        Hold(HandPose.Open with { Rotation = 60 }, 4);
        Hold(HandPose.Open with { Rotation = -60 }, 7);
        host.RunUntil(() => host.ShownScreens().Contains("MENU"), 300, "the menu after the measurement");
        // Once the measurement is complete the progress record must be gone, or a later start
        // could resume it again.
        Assert.False(store.HasKey(HealthyStepProgress.StoreKey));
        // Single also proves that the kill did not split the measurement into two healthy-hand
        // runs.
        var healthy = AngleHistory.ReadAll(store).angles.Single(r => r.healthyHand);
        float Degrees(string measure) => (healthy.Find(measure) ?? throw new Xunit.Sdk.XunitException(measure + " missing")).degrees;
        Assert.Equal(85f, Degrees(AngleMeasures.Flexion(0, FingerJoint.Mcp)), 0.5f);
        // The bends of 30 and 25 should add up to about 55; the sum holds whichever of them counts
        // as radial.
        Assert.InRange(Degrees(AngleMeasures.WristRadial) + Degrees(AngleMeasures.WristUlnar), 50f, 60f);
        // The forearm was turned 60 each way, so both readings must lie within 1 of 60.
        Assert.Equal(60f, Degrees(AngleMeasures.ForearmSupination), 1f);
        Assert.Equal(60f, Degrees(AngleMeasures.ForearmPronation), 1f);
    }
}
