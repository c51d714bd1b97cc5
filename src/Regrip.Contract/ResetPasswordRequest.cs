namespace Regrip.Contract;

/// <summary>Body of the reset link's target: the token from the mail and the new password.</summary>
public sealed class ResetPasswordRequest
{
    public string token = "";
    public string password = "";
}
