using Regrip.Platform.Facilities;

namespace Regrip.Desktop.Facilities;

/// <summary>The echo facility with a switch a script turns off, so a day without a connection can be replayed without leaving the machine.</summary>
public sealed class SwitchableEcho(IEchoService inner) : IEchoService
{
    public bool Offline { get; set; }

    public Task<EchoReply> SendAsync(string host, int timeoutMs, CancellationToken cancellationToken = default)
        => Offline ? Task.FromResult(new EchoReply(EchoStatus.Failed, "offline (script)")) : inner.SendAsync(host, timeoutMs, cancellationToken);
}
