using Regrip.Vision.Imaging;
using Regrip.Vision.Models;

namespace Regrip.Vision.Hands;

/// <summary>What the tracker is asked for: lite (false) or full models, most hands, and the two confidences.</summary>
public sealed record HandTrackerSettings(bool FullModels = true, int MaxHands = 2, float MinDetectionConfidence = 0.5f, float MinTrackingConfidence = 0.5f);

/// <summary>
/// The two-stage hand tracker. A hand found in one frame is followed into the next from its own
/// landmarks; the (slower) palm detector runs only while no hand is followed, and now and then
/// while fewer hands than allowed are, to pick up another one. A followed hand whose presence
/// score falls below the tracking confidence is lost. Landmarks are lightly smoothed per hand.
/// Not thread-safe: one frame at a time.
/// </summary>
public sealed class HandTracker : IDisposable
{
    /// <summary>Frames between palm searches for a further hand while at least one is followed.</summary>
    public const int SearchInterval = 10;

    private readonly ModelFiles _files;
    private readonly TrackerThreads _threads;
    private bool _full;
    private PalmDetector? _palm;
    private HandLandmarker? _landmarker;
    private readonly List<Track> _tracks = [];
    private int _framesSinceSearch;

    /// <param name="threads">Null: one thread for each model.</param>
    public HandTracker(ModelFiles files, HandTrackerSettings settings, TrackerThreads? threads = null)
    {
        _files = files;
        _threads = threads ?? TrackerThreads.Single;
        Settings = settings;
        Load(settings.FullModels);
    }

    public HandTrackerSettings Settings { get; private set; }

    /// <summary>True when the last <see cref="Process"/> ran the palm detector.</summary>
    public bool LastFrameDetected { get; private set; }

    private void Load(bool full)
    {
        _palm?.Dispose();
        _landmarker?.Dispose();
        _palm = new PalmDetector(new OnnxModel(_files.Get(full ? VisionModel.PalmDetectionFull : VisionModel.PalmDetectionLite), _threads.Detection));
        _landmarker = new HandLandmarker(new OnnxModel(_files.Get(full ? VisionModel.HandLandmarkFull : VisionModel.HandLandmarkLite), _threads.Landmarks));
        _full = full;
    }

    /// <summary>New settings; a change of models loads them (slow), and tracking starts afresh.</summary>
    public void Configure(HandTrackerSettings settings)
    {
        Settings = settings with
        {
            MaxHands = Math.Max(0, settings.MaxHands),
            MinDetectionConfidence = Math.Clamp(settings.MinDetectionConfidence, 0f, 1f),
            MinTrackingConfidence = Math.Clamp(settings.MinTrackingConfidence, 0f, 1f),
        };
        if (Settings.FullModels != _full) Load(Settings.FullModels);
        Reset();
    }

    /// <summary>Forgets followed hands: the next frame searches with the palm detector.</summary>
    public void Reset()
    {
        _tracks.Clear();
        _framesSinceSearch = 0;
    }

    /// <summary>The hands of this frame, in tracking order.</summary>
    public List<HandLandmarks> Process(RgbImage image)
    {
        var s = Settings;
        LastFrameDetected = false;
        if (s.MaxHands == 0) return [];
        _framesSinceSearch++;
        if (_tracks.Count == 0 || (_tracks.Count < s.MaxHands && _framesSinceSearch >= SearchInterval))
        {
            LastFrameDetected = true;
            _framesSinceSearch = 0;
            foreach (var palm in _palm!.Detect(image, s.MinDetectionConfidence))
            {
                if (_tracks.Count >= s.MaxHands) break;
                var rect = PalmDetector.ToHandRect(palm, image.Width, image.Height);
                if (_tracks.Any(t => Overlap(t.Rect, rect) > 0.5f)) continue;
                _tracks.Add(new Track { Rect = rect });
            }
        }

        var hands = new List<HandLandmarks>();
        for (int i = 0; i < _tracks.Count; i++)
        {
            var t = _tracks[i];
            var found = _landmarker!.Run(image, t.Rect);
            if (found.Presence < s.MinTrackingConfidence) { _tracks.RemoveAt(i--); continue; }
            var smoothed = t.Smooth(found);
            t.Rect = HandLandmarker.NextRect(found, image.Width, image.Height);
            hands.Add(smoothed);
        }
        // Two followed crops that drifted onto the same hand: keep the first.
        for (int i = _tracks.Count - 1; i > 0; i--)
            for (int j = 0; j < i; j++)
                if (Overlap(_tracks[i].Rect, _tracks[j].Rect) > 0.5f) { _tracks.RemoveAt(i); hands.RemoveAt(i); break; }
        return hands;
    }

    /// <summary>Overlap of the axis-aligned bounds of two rotated rectangles (intersection over union).</summary>
    private static float Overlap(HandRect a, HandRect b)
    {
        static (float X0, float Y0, float X1, float Y1) Bounds(HandRect r)
        {
            float c = MathF.Abs(MathF.Cos(r.Rotation)), s = MathF.Abs(MathF.Sin(r.Rotation));
            float hw = (r.Width * c + r.Height * s) / 2, hh = (r.Width * s + r.Height * c) / 2;
            return (r.CenterX - hw, r.CenterY - hh, r.CenterX + hw, r.CenterY + hh);
        }
        var p = Bounds(a);
        var q = Bounds(b);
        float ix = MathF.Min(p.X1, q.X1) - MathF.Max(p.X0, q.X0), iy = MathF.Min(p.Y1, q.Y1) - MathF.Max(p.Y0, q.Y0);
        if (ix <= 0 || iy <= 0) return 0;
        float inter = ix * iy;
        return inter / ((p.X1 - p.X0) * (p.Y1 - p.Y0) + (q.X1 - q.X0) * (q.Y1 - q.Y0) - inter);
    }

    public void Dispose()
    {
        _palm?.Dispose();
        _landmarker?.Dispose();
    }

    /// <summary>
    /// One followed hand. Smoothing is a one-euro filter at the camera's frame rate: still hands are
    /// steadied, fast moves pass with little lag (the cut-off rises with speed in hand sizes a second).
    /// </summary>
    private sealed class Track
    {
        private const float FrameSeconds = 1f / 30, MinCutoff = 3f, SpeedGain = 2f;
        public HandRect Rect;
        private float[]? _x, _y, _z;

        public HandLandmarks Smooth(HandLandmarks raw)
        {
            if (_x is null) { _x = (float[])raw.X.Clone(); _y = (float[])raw.Y.Clone(); _z = (float[])raw.Z.Clone(); return raw; }
            float size = MathF.Max(1e-3f, MathF.Sqrt(Sq(raw.X[9] - raw.X[0]) + Sq(raw.Y[9] - raw.Y[0])));
            for (int i = 0; i < HandLandmarker.Count; i++)
            {
                float speed = MathF.Sqrt(Sq(raw.X[i] - _x[i]) + Sq(raw.Y[i] - _y![i])) / FrameSeconds / size;
                float cutoff = MinCutoff + SpeedGain * speed;
                float tau = 1f / (2 * MathF.PI * cutoff);
                float a = 1f / (1f + tau / FrameSeconds);
                _x[i] += a * (raw.X[i] - _x[i]);
                _y[i] += a * (raw.Y[i] - _y[i]);
                _z![i] += a * (raw.Z[i] - _z[i]);
            }
            // World landmarks are about the hand's own centre: they pass unsmoothed.
            return new HandLandmarks((float[])_x.Clone(), (float[])_y!.Clone(), (float[])_z!.Clone(), raw.Presence) { World = raw.World, Handedness = raw.Handedness };
        }

        private static float Sq(float v) => v * v;
    }
}
