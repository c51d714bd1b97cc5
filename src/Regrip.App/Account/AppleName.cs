/*
 * Carries a credential's given and family names; absent parts stay empty, not null.
 */
namespace Regrip.App.Account;

public sealed class AppleName
{
    public string firstName = "";
    public string lastName = "";
}
