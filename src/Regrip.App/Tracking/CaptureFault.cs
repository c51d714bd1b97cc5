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

    /// <summary>The picture is too dark, or its light flickers from frame to frame.</summary>
    PoorLight,

    /// <summary>The hand lies sideways or upside down in the picture: the camera is turned.</summary>
    CameraTurned,

    /// <summary>The tracker sees the other hand than the one being measured.</summary>
    OtherHand,

    /// <summary>The forearm axis jumped between two refreshes: the forearm moved.</summary>
    ForearmMoved,

    /// <summary>The camera delivered the same frame again (frozen, or slower than the app): nothing new to measure, no hold broken, no line to show.</summary>
    RepeatedFrame,
}
