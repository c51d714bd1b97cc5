namespace Regrip.Platform.Facilities;

public enum HttpVerb { Get, Post, Patch }

/// <summary>One request: absolute URL, method, headers in the order they are to be sent, raw UTF-8 body.</summary>
public sealed record HttpRequestSpec(HttpVerb Method, string Url, IReadOnlyList<KeyValuePair<string, string>> Headers, string? Body);

/// <summary>
/// The outcome of a request. <see cref="ConnectionError"/> is set when no answer arrived (DNS,
/// refused, TLS, timeout); otherwise <see cref="Status"/> and <see cref="Body"/> hold the answer, and
/// <see cref="RetryAfter"/> the wait its Retry-After header asks for (a date as the time left).
/// </summary>
public sealed record HttpResult(int Status, string Body, string? ConnectionError)
{
    public bool IsConnectionError => ConnectionError != null;
    public TimeSpan? RetryAfter { get; init; }
    public static HttpResult Answer(int status, string body) => new(status, body, null);
    public static HttpResult Failed(string error) => new(0, "", error);
}

/// <summary>Sends requests in the background; the returned task never faults (failures are results).</summary>
public interface IHttpTransport
{
    Task<HttpResult> SendAsync(HttpRequestSpec request, CancellationToken cancellationToken = default);
}
