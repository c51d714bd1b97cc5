namespace Regrip.App.Account;

/// <summary>Body of the password reset.</summary>
public sealed class ForgotPasswordRequest
{
    public string email = "";
}
