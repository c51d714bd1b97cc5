using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Text;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Regrip.Platform.Facilities;

namespace Regrip.Desktop.Facilities;

/// <summary>
/// Requests on HttpClient. Request headers go out in the given order (content headers such as
/// Content-Type travel with the body, after them), the body as raw UTF-8 JSON.
/// Every outcome is a result: an answer of any status, or a connection error with a message
/// (DNS, refused, TLS, timeout, an answer too large). Certificates are validated as the system does.
/// Redirects are not followed: a 3xx is an answer like any other.
/// </summary>
public sealed class HttpTransport : IHttpTransport, IDisposable
{
    /// <summary>
    /// The largest answer read, unpacked: a whole history's download after a sign-in must fit (the
    /// backend keeps up to 400 days of day records and runs, some 12 MiB of day records alone at its
    /// limits), while an endless or hostile answer, or a compressed one that unpacks without end, stops here.
    /// </summary>
    public const int DefaultMaxResponseBytes = 32 * 1024 * 1024;

    private readonly HttpClient client;
    private readonly ILogger logger;
    private readonly TimeSpan timeout;

    public int MaxResponseBytes { get; }

    public HttpTransport(TimeSpan? timeout = null, int maxResponseBytes = DefaultMaxResponseBytes, ILogger? logger = null)
    {
        this.timeout = timeout ?? TimeSpan.FromSeconds(30);
        MaxResponseBytes = maxResponseBytes;
        this.logger = logger ?? NullLogger.Instance;
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = this.timeout,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            UseCookies = false,
            // The address rule (HTTPS, or HTTP to loopback) holds for the configured address only; a
            // redirect would carry the body (credentials, personal data) to a host nobody checked.
            AllowAutoRedirect = false,
            // The history downloads come compressed when asked; the size cap holds for the unpacked text.
            AutomaticDecompression = System.Net.DecompressionMethods.Brotli | System.Net.DecompressionMethods.GZip,
        };
        client = new HttpClient(handler) { Timeout = this.timeout };
    }

    public async Task<HttpResult> SendAsync(HttpRequestSpec request, CancellationToken cancellationToken = default)
    {
        try
        {
            using var message = Build(request);
            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancellationToken).ConfigureAwait(false);
            var body = await ReadCapped(response.Content, cancellationToken).ConfigureAwait(false);
            if (body == null)
                return Fail(request, $"the answer is larger than {MaxResponseBytes / 1024} KiB");
            return HttpResult.Answer((int)response.StatusCode, body) with { RetryAfter = RetryAfter(response.Headers.RetryAfter) };
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            return HttpResult.Failed("cancelled");
        }
        catch (OperationCanceledException)
        {
            return Fail(request, $"no answer within {timeout.TotalSeconds:0.#} s");
        }
        catch (HttpRequestException e)
        {
            return Fail(request, Describe(e));
        }
        catch (Exception e) when (e is UriFormatException or ArgumentException or InvalidOperationException or FormatException)
        {
            return Fail(request, "invalid request: " + e.Message);
        }
        catch (Exception e)
        {
            return Fail(request, e.Message);
        }
    }

    public void Dispose() => client.Dispose();

    private static TimeSpan? RetryAfter(RetryConditionHeaderValue? header)
    {
        if (header?.Delta is { } delta) return delta;
        if (header?.Date is { } date) return date - DateTimeOffset.UtcNow is var left && left > TimeSpan.Zero ? left : TimeSpan.Zero;
        return null;
    }

    private static HttpRequestMessage Build(HttpRequestSpec spec)
    {
        var method = spec.Method switch
        {
            HttpVerb.Get => HttpMethod.Get,
            HttpVerb.Post => HttpMethod.Post,
            HttpVerb.Patch => HttpMethod.Patch,
            _ => throw new ArgumentException($"unknown method {spec.Method}"),
        };
        var uri = new Uri(spec.Url, UriKind.Absolute);
        if (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp)
            throw new ArgumentException($"not an HTTP address: {spec.Url}");
        var message = new HttpRequestMessage(method, uri);
        if (spec.Body != null)
        {
            message.Content = new ByteArrayContent(Encoding.UTF8.GetBytes(spec.Body));
            message.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        }
        foreach (var (name, value) in spec.Headers)
        {
            // Content headers (Content-Type) belong to the body and go out after the request
            // headers; the request headers (Authorization, ...) keep the given order. A GET
            // carries its Content-Type on an empty body.
            if (name.StartsWith("Content-", StringComparison.OrdinalIgnoreCase))
            {
                message.Content ??= new ByteArrayContent([]);
                message.Content.Headers.Remove(name);
                if (!message.Content.Headers.TryAddWithoutValidation(name, value))
                    throw new ArgumentException($"header {name} cannot be sent");
            }
            else if (!message.Headers.TryAddWithoutValidation(name, value))
                throw new ArgumentException($"header {name} cannot be sent");
        }
        return message;
    }

    /// <summary>The body as UTF-8 text, or null when it exceeds the cap.</summary>
    private async Task<string?> ReadCapped(HttpContent content, CancellationToken ct)
    {
        if (content.Headers.ContentLength is long declared && declared > MaxResponseBytes) return null;
        await using var stream = await content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(chunk, ct).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > MaxResponseBytes) return null;
            buffer.Write(chunk, 0, read);
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static string Describe(HttpRequestException e)
    {
        if (e.InnerException is AuthenticationException auth) return "secure connection failed: " + auth.Message;
        if (e.InnerException is SocketException socket)
            return socket.SocketErrorCode switch
            {
                SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain => "host not found: " + socket.Message,
                SocketError.ConnectionRefused => "connection refused: " + socket.Message,
                _ => socket.Message,
            };
        return e.Message;
    }

    private HttpResult Fail(HttpRequestSpec request, string error)
    {
        // The URL only: headers and body may carry tokens.
        logger.LogInformation("{Method} {Url} failed: {Error}", request.Method, StripQuery(request.Url), error);
        return HttpResult.Failed(error);
    }

    private static string StripQuery(string url)
    {
        var q = url.IndexOfAny(['?', '#']);
        return q < 0 ? url : url[..q];
    }
}
