namespace Regrip.App.Tracking;

/// <summary>
/// The capture side of one measuring run, shared by the healthy-hand steps and the exercises:
/// every camera frame goes through the <see cref="CaptureCheck"/>, the <see cref="GuidanceLine"/>
/// picks the line to show, and the run counts its frames and its seconds of checked frames. The
/// other hand is named only once it persists (<see cref="OtherHandWatch"/>); a step that measures
/// the fingers side-on adds its view check's turn (<see cref="ViewRefused"/>) after the capture's
/// checks, which come first.
/// </summary>
public sealed class CheckedRun
{
    // A gap between two camera frames longer than this is not counted as measured time.
    private const double MaxFrameGap = 0.2;

    /// <summary>A fault refusing at least this share of a run's camera frames is named as the reason when the run has to be repeated.</summary>
    public const float DominantShare = 0.3f;

    private readonly CaptureCheck check = new();
    private readonly GuidanceLine guidance = new();
    private readonly OtherHandWatch otherHand = new();
    private readonly Dictionary<string, int> viewFrames = new();
    // The line the latest frame asked for before any view turn (null: the capture found nothing).
    private string? frameLine;
    private readonly int[] faultFrames = new int[Enum.GetValues<CaptureFault>().Length];
    private int cameraFrames;
    private double lastGoodTime = double.NaN;

    /// <summary>The hand being measured (see <see cref="CaptureCheck.MeasuredSide"/>).</summary>
    public Regrip.Platform.Facilities.TrackerHandSide MeasuredSide
    {
        get => check.MeasuredSide;
        set => check.MeasuredSide = value;
    }

    /// <summary>The fault that refused the most camera frames of the run, when it refused at least <see cref="DominantShare"/> of them; else None.</summary>
    public CaptureFault DominantFault
    {
        get
        {
            int best = 0;
            for (int i = 1; i < faultFrames.Length; i++) if (faultFrames[i] > (best == 0 ? 0 : faultFrames[best])) best = i;
            return best != 0 && faultFrames[best] >= DominantShare * cameraFrames ? (CaptureFault)best : CaptureFault.None;
        }
    }

    /// <summary>
    /// The text key naming why the run has to be repeated: the dominant fault's line when there is
    /// one, else the turn asked for in at least <see cref="DominantShare"/> of the camera frames,
    /// else <paramref name="reason"/>.
    /// </summary>
    public string? RepeatReason(string? reason)
    {
        if (reason == null) return null;
        if (DominantFault is var f and not CaptureFault.None) return CaptureCheck.MessageKey(f);
        var turn = viewFrames.OrderByDescending(v => v.Value).FirstOrDefault();
        return turn.Key != null && turn.Value >= DominantShare * cameraFrames ? turn.Key : reason;
    }

    /// <summary>Camera frames with a hand, and those of them that passed the checks.</summary>
    public int HandFrames { get; private set; }
    public int CheckedFrames { get; private set; }

    /// <summary>Seconds of checked frames in a row, summed.</summary>
    public double GoodSeconds { get; private set; }

    public CaptureFault LastFault { get; private set; }

    /// <summary>The text key of the guidance line to show, or null.</summary>
    public string? Guidance => guidance.Shown;

    public float CheckedShare => HandFrames == 0 ? 0 : (float)CheckedFrames / HandFrames;

    public void Reset()
    {
        check.Reset();
        guidance.Reset();
        HandFrames = CheckedFrames = 0;
        cameraFrames = 0;
        Array.Clear(faultFrames);
        otherHand.Reset();
        viewFrames.Clear();
        frameLine = null;
        GoodSeconds = 0;
        lastGoodTime = double.NaN;
        LastFault = CaptureFault.None;
    }

    /// <summary>Checks a camera frame with a hand; true when it is to be measured.</summary>
    public bool Frame(HandFrame frame, System.Numerics.Vector2 canvas, double now, bool wristInZone, AxisState? axis = null)
    {
        var fault = check.Check(frame, canvas, now, wristInZone, axis);
        // A repeat of the frame before (a frozen camera, or one slower than the app) is no new frame:
        // it counts for nothing, breaks no hold and leaves the line as it is.
        if (fault == CaptureFault.RepeatedFrame)
        {
            LastFault = fault;
            return false;
        }
        HandFrames++;
        Judge(fault, now);
        if (fault != CaptureFault.None) return false;
        CheckedFrames++;
        return true;
    }

    /// <summary>A camera frame without a hand.</summary>
    public void NoHand(double now)
    {
        check.Reset();
        Judge(CaptureFault.NoHand, now);
    }

    private void Judge(CaptureFault fault, double now)
    {
        LastFault = fault;
        cameraFrames++;
        faultFrames[(int)fault]++;
        if (fault == CaptureFault.None)
        {
            if (!double.IsNaN(lastGoodTime)) GoodSeconds += Math.Min(now - lastGoodTime, MaxFrameGap);
            lastGoodTime = now;
        }
        else lastGoodTime = double.NaN;
        frameLine = Line(fault, now);
        guidance.Update(frameLine, now);
    }

    /// <summary>
    /// A frame that passed the checks but whose fingers the step measures were seen turned: the line
    /// asks for the turn (<paramref name="key"/>, a <see cref="ViewTurns"/> text) unless the capture
    /// named something for this frame.
    /// </summary>
    public void ViewRefused(string key, double now)
    {
        if (LastFault != CaptureFault.None || frameLine != null) return;
        viewFrames[key] = viewFrames.GetValueOrDefault(key) + 1;
        frameLine = key;
        guidance.Update(key, now);
    }

    // The fault's line, except that the other hand is named only while it persists, and then also
    // on the odd frame in between that the tracker took for the right side.
    private string? Line(CaptureFault fault, double now)
    {
        // Without a hand, with two or in poor light the side was not told.
        if (fault is CaptureFault.NoHand or CaptureFault.OneHandOnly or CaptureFault.PoorLight) return CaptureCheck.MessageKey(fault);
        if (otherHand.Add(fault == CaptureFault.OtherHand, now)) return CaptureCheck.MessageKey(CaptureFault.OtherHand);
        return fault == CaptureFault.OtherHand ? null : CaptureCheck.MessageKey(fault);
    }
}
