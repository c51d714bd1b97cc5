using System.ComponentModel;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Regrip.Platform.Facilities;

namespace Regrip.Desktop.Facilities;

/// <summary>
/// ICMP echo through <see cref="Ping"/>. As root .NET sends from a raw socket; as a normal user it
/// runs the system's ping utility, which may be missing or lack the right to send. When the machine
/// cannot probe at all the reply is <see cref="EchoStatus.Unavailable"/> (logged once).
/// </summary>
public sealed class PingEchoService(ILogger? logger = null) : IEchoService
{
    private readonly ILogger logger = logger ?? NullLogger.Instance;
    private int unavailableLogged;

    public async Task<EchoReply> SendAsync(string host, int timeoutMs, CancellationToken cancellationToken = default)
    {
        EchoReply reply;
        try
        {
            using var ping = new Ping();
            var answer = await ping.SendPingAsync(host, TimeSpan.FromMilliseconds(Math.Max(1, timeoutMs)), cancellationToken: cancellationToken).ConfigureAwait(false);
            reply = answer.Status == IPStatus.Success
                ? new EchoReply(EchoStatus.Success, $"{answer.RoundtripTime} ms")
                : new EchoReply(EchoStatus.Failed, answer.Status.ToString());
        }
        catch (Exception e)
        {
            reply = Classify(e);
        }
        if (reply.Status == EchoStatus.Unavailable && Interlocked.Exchange(ref unavailableLogged, 1) == 0)
            logger.LogWarning("Echo requests cannot be sent on this machine: {Detail}", reply.Detail);
        return reply;
    }

    /// <summary>Tells a machine that cannot probe (no ping utility, no permission) from a probe that failed.</summary>
    public static EchoReply Classify(Exception e)
    {
        if (e is OperationCanceledException) return new EchoReply(EchoStatus.Failed, "cancelled");
        var cause = e is PingException { InnerException: { } inner } ? inner : e;
        return cause switch
        {
            // PlatformNotSupportedException: no ping utility found.
            NotSupportedException =>
                new EchoReply(EchoStatus.Unavailable, "this machine cannot send echo requests (" + cause.Message + "). Install the ping utility (e.g. the iputils-ping package)."),
            SocketException { SocketErrorCode: SocketError.AccessDenied } or UnauthorizedAccessException =>
                NotPermitted(cause),
            // Host not found, network unreachable: the probe ran and failed.
            SocketException s => new EchoReply(EchoStatus.Failed, s.Message),
            // The ping utility could not be started.
            Win32Exception => NotPermitted(cause),
            ArgumentException => new EchoReply(EchoStatus.Failed, "invalid host: " + cause.Message),
            _ => new EchoReply(EchoStatus.Failed, cause.Message),
        };
    }

    private static EchoReply NotPermitted(Exception cause) =>
        new(EchoStatus.Unavailable, "sending echo requests is not permitted here (" + cause.Message + "). Check that the ping utility is installed and may send.");
}
