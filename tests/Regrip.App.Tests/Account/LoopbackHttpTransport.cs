/*
 * Sends the app's request descriptions over a real HttpClient and turns every response, whatever
 * its status, into an answer. A URL whose host is not a loopback IP literal is turned down before
 * anything is sent. Connection errors and timeouts come back as failed results rather than
 * exceptions.
 */
using System.Net;
using System.Text;
using Regrip.Platform.Facilities;

namespace Regrip.App.Tests.Account;

/// <summary>Real HTTP for end-to-end tests, refused for any host but this machine.</summary>
public sealed class LoopbackHttpTransport : IHttpTransport, IDisposable
{
    private readonly HttpClient client = new() { Timeout = TimeSpan.FromSeconds(20) };

    public async Task<HttpResult> SendAsync(HttpRequestSpec request, CancellationToken cancellationToken = default)
    {
        var uri = new Uri(request.Url);
        if (!IPAddress.TryParse(uri.Host, out var ip) || !IPAddress.IsLoopback(ip))
            return HttpResult.Failed("not a loopback address: " + uri.Host);
        using var message = new HttpRequestMessage(request.Method switch
        {
            HttpVerb.Get => HttpMethod.Get,
            HttpVerb.Patch => HttpMethod.Patch,
            _ => HttpMethod.Post,
        }, uri);
        // Byte content brings no Content-Type of its own, so the one in the request's headers is
        // used without a duplicate.
        if (request.Body != null) message.Content = new ByteArrayContent(Encoding.UTF8.GetBytes(request.Body));
        foreach (var (name, value) in request.Headers)
        {
            // HttpClient keeps Content-Type with the content, not the request, so without a body
            // the header is dropped.
            if (name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase))
            {
                if (message.Content != null) message.Content.Headers.TryAddWithoutValidation(name, value);
            }
            else message.Headers.TryAddWithoutValidation(name, value);
        }
        try
        {
            using var response = await client.SendAsync(message, cancellationToken);
            return HttpResult.Answer((int)response.StatusCode, await response.Content.ReadAsStringAsync(cancellationToken));
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            // An elapsed timeout and a cancelled token both surface as TaskCanceledException and
            // end here.
            return HttpResult.Failed(e.Message);
        }
    }

    public void Dispose() => client.Dispose();
}
