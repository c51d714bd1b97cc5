/*
 * Checks the smoothing filter on seeded noise and a quick ramp, so both sides of its trade-off are
 * covered: it must steady a resting value, yet still arrive at a held one. The second test covers
 * the state kept between samples.
 */
using Regrip.App.Tracking;

namespace Regrip.App.Tests.Tracking;

public class OneEuroFilterTests
{
    private const float Frame = 1f / 30;

    [Fact]
    public void A_hand_at_rest_is_steadied_and_a_held_value_is_reached_not_flattened()
    {
        var filter = new OneEuroFilter(1.5f, 25f);
        // The fixed seed makes the noise the same on each run.
        var random = new Random(3);
        var output = new List<float>();
        for (int i = 0; i < 300; i++) output.Add(filter.Filter(0.5f + 0.01f * (float)(random.NextDouble() * 2 - 1), Frame));
        // The first second (30 frames) is left out as settling time.
        var rest = output.Skip(30).ToList();
        // Uniform noise of ±0.01 has a standard deviation of 0.01/√3, about 0.0058, so the output
        // must stay below about 0.0029.
        float inputSpread = 0.01f / MathF.Sqrt(3), spread = MathF.Sqrt(rest.Average(v => (v - 0.5f) * (v - 0.5f)));
        Assert.True(spread < 0.5f * inputSpread, $"spread {spread} against {inputSpread}");

        // A quick move to a new value, then held for six frames: the last of them within 1 % of it.
        float last = 0;
        for (int i = 1; i <= 6; i++) filter.Filter(0.5f + 0.05f * i, Frame);
        for (int i = 0; i < 6; i++) last = filter.Filter(0.8f, Frame);
        Assert.Equal(0.8f, last, 0.003f);
    }

    [Fact]
    public void The_first_sample_and_the_first_after_a_reset_are_taken_as_they_are()
    {
        var filter = new OneEuroFilter(1f, 0f);
        Assert.Equal(3f, filter.Filter(3f, Frame));
        Assert.NotEqual(10f, filter.Filter(10f, Frame));
        filter.Reset();
        Assert.Equal(10f, filter.Filter(10f, Frame));
    }
}
