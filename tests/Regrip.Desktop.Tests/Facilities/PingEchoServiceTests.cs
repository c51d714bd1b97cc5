/*
 * Covers how an echo probe tells "no answer" from "this machine cannot probe". One test sends a
 * real echo to loopback; the theory feeds ready-made exceptions to Classify, so those cases need
 * neither a network nor a broken machine.
 */
using System.ComponentModel;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Regrip.Desktop.Facilities;
using Regrip.Platform.Facilities;

namespace Regrip.Desktop.Tests.Facilities;

public sealed class PingEchoServiceTests
{
    [Fact]
    public async Task Echo_to_loopback_succeeds_or_says_it_cannot_probe()
    {
        var reply = await new PingEchoService().SendAsync("127.0.0.1", 1000);
        // Either status passes because the right to ping differs between machines; Failed does
        // not, since loopback needs no network.
        Assert.True(reply.Status is EchoStatus.Success or EchoStatus.Unavailable, $"{reply.Status}: {reply.Detail}");
        if (reply.Status == EchoStatus.Unavailable) Assert.False(string.IsNullOrWhiteSpace(reply.Detail));
    }

    /// <summary>
    /// Attribute arguments must be constants, so each case passes a name and the exception is built
    /// here. An unlisted name, such as "cancelled", falls through to OperationCanceledException,
    /// and so would a misspelled one.
    /// </summary>
    private static Exception Failure(string name) => name switch
    {
        // No ping utility on the machine: it cannot probe at all.
        "no ping utility" => new PingException("ping failed", new PlatformNotSupportedException("The system's ping utility could not be found.")),
        "utility not startable" => new PingException("ping failed", new Win32Exception(13, "Permission denied")),
        "raw socket denied" => new PingException("ping failed", new SocketException((int)SocketError.AccessDenied)),
        // A name that does not resolve means offline, not unable to probe.
        "host not found" => new PingException("ping failed", new SocketException((int)SocketError.HostNotFound)),
        _ => new OperationCanceledException(),
    };

    [Theory]
    [InlineData("no ping utility", EchoStatus.Unavailable)]
    [InlineData("utility not startable", EchoStatus.Unavailable)]
    [InlineData("raw socket denied", EchoStatus.Unavailable)]
    [InlineData("host not found", EchoStatus.Failed)]
    [InlineData("cancelled", EchoStatus.Failed)]
    public void Failures_are_told_apart_from_a_machine_that_cannot_probe(string failure, EchoStatus expected)
    {
        var reply = PingEchoService.Classify(Failure(failure));
        Assert.Equal(expected, reply.Status);
        Assert.False(string.IsNullOrWhiteSpace(reply.Detail));
    }
}
