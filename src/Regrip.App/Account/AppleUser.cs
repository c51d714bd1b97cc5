/*
 * Carries the sign-in's e-mail and name; SetupAppleData fills the existing name object without a
 * null check.
 */
namespace Regrip.App.Account;

public sealed class AppleUser
{
    public string email = "";
    public AppleName name = new();
}
