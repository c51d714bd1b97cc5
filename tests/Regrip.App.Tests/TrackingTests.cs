/*
 * Exercises the path from tracked landmarks to stored hand measurements, from marker placement on
 * the canvas and ratios between markers to tracker polling on the measurement screen and the JSON
 * form of the records. Pure geometry runs on a bare TestHost with hand-placed rectangles, while
 * screen behaviour needs an AppHost that has been launched and stepped frame by frame. A scripted
 * tracker replaces the camera: tests queue hands, run frames, then look at events, markers and the
 * tracker's own counters. App services are reached through static instances, so a host must be
 * launched before they are used and disposed when the test ends.
 */
using System.Numerics;
using Regrip.App.Scene;
using Regrip.App.Tracking;
using Regrip.Platform.Facilities;
using Regrip.Platform.UI;
using Regrip.Testing;

namespace Regrip.App.Tests;

public class MarkerAndMeasureTests
{
    /// <summary>
    /// Expected values follow x = 1080 − x·1080 and y = −y·1920: landmark (0.25, 0.5) lands at
    /// (1080 − 270, −960) = (810, −960). The x axis is mirrored, so a landmark at x = 0 sits on the
    /// right edge.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1080f, 0f)]
    [InlineData(1f, 1f, 0f, -1920f)]
    [InlineData(0.25f, 0.5f, 810f, -960f)]
    public void A_landmark_is_placed_mirrored_from_the_top_left(float x, float y, float ax, float ay)
    {
        using var host = new AppHost().Launch();
        var marker = HandTrackingServices.Instance.handRects[(int)HandPoint.INDEX_FINGER_FOUR];
        HandMarkers.PlaceMarker(marker, new Landmark(x, y), host.Scene.CanvasSize);
        Assert.Equal(new Vector2(ax, ay), marker.AnchoredPosition);
        Assert.True(marker.View.ActiveSelf);
        // The markers' parent covers the canvas, so the world position is the same point from the bottom-left.
        Assert.Equal(new Vector2(ax, 1920 + ay), marker.Position);
    }

    /// <summary>
    /// Builds a 100 by 100 square centred on (500, 500), so unturned it spans 450 to 550 on both
    /// axes.
    /// </summary>
    private static RectTransform Square(TestHost host, float rotation)
    {
        var v = host.Scene.CreateView("Zone");
        // With both anchors at the parent's bottom-left corner, the anchored position can be read
        // directly as screen coordinates.
        v.Rect.AnchorMin = v.Rect.AnchorMax = Vector2.Zero;
        v.Rect.SizeDelta = new Vector2(100, 100);
        v.Rect.AnchoredPosition = new Vector2(500, 500);
        v.Rect.LocalRotation = rotation;
        return v.Rect;
    }

    /// <summary>
    /// Edges count as inside. Turned by 45 degrees, the square's corners reach 50·√2 ≈ 70.71 from
    /// the centre, so its bounds end near 570.71: 570 is inside and 575 is not. Point (560, 560) is
    /// beyond the slanted side, yet within those bounds.
    /// </summary>
    [Theory]
    [InlineData(0f, 550f, 500f, true)]    // right edge
    [InlineData(0f, 450f, 450f, true)]    // corner
    [InlineData(0f, 500f, 550f, true)]    // top edge
    [InlineData(0f, 550.5f, 500f, false)]
    [InlineData(0f, 500f, 449f, false)]
    [InlineData(45f, 560f, 560f, true)]   // outside the turned square, inside its bounds
    [InlineData(45f, 570f, 500f, true)]
    [InlineData(45f, 575f, 500f, false)]
    public void The_inside_test_uses_the_bounds_of_the_four_corners(float rotation, float x, float y, bool inside)
    {
        using var host = new TestHost();
        var rect = Square(host, rotation);
        // The z of 99 is far off the rectangle's plane and must not affect the answer.
        Assert.Equal(inside, HandMarkers.IsPositionInsideRect(new Vector3(x, y, 99f), rect));
    }

    /// <summary>
    /// Creates all 21 markers, indexed by HandPoint, and moves only the listed ones; the rest stay
    /// together at their initial position, so a test must list every point its measure reads.
    /// </summary>
    private static RectTransform[] Hand(TestHost host, params (HandPoint p, float x, float y)[] points)
    {
        var rects = new RectTransform[21];
        for (int i = 0; i < 21; i++) rects[i] = host.Scene.CreateView("M" + i).Rect;
        foreach (var (p, x, y) in points) rects[(int)p].AnchoredPosition = new Vector2(x, y);
        return rects;
    }

    /// <summary>
    /// The palm is 100 wide, so a tip at 100 gives 1.0. The results are held to 0.6 to 1.8: 59
    /// would give 0.59 and becomes 0.6, 250 would give 2.5 and becomes 1.8.
    /// </summary>
    [Theory]
    [InlineData(60f, 0.6f)]
    [InlineData(180f, 1.8f)]
    [InlineData(59f, 0.6f)]
    [InlineData(250f, 1.8f)]
    [InlineData(100f, 1.0f)]
    public void Finger_reach_is_the_tip_distance_over_the_palm_width_clamped(float tipDistance, float ratio)
    {
        using var host = new TestHost();
        // Wrist at the origin, little-finger knuckle 100 px away: r = 100.
        var rects = Hand(host, (HandPoint.WRIST, 0, 0), (HandPoint.PINKY_FINGER_ONE, 100, 0), (HandPoint.MIDDLE_FINGER_FOUR, 0, -tipDistance));
        Assert.Equal(ratio, HandMeasures.FingerReachRatio(rects, HandPoint.MIDDLE_FINGER_FOUR), 5);
    }

    [Theory]
    [InlineData(50f, 0.5f)]
    [InlineData(300f, 3.0f)]
    public void Thumb_reach_is_not_clamped(float distance, float ratio)
    {
        using var host = new TestHost();
        // Thumb tip and index knuckle share x = 20, so their distance is exactly the parameter;
        // divided by the palm width of 100, 300 gives 3.0.
        var rects = Hand(host, (HandPoint.WRIST, 0, 0), (HandPoint.PINKY_FINGER_ONE, 100, 0),
            (HandPoint.INDEX_FINGER_ONE, 20, 80), (HandPoint.THUMB_FOUR, 20, 80 + distance));
        Assert.Equal(ratio, HandMeasures.ThumbReachRatio(rects), 5);
    }

    /// <summary>
    /// First row: the axis is (0, 1) and the knuckle (50, 30) projects onto it at 30, leaving a
    /// sideways offset of 50. Divided by the palm length √(50² + 30²) ≈ 58.31 that is 0.857493. The
    /// sign follows the knuckle's x relative to the wrist. In the last row the axis has no length,
    /// so nothing is projected away and 50 / 50 gives 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 100f, 50f, 30f, 0.857493f)]   // knuckle right of the wrist-to-middle line
    [InlineData(0f, 100f, -50f, 30f, -0.857493f)] // left of the wrist on screen: negative
    [InlineData(0f, 100f, 0f, 80f, 0f)]           // on the line
    [InlineData(0f, 0f, 30f, 40f, 1f)]            // no axis: the whole offset counts
    public void Forearm_rotation_is_the_signed_offset_from_the_hand_axis(float mx, float my, float px, float py, float ratio)
    {
        using var host = new TestHost();
        var rects = Hand(host, (HandPoint.WRIST, 0, 0), (HandPoint.MIDDLE_FINGER_ONE, mx, my), (HandPoint.PINKY_FINGER_ONE, px, py));
        Assert.Equal(ratio, HandMeasures.ForearmRotationRatio(rects), 5);
    }

    [Fact]
    public void A_hand_without_palm_width_measures_nothing()
    {
        using var host = new TestHost();
        var rects = Hand(host, (HandPoint.WRIST, 10, 10), (HandPoint.PINKY_FINGER_ONE, 10, 10), (HandPoint.INDEX_FINGER_FOUR, 50, 50));
        // The index tip is about 56.6 from the wrist, so a plain division by the zero palm width
        // would give infinity and clamp to 1.8, a believable reading. The result has to be NaN
        // instead.
        Assert.True(float.IsNaN(HandMeasures.FingerReachRatio(rects, HandPoint.INDEX_FINGER_FOUR)));
        Assert.True(float.IsNaN(HandMeasures.ThumbReachRatio(rects)));
        Assert.True(float.IsNaN(HandMeasures.ForearmRotationRatio(rects)));
        // A range update compares strictly, so the stored values stay.
        var hand = new MeasuredHandData();
        // Any ordering comparison with NaN is false, so the assignment below is not reached and
        // the starting maximum survives.
        float r = HandMeasures.ThumbReachRatio(rects);
        if (r < hand.closingThumb) hand.closingThumb = r;
        Assert.Equal(float.MaxValue, hand.closingThumb);
    }
}

public class HandTrackingTests
{
    /// <summary>
    /// Point i lies at (0.3 + dx + 0.01·i, 0.4 + 0.02·i), which keeps all 21 points distinct; dx
    /// shifts the whole hand sideways so two hands can be told apart.
    /// </summary>
    private static TrackerPoint[] OpenHand(float dx) => ScriptedHandTracker.Hand(i => (0.3f + dx + i * 0.01f, 0.4f + i * 0.02f));

    /// <summary>
    /// Launches the app on the measurement screen with a scripted tracker. The caller owns the
    /// returned host and must dispose it.
    /// </summary>
    private static (AppHost host, ScriptedHandTracker tracker) MeasurementScreen(RunningMode mode = RunningMode.Sync)
    {
        var tracker = new ScriptedHandTracker();
        var host = new AppHost(configure: b => b.HandTracker = tracker);
        // An empty profile has to be stored before launch, because the start-up uses it to arrive
        // at the measurement screen.
        host.Store.SetString("USER_PLAYER_PREFS", "{}");
        host.Launch();
        // The mode is set after launch, when the service instance exists, and before the first
        // frame is run.
        HandTrackingServices.Instance.handTracking.runningMode = mode;
        host.RunFrames();
        return (host, tracker);
    }

    [Fact]
    public void The_measurement_screen_runs_the_tracker_with_the_scene_settings_and_places_the_first_hands_markers()
    {
        var (host, tracker) = MeasurementScreen();
        using var _ = host;
        Assert.Equal(["LOGIN_MESUREMENT"], host.ShownScreens());
        Assert.True(host.IsVisible("Tracker"));
        Assert.False(host.IsVisible("Screens/LOGIN_MESUREMENT/Body/CameraMissing"));
        Assert.Equal(new HandTrackerOptions(1, 2, 0.5f, 0.5f), tracker.Options);

        var frames = new List<HandFrame>();
        HandTrackingServices.Instance.handTracking.OnHandMarkDetectedEvent += frames.Add;
        // One call queues one frame, here holding two hands.
        tracker.Enqueue(OpenHand(0), OpenHand(0.2f));
        tracker.Enqueue(); // a frame without a hand raises nothing
        host.RunFrames(3);

        Assert.Single(frames);
        Assert.Equal(2, frames[0].hands.Count);
        var wrist = HandTrackingServices.Instance.handRects[0];
        // The wrist of the first hand, at (0.3, 0.4), maps to (756, −768); the second hand's wrist
        // at x = 0.5 would have given 540.
        Assert.Equal(new Vector2(1080 - 0.3f * 1080, -0.4f * 1920), wrist.AnchoredPosition);
        Assert.True(host.IsVisible("Tracker/handRects/WRIST"));

        // Leaving the screen stops the tracker before its view goes.
        UIManager.Instance.ShowScreen(ScreenType.MENU);
        Assert.False(tracker.IsRunning);
        Assert.False(host.IsVisible("Tracker"));
    }

    [Fact]
    public void The_asynchronous_mode_raises_no_event()
    {
        var (host, tracker) = MeasurementScreen(RunningMode.Async);
        using var _ = host;
        int calls = 0;
        HandTrackingServices.Instance.handTracking.OnHandMarkDetectedEvent += _ => calls++;
        tracker.Enqueue(OpenHand(0));
        tracker.Enqueue(OpenHand(0));
        host.RunFrames(4);
        Assert.Equal(0, calls);
        // An empty queue shows the frames did reach the tracker, so the missing events are not due
        // to idle polling; no result was ever fetched.
        Assert.Equal(0, tracker.Queued);
        Assert.Equal(0, tracker.Fetches);
    }

    [Fact]
    public void The_non_blocking_mode_asks_again_each_frame_until_the_result_is_there()
    {
        var (host, tracker) = MeasurementScreen(RunningMode.NonBlockingSync);
        using var _ = host;
        // The first two fetches report no result, so the event can come on the third frame at the
        // earliest.
        tracker.NotReadyFetches = 2;
        int calls = 0;
        HandTrackingServices.Instance.handTracking.OnHandMarkDetectedEvent += _ => calls++;
        tracker.Enqueue(OpenHand(0));
        tracker.Enqueue(OpenHand(0.1f));
        host.RunFrames(2);
        Assert.Equal(0, calls);
        // The second hand is still queued: a new frame is not taken while the first result is
        // pending.
        Assert.Equal(1, tracker.Queued);
        host.RunFrames();
        Assert.Equal(1, calls);
    }

    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(0.7f, 0.7f)]
    public void Confidences_are_clamped(float set, float stored)
    {
        using var host = new TestHost();
        var t = host.Scene.CreateView("T").AddComponent<HandTrackingSolution>();
        t.minDetectionConfidence = set;
        t.minTrackingConfidence = set;
        Assert.Equal((stored, stored), (t.minDetectionConfidence, t.minTrackingConfidence));
    }

    [Fact]
    public void Without_a_camera_the_measurement_screen_says_so()
    {
        using var host = new AppHost();
        host.Store.SetString("USER_PLAYER_PREFS", "{}");
        host.Launch();
        Assert.True(host.IsVisible("Screens/LOGIN_MESUREMENT/Body/CameraMissing"));
        Assert.StartsWith("No camera is connected.", host.TextOf("Screens/LOGIN_MESUREMENT/Body/CameraMissing/Text"));
        // Further frames without a camera must not log errors either.
        host.RunFrames(3);
        Assert.DoesNotContain(host.Logs.Lines, l => l.StartsWith("Error"));
    }

    [Fact]
    public void The_start_up_gate_reports_readiness_once()
    {
        var tracker = new ScriptedHandTracker { IsReady = false };
        using var host = new TestHost(configure: b => b.HandTracker = tracker);
        var gate = host.Scene.CreateView("Gate").AddComponent<TrackerStartWatcher>();
        int ready = 0;
        gate.OnTrackerReadyEvent.AddListener(() => ready++);
        host.RunFrames(3);
        Assert.Equal(0, ready);
        tracker.IsReady = true;
        // Three more frames with the tracker ready would count three calls if the gate raised its
        // event on each frame.
        host.RunFrames(3);
        Assert.Equal(1, ready);
    }
}

public class HandRecordTests
{
    [Fact]
    public void A_new_record_keeps_the_largest_float_through_a_round_trip()
    {
        // The largest float is the starting value of a closing measure, so that any real ratio is
        // smaller and replaces it. It must survive the text form exactly, hence the comparison of
        // both texts at the end.
        var json = Regrip.Platform.Json.JsonRecord.Serialize(new BasicMeasuredData());
        Assert.Contains("\"closingThumb\": 3.4028235E+38", json);
        var back = Regrip.Platform.Json.JsonRecord.Deserialize<BasicMeasuredData>(json);
        Assert.Equal(float.MaxValue, back.healthyHand.closingPinky);
        Assert.Equal(float.MaxValue, back.sickHand.closingIndex);
        Assert.Equal(json, Regrip.Platform.Json.JsonRecord.Serialize(back));
    }

    [Fact]
    public void A_record_with_only_the_healthy_hand_reads_a_new_sick_hand()
    {
        // Members absent from the text keep the values a new record starts with, both inside the
        // healthy hand and for the whole sick hand.
        var back = Regrip.Platform.Json.JsonRecord.Deserialize<BasicMeasuredData>("""{ "healthyHand": { "isMeasured": true, "closingThumb": 0.31, "leftMax": 0.5 } }""");
        Assert.True(back.healthyHand.isMeasured);
        Assert.Equal(0.31f, back.healthyHand.closingThumb);
        Assert.Equal(float.MaxValue, back.healthyHand.closingIndex);
        Assert.Equal(Regrip.Platform.Json.JsonRecord.Serialize(new MeasuredHandData()), Regrip.Platform.Json.JsonRecord.Serialize(back.sickHand));
    }
}

public class HandFrameJsonTests
{
    [Fact]
    public void A_hand_frame_reads_back_from_its_json_line()
    {
        var hand = new HandLandmarks();
        // Fractions of 21 have no exact binary form, so the exact comparison below fails if the
        // text drops digits.
        for (int i = 0; i < 21; i++) hand.landmark[i] = new Landmark(i / 21f, 1 - i / 21f, -0.01f * i);
        var json = Regrip.Platform.Json.JsonRecord.Serialize(new HandFrame { hands = { hand } });
        var back = Regrip.Platform.Json.JsonRecord.Deserialize<HandFrame>(json);
        Assert.Equal(hand.landmark, back.hands.Single().landmark);
    }
}
