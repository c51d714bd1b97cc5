using Regrip.App;
using Regrip.App.Scene;
using Regrip.App.Tracking;
using Regrip.Desktop.Camera;
using Regrip.Platform.Engine;

/// <summary>
/// Child process of the healthy-hand restart test: the app on the real stores of DATA_FOLDER, signed
/// in without a hand record, measures step 1 of the healthy hand with the simulated camera (open,
/// then a fist, palm to the camera and then side-on), prints "step 1 done", continues into step 2 and keeps bending the wrist, printing
/// "step 2 running" every frame, until the test kills it.
/// </summary>
internal static class HealthyStepProbe
{
    private const string Screen = "Screens/LOGIN_MESUREMENT";

    public static int Run(string folder, string backendUrl)
    {
        Scene? scene = null;
        var camera = new SimulatedCamera(now: () => scene?.Clock.RealTime ?? 0);
        using var device = new ProbeDevice(folder, backendUrl, camera: camera);
        scene = new Scene(device.Services);
        AppScene.Build(scene);
        var stdout = Console.Out;
        void Frames(int n) { for (int i = 0; i < n; i++) scene.RunFrame(1 / 30f); }
        Frames(30);

        var measurement = scene.Find(Screen)!.RequireComponent<HealthyMeasurement>();
        measurement.exerciseDuration = 4f;
        camera.Pose = HandPose.Open;
        measurement.StartMeasurement();
        Frames(50);
        camera.Pose = HandPose.Fist;
        Frames(20);
        // The joint angles want the fingers bending across the picture: the hand side-on, open, then a fist.
        camera.Pose = HandPose.Open with { Rotation = 0 };
        Frames(15);
        camera.Pose = HandPose.Fist with { Rotation = 0 };
        while (measurement.count) Frames(1);
        if (measurement.RepeatReason != null) { Console.Error.WriteLine("step 1 refused: " + measurement.RepeatReason); return 1; }
        stdout.Write("step 1 done\n");
        stdout.Flush();

        measurement.exerciseDuration = 1000f;
        measurement.PhaseFinished();
        for (int f = 0; ; f++)
        {
            camera.Pose = HandPose.Open with { Size = 0.3f, WristBend = (f / 30) % 2 == 0 ? 25 : -25 };
            Frames(1);
            stdout.Write("step 2 running\n");
            stdout.Flush();
        }
    }
}
