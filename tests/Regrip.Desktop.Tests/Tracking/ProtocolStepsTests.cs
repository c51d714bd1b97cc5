using Regrip.App;
using Regrip.App.Exercises;
using Regrip.App.Tracking;
using Regrip.Desktop.Camera;
using Regrip.Testing;

namespace Regrip.Desktop.Tests.Tracking;

/// <summary>The healthy-hand steps after the hand record, posed by the simulated camera: wrist flexion side-on and the fingers side-on from both sides.</summary>
public class ProtocolStepsTests
{
    private const string Screen = "Screens/LOGIN_MESUREMENT";
    private const string Card = Screen + "/Body/Instruction/Card";

    [Fact]
    public void The_side_on_steps_store_wrist_flexion_and_the_fingers_joints_seen_from_each_side()
    {
        Regrip.Platform.Engine.Scene? scene = null;
        var camera = new SimulatedCamera(now: () => scene?.Clock.RealTime ?? 0);
        using var host = new AppHost(configure: b =>
        {
            b.HandTracker = camera;
            b.Segmentation = camera;
            b.Offscreen = new CpuOffscreenRenderer();
        });
        scene = host.Scene;
        host.Store.SetString("USER_PLAYER_PREFS", "{}");
        host.Launch();
        host.RunFrames(30);
        var m = host.View(Screen).RequireComponent<HealthyMeasurement>();
        m.exerciseDuration = 3f;
        // The simulated hand is a right one: the left is the injured hand.
        host.Press(Screen + "/Body/Measuring/Step/Side/Left");
        var small = HandPose.Open with { Size = 0.3f };

        void Step(params HandPose[] poses)
        {
            host.RunUntil(() => m.count, 60, "the step running");
            foreach (var p in poses)
            {
                camera.Pose = p;
                host.RunFrames(50);
            }
            host.RunUntil(() => !m.count, 200, "the step ended");
            Assert.True(m.RepeatReason == null, $"step {m.currIndex + 1} asked to be repeated: {m.RepeatReason}");
        }
        void Next()
        {
            host.RunUntil(() => host.IsVisible(Card + "/Continue") && !host.IsVisible("Popups/Popup") || host.IsVisible("Popups/Popup"), 60, "the next card");
            if (host.IsVisible("Popups/Popup")) host.Press("Popups/Popup/Card/Close");
            host.Press(Card + "/Continue");
        }

        host.Press(Screen + "/Body/Measuring/Panel/Start");
        Step(HandPose.Open, HandPose.Fist);
        Next();
        Step(small with { WristBend = -25 }, small with { WristBend = 25 });
        Next();
        Step(small with { Rotation = 60 }, small with { Rotation = -60 });
        Next();
        // Side-on, thumb towards the camera: a right hand's palm faces the screen's right.
        Step(small with { Rotation = 0, WristBend = 45 }, small with { Rotation = 0, WristBend = -35 });
        Next();
        // The fingers half closed, then straight, from the thumb's side and then from the little finger's.
        Step(small with { Rotation = 0 }, small.WithClosing(0.5f) with { Rotation = 0 });
        Next();
        Step(small with { Rotation = 180 }, small.WithClosing(0.5f) with { Rotation = 180 });
        host.RunFrames(5);

        Assert.Equal(["MENU"], host.ShownScreens());
        var readings = AngleHistory.ReadAll(host.Services.KeyValue).angles.Single(r => r.healthyHand).readings.ToDictionary(r => r.measure, r => r.degrees);
        Assert.Equal(45f, readings[AngleMeasures.WristFlexion], 1f);
        Assert.Equal(35f, readings[AngleMeasures.WristExtension], 1f);
        // Half a fist: 42.5° at the knuckles, 50° at the middle joints (the model hand's known angles).
        foreach (var finger in new[] { 0, 1, 2, 3 })
        {
            Assert.Equal(42.5f, readings[AngleMeasures.Flexion(finger, FingerJoint.Mcp)], 3f);
            Assert.Equal(50f, readings[AngleMeasures.Flexion(finger, FingerJoint.Pip)], 3f);
        }
        Assert.True(UserManager.Instance.basicHandData.healthyHand.isMeasured);
    }
}
