/*
 * Tests HttpTransport over real loopback sockets: what it puts on the wire, and which outcomes are
 * answers or connection errors. LoopbackServer plays the other side in most tests: a test sets the
 * answer, sends a request, then reads what arrived from Received. An HTTP status, even 500 or a
 * redirect, comes back as an answer, while a refused connection, a timeout, a failed TLS handshake
 * or an oversized body comes back as a ConnectionError text and not as an exception. Two tests use
 * bare TCP listeners, because they need a broken or untrusted TLS server.
 */
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Regrip.Desktop.Facilities;
using Regrip.Platform.Facilities;

namespace Regrip.Desktop.Tests.Facilities;

public sealed class HttpTransportTests : IDisposable
{
    private readonly LoopbackServer server = new();
    /// <summary>
    /// The cap is small so that tests can cross it with little data.
    /// </summary>
    private readonly HttpTransport transport = new(TimeSpan.FromSeconds(5), maxResponseBytes: 64 * 1024);

    public void Dispose()
    {
        transport.Dispose();
        server.Dispose();
    }

    /// <summary>
    /// Headers are a list of pairs, so the order written in a test is the order handed to the
    /// transport.
    /// </summary>
    private static KeyValuePair<string, string> H(string name, string value) => new(name, value);

    [Theory]
    [InlineData(HttpVerb.Post, "POST")]
    [InlineData(HttpVerb.Patch, "PATCH")]
    public async Task Headers_go_out_in_order_with_the_raw_UTF8_body(HttpVerb verb, string method)
    {
        // The server's Content-Type names no charset, so the ö also shows that the answer is read
        // as UTF-8.
        server.Reply(201, "{\"id\":7,\"name\":\"Jörg\"}");
        const string body = "{\"user\":\"Jörg ő ű\",\"n\":[1,2]}";
        var result = await transport.SendAsync(new HttpRequestSpec(verb, server.Url("1.0.0/user/login"),
            [H("Content-Type", "application/json"), H("X-Zeta", "1"), H("Authorization", "Bearer abc.def"), H("Accept", "application/json"), H("X-Alpha", "2")], body));

        Assert.False(result.IsConnectionError, result.ConnectionError);
        Assert.Equal(201, result.Status);
        Assert.Equal("{\"id\":7,\"name\":\"Jörg\"}", result.Body);

        var request = server.Received.Single();
        Assert.Equal($"{method} /1.0.0/user/login HTTP/1.1", request.RequestLine);
        var names = request.Headers.Select(h => h.Key).ToList();
        // Compares only the test's own headers, because the client adds others such as Host.
        // Content-Type is checked separately, since .NET keeps it with the content and not among
        // the request headers.
        Assert.Equal(["X-Zeta", "Authorization", "Accept", "X-Alpha"], names.Where(n => n is "X-Zeta" or "Authorization" or "Accept" or "X-Alpha"));
        Assert.Contains(H("Authorization", "Bearer abc.def"), request.Headers);
        // The value has to match exactly, so an appended charset would fail here.
        Assert.Single(request.Headers, h => h.Key == "Content-Type" && h.Value == "application/json");
        Assert.Equal(Encoding.UTF8.GetBytes(body), request.Body);
    }

    [Fact]
    public async Task Get_and_error_statuses_are_answers_not_connection_errors()
    {
        server.Reply(500, "{\"error\":\"boom\"}");
        var failed = await transport.SendAsync(new HttpRequestSpec(HttpVerb.Get, server.Url("1.0.0/user"), [H("Content-Type", "application/json"), H("Authorization", "Bearer t")], null));
        Assert.False(failed.IsConnectionError);
        Assert.Equal(500, failed.Status);
        Assert.Equal("{\"error\":\"boom\"}", failed.Body);
        Assert.Equal("GET /1.0.0/user HTTP/1.1", server.Received.Single().RequestLine);
        // The backend's GETs carry Content-Type without a body.
        Assert.Contains(H("Content-Type", "application/json"), server.Received.Single().Headers);
        Assert.Contains(H("Authorization", "Bearer t"), server.Received.Single().Headers);
        // The server takes the body's length from Content-Length, so an empty body means that the
        // header was missing or zero.
        Assert.Empty(server.Received.Single().Body);
    }

    /// <summary>
    /// 307 and 308 ask a client to repeat the method and body at the new address, while 301 and 302
    /// often turn a POST into a GET; none of them may be followed.
    /// </summary>
    [Theory]
    [InlineData(HttpVerb.Post, 307)]
    [InlineData(HttpVerb.Post, 308)]
    [InlineData(HttpVerb.Patch, 307)]
    [InlineData(HttpVerb.Post, 302)]
    [InlineData(HttpVerb.Get, 301)]
    public async Task A_redirect_is_an_answer_and_nothing_goes_to_the_other_host(HttpVerb verb, int status)
    {
        // The other host is a second loopback address: a redirect followed there would carry the body.
        using var other = new LoopbackServer("127.0.0.2");
        server.Reply(status, "");
        // Points at a live server, so a redirect that was followed would show up in its Received
        // list.
        server.ExtraHeaders = $"Location: {other.Url("1.0.0/user/registration")}\r\n";
        const string body = "{\"emailAddress\":\"max@example.org\",\"password\":\"secret-pass-1\"}";

        var result = await transport.SendAsync(new HttpRequestSpec(verb, server.Url("1.0.0/user/registration"),
            [H("Content-Type", "application/json"), H("Authorization", "Bearer abc")], verb == HttpVerb.Get ? null : body));

        Assert.False(result.IsConnectionError, result.ConnectionError);
        Assert.Equal(status, result.Status);
        Assert.Single(server.Received);
        // Gives a stray request time to arrive; an empty list checked at once would prove little.
        await Task.Delay(100);
        Assert.Empty(other.Received);
    }

    [Fact]
    public async Task A_retry_after_in_seconds_or_as_a_date_is_read_as_the_wait()
    {
        // Sends one request to a server that answers 503 with the given header line. The line has
        // to end in CRLF because it is pasted into the answer's head; an empty text adds no
        // header.
        async Task<TimeSpan?> With(string header)
        {
            server.Reply(503, "{}");
            server.ExtraHeaders = header;
            return (await transport.SendAsync(new HttpRequestSpec(HttpVerb.Post, server.Url("1.0.0/game/create"), [], "{}"))).RetryAfter;
        }
        Assert.Equal(TimeSpan.FromSeconds(120), await With("Retry-After: 120\r\n"));
        var date = await With($"Retry-After: {DateTimeOffset.UtcNow.AddMinutes(10):R}\r\n");
        // The R format drops fractions of a second and some time passes before the answer is read,
        // so the wait comes out slightly below 600 seconds.
        Assert.InRange(date!.Value.TotalSeconds, 590, 600);
        // A date already past gives a wait of zero, not a negative one.
        Assert.Equal(TimeSpan.Zero, await With($"Retry-After: {DateTimeOffset.UtcNow.AddMinutes(-10):R}\r\n"));
        Assert.Null(await With(""));
    }

    [Fact]
    public async Task No_answer_is_a_connection_error_with_a_message()
    {
        // A port nobody listens on: connection refused.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var closedPort = ((IPEndPoint)probe.LocalEndpoint).Port;
        // Stopped before the request goes out, so the system refuses the connection instead of
        // queuing it.
        probe.Stop();
        var refused = await transport.SendAsync(new HttpRequestSpec(HttpVerb.Post, $"http://127.0.0.1:{closedPort}/x", [], "{}"));
        Assert.True(refused.IsConnectionError);
        Assert.Contains("refused", refused.ConnectionError, StringComparison.OrdinalIgnoreCase);

        // A server that never answers: timeout.
        using var quick = new HttpTransport(TimeSpan.FromMilliseconds(300));
        // The server still accepts and records the request and only withholds the answer, so the
        // 300 ms limit is what ends the wait.
        server.Silent = true;
        var timedOut = await quick.SendAsync(new HttpRequestSpec(HttpVerb.Get, server.Url("slow"), [], null));
        Assert.True(timedOut.IsConnectionError);
        Assert.Contains("no answer within", timedOut.ConnectionError);

        // A server that does not speak TLS to an https address: the secure connection fails.
        var plain = new TcpListener(IPAddress.Loopback, 0);
        plain.Start();
        var answerPlainly = Task.Run(async () =>
        {
            // The client expects a TLS handshake and receives plain HTTP bytes, which cannot be
            // read as one.
            using var c = await plain.AcceptTcpClientAsync();
            await c.GetStream().WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 0\r\n\r\n"u8.ToArray());
        });
        var tls = await transport.SendAsync(new HttpRequestSpec(HttpVerb.Get, $"https://127.0.0.1:{((IPEndPoint)plain.LocalEndpoint).Port}/", [], null));
        // Awaited before the listener stops, so a failure on the server's side surfaces here.
        await answerPlainly;
        plain.Stop();
        Assert.True(tls.IsConnectionError);
        Assert.Contains("secure connection failed", tls.ConnectionError);

        // Not an address at all.
        var invalid = await transport.SendAsync(new HttpRequestSpec(HttpVerb.Get, "not a url", [], null));
        Assert.True(invalid.IsConnectionError);
    }

    [Fact]
    public async Task A_server_with_an_untrusted_certificate_is_refused()
    {
        using var rsa = RSA.Create(2048);
        // The certificate names the address and is within its dates, so the lack of a trusted
        // issuer is what is left to refuse.
        var request = new CertificateRequest("CN=127.0.0.1", rsa, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        using var created = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // The detour through PKCS #12 is for Windows, where a TLS server cannot use a private key
        // that exists only in memory.
        using var certificate = X509CertificateLoader.LoadPkcs12(created.Export(X509ContentType.Pfx), null);

        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var serve = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            await using var ssl = new SslStream(client.GetStream());
            // A client that rejects the certificate breaks off, which the server may see as either
            // exception; that is the expected course, so it must not fail the task.
            try
            {
                await ssl.AuthenticateAsServerAsync(certificate);
                await ssl.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 2\r\n\r\n{}"u8.ToArray());
            }
            catch (Exception e) when (e is AuthenticationException or IOException) { }
        });

        var result = await transport.SendAsync(new HttpRequestSpec(HttpVerb.Get, $"https://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/", [], null));
        await serve.WaitAsync(TimeSpan.FromSeconds(5));
        listener.Stop();

        Assert.True(result.IsConnectionError);
        Assert.Contains("secure connection failed", result.ConnectionError);
    }

    [Fact]
    public async Task An_answer_over_the_size_cap_is_an_error()
    {
        // One byte over the cap, 65,537, is refused, and exactly 65,536 passes below, so the limit
        // is inclusive. The letters are ASCII, so characters and bytes count the same.
        server.Reply(200, new string('a', 64 * 1024 + 1));
        var result = await transport.SendAsync(new HttpRequestSpec(HttpVerb.Get, server.Url("big"), [], null));
        Assert.True(result.IsConnectionError);
        Assert.Contains("larger than", result.ConnectionError);

        server.Reply(200, new string('a', 64 * 1024));
        var fits = await transport.SendAsync(new HttpRequestSpec(HttpVerb.Get, server.Url("big"), [], null));
        Assert.Equal(64 * 1024, fits.Body.Length);
    }

    /// <summary>A one-connection-at-a-time HTTP/1.1 server on 127.0.0.1 that records requests as they arrived on the wire.</summary>
    private static byte[] Gzip(string text)
    {
        var packed = new MemoryStream();
        // The gzip stream writes its end only when disposed, so the packed bytes are taken after
        // this block; leaveOpen keeps that disposal from closing the memory stream.
        using (var z = new System.IO.Compression.GZipStream(packed, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true))
            z.Write(Encoding.UTF8.GetBytes(text));
        return packed.ToArray();
    }

    [Fact]
    public async Task A_compressed_answer_is_asked_for_unpacked_and_held_to_the_cap_unpacked()
    {
        // Only labels the answer; the bytes are packed by Gzip beforehand. The label stays in
        // force for both answers in this test.
        server.ExtraHeaders = "Content-Encoding: gzip\r\n";
        var json = "{\"days\": [" + string.Join(",", Enumerable.Repeat("{\"date\": \"2026.03.02\"}", 100)) + "]}";
        server.ReplyBytes(200, Gzip(json));
        var result = await transport.SendAsync(new HttpRequestSpec(HttpVerb.Get, server.Url("1.0.0/game/all?since=0"), [], null));
        Assert.Equal(json, result.Body);
        // The request was sent without headers, so the transport itself must have added this one.
        var accepted = server.Received.Single().Headers.Single(h => h.Key.Equals("Accept-Encoding", StringComparison.OrdinalIgnoreCase)).Value;
        Assert.Contains("gzip", accepted);
        Assert.Contains("br", accepted);

        // A few kilobytes that unpack beyond the cap are refused like any answer too large.
        server.ReplyBytes(200, Gzip(new string('a', 1024 * 1024)));
        // The text unpacks to 1 MiB, sixteen times the cap, while its packed form is far below it,
        // so the limit has to be counted on unpacked bytes.
        var bomb = await transport.SendAsync(new HttpRequestSpec(HttpVerb.Get, server.Url("1.0.0/game/all?since=0"), [], null));
        Assert.True(bomb.IsConnectionError);
        Assert.Contains("larger than", bomb.ConnectionError);
    }

    /// <summary>
    /// Serves one connection after another on a background task and closes each after one answer.
    /// The answer is read from the fields after the request has arrived, so a test may change it
    /// between requests but not while one is pending.
    /// </summary>
    private sealed class LoopbackServer : IDisposable
    {
        /// <summary>
        /// The body stays as raw bytes, so a test can check the encoding and not just the text.
        /// </summary>
        public sealed record Request(string RequestLine, List<KeyValuePair<string, string>> Headers, byte[] Body);

        private readonly TcpListener listener;
        private readonly CancellationTokenSource stop = new();
        private int status = 200;
        private string body = "{}";

        /// <summary>
        /// Tests read this without the lock once their request has been answered; the entry is
        /// there by then, because Handle adds it before replying.
        /// </summary>
        public List<Request> Received { get; } = new();
        public bool Silent { get; set; }

        /// <summary>Extra answer header lines, each ending in CRLF (a redirect's Location).</summary>
        public string ExtraHeaders { get; set; } = "";

        public LoopbackServer(string address = "127.0.0.1")
        {
            // Port 0 lets the system pick a free port. The listener starts before the constructor
            // returns, so Url is usable at once and early connections queue.
            listener = new TcpListener(IPAddress.Parse(address), 0);
            listener.Start();
            _ = Task.Run(Serve);
        }

        public string Url(string path) => $"http://{((IPEndPoint)listener.LocalEndpoint).Address}:{((IPEndPoint)listener.LocalEndpoint).Port}/{path}";

        public void Reply(int status, string body)
        {
            this.status = status;
            this.body = body;
            // Handle prefers raw over body, so bytes left from an earlier ReplyBytes would
            // otherwise be sent instead of this text.
            raw = null;
        }

        /// <summary>Answers these bytes as they are (a compressed body).</summary>
        public void ReplyBytes(int status, byte[] bytes)
        {
            this.status = status;
            raw = bytes;
        }

        /// <summary>
        /// Null means that the text in body is the answer.
        /// </summary>
        private byte[]? raw;

        private async Task Serve()
        {
            while (!stop.IsCancellationRequested)
            {
                TcpClient client;
                // Cancelling or stopping the listener ends the accept with an exception, which is
                // the usual way out of this loop.
                try { client = await listener.AcceptTcpClientAsync(stop.Token); }
                catch (Exception) { return; }
                using (client)
                {
                    // A client may hang up in the middle of an answer, for example at the size
                    // cap; the loop has to survive that, because the same test sends another
                    // request.
                    try { await Handle(client.GetStream()); }
                    catch (IOException) { }
                }
            }
        }

        private async Task Handle(NetworkStream stream)
        {
            var head = new List<byte>();
            var one = new byte[1];
            // Reads one byte at a time so that nothing of the body is taken along with the head.
            while (!EndsWithBlankLine(head))
            {
                // Zero bytes mean that the client closed before its head was complete, so nothing
                // is recorded.
                if (await stream.ReadAsync(one, stop.Token) == 0) return;
                head.Add(one[0]);
            }
            var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
            var headers = lines.Skip(1).Select(l => l.Split(':', 2)).Select(p => new KeyValuePair<string, string>(p[0], p[1].Trim())).ToList();
            // Without the header, FirstOrDefault gives an empty pair whose Value is null, so the
            // length becomes 0 and the read below returns at once.
            var length = int.Parse(headers.FirstOrDefault(h => h.Key.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)).Value ?? "0");
            var content = new byte[length];
            await stream.ReadExactlyAsync(content, stop.Token);
            lock (Received) Received.Add(new Request(lines[0], headers, content));
            if (Silent)
            {
                // Waits until Dispose cancels; the continuation absorbs the cancellation, so the
                // wait ends without an exception. Until then the server takes no other connection.
                await Task.Delay(Timeout.Infinite, stop.Token).ContinueWith(_ => { });
                return;
            }
            // Content-Length below counts these bytes, not characters: Jörg has 4 characters but 5
            // bytes in UTF-8.
            var payload = raw ?? Encoding.UTF8.GetBytes(body);
            // ExtraHeaders sits between two header lines, so a missing CRLF at its end would merge
            // it with the next one. Connection: close tells the client to open a new connection
            // for its next request, as this one ends after the answer.
            var answer = Encoding.ASCII.GetBytes($"HTTP/1.1 {status} X\r\nContent-Type: application/json\r\nContent-Length: {payload.Length}\r\n{ExtraHeaders}Connection: close\r\n\r\n");
            await stream.WriteAsync(answer, stop.Token);
            await stream.WriteAsync(payload, stop.Token);
        }

        /// <summary>
        /// The head ends with CR LF CR LF; the count is checked first because ^4 would be out of
        /// range on a shorter list.
        /// </summary>
        private static bool EndsWithBlankLine(List<byte> b) =>
            b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';

        public void Dispose()
        {
            // Cancelling ends a pending accept, read or silent wait; stopping the listener then
            // frees the port.
            stop.Cancel();
            listener.Stop();
        }
    }
}
