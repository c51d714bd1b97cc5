namespace Regrip.App.Tracking;

/// <summary>Why a camera frame is not measured; each has the line that tells the patient what to change.</summary>
public enum CaptureFault
{
    None,
    NoHand,
    OneHandOnly,
    HandCutOff,
    TooFar,
    TooNear,
    TooFast,
    OutsideZone,
    ForearmNotInView,
}
