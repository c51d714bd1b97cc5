using Regrip.Platform.Drawing;
using Regrip.Platform.Facilities;

namespace Regrip.Desktop.Camera;

/// <summary>Settings of the simulated camera.</summary>
public sealed record SimulatedCameraOptions
{
    public double FramesPerSecond { get; init; } = 30;

    /// <summary>Simulated start-up of the tracker platform (models loading, camera opening).</summary>
    public double StartupSeconds { get; init; } = 0.5;

    /// <summary>Camera picture size, portrait; its shape should match the app's canvas.</summary>
    public int ImageWidth { get; init; } = 540;
    public int ImageHeight { get; init; } = 960;

    /// <summary>
    /// Mask size: columns run down the screen, rows across it. 1440 rows across the screen make a
    /// forearm of a hand of size 0.25 or more well over 200 mask pixels wide.
    /// </summary>
    public int MaskColumns { get; init; } = 960;
    public int MaskRows { get; init; } = 1440;

    /// <summary>
    /// Shortest time between two masks of a changing pose: segmentation models run slower than the
    /// camera, and a mask of this size takes a while to draw. 0 draws every change.
    /// </summary>
    public double MaskIntervalSeconds { get; init; } = 0.1;
}

/// <summary>
/// Stands in for the phone's front camera and both trackers: a posable synthetic hand
/// (<see cref="Pose"/>) yields per camera frame the 21 landmarks, a camera-like picture and the
/// matching person mask.
/// </summary>
public sealed class SimulatedCamera : IHandTrackerSource, ISegmentationSource
{
    /// <summary>Detection confidence of a hand fully in view and of one partly out of view.</summary>
    public const float InViewConfidence = 0.95f, PartlyOutOfViewConfidence = 0.35f;

    private readonly SimulatedCameraOptions options;
    private readonly CameraClock clock;
    private readonly double createdAt;
    private readonly float aspect;
    private HandTrackerOptions trackerOptions = new(1, 2, 0.5f, 0.5f);

    private readonly FrameOutputs outputs = new();
    private readonly bool[] tracked = new bool[2];

    private PixelImage? picture;
    private HandPose? picturePose;
    private PixelImage? mask;
    private HandPose? maskPose;
    private double maskDrawnAt;
    private HandPose? framePose;

    public SimulatedCamera(SimulatedCameraOptions? options = null, Func<double>? now = null)
    {
        this.options = options ?? new SimulatedCameraOptions();
        clock = new CameraClock(this.options.FramesPerSecond, now);
        createdAt = clock.Now;
        aspect = (float)this.options.ImageWidth / this.options.ImageHeight;
    }

    /// <summary>The pose shown from the next camera frame on.</summary>
    public HandPose Pose { get; set; } = HandPose.Open;

    public string Description => "simulated camera";

    public bool IsReady => clock.Now - createdAt >= options.StartupSeconds;

    /// <summary>True while the hand tracker runs.</summary>
    public bool IsRunning { get; private set; }

    /// <summary>The settings the hand tracker was last started with (confidences clamped to 0..1).</summary>
    public HandTrackerOptions TrackerOptions => trackerOptions;

    public void Start(HandTrackerOptions options)
    {
        trackerOptions = options with
        {
            MaxNumHands = Math.Max(0, options.MaxNumHands),
            MinDetectionConfidence = Math.Clamp(options.MinDetectionConfidence, 0f, 1f),
            MinTrackingConfidence = Math.Clamp(options.MinTrackingConfidence, 0f, 1f),
        };
        // A start after a stop starts afresh: no frame or tracking state is carried over.
        clock.Restart();
        outputs.Clear();
        framePose = null;
        Array.Clear(tracked);
        IsRunning = true;
    }

    public void Stop()
    {
        IsRunning = false;
        outputs.Clear();
    }

    public long SubmitNextFrame()
    {
        if (!IsRunning || !IsReady) return -1;
        long frame = clock.NextDueFrame();
        if (frame < 0) return -1;
        framePose = Pose;
        outputs.Begin(frame);
        Detect(framePose, frame);
        return frame;
    }

    /// <summary>
    /// Blocking: the outputs are there at once. Non-blocking: the first call for a frame finds the
    /// tracker still busy; the outputs are there on the next call (the app's next frame).
    /// </summary>
    public bool TryFetch(long frame, bool block, List<TrackerPoint[]> hands)
    {
        if (!IsRunning) { hands.Clear(); return false; }
        return outputs.TryFetch(frame, block, hands, int.MaxValue);
    }

    /// <summary>The synthetic hand's exact world landmarks and its side.</summary>
    public bool TryFetchWorld(List<TrackerPoint[]> world, List<TrackerHandSide> sides)
    {
        if (!IsRunning) { world.Clear(); sides.Clear(); return false; }
        return outputs.TryFetchWorld(world, sides);
    }

    /// <summary>
    /// The camera picture: of the last submitted frame while running, else of the current pose. It is
    /// in camera orientation (x as the landmarks' x); a view that shows it mirrored, as the markers are
    /// placed, matches the markers.
    /// </summary>
    public PixelImage? CameraImage
    {
        get
        {
            if (!IsReady) return null;
            var pose = IsRunning && framePose is not null ? framePose : Pose;
            if (picture is not null && pose == picturePose) return picture;
            picture ??= new PixelImage(options.ImageWidth, options.ImageHeight);
            var (hands, arms) = Shapes(pose);
            HandPainter.PaintPicture(picture, aspect, hands, arms);
            picturePose = pose;
            return picture;
        }
    }

    // The hands the tracker reports for a pose, written straight into the frame's outputs.
    private void Detect(HandPose pose, long frame)
    {
        int reported = 0;
        for (int i = 0; i < 2; i++)
        {
            var p = i == 0 ? pose : pose.SecondHand;
            if (p is null || reported >= trackerOptions.MaxNumHands) { tracked[i] = false; continue; }
            var landmarks = detected;
            SyntheticHand.Landmarks(p, aspect, landmarks);
            // A hand moved half out of the picture is lost; one poking out of it is hard to detect.
            int outside = 0;
            foreach (var l in landmarks) if (l.X < 0 || l.X > 1 || l.Y < 0 || l.Y > 1) outside++;
            float confidence = outside > 10 ? 0f : p.PartlyOutOfView || outside > 0 ? PartlyOutOfViewConfidence : InViewConfidence;
            // A hand already tracked is kept down to the tracking confidence, a new one needs the detection confidence.
            float needed = tracked[i] ? trackerOptions.MinTrackingConfidence : trackerOptions.MinDetectionConfidence;
            bool found = confidence > 0 && confidence >= needed;
            tracked[i] = found;
            if (!found) continue;
            // A real sensor never yields the same landmarks twice: the depth carries a trace of the
            // frame number, so only a frozen camera (FreezeFrames) repeats a frame exactly.
            if (i == 0 && frozenLeft > 0) { frozenLeft--; frozen.CopyTo(landmarks, 0); }
            else
            {
                float trace = (frame % 1024 + 1) * 1e-7f;
                for (int k = 0; k < landmarks.Length; k++) landmarks[k] = landmarks[k] with { Z = landmarks[k].Z + trace };
                if (i == 0) landmarks.CopyTo(frozen, 0);
            }
            landmarks.CopyTo(outputs.AddHand(landmarks.Length), 0);
            SyntheticHand.WorldLandmarks(p, outputs.AddWorld(21, p.LeftHand ? TrackerHandSide.Left : TrackerHandSide.Right));
            reported++;
        }
    }

    private readonly TrackerPoint[] detected = new TrackerPoint[21];
    private readonly TrackerPoint[] frozen = new TrackerPoint[21];
    private int frozenLeft;

    /// <summary>Plays a frozen camera: the next <paramref name="frames"/> frames repeat the last one's landmarks exactly.</summary>
    public void FreezeFrames(int frames) => frozenLeft = frames;

    // Shapes of the pose's hands and forearms for the painters, in buffers kept between pictures.
    private readonly TrackerPoint[][] shapeBuffers = [new TrackerPoint[21], new TrackerPoint[21]];
    private readonly List<TrackerPoint[]> shapeHands = new(2);
    private readonly List<ForearmShape> shapeArms = new(2);

    /// <summary>Everything in front of the camera: the pictures show a second hand whatever the tracker reports.</summary>
    private (List<TrackerPoint[]> Hands, List<ForearmShape> Arms) Shapes(HandPose pose)
    {
        shapeHands.Clear();
        shapeArms.Clear();
        for (int i = 0; i < 2; i++)
        {
            var p = i == 0 ? pose : pose.SecondHand;
            if (p is null) continue;
            var hand = shapeBuffers[i];
            SyntheticHand.Landmarks(p, aspect, hand);
            shapeHands.Add(hand);
            shapeArms.Add(SyntheticHand.Forearm(p, aspect));
        }
        return (shapeHands, shapeArms);
    }

    // ---- person segmentation ----

    bool ISegmentationSource.IsRunning => SegmentationRunning;

    /// <summary>True while the segmentation tracker runs.</summary>
    public bool SegmentationRunning { get; private set; }

    /// <summary>How many masks were drawn so far (a moving pose redraws at most every <see cref="SimulatedCameraOptions.MaskIntervalSeconds"/>).</summary>
    public long MasksDrawn { get; private set; }

    void ISegmentationSource.Start() => SegmentationRunning = true;

    void ISegmentationSource.Stop() => SegmentationRunning = false;

    /// <summary>
    /// The person mask of the current pose, quarter-turned for the mask view: image column c lies
    /// at screen height fraction (c + 0.5) / width from the top, image row r at screen width fraction
    /// (r + 0.5) / height from the left (the screen shows the camera mirrored). Green is exactly 255
    /// on the background and 0 on the forearm and hand. Null until ready and while not running.
    /// </summary>
    public PixelImage? UpdateMask()
    {
        if (!SegmentationRunning || !IsReady) return null;
        var pose = Pose;
        if (mask is not null && clock.Now - maskDrawnAt < options.MaskIntervalSeconds) return mask;
        if (mask is not null && pose == maskPose)
        {
            // A segmentation model gives a mask of every frame it runs on, a still pose too: the same
            // pixels, but a newer mask (the forearm axis counts on one being newer than what it measures).
            maskDrawnAt = clock.Now;
            mask.MarkChanged();
            return mask;
        }
        mask ??= new PixelImage(options.MaskColumns, options.MaskRows);
        maskDrawnAt = clock.Now;
        var (hands, arms) = Shapes(pose);
        HandPainter.PaintMask(mask, aspect, hands, arms);
        maskPose = pose;
        MasksDrawn++;
        return mask;
    }
}
