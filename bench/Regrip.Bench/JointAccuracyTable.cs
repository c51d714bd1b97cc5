using System.Globalization;
using System.Numerics;
using System.Text;
using Regrip.App.Tracking;
using Regrip.Desktop.Camera;
using Regrip.Platform.Facilities;

namespace Regrip.Bench;

/// <summary>
/// How far the stored finger and thumb flexions lie from the truth with a tracker as noisy as a
/// real one, through the measuring path (the landmark smoothing, <see cref="FingerAngleEstimator"/>
/// and the held extremes of <see cref="AngleRun"/>), beside the earlier path (each frame's world
/// landmarks and the tracker's side straight into <see cref="JointAngles"/>, the same holds).
/// <para>
/// A run: the simulated hand open, closing to a fist of some depth over half a second, holding it
/// for a second and opening again, at 30 frames a second, seen from one view: the forearm turned
/// from side-on (0°, the fingers bend across the picture) to palm to the camera (90°, they bend
/// towards it), and side-on from the little finger's side (180°). The patient's bone lengths come from an open-hand session of their own, palm to the
/// camera. The stored value is the run's held flexion; its error the distance from the pose's.
/// </para>
/// <para>
/// The noise (a 200 px hand in a 500 px picture): the whole hand off by a few pixels, turned and
/// scaled a little; each finger shifted on its own; each landmark off by a share of its own that
/// stays for the run and one that changes every frame; now and then a landmark far off for the run.
/// World landmarks off by 3 to 5 mm (mean 3D, drawn per run), mostly for the run, and sharing half of
/// each landmark's own image error (both come from one network). One run in seven
/// has its side taken wrong throughout, the others on 3 % of frames. The calibration line checks
/// the model against the figures measured on real photos: 2D error about 8 px, single-frame image
/// angles median about 7° with p90 20–31°.
/// </para>
/// <para>
/// The photos fix how large one frame's error is, not how much of it lasts while a hand is held
/// still; a lasting error no smoothing or hold removes. So the table is followed by what the picture
/// alone allows one hold (the held pose's angles moved by the lasting error only), and by the same
/// runs with a smaller lasting share of the same total error.
/// </para>
/// Run: dotnet run -c Release --project bench/Regrip.Bench -- joint-accuracy [--runs N] [--bones one|pooled|none]
/// (the patient's bone lengths from one open-hand session, the default; pooled from as many sessions
/// as the program keeps, each with noise of its own; or none)
/// </summary>
public static class JointAccuracyTable
{
    private const float ImageHeight = 500, Aspect = SyntheticHand.DefaultImageAspect, HandSize = 0.4f;
    // From side-on with the thumb to the camera (0°) to palm to the camera (90°), and side-on from the little finger (180°).
    private static readonly float[] Views = [0, 20, 35, 50, 70, 90, 180];
    private static readonly float[] Curls = [0.35f, 0.6f, 0.85f, 1f];
    private static readonly string[] Kinds = ["MCP", "PIP", "DIP", "thumb MCP", "thumb IP"];

    private sealed class Cell
    {
        public readonly List<float> OldErrors = [], NewErrors = [];
        public int Runs, OldRefused, NewRefused, Covered;
    }

    public static void Run(string[] args)
    {
        int repeats = 6;
        for (int i = 1; i + 1 < args.Length; i++)
        {
            if (args[i] == "--runs") repeats = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--bones") bonesFrom = args[i + 1];
        }
        var m = Measure(repeats, persistentShare: null);

        Console.WriteLine($"Joint angle accuracy: {m.Runs} runs ({Views.Length} views x {Curls.Length} fist depths x 2 hands x {repeats}), 75 frames each; bone lengths: {bonesFrom}.");
        Console.WriteLine(m.Calibration.Text());
        Console.WriteLine();
        Console.WriteLine("Stored flexion error, degrees: median / p90 (share of runs refused). Before: world landmarks and the tracker's side each frame. After: the estimator.");
        Console.WriteLine();
        var table = new StringBuilder("| joint | view | before: median / p90 (refused) | after: median / p90 (refused) | after: within ± |\n|---|---|---|---|---|\n");
        for (int kind = 0; kind < Kinds.Length; kind++)
            foreach (float view in Views)
            {
                var c = m.Cells[(kind, view)];
                table.Append($"| {Kinds[kind]} | {view:0}° | {Summary(c.OldErrors, c.OldRefused, c.Runs)} | {Summary(c.NewErrors, c.NewRefused, c.Runs)} | ");
                table.Append(c.NewErrors.Count == 0 ? "–" : $"{100.0 * c.Covered / c.NewErrors.Count:0} %").AppendLine(" |");
            }
        Console.Write(table);
        Console.WriteLine();
        Console.WriteLine($"Accepted views (after, fingers MCP/PIP/DIP, views with under half the runs refused): {Accepted(m.Cells)}");
        Console.WriteLine($"Runs with the side taken wrong throughout: {m.WrongSideRuns}; stored anyway: before {m.OldWrongStored}, after {m.NewWrongStored}.");
        Console.WriteLine();
        // The world landmarks' own lasting error is partly independent, so the estimator gets a little below it.
        Console.WriteLine("What the picture alone allows one hold, side-on (0° and 180°): the in-image angle of the held pose moved by");
        Console.WriteLine($"the run's lasting image error alone (no jitter, no world landmarks, no view), median / p90: {m.Floor.Text()}.");
        Console.WriteLine();
        // The photos fix each frame's error, not how much of it lasts while a hand is held still:
        // the same total split otherwise, the calibration line unchanged.
        Console.WriteLine("The same runs with another share of each landmark's error lasting for the run (the rest new every frame; the default is 77 % in the image, 58 % in the world landmarks):");
        foreach (float share in new[] { 0.5f, 0.25f, 0f })
        {
            var other = Measure(repeats, share);
            Console.WriteLine($"- {share * 100:0} % lasting: {Accepted(other.Cells)}; floor {other.Floor.Text()}");
        }
    }

    private sealed record Measurement(Dictionary<(int Kind, float View), Cell> Cells, Calibration Calibration, FloorErrors Floor,
        int Runs, int WrongSideRuns, int OldWrongStored, int NewWrongStored);

    // Every view, fist depth and hand, the same seed each time so two shares see the same poses.
    private static Measurement Measure(int repeats, float? persistentShare)
    {
        var cells = new Dictionary<(int Kind, float View), Cell>();
        foreach (var k in Enumerable.Range(0, Kinds.Length)) foreach (var v in Views) cells[(k, v)] = new Cell();
        var calibration = new Calibration();
        var floor = new FloorErrors();
        int wrongSideRuns = 0, oldWrongStored = 0, newWrongStored = 0, runs = 0;
        var random = new Random(31);

        foreach (float view in Views)
            foreach (float curl in Curls)
                foreach (bool left in new[] { false, true })
                    for (int rep = 0; rep < repeats; rep++)
                    {
                        runs++;
                        var side = left ? TrackerHandSide.Left : TrackerHandSide.Right;
                        bool wrongSide = random.NextDouble() < 1.0 / 7;
                        if (wrongSide) wrongSideRuns++;
                        var bones = OpenHandSession(random, left, persistentShare);
                        var run = new AngleRun(AngleGroups.Fingers, bones) { MeasuredSide = side, ImageAspect = Aspect };
                        var old = new Legacy();
                        var noise = new TrackerNoise(random, persistentShare);
                        var target = HandPose.Open.WithClosing(curl) with { Rotation = view, LeftHand = left };
                        var known = SyntheticHand.Angles(target);
                        if (view is 0 or 180) floor.Add(target, noise);
                        foreach (var (pose, holding) in Sequence(target))
                        {
                            var hand = noise.Frame(pose, random, wrongSide ? Other(side) : random.NextDouble() < 0.03 ? Other(side) : side);
                            run.AddHand(hand);
                            old.Add(hand);
                            if (holding && view == 0 && !wrongSide) calibration.Add(pose, hand, side);
                        }
                        var stored = run.Readings().ToDictionary(r => r.measure);
                        bool newStoredAny = false, oldStoredAny = false;
                        for (int kind = 0; kind < Kinds.Length; kind++)
                        {
                            var cell = cells[(kind, view)];
                            foreach (var (measure, truth, oldValue) in Measures(kind, known, old))
                            {
                                cell.Runs++;
                                if (float.IsNaN(oldValue)) cell.OldRefused++;
                                else { cell.OldErrors.Add(MathF.Abs(oldValue - truth)); oldStoredAny = true; }
                                if (!stored.TryGetValue(measure, out var r)) cell.NewRefused++;
                                else
                                {
                                    float e = MathF.Abs(r.degrees - truth);
                                    cell.NewErrors.Add(e);
                                    if (e <= r.uncertainty) cell.Covered++;
                                    newStoredAny = true;
                                }
                            }
                        }
                        if (wrongSide && oldStoredAny) oldWrongStored++;
                        if (wrongSide && newStoredAny) newWrongStored++;
                    }
        return new Measurement(cells, calibration, floor, runs, wrongSideRuns, oldWrongStored, newWrongStored);
    }

    // The views where the estimator measured the fingers (under half their runs refused), and each
    // finger joint's errors pooled over them, then all three.
    private static string Accepted(Dictionary<(int Kind, float View), Cell> cells)
    {
        var views = Views.Where(v =>
        {
            var fingerCells = Enumerable.Range(0, 3).Select(k => cells[(k, v)]).ToList();
            return fingerCells.Sum(c => c.NewRefused) * 2 < fingerCells.Sum(c => c.Runs);
        }).ToList();
        if (views.Count == 0) return "none";
        var lines = new List<string>();
        var all = new List<float>();
        for (int kind = 0; kind < 3; kind++)
        {
            var errors = views.SelectMany(v => cells[(kind, v)].NewErrors).ToList();
            all.AddRange(errors);
            lines.Add($"{Kinds[kind]} {Percentile(errors, 0.5f):0.0} / {Percentile(errors, 0.9f):0.0}");
        }
        lines.Add($"all three {Percentile(all, 0.5f):0.0} / {Percentile(all, 0.9f):0.0}");
        return $"{string.Join(", ", views.Select(v => $"{v:0}°"))}: median / p90 " + string.Join("; ", lines) + " (targets 5° and 10°)";
    }

    private static string Summary(List<float> errors, int refused, int runs)
        => (errors.Count == 0 ? "– / –" : $"{Percentile(errors, 0.5f):0.0} / {Percentile(errors, 0.9f):0.0}") + $" ({100.0 * refused / Math.Max(1, runs):0} %)";

    private static float Percentile(List<float> values, float p)
    {
        if (values.Count == 0) return float.NaN;
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
    }

    private static TrackerHandSide Other(TrackerHandSide side) => side == TrackerHandSide.Left ? TrackerHandSide.Right : TrackerHandSide.Left;

    // Each joint of a kind: (stored measure, true flexion, the earlier path's held flexion).
    private static IEnumerable<(string Measure, float Truth, float Old)> Measures(int kind, KnownAngles known, Legacy old)
    {
        if (kind < 3)
            for (int f = 0; f < 4; f++) yield return (AngleMeasures.Flexion(f, (FingerJoint)kind), known.Fingers[f, kind], old.Max(f * 3 + kind));
        else if (kind == 3) yield return (AngleMeasures.ThumbMcpFlexion, known.ThumbMcp, old.Max(12));
        else yield return (AngleMeasures.ThumbIpFlexion, known.ThumbIp, old.Max(13));
    }

    // Open 10 frames, closing 15, holding 30, opening 10, open 10.
    private static IEnumerable<(HandPose Pose, bool Holding)> Sequence(HandPose target)
    {
        var open = target.WithClosing(0);
        float depth = target.Index;
        for (int i = 0; i < 10; i++) yield return (open, false);
        for (int i = 1; i <= 15; i++) yield return (target.WithClosing(depth * i / 15f), false);
        for (int i = 0; i < 30; i++) yield return (target, true);
        for (int i = 1; i <= 10; i++) yield return (target.WithClosing(depth * (1 - i / 10f)), false);
        for (int i = 0; i < 10; i++) yield return (open, false);
    }

    // The patient's bone lengths: a second open hand held palm to the camera for a second, its own noise.
    private static string bonesFrom = "one";

    // The patient's bone lengths as --bones asks: one session's, the program's pool of sessions, or none.
    private static BoneLengths? OpenHandSession(Random random, bool left, float? persistentShare)
    {
        if (bonesFrom == "none") return null;
        if (bonesFrom != "pooled") return OneSession(random, left, persistentShare).Bones;
        var side = left ? TrackerHandSide.Left : TrackerHandSide.Right;
        var pool = new BoneLengthPool();
        for (int i = 0; i < BoneLengthPool.SessionsKept; i++)
            if (OneSession(random, left, persistentShare).Session is { } session) pool.Add(side, session);
        return pool.For(side);
    }

    private static AngleRun OneSession(Random random, bool left, float? persistentShare)
    {
        var run = new AngleRun(AngleGroups.Fingers) { MeasuredSide = left ? TrackerHandSide.Left : TrackerHandSide.Right, ImageAspect = Aspect };
        var noise = new TrackerNoise(random, persistentShare);
        var pose = HandPose.Open with { LeftHand = left };
        for (int i = 0; i < 30; i++) run.AddHand(noise.Frame(pose, random, run.MeasuredSide));
        return run;
    }

    /// <summary>The earlier path: each frame's world landmarks and the tracker's side into the angle functions, held as before.</summary>
    private sealed class Legacy
    {
        private readonly HeldExtreme[] held = Enumerable.Range(0, 14).Select(_ => new HeldExtreme()).ToArray();
        private readonly Vector3[] points = new Vector3[21];

        public void Add(HandLandmarks hand)
        {
            for (int i = 0; i < 21; i++) points[i] = new Vector3(hand.worldLandmark[i].x, hand.worldLandmark[i].y, hand.worldLandmark[i].z);
            for (int f = 0; f < 4; f++)
                for (int j = 0; j < 3; j++) held[f * 3 + j].Add(JointAngles.FingerFlexion(points, f, (FingerJoint)j, hand.side));
            held[12].Add(JointAngles.ThumbMcpFlexion(points));
            held[13].Add(JointAngles.ThumbIpFlexion(points));
        }

        public float Max(int joint) => held[joint].HasValue ? held[joint].Max : float.NaN;
    }

    /// <summary>A tracker's errors for one run: drawn once per run (what stays) and per frame (jitter).</summary>
    private sealed class TrackerNoise
    {
        // Pixels in a 500 px picture with a 200 px hand.
        private const float HandOffsetPx = 4f, HandJitterPx = 1f, HandTurnDeg = 1.5f, HandScale = 0.02f;
        private const float FingerShiftPx = 3f, LandmarkPx = 2.2f, LandmarkJitterPx = 1.2f, OutlierShare = 0.01f, OutlierPx = 20f;
        private const float Shared = 0.5f, MillimetresPerPx = SyntheticHand.HandLengthMm / (HandSize * ImageHeight);
        // Shares of a world landmark's own error (in standard deviations) that last for the run and that change every frame.
        private const float WorldLasting = 0.7f, WorldFrame = 0.6f;
        private readonly Vector2 offset;
        private readonly float turn, scale, worldSigma, landmarkPx, jitterPx, worldLasting, worldFrame;
        private readonly Vector2[] landmark = new Vector2[21];
        private readonly Vector3[] worldBias = new Vector3[21];
        private readonly TrackerPoint[] image = new TrackerPoint[21], world = new TrackerPoint[21];

        /// <param name="persistentShare">The share of each landmark's own error variance that lasts for the run,
        /// image and world alike; null for the defaults (77 % in the image, 58 % in the world).</param>
        public TrackerNoise(Random r, float? persistentShare = null)
        {
            (landmarkPx, jitterPx, worldLasting, worldFrame) = (LandmarkPx, LandmarkJitterPx, WorldLasting, WorldFrame);
            if (persistentShare is float share)
            {
                float image = MathF.Sqrt(LandmarkPx * LandmarkPx + LandmarkJitterPx * LandmarkJitterPx);
                float worldShare = MathF.Sqrt(WorldLasting * WorldLasting + WorldFrame * WorldFrame);
                (landmarkPx, jitterPx) = (image * MathF.Sqrt(share), image * MathF.Sqrt(1 - share));
                (worldLasting, worldFrame) = (worldShare * MathF.Sqrt(share), worldShare * MathF.Sqrt(1 - share));
            }
            offset = HandOffsetPx * G2(r);
            turn = HandTurnDeg * G(r) * MathF.PI / 180;
            scale = 1 + HandScale * G(r);
            var fingerShift = Enumerable.Range(0, 5).Select(_ => FingerShiftPx * G2(r)).ToArray();
            for (int i = 0; i < 21; i++)
            {
                landmark[i] = landmarkPx * G2(r) + (i == 0 ? Vector2.Zero : fingerShift[(i - 1) / 4]);
                if (r.NextDouble() < OutlierShare) landmark[i] += OutlierPx * Unit2(r);
            }
            // Mean 3D error of 3 to 5 mm: per axis that mean over 1.6; 80 % of the variance stays for
            // the run. Both outputs come from one network, so half of each landmark's own image error
            // (a pixel is about a millimetre here) is in its world landmark too.
            worldSigma = (3f + 2f * (float)r.NextDouble()) / 1000f / 1.596f;
            for (int i = 0; i < 21; i++) worldBias[i] = worldLasting * worldSigma * G3(r) + new Vector3(Shared * landmark[i] * MillimetresPerPx / 1000f, 0);
        }

        /// <summary>Landmark <paramref name="i"/>'s error that lasts for the run, pixels (its own and its finger's).</summary>
        public Vector2 Lasting(int i) => landmark[i];

        public HandLandmarks Frame(HandPose pose, Random r, TrackerHandSide side)
        {
            var p = pose with { Size = HandSize };
            SyntheticHand.Landmarks(p, Aspect, image);
            SyntheticHand.WorldLandmarks(p, world);
            var hand = new HandLandmarks { hasWorld = true, side = side };
            float width = ImageHeight * Aspect;
            var centre = new Vector2(image[9].X * width, image[9].Y * ImageHeight);
            var jitter = HandJitterPx * G2(r);
            float c = MathF.Cos(turn), s = MathF.Sin(turn);
            for (int i = 0; i < 21; i++)
            {
                var px = new Vector2(image[i].X * width, image[i].Y * ImageHeight) - centre;
                px = scale * new Vector2(c * px.X - s * px.Y, s * px.X + c * px.Y) + centre + offset + jitter + landmark[i] + jitterPx * G2(r);
                hand.landmark[i] = new Landmark(px.X / width, px.Y / ImageHeight);
                var w = new Vector3(world[i].X, world[i].Y, world[i].Z) + worldBias[i] + worldFrame * worldSigma * G3(r);
                hand.worldLandmark[i] = new Landmark(w.X, w.Y, w.Z);
            }
            return hand;
        }
    }

    /// <summary>
    /// What the picture alone allows one hold: each finger joint's angle in the picture of the held
    /// pose, from the true points and from the same points moved by the run's lasting error alone
    /// (frame-to-frame jitter averages out over a hold; this does not).
    /// </summary>
    private sealed class FloorErrors
    {
        private readonly List<float>[] errors = [[], [], []];
        private readonly TrackerPoint[] image = new TrackerPoint[21];

        public void Add(HandPose pose, TrackerNoise noise)
        {
            SyntheticHand.Landmarks(pose with { Size = HandSize }, Aspect, image);
            float width = ImageHeight * Aspect;
            Span<Vector3> clean = stackalloc Vector3[21], moved = stackalloc Vector3[21];
            for (int i = 0; i < 21; i++)
            {
                clean[i] = new Vector3(image[i].X * width, image[i].Y * ImageHeight, 0);
                moved[i] = clean[i] + new Vector3(noise.Lasting(i), 0);
            }
            for (int f = 0; f < 4; f++)
            {
                int k = JointAngles.Knuckle(f);
                for (int j = 0; j < 3; j++)
                    errors[j].Add(MathF.Abs(InPicture(moved, k, j) - InPicture(clean, k, j)));
            }
        }

        private static float InPicture(ReadOnlySpan<Vector3> p, int knuckle, int j)
        {
            var before = j == 0 ? p[knuckle] - p[0] : p[knuckle + j] - p[knuckle + j - 1];
            return JointAngles.Angle(before, p[knuckle + j + 1] - p[knuckle + j]);
        }

        public string Text() => string.Join("; ", Enumerable.Range(0, 3).Select(j => $"{Kinds[j]} {Percentile(errors[j], 0.5f):0.0} / {Percentile(errors[j], 0.9f):0.0}"));
    }

    /// <summary>The model against the figures measured on real photos, on side-on frames of a held fist.</summary>
    private sealed class Calibration
    {
        private readonly List<float> pixels = [], millimetres = [], imageAngles = [], worldAngles = [];
        private readonly TrackerPoint[] image = new TrackerPoint[21], world = new TrackerPoint[21];

        public void Add(HandPose pose, HandLandmarks hand, TrackerHandSide side)
        {
            var p = pose with { Size = HandSize };
            SyntheticHand.Landmarks(p, Aspect, image);
            SyntheticHand.WorldLandmarks(p, world);
            var known = SyntheticHand.Angles(p);
            float width = ImageHeight * Aspect;
            Span<Vector3> flat = stackalloc Vector3[21];
            Span<Vector3> w = stackalloc Vector3[21];
            for (int i = 0; i < 21; i++)
            {
                pixels.Add(new Vector2((hand.landmark[i].x - image[i].X) * width, (hand.landmark[i].y - image[i].Y) * ImageHeight).Length());
                millimetres.Add(1000 * new Vector3(hand.worldLandmark[i].x - world[i].X, hand.worldLandmark[i].y - world[i].Y, hand.worldLandmark[i].z - world[i].Z).Length());
                flat[i] = new Vector3(hand.landmark[i].x * width, hand.landmark[i].y * ImageHeight, 0);
                w[i] = new Vector3(hand.worldLandmark[i].x, hand.worldLandmark[i].y, hand.worldLandmark[i].z);
            }
            for (int f = 0; f < 4; f++)
            {
                int k = JointAngles.Knuckle(f);
                for (int j = 0; j < 3; j++)
                {
                    var before = j == 0 ? flat[k] - flat[0] : flat[k + j] - flat[k + j - 1];
                    imageAngles.Add(MathF.Abs(JointAngles.Angle(before, flat[k + j + 1] - flat[k + j]) - known.Fingers[f, j]));
                    worldAngles.Add(MathF.Abs(JointAngles.FingerFlexion(w, f, (FingerJoint)j, side) - known.Fingers[f, j]));
                }
            }
        }

        public string Text()
            => $"Noise model, side-on frames of a held fist: 2D error mean {pixels.Average():0.0} px (real photos about 8), world error mean {millimetres.Average():0.0} mm (3–5); " +
               $"one frame's finger angles in the image median {Percentile(imageAngles, 0.5f):0.0}° p90 {Percentile(imageAngles, 0.9f):0.0}° (real: 7°, 20–31°), " +
               $"from the world landmarks median {Percentile(worldAngles, 0.5f):0.0}° p90 {Percentile(worldAngles, 0.9f):0.0}°.";
    }

    private static float G(Random r) => (float)(Math.Sqrt(-2 * Math.Log(1 - r.NextDouble())) * Math.Cos(2 * Math.PI * r.NextDouble()));
    private static Vector2 G2(Random r) => new(G(r), G(r));
    private static Vector3 G3(Random r) => new(G(r), G(r), G(r));

    private static Vector2 Unit2(Random r)
    {
        double a = 2 * Math.PI * r.NextDouble();
        return new Vector2((float)Math.Cos(a), (float)Math.Sin(a));
    }
}
