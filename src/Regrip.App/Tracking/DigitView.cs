namespace Regrip.App.Tracking;

/// <summary>
/// How one finger (or the thumb) is seen: the angle between its bending plane and the image plane
/// in degrees (0 side-on, the joints bend across the picture; 90 end on, they bend towards the
/// camera; NaN when it could not be told) and the turn that would bring it into view.
/// </summary>
public readonly record struct DigitView(float PlaneTilt, ViewTurn Turn);
