namespace Regrip.Contract;

/// <summary>Who made an invite code: what the patient sees before agreeing.</summary>
public sealed class TherapistInfo
{
    public string name = "";
    public string clinic = "";
}
