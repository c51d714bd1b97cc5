using Regrip.App.Tracking;

namespace Regrip.App.Tests.Tracking;

public class HeldExtremeTests
{
    // Frames as a string, hold of 3 frames: a number is a measured frame, "-" a frame that was not measured.
    public static TheoryData<string, string, float, float> Sequences => new()
    {
        // case, frames, held min, held max (NaN: nothing held)
        { "too few frames hold nothing", "5 6", float.NaN, float.NaN },
        { "a steady value is held", "5 5 5", 5, 5 },
        { "a one-frame spike sets no record", "5 5 5 40 5 5 5", 5, 5 },
        { "a spike one frame shorter than the hold sets none", "5 5 5 40 40 5 5 5", 5, 5 },
        { "a spike as long as the hold counts", "5 5 5 40 40 40 5 5 5", 5, 40 },
        { "the record is what all frames of a window reach", "1 1 1 4 5 6 3 2 2 2", 1, 4 },
        { "a rising then falling bend holds its plateau", "0 0 0 10 20 20 19 20 10 0 0 0", 0, 19 },
        { "a frame not measured breaks the run", "5 5 5 20 20 - 20 5 5 5", 5, 5 },
        { "NaN is a frame not measured", "5 5 5 20 20 NaN 20 5 5 5", 5, 5 },
        { "negative values: the held minimum is the mirror", "-1 -1 -1 -30 -30 -30 -1 -1 -1", -30, -1 },
        { "a dip in the middle of a hold lowers it", "0 0 0 30 30 10 30 30 0 0 0", 0, 10 },
        { "a short run that never settles holds each level its windows stay within", "5 40 5", 40, 5 },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void A_value_widens_the_range_only_once_the_hold_frames_all_reach_it(string _, string frames, float min, float max)
    {
        var held = Feed(new HeldExtreme(holdFrames: 3), frames);
        Assert.Equal(min, held.Min, 4);
        Assert.Equal(max, held.Max, 4);
        Assert.Equal(!float.IsNaN(max), held.HasValue);
    }

    [Theory]
    [InlineData("20 20 20 20 20 21 22 23 24 25 26 27", 20)]       // a reading drifting 1° a frame holds nothing past the steady value
    [InlineData("20 20 20 20 20 20.5 21 21.5 22 22 22 22 22", 22)] // a slow move that settles is held where it settles
    public void A_steadiness_limit_keeps_a_drifting_reading_from_moving_the_record(string frames, float max)
        => Assert.Equal(max, Feed(new HeldExtreme(holdFrames: 5, maxSpread: 2f), frames).Max, 4);

    [Fact]
    public void The_spread_is_how_far_apart_the_holding_frames_lay_and_reset_forgets_everything()
    {
        var held = Feed(new HeldExtreme(holdFrames: 3), "0 0 0 19 21 20 0");
        Assert.Equal(19, held.Max, 4);
        Assert.Equal(2, held.MaxSpread, 4);
        Assert.Equal(7, held.MeasuredFrames);

        held.Reset();
        Assert.False(held.HasValue);
        Assert.Equal(0, held.MeasuredFrames);
        // The run starts again after a reset: two frames before it and one after hold nothing.
        Feed(held, "7");
        Assert.False(held.HasValue);
    }

    // Under confirmation a "|" confirms what was held since the last one, an "x" discards it.
    [Theory]
    [InlineData("5 5 5", float.NaN, float.NaN)]                 // held but never confirmed
    [InlineData("5 5 5 |", 5, 5)]                               // confirmed
    [InlineData("5 5 5 | 30 30 30 x 5 5 5 |", 5, 5)]            // the bend under a refused axis is dropped
    [InlineData("5 5 5 | 30 30 30 | 5 5 5 |", 5, 30)]           // the same bend, confirmed
    [InlineData("5 5 | 5 |", 5, 5)]                             // a confirmation does not break the run
    [InlineData("5 5 x 5 |", float.NaN, float.NaN)]             // a discard does
    public void Under_confirmation_a_held_value_counts_only_once_confirmed(string frames, float min, float max)
    {
        var held = Feed(new HeldExtreme(holdFrames: 3, requiresConfirmation: true), frames);
        Assert.Equal(min, held.Min, 4);
        Assert.Equal(max, held.Max, 4);
    }

    private static HeldExtreme Feed(HeldExtreme held, string frames)
    {
        foreach (var f in frames.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (f)
            {
                case "-": held.Skip(); break;
                case "|": held.Confirm(); break;
                case "x": held.Discard(); break;
                default: held.Add(float.Parse(f, System.Globalization.CultureInfo.InvariantCulture)); break;
            }
        }
        return held;
    }
}
