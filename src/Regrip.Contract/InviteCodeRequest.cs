namespace Regrip.Contract;

/// <summary>A therapist's invite code as the patient typed it (to look it up, or to agree to it).</summary>
public sealed class InviteCodeRequest
{
    public string code = "";
}
