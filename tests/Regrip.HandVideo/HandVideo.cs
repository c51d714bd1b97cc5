using OpenCvSharp;

namespace Regrip.HandVideo;

/// <summary>
/// A patient's hand in front of a camera, made from one photo of an open hand: the photo is turned
/// upright (fingers up, wrist at the bottom), its cut-off wrist edge is drawn on down to the bottom
/// of the picture as a forearm, and the hand moves over it in a repeating cycle of
/// <see cref="CycleSeconds"/>: closing and opening (the fingers shortened towards the knuckles, as a
/// closing hand foreshortens), bending the wrist to one side and the other (the hand turned about
/// the wrist while the forearm stays), and turning the forearm (the hand narrowed towards edge-on
/// and through to the back, mirrored). Portrait, the window's shape, so no camera crop applies.
/// </summary>
public static class HandVideo
{
    public const int Width = 360, Height = 640;
    public const double CycleSeconds = 8;

    /// <summary>The largest side bend of the wrist, degrees.</summary>
    public const double BendDegrees = 24;

    /// <summary>How much shorter the fingers get at the fullest closing.</summary>
    public const double FullClosing = 0.7;

    // The photo: an open hand, fingers to the right, cut off at the wrist on the left edge.
    private const double WristX = 20, AxisY = 255, KnuckleX = 315;
    // Where its wrist lands in the picture: inside the measurement's wrist zone.
    private const double Scale = 0.5, WristCanvasX = Width / 2.0, WristCanvasY = 0.62 * Height;
    // The drawn-on forearm widens a little towards the elbow.
    private const double ForearmWidening = 0.0006;

    /// <summary>The pose at a moment of the cycle.</summary>
    public readonly record struct Pose(double Closing, double BendDegrees, double Turn);

    public static Pose PoseAt(double seconds)
    {
        double t = seconds % CycleSeconds;
        static double Bump(double u) => 0.5 - 0.5 * Math.Cos(2 * Math.PI * Math.Clamp(u, 0, 1)); // 0 → 1 → 0
        if (t < 2.5) return new(FullClosing * Bump(t / 2.5), 0, 1);
        if (t < 5.5) return new(0, BendDegrees * Math.Sin(2 * Math.PI * (t - 2.5) / 3), 1);
        // The turn: palm (1), edge-on (0 is skipped: a sliver is no hand), back (-1) and back again.
        double u = (t - 5.5) / 2.5;
        double c = Math.Cos(2 * Math.PI * u);           // 1 → -1 → 1
        double turn = Math.Sign(c) * Math.Max(Math.Abs(c), 0.45);
        return new(0, 0, turn);
    }

    /// <summary>Writes <paramref name="seconds"/> of the cycle as an MJPG video.</summary>
    public static void Write(string photoPath, string videoPath, double seconds, double fps = 15)
    {
        using var source = Source(photoPath);
        using var writer = new VideoWriter(videoPath, FourCC.MJPG, fps, new Size(Width, Height));
        if (!writer.IsOpened()) throw new InvalidOperationException($"OpenCV cannot write an MJPG video to {videoPath}.");
        // The cycle repeats frame for frame when it lasts a whole number of frames: render it once.
        double perCycle = CycleSeconds * fps;
        bool repeats = Math.Abs(perCycle - Math.Round(perCycle)) < 1e-9;
        var cycle = new Dictionary<int, Mat>();
        try
        {
            int count = (int)Math.Ceiling(seconds * fps);
            for (int i = 0; i < count; i++)
            {
                int key = repeats ? i % (int)Math.Round(perCycle) : i;
                if (!cycle.TryGetValue(key, out var frame))
                {
                    frame = new Mat();
                    Render(source, PoseAt(i / fps), frame);
                    if (repeats) cycle[key] = frame;
                }
                writer.Write(frame);
                if (!repeats) frame.Dispose();
            }
        }
        finally
        {
            foreach (var m in cycle.Values) m.Dispose();
        }
    }

    // Room above the photo's top edge (the picture's left), so turning the hand shows no border.
    private const int Margin = 240;

    /// <summary>
    /// The photo with a margin above it: the thumb tip touches the top edge, so the margin carries on
    /// the background on either side of it instead of smearing the thumb out.
    /// </summary>
    public static Mat Source(string photoPath)
    {
        using var photo = Cv2.ImRead(photoPath, ImreadModes.Color);
        if (photo.Empty()) throw new FileNotFoundException("The hand photo cannot be read.", photoPath);
        var source = new Mat();
        Cv2.CopyMakeBorder(photo, source, Margin, 0, 0, 0, BorderTypes.Replicate);
        const int thumbFrom = 150, thumbTo = 320;
        var left = photo.At<Vec3b>(0, thumbFrom);
        var right = photo.At<Vec3b>(0, thumbTo);
        for (int x = thumbFrom; x <= thumbTo; x++)
        {
            double u = (double)(x - thumbFrom) / (thumbTo - thumbFrom);
            var c = new Vec3b((byte)(left.Item0 + (right.Item0 - left.Item0) * u), (byte)(left.Item1 + (right.Item1 - left.Item1) * u), (byte)(left.Item2 + (right.Item2 - left.Item2) * u));
            for (int y = 0; y < Margin; y++) source.Set(y, x, c);
        }
        return source;
    }

    /// <summary>One picture of the hand in <paramref name="pose"/>, from <see cref="Source"/>.</summary>
    public static void Render(Mat source, Pose pose, Mat frame)
    {
        int n = Width * Height;
        float[] hx = new float[n], hy = new float[n], fx = new float[n], fy = new float[n];
        double a = pose.BendDegrees * Math.PI / 180, cos = Math.Cos(a), sin = Math.Sin(a);
        double keep = 1 - pose.Closing;
        // A turning forearm narrows a little too, though less than the flat hand.
        double armWidth = 0.75 + 0.25 * Math.Abs(pose.Turn);
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                int i = y * Width + x;
                double dx = x - WristCanvasX, dy = y - WristCanvasY;
                // The forearm: the photo's wrist edge carried on downwards, unmoved by the bend.
                double ax = WristX - dy / Scale;
                fx[i] = (float)ax;
                fy[i] = (float)(Margin + AxisY + dx / Scale / armWidth / (1 + ForearmWidening * Math.Max(0, -ax)));
                // The hand: turned about the wrist by the bend, narrowed by the turn, fingers shortened by the closing.
                double rx = cos * dx + sin * dy, ry = -sin * dx + cos * dy;
                double px = WristX - ry / Scale;
                if (px > KnuckleX) px = KnuckleX + (px - KnuckleX) / keep;
                hx[i] = (float)px;
                hy[i] = (float)(Margin + AxisY + rx / Scale / pose.Turn);
            }
        }
        using var hand = Remap(source, hx, hy);
        using var arm = Remap(source, fx, fy);
        // Hand above the wrist line, forearm below, cross-faded over a few pixels.
        frame.Create(Height, Width, MatType.CV_8UC3);
        var h = new byte[n * 3];
        var f = new byte[n * 3];
        var o = new byte[n * 3];
        System.Runtime.InteropServices.Marshal.Copy(hand.Data, h, 0, h.Length);
        System.Runtime.InteropServices.Marshal.Copy(arm.Data, f, 0, f.Length);
        for (int y = 0; y < Height; y++)
        {
            double w = Math.Clamp((y - WristCanvasY + 6) / 12, 0, 1);
            for (int k = y * Width * 3; k < (y + 1) * Width * 3; k++) o[k] = (byte)(h[k] + (f[k] - h[k]) * w + 0.5);
        }
        System.Runtime.InteropServices.Marshal.Copy(o, 0, frame.Data, o.Length);
    }

    private static Mat Remap(Mat source, float[] xs, float[] ys)
    {
        using var mapX = Mat.FromPixelData(Height, Width, MatType.CV_32FC1, xs);
        using var mapY = Mat.FromPixelData(Height, Width, MatType.CV_32FC1, ys);
        var result = new Mat();
        Cv2.Remap(source, result, mapX, mapY, InterpolationFlags.Linear, BorderTypes.Replicate);
        return result;
    }
}
