using Regrip.Vision.Hands;
using Regrip.Vision.Imaging;

namespace Regrip.Vision.Tests;

public class HandTrackerTests
{
    private static readonly int[][] Fingers = [[1, 2, 3, 4], [5, 6, 7, 8], [9, 10, 11, 12], [13, 14, 15, 16], [17, 18, 19, 20]];

    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void Finds_the_open_hand_with_its_landmarks_in_order(bool full)
    {
        var photo = TestImages.Load(TestImages.HandPhoto);
        using var tracker = new HandTracker(TestModels.Require(), new HandTrackerSettings(FullModels: full));
        var hands = tracker.Process(photo);

        var hand = Assert.Single(hands);
        Assert.True(tracker.LastFrameDetected);
        Assert.InRange(hand.Presence, 0.9f, 1f);
        float W(float x) => x * photo.Width;
        float H(float y) => y * photo.Height;
        float FromWrist(int i) => MathF.Sqrt(MathF.Pow(W(hand.X[i] - hand.X[0]), 2) + MathF.Pow(H(hand.Y[i] - hand.Y[0]), 2));
        // The photo: wrist at the left edge, fingers pointing right, thumb up.
        Assert.InRange(W(hand.X[0]), -20, 40);
        foreach (var finger in Fingers)
            for (int j = 1; j < finger.Length; j++)
                Assert.True(FromWrist(finger[j]) > FromWrist(finger[j - 1]), $"Landmark {finger[j]} should lie further from the wrist than {finger[j - 1]}.");
        // Fingertips where the photo's fingertips are (pixels, ±25).
        (int Index, float X, float Y)[] tips = [(4, 250, 25), (8, 480, 137), (12, 530, 257), (16, 505, 325), (20, 420, 436)];
        foreach (var (i, x, y) in tips)
        {
            Assert.InRange(W(hand.X[i]), x - 25, x + 25);
            Assert.InRange(H(hand.Y[i]), y - 25, y + 25);
        }
        // Thumb on top, then index, middle, ring and little finger going down the picture.
        var tipHeights = Fingers.Select(f => hand.Y[f[3]]).ToArray();
        Assert.Equal(tipHeights.OrderBy(v => v), tipHeights);
    }

    [SkippableFact]
    public void Gives_the_same_hand_on_the_cameras_threads_as_on_one()
    {
        // The camera's tracker runs the search frame's landmarks on a second session with the
        // detection's threads, and the frames after it on the first: both must see the same hand.
        var photo = TestImages.Load(TestImages.HandPhoto);
        using var single = new HandTracker(TestModels.Require(), new HandTrackerSettings(MaxHands: 1));
        using var camera = new HandTracker(TestModels.Require(), new HandTrackerSettings(MaxHands: 1), new Regrip.Vision.Models.TrackerThreads(4, 2));
        for (int frame = 0; frame < 2; frame++)
        {
            var expected = Assert.Single(single.Process(photo));
            var actual = Assert.Single(camera.Process(photo));
            Assert.Equal(frame == 0, camera.LastFrameDetected);
            for (int i = 0; i < HandLandmarker.Count; i++)
            {
                Assert.Equal(expected.X[i], actual.X[i], 1e-3f);
                Assert.Equal(expected.Y[i], actual.Y[i], 1e-3f);
            }
        }
    }

    [SkippableFact]
    public void Gives_world_landmarks_in_metres_and_the_side_of_the_photos_left_palm()
    {
        var photo = TestImages.Load(TestImages.HandPhoto);
        using var tracker = new HandTracker(TestModels.Require(), new HandTrackerSettings());
        var hand = Assert.Single(tracker.Process(photo));

        var w = Assert.IsType<float[]>(hand.World);
        Assert.Equal(63, w.Length);
        float Distance(int a, int b) => MathF.Sqrt(MathF.Pow(w[3 * a] - w[3 * b], 2) + MathF.Pow(w[3 * a + 1] - w[3 * b + 1], 2) + MathF.Pow(w[3 * a + 2] - w[3 * b + 2], 2));
        // An adult palm: wrist to the middle knuckle about 8 to 11 cm; the origin near the hand's centre.
        Assert.InRange(Distance(0, 9), 0.07f, 0.12f);
        Assert.InRange(MathF.Sqrt(w[27] * w[27] + w[28] * w[28] + w[29] * w[29]), 0f, 0.05f);
        // Turned back into the image: the fingers point to the right of the picture, as in the photo.
        Assert.True(w[3 * 12] - w[0] > 0.1f, $"middle tip x {w[36]}, wrist x {w[0]}");
        // The photo shows the palm of a left hand (thumb on top, fingers to the right).
        Assert.True(hand.IsPersonsLeftHand, $"handedness {hand.Handedness}");
    }

    [SkippableFact]
    public void Follows_the_hand_without_the_palm_detector_and_searches_again_once_lost()
    {
        var photo = TestImages.Load(TestImages.HandPhoto);
        var blank = new RgbImage(photo.Width, photo.Height, Enumerable.Repeat((byte)128, photo.Width * photo.Height * 3).ToArray());
        using var tracker = new HandTracker(TestModels.Require(), new HandTrackerSettings(MaxHands: 1));

        var first = Assert.Single(tracker.Process(photo));
        var second = Assert.Single(tracker.Process(photo));
        Assert.False(tracker.LastFrameDetected);
        for (int i = 0; i < 21; i++)
        {
            Assert.InRange(second.X[i] - first.X[i], -0.02f, 0.02f);
            Assert.InRange(second.Y[i] - first.Y[i], -0.02f, 0.02f);
        }

        Assert.Empty(tracker.Process(blank));   // lost: presence below the tracking confidence
        Assert.Empty(tracker.Process(blank));
        Assert.True(tracker.LastFrameDetected); // nothing followed, so the detector looks
        Assert.Single(tracker.Process(photo));
        Assert.True(tracker.LastFrameDetected);
    }

    [SkippableFact]
    public void Finds_no_hand_where_there_is_none()
    {
        var files = TestModels.Require();
        var photos = new[] { "fruits.jpg", "building.jpg", "baboon.jpg" }.Select(n => TestImages.Load(Path.Combine(TestImages.ExampleData, n))).ToArray();
        var rng = new Random(3);
        var noise = new byte[640 * 480 * 3];
        rng.NextBytes(noise);
        using var tracker = new HandTracker(files, new HandTrackerSettings());
        Assert.Empty(tracker.Process(new RgbImage(640, 480, noise)));
        Assert.Empty(tracker.Process(new RgbImage(640, 480)));
        foreach (var photo in photos) Assert.Empty(tracker.Process(photo));
    }

    [SkippableFact]
    public void No_hands_are_reported_when_none_are_allowed_and_confidences_are_clamped()
    {
        var photo = TestImages.Load(TestImages.HandPhoto);
        using var tracker = new HandTracker(TestModels.Require(), new HandTrackerSettings());
        tracker.Configure(new HandTrackerSettings(MaxHands: 0));
        Assert.Empty(tracker.Process(photo));
        tracker.Configure(new HandTrackerSettings(MinDetectionConfidence: 1.5f, MinTrackingConfidence: -0.2f));
        Assert.Equal(1f, tracker.Settings.MinDetectionConfidence);
        Assert.Equal(0f, tracker.Settings.MinTrackingConfidence);
        Assert.Empty(tracker.Process(photo)); // no palm scores 1.0 or more
    }
}
