/*
 * Runs the measuring exercises inside a test host whose tracker and segmentation are both the one
 * simulated camera. Launch stores the patient's data and starts the app, then a test poses the
 * hand, runs frames and reads the score that OnStop hands out. The camera takes its time from the
 * host's scene clock, so running frames is what brings new landmarks and masks. Scores compare the
 * sick hand's baseline with the healthy hand's range.
 */
using Regrip.App;
using Regrip.App.Dashboard;
using Regrip.App.Exercises;
using Regrip.App.Tracking;
using Regrip.Desktop.Camera;
using Regrip.Desktop.Tests.Camera;
using Regrip.Desktop.Video;
using Regrip.Platform.Facilities;
using Regrip.Platform.Json;
using Regrip.Platform.UI;
using Regrip.Testing;

namespace Regrip.Desktop.Tests.Exercises;

/// <summary>The measuring exercises fed by the simulated camera: posed hands, the real mask and forearm scans, the clip player.</summary>
public sealed class SimulatedExerciseTests : IDisposable
{
    private readonly SimulatedCamera camera;
    private readonly AppHost host;

    private static TrackerPoint[] Hand(HandPose pose) => SyntheticHand.Landmarks(pose);

    public SimulatedExerciseTests()
    {
        // The host needs the camera while it is being built, and the camera needs the host's
        // clock. The variable breaks the circle: the lambda reads 0 until the last line of the
        // constructor fills in the scene.
        Regrip.Platform.Engine.Scene? scene = null;
        camera = new SimulatedCamera(now: () => scene?.Clock.RealTime ?? 0);
        host = new AppHost(new DateTime(2026, 3, 2, 9, 0, 0), b =>
        {
            b.HandTracker = camera;
            b.Segmentation = camera;
            b.Offscreen = new CpuOffscreenRenderer();
            b.Video = new ClipPlayer(new FileResourceStore(Path.Combine(AppContext.BaseDirectory, "Assets")));
        });
        scene = host.Scene;
    }

    private void Launch(BasicMeasuredData hands)
    {
        // The stored start is one day before the host's date, which agrees with day 2 set here.
        // The data goes into the store before Launch, so that the app starts with it.
        MenuManager.CurrentDay = 2;
        host.Store.SetString("USER_PLAYER_PREFS", """{ "startDate": "2026.03.01" }""");
        host.Store.SetString("HEALTY_HAND_PLAYER_PREFS", JsonRecord.Serialize(hands));
        host.Launch();
        host.RunFrames(30); // the camera's start-up
    }

    // The healthy hand as the synthetic hand's own fist and open hand measure.
    private static BasicMeasuredData HealthyFromPoses()
    {
        var r = new BasicMeasuredData();
        var h = r.healthyHand;
        // All the flags are set, so the healthy hand counts as fully measured and the exercises
        // can score against it.
        h.isMeasured = h.closingMeasured = h.openingMeasured = h.wristMeasured = true;
        var fist = Hand(HandPose.Fist);
        var open = Hand(HandPose.Open);
        // Closing values come from the fist and opening values from the open hand, taken with the
        // same measure the exercises are checked against. A posed fist or open hand can therefore
        // reach the healthy value exactly.
        h.closingIndex = AppMeasures.FingerReach(fist, 8); h.openingIndex = AppMeasures.FingerReach(open, 8);
        h.closingMiddle = AppMeasures.FingerReach(fist, 12); h.openingMiddle = AppMeasures.FingerReach(open, 12);
        h.closingRing = AppMeasures.FingerReach(fist, 16); h.openingRing = AppMeasures.FingerReach(open, 16);
        h.closingPinky = AppMeasures.FingerReach(fist, 20); h.openingPinky = AppMeasures.FingerReach(open, 20);
        h.wristSideRight = 40; h.wristSideLeft = -40;
        return r;
    }

    /// <summary>
    /// Plays one whole set, holding the poses one after the other, and returns its result. That
    /// result is null when the set served to record the baseline.
    /// </summary>
    private MeasuredImprovementData? Run(ExerciseBase exercise, params HandPose[] poses)
    {
        exercise.OnStart();
        // Each pose for well over two seconds and two forearm refreshes: held, checked and confirmed.
        foreach (var pose in poses)
        {
            camera.Pose = pose;
            host.RunFrames(3 * ForearmAxisTracker.RefreshEveryFrames + 10);
        }
        exercise.OnStop(out var result);
        return result;
    }

    [Fact]
    public void A_stiff_hand_sets_the_baseline_and_reaching_the_healthy_fist_and_opening_scores_100()
    {
        Launch(HealthyFromPoses());
        var fist = (ExerciseBigFist)ExerciseLogic.Instance.exercises[0];
        var stiff = HandPose.Open.WithClosing(0.5f);

        // The sick hand has no measurement yet, so this first set gives no score and its values
        // become the baseline. The later sets in this test are scored against it.
        Assert.Null(Run(fist, stiff));
        var sick = UserManager.Instance.basicHandData.sickHand;
        Assert.True(sick.closingMeasured);
        Assert.Equal(AppMeasures.FingerReach(Hand(stiff), 12), sick.closingMiddle, 3);

        // Done step by step instead of through Run, because the text and the colour have to be
        // read while the fist is still held.
        fist.OnStart();
        camera.Pose = HandPose.Fist;
        host.RunFrames(35);
        Assert.Equal("100%", fist.distanceText[0].Value);
        Assert.Equal(ExerciseBase.Inside, fist.indicator.Color);
        camera.Pose = HandPose.Open;
        host.RunFrames(35);
        fist.OnStop(out var full);
        Assert.Equal(1f, full!.fingerFist, 2);
        Assert.Equal(1f, full.fingerExtension, 2);

        // Holding the baseline pose again is no progress, so both scores must be 0. This also
        // shows that the perfect set before it has not moved the baseline.
        var same = Run(fist, stiff);
        Assert.Equal(0f, same!.fingerFist, 2);
        Assert.Equal(0f, same.fingerExtension, 2);
    }

    [Fact]
    public void Wrist_bends_read_through_the_mask_score_the_weaker_side()
    {
        var hands = HealthyFromPoses();
        var s = hands.sickHand;
        // With a baseline of 10 degrees to each side already marked as measured, the very first
        // set gives a score.
        s.wristMeasured = true;
        s.wristSideRight = 10; s.wristSideLeft = -10;
        Launch(hands);
        var wrist = (ExerciseWrist)ExerciseLogic.Instance.exercises[1];
        var small = HandPose.Open with { Size = 0.3f };

        // From the baseline of 10 to the healthy 40 there are 30 degrees. A bend of 25 covers 15
        // of them, a score of 0.5, and the range allows for the error of reading angles from the
        // mask.
        var result = Run(wrist, small with { WristBend = 25 }, small with { WristBend = -25 });
        // Each side 15 of 30 degrees on the way to the healthy range; the scans read within about 3 degrees.
        Assert.InRange(result!.wristMovement, 0.4f, 0.6f);
        Assert.InRange(wrist.maxRight, 22f, 28f);
        Assert.InRange(wrist.minLeft, -28f, -22f);
        // Stopping the exercise must also switch the segmentation off.
        Assert.False(camera.SegmentationRunning);
    }

    [Fact]
    public void The_starter_page_plays_the_clip_of_the_chosen_exercise_and_gives_it_back_when_the_set_starts()
    {
        Launch(HealthyFromPoses());
        UIManager.Instance.ShowScreen(ScreenType.EXCERCISE_SELECT);
        host.RunFrames();
        // The host's clock stands at nine in the morning, which belongs to the first slot.
        host.Press("Screens/EXCERCISE_SELECT/Body/Slot0/Exercise0");
        host.RunFrames(10);
        var picture = host.View("Screens/EXCERCISE_SELECT/Starter/Video/Picture").RequireComponent<RawImage>();
        Assert.NotNull(picture.Texture);
        // The clip is in portrait format, and its size shows that a real picture was decoded and
        // handed to the view.
        Assert.Equal((360, 640), (picture.Texture!.Width, picture.Texture.Height));
        var player = (ClipPlayer)host.Services.Video!;
        Assert.Equal("Exercises/1", player.CurrentClip);
        Assert.True(player.Position > 0.3f);

        host.Press("Screens/EXCERCISE_SELECT/Starter/Start");
        // No frames are run after the press, so the clip and its texture must be released, and
        // camera and segmentation started, within the press itself.
        Assert.Null(player.CurrentClip);
        Assert.Null(picture.Texture);
        Assert.True(camera.IsRunning);
        Assert.True(camera.SegmentationRunning);
    }

    public void Dispose()
    {
        // The day is static and would otherwise carry over into tests that run later in the same
        // process.
        MenuManager.CurrentDay = 0;
        host.Dispose();
    }
}
