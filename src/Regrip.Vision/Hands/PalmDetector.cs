using Regrip.Vision.Imaging;
using Regrip.Vision.Models;

namespace Regrip.Vision.Hands;

/// <summary>A detected palm: box and seven keypoints in normalised image coordinates, score 0..1.</summary>
public sealed record PalmDetection(float CenterX, float CenterY, float Width, float Height, float[] KeypointsXY, float Score);

/// <summary>
/// The palm detector: letterboxes the frame into the 192×192 input, decodes the 2,016 anchor
/// outputs, keeps scores above the threshold and merges overlapping boxes by weighted
/// non-maximum suppression.
/// </summary>
public sealed class PalmDetector : IDisposable
{
    private const int Size = 192, Keypoints = 7, Coords = 18;
    private const float IoUThreshold = 0.3f, ScoreClip = 100f;
    private static readonly (float X, float Y)[] Anchors = BuildAnchors();

    private readonly OnnxModel model;

    public PalmDetector(OnnxModel model)
    {
        if (model.InputShape is not [1, Size, Size, 3] || model.Outputs.Length < 2 || model.Outputs[0].Length != Anchors.Length * Coords || model.Outputs[1].Length != Anchors.Length)
            throw new ModelUnavailableException("The palm detection model does not have the expected inputs and outputs.");
        this.model = model;
    }

    /// <summary>Anchor centres of the 24×24 (2 each, stride 8) and 12×12 (6 each, strides 16) grids; anchor sizes are fixed at 1.</summary>
    private static (float, float)[] BuildAnchors()
    {
        var list = new List<(float, float)>();
        foreach (var (grid, perCell) in new[] { (24, 2), (12, 6) })
            for (int y = 0; y < grid; y++)
                for (int x = 0; x < grid; x++)
                    for (int k = 0; k < perCell; k++)
                        list.Add(((x + 0.5f) / grid, (y + 0.5f) / grid));
        return list.ToArray();
    }

    public List<PalmDetection> Detect(RgbImage image, float minScore)
    {
        float scale = MathF.Min((float)Size / image.Width, (float)Size / image.Height);
        float contentW = image.Width * scale, contentH = image.Height * scale;
        float padX = (Size - contentW) / 2, padY = (Size - contentH) / 2;
        AffineSampler.Sample(image, new(1 / scale, 0, -padX / scale, 0, 1 / scale, -padY / scale), model.Input, Size, Size, model.PlanarInput);
        model.Run();
        // Letterbox back to the image: normalised x in the input to normalised x in the image.
        return WeightedNms(Candidates(model.Outputs[0], model.Outputs[1], minScore, Size / contentW, padX / Size, Size / contentH, padY / Size));
    }

    /// <summary>
    /// The anchors scoring at least <paramref name="minScore"/>, decoded into the image: normalised x
    /// in the input becomes (x − ox)·sx there (y likewise).
    /// </summary>
    internal static List<PalmDetection> Candidates(float[] raw, float[] logits, float minScore, float sx, float ox, float sy, float oy)
    {
        var found = new List<PalmDetection>();
        // Logits well below the threshold's need no sigmoid, and nearly all of the 2,016 are. The margin
        // leaves every score near the threshold to the same comparison as before (float rounding of
        // the sigmoid is far smaller up to 0.99; above that every score takes the sigmoid).
        float below = minScore > 0 && minScore <= 0.99f ? MathF.Log(minScore / (1 - minScore)) - 1e-3f : float.NegativeInfinity;
        for (int i = 0; i < Anchors.Length; i++)
        {
            if (logits[i] < below) continue;
            float score = 1f / (1f + MathF.Exp(-Math.Clamp(logits[i], -ScoreClip, ScoreClip)));
            if (score < minScore) continue;
            int o = i * Coords;
            var (ax, ay) = Anchors[i];
            float cx = raw[o] / Size + ax, cy = raw[o + 1] / Size + ay;
            float w = raw[o + 2] / Size, h = raw[o + 3] / Size;
            var kp = new float[Keypoints * 2];
            for (int k = 0; k < Keypoints; k++)
            {
                kp[2 * k] = (raw[o + 4 + 2 * k] / Size + ax - ox) * sx;
                kp[2 * k + 1] = (raw[o + 5 + 2 * k] / Size + ay - oy) * sy;
            }
            found.Add(new PalmDetection((cx - ox) * sx, (cy - oy) * sy, w * sx, h * sy, kp, score));
        }
        return found;
    }

    /// <summary>Highest score first; each kept box is the score-weighted mean of all boxes overlapping it.</summary>
    internal static List<PalmDetection> WeightedNms(List<PalmDetection> detections)
    {
        var remaining = detections.OrderByDescending(d => d.Score).ToList();
        var result = new List<PalmDetection>();
        while (remaining.Count > 0)
        {
            var top = remaining[0];
            var group = remaining.Where(d => IoU(top, d) > IoUThreshold).ToList();
            remaining.RemoveAll(d => group.Contains(d) || ReferenceEquals(d, top));
            if (!group.Contains(top)) group.Add(top);
            float total = group.Sum(d => d.Score);
            float Mean(Func<PalmDetection, float> f) => group.Sum(d => f(d) * d.Score) / total;
            var kp = new float[top.KeypointsXY.Length];
            for (int k = 0; k < kp.Length; k++) kp[k] = Mean(d => d.KeypointsXY[k]);
            result.Add(new PalmDetection(Mean(d => d.CenterX), Mean(d => d.CenterY), Mean(d => d.Width), Mean(d => d.Height), kp, top.Score));
        }
        return result;
    }

    internal static float IoU(PalmDetection a, PalmDetection b)
    {
        float ix = MathF.Min(a.CenterX + a.Width / 2, b.CenterX + b.Width / 2) - MathF.Max(a.CenterX - a.Width / 2, b.CenterX - b.Width / 2);
        float iy = MathF.Min(a.CenterY + a.Height / 2, b.CenterY + b.Height / 2) - MathF.Max(a.CenterY - a.Height / 2, b.CenterY - b.Height / 2);
        if (ix <= 0 || iy <= 0) return 0;
        float inter = ix * iy;
        return inter / (a.Width * a.Height + b.Width * b.Height - inter);
    }

    /// <summary>The hand crop a palm gives: turned so wrist to middle knuckle points up, shifted towards the fingers, enlarged.</summary>
    public static HandRect ToHandRect(PalmDetection palm, int imageWidth, int imageHeight)
    {
        float rot = HandRect.UprightRotation(palm.KeypointsXY[0] * imageWidth, palm.KeypointsXY[1] * imageHeight,
            palm.KeypointsXY[4] * imageWidth, palm.KeypointsXY[5] * imageHeight);
        return new HandRect(palm.CenterX, palm.CenterY, palm.Width, palm.Height, rot).Transform(imageWidth, imageHeight, -0.5f, 2.6f);
    }

    public void Dispose() => model.Dispose();
}
