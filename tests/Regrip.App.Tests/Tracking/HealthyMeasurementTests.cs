/*
 * Runs the healthy-hand measurement screen in a test host, feeds it made-up hand frames, and
 * checks what it shows, records, stores and uploads. A MeasurementFlow launches the app; Frame and
 * Hold feed poses, EndPhase lets the running phase finish, and PassStep1 and PassStep2 get a test
 * to a later step. The steps run in the order fingers, wrist, forearm, so the private helpers
 * InPhase2 and InPhase3 build on one another. The wrist step also depends on the forearm axis,
 * which lives in static members of ForearmAxisTracker and is either set by hand or scanned from a
 * painted mask. Tests about relaunching pass one key-value store to two hosts in turn.
 */
using System.Numerics;
using Regrip.App.Tracking;
using Regrip.Platform.Drawing;
using Regrip.Platform.Json;
using Regrip.Report;
using Regrip.Testing;
using static Regrip.App.Tests.Tracking.MeasurementFlow;

namespace Regrip.App.Tests.Tracking;

public class HealthyMeasurementTimerTests
{
    /// <summary>
    /// The state is checked one tick before the end and again on the end tick, so ending too early
    /// fails as well as ending too late. 0.25 and 0.5 add up to 1 without rounding, so those rows
    /// fail if the phase waits for the sum to exceed the duration instead of reaching it.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 4)]   // 0.25 × 4 reaches 1 exactly
    [InlineData(0.3f, 4)]    // 0.9 after three, 1.2 after four
    [InlineData(0.5f, 2)]
    public void A_phase_ends_on_the_first_tick_at_which_the_summed_time_reaches_the_duration(float frame, int ticks)
    {
        using var f = new MeasurementFlow(duration: 1f);
        f.Host.FrameSeconds = frame;
        // Starting uses up no tick: the ticks - 1 frames below and the one after them make up the
        // whole phase.
        f.Measurement.StartMeasurement();
        f.Host.RunFrames(ticks - 1);
        Assert.True(f.Measurement.count);
        Assert.True(f.Measurement.sliderUI.Value < 1);

        f.Host.RunFrames(1);
        Assert.False(f.Measurement.count);
        // The clock goes back to 0 at the end while the slider stays full, so after a phase the
        // slider can't be taken as a reading of time.
        Assert.Equal(0f, f.Measurement.time);
        Assert.Equal(1f, f.Measurement.sliderUI.Value);
    }

    [Fact]
    public void Without_a_hand_the_phase_records_nothing_asks_to_repeat_and_starts_again_once_the_message_is_closed()
    {
        using var f = new MeasurementFlow(duration: 1f);
        f.Start();
        // No hand frame is fed, so these frames only let the one-second phase run out.
        f.Host.RunFrames(40);
        Assert.False(f.Host.IsVisible(Instruction));
        Assert.True(f.Host.IsVisible("Popups/Popup"));
        Assert.Equal("Repeat this", f.Host.TextOf("Popups/Popup/Card/Title"));
        Assert.StartsWith("The camera saw your hand clearly for less than two seconds", f.Host.TextOf("Popups/Popup/Card/Message"));
        Assert.Equal("REPEAT_TOO_SHORT", f.Measurement.RepeatReason);
        Assert.False(f.Hand.closingMeasured);
        // float.MaxValue is what a running minimum holds when no reading has lowered it, so this
        // proves that nothing was written, which the flag alone would not.
        Assert.Equal(float.MaxValue, f.Hand.closingMiddle);
        Assert.False(f.Measurement.count);

        // Closing the message is what starts the phase again: count is false until then and true
        // one frame later, still in step 1.
        f.Host.Press("Popups/Popup/Card/Close");
        f.Host.RunFrames();
        Assert.True(f.Measurement.count);
        Assert.Equal("Step 1: fingers", f.Host.TextOf(Measuring + "/Step/Title"));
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
    public void Phase_one_clamps_finger_and_thumb_ratios_and_stores_the_held_extremes_at_its_end()
    {
        using var f = new MeasurementFlow();
        f.Start();
        Assert.False(f.Host.IsVisible(StartButton));
        // With a reference length of 100, the open fingers give 250 / 100 = 2.5, cut to 1.8, and
        // the fist gives 30 / 100 = 0.3, raised to 0.6. The thumb is measured from the index
        // knuckle at y = 50: (190 - 50) / 100 = 1.4 is cut to 1.0, while (60 - 50) / 100 = 0.1 is
        // within the limits and stays.
        var tips = new[] { HandPoint.INDEX_FINGER_FOUR, HandPoint.MIDDLE_FINGER_FOUR, HandPoint.RING_FINGER_FOUR, HandPoint.PINKY_FINGER_FOUR };
        // Fingers at 2.5 and 0.3 reference lengths; the thumb tip 1.4 and 0.1 from the index knuckle.
        var open = tips.Select(t => (t, new Vector2(0, 250))).Append((HandPoint.PINKY_FINGER_ONE, Pinky))
            .Append((HandPoint.INDEX_FINGER_ONE, new Vector2(0, 50))).Append((HandPoint.THUMB_FOUR, new Vector2(0, 190))).ToArray();
        var fist = tips.Select(t => (t, new Vector2(0, 30))).Append((HandPoint.PINKY_FINGER_ONE, Pinky))
            .Append((HandPoint.INDEX_FINGER_ONE, new Vector2(0, 50))).Append((HandPoint.THUMB_FOUR, new Vector2(0, 60))).ToArray();
        f.Hold(HandAt(Zone, open));
        // The text follows the current pose and shows the ratio after clamping, so it reads 1.80
        // here and 0.60 once the fist has been held.
        Assert.Equal("1.80 / 1.80", f.Host.TextOf(ValueText));
        // A wider opening for three frames only is not held and changes nothing.
        f.Hold(HandAt(Zone, fist), 3);
        f.Hold(HandAt(Zone, fist));
        // The flag stays false although both poses have been held: a step counts as measured only
        // when its phase ends.
        Assert.False(f.Hand.closingMeasured);
        f.EndPhase();

        var h = f.Hand;
        // The comparer is applied element by element, so the four fingers are checked in one go
        // with a small allowance for float rounding.
        Assert.Equal(new[] { 0.6f, 0.6f, 0.6f, 0.6f }, new[] { h.closingIndex, h.closingMiddle, h.closingRing, h.closingPinky }, new Tolerance());
        Assert.Equal(new[] { 1.8f, 1.8f, 1.8f, 1.8f }, new[] { h.openingIndex, h.openingMiddle, h.openingRing, h.openingPinky }, new Tolerance());
        Assert.Equal(1.0f, h.openingThumb, 5);
        Assert.Equal(0.1f, h.closingThumb, 5);
        Assert.True(h.closingMeasured && h.openingMeasured);
        Assert.Equal("0.60 / 0.60", f.Host.TextOf(ValueText));
        Assert.True(f.Host.IsVisible(Instruction));
        Assert.Equal("Good reading", f.Host.TextOf(Instruction + "/Card/Quality"));
        // Phase 1 shows its eight markers only.
        Assert.True(f.Host.IsVisible("Tracker/handRects/THUMB_FOUR"));
        Assert.False(f.Host.IsVisible("Tracker/handRects/MIDDLE_FINGER_ONE"));
    }

    [Fact]
    public void A_step_one_without_a_held_fist_is_repeated()
    {
        using var f = new MeasurementFlow();
        f.Start();
        // Eighty frames of a clearly seen hand are enough viewing time, so the refusal below comes
        // from the missing fist and not from REPEAT_TOO_SHORT.
        f.Hold(OpenHand(Zone), 80);
        // A fist for three frames is no hold.
        f.Hold(Fist(Zone), 3);
        f.EndPhase();
        Assert.Equal("REPEAT_FIST_AND_OPEN", f.Measurement.RepeatReason);
        Assert.False(f.Hand.closingMeasured);
        Assert.Equal("The camera did not see both a fist and an open hand. Hold each for a moment.", f.Host.TextOf("Popups/Popup/Card/Message"));
    }

    [Fact]
    public void A_wrist_outside_the_zone_turns_it_white_says_so_and_measures_nothing()
    {
        using var f = new MeasurementFlow();
        f.Start();
        // The zone starts in the outside colour, so one frame inside comes first; without it the
        // check for white further down would pass even if the colour never changed.
        f.Frame(OpenHand(Zone));
        Assert.Equal(HealthyMeasurement.InsideColor, f.Host.ColorOf(Screen + "/Zone"));
        Assert.False(f.Host.IsVisible(Measuring + "/Guidance"));
        f.Hold(OpenHand(Zone + new Vector2(0, 400)), 70);
        Assert.Equal(HealthyMeasurement.OutsideColor, f.Host.ColorOf(Screen + "/Zone"));
        Assert.Equal(CaptureFault.OutsideZone, f.Measurement.LastFault);
        Assert.Equal("Move your hand into the circle", f.Host.TextOf(Measuring + "/Guidance/Text"));
        f.EndPhase();
        // Refused for one cause all along: the repeat names it.
        Assert.Equal("CAPTURE_OUTSIDE_ZONE", f.Measurement.RepeatReason);
        Assert.Equal("Move your hand into the circle", f.Host.TextOf("Popups/Popup/Card/Message"));
        Assert.False(f.Hand.closingMeasured);
    }

    /// <summary>
    /// Brings a flow to the wrist step with an axis written straight into the tracker's static
    /// points instead of scanned from a mask. An axis set this way can be measured against at once,
    /// with no refresh needed to confirm it. Both points have x = 540, so the axis is vertical and
    /// the degrees given to BentHand are the angles expected back.
    /// </summary>
    private static MeasurementFlow InPhase2()
    {
        var f = new MeasurementFlow();
        f.PassStep1();
        // A forearm straight up the screen.
        ForearmAxisTracker.topPoint = new Vector2(540, -1000);
        ForearmAxisTracker.bottomPoint = new Vector2(540, -1400);
        return f;
    }

    /// <summary>
    /// The sign picks the side: negative bends go to wristSideLeft, positive ones to
    /// wristSideRight. The shown text drops the fraction towards zero (-30.7 becomes -30°, 42.9
    /// becomes 42°), while the record keeps it. Both sides have to be bent, since a step with one
    /// side only is refused; that is why the rows expect 20° on the side not under test.
    /// </summary>
    [Theory]
    [InlineData(65f, "65°", -20f, 65f)]
    [InlineData(-30.7f, "-30°", -30.7f, 20f)]
    [InlineData(42.9f, "42°", -20f, 42.9f)]
    public void Phase_two_records_the_held_wrist_side_angle_by_its_sign(float bend, string shown, float left, float right)
    {
        using var f = InPhase2();
        Assert.Equal("Step 2: wrist", f.Host.TextOf(Measuring + "/Step/Title"));
        Assert.True(f.Host.IsVisible("Tracker/Mask"));
        // The other side's bend of 20°, then the one under test.
        f.Hold(BentHand(Zone, bend > 0 ? -20 : 20));
        f.Hold(BentHand(Zone, bend));
        Assert.Equal(shown, f.Host.TextOf(ValueText));
        f.EndPhase();
        Assert.Null(f.Measurement.RepeatReason);
        Assert.Equal(left, f.Hand.wristSideLeft, 3);
        Assert.Equal(right, f.Hand.wristSideRight, 3);
        Assert.True(f.Hand.wristMeasured);
        Assert.True(f.Host.IsVisible(Screen + "/HandAxis"));
    }

    [Fact]
    public void A_refused_wrist_step_leaves_none_of_its_angles_to_the_repeat()
    {
        // The first attempt holds 40° and the repeat only 20° to each side, so any angle left over
        // from the refused attempt would show up as the larger value.
        using var f = InPhase2();
        // One side only: refused, though 40° were held.
        f.Hold(BentHand(Zone, 40), 80);
        f.EndPhase();
        Assert.NotNull(f.Measurement.RepeatReason);
        f.Host.Press("Popups/Popup/Card/Close");
        f.Host.RunFrames();
        f.Hold(BentHand(Zone, -20), 80);
        f.Hold(BentHand(Zone, 20), 80);
        f.EndPhase();
        Assert.Null(f.Measurement.RepeatReason);
        var readings = f.Measurement.wristAngles.Readings();
        // Max and Min leave open which of the two measures belongs to which sign. Both must be
        // within 1° of 20; a leftover 40° would push the larger one far outside that.
        float radial = readings.Single(r => r.measure == AngleMeasures.WristRadial).degrees, ulnar = readings.Single(r => r.measure == AngleMeasures.WristUlnar).degrees;
        Assert.Equal(20f, MathF.Max(radial, ulnar), 1f);
        Assert.Equal(20f, MathF.Min(radial, ulnar), 1f);
    }

    [Fact]
    public void Phase_two_keeps_the_widest_held_angles_and_shows_the_angle_outside_the_zone_too()
    {
        using var f = InPhase2();
        f.Hold(BentHand(Zone, -30f));
        // This smaller bend comes after the wider one on the same side and must not replace it:
        // the left reading stays at -30.
        f.Hold(BentHand(Zone, -10f));
        f.Hold(BentHand(Zone, 20f));
        // The text is updated even when the wrist is out of the zone, but the record is not: 60°
        // is shown, yet the right side keeps 20°.
        f.Hold(BentHand(Zone + new Vector2(0, 400), 60f));
        Assert.Equal("60°", f.Host.TextOf(ValueText));
        f.EndPhase();
        Assert.Equal(-30f, f.Hand.wristSideLeft, 3);
        Assert.Equal(20f, f.Hand.wristSideRight, 3);

        // The hand axis indicator sits between wrist and knuckle, its up axis towards the wrist.
        var axis = f.Host.View(Screen + "/HandAxis").Rect;
        var wrist = f.Host.View("Tracker/handRects/WRIST").Rect.Position;
        var knuckle = f.Host.View("Tracker/handRects/MIDDLE_FINGER_ONE").Rect.Position;
        Assert.True(Vector2.Distance((wrist + knuckle) / 2, axis.Position) < 0.01f);
        // Turns the unit y axis by the view's rotation, converted from degrees to radians. The dot
        // product of two unit vectors is 1 only when they point the same way and -1 when they are
        // opposite, so an indicator turned upside down fails too.
        var up = Vector2.TransformNormal(Vector2.UnitY, Matrix3x2.CreateRotation(axis.LocalRotation * MathF.PI / 180f));
        Assert.Equal(1f, Vector2.Dot(up, Vector2.Normalize(wrist - knuckle)), 4);
    }

    [Fact]
    public void A_bend_under_an_axis_the_next_refresh_refuses_is_dropped_and_a_stale_axis_measures_nothing()
    {
        using var f = InPhase2();
        // The app's own scanner over a test mask (200 columns down the screen, 600 rows across), refreshed when the test says.
        var scanner = f.Host.View("Tracker/Mask").RequireComponent<ForearmAxisTracker>();
        // At its lowest value the counter keeps the frames run by Hold from setting off a refresh
        // of their own. Forearm sets it again after refreshing, so the axis changes only at the
        // points the test chooses.
        scanner.frameCounter = int.MinValue;
        var mask = new PixelImage(200, 600);
        mask.Fill(MaskFixture.Background);
        void Forearm(int first, int last)
        {
            // Clears the previous forearm first, or two painted bands would merge into one run.
            // The bands used below, 100 to 400 (301 rows) and 300 to 597 (298 rows), are both
            // longer than the 200 rows a run must exceed to count as a forearm, and both stay
            // clear of the mask's first and last rows.
            mask.Fill(MaskFixture.Background);
            for (int c = 0; c < 200; c++) for (int r = first; r <= last; r++) mask.SetPixel(c, r, MaskFixture.Arm);
            // The mask must be marked as changed before the refresh: reading the same mask a
            // second time confirms no waiting bend.
            mask.MarkChanged();
            scanner.Refresh();
            scanner.frameCounter = int.MinValue;
        }

        // Held under the axis set by hand, before the test mask takes over. It is still the left
        // reading at the end, which shows that the later refusals take away only bends that are
        // waiting for confirmation.
        f.Hold(BentHand(Zone, -20f));
        scanner.rawImg.Texture = mask;
        // A refresh with no forearm is bridged by the last usable axis; after three in a row no bend is measured, whatever the hand does.
        scanner.Refresh();
        Assert.Equal(AxisState.Stale, ForearmAxisTracker.State);
        Assert.Equal(AxisState.Confirmed, ForearmAxisTracker.MeasuringState);
        scanner.Refresh();
        scanner.Refresh();
        Assert.Equal(AxisState.Stale, ForearmAxisTracker.MeasuringState);
        f.Hold(BentHand(Zone, 60f));
        Assert.Equal(CaptureFault.ForearmNotInView, f.Measurement.LastFault);
        Assert.Equal("Keep your forearm in view", f.Host.TextOf(Measuring + "/Guidance/Text"));
        // The forearm found again, straight down the screen: a first fit, so a bend under it waits for the next refresh.
        Forearm(100, 400);
        Assert.Equal(AxisState.Unconfirmed, ForearmAxisTracker.State);
        f.Hold(BentHand(Zone, 50f));
        // The next refresh jumps a third of the screen away: the 50° is dropped.
        Forearm(300, 597);
        Assert.Equal(AxisState.Moved, ForearmAxisTracker.State);
        // The band's middle went from row 250 to row 448.5, about 0.33 of the 600 rows and well
        // over the 15 % that counts as moved. A frame has to be measured under that axis before
        // the fault is reported.
        f.Frame(BentHand(Zone, 50f));
        Assert.Equal(CaptureFault.ForearmMoved, f.Measurement.LastFault);
        // An axis two refreshes agree on: what is held under it counts once a newer mask agrees too.
        Forearm(300, 597);
        Assert.Equal(AxisState.Confirmed, ForearmAxisTracker.State);
        f.Hold(BentHand(Zone, 30f));
        // Without this refresh the 30° would still be waiting when the phase ends. The right side
        // ends at 30, not 50 or 60, so neither of the two refused bends got through.
        Forearm(300, 597);
        f.EndPhase();
        Assert.Equal(30f, f.Hand.wristSideRight, 3);
        Assert.Equal(-20f, f.Hand.wristSideLeft, 3);
    }

    private static MeasurementFlow InPhase3()
    {
        var f = InPhase2();
        f.PassStep2();
        return f;
    }

    /// <summary>
    /// One pixel of offset counts as 0.01, so 55 px gives 0.55, which is cut to 0.4, and 20 px
    /// gives 0.2 unchanged. Here a positive offset goes to leftMax and a negative one to rightMax,
    /// the reverse of the wrist step, where positive angles go to the right side.
    /// </summary>
    [Theory]
    [InlineData(55f, 0.4f, -0.2f)]
    [InlineData(-55f, 0.2f, -0.4f)]
    [InlineData(20f, 0.2f, -0.2f)]
    public void Phase_three_clamps_the_forearm_rotation(float offset, float leftMax, float rightMax)
    {
        using var f = InPhase3();
        Assert.Equal("Step 3: forearm", f.Host.TextOf(Measuring + "/Step/Title"));
        Assert.False(f.Host.IsVisible("Tracker/Mask"));
        // Turned 20 px the other way first (0.2), then the offset under test.
        f.Hold(Turned(Zone, offset > 0 ? -20 : 20));
        f.Hold(Turned(Zone, offset));
        Assert.Equal((offset > 0 ? leftMax : rightMax).ToString("0.00"), f.Host.TextOf(ValueText));
        f.EndPhase();
        Assert.Equal(leftMax, f.Hand.leftMax, 4);
        Assert.Equal(rightMax, f.Hand.rightMax, 4);
        Assert.True(f.Hand.forearmMeasured);
        Assert.False(f.Host.IsVisible(Screen + "/HandAxis"));
    }

    [Fact]
    public void Continue_during_phase_three_only_swaps_the_views()
    {
        using var f = InPhase3();
        f.Frame(Turned(Zone, 20));
        Assert.True(f.Host.IsVisible("Tracker/handRects/WRIST"));
        // Kept so that the check after PhaseFinished can tell a mere swap of views from a tracker
        // started a second time.
        int starts = f.Tracker.Starts;
        f.Host.View(Instruction).SetActive(true);
        f.Host.View(Measuring).SetActive(false);

        // Called while the phase is still running, with the two views set by hand as if an
        // instruction were open. The count goes on, and the markers are hidden only until the next
        // hand frame brings them back.
        f.Measurement.PhaseFinished();
        Assert.False(f.Host.IsVisible(Instruction));
        Assert.True(f.Host.IsVisible(Measuring));
        Assert.False(f.Host.IsVisible("Tracker/handRects/WRIST"));
        Assert.Equal(starts, f.Tracker.Starts);
        Assert.True(f.Measurement.count);
        f.Frame(Turned(Zone, 20));
        Assert.True(f.Host.IsVisible("Tracker/handRects/WRIST"));
    }
}

public class HealthyMeasurementEndTests
{
    /// <summary>
    /// Goes through all three steps and ends the last one, which is what stores the record. The 30
    /// px turns become 0.3 and -0.3 in it.
    /// </summary>
    private static void RunAll(MeasurementFlow f)
    {
        f.PassStep1();
        Assert.Equal("Step 2: wrist", f.Host.TextOf(Measuring + "/Step/Title"));
        f.PassStep2();
        Assert.Equal("Step 3: forearm", f.Host.TextOf(Measuring + "/Step/Title"));
        f.Hold(Turned(Zone, 30));
        f.Hold(Turned(Zone, -30));
        f.EndPhase();
    }

    [Fact]
    public void A_complete_measurement_is_stored_uploaded_and_the_next_launch_opens_the_menu()
    {
        var store = new InMemoryKeyValueStore();
        store.SetString("USER_PLAYER_PREFS", "{}");
        using (var f = new MeasurementFlow(store))
        {
            RunAll(f);
            Assert.Equal(["MENU"], f.Host.ShownScreens());
            Assert.False(f.Tracker.IsRunning);
            Assert.False(f.Host.IsVisible("Tracker"));
            Assert.Equal(0, f.Measurement.currIndex);

            var stored = JsonRecord.Deserialize<BasicMeasuredData>(store.GetString(UserManager.HEALTY_HAND_PLAYER_PREFS));
            Assert.True(stored.healthyHand.isMeasured);
            // The 25° to each side are the bends that PassStep2 holds, and the 0.3 below comes
            // from the 30 px turn in RunAll.
            Assert.Equal(25f, stored.healthyHand.wristSideRight, 3);
            Assert.Equal(-25f, stored.healthyHand.wristSideLeft, 3);
            Assert.Equal(0.3f, stored.healthyHand.leftMax, 3);
            Assert.True(stored.healthyHand.forearmMeasured);
            Assert.False(stored.sickHand.isMeasured);
            // The steps' progress has gone; each step's reading quality stays beside the record.
            Assert.False(store.HasKey(HealthyStepProgress.StoreKey));
            Assert.True(ReadingQuality.Load(store, "healthy_2")!.checkedShare > 0.95f); // a frame of the turn from one side to the other is too fast
            // The upload is not there as soon as the phase ends, so the host is run until the
            // request shows up, within a limit. Its body must match the stored text exactly.
            f.Host.RunUntil(() => f.Host.Http.Requests.Any(r => r.Url.Contains("hand/create")), 200, "hand upload");
            Assert.Equal(store.GetString(UserManager.HEALTY_HAND_PLAYER_PREFS), f.Host.Http.Requests.First(r => r.Url.Contains("hand/create")).Body);
        }

        // The first flow has been disposed by now; only the store carries over, so the menu can
        // open only because of what was saved there.
        using var next = new AppHost(configure: b => b.KeyValue = store).Launch();
        next.RunFrames();
        Assert.Equal(["MENU"], next.ShownScreens());
    }

    [Fact]
    public void A_finished_step_is_kept_so_a_relaunch_comes_back_at_the_next_step_with_its_values()
    {
        var store = new InMemoryKeyValueStore();
        store.SetString("USER_PLAYER_PREFS", "{}");
        using (var f = new MeasurementFlow(store))
        {
            f.PassStep1();
            // A bend held in a step that is never ended. It must be lost on the relaunch, where
            // wristMeasured is false again.
            f.Hold(BentHand(Zone, 25));
        }
        // The hand record is written only after the last step. Until then, finished steps are kept
        // under the separate HealthyStepProgress key, which is removed once the record exists.
        Assert.False(store.HasKey(UserManager.HEALTY_HAND_PLAYER_PREFS));

        using var again = new MeasurementFlow(store);
        Assert.True(again.Host.IsVisible(Instruction));
        Assert.Equal("Step 2: wrist", again.Host.TextOf(Instruction + "/Card/Title"));
        Assert.True(again.Hand.closingMeasured);
        Assert.Equal(0.8f, again.Hand.closingIndex, 4);
        Assert.Equal(1.8f, again.Hand.openingMiddle, 4);
        Assert.False(again.Hand.wristMeasured);
        again.Continue();
        Assert.Equal("Step 2: wrist", again.Host.TextOf(Measuring + "/Step/Title"));
        // Continue starts the resumed step directly, so no start button is shown.
        Assert.False(again.Host.IsVisible(StartButton));
        again.PassStep2();
        again.Hold(Turned(Zone, 30));
        again.Hold(Turned(Zone, -30));
        again.EndPhase();
        var stored = JsonRecord.Deserialize<BasicMeasuredData>(store.GetString(UserManager.HEALTY_HAND_PLAYER_PREFS));
        Assert.True(stored.healthyHand.isMeasured);
        // This value was measured before the relaunch, so the final record must join the kept step
        // with those measured in the second run.
        Assert.Equal(0.8f, stored.healthyHand.closingIndex, 4);
    }

    [Fact]
    public void A_wrist_never_in_the_zone_keeps_asking_to_repeat_step_two_and_stores_no_hand_record()
    {
        var store = new InMemoryKeyValueStore();
        store.SetString("USER_PLAYER_PREFS", "{}");
        using (var f = new MeasurementFlow(store))
        {
            f.PassStep1();
            ForearmAxisTracker.topPoint = new Vector2(540, -1000);
            ForearmAxisTracker.bottomPoint = new Vector2(540, -1400);
            // The hand is in view for 70 frames but 500 off the zone's centre, so the step is
            // refused for its place and not for too little viewing time.
            f.Hold(BentHand(Zone + new Vector2(0, 500), 25), 70);
            f.EndPhase();
            Assert.Equal("CAPTURE_OUTSIDE_ZONE", f.Measurement.RepeatReason);
            Assert.True(f.Host.IsVisible("Popups/Popup"));
            Assert.Equal(["LOGIN_MESUREMENT"], f.Host.ShownScreens());
            Assert.False(f.Hand.wristMeasured);
            Assert.False(store.HasKey(UserManager.HEALTY_HAND_PLAYER_PREFS));
            // Gives a wrongly started upload time to appear; checked right after the phase, its
            // absence would prove little.
            f.Host.RunFrames(30);
            Assert.DoesNotContain(f.Host.Http.Requests, r => r.Url.Contains("hand/create"));
        }

        // A finished step 1 alone does not open the menu: the relaunch returns to the measurement
        // screen.
        using var next = new AppHost(configure: b => b.KeyValue = store).Launch();
        next.RunFrames();
        Assert.Equal(["LOGIN_MESUREMENT"], next.ShownScreens());
    }
}

/// <summary>
/// Treats floats less than 0.00001 apart as equal, for comparing whole arrays. NaN equals nothing
/// here, not even itself.
/// </summary>
internal sealed class Tolerance : IEqualityComparer<float>
{
    public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-5f;
    /// <summary>
    /// Values that count as equal must share a hash code. Closeness can be chained from any number
    /// to any other, so only a constant meets that rule for all of them.
    /// </summary>
    public int GetHashCode(float f) => 0;
}

public class HealthyMeasurementWithoutCameraTests
{
    [Fact]
    public void Without_a_camera_the_screen_shows_only_the_camera_notice()
    {
        // Uses the host directly, without MeasurementFlow, and fills the store before Launch so
        // that the app finds the entry when it starts. The start button must be missing here,
        // although the same screen shows it when there is a tracker.
        using var host = new AppHost();
        host.Store.SetString("USER_PLAYER_PREFS", "{}");
        host.Launch();
        host.RunFrames();
        Assert.True(host.IsVisible(Screen + "/Body/CameraMissing"));
        Assert.False(host.IsVisible(StartButton));
        Assert.False(host.IsVisible(Screen + "/Zone"));
    }
}
