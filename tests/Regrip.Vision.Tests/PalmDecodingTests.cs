using Regrip.Vision.Hands;

namespace Regrip.Vision.Tests;

public class PalmDecodingTests
{
    private static PalmDetection Box(float cx, float cy, float size, float score, float kp = 0)
        => new(cx, cy, size, size, Enumerable.Repeat(kp, 14).ToArray(), score);

    [Fact]
    public void Overlapping_boxes_merge_weighted_by_score_and_separate_ones_stay()
    {
        var merged = PalmDetector.WeightedNms([Box(0.50f, 0.5f, 0.2f, 0.6f, kp: 0.4f), Box(0.52f, 0.5f, 0.2f, 0.9f, kp: 0.6f), Box(0.9f, 0.9f, 0.1f, 0.7f)]);
        Assert.Equal(2, merged.Count);
        var hand = merged[0];
        Assert.Equal(0.9f, hand.Score);                         // the best score is kept
        Assert.Equal((0.5f * 0.6f + 0.52f * 0.9f) / 1.5f, hand.CenterX, 5);
        Assert.Equal((0.4f * 0.6f + 0.6f * 0.9f) / 1.5f, hand.KeypointsXY[3], 5);
        Assert.Equal(0.9f, merged[1].CenterX, 5);
    }

    [Fact]
    public void Boxes_touching_less_than_the_overlap_threshold_are_kept_apart()
    {
        // IoU of two 0.2 squares shifted by 0.12: 0.08·0.2 / (0.08 − 0.016) = 0.25, under 0.3.
        Assert.Equal(2, PalmDetector.WeightedNms([Box(0.5f, 0.5f, 0.2f, 0.8f), Box(0.62f, 0.5f, 0.2f, 0.7f)]).Count);
        Assert.Single(PalmDetector.WeightedNms([Box(0.5f, 0.5f, 0.2f, 0.8f), Box(0.58f, 0.5f, 0.2f, 0.7f)]));
    }

    [Theory]
    [InlineData(0.5f, 0.6f, 0.5f, 0.4f, 0f)]       // fingers straight up
    [InlineData(0.5f, 0.5f, 0.6f, 0.5f, 90f)]      // fingers to the right: turn a quarter clockwise
    [InlineData(0.5f, 0.5f, 0.4f, 0.5f, -90f)]
    [InlineData(0.5f, 0.4f, 0.5f, 0.6f, 180f)]     // upside down
    public void The_hand_crop_turns_the_palm_upright_and_covers_the_fingers(float wx, float wy, float mx, float my, float degrees)
    {
        var kp = new float[14];
        (kp[0], kp[1], kp[4], kp[5]) = (wx, wy, mx, my);
        var rect = PalmDetector.ToHandRect(new PalmDetection(0.5f, 0.5f, 0.1f, 0.1f, kp, 0.9f), 100, 100);
        Assert.Equal(degrees, Math.Abs(degrees) == 180 ? MathF.Abs(rect.Rotation * 180 / MathF.PI) : rect.Rotation * 180 / MathF.PI, 3);
        Assert.Equal(0.26f, rect.Width, 4);                     // 2.6 × the palm box
        // Shifted half a box towards the fingers.
        float length = MathF.Sqrt((mx - wx) * (mx - wx) + (my - wy) * (my - wy));
        Assert.Equal(0.5f + (mx - wx) / length * 0.05f, rect.CenterX, 4);
        Assert.Equal(0.5f + (my - wy) / length * 0.05f, rect.CenterY, 4);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.3f)]
    [InlineData(0.9f)]
    [InlineData(0.99f)]
    [InlineData(0.999f)] // above 0.99: every score takes the sigmoid
    [InlineData(1f)]     // only scores that round to 1
    [InlineData(0f)]     // every anchor
    public void Scores_at_the_threshold_are_kept_exactly_as_their_sigmoid_says(float minScore)
    {
        // 2,016 logits swept across the threshold's logit (±2e-3, past the prefilter's margin), and
        // at 17 (a sigmoid of 1 in floats) for the last few.
        const int n = 2016;
        double t = minScore is > 0 and < 1 ? Math.Log(minScore / (1.0 - minScore)) : 0;
        var logits = Enumerable.Range(0, n).Select(i => i >= n - 8 ? 17f : (float)(t + (i - n / 2) * 2e-6)).ToArray();
        var kept = PalmDetector.Candidates(new float[n * 18], logits, minScore, 1, 0, 1, 0).Select(d => d.Score).ToArray();
        var expected = logits.Select(l => 1f / (1f + MathF.Exp(-l))).Where(s => s >= minScore).ToArray();
        Assert.NotEmpty(expected);
        Assert.Equal(expected, kept);
    }
}
