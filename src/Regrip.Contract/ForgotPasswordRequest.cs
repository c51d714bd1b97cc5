namespace Regrip.Contract;

/// <summary>Body of the password reset.</summary>
public sealed class ForgotPasswordRequest
{
    public string email = "";
}
