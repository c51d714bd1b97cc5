using System.Numerics;
using Regrip.App;
using Regrip.App.Tracking;
using Regrip.Desktop.Camera;
using Regrip.Platform.Facilities;
using Regrip.Testing;

namespace Regrip.Desktop.Tests.Tracking;

/// <summary>
/// Drives the real measurement screen into phase 2 with the simulated camera and reads the wrist
/// side angle through the whole path: camera mask, render through the mask view's material,
/// read-back, scans, fit, and the placed markers 0 and 9.
/// </summary>
public sealed class WristAccuracy : IDisposable
{
    private const string Screen = "Screens/LOGIN_MESUREMENT";

    public WristAccuracy(IOffscreenRenderer offscreen)
    {
        Regrip.Platform.Engine.Scene? scene = null;
        Camera = new SimulatedCamera(now: () => scene?.Clock.RealTime ?? 0);
        Host = new AppHost(configure: b =>
        {
            b.HandTracker = Camera;
            b.Segmentation = Camera;
            b.Offscreen = offscreen;
        });
        scene = Host.Scene;
        Host.Store.SetString("USER_PLAYER_PREFS", "{}");
        Host.Launch();
        Host.RunFrames(30); // the camera's start-up
        Measurement = Host.View(Screen).RequireComponent<HealthyMeasurement>();
        // Step 1 done properly: the hand held open, then a fist, for over two seconds in all.
        Measurement.exerciseDuration = 3f;
        Camera.Pose = HandPose.Open;
        Host.Press(Screen + "/Body/Measuring/Panel/Start");
        Host.RunFrames(45);
        Camera.Pose = HandPose.Fist;
        Host.RunUntil(() => !Measurement.count, 100, "phase 1 ended");
        Measurement.exerciseDuration = 1000f;
        Host.Press(Screen + "/Body/Instruction/Card/Continue");
    }

    public SimulatedCamera Camera { get; }
    public AppHost Host { get; }
    public HealthyMeasurement Measurement { get; }

    /// <summary>Poses the wrist bend, waits for two refreshes of the forearm axis and returns the angle the markers give.</summary>
    public float Measure(float bendDegrees, float armTilt = 0)
    {
        // A hand small enough to stay in the picture when bent 40 degrees; its forearm is still far wider than the run length.
        Camera.Pose = HandPose.Open with { Size = 0.3f, WristBend = bendDegrees, ArmTilt = armTilt };
        Host.RunFrames(2 * ForearmAxisTracker.RefreshEveryFrames + 5);
        var rects = HandTrackingServices.Instance.handRects;
        var wrist = rects[(int)HandPoint.WRIST].Position;
        var knuckle = rects[(int)HandPoint.MIDDLE_FINGER_ONE].Position;
        return ForearmAxisTracker.WristSideAngle(new Vector3(wrist, 0), new Vector3(knuckle, 0), Measurement.cam.Forward);
    }

    /// <summary>Ends step 2 as its time running out does: the held bends go into the record.</summary>
    public void EndStep()
    {
        Measurement.time = Measurement.exerciseDuration;
        Host.RunFrames();
    }

    public void Dispose() => Host.Dispose();
}
