/*
 * Runs the hand tracker on the hand photo, prints each hand's presence and 21 landmarks to the
 * test output, and saves a copy of the photo with the numbered landmarks drawn on it. It asserts
 * nothing, so only an exception makes it fail.
 */
using OpenCvSharp;
using Regrip.Vision.Hands;
using Regrip.Vision.Models;
using Xunit.Abstractions;

namespace Regrip.Vision.Tests;

public class ScratchTests(ITestOutputHelper o)
{
    [SkippableFact]
    public void Dump()
    {
        var files = TestModels.Require();
        var img = TestImages.Load(TestImages.HandPhoto);
        using var tracker = new HandTracker(files, new HandTrackerSettings());
        var hands = tracker.Process(img);
        o.WriteLine($"hands {hands.Count}");
        using var mat = Cv2.ImRead(TestImages.HandPhoto);
        foreach (var h in hands)
        {
            o.WriteLine($"presence {h.Presence}");
            for (int i = 0; i < 21; i++)
            {
                o.WriteLine($"{i}: {h.X[i]:F3} {h.Y[i]:F3}");
                // Landmarks are fractions of the image size: 0.5 in a width of 640 is pixel 320.
                var p = new Point(h.X[i] * img.Width, h.Y[i] * img.Height);
                mat.Circle(p, 4, Scalar.Red, -1);
                mat.PutText(i.ToString(), p, HersheyFonts.HersheySimplex, 0.4, Scalar.Yellow);
            }
        }
        mat.SaveImage("/tmp/hand_out.png");
    }
}
