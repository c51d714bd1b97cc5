namespace Regrip.Server.Protocol;

/// <summary>Body of the reset link's target: the token from the mail and the new password.</summary>
public sealed class ResetPasswordRequest
{
    public string Token { get; set; } = "";
    public string Password { get; set; } = "";
}
