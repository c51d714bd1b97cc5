namespace Regrip.Server.Endpoints;

/// <summary>A refused request; answered as the error shape with this status and a message for the user.</summary>
public sealed class ProtocolError(int status, string message) : Exception(message)
{
    public int Status { get; } = status;
}
