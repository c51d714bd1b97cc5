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

    private readonly CaptureCheck check = new();
    private readonly GuidanceLine guidance = new();
    private double lastGoodTime = double.NaN;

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
        GoodSeconds = 0;
        lastGoodTime = double.NaN;
        LastFault = CaptureFault.None;
    }

    /// <summary>Checks a camera frame with a hand; true when it is to be measured.</summary>
    public bool Frame(HandFrame frame, System.Numerics.Vector2 canvas, double now, bool wristInZone, AxisState? axis = null)
    {
        HandFrames++;
        var fault = check.Check(frame, canvas, now, wristInZone, axis);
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
        if (fault == CaptureFault.None)
        {
            if (!double.IsNaN(lastGoodTime)) GoodSeconds += Math.Min(now - lastGoodTime, MaxFrameGap);
            lastGoodTime = now;
        }
        else lastGoodTime = double.NaN;
        guidance.Update(CaptureCheck.MessageKey(fault), now);
    }
}
