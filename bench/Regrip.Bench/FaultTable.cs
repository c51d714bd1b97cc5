/*
 * Prints a Markdown table with one row per fault. Run holds the faults as data and hands them one
 * by one to Measure, which builds a new app around a FaultyCamera, plays the two measurement steps
 * frame by frame and reads the record back. The camera forwards to the simulated one and changes
 * copies of its masks and landmarks while Active is set; Measure steers it through Active, Frame,
 * Outwards and First, which have to be set before the frame that reads them runs. The painters at
 * the end edit the mask's bytes in place.
 */
using System.Globalization;
using Regrip.App;
using Regrip.App.Tracking;
using Regrip.Desktop.Camera;
using Regrip.Platform.Drawing;
using Regrip.Platform.Facilities;
using Regrip.Testing;

namespace Regrip.Bench;

/// <summary>
/// How far faults of a real camera move a stored wrist record, through the whole path: the
/// simulated camera's mask (with the fault drawn in), its read-back through the mask view's
/// material, the scans and fit, the markers, the angle, the held extreme and the healthy hand's
/// stored record. Per fault: step 1 of the healthy-hand measurement done properly, then step 2
/// with the wrist bent a true 20° one way for 90 frames and 20° the other way for 90 frames; the
/// error is the stored record's largest distance from ±20°.
/// Run: dotnet run -c Release --project bench/Regrip.Bench -- fault-table
/// </summary>
public static class FaultTable
{
    private const float TrueBend = 20f;
    private const int HoldFrames = 90;

    public static void Run()
    {
        // The goal is only text for the table: nothing here compares a result with it, so a row
        // that misses its goal still prints and the run goes on.
        var rows = new (string Name, string Goal, Fault Fault)[]
        {
            ("clean", "<= 0.3", new Fault()),
            ("blur (5x5 box)", "<= 0.3", new Fault { Mask = Blur }),
            ("salt noise outside, 1 %", "", new Fault { Mask = (m, r) => Salt(m, r, 0.01) }),
            ("holes inside, 0.5 %", "<= 1", new Fault { Mask = (m, r) => Holes(m, r, 0.005) }),
            ("holes inside, 5 %", "<= 1", new Fault { Mask = (m, r) => Holes(m, r, 0.05) }),
            ("bite r=20 on a scan line", "<= 2 or refused", new Fault { Mask = (m, _) => Bite(m, 20) }),
            ("bite r=40 on a scan line", "<= 2 or refused", new Fault { Mask = (m, _) => Bite(m, 40) }),
            ("bite r=80 on a scan line", "<= 2 or refused", new Fault { Mask = (m, _) => Bite(m, 80) }),
            ("gap hand / forearm", "", new Fault { Mask = Gap }),
            ("20 frames: blur", "<= 0.5", new Fault { Mask = Blur, OneRefresh = true }),
            ("20 frames: holes 0.5 %", "<= 0.5", new Fault { Mask = (m, r) => Holes(m, r, 0.005), OneRefresh = true }),
            ("20 frames: holes 5 %", "<= 0.5", new Fault { Mask = (m, r) => Holes(m, r, 0.05), OneRefresh = true }),
            ("20 frames: bite r=20", "<= 0.5", new Fault { Mask = (m, _) => Bite(m, 20), OneRefresh = true }),
            ("20 frames: bite r=40", "<= 0.5", new Fault { Mask = (m, _) => Bite(m, 40), OneRefresh = true }),
            ("20 frames: bite r=80", "<= 0.5", new Fault { Mask = (m, _) => Bite(m, 80), OneRefresh = true }),
            ("20 frames: gap", "<= 0.5", new Fault { Mask = Gap, OneRefresh = true }),
            ("landmark spike, 1 frame", "<= 0.5", new Fault { SpikeFrames = 1 }),
            ("landmark spike, 2 frames", "<= 0.5", new Fault { SpikeFrames = 2 }),
            ("landmark spike, 3 frames", "<= 0.5", new Fault { SpikeFrames = 3 }),
            ("landmark spike, 4 frames", "<= 0.5", new Fault { SpikeFrames = 4 }),
            ("landmark jitter, sigma 2 px", "", new Fault { JitterPx = 2 }),
            ("landmark jitter, sigma 4 px", "<= 2", new Fault { JitterPx = 4 }),
            ("landmark jitter, sigma 8 px", "", new Fault { JitterPx = 8 }),
            ("forearm turns 5 deg while bent", "<= 1", new Fault { TurnDegrees = 5 }),
            ("forearm turns 10 deg while bent", "<= 1", new Fault { TurnDegrees = 10 }),
            ("forearm turns 20 deg while bent", "<= 1", new Fault { TurnDegrees = 20 }),
            ("frozen camera: a frame 9 deg off, 6 times", "<= 0.5", new Fault { FrozenFrames = 6 }),
            ("knuckle drifting 1 deg a frame for 8 frames", "<= 1", new Fault { DriftFrames = 8 }),
            ("bent to one side only", "refused", new Fault { OneSideOnly = true }),
        };

        Console.WriteLine($"wrist bent a true +-{TrueBend:0} deg, {HoldFrames} frames each way; stored = the healthy hand's record after step 2");
        Console.WriteLine();
        Console.WriteLine("| fault | stored right | stored left | error, deg | goal | refreshes refused |");
        Console.WriteLine("|---|---:|---:|---:|---|---:|");
        foreach (var (name, goal, fault) in rows)
        {
            var r = Measure(fault);
            // The worse of the two sides counts: a stored right of 20.30 and left of -19.50 miss
            // by 0.30 and 0.50, so the row shows 0.50. A refused step shows its reason instead.
            string error = r.Stored ? Math.Max(Math.Abs(r.Right - TrueBend), Math.Abs(r.Left + TrueBend)).ToString("0.00", CultureInfo.InvariantCulture) : "step refused: " + r.Reason;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {name} | {(r.Stored ? r.Right.ToString("0.00", CultureInfo.InvariantCulture) : "-")} | {(r.Stored ? r.Left.ToString("0.00", CultureInfo.InvariantCulture) : "-")} | {error} | {goal} | {r.Refused} of {r.Refreshes} |"));
        }
        Console.WriteLine();
        Console.WriteLine("A 20-frame fault lies in the middle of the first hold; a turn tilts the forearm halfway through it and keeps it tilted;");
        Console.WriteLine("the drifting knuckle moves outwards a further 0.004 of the picture's width each frame, then is back.");
        Console.WriteLine("Spikes move the middle knuckle 0.05 of the picture's width outwards (about 30 deg more bend) every 30 frames;");
        Console.WriteLine("jitter is Gaussian on every landmark, in pixels of the 540 x 960 camera picture; holes are discs of radius 1-3 px.");
    }

    private sealed class Fault
    {
        public Action<PixelImage, Random>? Mask;
        /// <summary>
        /// Limits the fault to frames 35 to 54 of the first hold; otherwise it is active from the
        /// start of step 2.
        /// </summary>
        public bool OneRefresh;
        public int SpikeFrames;
        public float JitterPx;
        public float TurnDegrees;
        public int FrozenFrames;
        public int DriftFrames;
        public bool OneSideOnly;
    }

    private readonly record struct Outcome(bool Stored, float Right, float Left, string? Reason, int Refreshes, int Refused);

    private static Outcome Measure(Fault fault)
    {
        Regrip.Platform.Engine.Scene? scene = null;
        // The camera has to exist before the host that takes it, so its clock reads the scene
        // through the captured variable and gives 0 until the host has been built.
        var simulated = new SimulatedCamera(now: () => scene?.Clock.RealTime ?? 0);
        var camera = new FaultyCamera(simulated, fault);
        using var host = new AppHost(configure: b =>
        {
            b.HandTracker = camera;
            b.Segmentation = camera;
            b.Offscreen = new CpuOffscreenRenderer();
        });
        scene = host.Scene;
        host.Store.SetString("USER_PLAYER_PREFS", "{}");
        host.Launch();
        host.RunFrames(30);
        var m = host.View("Screens/LOGIN_MESUREMENT").RequireComponent<HealthyMeasurement>();

        // Step 1 on a clean camera.
        camera.Active = false;
        m.exerciseDuration = 4f;
        simulated.Pose = HandPose.Open;
        m.StartMeasurement();
        host.RunFrames(50);
        simulated.Pose = HandPose.Fist;
        host.RunUntil(() => !m.count, 200, "step 1 ended");
        if (m.RepeatReason != null) throw new InvalidOperationException("step 1 refused: " + m.RepeatReason);

        // Too long to run out during the 180 hold frames; step 2 is ended after the loop, when
        // time is set to the duration.
        m.exerciseDuration = 1000f;
        m.PhaseFinished();
        var small = HandPose.Open with { Size = 0.3f };
        // The tracker's generation is static and may already have moved on during step 1, so
        // counting starts from its present value.
        int refreshes = 0, refused = 0, generation = ForearmAxisTracker.Generation;
        camera.Active = !fault.OneRefresh;
        // Outlives the first hold: once the forearm has turned, the opposite bend is held at the
        // same tilt.
        float tilt = 0;
        foreach (var bend in fault.OneSideOnly ? new[] { TrueBend, TrueBend } : new[] { TrueBend, -TrueBend })
        {
            simulated.Pose = small with { WristBend = bend, ArmTilt = tilt };
            camera.Outwards = MathF.Sign(bend);
            camera.First = bend > 0 && tilt == 0;
            for (int f = 0; f < HoldFrames; f++)
            {
                // 20 frames under the fault, in the middle of the first hold.
                if (fault.OneRefresh) camera.Active = bend > 0 && f >= 35 && f < 55;
                // The forearm turns at once, the hand bent the same against it.
                if (fault.TurnDegrees != 0 && bend > 0 && f == 45) simulated.Pose = small with { WristBend = bend, ArmTilt = tilt = fault.TurnDegrees };
                // One frame 9 deg off, which the camera then repeats.
                if (fault.FrozenFrames > 0 && bend > 0 && f == 40) simulated.Pose = small with { WristBend = bend + 9 };
                // Frame 40 showed the hand at 29°. The camera now repeats that picture while the
                // pose underneath is already back at 20°, so the true bend shows again once the
                // freeze runs out.
                if (fault.FrozenFrames > 0 && bend > 0 && f == 41)
                {
                    simulated.FreezeFrames(fault.FrozenFrames);
                    simulated.Pose = small with { WristBend = bend };
                }
                camera.Frame = f;
                host.RunFrames();
                // A changed generation marks a refresh of the axis. It is looked at once per
                // frame, so several changes within one frame would count as one.
                if (ForearmAxisTracker.Generation != generation)
                {
                    generation = ForearmAxisTracker.Generation;
                    refreshes++;
                    if (ForearmAxisTracker.State is AxisState.Stale or AxisState.Moved) refused++;
                }
            }
        }
        // Lets the next frame find the time used up, so that the component itself ends step 2 and
        // stores or refuses the record.
        m.time = m.exerciseDuration;
        host.RunFrames();
        var hand = UserManager.Instance.basicHandData.healthyHand;
        return new Outcome(m.RepeatReason == null && hand.wristMeasured, hand.wristSideRight, hand.wristSideLeft, m.RepeatReason, refreshes, refused);
    }

    /// <summary>The simulated camera with the fault added to its masks and landmarks.</summary>
    private sealed class FaultyCamera(SimulatedCamera inner, Fault fault) : IHandTrackerSource, ISegmentationSource
    {
        private readonly Random random = new(17);
        /// <summary>
        /// Reused from call to call and sized from the first mask, so a run's masks are expected to
        /// keep one size and format.
        /// </summary>
        private PixelImage? faulted;
        private readonly List<TrackerPoint[]> own = new();

        public bool Active { get; set; }
        public int Frame { get; set; }
        public float Outwards { get; set; }

        /// <summary>The first hold is running (the drift plays in it).</summary>
        public bool First { get; set; }

        public bool IsReady => inner.IsReady;
        public string Description => inner.Description;
        public bool IsRunning => inner.IsRunning;
        public void Start(HandTrackerOptions options) => inner.Start(options);
        public void Stop() => inner.Stop();
        public long SubmitNextFrame() => inner.SubmitNextFrame();
        public PixelImage? CameraImage => inner.CameraImage;

        /// <summary>
        /// Passes the inner result on unchanged unless a landmark fault applies to this frame. Only
        /// the first hand is altered; any others are handed on as plain copies.
        /// </summary>
        public bool TryFetch(long frame, bool block, List<TrackerPoint[]> hands)
        {
            if (!inner.TryFetch(frame, block, hands)) return false;
            if (!Active || hands.Count == 0) return true;
            // Frame restarts with each hold, so two-frame spikes fall on frames 10-11, 40-41 and
            // 70-71 of both holds.
            bool spike = fault.SpikeFrames > 0 && Frame % 30 >= 10 && Frame % 30 < 10 + fault.SpikeFrames;
            // Counts 1 to 8 over frames 40 to 47 for an eight-frame drift, then drops to 0. The
            // last step moves the knuckle 0.032 of the width, about 17 px of 540.
            int drift = First && fault.DriftFrames > 0 && Frame >= 40 && Frame < 40 + fault.DriftFrames ? Frame - 39 : 0;
            if (!spike && drift == 0 && fault.JitterPx <= 0) return true;
            // The source's arrays are its own: change copies.
            own.Clear();
            foreach (var h in hands) own.Add((TrackerPoint[])h.Clone());
            var hand = own[0];
            // Outwards is the sign of the bend, so the shift enlarges the bend on either side;
            // 0.05 of the width is 27 px of 540.
            if (spike) hand[9] = hand[9] with { X = hand[9].X - 0.05f * Outwards };
            // About 1 deg of bend a frame for the hand's knuckle 130 px from the wrist.
            if (drift > 0) hand[9] = hand[9] with { X = hand[9].X - 0.004f * drift * Outwards };
            // Landmarks are fractions of the picture, so pixels are divided by its width or
            // height: a sigma of 4 px becomes 0.0074 in X and 0.0042 in Y.
            if (fault.JitterPx > 0)
                for (int i = 0; i < hand.Length; i++)
                    hand[i] = hand[i] with { X = hand[i].X + Gauss() * fault.JitterPx / 540f, Y = hand[i].Y + Gauss() * fault.JitterPx / 960f };
            hands.Clear();
            hands.AddRange(own);
            return true;
        }

        void ISegmentationSource.Start() => ((ISegmentationSource)inner).Start();

        void ISegmentationSource.Stop() => ((ISegmentationSource)inner).Stop();

        bool ISegmentationSource.IsRunning => inner.SegmentationRunning;

        public PixelImage? UpdateMask()
        {
            var mask = inner.UpdateMask();
            if (mask == null || !Active || fault.Mask == null) return mask;
            faulted ??= new PixelImage(mask.Width, mask.Height, mask.Format);
            // Copying afresh on each call keeps faults from piling up in the reused image and
            // leaves the source's mask untouched.
            mask.CopyTo(faulted);
            fault.Mask(faulted, random);
            faulted.MarkChanged();
            return faulted;
        }

        private float Gauss()
        {
            // Box-Muller transform. NextDouble can return 0 but not 1, so 1 minus it stays above 0
            // and the logarithm finite.
            double u = 1 - random.NextDouble(), v = random.NextDouble();
            return (float)(Math.Sqrt(-2 * Math.Log(u)) * Math.Cos(2 * Math.PI * v));
        }
    }

    // ---- faults on the mask: green 255 is background, anything lower the person ----

    private static bool Person(byte[] px, int i) => px[i * 4 + 1] != 255;

    private static void Set(byte[] px, int i, bool person)
    {
        px[i * 4] = 0;
        px[i * 4 + 1] = person ? (byte)0 : (byte)255;
        px[i * 4 + 2] = 0;
        px[i * 4 + 3] = 255;
    }

    private static void Blur(PixelImage m, Random _)
    {
        int w = m.Width, h = m.Height;
        var px = m.Pixels;
        // The averages read this copy of the green channel; reading px would mix already blurred
        // neighbours into later ones.
        var g = new byte[w * h];
        for (int i = 0; i < w * h; i++) g[i] = px[i * 4 + 1];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int sum = 0, n = 0;
                for (int dy = -2; dy <= 2; dy++)
                    for (int dx = -2; dx <= 2; dx++)
                    {
                        int xx = x + dx, yy = y + dy;
                        if (xx < 0 || yy < 0 || xx >= w || yy >= h) continue;
                        sum += g[xx + yy * w];
                        n++;
                    }
                // The division rounds down, so one person pixel of green 0 among 24 background
                // ones gives 24 * 255 / 25 = 244, which Person takes as person: the blurred
                // outline reaches two pixels further out.
                px[(x + y * w) * 4 + 1] = (byte)(sum / n);
            }
    }

    /// <summary>
    /// The share is of the whole picture, and draws that hit the person or an earlier grain change
    /// nothing, so it is an upper limit for the grains added.
    /// </summary>
    private static void Salt(PixelImage m, Random r, double share)
    {
        var px = m.Pixels;
        int n = m.Width * m.Height;
        for (int k = 0; k < n * share; k++)
        {
            int i = r.Next(n);
            if (!Person(px, i)) Set(px, i, true);
        }
    }

    private static void Holes(PixelImage m, Random r, double share)
    {
        int w = m.Width, h = m.Height;
        var px = m.Pixels;
        var person = new List<int>();
        for (int i = 0; i < w * h; i++) if (Person(px, i)) person.Add(i);
        // Counts cleared pixels, not discs: 10,000 person pixels at 0.5 % give a target of 50. A
        // mask without a person gives 0, so the loop below doesn't draw from an empty list.
        long target = (long)(person.Count * share), made = 0;
        while (made < target)
        {
            int c = person[r.Next(person.Count)];
            int cx = c % w, cy = c / w, rad = r.Next(1, 4);
            for (int dy = -rad; dy <= rad; dy++)
                for (int dx = -rad; dx <= rad; dx++)
                {
                    int x = cx + dx, y = cy + dy;
                    if (dx * dx + dy * dy > rad * rad || x < 0 || y < 0 || x >= w || y >= h) continue;
                    int i = x + y * w;
                    // Overlap with earlier holes is not counted twice. The last disc may pass the
                    // target by up to 28 pixels, as a radius of 3 covers 29.
                    if (!Person(px, i)) continue;
                    Set(px, i, false);
                    made++;
                }
        }
    }

    // A disc taken out of the forearm's first edge on the first scanned column.
    private static void Bite(PixelImage m, int radius)
    {
        int w = m.Width, h = m.Height;
        var px = m.Pixels;
        // A width of 1280 gives column 1152. The search runs down the rows to the first person
        // pixel; if there is none, edge stays -1 and the mask is left as it is.
        int column = 9 * w / 10, edge = -1;
        for (int row = 0; row < h && edge < 0; row++) if (Person(px, column + row * w)) edge = row;
        if (edge < 0) return;
        for (int dy = -radius; dy <= radius; dy++)
            for (int dx = -radius; dx <= radius; dx++)
            {
                int x = column + dx, y = edge + dy;
                if (dx * dx + dy * dy > radius * radius || x < 0 || y < 0 || x >= w || y >= h) continue;
                Set(px, x + y * w, false);
            }
    }

    // A band of background across the picture where the hand meets the forearm.
    private static void Gap(PixelImage m, Random _)
    {
        int w = m.Width, h = m.Height;
        var px = m.Pixels;
        // Columns run down the screen: the wrist of the pose at 0.62 of the picture's height.
        int wrist = (int)(0.62f * w);
        // Thirteen columns wide: at a width of 1280 the wrist is at 793 and columns 787 to 799 are
        // cleared. The mask must leave six columns on either side of the wrist.
        for (int x = wrist - 6; x <= wrist + 6; x++)
            for (int y = 0; y < h; y++) Set(px, x + y * w, false);
    }
}
