using System.Numerics;
using Regrip.App.Tracking;
using Regrip.Platform.Facilities;
using Regrip.Testing;
using static Regrip.App.Tests.Tracking.MeasurementFlow;

namespace Regrip.App.Tests.Tracking;

public class WristBendHoldTests
{
    // The app's scanner over a 200 × 600 mask, the forearm on rows first..last at every column,
    // leaning by `lean` rows per 51 columns (the two scanned lines lie 51 columns apart).
    private static void Forearm(MaskFixture f, int first, int last, int lean = 0)
    {
        f.Mask.Fill(MaskFixture.Background);
        for (int c = 0; c < 200; c++) f.Paint(c..(c + 1), first + (180 - c) * lean / 51, last + (180 - c) * lean / 51);
        f.Refresh();
    }

    private static void Hold(WristBendHold hold, float degrees, int frames = 6)
    {
        for (int i = 0; i < frames; i++) { hold.Judge(); hold.Add(degrees); }
    }

    [Fact]
    public void Nothing_is_held_on_an_axis_never_set()
    {
        using var f = new MaskFixture();
        var hold = new WristBendHold();
        Assert.False(ForearmAxisTracker.IsSet);
        Assert.Equal(AxisState.Stale, ForearmAxisTracker.State);
        Hold(hold, 0);
        Assert.False(hold.Held.HasValue);
        Assert.Equal("REPEAT_NOT_HELD", hold.Incomplete());
    }

    [Fact]
    public void A_bend_counts_only_once_a_refresh_of_a_newer_mask_agrees_with_its_axis()
    {
        using var f = new MaskFixture();
        Forearm(f, 100, 400);
        Forearm(f, 100, 400);
        var hold = new WristBendHold();
        Hold(hold, 25);
        // The same mask read again proves nothing about the frames: still pending.
        f.Refresh();
        hold.Judge();
        Assert.False(hold.Held.HasValue);
        // A newer mask with the forearm where it was: the bend counts.
        f.Mask.MarkChanged();
        f.Refresh();
        hold.Judge();
        Assert.Equal(25f, hold.Held.Max, 3);
    }

    [Theory]
    [InlineData(7)]    // about 5° between two refreshes: the axis is unconfirmed
    [InlineData(25)]   // about 20°: the forearm moved
    public void A_bend_held_while_the_forearm_turned_is_dropped(int lean)
    {
        using var f = new MaskFixture();
        Forearm(f, 100, 400);
        Forearm(f, 100, 400);
        var hold = new WristBendHold();
        // Read against the old axis, the turn looks like bend.
        Hold(hold, 40);
        Forearm(f, 100, 400, lean);
        hold.Judge();
        Assert.False(hold.Held.HasValue);
    }

    [Fact]
    public void A_side_never_reached_asks_for_a_repeat_instead_of_storing_zero()
    {
        using var f = new MaskFixture();
        ForearmAxisTracker.topPoint = new Vector2(0, 100);
        var hold = new WristBendHold();
        Hold(hold, 30);
        Hold(hold, 0.4f);
        Assert.Equal("REPEAT_BOTH_SIDES", hold.Incomplete());
        Hold(hold, -12);
        Assert.Null(hold.Incomplete());
    }
}

public class FrozenCameraAndSideTests
{
    private static MeasurementFlow InPhase2(InMemoryKeyValueStore? store = null)
    {
        var f = new MeasurementFlow(store);
        f.PassStep1();
        ForearmAxisTracker.topPoint = new Vector2(540, -1000);
        ForearmAxisTracker.bottomPoint = new Vector2(540, -1400);
        return f;
    }

    [Fact]
    public void A_frozen_camera_repeating_one_frame_sets_no_record()
    {
        using var f = InPhase2();
        f.Hold(BentHand(Zone, -20));
        f.Hold(BentHand(Zone, 20));
        // One wrong frame (a bend of 40°) that the camera repeats six times over.
        f.Frame(BentHand(Zone, 40));
        for (int i = 0; i < 6; i++) { f.Tracker.EnqueueRepeat(); f.Host.RunFrames(); }
        Assert.Equal(CaptureFault.RepeatedFrame, f.Measurement.LastFault);
        f.Hold(BentHand(Zone, 20));
        f.EndPhase();
        Assert.Null(f.Measurement.RepeatReason);
        Assert.Equal(20f, f.Hand.wristSideRight, 3);
    }

    [Fact]
    public void The_injured_hand_is_asked_once_and_the_healthy_steps_refuse_it()
    {
        var store = new InMemoryKeyValueStore();
        store.SetString("USER_PLAYER_PREFS", "{}");
        using var f = new MeasurementFlow(store);
        const string side = Measuring + "/Step/Side";
        Assert.True(f.Host.IsVisible(side));
        Assert.Equal("Which hand is injured?", f.Host.TextOf(side + "/Question"));
        f.Host.Press(side + "/Left");
        Assert.False(f.Host.IsVisible(side));
        Assert.Equal(TrackerHandSide.Left, InjuredHand.Load(store)!.Side);
        Assert.Equal(TrackerHandSide.Right, f.Measurement.MeasuredSide);

        // The tracker calls the hand the left one: the injured hand, not the one these steps measure.
        f.Tracker.Side = TrackerHandSide.Left;
        f.Start();
        f.Hold(OpenHand(Zone), 40);
        Assert.Equal(CaptureFault.OtherHand, f.Measurement.LastFault);
        Assert.Equal("That is your other hand: show the hand this step measures", f.Host.TextOf(Measuring + "/Guidance/Text"));
        f.EndPhase();
        Assert.Equal("CAPTURE_OTHER_HAND", f.Measurement.RepeatReason);
        Assert.False(f.Hand.closingMeasured);
    }

    [Fact]
    public void A_small_hand_whose_forearm_edges_cannot_be_found_is_told_to_come_closer()
    {
        using var f = InPhase2();
        var scanner = f.Host.View("Tracker/Mask").RequireComponent<ForearmAxisTracker>();
        var empty = new Regrip.Platform.Drawing.PixelImage(200, 600);
        empty.Fill(MaskFixture.Background);
        scanner.rawImg.Texture = empty;
        for (int i = 0; i < 3; i++) scanner.Refresh();
        // Reach 0.2 of the picture's width: a hand filling a fifth of the frame.
        f.Hold(HandAt(Zone, (Regrip.App.Tracking.HandPoint.MIDDLE_FINGER_ONE, new Vector2(0, 108))), 5);
        Assert.Equal(CaptureFault.TooFar, f.Measurement.LastFault);
        Assert.Equal("Bring your hand closer", f.Host.TextOf(Measuring + "/Guidance/Text"));
    }
}
