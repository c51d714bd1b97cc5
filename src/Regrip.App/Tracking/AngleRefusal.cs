namespace Regrip.App.Tracking;

/// <summary>Why a joint angle was not measured in a frame.</summary>
public enum AngleRefusal
{
    /// <summary>Measured.</summary>
    None,

    /// <summary>A landmark the joint needs is missing or unusable (not a number, no world landmarks, bones of no length).</summary>
    LandmarkMissing,

    /// <summary>No measured side was given: a flexion's sign cannot be told.</summary>
    SideUnknown,

    /// <summary>The tracker took the hand for the other side than the patient's record says.</summary>
    OtherSide,

    /// <summary>The finger's bending plane is turned too far from the image plane (seen end on); <see cref="DigitView.Turn"/> says which way to turn.</summary>
    BendingPlaneTurned,
}
