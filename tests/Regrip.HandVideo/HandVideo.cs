using OpenCvSharp;

namespace Regrip.HandVideo;

/// <summary>
/// A patient's hand in front of a camera, made from one photo of an open hand: the hand is cut out
/// of the photo by its skin colour, turned upright (fingers up, wrist at the bottom) in front of a
/// still wall, its cut-off wrist edge is drawn on down to the bottom of the picture as a forearm,
/// and the hand moves over it in a repeating cycle of <see cref="CycleSeconds"/>: closing and
/// opening (the fingers shortened towards the knuckles, as a closing hand foreshortens), bending the
/// wrist to one side and the other (the hand turned about the wrist while the forearm stays), and
/// turning the forearm (the hand narrowed towards edge-on and through to the back, mirrored).
/// Portrait, the window's shape, so no camera crop applies.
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

    /// <summary>The pose at a moment of the cycle; <paramref name="Shift"/> moves the whole arm sideways, in picture widths.</summary>
    public readonly record struct Pose(double Closing, double BendDegrees, double Turn, double Shift = 0);

    /// <summary>
    /// What can go wrong in front of a real camera, added to the cycle: the arm leaves the picture
    /// sideways for a moment once every <see cref="EveryCycles"/> cycles, starting at <see cref="AwayAt"/>
    /// seconds into the cycle, just after the forearm's turn has passed its extremes. (Spots of the
    /// wall's colour on the forearm make no holes in the segmentation model's mask: it fills spots up
    /// to about 10 px and drops the whole forearm for larger ones, so holes are a fault of the mask.)
    /// </summary>
    public sealed record Faults
    {
        /// <summary>Seconds into the cycle the arm starts to leave; it is out of the picture for <see cref="AwaySeconds"/>.</summary>
        public double AwayAt { get; init; } = 7.7;
        public double AwaySeconds { get; init; } = 0.5;
        public double SlideSeconds { get; init; } = 0.3;
        public int EveryCycles { get; init; } = 1;

        /// <summary>How far the arm is shifted out (0 in place, 1 a whole picture width) at a moment.</summary>
        public double ShiftAt(double seconds)
        {
            if (AwaySeconds <= 0) return 0;
            double period = CycleSeconds * EveryCycles;
            double t = ((seconds - AwayAt) % period + period) % period;
            double u = t < SlideSeconds ? t / SlideSeconds
                : t < SlideSeconds + AwaySeconds ? 1
                : t < 2 * SlideSeconds + AwaySeconds ? 1 - (t - SlideSeconds - AwaySeconds) / SlideSeconds
                : 0;
            return 0.5 - 0.5 * Math.Cos(Math.PI * u);
        }
    }

    public static Pose PoseAt(double seconds, Faults? faults = null)
    {
        var pose = CyclePose(seconds);
        return faults is null ? pose : pose with { Shift = 1.1 * faults.ShiftAt(seconds) };
    }

    private static Pose CyclePose(double seconds)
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
    public static void Write(string photoPath, string videoPath, double seconds, double fps = 15, Faults? faults = null)
    {
        var source = new Cutout(photoPath);
        using var writer = new VideoWriter(videoPath, FourCC.MJPG, fps, new Size(Width, Height));
        if (!writer.IsOpened()) throw new InvalidOperationException($"OpenCV cannot write an MJPG video to {videoPath}.");
        // The cycle repeats frame for frame when it lasts a whole number of frames: render it once.
        double perCycle = CycleSeconds * (faults?.EveryCycles ?? 1) * fps;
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
                    Render(source, PoseAt(i / fps, faults), frame);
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

    /// <summary>
    /// The photo with the hand cut out: its colours, an alpha from the skin colour (the wall behind it
    /// is grey, skin is redder than blue) and the still wall the hand moves in front of, as it would
    /// in front of a fixed camera.
    /// </summary>
    public sealed class Cutout
    {
        public Cutout(string photoPath)
        {
            using var photo = Cv2.ImRead(photoPath, ImreadModes.Color);
            if (photo.Empty()) throw new FileNotFoundException("The hand photo cannot be read.", photoPath);
            (PhotoWidth, PhotoHeight) = (photo.Width, photo.Height);
            Pixels = new byte[PhotoWidth * PhotoHeight * 3];
            System.Runtime.InteropServices.Marshal.Copy(photo.Data, Pixels, 0, Pixels.Length);
            var alpha = new float[PhotoWidth * PhotoHeight];
            for (int i = 0; i < alpha.Length; i++)
            {
                int b = Pixels[i * 3], r = Pixels[i * 3 + 2];
                alpha[i] = Math.Clamp((r - b - 14) / 16f, 0f, 1f);
            }
            // The palm's pale patches are not wall: whatever part of the not-skin the wall around the
            // photo's corners and right edge does not reach is a hole in the hand.
            using var wall = new Mat(PhotoHeight + 2, PhotoWidth + 2, MatType.CV_8UC1, Scalar.All(0));
            using var binary = new Mat(PhotoHeight, PhotoWidth, MatType.CV_8UC1);
            var bits = new byte[alpha.Length];
            for (int i = 0; i < bits.Length; i++) bits[i] = alpha[i] > 0.5f ? (byte)255 : (byte)0;
            System.Runtime.InteropServices.Marshal.Copy(bits, 0, binary.Data, bits.Length);
            foreach (var seed in new[] { new Point(0, 0), new Point(PhotoWidth - 1, 0), new Point(0, PhotoHeight - 1), new Point(PhotoWidth - 1, PhotoHeight - 1), new Point(PhotoWidth - 1, PhotoHeight / 2) })
                if (bits[seed.Y * PhotoWidth + seed.X] == 0) Cv2.FloodFill(binary, wall, seed, Scalar.All(128), out _, Scalar.All(0), Scalar.All(0), FloodFillFlags.MaskOnly | (FloodFillFlags)(255 << 8));
            var reached = new byte[(PhotoWidth + 2) * (PhotoHeight + 2)];
            System.Runtime.InteropServices.Marshal.Copy(wall.Data, reached, 0, reached.Length);
            for (int y = 0; y < PhotoHeight; y++)
                for (int x = 0; x < PhotoWidth; x++)
                    if (reached[(y + 1) * (PhotoWidth + 2) + x + 1] == 0) alpha[y * PhotoWidth + x] = 1;
            using var a = Mat.FromPixelData(PhotoHeight, PhotoWidth, MatType.CV_32FC1, alpha);
            using var soft = new Mat();
            Cv2.GaussianBlur(a, soft, new Size(5, 5), 0);
            Alpha = new float[alpha.Length];
            System.Runtime.InteropServices.Marshal.Copy(soft.Data, Alpha, 0, Alpha.Length);
            // The wall: a vertical gradient between the photo's plain top-right and bottom-right corners.
            var top = photo.At<Vec3b>(15, PhotoWidth - 15);
            var bottom = photo.At<Vec3b>(PhotoHeight - 15, PhotoWidth - 15);
            Background = new byte[Width * Height * 3];
            for (int y = 0; y < Height; y++)
            {
                double u = (double)y / (Height - 1);
                for (int x = 0; x < Width; x++)
                {
                    // A little darker towards the sides, as a lit wall is.
                    double shade = 1 - 0.08 * Math.Pow((x - Width / 2.0) / (Width / 2.0), 2);
                    int k = (y * Width + x) * 3;
                    Background[k] = (byte)((top.Item0 + (bottom.Item0 - top.Item0) * u) * shade);
                    Background[k + 1] = (byte)((top.Item1 + (bottom.Item1 - top.Item1) * u) * shade);
                    Background[k + 2] = (byte)((top.Item2 + (bottom.Item2 - top.Item2) * u) * shade);
                }
            }
        }

        public int PhotoWidth { get; }
        public int PhotoHeight { get; }
        public byte[] Pixels { get; }
        public float[] Alpha { get; }
        public byte[] Background { get; }

        /// <summary>Bilinear colour and alpha at a photo position; nothing outside the photo.</summary>
        public float Sample(double x, double y, Span<float> bgr)
        {
            if (x < 0 || y < 0 || x > PhotoWidth - 1 || y > PhotoHeight - 1) return 0;
            int x0 = Math.Min((int)x, PhotoWidth - 2), y0 = Math.Min((int)y, PhotoHeight - 2);
            float fx = (float)(x - x0), fy = (float)(y - y0);
            float w00 = (1 - fx) * (1 - fy), w10 = fx * (1 - fy), w01 = (1 - fx) * fy, w11 = fx * fy;
            int i00 = y0 * PhotoWidth + x0, i10 = i00 + 1, i01 = i00 + PhotoWidth, i11 = i01 + 1;
            for (int c = 0; c < 3; c++)
                bgr[c] = Pixels[i00 * 3 + c] * w00 + Pixels[i10 * 3 + c] * w10 + Pixels[i01 * 3 + c] * w01 + Pixels[i11 * 3 + c] * w11;
            return Alpha[i00] * w00 + Alpha[i10] * w10 + Alpha[i01] * w01 + Alpha[i11] * w11;
        }
    }

    /// <summary>One picture of the hand in <paramref name="pose"/>.</summary>
    public static void Render(Cutout cut, Pose pose, Mat frame)
    {
        double shiftX = pose.Shift * Width;
        var o = (byte[])cut.Background.Clone();
        double a = pose.BendDegrees * Math.PI / 180, cos = Math.Cos(a), sin = Math.Sin(a);
        double keep = 1 - pose.Closing;
        // A turning forearm narrows a little too, though less than the flat hand.
        double armWidth = 0.75 + 0.25 * Math.Abs(pose.Turn);
        Span<float> arm = stackalloc float[3];
        Span<float> hand = stackalloc float[3];
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                double dx = x - WristCanvasX - shiftX, dy = y - WristCanvasY;
                float armAlpha = 0;
                if (dy > -16)
                {
                    // The forearm: the photo's wrist edge carried on downwards, unmoved by the bend.
                    double ay = AxisY + dx / Scale / armWidth / (1 + ForearmWidening * Math.Max(0, dy / Scale));
                    armAlpha = cut.Sample(0, ay, arm) * (float)Math.Clamp((dy + 16) / 10, 0, 1);
                }
                // The hand: turned about the wrist by the bend, narrowed by the turn, fingers shortened by
                // the closing; just below the wrist it carries its own edge on, to meet the forearm.
                double rx = cos * dx + sin * dy, ry = -sin * dx + cos * dy;
                double px = WristX - ry / Scale;
                if (px > KnuckleX) px = KnuckleX + (px - KnuckleX) / keep;
                float handAlpha = px < -24 / Scale ? 0 : cut.Sample(Math.Max(px, 0), AxisY + rx / Scale / pose.Turn, hand)
                    * (float)Math.Clamp((px + 24 / Scale) / (12 / Scale), 0, 1);
                int k = (y * Width + x) * 3;
                for (int c = 0; c < 3; c++)
                {
                    float v = o[k + c];
                    v += (arm[c] - v) * armAlpha;
                    v += (hand[c] - v) * handAlpha;
                    o[k + c] = (byte)Math.Clamp(v + 0.5f, 0, 255);
                }
            }
        }
        frame.Create(Height, Width, MatType.CV_8UC3);
        System.Runtime.InteropServices.Marshal.Copy(o, 0, frame.Data, o.Length);
    }
}
