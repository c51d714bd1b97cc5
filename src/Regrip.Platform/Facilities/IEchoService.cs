namespace Regrip.Platform.Facilities;

public enum EchoStatus { Success, Failed, Unavailable }

/// <summary>Result of one ICMP echo. <see cref="EchoStatus.Unavailable"/> means this machine cannot probe at all (detail says why).</summary>
public readonly record struct EchoReply(EchoStatus Status, string? Detail = null)
{
    public bool Success => Status == EchoStatus.Success;
}

/// <summary>ICMP echo to a host; the task never faults.</summary>
public interface IEchoService
{
    Task<EchoReply> SendAsync(string host, int timeoutMs, CancellationToken cancellationToken = default);
}
