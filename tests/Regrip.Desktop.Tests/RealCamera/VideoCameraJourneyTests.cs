using Microsoft.Extensions.Logging.Abstractions;
using Regrip.App;
using Regrip.App.Exercises;
using Regrip.App.Tracking;
using Regrip.Desktop.Facilities;
using Regrip.Desktop.RealCamera;
using Regrip.Platform.Drawing;
using Regrip.Platform.Facilities;
using Regrip.Platform.Json;
using Regrip.Testing;
using Regrip.Vision.Models;
using Xunit.Abstractions;
using MovingHand = Regrip.HandVideo.HandVideo;

namespace Regrip.Desktop.Tests.RealCamera;

/// <summary>
/// scripts/video-camera.script in the real window with a generated video of a moving hand as the
/// camera: the real hand tracker and segmentation measure the healthy hand, and the first big fist
/// sets the injured hand's baseline. Asserts what the program stored on disk. Then the same video
/// with a real camera's faults, in lockstep so every run measures the same frames.
/// </summary>
public sealed class VideoCameraJourneyTests : IDisposable
{
    private const string HandPhoto = "/usr/share/doc/opencv-doc/opencv4/html/handSrc.jpg";
    private readonly string dir = Directory.CreateTempSubdirectory("regrip-videocam-").FullName;
    private readonly ITestOutputHelper output;

    public VideoCameraJourneyTests(ITestOutputHelper output) => this.output = output;

    private static string Script()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "scripts", "video-camera.script"))) return Path.Combine(d.FullName, "scripts", "video-camera.script");
        throw new FileNotFoundException("scripts/video-camera.script not found above " + AppContext.BaseDirectory);
    }

    [SkippableFact]
    public void The_video_hand_is_measured_by_the_real_tracker_and_its_first_big_fist_is_stored()
    {
        Display.SkipIfMissing();
        DesktopTestModels.Require();
        if (!File.Exists(HandPhoto))
        {
            if (Display.InCi) throw new FileNotFoundException("CI must install opencv-doc.", HandPhoto);
            Skip.If(true, $"{HandPhoto} is missing: install Debian's opencv-doc.");
        }
        // Long enough for the whole run: the video plays from the program's start.
        var video = Path.Combine(dir, "hand.avi");
        Regrip.HandVideo.HandVideo.Write(HandPhoto, video, seconds: 110);

        var data = Path.Combine(dir, "data");
        var (code, _, log) = ProgramRun.Run(["--script", Script(), "--tracker-source", "video:" + video, "--DataFolder", data, "--EchoHost", "127.0.0.1"],
            TimeSpan.FromSeconds(180), "The video camera run did not finish.", workingDirectory: dir, environment: env => env["LANG"] = "en_GB.UTF-8");
        Assert.True(code == 0, $"exit {code}: {string.Join("\n", log.Split('\n').Where(l => !l.Contains(" dbug: ") && !l.Contains(" info: ")).TakeLast(15))}");
        Assert.Contains("Using the real camera: video file hand.avi", log);
        Assert.DoesNotContain("Using the simulated camera instead", log);
        Assert.True(File.Exists(Path.Combine(dir, "09_big_fist.png")));

        using var store = new SqliteKeyValueStore(Path.Combine(data, "regrip.db"));
        var hands = JsonRecord.Deserialize<BasicMeasuredData>(store.GetString(UserManager.HEALTY_HAND_PLAYER_PREFS));
        var healthy = hands.healthyHand;
        output.WriteLine(JsonRecord.Serialize(hands));
        // The video closes the fingers to about two thirds of their length, bends the wrist 24° each
        // way and turns the hand through to its back: the tracker's view of that, with room for its noise.
        Assert.True(healthy.isMeasured);
        Assert.InRange(healthy.closingMiddle, 1.0f, 1.55f);
        Assert.InRange(healthy.openingMiddle, 1.7f, 1.8f);
        Assert.InRange(healthy.openingMiddle - healthy.closingMiddle, 0.25f, 0.8f);
        Assert.InRange(healthy.wristSideLeft, -40f, -10f);
        Assert.InRange(healthy.wristSideRight, 10f, 40f);
        Assert.InRange(healthy.rightMax, -0.4f, -0.2f);
        Assert.InRange(healthy.leftMax, 0.2f, 0.4f);

        // The first big fist measured the injured hand's range (the same video hand), and the day counts the set.
        var sick = hands.sickHand;
        Assert.True(sick.closingMeasured && sick.openingMeasured);
        Assert.InRange(sick.closingMiddle, 1.0f, 1.55f);
        Assert.InRange(sick.openingMiddle, 1.7f, 1.8f);
        var day = TimeZoneSaveJSON.FromJson(store.GetString(ExerciseLogic.TIME_ZONE_JSON));
        Assert.Equal((1, 0), (day.sets[0].setNumber, day.sets[0].exerciseType));
    }

    [SkippableFact]
    public void A_hand_that_leaves_the_picture_over_a_mask_with_holes_stores_the_same_ranges_as_the_clean_video()
    {
        var models = DesktopTestModels.Require();
        if (!File.Exists(HandPhoto))
        {
            if (Display.InCi) throw new FileNotFoundException("CI must install opencv-doc.", HandPhoto);
            Skip.If(true, $"{HandPhoto} is missing: install Debian's opencv-doc.");
        }
        const double seconds = 40;
        string clean = Path.Combine(dir, "clean.avi"), faulty = Path.Combine(dir, "faulty.avi");
        var faults = new MovingHand.Faults();
        Parallel.Invoke(() => MovingHand.Write(HandPhoto, clean, seconds), () => MovingHand.Write(HandPhoto, faulty, seconds, faults: faults));

        var reference = MeasureHealthyHand(clean, models, holeShare: 0);
        var faulted = MeasureHealthyHand(faulty, models, holeShare: 0.05);
        output.WriteLine($"clean:  {reference}");
        output.WriteLine($"faults: {faulted}");

        // The faults happened while the steps measured: the hand was gone for a while in each.
        Assert.All(faulted.FramesWithoutHand, n => Assert.InRange(n, 5, 1000));
        Assert.All(reference.FramesWithoutHand, n => Assert.Equal(0, n));
        Assert.True(faulted.HoledMasks > 20, $"{faulted.HoledMasks} masks with holes");

        // The stored ranges: the wrist's sides in degrees; finger reach and forearm turn are ratios
        // of hand sizes, where 0.01 is less than a degree of the fingers' closing or the forearm's turn.
        Assert.True(reference.Hand.isMeasured && faulted.Hand.isMeasured);
        Assert.Equal(reference.Hand.wristSideRight, faulted.Hand.wristSideRight, 1f);
        Assert.Equal(reference.Hand.wristSideLeft, faulted.Hand.wristSideLeft, 1f);
        Assert.Equal(reference.Hand.closingMiddle, faulted.Hand.closingMiddle, 0.01f);
        Assert.Equal(reference.Hand.openingMiddle, faulted.Hand.openingMiddle, 0.01f);
        Assert.Equal(reference.Hand.rightMax, faulted.Hand.rightMax, 0.01f);
        Assert.Equal(reference.Hand.leftMax, faulted.Hand.leftMax, 0.01f);
        // Every angle the clean video held is held with the faults too: the wrist's within 1°. The
        // joint angles come from the tracker's depth guess, and its landmarks of the very same pictures
        // differ a little once it has lost and found the hand again (its crop starts from the palm
        // detector, not from the last frame): up to 7.4° for the index finger's end joint straightening.
        Assert.NotEmpty(reference.Angles);
        foreach (var (measure, degrees) in reference.Angles)
        {
            Assert.True(faulted.Angles.TryGetValue(measure, out var d), $"{measure} not held with the faults");
            float bound = measure.StartsWith("WRIST_", StringComparison.Ordinal) ? 1f : 8f;
            Assert.True(Math.Abs(d - degrees) <= bound, $"{measure}: {degrees:0.0}° clean, {d:0.0}° with the faults");
        }
    }

    private sealed record Measured(MeasuredHandData Hand, Dictionary<string, float> Angles, int[] FramesWithoutHand, int HoledMasks)
    {
        public override string ToString() =>
            $"fingers {Hand.closingMiddle:0.000}..{Hand.openingMiddle:0.000}, wrist {Hand.wristSideLeft:0.00}..{Hand.wristSideRight:0.00}, turn {Hand.rightMax:0.000}..{Hand.leftMax:0.000}, " +
            $"no hand in {string.Join("/", FramesWithoutHand)} frames, {HoledMasks} masks with holes; " + string.Join(", ", Angles.Select(a => $"{a.Key} {a.Value:0.0}"));
    }

    /// <summary>
    /// The healthy-hand measurement, headless, with the video as a real camera in lockstep with the
    /// scene's clock (the video plays from the camera's opening, frame n at n / fps): each step of
    /// 10 s sees one whole movement cycle and more.
    /// </summary>
    private static Measured MeasureHealthyHand(string video, ModelFiles models, double holeShare)
    {
        Regrip.Platform.Engine.Scene? scene = null;
        using var real = RealCameraSource.Create(CameraFeed.Open("video:" + video)!, models, MovingHand.Width / (float)MovingHand.Height, NullLogger.Instance,
            lockstep: () => scene?.Clock.RealTime ?? 0);
        var camera = new HoledMasks(real, holeShare);
        using var host = new AppHost(new DateTime(2026, 3, 2, 9, 0, 0), b =>
        {
            b.HandTracker = camera;
            b.Segmentation = camera;
            b.Offscreen = new CpuOffscreenRenderer();
        });
        scene = host.Scene;
        host.Store.SetString("USER_PLAYER_PREFS", "{}");
        host.Launch();
        host.RunUntil(() => real.IsReady, 100, "the video's first frame");
        var m = host.View("Screens/LOGIN_MESUREMENT").RequireComponent<HealthyMeasurement>();
        var withoutHand = new int[3];
        int step = 0;
        m.measureHelper.handTracking.OnNoHandEvent += () => { if (m.count) withoutHand[step]++; };
        host.Press("Screens/LOGIN_MESUREMENT/Body/Measuring/Panel/Start");
        for (step = 0; step < 3; step++)
        {
            if (step > 0)
            {
                host.RunUntil(() => host.IsVisible("Screens/LOGIN_MESUREMENT/Body/Instruction/Card/Continue"), 120, "the next step's instruction");
                host.Press("Screens/LOGIN_MESUREMENT/Body/Instruction/Card/Continue");
            }
            host.RunUntil(() => m.count, 120, $"step {step + 1} measuring");
            host.RunUntil(() => !m.count, 400, $"step {step + 1} ended");
            Assert.True(m.RepeatReason == null, $"step {step + 1} asked to be repeated: {m.RepeatReason}");
        }
        host.RunFrames(5);
        var angles = AngleHistory.ReadAll(AngleHistory.Instance.Services.KeyValue).angles.Single(r => r.healthyHand).readings.ToDictionary(r => r.measure, r => r.degrees);
        return new Measured(UserManager.Instance.basicHandData.healthyHand, angles, withoutHand, camera.Holed);
    }

    /// <summary>The camera with holes punched into the person in its masks: discs of 1–3 mask pixels over <c>share</c> of the person's area, the same holes every run.</summary>
    private sealed class HoledMasks(RealCameraSource inner, double share) : IHandTrackerSource, ISegmentationSource
    {
        private readonly Random random = new(17);
        private PixelImage? holed;
        private PixelImage? lastMask;
        private int lastVersion = -1;

        public int Holed { get; private set; }
        public bool IsReady => inner.IsReady;
        public string Description => inner.Description;
        public bool IsRunning => inner.IsRunning;
        public void Start(HandTrackerOptions options) => inner.Start(options);
        public void Stop() => inner.Stop();
        public long SubmitNextFrame() => inner.SubmitNextFrame();
        public bool TryFetch(long frame, bool block, List<TrackerPoint[]> hands) => inner.TryFetch(frame, block, hands);
        public bool TryFetchWorld(List<TrackerPoint[]> world, List<TrackerHandSide> sides) => inner.TryFetchWorld(world, sides);
        public PixelImage? CameraImage => inner.CameraImage;
        bool ISegmentationSource.IsReady => ((ISegmentationSource)inner).IsReady;
        bool ISegmentationSource.IsRunning => ((ISegmentationSource)inner).IsRunning;
        void ISegmentationSource.Start() => ((ISegmentationSource)inner).Start();
        void ISegmentationSource.Stop() => ((ISegmentationSource)inner).Stop();

        public PixelImage? UpdateMask()
        {
            var mask = inner.UpdateMask();
            if (mask == null || share <= 0) return mask;
            if (mask == lastMask && mask.Version == lastVersion) return holed;
            (lastMask, lastVersion) = (mask, mask.Version);
            holed ??= new PixelImage(mask.Width, mask.Height, mask.Format);
            mask.CopyTo(holed);
            Punch(holed);
            holed.MarkChanged();
            return holed;
        }

        private void Punch(PixelImage mask)
        {
            var px = mask.Pixels;
            int w = mask.Width, h = mask.Height, person = 0;
            for (int i = 0; i < w * h; i++) if (px[i * 4 + 1] != 255) person++;
            long target = (long)(person * share), made = 0;
            while (made < target)
            {
                int x = random.Next(w), y = random.Next(h), r = random.Next(1, 4);
                if (px[(y * w + x) * 4 + 1] == 255) continue;
                for (int dy = -r; dy <= r; dy++)
                    for (int dx = -r; dx <= r; dx++)
                    {
                        int X = x + dx, Y = y + dy;
                        if (X < 0 || Y < 0 || X >= w || Y >= h || dx * dx + dy * dy > r * r) continue;
                        int k = (Y * w + X) * 4;
                        if (px[k + 1] == 255) continue;
                        (px[k], px[k + 1], px[k + 2]) = (0, 255, 0);
                        made++;
                    }
            }
            if (person > 0) Holed++;
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
