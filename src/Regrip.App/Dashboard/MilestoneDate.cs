namespace Regrip.App.Dashboard;

/// <summary>Which treatment date of the patient's record places a milestone; <see cref="Fixed"/> keeps its scene day.</summary>
public enum MilestoneDate
{
    Fixed,
    StitchesRemoved,
    CastOff,
    WeightBearing,
    ImplantRemoval,
}
