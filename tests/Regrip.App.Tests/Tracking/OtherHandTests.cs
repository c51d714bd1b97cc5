using Regrip.App.Tracking;
using Regrip.Platform.Facilities;
using Regrip.Testing;
using static Regrip.App.Tests.Tracking.MeasurementFlow;

namespace Regrip.App.Tests.Tracking;

public class OtherHandTests
{
    private const string Guidance = MeasurementFlow.Measuring + "/Guidance";
    private const string OtherHandLine = "That is your other hand: show the hand this step measures";

    // Step 1 of the healthy (right) hand running, the open hand held for a second.
    private static MeasurementFlow InStepOne()
    {
        var store = new InMemoryKeyValueStore();
        store.SetString("USER_PLAYER_PREFS", "{}");
        var f = new MeasurementFlow(store);
        f.Host.Press(MeasurementFlow.Measuring + "/Step/Side/Left");
        f.Tracker.Side = TrackerHandSide.Right;
        f.Start();
        f.Hold(OpenHand(Zone), 30);
        return f;
    }

    // One camera frame of the open hand that the tracker calls this side; whether the other hand's line then shows.
    private static bool Frame(MeasurementFlow f, TrackerHandSide side)
    {
        f.Tracker.Side = side;
        f.Frame(OpenHand(Zone));
        return f.Host.IsVisible(Guidance) && f.Host.TextOf(Guidance + "/Text") == OtherHandLine;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_side_that_flickers_for_a_few_frames_is_refused_without_a_line(int wrongFrames)
    {
        using var f = InStepOne();
        for (int round = 0; round < 4; round++)
        {
            for (int i = 0; i < wrongFrames; i++)
            {
                Assert.False(Frame(f, TrackerHandSide.Left));
                Assert.Equal(CaptureFault.OtherHand, f.Measurement.LastFault);
            }
            for (int i = 0; i < 12; i++) Assert.False(Frame(f, TrackerHandSide.Right));
        }
        Assert.False(f.Host.IsVisible(Guidance));
    }

    [Fact]
    public void The_other_hand_held_is_named_within_half_a_second_and_the_line_goes_once_the_right_hand_is_back()
    {
        using var f = InStepOne();
        int frames = 1;
        while (!Frame(f, TrackerHandSide.Left)) frames++;
        Assert.InRange(frames * f.Host.FrameSeconds, 0.2, 0.5);

        // The tracker's slip the other way for a few frames does not take the line away.
        for (int i = 0; i < 3; i++) Assert.True(Frame(f, TrackerHandSide.Right));
        for (int i = 0; i < 10; i++) Assert.True(Frame(f, TrackerHandSide.Left));

        frames = 1;
        while (Frame(f, TrackerHandSide.Right)) frames++;
        // Most of half a second of the right hand, then the line's own half second to clear.
        Assert.InRange(frames * f.Host.FrameSeconds, 0.5, 1.1);
        Assert.False(f.Host.IsVisible(Guidance));
    }
}
