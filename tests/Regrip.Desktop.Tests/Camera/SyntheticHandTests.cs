/*
 * Checks the landmarks computed for a posed hand against the measurements the app takes from them.
 * Each test turns a HandPose into 21 points with SyntheticHand.Landmarks and passes them to
 * AppMeasures, or compares the points directly. The expected ranges tie the two together: reach
 * ratios must fall as fingers close, the rotation ratio must change sign with the turn, and
 * neither place, size nor bend of the hand may alter the finger and thumb ratios. Nothing is
 * shared between the tests but the list of fingertip indices.
 */
using System.Numerics;
using Regrip.Desktop.Camera;

namespace Regrip.Desktop.Tests.Camera;

public class SyntheticHandTests
{
    /// <summary>
    /// Index, middle, ring and little fingertip. The thumb is left out because it has a measure of
    /// its own, ThumbReach.
    /// </summary>
    private static readonly int[] Tips = [8, 12, 16, 20];

    [Fact]
    public void Landmarks_follow_the_tracker_order_with_average_proportions()
    {
        // Landmark x is a fraction of the picture's width and y of its height. The length check at
        // the end therefore scales x by 9/16 to bring both to picture heights before it takes a
        // distance.
        var hand = SyntheticHand.Landmarks(HandPose.Open with { Spread = 0 });
        Assert.Equal(21, hand.Length);
        var m = hand.Select(AppMeasures.Marker).ToArray();
        // Wrist to middle knuckle, the length that the finger proportions below are measured
        // against.
        float palm = Vector2.Distance(m[0], m[9]);

        // Each finger runs knuckle to tip away from the wrist, its phalanges getting shorter.
        for (int knuckle = 5; knuckle <= 17; knuckle += 4)
        {
            for (int j = knuckle; j < knuckle + 3; j++)
                Assert.True(Vector2.Distance(m[0], m[j + 1]) > Vector2.Distance(m[0], m[j]), $"landmark {j + 1} lies beyond {j}");
            float p1 = Vector2.Distance(m[knuckle], m[knuckle + 1]), p2 = Vector2.Distance(m[knuckle + 1], m[knuckle + 2]), p3 = Vector2.Distance(m[knuckle + 2], m[knuckle + 3]);
            Assert.True(p1 > p2 && p2 > p3, $"phalanges of the finger at {knuckle}: {p1} {p2} {p3}");
        }
        // The middle finger is the longest, about 0.87 of the palm; the little finger the shortest.
        float Finger(int k) => Vector2.Distance(m[k], m[k + 3]);
        Assert.InRange(Finger(9) / palm, 0.8f, 0.95f);
        Assert.True(Finger(9) > Finger(13) && Finger(13) > Finger(5) && Finger(5) > Finger(17));
        // Palm facing the camera of a right hand: on the mirrored screen the thumb is left, the little finger right.
        Assert.True(m[4].X < m[0].X && m[17].X > m[0].X);
        // The hand is as long as asked: wrist to middle fingertip 0.4 of the picture height.
        Assert.Equal(0.4f, Vector2.Distance(new Vector2(hand[0].X * 9 / 16f, hand[0].Y), new Vector2(hand[12].X * 9 / 16f, hand[12].Y)), 0.01f);
    }

    [Theory]
    [InlineData(0f, 1.6f, 1.8f)]
    [InlineData(0.5f, 1.0f, 1.4f)]
    [InlineData(1f, 0.6f, 0.9f)]
    public void Finger_reach_ratios_span_the_measured_range(float closing, float min, float max)
    {
        var hand = SyntheticHand.Landmarks(HandPose.Open.WithClosing(closing));
        // The same range has to fit all four fingers, although their lengths differ.
        foreach (int tip in Tips) Assert.InRange(AppMeasures.FingerReach(hand, tip), min, max);
    }

    [Fact]
    public void Closing_one_finger_lowers_only_its_ratio_and_steadily()
    {
        float previous = float.MaxValue;
        // Ten additions of 0.1f end slightly above 1, so a limit of exactly 1 would leave out the
        // fully closed finger.
        for (float c = 0; c <= 1.001f; c += 0.1f)
        {
            var hand = SyntheticHand.Landmarks(HandPose.Open with { Ring = c });
            float ring = AppMeasures.FingerReach(hand, 16);
            Assert.True(ring <= previous, $"ring ratio grew at closing {c}");
            previous = ring;
            // The middle finger stands for the untouched ones: its ratio must stay at the open
            // hand's 1.8 while the ring finger closes.
            Assert.Equal(1.8f, AppMeasures.FingerReach(hand, 12), 3);
        }
        Assert.True(previous < 0.9f);
    }

    [Fact]
    public void Thumb_ratio_shrinks_as_the_thumb_closes()
    {
        float open = AppMeasures.ThumbReach(SyntheticHand.Landmarks(HandPose.Open));
        float half = AppMeasures.ThumbReach(SyntheticHand.Landmarks(HandPose.Open with { Thumb = 0.5f }));
        float closed = AppMeasures.ThumbReach(SyntheticHand.Landmarks(HandPose.Open with { Thumb = 1 }));
        // The ranges for open and closed do not touch, so the thumb's two end positions stay
        // clearly apart.
        Assert.InRange(open, 0.75f, 1.0f);
        Assert.True(open > half && half > closed);
        Assert.InRange(closed, 0.1f, 0.4f);
    }

    [Theory]
    [InlineData(90f, false, 1)]
    [InlineData(45f, false, 1)]
    [InlineData(0f, false, 0)]
    [InlineData(-45f, false, -1)]
    [InlineData(-90f, false, -1)]
    [InlineData(90f, true, -1)]
    public void Forearm_rotation_ratio_takes_the_side_of_the_little_finger_knuckle(float rotation, bool leftHand, int sign)
    {
        // The bend of 15 degrees is there to show that a tilted hand does not disturb the ratio.
        // The last case turns a left hand by the same 90 degrees as the first and must give the
        // opposite sign.
        float ratio = AppMeasures.ForearmRotation(SyntheticHand.Landmarks(HandPose.Open with { Rotation = rotation, LeftHand = leftHand, WristBend = 15 }));
        if (sign == 0) Assert.Equal(0f, ratio, 2);
        else Assert.True(Math.Sign(ratio) == sign && MathF.Abs(ratio) > 0.2f, $"ratio {ratio}");
        // At a full quarter turn either way the ratio's size is about 0.4, which is its scale for
        // reading other angles.
        if (MathF.Abs(rotation) == 90) Assert.InRange(MathF.Abs(ratio), 0.35f, 0.45f);
    }

    [Fact]
    public void Turned_on_past_edge_on_the_little_finger_faces_the_camera_and_the_side_view_mirrors()
    {
        var thumbSide = SyntheticHand.Landmarks(HandPose.Open.WithClosing(0.5f) with { Rotation = 0 });
        var littleSide = SyntheticHand.Landmarks(HandPose.Open.WithClosing(0.5f) with { Rotation = 180 });
        float wristX = thumbSide[0].X;
        // The same bent fingers seen from the other side: image x mirrored about the wrist, rows kept.
        for (int i = 0; i < 21; i++)
        {
            // With the wrist at x 0.5, a point at 0.6 from the thumb side must appear at 0.4 from
            // the other.
            Assert.Equal(2 * wristX - thumbSide[i].X, littleSide[i].X, 4);
            Assert.Equal(thumbSide[i].Y, littleSide[i].Y, 4);
        }
        // Nearest the camera: the thumb's knuckle from the thumb side, the little finger's from the other.
        Assert.True(thumbSide[2].Z < thumbSide[17].Z);
        // A smaller Z is nearer to the camera, so the order of the two knuckles must swap after
        // the half turn.
        Assert.True(littleSide[17].Z < littleSide[2].Z);
    }

    [Fact]
    public void Ratios_do_not_depend_on_position_size_or_bend()
    {
        var reference = SyntheticHand.Landmarks(HandPose.Open.WithClosing(0.6f));
        // Place, size and bend change together. Ratios of lengths within the hand cancel all of
        // them, which is why three decimals can be demanded.
        var moved = SyntheticHand.Landmarks(HandPose.Open.WithClosing(0.6f) with { WristX = 0.3f, WristY = 0.7f, Size = 0.25f, WristBend = -30 });
        foreach (int tip in Tips) Assert.Equal(AppMeasures.FingerReach(reference, tip), AppMeasures.FingerReach(moved, tip), 3);
        Assert.Equal(AppMeasures.ThumbReach(reference), AppMeasures.ThumbReach(moved), 3);
    }
}
