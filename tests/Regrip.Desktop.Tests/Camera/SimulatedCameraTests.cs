/*
 * Checks the simulated camera in its role as hand tracker: start-up, frame rate, fetching of
 * results, confidence limits and the picture itself. The usual path is Start with options,
 * SubmitNextFrame for a frame number or -1, then TryFetch with that number to fill a list of
 * hands. The clock is the field now, so a new frame becomes due when a test moves it on. The Pose
 * set on the camera decides where the landmarks lie and how confidently the hand is seen.
 */
using Regrip.Desktop.Camera;
using Regrip.Platform.Facilities;

namespace Regrip.Desktop.Tests.Camera;

public class SimulatedCameraTests
{
    /// <summary>
    /// One hand at most, with 0.5 as the confidence needed both to detect a hand and to go on
    /// tracking it.
    /// </summary>
    private static readonly HandTrackerOptions Options = new(1, 1, 0.5f, 0.5f);
    private double now;

    private SimulatedCamera Camera()
    {
        var camera = new SimulatedCamera(now: () => now);
        now = 1; // past the start-up
        return camera;
    }

    [Fact]
    public void Reports_ready_only_after_its_start_up()
    {
        // Built directly, because the Camera helper would already have moved the clock past the
        // start-up. Until then there is no frame (-1) and no picture, even though Start has been
        // called.
        var camera = new SimulatedCamera(now: () => now);
        camera.Start(Options);
        Assert.False(camera.IsReady);
        Assert.Equal(-1, camera.SubmitNextFrame());
        Assert.Null(camera.CameraImage);
        now = 0.5;
        Assert.True(camera.IsReady);
    }

    [Fact]
    public void Frames_come_only_while_started_at_the_camera_rate()
    {
        var camera = Camera();
        Assert.Equal(-1, camera.SubmitNextFrame());
        camera.Start(Options);
        Assert.Equal(0, camera.SubmitNextFrame());
        Assert.Equal(-1, camera.SubmitNextFrame()); // same instant: no new frame

        var frames = new List<long>();
        // The app ticks twice for each camera frame, so 60 ticks give 30 frames. Frame 0 was taken
        // before the loop, hence the numbers 1 to 30. Working out the time from the tick keeps
        // rounding errors from adding up.
        for (int tick = 1; tick <= 60; tick++) // one second of a 60 fps app
        {
            now = 1 + tick / 60.0;
            long f = camera.SubmitNextFrame();
            if (f >= 0) frames.Add(f);
        }
        Assert.Equal(30, frames.Count);
        Assert.Equal(Enumerable.Range(1, 30).Select(i => (long)i), frames);

        camera.Stop();
        now += 1;
        Assert.Equal(-1, camera.SubmitNextFrame());
        // Stop also drops results: frame 30 was submitted, yet even a blocking fetch no longer
        // gets it.
        Assert.False(camera.TryFetch(30, true, []));
    }

    [Fact]
    public void Blocking_fetch_has_the_hand_at_once_and_non_blocking_one_call_later()
    {
        var camera = Camera();
        camera.Start(Options);
        var hands = new List<TrackerPoint[]>();

        long f = camera.SubmitNextFrame();
        Assert.True(camera.TryFetch(f, block: true, hands));
        // The image position exactly; the depth carries the frame's trace of sensor variation (at most 1e-4).
        var expected = SyntheticHand.Landmarks(camera.Pose);
        Assert.Equal(expected.Select(p => (p.X, p.Y)), hands.Single().Select(p => (p.X, p.Y)));
        Assert.All(expected.Zip(hands.Single()), p => Assert.InRange(p.Second.Z - p.First.Z, 0f, 1.1e-4f));

        now += 1 / 30.0;
        f = camera.SubmitNextFrame();
        // The list still holds the hand from the blocking fetch above. A fetch that is not ready
        // must empty it, so that old landmarks are not taken for new ones.
        Assert.False(camera.TryFetch(f, block: false, hands));
        Assert.Empty(hands);
        Assert.True(camera.TryFetch(f, block: false, hands));
        Assert.Single(hands);
    }

    [Fact]
    public void Non_blocking_fetch_is_not_starved_when_each_tick_brings_a_new_frame()
    {
        var camera = Camera();
        camera.Start(Options);
        var hands = new List<TrackerPoint[]>();
        long first = camera.SubmitNextFrame();
        Assert.False(camera.TryFetch(first, false, hands));
        now += 1 / 30.0;
        long second = camera.SubmitNextFrame(); // a slow app: the next camera frame is due already
        // The older frame must stay fetchable after a newer one was submitted. If each submission
        // replaced the waiting result, an app this slow would never get a hand.
        Assert.True(camera.TryFetch(first, false, hands));
        Assert.Single(hands);
        Assert.False(camera.TryFetch(second, false, hands));
        Assert.False(camera.TryFetch(second + 1, true, hands)); // never submitted
    }

    [Fact]
    public void Pose_changes_reach_the_next_frame()
    {
        var camera = Camera();
        camera.Start(Options);
        var hands = new List<TrackerPoint[]>();
        camera.TryFetch(camera.SubmitNextFrame(), true, hands);
        float open = AppMeasures.FingerReach(hands[0], 12);
        camera.Pose = HandPose.Fist;
        now += 1 / 30.0;
        camera.TryFetch(camera.SubmitNextFrame(), true, hands);
        // Landmark 12 is the middle fingertip. Its reach falls from about 1.8 for the open hand to
        // below 0.9 for the fist, so a drop of 0.5 leaves ample room.
        Assert.True(AppMeasures.FingerReach(hands[0], 12) < open - 0.5f);
    }

    [Theory]
    [InlineData(1, false, 0.5f, 1)]
    [InlineData(2, false, 0.5f, 2)]
    [InlineData(2, true, 0.5f, 1)]  // the first hand partly out of view is lost, the second remains
    [InlineData(2, true, 0.3f, 2)]
    [InlineData(0, false, 0.5f, 0)]
    public void Honours_the_hand_count_and_detection_confidence(int maxHands, bool firstPartlyOut, float minDetection, int expected)
    {
        var camera = Camera();
        // A hand partly out of view has a confidence between 0.3 and 0.5: the limit of 0.5 loses
        // it and 0.3 keeps it. The hand limit applies to what is left, so the second hand can take
        // the lost one's place.
        camera.Pose = HandPose.Open with { PartlyOutOfView = firstPartlyOut, SecondHand = HandPose.Fist with { WristX = 0.25f, LeftHand = true } };
        camera.Start(new HandTrackerOptions(1, maxHands, minDetection, 0.5f));
        var hands = new List<TrackerPoint[]>();
        Assert.True(camera.TryFetch(camera.SubmitNextFrame(), true, hands));
        Assert.Equal(expected, hands.Count);
        // Hands come in the order first, then second. The second wrist is at 0.25, left of the
        // first in camera coordinates.
        if (expected == 2) Assert.True(hands[1][0].X < hands[0][0].X);
    }

    [Theory]
    [InlineData(0.5f, 0.62f, 0.5f, 1)]
    [InlineData(0.5f, 0.30f, 0.5f, 0)]  // fingers out of the top: too little confidence for detection
    [InlineData(0.5f, 0.30f, 0.2f, 1)]
    [InlineData(1.3f, 0.62f, 0.0f, 0)]  // the hand has left the picture
    public void Hand_leaving_the_picture_loses_confidence(float x, float y, float minDetection, int expected)
    {
        var camera = Camera();
        camera.Pose = HandPose.Open with { WristX = x, WristY = y };
        // Detection and tracking share one limit here, so the outcome depends on the pose's
        // confidence alone. With the wrist at y 0.30 that confidence lies between 0.2 and 0.5. At
        // x 1.3 there is no hand to report even with a limit of 0.
        camera.Start(new HandTrackerOptions(1, 1, minDetection, minDetection));
        var hands = new List<TrackerPoint[]>();
        camera.TryFetch(camera.SubmitNextFrame(), true, hands);
        Assert.Equal(expected, hands.Count);
    }

    [Fact]
    public void Tracked_hand_is_kept_down_to_the_tracking_confidence()
    {
        var camera = Camera();
        // The two limits lie far apart on purpose: a fully visible hand passes 0.9, and a partly
        // hidden one falls between 0.3 and 0.9. It is therefore kept while tracked but cannot be
        // found anew after a restart.
        camera.Start(new HandTrackerOptions(1, 1, 0.9f, 0.3f));
        var hands = new List<TrackerPoint[]>();
        camera.TryFetch(camera.SubmitNextFrame(), true, hands);
        Assert.Single(hands);
        camera.Pose = camera.Pose with { PartlyOutOfView = true };
        now += 1 / 30.0;
        camera.TryFetch(camera.SubmitNextFrame(), true, hands);
        Assert.Single(hands); // still tracked

        camera.Stop();
        camera.Start(new HandTrackerOptions(1, 1, 0.9f, 0.3f)); // afresh: needs detection again
        camera.TryFetch(camera.SubmitNextFrame(), true, hands);
        Assert.Empty(hands);
    }

    [Fact]
    public void Camera_picture_shows_skin_where_the_hand_is()
    {
        var camera = Camera();
        // The picture is there without Start, as soon as the start-up time has passed.
        var image = camera.CameraImage!;
        Assert.Equal((540, 960), (image.Width, image.Height));
        var palm = SyntheticHand.Landmarks(camera.Pose)[9];
        // Landmarks are fractions of the picture, so they are scaled to pixels. Ten rows below the
        // middle finger's knuckle lies the palm, clear of the finger itself.
        var onHand = image.GetPixel((int)(palm.X * image.Width), (int)(palm.Y * image.Height) + 10);
        var corner = image.GetPixel(5, 5);
        // Skin is told from background by colour balance: red well above blue on the hand, the two
        // nearly equal in the corner.
        Assert.True(onHand.R > onHand.B + 0.15f, $"hand pixel {onHand}");
        Assert.True(MathF.Abs(corner.R - corner.B) < 0.1f, $"background pixel {corner}");
    }
}
