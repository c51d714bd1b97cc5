/*
 * Writes a synthetic hand video or measures what the vision models see in one, chosen by the first
 * argument; other arguments print the usage and return 2. The write branch leaves the work to
 * HandVideo.Write. Probe sends each frame through the hand tracker and every fifth through the
 * segmenter, and prints one row per frame. A row starts with the pose that HandVideo.PoseAt gives
 * for the frame's time, so intended and measured values stand side by side.
 */
using System.Globalization;
using System.Numerics;
using OpenCvSharp;
using Regrip.HandVideo;
using Regrip.Platform.Facilities;
using Regrip.Report;
using Regrip.Vision.Hands;
using Regrip.Vision.Imaging;
using Regrip.Vision.Models;
using Regrip.Vision.Segmentation;

// Usage:
//   Regrip.HandVideo write PHOTO VIDEO [SECONDS] [away]   a video of the hand cycle (default 120 s);
//                                                  "away": the arm leaves the picture for a moment every cycle
//   Regrip.HandVideo probe VIDEO [EVERY]           what the real tracker and segmentation see on its frames
//                                                  (models from REGRIP_MODEL_CACHE); PNGs of every EVERYth frame beside the video
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
if (args is ["write", var photo, var video, ..])
{
    // Arguments go by position: "away" counts only as the fifth one, after an explicit number of
    // seconds.
    double seconds = args.Length > 3 ? double.Parse(args[3], CultureInfo.InvariantCulture) : 120;
    HandVideo.Write(photo, video, seconds, faults: args.Length > 4 && args[4] == "away" ? new HandVideo.Faults() : null);
    Console.WriteLine($"{video}: {seconds:0} s of {HandVideo.Width}x{HandVideo.Height}, a {HandVideo.CycleSeconds:0} s cycle");
    return 0;
}
if (args is ["probe", var file, ..])
{
    // Zero, the default, prints the table without saving pictures.
    int every = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 0;
    Probe(file, every);
    return 0;
}
Console.Error.WriteLine("Usage: Regrip.HandVideo write PHOTO VIDEO [SECONDS] | probe VIDEO [EVERY]");
return 2;

static void Probe(string file, int every)
{
    var folder = Environment.GetEnvironmentVariable("REGRIP_MODEL_CACHE") ?? throw new InvalidOperationException("Set REGRIP_MODEL_CACHE.");
    var models = new ModelFiles(folder);
    using var tracker = new HandTracker(models, new HandTrackerSettings(true, 1, 0.5f, 0.5f));
    using var segmenter = SelfieSegmenter.Load(models);
    // A still image is probed as a one-frame video.
    using var capture = new VideoCapture(file, file.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? VideoCaptureAPIs.IMAGES : VideoCaptureAPIs.ANY);
    // A source without a usable frame rate (zero or NaN) is timed at 15 frames per second, so
    // frame 30 counts as 2.00 s.
    double fps = capture.Get(VideoCaptureProperties.Fps) is > 0 and var f ? f : 15;
    using var bgr = new Mat();
    using var rgb = new Mat();
    Console.WriteLine("t      closing bend  turn | hand  reach12 thumb  turnRatio axisDeg | side  mcp   pip   dip   tam  radial  rotation | mask arm  bg    hand");
    for (int i = 0; capture.Read(bgr) && !bgr.Empty(); i++)
    {
        double t = i / fps;
        // The pose depends on the time alone, so the comparison only means something for a video
        // whose first frame is the start of the cycle.
        var pose = HandVideo.PoseAt(t);
        Cv2.CvtColor(bgr, rgb, ColorConversionCodes.BGR2RGB);
        var data = new byte[rgb.Width * rgb.Height * 3];
        // One block copy is enough because CvtColor allocates rgb as a continuous 3-byte Mat, with
        // no padding between rows.
        System.Runtime.InteropServices.Marshal.Copy(rgb.Data, data, 0, data.Length);
        var image = new RgbImage(rgb.Width, rgb.Height, data);
        var hands = tracker.Process(image);
        string hand = "  -                             ";
        if (hands.Count > 0)
        {
            var h = hands[0];
            // The app's markers: mirrored, on the 1080 x 1920 canvas.
            Vector2 M(int k) => new(1080 - h.X[k] * 1080, -h.Y[k] * 1920);
            // The distance between markers 0 and 17 is the unit for the ratios below, which makes
            // them independent of the hand's size in the picture.
            float r = Vector2.Distance(M(0), M(17));
            float reach = Math.Clamp(Vector2.Distance(M(0), M(12)) / r, 0.6f, 1.8f);
            float thumb = Vector2.Distance(M(4), M(5)) / r;
            // Removing the part of marker 17 that lies along the line from 0 to 9 leaves its
            // sideways offset. With 0 at (0,0), 9 at (0,100) and 17 at (60,80), the offset is 60
            // and r is 100, so turn is 0.60; with 17 at (-60,80) it is -0.60.
            var axis = Vector2.Normalize(M(9) - M(0));
            var e = M(17) - (M(0) + Vector2.Dot(axis, M(17) - M(0)) * axis);
            float turn = e.Length() / r * (M(17).X - M(0).X < 0 ? -1 : 1);
            // X comes first in Atan2, so an axis pointing straight up gives 0 degrees and one
            // leaning right on the mirrored canvas is positive.
            float deg = MathF.Atan2(axis.X, axis.Y) * 180 / MathF.PI;
            hand = $"  yes  {reach,5:0.00}  {thumb,5:0.00}  {turn,6:0.00}   {deg,6:0.0} " + Degrees(h, M);
            if (every > 0 && i % every == 0) Draw(bgr, h, Path.ChangeExtension(file, null) + $"_{i:0000}.png");
        }
        string mask = "";
        // The mask columns are filled on every fifth frame only, so a mask picture needs an index
        // divisible by both 5 and EVERY: with EVERY 3, frames 0, 15, 30.
        if (i % 5 == 0)
        {
            var prob = segmenter.Run(image);
            int mw = segmenter.MaskWidth, mh = segmenter.MaskHeight;
            // Bounds are fractions of the mask and the upper one is exclusive: 0.42 to 0.58 of a
            // 256 wide mask covers columns 107 to 147. An area without pixels gives 0 instead of
            // dividing by zero.
            double Share(double x0, double x1, double y0, double y1)
            {
                int n = 0, person = 0;
                for (int y = (int)(y0 * mh); y < (int)(y1 * mh); y++)
                    for (int x = (int)(x0 * mw); x < (int)(x1 * mw); x++) { n++; if (prob[y * mw + x] > 0.5f) person++; }
                return n == 0 ? 0 : (double)person / n;
            }
            mask = $"| {Share(0.42, 0.58, 0.85, 0.97),4:0.00} {Share(0.0, 0.12, 0.3, 0.97),4:0.00} {Share(0.4, 0.6, 0.35, 0.55),4:0.00}";
            if (every > 0 && i % every == 0) DrawMask(bgr, prob, mw, mh, Path.ChangeExtension(file, null) + $"_{i:0000}_mask.png");
        }
        Console.WriteLine($"{t,5:0.00}  {pose.Closing,5:0.00} {pose.BendDegrees,5:0.0} {pose.Turn,5:0.00} |{hand}{mask}");
    }
}

// The app's joint angles from the tracker's world landmarks and side: mean flexion of the four
// fingers' MCP, PIP and DIP, the index finger's total motion (this frame as the fist, no deficit),
// the wrist's deviation against an upright forearm (the video's forearm runs straight down) and the
// forearm rotation (positive supination).
static string Degrees(Regrip.Vision.Hands.HandLandmarks h, Func<int, Vector2> marker)
{
    if (h.World is not { } w) return "| no world landmarks ";
    var p = new Vector3[21];
    // The world landmarks are one flat array of x, y, z triples, so landmark 9 starts at index 27.
    for (int i = 0; i < 21; i++) p[i] = new Vector3(w[3 * i], w[3 * i + 1], w[3 * i + 2]);
    var side = h.IsPersonsLeftHand switch { true => TrackerHandSide.Left, false => TrackerHandSide.Right, null => TrackerHandSide.Unknown };
    float Mean(Regrip.Report.FingerJoint j) => Enumerable.Range(0, 4).Average(f => Regrip.App.Tracking.JointAngles.FingerFlexion(p, f, j, side));
    float mcp = Mean(Regrip.Report.FingerJoint.Mcp), pip = Mean(Regrip.Report.FingerJoint.Pip), dip = Mean(Regrip.Report.FingerJoint.Dip);
    float tam = Enumerable.Range(0, 3).Sum(j => Regrip.App.Tracking.JointAngles.FingerFlexion(p, 0, (Regrip.Report.FingerJoint)j, side));
    var forward = new Vector3(0, 0, 1);
    var wrist = marker(0);
    // The markers' y grows upwards, so subtracting 300 puts the forearm point below the wrist.
    float sideAngle = Regrip.App.Tracking.ForearmAxisTracker.WristSideAngle(new Vector3(wrist, 0), new Vector3(marker(9), 0), wrist, wrist - new Vector2(0, 300), forward);
    float radial = Regrip.App.Tracking.JointAngles.WristDeviation(sideAngle, wrist, marker(9), marker(5), marker(17), forward);
    float rotation = Regrip.App.Tracking.JointAngles.ForearmRotation(p, side, Regrip.App.Tracking.JointAngles.TowardsCamera);
    return $"| {side,-5} {mcp,5:0} {pip,5:0} {dip,5:0} {tam,5:0} {radial,6:0.0} {rotation,8:0.0} ";
}

// The picture with the person probability above one half tinted red.
static void DrawMask(Mat bgr, float[] prob, int mw, int mh, string path)
{
    using var copy = bgr.Clone();
    int width = copy.Width, height = copy.Height;
    for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
        {
            // Multiplying before the integer division picks the nearest lower mask cell; y /
            // height first would always be 0. With 512 picture rows on 256 mask rows, row 101
            // reads mask row 50.
            if (prob[(y * mh / height) * mw + x * mw / width] <= 0.5f) continue;
            var c = copy.At<Vec3b>(y, x);
            // Channels are in blue, green, red order: (100, 60, 200) becomes (50, 30, 228).
            copy.Set(y, x, new Vec3b((byte)(c.Item0 / 2), (byte)(c.Item1 / 2), (byte)Math.Min(255, c.Item2 / 2 + 128)));
        }
    Cv2.ImWrite(path, copy);
}

// Landmarks are fractions of the frame and are drawn unmirrored, unlike the markers in Probe;
// landmark 0 is red. The clone keeps the dots out of the frame that DrawMask may still use.
static void Draw(Mat bgr, HandLandmarks h, string path)
{
    using var copy = bgr.Clone();
    for (int k = 0; k < 21; k++)
        Cv2.Circle(copy, new Point(h.X[k] * bgr.Width, h.Y[k] * bgr.Height), 3, k == 0 ? Scalar.Red : Scalar.Lime, -1);
    Cv2.ImWrite(path, copy);
}
