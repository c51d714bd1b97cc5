/*
 * Measures time and allocations per frame of the wrist exercise and prints them by kind of frame.
 * Run parses the options, builds a WristRig and, for each read-back mode, lets it run unrecorded
 * warm-up frames and then the measured ones, which fill an array of samples. The rig sets a pose,
 * advances the clock, runs the scene and draws it, through WindowDrawing or a null renderer.
 * MeteredCamera sits between the app and the simulated camera and adds up what the camera itself
 * costs, so that Report can subtract it. The window must be open before the rig is built and must
 * outlive it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Regrip.App;
using Regrip.App.Dashboard;
using Regrip.App.Exercises;
using Regrip.App.Tracking;
using Regrip.Desktop.Camera;
using Regrip.Platform.Drawing;
using Regrip.Platform.Facilities;
using Regrip.Platform.Json;
using Regrip.Platform.UI;
using Regrip.Testing;

namespace Regrip.Bench;

/// <summary>
/// A steady frame of the wrist exercise, headless: the real scene, a signed-in user with the
/// healthy hand and the injured hand's baseline stored (--baseline: the first run, which records
/// it), the wrist set running, the simulated camera as hand tracker and segmentation (a new camera
/// frame every frame, the wrist bending to and fro), the forearm refresh every 20th frame on the CPU
/// read-back, and the scene drawer into a null renderer of primitives. Per frame: the time of Scene.RunFrame plus
/// drawing, and the bytes allocated. With --window (under xvfb-run -a) the desktop renderer draws
/// into a hidden window and the refresh goes through its offscreen renderer: the GPU read-back, or
/// the CPU where the GL is a software renderer (--both-read-backs measures the one, then the other).
/// Run: dotnet run -c Release --project bench/Regrip.Bench -- wrist-frame [--frames N] [--warmup N] [--baseline] [--window [--both-read-backs]] [--allocations]
/// </summary>
public static class WristFrameCheck
{
    private const float FrameSeconds = 1f / 30f;

    public static void Run(string[] args)
    {
        int frames = Option(args, "--frames", 5000), warmup = Option(args, "--warmup", 300);
        bool baseline = args.Contains("--baseline");
        // Declared before the rig, so it is disposed after it: the rig's host holds the window's
        // offscreen renderer.
        using var window = args.Contains("--window") ? WindowDrawing.Open() : null;
        using var rig = new WristRig(baseline, window);
        // With a window: the renderer's own choice of read-back, or (--both-read-backs) the GPU one
        // and then the CPU one, one after the other in this run.
        bool?[] readBacks = window == null ? [null] : args.Contains("--both-read-backs") ? [false, true] : [window.RendersOnCpu];
        // Collects one p99 per read-back mode, so the modes can be compared side by side after the
        // last pass.
        var refreshP99 = new List<(string, double)>();
        foreach (var onCpu in readBacks)
        {
            if (window != null && onCpu != null) window.RendersOnCpu = onCpu.Value;
            // Each pass warms up again, so the first frames after a change of read-back mode stay
            // out of the samples.
            rig.Run(warmup, null);
            using var sampler = args.Contains("--allocations") ? new AllocationSampler() : null;
            sampler?.Start();
            // Allocated before the counters are read, so the array itself is not part of the
            // measured bytes.
            var samples = new Sample[frames];
            int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
            // The total covers the whole process, including threads that the per-frame figures,
            // taken on the main thread, can't see.
            long allThreads = GC.GetTotalAllocatedBytes(precise: true);
            rig.Run(frames, samples);
            sampler?.Stop();
            allThreads = GC.GetTotalAllocatedBytes(precise: true) - allThreads;
            gen0 = GC.CollectionCount(0) - gen0; gen1 = GC.CollectionCount(1) - gen1; gen2 = GC.CollectionCount(2) - gen2;

            Console.WriteLine($"wrist exercise ({(baseline ? "first run: the injured hand's baseline" : "scored run: baseline stored")}), " +
                              $"{frames:N0} frames after {warmup:N0} warm-up frames, {FrameSeconds * 1000:0.##} ms of frame time each");
            Console.WriteLine(window == null
                ? "drawing: the scene drawer (walk, shapes, text layout) into a null renderer of primitives; forearm refresh: CPU read-back"
                : $"drawing: the desktop renderer into a hidden {window.Width} x {window.Height} window (GL: {window.GlRenderer}); forearm refresh: {(window.RendersOnCpu ? "CPU render (the renderer's choice on a software GL)" : "GPU read-back")}");
            // These are running totals of the rig: they include the warm-up frames and, on a
            // second pass, the first pass too.
            Console.WriteLine($"camera frames delivered {rig.Delivered:N0}, frames without a new camera frame {rig.Missed:N0}, " +
                              $"set still running {rig.Exercise.IsRunning}, set restarts {rig.Restarts}, label \"{rig.Label.Value}\"");
            Console.WriteLine($"GC collections during the run: gen0 {gen0}, gen1 {gen1}, gen2 {gen2}");
            long thisThread = samples.Sum(s => s.Bytes);
            Console.WriteLine($"allocated: main thread {thisThread:N0} B, all threads {allThreads:N0} B (other threads {allThreads - thisThread:N0} B)");
            Console.WriteLine();
            Console.WriteLine("                          |        time per frame, ms        |   bytes per frame, all    | bytes per frame, app");
            Console.WriteLine("                   frames | median   p99    max | app: median  p99 | median    mean     max | median    mean     max");
            // A refresh frame that also drew a mask counts only as a refresh, so the first three
            // groups don't overlap. The fourth is the second and third together.
            Report("refresh frames", samples.Where(s => s.Refresh));
            Report("mask drawn", samples.Where(s => !s.Refresh && s.MaskDrawn));
            Report("other frames", samples.Where(s => !s.Refresh && !s.MaskDrawn));
            Report("all but refresh", samples.Where(s => !s.Refresh));
            Console.WriteLine();
            Console.WriteLine("time: Scene.RunFrame + drawing (the scene drawer; with --window the desktop renderer's frame); app: the same less the time and bytes spent inside the simulated camera");
            Console.WriteLine("(its landmarks, picture and mask stand in for the platform's trackers, which run outside the app).");
            Console.WriteLine("mask drawn: frames on which the camera drew a new mask (at most every 0.1 s of a moving pose).");
            sampler?.Print();
            var refresh = samples.Where(s => s.Refresh).Select(s => s.Ms).Order().ToArray();
            // Pct can't take an empty array, so a run too short to contain a refresh adds no
            // entry.
            if (refresh.Length > 0) refreshP99.Add((window == null ? "CPU read-back" : window.RendersOnCpu ? "CPU render" : "GPU read-back", Pct(refresh, 99)));
            Console.WriteLine();
        }
        foreach (var (name, p99) in refreshP99)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"refresh frames, {name}: p99 {p99:0.00} ms = {p99 / (FrameSeconds * 1000):0.00} of the 30 fps frame budget"));
    }

    /// <summary>
    /// Each column is sorted by itself, so the figures in one row may come from different frames.
    /// The camera's share is subtracted frame by frame before sorting, because a difference of two
    /// medians would not be the median of the differences.
    /// </summary>
    private static void Report(string name, IEnumerable<Sample> group)
    {
        var g = group.ToArray();
        // An empty group gets a row with 0 frames, since the maximum and the average below need at
        // least one sample.
        if (g.Length == 0) { Console.WriteLine($"{name,-16} {0,7} |"); return; }
        var t = g.Select(s => s.Ms).Order().ToArray();
        var app = g.Select(s => s.Ms - s.CameraMs).Order().ToArray();
        var b = g.Select(s => s.Bytes).Order().ToArray();
        var ab = g.Select(s => s.Bytes - s.CameraBytes).Order().ToArray();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name,-16} {g.Length,7} | {Pct(t, 50),6:0.000} {Pct(t, 99),6:0.000} {t[^1],6:0.000} | {Pct(app, 50),11:0.000} {Pct(app, 99),5:0.000} | " +
            $"{Pct(b, 50),6:N0} {b.Average(),7:N0} {b[^1],7:N0} | {Pct(ab, 50),6:N0} {ab.Average(),7:N0} {ab[^1],7:N0}"));
    }

    /// <summary>
    /// Nearest rank on an ascending array: with 250 samples, p99 is ceil(247.5) - 1 = index 247 and
    /// the median is index 124. The array must not be empty, as Math.Clamp throws when its upper
    /// bound is -1.
    /// </summary>
    private static T Pct<T>(T[] sorted, int p) => sorted[Math.Clamp((int)Math.Ceiling(p / 100.0 * sorted.Length) - 1, 0, sorted.Length - 1)];

    /// <summary>
    /// Takes the argument after the name: "--frames 200" gives 200. A missing name, a name at the
    /// end or a following word that is no integer gives the fallback, so "--frames --baseline"
    /// keeps 5000.
    /// </summary>
    private static int Option(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }

    /// <summary>
    /// A struct, so the samples lie directly in the array made beforehand and storing one allocates
    /// nothing within the run being measured.
    /// </summary>
    public struct Sample
    {
        public double Ms, CameraMs;
        public long Bytes, CameraBytes;
        public bool Refresh, MaskDrawn;
    }
}

/// <summary>The wrist exercise's set running on the real scene, fed by a metered simulated camera.</summary>
public sealed class WristRig : IDisposable
{
    // One to-and-fro of the wrist in three seconds, both sides past the baseline, the wrist drifting a little.
    private const int PoseCycle = 90;
    /// <summary>
    /// Worked out once in the constructor, so the frame loop only has to index into it.
    /// </summary>
    private readonly HandPose[] poses = new HandPose[PoseCycle];
    private readonly AppHost host;
    private readonly MeteredCamera camera;
    private readonly IOffscreenRenderer offscreen;
    private readonly SceneDrawer drawer = new(new NullRenderer());
    private readonly WindowDrawing? window;
    private readonly ForearmAxisTracker scanner;
    private readonly ExerciseLogic logic;
    /// <summary>
    /// Carries on across calls of Run, so the motion doesn't jump between warm-up and measurement:
    /// after 300 warm-up frames the next pose is 300 % 90 = 30.
    /// </summary>
    private int frame;
    private long lastDelivered;

    public WristRig(bool baseline = false, WindowDrawing? window = null)
    {
        this.window = window;
        offscreen = window?.Offscreen ?? new CpuOffscreenRenderer();
        var small = HandPose.Open with { Size = 0.3f };
        for (int i = 0; i < PoseCycle; i++)
        {
            float phase = 2 * MathF.PI * i / PoseCycle;
            // The sideways drift runs at twice the rate of the bend. At i = 15 the bend is about
            // 21.7 and WristX about 0.509; at i = 30 the bend is the same but WristX is about
            // 0.491.
            poses[i] = small with { WristBend = 25 * MathF.Sin(phase), WristX = 0.5f + 0.01f * MathF.Sin(2 * phase) };
        }
        // The camera needs the scene's clock, but the scene exists only once the host has been
        // built with the camera. The lambda captures the variable, so it returns 0 until scene is
        // assigned below and the real time from then on.
        Regrip.Platform.Engine.Scene? scene = null;
        var simulated = new SimulatedCamera(now: () => scene?.Clock.RealTime ?? 0);
        camera = new MeteredCamera(simulated);
        host = new AppHost(new DateTime(2026, 3, 2, 9, 0, 0), b =>
        {
            // One object serves as both tracker and segmentation, so a single meter adds up the
            // cost of both.
            b.HandTracker = camera;
            b.Segmentation = camera;
            b.Offscreen = offscreen;
            b.Video = new RecordingVideoPlayer();
        });
        scene = host.Scene;

        // Signed in, the healthy hand and the injured hand's wrist baseline stored: every frame scores
        // (a first run records the baseline instead).
        MenuManager.CurrentDay = 2;
        // The user, the token and the measured hands are all written before Launch, so the app
        // starts up with them in place.
        host.Store.SetString(UserManager.USER_PLAYER_PREFS, """{ "startDate": "2026.03.01", "name": "Bench", "emailAddress": "bench@example.org" }""");
        host.Secure.Set(UserManager.USER_TOKEN, "bench-token");
        host.Store.SetString(UserManager.HEALTY_HAND_PLAYER_PREFS, JsonRecord.Serialize(Hands(baseline)));
        host.Launch();
        host.RunFrames(30); // the camera's start-up

        logic = ExerciseLogic.Instance;
        // Long enough for warm-up and measurement; Keep() restarts the set should it end all the same.
        logic.excerciseDuration = 24 * 3600f;
        UIManager.Instance.ShowScreen(ScreenType.EXCERCISE_SELECT);
        host.RunFrames();
        host.Press("Screens/EXCERCISE_SELECT/Body/Slot0/Exercise0");
        host.RunFrames(5);
        // Read after the slot has been pressed, as that press makes the selection. The cast throws
        // if the first slot holds some other exercise.
        Exercise = (ExerciseWrist)logic.exercises[logic.currExerciseIndex];
        host.Press("Screens/EXCERCISE_SELECT/Starter/Start");
        // Stops here with a dump of the view tree, so that a set that never started is not
        // measured as if it were running.
        if (!Exercise.IsRunning) throw new InvalidOperationException("The wrist set did not start:\n" + host.Tree());
        Label = Exercise.distanceTexts[0];
        // Run reads this component's frame counter to tell refresh frames from the others.
        scanner = host.View("Tracker/Mask").RequireComponent<ForearmAxisTracker>();
    }

    public ExerciseWrist Exercise { get; }
    public Text Label { get; }
    public int Restarts { get; private set; }
    public long Delivered => camera.Delivered;
    public int Missed { get; private set; }

    /// <summary>
    /// Both hands get wrist limits: 40 to each side for the healthy one, 10 for the injured one.
    /// Only the injured hand's wristMeasured flag differs between the two kinds of run; with
    /// baseline true it is false although the limits are filled in.
    /// </summary>
    private static BasicMeasuredData Hands(bool baseline)
    {
        var r = new BasicMeasuredData();
        var h = r.healthyHand;
        h.isMeasured = h.closingMeasured = h.openingMeasured = h.wristMeasured = true;
        h.wristSideRight = 40; h.wristSideLeft = -40;
        var s = r.sickHand;
        s.isMeasured = true;
        s.wristMeasured = !baseline;
        s.wristSideRight = 10; s.wristSideLeft = -10;
        return r;
    }

    /// <summary>
    /// Runs n frames; with samples null they do the same work but go unrecorded. Otherwise the
    /// array needs room for at least n entries, and each call fills it from index 0.
    /// </summary>
    public void Run(int n, WristFrameCheck.Sample[]? samples)
    {
        var scene = host.Scene;
        for (int i = 0; i < n; i++)
        {
            // Restarting the set, choosing the pose and resetting the meter all come before the
            // first reading, so their cost is not charged to the frame.
            Keep();
            camera.Inner.Pose = poses[frame++ % PoseCycle];
            // Remembered so that a change in the count after the frame shows that a mask was drawn
            // during it.
            long masks = camera.Inner.MasksDrawn;
            camera.ResetMeter();
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            // The host's clock moves by the same step that the scene is given, so the two stay
            // together however long the frame really takes.
            host.Clock.Advance(TimeSpan.FromSeconds(FrameSeconds));
            scene.RunFrame(FrameSeconds);
            if (window != null) window.Draw(scene);
            else drawer.Draw(scene, Matrix3x2.Identity);
            // Time is read before the byte counter here and after it at the start, so reading the
            // counter stays outside the timed span.
            long end = Stopwatch.GetTimestamp();
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            // No successful fetch during this frame means that the app saw no new camera frame.
            // Warm-up frames are checked as well.
            if (camera.Delivered == lastDelivered) Missed++;
            lastDelivered = camera.Delivered;
            if (samples == null) continue;
            samples[i] = new WristFrameCheck.Sample
            {
                Ms = Stopwatch.GetElapsedTime(start, end).TotalMilliseconds,
                CameraMs = camera.Ticks * 1000.0 / Stopwatch.Frequency,
                Bytes = bytes,
                CameraBytes = camera.Bytes,
                // A refresh starts the counter of shown frames afresh.
                Refresh = scanner.frameCounter == 0,
                MaskDrawn = camera.Inner.MasksDrawn != masks,
            };
        }
    }

    /// <summary>
    /// Must equal the constant of the same name in WristFrameCheck, which the report uses for the
    /// frame budget.
    /// </summary>
    private const float FrameSeconds = 1f / 30f;

    // The set runs for the whole measurement; should it have ended, it starts again from the starter page.
    private void Keep()
    {
        // Both conditions must hold: a set that is running but not counting is started again as
        // well. Restarts goes into the report, so an interrupted measurement can be recognised.
        if (Exercise.IsRunning && logic.count) return;
        Restarts++;
        logic.ActivateExercise(logic.currSelectedIndex);
        logic.StartExercise();
    }

    /// <summary>
    /// CurrentDay is static and would outlast the rig, so it is set back. The window is left to the
    /// caller that opened it.
    /// </summary>
    public void Dispose()
    {
        MenuManager.CurrentDay = 0;
        host.Dispose();
    }
}

/// <summary>The simulated camera with a meter: time and main-thread bytes spent inside its calls.</summary>
public sealed class MeteredCamera(SimulatedCamera inner) : IHandTrackerSource, ISegmentationSource
{
    /// <summary>
    /// Lets the rig set the pose and read the mask count directly, without passing through the
    /// meter.
    /// </summary>
    public SimulatedCamera Inner { get; } = inner;
    public long Ticks { get; private set; }
    public long Bytes { get; private set; }
    /// <summary>
    /// Unlike Ticks and Bytes, this is not cleared by ResetMeter; the rig compares it with the
    /// previous frame's value.
    /// </summary>
    public long Delivered { get; private set; }

    public void ResetMeter() { Ticks = 0; Bytes = 0; }

    /// <summary>
    /// Creating a Meter takes the starting readings and Stop adds the differences to the owner.
    /// Being a struct, it puts no allocation of its own into the figures. Stop has to run on the
    /// thread that created it, because the byte counter is per thread, and metered calls must not
    /// nest or their cost would count twice.
    /// </summary>
    private readonly struct Meter(MeteredCamera owner)
    {
        private readonly long start = Stopwatch.GetTimestamp(), bytes = GC.GetAllocatedBytesForCurrentThread();

        public void Stop()
        {
            owner.Bytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
            owner.Ticks += Stopwatch.GetTimestamp() - start;
        }
    }

    /// <summary>
    /// These plain pass-throughs are not metered, so what little they cost counts as the app's.
    /// </summary>
    public bool IsReady => Inner.IsReady;
    public string Description => Inner.Description;
    public bool IsRunning => Inner.IsRunning;
    public void Start(HandTrackerOptions options) => Inner.Start(options);
    public void Stop() => Inner.Stop();

    public long SubmitNextFrame()
    {
        var m = new Meter(this);
        long frame = Inner.SubmitNextFrame();
        m.Stop();
        return frame;
    }

    public bool TryFetch(long frame, bool block, List<TrackerPoint[]> hands)
    {
        var m = new Meter(this);
        bool ok = Inner.TryFetch(frame, block, hands);
        m.Stop();
        // Only a successful fetch counts. TryFetchWorld leaves the number alone, so fetching both
        // kinds of landmarks for one frame counts once.
        if (ok) Delivered++;
        return ok;
    }

    public bool TryFetchWorld(List<TrackerPoint[]> world, List<TrackerHandSide> sides)
    {
        var m = new Meter(this);
        bool ok = Inner.TryFetchWorld(world, sides);
        m.Stop();
        return ok;
    }

    public PixelImage? CameraImage
    {
        get
        {
            var m = new Meter(this);
            var image = Inner.CameraImage;
            m.Stop();
            return image;
        }
    }

    /// <summary>
    /// Both interfaces have IsReady, IsRunning, Start and Stop. The public members serve the hand
    /// tracker, the explicit ones below the segmentation; going through this interface type reaches
    /// what Inner implements for segmentation, even where it has a public member of the same name.
    /// </summary>
    private ISegmentationSource Segmentation => Inner;
    bool ISegmentationSource.IsReady => Segmentation.IsReady;
    bool ISegmentationSource.IsRunning => Segmentation.IsRunning;
    void ISegmentationSource.Start() => Segmentation.Start();
    void ISegmentationSource.Stop() => Segmentation.Stop();

    public PixelImage? UpdateMask()
    {
        var m = new Meter(this);
        var mask = Segmentation.UpdateMask();
        m.Stop();
        return mask;
    }
}

/// <summary>The desktop program's drawing: a hidden Raylib window, its renderer and the GPU offscreen renderer.</summary>
public sealed class WindowDrawing : IDisposable
{
    private readonly Regrip.Desktop.Rendering.FontSet fonts;
    private readonly Regrip.Desktop.Rendering.PictureFiles pictures = new();
    private readonly Regrip.Desktop.Rendering.RaylibRenderer renderer;
    private readonly Regrip.Desktop.Rendering.OffscreenRenderer offscreen;

    /// <summary>
    /// Private because the renderers need the graphics context that Open creates first.
    /// </summary>
    private WindowDrawing()
    {
        fonts = new Regrip.Desktop.Rendering.FontSet();
        renderer = new Regrip.Desktop.Rendering.RaylibRenderer(fonts, pictures, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);
        offscreen = new Regrip.Desktop.Rendering.OffscreenRenderer();
    }

    /// <summary>
    /// Asked of Raylib on each read, so the mapping in Draw follows the window's actual size.
    /// </summary>
    public int Width => Raylib_cs.Raylib.GetScreenWidth();
    public int Height => Raylib_cs.Raylib.GetScreenHeight();
    public IOffscreenRenderer Offscreen => offscreen;
    public string GlRenderer => Regrip.Desktop.Rendering.OffscreenRenderer.GlRenderer();

    /// <summary>The offscreen renderer's read-back: CPU render (true) or GPU read-back.</summary>
    public bool RendersOnCpu { get => offscreen.RenderOnCpu; set => offscreen.RenderOnCpu = value; }

    public static WindowDrawing Open()
    {
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Error);
        // Raylib applies this flag when the window is created, so it has to come before
        // InitWindow.
        Raylib_cs.Raylib.SetConfigFlags(Raylib_cs.ConfigFlags.HiddenWindow);
        Raylib_cs.Raylib.InitWindow(540, 960, "wrist frame");
        if (!Raylib_cs.Raylib.IsWindowReady()) throw new InvalidOperationException("No window (run under xvfb-run -a).");
        return new WindowDrawing();
    }

    public void Draw(Regrip.Platform.Engine.Scene scene)
    {
        // EndDrawing submits the batched drawing and swaps the buffers, so both are part of the
        // time the rig measures.
        Raylib_cs.Raylib.BeginDrawing();
        renderer.DrawScene(scene, Regrip.Desktop.Window.CanvasMapping.Fit(Width, Height, scene.CanvasSize.X, scene.CanvasSize.Y));
        Raylib_cs.Raylib.EndDrawing();
    }

    /// <summary>
    /// The renderer goes before the fonts and pictures it was given, and the window closes last
    /// because releasing graphics resources needs its context.
    /// </summary>
    public void Dispose()
    {
        offscreen.Dispose();
        renderer.Dispose();
        pictures.Dispose();
        fonts.Dispose();
        pictures.Dispose();
        Raylib_cs.Raylib.CloseWindow();
    }
}
