namespace Regrip.App.Account;

/// <summary>One backend request, direct or queued. Queued ones carry their user's bearer token, so the queue is a credential.</summary>
public sealed class RequestData
{
    /// <summary>The session token when the request was made; never read when sending (the header is).</summary>
    public string token = "";

    /// <summary>The whole endpoint address.</summary>
    public string url = "";

    /// <summary>The JSON body text; empty for GET.</summary>
    public string body = "";

    /// <summary>Headers in the order they are set on the request.</summary>
    public HeaderData[] headers = [];
}
