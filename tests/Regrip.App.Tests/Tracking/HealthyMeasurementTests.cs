using System.Numerics;
using Regrip.App.Tracking;
using Regrip.Platform.Json;
using Regrip.Testing;
using static Regrip.App.Tests.Tracking.MeasurementFlow;

namespace Regrip.App.Tests.Tracking;

public class HealthyMeasurementTimerTests
{
    [Theory]
    [InlineData(0.25f, 4)]   // 0.25 × 4 reaches 1 exactly
    [InlineData(0.3f, 4)]    // 0.9 after three, 1.2 after four
    [InlineData(0.5f, 2)]
    public void A_phase_ends_on_the_first_tick_at_which_the_summed_time_reaches_the_duration(float frame, int ticks)
    {
        using var f = new MeasurementFlow(duration: 1f);
        f.Host.FrameSeconds = frame;
        f.Measurement.StartMesurement();
        f.Host.RunFrames(ticks - 1);
        Assert.True(f.Measurement.count);
        Assert.False(f.Host.IsVisible(Instruction));
        Assert.True(f.Measurement.sliderUI.Value < 1);

        f.Host.RunFrames(1);
        Assert.False(f.Measurement.count);
        Assert.Equal(0f, f.Measurement.time);
        Assert.Equal(1f, f.Measurement.sliderUI.Value);
        Assert.True(f.Host.IsVisible(Instruction));
        Assert.False(f.Host.IsVisible(Measuring));
    }

    [Fact]
    public void Without_a_hand_the_phase_ends_on_time_and_records_nothing()
    {
        using var f = new MeasurementFlow(duration: 1f);
        f.Start();
        f.Host.RunFrames(40);
        Assert.True(f.Host.IsVisible(Instruction));
        Assert.False(f.Hand.closingMeasured);
        Assert.Equal(float.MaxValue, f.Hand.closingMiddle);
    }
}

public class HealthyMeasurementPhaseTests
{
    private static readonly Vector2 Pinky = new(100, 0); // reference length 100

    [Fact]
    public void The_screen_explains_phase_one_and_starts_with_its_zone_white()
    {
        using var f = new MeasurementFlow();
        Assert.Equal("Step 1: fingers", f.Host.TextOf(Measuring + "/Step/Title"));
        Assert.StartsWith("Hold your healthy hand", f.Host.TextOf(Measuring + "/Step/Description"));
        Assert.Equal(HealthyMeasurement.OutsideColor, f.Host.ColorOf(Screen + "/Zone"));
        Assert.True(f.Host.IsVisible(StartButton));
    }

    [Fact]
    public void Phase_one_clamps_finger_and_thumb_ratios_and_keeps_the_extremes()
    {
        using var f = new MeasurementFlow(duration: 10f);
        f.Start();
        Assert.False(f.Host.IsVisible(StartButton));
        var tips = new[] { HAND_POINTS.INDEX_FINGER_FOUR, HAND_POINTS.MIDDLE_FINGER_FOUR, HAND_POINTS.RING_FINGER_FOUR, HAND_POINTS.PINKY_FINGER_FOUR };
        // Fingers at 2.5 and 0.3 reference lengths; the thumb tip 1.4 and 0.1 from the index knuckle.
        var open = tips.Select(t => (t, new Vector2(0, 250))).Append((HAND_POINTS.PINKY_FINGER_ONE, Pinky))
            .Append((HAND_POINTS.INDEX_FINGER_ONE, new Vector2(0, 50))).Append((HAND_POINTS.THUMB_FOUR, new Vector2(0, 190))).ToArray();
        var fist = tips.Select(t => (t, new Vector2(0, 30))).Append((HAND_POINTS.PINKY_FINGER_ONE, Pinky))
            .Append((HAND_POINTS.INDEX_FINGER_ONE, new Vector2(0, 50))).Append((HAND_POINTS.THUMB_FOUR, new Vector2(0, 60))).ToArray();
        f.Frame(HandAt(Zone, open));
        Assert.Equal("1.80 / 1.80", f.Host.TextOf(ValueText));
        f.Frame(HandAt(Zone, fist));

        var h = f.Hand;
        Assert.Equal(new[] { 0.6f, 0.6f, 0.6f, 0.6f }, new[] { h.closingIndex, h.closingMiddle, h.closingRing, h.closingPinky }, new Tolerance());
        Assert.Equal(new[] { 1.8f, 1.8f, 1.8f, 1.8f }, new[] { h.openingIndex, h.openingMiddle, h.openingRing, h.openingPinky }, new Tolerance());
        Assert.Equal(1.0f, h.openingThumb, 5);
        Assert.Equal(0.1f, h.closingThumb, 5);
        Assert.True(h.closingMeasured && h.openingMeasured);
        Assert.Equal("0.60 / 0.60", f.Host.TextOf(ValueText));
        Assert.Equal(HealthyMeasurement.InsideColor, f.Host.ColorOf(Screen + "/Zone"));
        // Phase 1 shows its eight markers only.
        Assert.True(f.Host.IsVisible("Tracker/handRects/THUMB_FOUR"));
        Assert.False(f.Host.IsVisible("Tracker/handRects/MIDDLE_FINGER_ONE"));
    }

    [Fact]
    public void A_wrist_outside_the_zone_turns_it_white_and_records_nothing()
    {
        using var f = new MeasurementFlow(duration: 10f);
        f.Start();
        f.Frame(HandAt(Zone, (HAND_POINTS.PINKY_FINGER_ONE, Pinky)));
        Assert.Equal(HealthyMeasurement.InsideColor, f.Host.ColorOf(Screen + "/Zone"));
        f.Hand.closingMeasured = false;
        f.Frame(HandAt(Zone + new Vector2(0, 400), (HAND_POINTS.PINKY_FINGER_ONE, Pinky)));
        Assert.Equal(HealthyMeasurement.OutsideColor, f.Host.ColorOf(Screen + "/Zone"));
        Assert.False(f.Hand.closingMeasured);
    }

    private static MeasurementFlow InPhase2()
    {
        var f = new MeasurementFlow(duration: 10f);
        f.Measurement.exerciseDuration = 0.2f;
        f.Start();
        f.HoldUntilPhaseEnds(HandAt(Zone));
        f.Measurement.exerciseDuration = 10f;
        f.Continue();
        // A forearm straight up the screen.
        RawImageAlphaTest.topPoint = new Vector2(540, -1000);
        RawImageAlphaTest.bottomPoint = new Vector2(540, -1400);
        return f;
    }

    [Theory]
    [InlineData(0f, "0°", 0f, 0f)]
    [InlineData(95f, "90°", 0f, 90f)]
    [InlineData(-30.7f, "-30°", -30.7f, 0f)]
    [InlineData(42.9f, "42°", 0f, 42.9f)]
    public void Phase_two_records_the_wrist_side_angle_by_its_sign(float bend, string shown, float left, float right)
    {
        using var f = InPhase2();
        Assert.Equal("Step 2: wrist", f.Host.TextOf(Measuring + "/Step/Title"));
        Assert.True(f.Host.IsVisible("Tracker/Mask"));
        f.Frame(BentHand(Zone, bend));
        Assert.Equal(shown, f.Host.TextOf(ValueText));
        Assert.Equal(left, f.Hand.wristSideLeft, 3);
        Assert.Equal(right, f.Hand.wristSideRight, 3);
        Assert.True(f.Hand.wristMeasured);
        Assert.True(f.Host.IsVisible(Screen + "/HandAxis"));
    }

    [Fact]
    public void Phase_two_keeps_the_widest_angles_and_shows_the_angle_outside_the_zone_too()
    {
        using var f = InPhase2();
        f.Frame(BentHand(Zone, -30f));
        f.Frame(BentHand(Zone, -10f));
        f.Frame(BentHand(Zone, 20f));
        f.Frame(BentHand(Zone + new Vector2(0, 400), 60f));
        Assert.Equal("60°", f.Host.TextOf(ValueText));
        Assert.Equal(-30f, f.Hand.wristSideLeft, 3);
        Assert.Equal(20f, f.Hand.wristSideRight, 3);

        // The hand axis indicator sits between wrist and knuckle, its up axis towards the wrist.
        var axis = f.Host.View(Screen + "/HandAxis").Rect;
        var wrist = f.Host.View("Tracker/handRects/WRIST").Rect.Position;
        var knuckle = f.Host.View("Tracker/handRects/MIDDLE_FINGER_ONE").Rect.Position;
        Assert.True(Vector2.Distance((wrist + knuckle) / 2, axis.Position) < 0.01f);
        var up = Vector2.TransformNormal(Vector2.UnitY, Matrix3x2.CreateRotation(axis.LocalRotation * MathF.PI / 180f));
        Assert.Equal(1f, Vector2.Dot(up, Vector2.Normalize(wrist - knuckle)), 4);
    }

    [Fact]
    public void Without_a_forearm_axis_the_angle_is_zero_but_the_wrist_counts_as_measured()
    {
        using var f = InPhase2();
        RawImageAlphaTest.topPoint = RawImageAlphaTest.bottomPoint = Vector2.Zero;
        f.Frame(BentHand(Zone, 35f));
        Assert.Equal("0°", f.Host.TextOf(ValueText));
        Assert.Equal(0f, f.Hand.wristSideRight);
        Assert.True(f.Hand.wristMeasured);
    }

    private static MeasurementFlow InPhase3()
    {
        var f = InPhase2();
        f.Measurement.exerciseDuration = 0.2f;
        f.HoldUntilPhaseEnds(BentHand(Zone, 0));
        f.Measurement.exerciseDuration = 10f;
        f.Continue();
        return f;
    }

    [Theory]
    [InlineData(55f, 0.4f, 0f)]
    [InlineData(-55f, 0f, -0.4f)]
    [InlineData(20f, 0.2f, 0f)]
    public void Phase_three_clamps_the_forearm_rotation(float offset, float leftMax, float rightMax)
    {
        using var f = InPhase3();
        Assert.Equal("Step 3: forearm", f.Host.TextOf(Measuring + "/Step/Title"));
        Assert.False(f.Host.IsVisible("Tracker/Mask"));
        // Knuckle 9 straight above the wrist; knuckle 17 at the given side offset, 100 from the wrist.
        float up = MathF.Sqrt(100 * 100 - offset * offset);
        f.Frame(HandAt(Zone, (HAND_POINTS.MIDDLE_FINGER_ONE, new Vector2(0, 150)), (HAND_POINTS.PINKY_FINGER_ONE, new Vector2(offset, up))));
        Assert.Equal(leftMax, f.Hand.leftMax, 4);
        Assert.Equal(rightMax, f.Hand.rightMax, 4);
        Assert.True(f.Hand.forearmMeasured);
        Assert.Equal((leftMax + rightMax).ToString("0.00"), f.Host.TextOf(ValueText));
        Assert.False(f.Host.IsVisible(Screen + "/HandAxis"));
    }

    [Fact]
    public void Continue_during_phase_three_only_swaps_the_views()
    {
        using var f = InPhase3();
        f.Frame(HandAt(Zone, (HAND_POINTS.PINKY_FINGER_ONE, Pinky)));
        Assert.True(f.Host.IsVisible("Tracker/handRects/WRIST"));
        int starts = f.Tracker.Starts;
        f.Host.View(Instruction).SetActive(true);
        f.Host.View(Measuring).SetActive(false);

        f.Measurement.PhaseFinished();
        Assert.False(f.Host.IsVisible(Instruction));
        Assert.True(f.Host.IsVisible(Measuring));
        Assert.False(f.Host.IsVisible("Tracker/handRects/WRIST"));
        Assert.Equal(starts, f.Tracker.Starts);
        Assert.True(f.Measurement.count);
        f.Frame(HandAt(Zone, (HAND_POINTS.PINKY_FINGER_ONE, Pinky)));
        Assert.True(f.Host.IsVisible("Tracker/handRects/WRIST"));
    }
}

public class HealthyMeasurementEndTests
{
    private static readonly (HAND_POINTS, Vector2)[] Open =
        [(HAND_POINTS.PINKY_FINGER_ONE, new Vector2(60, 80)), (HAND_POINTS.MIDDLE_FINGER_FOUR, new Vector2(0, 180)), (HAND_POINTS.MIDDLE_FINGER_ONE, new Vector2(0, 100))];

    private static void RunAll(MeasurementFlow f, bool wristInZoneInPhase2)
    {
        RawImageAlphaTest.topPoint = new Vector2(540, -1000);
        RawImageAlphaTest.bottomPoint = new Vector2(540, -1400);
        f.Start();
        f.HoldUntilPhaseEnds(HandAt(Zone, Open));
        Assert.Equal("Step 2: wrist", f.Host.TextOf(Instruction + "/Card/Title"));
        f.Continue();
        f.HoldUntilPhaseEnds(BentHand(wristInZoneInPhase2 ? Zone : Zone + new Vector2(0, 500), 25));
        Assert.Equal("Step 3: forearm", f.Host.TextOf(Instruction + "/Card/Title"));
        f.Continue();
        f.HoldUntilPhaseEnds(HandAt(Zone, Open));
    }

    [Fact]
    public void A_complete_measurement_is_stored_uploaded_and_the_next_launch_opens_the_menu()
    {
        var store = new InMemoryKeyValueStore();
        store.SetString("USER_PLAYER_PREFS", "{}");
        using (var f = new MeasurementFlow(store))
        {
            RunAll(f, wristInZoneInPhase2: true);
            Assert.Equal(["MENU"], f.Host.ShownScreens());
            Assert.False(f.Tracker.IsRunning);
            Assert.False(f.Host.IsVisible("Tracker"));
            Assert.Equal(0, f.Measurement.currIndex);

            var stored = JsonRecord.Deserialize<BasicMeasuredData>(store.GetString(UserManager.HEALTY_HAND_PLAYER_PREFS));
            Assert.True(stored.healthyHand.isMeasured);
            Assert.Equal(25f, stored.healthyHand.wristSideRight, 3);
            Assert.True(stored.healthyHand.forearmMeasured);
            Assert.False(stored.sickHand.isMeasured);
            f.Host.RunUntil(() => f.Host.Http.Requests.Any(r => r.Url.Contains("hand/create")), 200, "hand upload");
            Assert.Equal(store.GetString(UserManager.HEALTY_HAND_PLAYER_PREFS), f.Host.Http.Requests.First(r => r.Url.Contains("hand/create")).Body);
        }

        using var next = new AppHost(configure: b => b.KeyValue = store).Launch();
        next.RunFrames();
        Assert.Equal(["MENU"], next.ShownScreens());
    }

    [Fact]
    public void A_wrist_never_in_the_zone_stores_nothing_and_still_shows_the_menu()
    {
        var store = new InMemoryKeyValueStore();
        store.SetString("USER_PLAYER_PREFS", "{}");
        using (var f = new MeasurementFlow(store))
        {
            RunAll(f, wristInZoneInPhase2: false);
            Assert.Equal(["MENU"], f.Host.ShownScreens());
            Assert.False(f.Hand.wristMeasured);
            Assert.False(f.Hand.isMeasured);
            Assert.True(f.Hand.closingMeasured && f.Hand.forearmMeasured);
            Assert.False(store.HasKey(UserManager.HEALTY_HAND_PLAYER_PREFS));
            f.Host.RunFrames(30);
            Assert.DoesNotContain(f.Host.Http.Requests, r => r.Url.Contains("hand/create"));
        }

        using var next = new AppHost(configure: b => b.KeyValue = store).Launch();
        next.RunFrames();
        Assert.Equal(["LOGIN_MESUREMENT"], next.ShownScreens());
    }
}

internal sealed class Tolerance : IEqualityComparer<float>
{
    public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-5f;
    public int GetHashCode(float f) => 0;
}

public class HealthyMeasurementWithoutCameraTests
{
    [Fact]
    public void Without_a_camera_the_screen_shows_only_the_camera_notice()
    {
        using var host = new AppHost();
        host.Store.SetString("USER_PLAYER_PREFS", "{}");
        host.Launch();
        host.RunFrames();
        Assert.True(host.IsVisible(Screen + "/Body/CameraMissing"));
        Assert.False(host.IsVisible(StartButton));
        Assert.False(host.IsVisible(Screen + "/Zone"));
    }
}
