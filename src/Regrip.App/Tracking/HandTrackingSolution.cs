using Regrip.Platform.Engine;
using Regrip.Platform.Facilities;
using Regrip.Platform.UI;

namespace Regrip.App.Tracking;

public enum ModelComplexity
{
    Lite = 0,
    Full = 1,
}

public enum RunningMode
{
    /// <summary>Results only reach the tracker's own overlays; no event is raised.</summary>
    Async,
    /// <summary>Each frame waits for the result of the frame just submitted.</summary>
    Sync,
    /// <summary>Each frame asks once without waiting, until the result is there.</summary>
    NonBlockingSync,
}

/// <summary>
/// Wraps the platform's hand-landmark tracker: while started and shown, submits a camera frame
/// each frame, fetches the result in the running mode and raises <see cref="OnHandMarkDetectedEvent"/>
/// when at least one hand was found. Without a tracker source (<see cref="IsAvailable"/> false)
/// it does nothing.
/// </summary>
public sealed class HandTrackingSolution : Component, ILateTick
{
    private float detectionConfidence = 0.5f;
    private float trackingConfidence = 0.5f;
    private Action<HandFrame>[] handlers = [];
    private readonly List<TrackerPoint[]> fetched = new();
    private readonly List<TrackerPoint[]> fetchedWorld = new();
    private readonly List<TrackerHandSide> fetchedSides = new();
    private long pendingFrame = -1;
    // One frame and its hands, filled afresh for every camera frame: a steady frame allocates nothing.
    private readonly HandFrame frame = new();
    private HandLandmarks[] handPool = [];

    public ModelComplexity modelComplexity = ModelComplexity.Full;
    public int maxNumHands = 2;
    public RunningMode runningMode = RunningMode.Sync;

    /// <summary>The tracker to use; the platform's one when not set.</summary>
    public IHandTrackerSource? source;

    /// <summary>Shows the camera picture (optional).</summary>
    public RawImage? cameraImage;

    public float minDetectionConfidence
    {
        get => detectionConfidence;
        set => detectionConfidence = Math.Clamp(value, 0f, 1f);
    }

    public float minTrackingConfidence
    {
        get => trackingConfidence;
        set => trackingConfidence = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>
    /// Raised once per camera frame that has a hand. The handler list is replaced as a whole, so
    /// handlers may come and go while it runs. The frame is filled anew for the next camera frame:
    /// a handler copies what it keeps.
    /// </summary>
    public event Action<HandFrame> OnHandMarkDetectedEvent
    {
        add => handlers = [.. handlers, value];
        remove
        {
            int i = Array.IndexOf(handlers, value);
            if (i < 0) return;
            var l = handlers.ToList();
            l.RemoveAt(i);
            handlers = l.ToArray();
        }
    }

    /// <summary>Raised once per camera frame in which the tracker found no hand.</summary>
    public event Action? OnNoHandEvent;

    private IHandTrackerSource? Source => source ??= Services.HandTracker;

    /// <summary>A camera and tracker exist on this device.</summary>
    public bool IsAvailable => Source != null;

    public bool IsRunning { get; private set; }

    public HandTrackerOptions Options => new((int)modelComplexity, maxNumHands, minDetectionConfidence, minTrackingConfidence);

    /// <summary>Starts taking camera frames afresh; false when there is no tracker.</summary>
    public bool StartTracking()
    {
        var s = Source;
        if (s == null) return false;
        if (s.IsRunning) s.Stop();
        s.Start(Options);
        pendingFrame = -1;
        IsRunning = true;
        return true;
    }

    public void StopTracking()
    {
        if (!IsRunning) return;
        IsRunning = false;
        pendingFrame = -1;
        Source?.Stop();
    }

    // The tracker runs only while its view is shown.
    protected override void OnHidden() => StopTracking();

    public void OnLateTick()
    {
        if (!IsRunning) return;
        var s = Source!;
        switch (runningMode)
        {
            case RunningMode.Async:
                s.SubmitNextFrame();
                break;
            case RunningMode.Sync:
                {
                    long frame = s.SubmitNextFrame();
                    if (frame >= 0)
                    {
                        fetched.Clear();
                        if (s.TryFetch(frame, true, fetched)) Deliver();
                    }
                    break;
                }
            case RunningMode.NonBlockingSync:
                if (pendingFrame < 0) pendingFrame = s.SubmitNextFrame();
                if (pendingFrame >= 0)
                {
                    fetched.Clear();
                    if (s.TryFetch(pendingFrame, false, fetched))
                    {
                        pendingFrame = -1;
                        Deliver();
                    }
                }
                break;
        }
        if (cameraImage != null) cameraImage.Texture = s.CameraImage;
    }

    private void Deliver()
    {
        var current = handlers;
        frame.previousBrightness = frame.brightness;
        frame.brightness = Brightness(Source!.CameraImage);
        if (fetched.Count == 0) { OnNoHandEvent?.Invoke(); return; }
        if (current.Length == 0) return;
        int n = Math.Min(fetched.Count, Math.Max(1, maxNumHands));
        bool world = Source!.TryFetchWorld(fetchedWorld, fetchedSides) && fetchedWorld.Count >= n;
        if (handPool.Length < n) Array.Resize(ref handPool, n);
        frame.hands.Clear();
        for (int h = 0; h < n; h++)
        {
            var points = fetched[h];
            var hand = handPool[h] ??= new HandLandmarks();
            var landmark = hand.landmark;
            int count = Math.Min(points.Length, HandLandmarks.Count);
            for (int i = 0; i < count; i++) landmark[i] = new Landmark(points[i].X, points[i].Y, points[i].Z);
            // A tracker that reports fewer points leaves the rest at zero, as a fresh hand has them.
            Array.Clear(landmark, count, HandLandmarks.Count - count);
            hand.hasWorld = world && fetchedWorld[h].Length >= HandLandmarks.Count;
            hand.side = fetchedSides.Count >= n ? fetchedSides[h] : TrackerHandSide.Unknown;
            if (hand.hasWorld)
            {
                var w = fetchedWorld[h];
                for (int i = 0; i < HandLandmarks.Count; i++) hand.worldLandmark[i] = new Landmark(w[i].X, w[i].Y, w[i].Z);
            }
            frame.hands.Add(hand);
        }
        for (int i = 0; i < current.Length; i++) current[i](frame);
    }

    /// <summary>The mean brightness 0..1 of an RGBA picture from a sparse grid of its pixels (about a thousand); NaN without one.</summary>
    public static float Brightness(Regrip.Platform.Drawing.PixelImage? picture)
    {
        if (picture == null || picture.Format != Regrip.Platform.Drawing.PixelFormat.RGBA32 || picture.Width == 0 || picture.Height == 0) return float.NaN;
        var px = picture.Pixels;
        int stepX = Math.Max(1, picture.Width / 32), stepY = Math.Max(1, picture.Height / 32);
        long sum = 0;
        int n = 0;
        for (int y = stepY / 2; y < picture.Height; y += stepY)
            for (int x = stepX / 2; x < picture.Width; x += stepX)
            {
                int i = (x + y * picture.Width) * 4;
                // Rec. 601 luma in integer weights summing to 256.
                sum += (77 * px[i] + 150 * px[i + 1] + 29 * px[i + 2]) >> 8;
                n++;
            }
        return n == 0 ? float.NaN : sum / (255f * n);
    }
}
