using System.Net;
using System.Net.Sockets;
using System.Text;
using Regrip.Platform.Json;

namespace Regrip.Server.Tests;

/// <summary>Forwarded headers are taken from the trusted proxies alone; the address limits then count each patient's address.</summary>
public sealed class TrustedProxyTests
{
    /// <summary>A client whose connections come from <paramref name="source"/> (a loopback address of its own).</summary>
    private static HttpClient From(string source, Uri server) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, ct) =>
        {
            var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
            socket.Bind(new IPEndPoint(IPAddress.Parse(source), 0));
            await socket.ConnectAsync(context.DnsEndPoint, ct);
            return new NetworkStream(socket, ownsSocket: true);
        },
    })
    { BaseAddress = server };

    private static async Task<HttpStatusCode> LoginAsync(HttpClient client, string? forwardedFor)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "1.0.0/user/login")
        {
            Content = new StringContent(JsonRecord.Serialize(new UserRequest { emailAddress = "nobody@example.org", password = "whatever-1" }), Encoding.UTF8, "application/json"),
        };
        if (forwardedFor is not null)
            request.Headers.TryAddWithoutValidation("X-Forwarded-For", forwardedFor);
        using var response = await client.SendAsync(request);
        return response.StatusCode;
    }

    [Fact]
    public async Task Only_a_trusted_proxy_names_the_client_and_each_patient_gets_their_own_allowance()
    {
        await using var s = await TestServer.StartAsync(new()
        {
            ["Network:TrustedProxies"] = "127.0.0.2, 10.20.0.0/16",
            ["Auth:AttemptsPerAddress"] = "3",
        });
        using var direct = From("127.0.0.1", s.Http.BaseAddress!);
        using var proxy = From("127.0.0.2", s.Http.BaseAddress!);

        // A client that is no proxy cannot escape its limit by naming another address.
        var spoofed = new List<HttpStatusCode>();
        for (var i = 0; i < 4; i++)
            spoofed.Add(await LoginAsync(direct, $"203.0.113.{i}"));
        Assert.Equal([HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized, HttpStatusCode.TooManyRequests], spoofed);

        // Behind the proxy, one patient's three attempts use up that patient's allowance only.
        for (var i = 0; i < 3; i++)
            Assert.Equal(HttpStatusCode.Unauthorized, await LoginAsync(proxy, "198.51.100.1"));
        Assert.Equal(HttpStatusCode.TooManyRequests, await LoginAsync(proxy, "198.51.100.1"));
        Assert.Equal(HttpStatusCode.Unauthorized, await LoginAsync(proxy, "198.51.100.2"));
        // The proxy appends the address it saw; what the patient wrote before it is not taken.
        Assert.Equal(HttpStatusCode.TooManyRequests, await LoginAsync(proxy, "198.51.100.77, 198.51.100.1"));
        // A chain of trusted proxies (10.20.x.x) is walked to the first address that is not one.
        Assert.Equal(HttpStatusCode.TooManyRequests, await LoginAsync(proxy, "198.51.100.1, 10.20.3.4"));

        Assert.Equal(1, s.CountRows("SELECT COUNT(*) FROM attempts WHERE bucket = 'auth-ip:127.0.0.1'"));
        // Its four attempts and the two through longer chains.
        Assert.Equal(6, s.CountRows("SELECT hits FROM attempts WHERE bucket = 'auth-ip:198.51.100.1'"));
        Assert.Equal(0, s.CountRows("SELECT COUNT(*) FROM attempts WHERE bucket LIKE 'auth-ip:203.0.113.%' OR bucket = 'auth-ip:198.51.100.77'"));
    }

    [Fact]
    public async Task Without_trusted_proxies_forwarded_headers_are_ignored_and_a_wrong_entry_stops_the_start()
    {
        await using (var s = await TestServer.StartAsync(new() { ["Auth:AttemptsPerAddress"] = "2" }))
        {
            using var loopback = From("127.0.0.1", s.Http.BaseAddress!);
            Assert.Equal(HttpStatusCode.Unauthorized, await LoginAsync(loopback, "198.51.100.1"));
            Assert.Equal(HttpStatusCode.Unauthorized, await LoginAsync(loopback, "198.51.100.2"));
            Assert.Equal(HttpStatusCode.TooManyRequests, await LoginAsync(loopback, "198.51.100.3"));
        }
        var wrong = await Assert.ThrowsAsync<SettingsException>(() => TestServer.StartAsync(new() { ["Network:TrustedProxies"] = "10.0.0.0/8, proxy.internal" }));
        Assert.Contains("'proxy.internal'", wrong.Message);
    }
}
