using Regrip.App;
using Regrip.App.Account;
using Regrip.App.Exercises;
using Regrip.App.Scene;
using Regrip.Desktop.Camera;
using Regrip.Platform.Engine;
using Regrip.Platform.Facilities;

/// <summary>
/// Child process of the day crash test: one programme day on the real stores of DATA_FOLDER, the
/// simulated hand moving: every set of the morning slot, then the questionnaire and its upload.
/// Prints "set N" after each finished set (N sets in the day so far), "queued" once the day's upload
/// is in the queue, "done" at the end. The test kills it at random moments.
/// </summary>
internal static class DayProbe
{
    public static int Run(string folder, string backendUrl, int day)
    {
        var clock = new ShiftedClock(new DateTime(2026, 3, 2, 9, 0, 0).AddDays(day));
        Scene? scene = null;
        var camera = new SimulatedCamera(now: () => scene?.Clock.RealTime ?? 0);
        using var device = new ProbeDevice(folder, backendUrl, clock, camera);
        scene = new Scene(device.Services);
        AppScene.Build(scene);
        var stdout = Console.Out;
        void Frame() { scene.RunFrame(1 / 30f); }
        void Say(string line) { stdout.Write(line + "\n"); stdout.Flush(); }
        for (int i = 0; i < 20; i++) Frame();

        var logic = ExerciseLogic.Instance;
        logic.excerciseDuration = 0.3f;
        int sets = 0;
        for (int position = 0; position < ExerciseLogic.ExercisesPerSlot; position++)
        {
            for (int set = 0; set < ExerciseLogic.SetsPerExercise; set++)
            {
                UIManager.Instance.ShowScreen(ScreenType.EXCERCISE_SELECT);
                Frame();
                logic.ActivateExercise(position);
                Frame();
                logic.StartExercise();
                int f = 0;
                while (logic.count)
                {
                    camera.Pose = (f++ / 3) % 2 == 0 ? HandPose.Fist : HandPose.Open;
                    Frame();
                }
                Say($"set {++sets}");
            }
        }
        logic.SaveDailyProgressToServer(new DayQuestionnaireRequest { numbers = [day, 1, 2, 3, 4] });
        // Queued once the secure store has it: the write runs beside the frames.
        RestApi.Instance.QueueStored.Wait();
        Say("queued");
        var rest = RestApi.Instance;
        for (int i = 0; i < 5 || rest.currentlySending; i++)
        {
            Thread.Sleep(1);
            Frame();
        }
        scene.RequestQuit();
        Say($"done {rest.requests.list.Count}");
        return 0;
    }

    /// <summary>The system clock moved to the probe's day; it runs on from there.</summary>
    private sealed class ShiftedClock(DateTime at) : IWallClock
    {
        private readonly TimeSpan offset = at - DateTime.Now;
        public DateTime Now => DateTime.Now + offset;
    }
}
