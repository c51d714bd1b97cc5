/*
 * Segments the person photo with each of the two model variants and checks the average mask value
 * in four hand-picked rectangles, two on the person and two on the background.
 */
using Regrip.Vision.Segmentation;

namespace Regrip.Vision.Tests;

public class SegmentationTests
{
    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_mask_covers_the_person_and_not_the_background(bool landscape)
    {
        var photo = TestImages.Load(TestImages.PersonPhoto);
        using var segmenter = SelfieSegmenter.Load(TestModels.Require(), landscape);
        var mask = segmenter.Run(photo);
        // Corners are fractions of the mask, so the same rectangles fit both variants' mask sizes.
        // The far edge is exclusive: 0.38 to 0.50 of a width of 256 covers columns 97 to 127.
        float Mean(float x0, float y0, float x1, float y1)
        {
            int w = segmenter.MaskWidth, h = segmenter.MaskHeight;
            var values = new List<float>();
            for (int y = (int)(y0 * h); y < (int)(y1 * h); y++)
                for (int x = (int)(x0 * w); x < (int)(x1 * w); x++) values.Add(mask[y * w + x]);
            return values.Average();
        }
        Assert.InRange(Mean(0.38f, 0.36f, 0.50f, 0.56f), 0.8f, 1f);   // the player's shirt
        Assert.InRange(Mean(0.42f, 0.74f, 0.52f, 0.80f), 0.6f, 1f);   // his shorts
        Assert.InRange(Mean(0.85f, 0.02f, 0.98f, 0.25f), 0f, 0.2f);   // the crowd, top right
        Assert.InRange(Mean(0.02f, 0.82f, 0.20f, 0.98f), 0f, 0.2f);   // the pitch, bottom left
    }
}
