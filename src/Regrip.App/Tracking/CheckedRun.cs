namespace Regrip.App.Tracking;

/// <summary>
/// The capture side of one measuring run, shared by the healthy-hand steps and the exercises:
/// every camera frame goes through the <see cref="CaptureCheck"/>, the <see cref="GuidanceLine"/>
/// picks the line to show, and the run counts its frames and its seconds of checked frames.
/// </summary>
public sealed class CheckedRun
{
    // A gap between two camera frames longer than this is not counted as measured time.
    private const double MaxFrameGap = 0.2;

    /// <summary>A fault refusing at least this share of a run's camera frames is named as the reason when the run has to be repeated.</summary>
    public const float DominantShare = 0.3f;

    private readonly CaptureCheck check = new();
    private readonly GuidanceLine guidance = new();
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

    /// <summary>The text key naming why the run has to be repeated: the dominant fault's line when there is one, else <paramref name="reason"/>.</summary>
    public string? RepeatReason(string? reason)
        => reason == null ? null : DominantFault is var f and not CaptureFault.None ? CaptureCheck.MessageKey(f) : reason;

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
        guidance.Update(CaptureCheck.MessageKey(fault), now);
    }
}
