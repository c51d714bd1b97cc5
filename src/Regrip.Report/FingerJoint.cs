namespace Regrip.Report;

/// <summary>The three joints of a finger, from the hand outwards.</summary>
public enum FingerJoint
{
    Mcp,
    Pip,
    Dip,
}
