using Microsoft.Extensions.Logging;
using OpenCvSharp;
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
/// </summary>
public sealed class RealCameraSource : IHandTrackerSource, ISegmentationSource, IDisposable
{
    /// <summary>Mask size as the simulated camera's: the forearm scan's run lengths are in these pixels.</summary>
    public const int MaskColumns = 960, MaskRows = 1440;
    private const double MaskIntervalSeconds = 0.1;
    private const int KeptFrames = 4;

    private readonly CameraFeed _feed;
    private readonly HandTracker _tracker;
    private readonly SelfieSegmenter _segmenter;
    private readonly ILogger _log;
    private readonly float _aspect;
    private readonly Thread _capture, _hands, _masks;
    private readonly object _gate = new();
    private volatile bool _disposed;

    // Guarded by _gate.
    private Frame? _latest;
    private Frame? _done;
    private Frame? _submitted;
    private int _generation;
    private long _nextId;
    private long _lastSubmittedId = -1;
    private readonly Dictionary<long, TrackerPoint[][]> _results = [];
    private readonly Dictionary<long, (TrackerPoint[]?[] World, TrackerHandSide[] Sides)> _worldResults = [];
    private (TrackerPoint[]?[] World, TrackerHandSide[] Sides)? _fetchedWorld;
    private HandTrackerSettings? _configure;
    private bool _reset;
    private byte[]? _maskPixels;
    private bool _maskFresh;

    private PixelImage? _picture;
    private long _pictureId = -1;
    private PixelImage? _mask;
    private volatile bool _running, _segmenting;

    /// <summary>
    /// A captured frame, shared by the threads. Its pixel buffer goes back to the pool when the last
    /// holder lets go, so capturing does not allocate a large buffer per frame.
    /// </summary>
    private sealed class Frame(long id, RgbImage image, Action<byte[]> recycle)
    {
        private int _refs = 1;
        public long Id { get; } = id;
        public RgbImage Image { get; } = image;
        public Frame Acquire() { Interlocked.Increment(ref _refs); return this; }
        public void Release() { if (Interlocked.Decrement(ref _refs) == 0) recycle(Image.Data); }
    }

    private readonly System.Collections.Concurrent.ConcurrentBag<byte[]> _buffers = [];

    private void Recycle(byte[] buffer)
    {
        if (_buffers.Count < 8) _buffers.Add(buffer);
    }

    /// <summary>Points a slot at another frame (under the lock), keeping the holder counts right.</summary>
    private static void Hold(ref Frame? slot, Frame? frame)
    {
        frame?.Acquire();
        slot?.Release();
        slot = frame;
    }

    private RealCameraSource(CameraFeed feed, HandTracker tracker, SelfieSegmenter segmenter, float aspect, ILogger log)
    {
        _feed = feed;
        _tracker = tracker;
        _segmenter = segmenter;
        _aspect = aspect;
        _log = log;
        _capture = new Thread(CaptureLoop) { IsBackground = true, Name = "Camera capture" };
        _hands = new Thread(HandLoop) { IsBackground = true, Name = "Hand tracker" };
        _masks = new Thread(MaskLoop) { IsBackground = true, Name = "Segmentation" };
        _capture.Start();
        _hands.Start();
        _masks.Start();
    }

    /// <summary>
    /// Loads the models (full hand models first) and starts capturing. <paramref name="aspect"/> is
    /// the screen's width over its height. Throws <see cref="ModelUnavailableException"/> when the
    /// models cannot be had; the feed is then disposed.
    /// </summary>
    public static RealCameraSource Create(CameraFeed feed, ModelFiles models, float aspect, ILogger log)
    {
        HandTracker? tracker = null;
        try
        {
            tracker = new HandTracker(models, new HandTrackerSettings(), TrackerThreads.Chosen);
            var segmenter = SelfieSegmenter.Load(models);
            return new RealCameraSource(feed, tracker, segmenter, aspect, log);
        }
        catch
        {
            tracker?.Dispose();
            feed.Dispose();
            throw;
        }
    }

    public string Description => _feed.Description;

    /// <summary>Models are loaded by <see cref="Create"/>; ready once the first frame is in.</summary>
    public bool IsReady { get { lock (_gate) return _latest is not null; } }

    public bool IsRunning => _running;

    public void Start(HandTrackerOptions options)
    {
        lock (_gate)
        {
            _configure = new HandTrackerSettings(options.ModelComplexity != 0, options.MaxNumHands, options.MinDetectionConfidence, options.MinTrackingConfidence);
            _reset = true;
            _results.Clear();
            _worldResults.Clear();
            Hold(ref _done, null);
            Hold(ref _submitted, null);
            _generation++;
            _running = true;
            Monitor.PulseAll(_gate);
        }
    }

    public void Stop()
    {
        lock (_gate)
        {
            _running = false;
            _results.Clear();
            _worldResults.Clear();
            Hold(ref _done, null);
            Hold(ref _submitted, null);
            _generation++;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>The newest frame the tracker has finished since the last call, or -1.</summary>
    public long SubmitNextFrame()
    {
        lock (_gate)
        {
            if (!_running || _done is null || _done.Id <= _lastSubmittedId) return -1;
            Hold(ref _submitted, _done);
            _lastSubmittedId = _done.Id;
            return _done.Id;
        }
    }

    public bool TryFetch(long frame, bool block, List<TrackerPoint[]> hands)
    {
        hands.Clear();
        // Submitted frames are finished ones: whether blocking or not, the outputs are there or gone.
        lock (_gate)
        {
            _fetchedWorld = null;
            if (!_running || !_results.TryGetValue(frame, out var found)) return false;
            foreach (var h in found) hands.Add((TrackerPoint[])h.Clone());
            if (_worldResults.TryGetValue(frame, out var world)) _fetchedWorld = world;
            return true;
        }
    }

    /// <summary>The model's world landmarks and, from its handedness score, the person's hand.</summary>
    public bool TryFetchWorld(List<TrackerPoint[]> world, List<TrackerHandSide> sides)
    {
        world.Clear();
        sides.Clear();
        lock (_gate)
        {
            if (_fetchedWorld is not { } w || w.World.Length == 0 || w.World.Any(p => p is null)) return false;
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
            lock (_gate) f = (_running && _submitted is not null ? _submitted : _latest)?.Acquire();
            if (f is null) return null;
            try { return Picture(f); }
            finally { f.Release(); }
        }
    }

    private PixelImage Picture(Frame f)
    {
        if (f.Id == _pictureId && _picture is not null) return _picture;
        if (_picture is null || _picture.Width != f.Image.Width || _picture.Height != f.Image.Height) _picture = new PixelImage(f.Image.Width, f.Image.Height);
        var src = f.Image.Data;
        var dst = _picture.Pixels;
        for (int i = 0, j = 0; i < src.Length; i += 3, j += 4)
        {
            dst[j] = src[i]; dst[j + 1] = src[i + 1]; dst[j + 2] = src[i + 2]; dst[j + 3] = 255;
        }
        _picture.MarkChanged();
        _pictureId = f.Id;
        return _picture;
    }

    // ---- segmentation ----

    bool ISegmentationSource.IsReady => IsReady;
    bool ISegmentationSource.IsRunning => _segmenting;

    void ISegmentationSource.Start()
    {
        lock (_gate) { _segmenting = true; Monitor.PulseAll(_gate); }
    }

    void ISegmentationSource.Stop() => _segmenting = false;

    public PixelImage? UpdateMask()
    {
        if (!_segmenting) return null;
        lock (_gate)
        {
            if (_maskPixels is null) return _mask;
            if (_maskFresh)
            {
                _mask ??= MaskPainter.NewMask(MaskColumns, MaskRows);
                Buffer.BlockCopy(_maskPixels, 0, _mask.Pixels, 0, _maskPixels.Length);
                _mask.MarkChanged();
                _maskFresh = false;
            }
            return _mask;
        }
    }

    // ---- threads ----

    private void CaptureLoop()
    {
        using var bgr = new Mat();
        using var rgb = new Mat();
        bool lostLogged = false;
        while (!_disposed)
        {
            FeedRead read;
            try { read = _feed.Read(bgr); }
            catch (Exception e) when (e is OpenCVException or ObjectDisposedException) { read = FeedRead.Failed; }
            if (_disposed) return;
            switch (read)
            {
                case FeedRead.Ended:
                    _log.LogWarning("The {Source} has ended; its last frame stays on screen.", _feed.Description);
                    return;
                case FeedRead.Failed:
                    if (!lostLogged) _log.LogError("The {Source} stopped delivering frames; showing the last frame until it is back.", _feed.Description);
                    lostLogged = true;
                    Thread.Sleep(200);
                    continue;
                case FeedRead.NotYet:
                    continue;
            }
            if (lostLogged) { _log.LogInformation("The {Source} delivers frames again.", _feed.Description); lostLogged = false; }
            var image = Crop(bgr, rgb);
            lock (_gate)
            {
                Hold(ref _latest, new Frame(_nextId++, image, Recycle));
                _latest!.Release(); // the capture loop's own hold
                Monitor.PulseAll(_gate);
            }
        }
    }

    /// <summary>The centre of the frame with the screen's shape, as RGB.</summary>
    private RgbImage Crop(Mat bgr, Mat rgb)
    {
        int w = bgr.Width, h = bgr.Height;
        int cw = w, ch = h;
        if ((float)w / h > _aspect) cw = Math.Max(1, (int)MathF.Round(h * _aspect));
        else ch = Math.Max(1, (int)MathF.Round(w / _aspect));
        using var roi = new Mat(bgr, new Rect((w - cw) / 2, (h - ch) / 2, cw, ch));
        Cv2.CvtColor(roi, rgb, ColorConversionCodes.BGR2RGB);
        int size = cw * ch * 3;
        byte[]? data = null;
        while (_buffers.TryTake(out var pooled)) if (pooled.Length == size) { data = pooled; break; }
        data ??= new byte[size];
        if (rgb.IsContinuous()) System.Runtime.InteropServices.Marshal.Copy(rgb.Data, data, 0, data.Length);
        else for (int y = 0; y < ch; y++) System.Runtime.InteropServices.Marshal.Copy(rgb.Ptr(y), data, y * cw * 3, cw * 3);
        return new RgbImage(cw, ch, data);
    }

    private void HandLoop()
    {
        long lastDone = -1;
        while (!_disposed)
        {
            Frame frame;
            HandTrackerSettings? configure;
            bool reset;
            int generation;
            lock (_gate)
            {
                while (!_disposed && (!_running || _latest is null || _latest.Id <= lastDone)) Monitor.Wait(_gate, 500);
                if (_disposed) return;
                frame = _latest!.Acquire();
                generation = _generation;
                configure = _configure;
                reset = _reset;
                _configure = null;
                _reset = false;
            }
            TrackerPoint[][] hands;
            (TrackerPoint[]?[] World, TrackerHandSide[] Sides) world;
            try
            {
                if (configure is not null) _tracker.Configure(configure);
                else if (reset) _tracker.Reset();
                var found = _tracker.Process(frame.Image);
                hands = found.Select(ToPoints).ToArray();
                world = (found.Select(WorldPoints).ToArray(), found.Select(SideOf).ToArray());
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                _log.LogError(e, "The hand tracker failed on a frame");
                hands = [];
                world = ([], []);
            }
            lastDone = frame.Id;
            lock (_gate)
            {
                // Outputs of a frame taken before a restart belong to the old run.
                if (_running && generation == _generation)
                {
                    _results[frame.Id] = hands;
                    _worldResults[frame.Id] = world;
                    Hold(ref _done, frame);
                    foreach (var old in _results.Keys.Where(k => k <= frame.Id - KeptFrames).ToList()) { _results.Remove(old); _worldResults.Remove(old); }
                }
            }
            frame.Release();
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
        while (!_disposed)
        {
            Frame? frame;
            lock (_gate)
            {
                while (!_disposed && (!_segmenting || _latest is null || _latest.Id == lastId)) Monitor.Wait(_gate, 500);
                if (_disposed) return;
                frame = _latest!.Acquire();
            }
            lastId = frame.Id;
            var started = clock.Elapsed.TotalSeconds;
            try
            {
                var prob = _segmenter.Run(frame.Image);
                MaskPainter.Paint(prob, _segmenter.MaskWidth, _segmenter.MaskHeight, buffer, MaskColumns, MaskRows);
                lock (_gate)
                {
                    (_maskPixels, buffer) = (buffer, _maskPixels ?? new byte[buffer.Length]);
                    _maskFresh = true;
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                _log.LogError(e, "The segmentation failed on a frame");
            }
            finally { frame.Release(); }
            // Masks are needed a few times a second, not at the camera's rate.
            double rest = MaskIntervalSeconds - (clock.Elapsed.TotalSeconds - started);
            if (rest > 0) Thread.Sleep(TimeSpan.FromSeconds(rest));
        }
    }

    public void Dispose()
    {
        lock (_gate) { _disposed = true; Monitor.PulseAll(_gate); }
        // Native models and the feed are freed only once the thread using them has ended: a thread
        // still inside an inference or a camera read (a busy machine, a hung webcam) keeps what it
        // uses, which leaks rather than crashes the process under it.
        bool handsEnded = _hands.Join(StopWait), masksEnded = _masks.Join(StopWait), captureEnded = _capture.Join(StopWait);
        if (captureEnded) _feed.Dispose();
        if (handsEnded) _tracker.Dispose();
        if (masksEnded) _segmenter.Dispose();
        if (!(handsEnded && masksEnded && captureEnded))
            _log.LogWarning("The camera threads did not stop within {Seconds} s; their resources are left to the process's end.", StopWait.TotalSeconds);
    }

    /// <summary>How long <see cref="Dispose"/> waits for each thread.</summary>
    internal TimeSpan StopWait { get; set; } = TimeSpan.FromSeconds(5);
}
