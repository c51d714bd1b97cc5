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

    private readonly ModelFiles files;
    private readonly TrackerThreads threads;
    private bool full;
    private PalmDetector? palm;
    private HandLandmarker? landmarker;
    // The landmark model once more, on the detection's threads, for the frame that searched: see TrackerThreads.
    private HandLandmarker? landmarkerAfterSearch;
    private readonly List<Track> tracks = [];
    private int framesSinceSearch;

    /// <param name="threads">Null: one thread for each model.</param>
    public HandTracker(ModelFiles files, HandTrackerSettings settings, TrackerThreads? threads = null)
    {
        this.files = files;
        this.threads = threads ?? TrackerThreads.Single;
        Settings = settings;
        Load(settings.FullModels);
    }

    public HandTrackerSettings Settings { get; private set; }

    /// <summary>True when the last <see cref="Process"/> ran the palm detector.</summary>
    public bool LastFrameDetected { get; private set; }

    private void Load(bool full)
    {
        Dispose();
        (palm, landmarker, landmarkerAfterSearch) = (null, null, null);
        palm = new PalmDetector(new OnnxModel(files.Get(full ? VisionModel.PalmDetectionFull : VisionModel.PalmDetectionLite), threads.Detection));
        var hand = OnnxModel.Parse(files.Get(full ? VisionModel.HandLandmarkFull : VisionModel.HandLandmarkLite));
        landmarker = new HandLandmarker(new OnnxModel(hand, threads.Landmarks));
        landmarkerAfterSearch = threads.Detection > threads.Landmarks ? new HandLandmarker(new OnnxModel(hand, threads.Detection)) : null;
        this.full = full;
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
        if (Settings.FullModels != full) Load(Settings.FullModels);
        Reset();
    }

    /// <summary>Forgets followed hands: the next frame searches with the palm detector.</summary>
    public void Reset()
    {
        tracks.Clear();
        framesSinceSearch = 0;
    }

    /// <summary>The hands of this frame, in tracking order.</summary>
    public List<HandLandmarks> Process(RgbImage image)
    {
        var s = Settings;
        LastFrameDetected = false;
        if (s.MaxHands == 0) return [];
        framesSinceSearch++;
        if (tracks.Count == 0 || (tracks.Count < s.MaxHands && framesSinceSearch >= SearchInterval))
        {
            LastFrameDetected = true;
            framesSinceSearch = 0;
            foreach (var palm in palm!.Detect(image, s.MinDetectionConfidence))
            {
                if (tracks.Count >= s.MaxHands) break;
                var rect = PalmDetector.ToHandRect(palm, image.Width, image.Height);
                if (tracks.Any(t => Overlap(t.Rect, rect) > 0.5f)) continue;
                tracks.Add(new Track { Rect = rect });
            }
        }

        var hands = new List<HandLandmarks>();
        var landmarks = LastFrameDetected ? landmarkerAfterSearch ?? landmarker! : landmarker!;
        for (int i = 0; i < tracks.Count; i++)
        {
            var t = tracks[i];
            var found = landmarks.Run(image, t.Rect);
            if (found.Presence < s.MinTrackingConfidence) { tracks.RemoveAt(i--); continue; }
            var smoothed = t.Smooth(found);
            t.Rect = HandLandmarker.NextRect(found, image.Width, image.Height);
            hands.Add(smoothed);
        }
        // Two followed crops that drifted onto the same hand: keep the first.
        for (int i = tracks.Count - 1; i > 0; i--)
            for (int j = 0; j < i; j++)
                if (Overlap(tracks[i].Rect, tracks[j].Rect) > 0.5f) { tracks.RemoveAt(i); hands.RemoveAt(i); break; }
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
        palm?.Dispose();
        landmarker?.Dispose();
        landmarkerAfterSearch?.Dispose();
    }

    /// <summary>
    /// One followed hand. Smoothing is a one-euro filter at the camera's frame rate: still hands are
    /// steadied, fast moves pass with little lag (the cut-off rises with speed in hand sizes a second).
    /// </summary>
    private sealed class Track
    {
        private const float FrameSeconds = 1f / 30, MinCutoff = 3f, SpeedGain = 2f;
        public HandRect Rect;
        private float[]? x, y, z;

        public HandLandmarks Smooth(HandLandmarks raw)
        {
            if (x is null) { x = (float[])raw.X.Clone(); y = (float[])raw.Y.Clone(); z = (float[])raw.Z.Clone(); return raw; }
            float size = MathF.Max(1e-3f, MathF.Sqrt(Sq(raw.X[9] - raw.X[0]) + Sq(raw.Y[9] - raw.Y[0])));
            for (int i = 0; i < HandLandmarker.Count; i++)
            {
                float speed = MathF.Sqrt(Sq(raw.X[i] - x[i]) + Sq(raw.Y[i] - y![i])) / FrameSeconds / size;
                float cutoff = MinCutoff + SpeedGain * speed;
                float tau = 1f / (2 * MathF.PI * cutoff);
                float a = 1f / (1f + tau / FrameSeconds);
                x[i] += a * (raw.X[i] - x[i]);
                y[i] += a * (raw.Y[i] - y[i]);
                z![i] += a * (raw.Z[i] - z[i]);
            }
            // World landmarks are about the hand's own centre: they pass unsmoothed.
            return new HandLandmarks((float[])x.Clone(), (float[])y!.Clone(), (float[])z!.Clone(), raw.Presence) { World = raw.World, Handedness = raw.Handedness };
        }

        private static float Sq(float v) => v * v;
    }
}
