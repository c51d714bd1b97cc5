using Microsoft.Extensions.Logging;
using OpenCvSharp;
using Regrip.Desktop.Camera;
using Regrip.Platform.Drawing;
using Regrip.Platform.Facilities;
using Regrip.Vision.Hands;
using Regrip.Vision.Imaging;
using Regrip.Vision.Models;
using Regrip.Vision.Segmentation;

namespace Regrip.Desktop.RealCamera;

/// <summary>
/// A real camera feed with the real hand tracker and person segmentation. Frames are captured on
/// one thread, hands and masks computed on two more, as a camera pipeline runs: every captured
/// frame goes through the hand tracker while it runs, and a submitted frame is the newest one whose
/// hands are done, so even a blocking fetch never holds the main thread up. Frames are cut to the screen's shape (centre crop) before anything else, so
/// landmarks, picture and mask all refer to what the screen shows. The picture is in camera
/// orientation; the tracker view mirrors it, as it mirrors the markers.
/// In lockstep (a file feed under a script) there are no threads: frame n is due at n / fps of the
/// program's own clock, and its hands and masks are computed when the program asks, so a scripted
/// run sees the same frames and the same measurements every time, however busy the machine is.
/// </summary>
public sealed class RealCameraSource : IHandTrackerSource, ISegmentationSource, IDisposable
{
    /// <summary>Mask size as the simulated camera's: the forearm scan's run lengths are in these pixels.</summary>
    public const int MaskColumns = 960, MaskRows = 1440;
    private const double MaskIntervalSeconds = 0.1;
    private const int KeptFrames = 4;

    private readonly CameraFeed feed;
    private readonly HandTracker tracker;
    private readonly SelfieSegmenter segmenter;
    private readonly ILogger log;
    private readonly float aspect;
    private readonly Thread? capture, hands, masks;
    private readonly CameraClock? steps;
    private readonly Mat? stepBgr, stepRgb;
    private long feedFrames;
    private bool feedEnded;
    private double lastMaskAt = double.NegativeInfinity;
    private long lastMaskId = -1;
    private byte[]? stepMask;
    private readonly object gate = new();
    private volatile bool disposed;

    // Guarded by _gate.
    private Frame? latest;
    private Frame? done;
    private Frame? submitted;
    private int generation;
    private long nextId;
    private long lastSubmittedId = -1;
    private readonly Dictionary<long, TrackerPoint[][]> results = [];
    private readonly Dictionary<long, (TrackerPoint[]?[] World, TrackerHandSide[] Sides)> worldResults = [];
    private (TrackerPoint[]?[] World, TrackerHandSide[] Sides)? fetchedWorld;
    private HandTrackerSettings? configure;
    private bool reset;
    private byte[]? maskPixels;
    private bool maskFresh;

    private PixelImage? picture;
    private long pictureId = -1;
    private PixelImage? mask;
    private volatile bool running, segmenting;

    /// <summary>
    /// A captured frame, shared by the threads. Its pixel buffer goes back to the pool when the last
    /// holder lets go, so capturing does not allocate a large buffer per frame.
    /// </summary>
    private sealed class Frame(long id, RgbImage image, Action<byte[]> recycle)
    {
        private int refs = 1;
        public long Id { get; } = id;
        public RgbImage Image { get; } = image;
        public Frame Acquire() { Interlocked.Increment(ref refs); return this; }
        public void Release() { if (Interlocked.Decrement(ref refs) == 0) recycle(Image.Data); }
    }

    private readonly System.Collections.Concurrent.ConcurrentBag<byte[]> buffers = [];

    private void Recycle(byte[] buffer)
    {
        if (buffers.Count < 8) buffers.Add(buffer);
    }

    /// <summary>Points a slot at another frame (under the lock), keeping the holder counts right.</summary>
    private static void Hold(ref Frame? slot, Frame? frame)
    {
        frame?.Acquire();
        slot?.Release();
        slot = frame;
    }

    private RealCameraSource(CameraFeed feed, HandTracker tracker, SelfieSegmenter segmenter, float aspect, ILogger log, Func<double>? lockstep)
    {
        this.feed = feed;
        this.tracker = tracker;
        this.segmenter = segmenter;
        this.aspect = aspect;
        this.log = log;
        if (lockstep is not null)
        {
            feed.Paced = false;
            steps = new CameraClock(feed.FramesPerSecond, lockstep);
            steps.Restart();
            (stepBgr, stepRgb) = (new Mat(), new Mat());
            return;
        }
        capture = new Thread(CaptureLoop) { IsBackground = true, Name = "Camera capture" };
        hands = new Thread(HandLoop) { IsBackground = true, Name = "Hand tracker" };
        masks = new Thread(MaskLoop) { IsBackground = true, Name = "Segmentation" };
        capture.Start();
        hands.Start();
        masks.Start();
    }

    /// <summary>
    /// Loads the models (full hand models first) and starts capturing. <paramref name="aspect"/> is
    /// the screen's width over its height. Throws <see cref="ModelUnavailableException"/> when the
    /// models cannot be had; the feed is then disposed.
    /// </summary>
    /// <param name="lockstep">The program's clock, for lockstep; null runs the camera threads in real time.</param>
    public static RealCameraSource Create(CameraFeed feed, ModelFiles models, float aspect, ILogger log, Func<double>? lockstep = null)
    {
        HandTracker? tracker = null;
        try
        {
            // In lockstep a run repeats exactly: one thread each, since the runtime's sums over several
            // threads round differently, and the machine's load would pick how many.
            tracker = new HandTracker(models, new HandTrackerSettings(), lockstep is null ? TrackerThreads.Chosen : TrackerThreads.Single);
            var segmenter = SelfieSegmenter.Load(models);
            return new RealCameraSource(feed, tracker, segmenter, aspect, log, lockstep);
        }
        catch
        {
            tracker?.Dispose();
            feed.Dispose();
            throw;
        }
    }

    public string Description => feed.Description;

    /// <summary>Models are loaded by <see cref="Create"/>; ready once the first frame is in.</summary>
    public bool IsReady { get { if (steps is not null) Advance(); lock (gate) return latest is not null; } }

    public bool IsRunning => running;

    public void Start(HandTrackerOptions options)
    {
        lock (gate)
        {
            configure = new HandTrackerSettings(options.ModelComplexity != 0, options.MaxNumHands, options.MinDetectionConfidence, options.MinTrackingConfidence);
            reset = true;
            results.Clear();
            worldResults.Clear();
            Hold(ref done, null);
            Hold(ref submitted, null);
            generation++;
            running = true;
            Monitor.PulseAll(gate);
        }
    }

    public void Stop()
    {
        lock (gate)
        {
            running = false;
            results.Clear();
            worldResults.Clear();
            Hold(ref done, null);
            Hold(ref submitted, null);
            generation++;
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>The newest frame the tracker has finished since the last call, or -1.</summary>
    public long SubmitNextFrame()
    {
        if (steps is not null && running && Advance()) TrackNewest();
        lock (gate)
        {
            if (!running || done is null || done.Id <= lastSubmittedId) return -1;
            Hold(ref submitted, done);
            lastSubmittedId = done.Id;
            return done.Id;
        }
    }

    public bool TryFetch(long frame, bool block, List<TrackerPoint[]> hands)
    {
        hands.Clear();
        // Submitted frames are finished ones: whether blocking or not, the outputs are there or gone.
        lock (gate)
        {
            fetchedWorld = null;
            if (!running || !results.TryGetValue(frame, out var found)) return false;
            foreach (var h in found) hands.Add((TrackerPoint[])h.Clone());
            if (worldResults.TryGetValue(frame, out var world)) fetchedWorld = world;
            return true;
        }
    }

    /// <summary>The model's world landmarks and, from its handedness score, the person's hand.</summary>
    public bool TryFetchWorld(List<TrackerPoint[]> world, List<TrackerHandSide> sides)
    {
        world.Clear();
        sides.Clear();
        lock (gate)
        {
            if (fetchedWorld is not { } w || w.World.Length == 0 || w.World.Any(p => p is null)) return false;
            foreach (var p in w.World) world.Add((TrackerPoint[])p!.Clone());
            sides.AddRange(w.Sides);
            return true;
        }
    }

    /// <summary>The picture of the frame last handed to the tracker (so markers match it), or the newest one while not tracking.</summary>
    public PixelImage? CameraImage
    {
        get
        {
            Frame? f;
            if (steps is not null && !running) Advance();
            lock (gate) f = (running && submitted is not null ? submitted : latest)?.Acquire();
            if (f is null) return null;
            try { return Picture(f); }
            finally { f.Release(); }
        }
    }

    private PixelImage Picture(Frame f)
    {
        if (f.Id == pictureId && picture is not null) return picture;
        if (picture is null || picture.Width != f.Image.Width || picture.Height != f.Image.Height) picture = new PixelImage(f.Image.Width, f.Image.Height);
        var src = f.Image.Data;
        var dst = picture.Pixels;
        for (int i = 0, j = 0; i < src.Length; i += 3, j += 4)
        {
            dst[j] = src[i]; dst[j + 1] = src[i + 1]; dst[j + 2] = src[i + 2]; dst[j + 3] = 255;
        }
        picture.MarkChanged();
        pictureId = f.Id;
        return picture;
    }

    // ---- segmentation ----

    bool ISegmentationSource.IsReady => IsReady;
    bool ISegmentationSource.IsRunning => segmenting;

    void ISegmentationSource.Start()
    {
        lock (gate) { segmenting = true; Monitor.PulseAll(gate); }
    }

    void ISegmentationSource.Stop() => segmenting = false;

    public PixelImage? UpdateMask()
    {
        if (!segmenting) return null;
        if (steps is not null) SegmentDue();
        lock (gate)
        {
            if (maskPixels is null) return mask;
            if (maskFresh)
            {
                mask ??= MaskPainter.NewMask(MaskColumns, MaskRows);
                Buffer.BlockCopy(maskPixels, 0, mask.Pixels, 0, maskPixels.Length);
                mask.MarkChanged();
                maskFresh = false;
            }
            return mask;
        }
    }

    // ---- threads ----

    private void CaptureLoop()
    {
        using var bgr = new Mat();
        using var rgb = new Mat();
        bool lostLogged = false;
        while (!disposed)
        {
            FeedRead read;
            try { read = feed.Read(bgr); }
            catch (Exception e) when (e is OpenCVException or ObjectDisposedException) { read = FeedRead.Failed; }
            if (disposed) return;
            switch (read)
            {
                case FeedRead.Ended:
                    log.LogWarning("The {Source} has ended; its last frame stays on screen.", feed.Description);
                    return;
                case FeedRead.Failed:
                    if (!lostLogged) log.LogError("The {Source} stopped delivering frames; showing the last frame until it is back.", feed.Description);
                    lostLogged = true;
                    Thread.Sleep(200);
                    continue;
                case FeedRead.NotYet:
                    continue;
            }
            if (lostLogged) { log.LogInformation("The {Source} delivers frames again.", feed.Description); lostLogged = false; }
            var image = Crop(bgr, rgb);
            lock (gate)
            {
                Hold(ref latest, new Frame(nextId++, image, Recycle));
                latest!.Release(); // the capture loop's own hold
                Monitor.PulseAll(gate);
            }
        }
    }

    /// <summary>The centre of the frame with the screen's shape, as RGB.</summary>
    private RgbImage Crop(Mat bgr, Mat rgb)
    {
        int w = bgr.Width, h = bgr.Height;
        int cw = w, ch = h;
        if ((float)w / h > aspect) cw = Math.Max(1, (int)MathF.Round(h * aspect));
        else ch = Math.Max(1, (int)MathF.Round(w / aspect));
        using var roi = new Mat(bgr, new Rect((w - cw) / 2, (h - ch) / 2, cw, ch));
        Cv2.CvtColor(roi, rgb, ColorConversionCodes.BGR2RGB);
        int size = cw * ch * 3;
        byte[]? data = null;
        while (buffers.TryTake(out var pooled)) if (pooled.Length == size) { data = pooled; break; }
        data ??= new byte[size];
        if (rgb.IsContinuous()) System.Runtime.InteropServices.Marshal.Copy(rgb.Data, data, 0, data.Length);
        else for (int y = 0; y < ch; y++) System.Runtime.InteropServices.Marshal.Copy(rgb.Ptr(y), data, y * cw * 3, cw * 3);
        return new RgbImage(cw, ch, data);
    }

    private void HandLoop()
    {
        long lastDone = -1;
        while (!disposed)
        {
            Frame frame;
            HandTrackerSettings? configure;
            bool reset;
            int generation;
            lock (gate)
            {
                while (!disposed && (!running || latest is null || latest.Id <= lastDone)) Monitor.Wait(gate, 500);
                if (disposed) return;
                frame = latest!.Acquire();
                generation = this.generation;
                configure = this.configure;
                reset = this.reset;
                this.configure = null;
                this.reset = false;
            }
            var (hands, world) = Track(frame, configure, reset);
            lastDone = frame.Id;
            lock (gate)
            {
                // Outputs of a frame taken before a restart belong to the old run.
                if (running && generation == this.generation) Done(frame, hands, world);
            }
            frame.Release();
        }
    }

    private (TrackerPoint[][] Hands, (TrackerPoint[]?[] World, TrackerHandSide[] Sides) World) Track(Frame frame, HandTrackerSettings? configure, bool reset)
    {
        try
        {
            if (configure is not null) tracker.Configure(configure);
            else if (reset) tracker.Reset();
            var found = tracker.Process(frame.Image);
            return (found.Select(ToPoints).ToArray(), (found.Select(WorldPoints).ToArray(), found.Select(SideOf).ToArray()));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.LogError(e, "The hand tracker failed on a frame");
            return ([], ([], []));
        }
    }

    /// <summary>Under the lock: the frame's outputs are ready to be submitted.</summary>
    private void Done(Frame frame, TrackerPoint[][] hands, (TrackerPoint[]?[] World, TrackerHandSide[] Sides) world)
    {
        results[frame.Id] = hands;
        worldResults[frame.Id] = world;
        Hold(ref done, frame);
        foreach (var old in results.Keys.Where(k => k <= frame.Id - KeptFrames).ToList()) { results.Remove(old); worldResults.Remove(old); }
    }

    // ---- lockstep ----

    /// <summary>Reads the feed up to the frame now due; true when a new frame came in.</summary>
    private bool Advance()
    {
        if (feedEnded) return false;
        long due = steps!.NextDueFrame();
        if (due < 0) return false;
        bool read = false;
        // Frames that fell due together (a slow step) are decoded and passed over, as a camera drops them.
        while (feedFrames <= due)
        {
            FeedRead r;
            try { r = feed.Read(stepBgr!); }
            catch (Exception e) when (e is OpenCVException or ObjectDisposedException) { r = FeedRead.Failed; }
            if (r == FeedRead.Ended)
            {
                log.LogWarning("The {Source} has ended; its last frame stays on screen.", feed.Description);
                feedEnded = true;
                break;
            }
            if (r != FeedRead.Frame) break;
            feedFrames++;
            read = true;
        }
        if (!read) return false;
        var image = Crop(stepBgr!, stepRgb!);
        lock (gate)
        {
            Hold(ref latest, new Frame(nextId++, image, Recycle));
            latest!.Release();
        }
        return true;
    }

    private void TrackNewest()
    {
        Frame frame;
        HandTrackerSettings? configure;
        bool reset;
        lock (gate)
        {
            frame = latest!.Acquire();
            (configure, reset) = (this.configure, this.reset);
            (this.configure, this.reset) = (null, false);
        }
        var (hands, world) = Track(frame, configure, reset);
        lock (gate) Done(frame, hands, world);
        frame.Release();
    }

    /// <summary>A mask of the newest frame once the mask interval has passed on the program's clock.</summary>
    private void SegmentDue()
    {
        Advance();
        Frame frame;
        lock (gate)
        {
            if (latest is null || latest.Id == lastMaskId || steps!.Now - lastMaskAt < MaskIntervalSeconds - 1e-9) return;
            frame = latest.Acquire();
        }
        (lastMaskId, lastMaskAt) = (frame.Id, steps!.Now);
        stepMask ??= new byte[MaskColumns * MaskRows * 4];
        try { Segment(frame, ref stepMask); }
        finally { frame.Release(); }
    }

    /// <summary>Segments the frame into <paramref name="buffer"/> and publishes it, taking the previous mask's buffer in exchange.</summary>
    private void Segment(Frame frame, ref byte[] buffer)
    {
        try
        {
            var prob = segmenter.Run(frame.Image);
            MaskPainter.Paint(prob, segmenter.MaskWidth, segmenter.MaskHeight, buffer, MaskColumns, MaskRows);
            lock (gate)
            {
                (maskPixels, buffer) = (buffer, maskPixels ?? new byte[buffer.Length]);
                maskFresh = true;
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.LogError(e, "The segmentation failed on a frame");
        }
    }

    private static TrackerPoint[]? WorldPoints(HandLandmarks h)
    {
        if (h.World is not { } w) return null;
        var p = new TrackerPoint[HandLandmarker.Count];
        for (int i = 0; i < p.Length; i++) p[i] = new TrackerPoint(w[3 * i], w[3 * i + 1], w[3 * i + 2]);
        return p;
    }

    private static TrackerHandSide SideOf(HandLandmarks h) => h.IsPersonsLeftHand switch
    {
        true => TrackerHandSide.Left,
        false => TrackerHandSide.Right,
        null => TrackerHandSide.Unknown,
    };

    private static TrackerPoint[] ToPoints(HandLandmarks h)
    {
        var p = new TrackerPoint[HandLandmarker.Count];
        for (int i = 0; i < p.Length; i++) p[i] = new TrackerPoint(h.X[i], h.Y[i], h.Z[i]);
        return p;
    }

    private void MaskLoop()
    {
        long lastId = -1;
        var buffer = new byte[MaskColumns * MaskRows * 4];
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!disposed)
        {
            Frame? frame;
            lock (gate)
            {
                while (!disposed && (!segmenting || latest is null || latest.Id == lastId)) Monitor.Wait(gate, 500);
                if (disposed) return;
                frame = latest!.Acquire();
            }
            lastId = frame.Id;
            var started = clock.Elapsed.TotalSeconds;
            try { Segment(frame, ref buffer); }
            finally { frame.Release(); }
            // Masks are needed a few times a second, not at the camera's rate.
            double rest = MaskIntervalSeconds - (clock.Elapsed.TotalSeconds - started);
            if (rest > 0) Thread.Sleep(TimeSpan.FromSeconds(rest));
        }
    }

    public void Dispose()
    {
        lock (gate) { disposed = true; Monitor.PulseAll(gate); }
        // Native models and the feed are freed only once the thread using them has ended: a thread
        // still inside an inference or a camera read (a busy machine, a hung webcam) keeps what it
        // uses, which leaks rather than crashes the process under it.
        bool handsEnded = hands?.Join(StopWait) ?? true, masksEnded = masks?.Join(StopWait) ?? true, captureEnded = capture?.Join(StopWait) ?? true;
        stepBgr?.Dispose();
        stepRgb?.Dispose();
        if (captureEnded) feed.Dispose();
        if (handsEnded) tracker.Dispose();
        if (masksEnded) segmenter.Dispose();
        if (!(handsEnded && masksEnded && captureEnded))
            log.LogWarning("The camera threads did not stop within {Seconds} s; their resources are left to the process's end.", StopWait.TotalSeconds);
    }

    /// <summary>How long <see cref="Dispose"/> waits for each thread.</summary>
    internal TimeSpan StopWait { get; set; } = TimeSpan.FromSeconds(5);
}
