namespace Regrip.App.Account;

/// <summary>The offline queue: requests oldest first, stored whole in the secure store.</summary>
public sealed class RequestJSON
{
    public List<RequestData> list = new();
}
