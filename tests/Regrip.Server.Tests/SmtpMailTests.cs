/*
 * Checks that a forgotten-password request sends its mail over SMTP when that sink is configured.
 * `ReceiveOneMailAsync` plays the mail server on a local port and returns what the client said,
 * and the test searches that transcript for sender, recipient and subject. The listener must be
 * started before the backend, because its port goes into the settings.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Regrip.Server.Tests;

public sealed class SmtpMailTests
{
    /// <summary>Just enough of an SMTP server on 127.0.0.1 to take one mail.</summary>
    private static async Task<string> ReceiveOneMailAsync(TcpListener listener)
    {
        using var client = await listener.AcceptTcpClientAsync();
        await using var stream = client.GetStream();
        using var reader = new StreamReader(stream, Encoding.ASCII);
        // SMTP lines end in CRLF. Without AutoFlush a reply would stay in the buffer while both
        // sides wait for each other.
        await using var writer = new StreamWriter(stream, Encoding.ASCII) { NewLine = "\r\n", AutoFlush = true };
        var transcript = new StringBuilder();
        await writer.WriteLineAsync("220 fake ESMTP");
        // Ends at QUIT, or with null when the client closes the connection.
        while (await reader.ReadLineAsync() is { } line)
        {
            transcript.AppendLine(line);
            var verb = line.Split(' ')[0].ToUpperInvariant();
            // A one-line reply announces no extensions, so the client is offered neither TLS nor
            // authentication.
            if (verb is "EHLO" or "HELO")
                await writer.WriteLineAsync("250 fake");
            else if (verb == "DATA")
            {
                await writer.WriteLineAsync("354 go on");
                // After DATA the lines are mail text, not commands, until a line with a single
                // dot. They join the transcript; the dot does not.
                while (await reader.ReadLineAsync() is { } data && data != ".")
                    transcript.AppendLine(data);
                await writer.WriteLineAsync("250 queued");
            }
            else if (verb == "QUIT")
            {
                await writer.WriteLineAsync("221 bye");
                break;
            }
            else
                await writer.WriteLineAsync("250 ok");
        }
        return transcript.ToString();
    }

    [Fact]
    public async Task With_the_smtp_sink_the_reset_mail_goes_to_the_configured_server_and_no_file_is_written()
    {
        // Port 0 lets the system choose a free port, which can be read only after `Start`.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            var port = ((IPEndPoint)listener.LocalEndpoint).Port;
            await using var s = await TestServer.StartAsync(new()
            {
                ["Mail:Sink"] = "smtp",
                ["Mail:Smtp:Host"] = "127.0.0.1",
                ["Mail:Smtp:Port"] = port.ToString(),
                ["Mail:Smtp:EnableSsl"] = "false",
                ["Mail:From"] = "care@regrip.example",
            });
            await s.RegisterAsync("rita@example.org");
            // Started but not awaited: the fake server has to answer while the backend sends, and
            // awaiting it here would wait for a mail that nobody has asked for yet.
            var received = ReceiveOneMailAsync(listener);
            var answer = await s.PostAsync("/1.0.0/user/forgot-password", new ForgotPasswordRequest { email = "rita@example.org" });
            Assert.Equal(HttpStatusCode.OK, answer.Status);

            // The time limit turns a mail that never arrives into a failure instead of a hanging
            // test.
            var transcript = await received.WaitAsync(TimeSpan.FromSeconds(20));
            Assert.Contains("MAIL FROM:<care@regrip.example>", transcript);
            Assert.Contains("RCPT TO:<rita@example.org>", transcript);
            Assert.Contains("Reset your Regrip password", transcript);
            Assert.Empty(s.MailFiles());
        }
        finally
        {
            listener.Stop();
        }
    }
}
