using Regrip.Vision.Imaging;
using Regrip.Vision.Models;

namespace Regrip.Vision.Hands;

/// <summary>21 landmarks of one hand in normalised image coordinates (x, y; z relative depth) and the hand presence score.</summary>
public sealed record HandLandmarks(float[] X, float[] Y, float[] Z, float Presence)
{
    /// <summary>
    /// The model's 21 world landmarks, x, y, z interleaved, in metres about the hand's centre, turned
    /// back from the crop into the image's orientation (x right, y down, z away from the camera); null
    /// when the model has none.
    /// </summary>
    public float[]? World { get; init; }

    /// <summary>The model's handedness score; NaN when the model has none.</summary>
    public float Handedness { get; init; } = float.NaN;

    /// <summary>
    /// Whether this is the person's left hand, for a frame in camera orientation (not mirrored, as
    /// the tracker gets them here): a score above one half is a right hand. Checked on the one real
    /// hand photo on this machine (opencv-doc's handSrc.jpg, the palm of a left hand: score below
    /// one half). Null when the model gives no handedness.
    /// </summary>
    public bool? IsPersonsLeftHand => float.IsNaN(Handedness) ? null : Handedness <= 0.5f;
}

/// <summary>
/// The landmark model: samples the rotated hand rectangle into its 224×224 input and projects the
/// 21 landmarks back into the image.
/// </summary>
public sealed class HandLandmarker : IDisposable
{
    public const int Count = 21;
    private const int Size = 224;
    private readonly OnnxModel model;
    private readonly int landmarks, presence, handedness, world;

    public HandLandmarker(OnnxModel model)
    {
        if (model.InputShape is not [1, Size, Size, 3])
            throw new ModelUnavailableException("The hand landmark model does not have the expected input.");
        this.model = model;
        // Outputs: image landmarks [1,63], presence [1,1], handedness [1,1], world landmarks [1,63].
        landmarks = Array.FindIndex(model.Outputs, o => o.Length == Count * 3);
        presence = Array.FindIndex(model.Outputs, o => o.Length == 1);
        // The second output of each size, when the model has it.
        world = Array.FindLastIndex(model.Outputs, o => o.Length == Count * 3);
        handedness = Array.FindLastIndex(model.Outputs, o => o.Length == 1);
        if (world == landmarks) world = -1;
        if (handedness == presence) handedness = -1;
        if (landmarks < 0 || presence < 0) throw new ModelUnavailableException("The hand landmark model does not have the expected outputs.");
    }

    public HandLandmarks Run(RgbImage image, HandRect rect)
    {
        // Crop side in pixels (square in pixels by construction).
        float side = rect.Width * image.Width;
        float c = MathF.Cos(rect.Rotation), s = MathF.Sin(rect.Rotation);
        float k = side / Size;
        // Image point of crop pixel (u, v): centre + R·((u, v) − Size/2)·k.
        float cx = rect.CenterX * image.Width, cy = rect.CenterY * image.Height;
        var map = new AffineSampler.Map(c * k, -s * k, cx - (c - s) * side / 2, s * k, c * k, cy - (s + c) * side / 2);
        AffineSampler.Sample(image, map, model.Input, Size, Size, model.PlanarInput);
        model.Run();
        var raw = model.Outputs[landmarks];
        float presence = model.Outputs[this.presence][0];
        var x = new float[Count];
        var y = new float[Count];
        var z = new float[Count];
        for (int i = 0; i < Count; i++)
        {
            float lx = raw[3 * i] / Size - 0.5f, ly = raw[3 * i + 1] / Size - 0.5f;
            x[i] = (c * lx - s * ly) * rect.Width + rect.CenterX;
            y[i] = (s * lx + c * ly) * rect.Height + rect.CenterY;
            z[i] = raw[3 * i + 2] / Size * rect.Width;
        }
        float[]? world = null;
        if (this.world >= 0)
        {
            var w = model.Outputs[this.world];
            world = new float[Count * 3];
            for (int i = 0; i < Count; i++)
            {
                float wx = w[3 * i], wy = w[3 * i + 1];
                world[3 * i] = c * wx - s * wy;
                world[3 * i + 1] = s * wx + c * wy;
                world[3 * i + 2] = w[3 * i + 2];
            }
        }
        return new HandLandmarks(x, y, z, presence) { World = world, Handedness = handedness >= 0 ? model.Outputs[handedness][0] : float.NaN };
    }

    /// <summary>The crop for the next frame from this frame's landmarks (wrist, palm and finger bases).</summary>
    public static HandRect NextRect(HandLandmarks hand, int imageWidth, int imageHeight)
    {
        int[] subset = [0, 1, 2, 3, 5, 6, 9, 10, 13, 14, 17, 18];
        float Px(int i) => hand.X[i] * imageWidth;
        float Py(int i) => hand.Y[i] * imageHeight;
        float x1 = ((Px(5) + Px(13)) / 2 + Px(9)) / 2, y1 = ((Py(5) + Py(13)) / 2 + Py(9)) / 2;
        float rotation = HandRect.UprightRotation(Px(0), Py(0), x1, y1);
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        foreach (var i in subset) { minX = MathF.Min(minX, Px(i)); maxX = MathF.Max(maxX, Px(i)); minY = MathF.Min(minY, Py(i)); maxY = MathF.Max(maxY, Py(i)); }
        float acx = (minX + maxX) / 2, acy = (minY + maxY) / 2;
        float rc = MathF.Cos(-rotation), rs = MathF.Sin(-rotation);
        float pminX = float.MaxValue, pmaxX = float.MinValue, pminY = float.MaxValue, pmaxY = float.MinValue;
        foreach (var i in subset)
        {
            float ox = Px(i) - acx, oy = Py(i) - acy;
            float px = ox * rc - oy * rs, py = ox * rs + oy * rc;
            pminX = MathF.Min(pminX, px); pmaxX = MathF.Max(pmaxX, px); pminY = MathF.Min(pminY, py); pmaxY = MathF.Max(pmaxY, py);
        }
        float pcx = (pminX + pmaxX) / 2, pcy = (pminY + pmaxY) / 2;
        float c = MathF.Cos(rotation), s = MathF.Sin(rotation);
        float cx = pcx * c - pcy * s + acx, cy = pcx * s + pcy * c + acy;
        var rect = new HandRect(cx / imageWidth, cy / imageHeight, (pmaxX - pminX) / imageWidth, (pmaxY - pminY) / imageHeight, rotation);
        return rect.Transform(imageWidth, imageHeight, -0.1f, 2.0f);
    }

    public void Dispose() => model.Dispose();
}
