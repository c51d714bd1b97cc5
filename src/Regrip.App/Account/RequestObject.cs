namespace Regrip.App.Account;

/// <summary>Base of request records that carry no fields of their own.</summary>
public abstract class RequestObject
{
}
