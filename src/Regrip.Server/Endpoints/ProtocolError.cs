using Regrip.Server.Protocol;

namespace Regrip.Server.Endpoints;

/// <summary>
/// A refused request; answered as the error shape with this status, a message for the user and the
/// fault's <see cref="ErrorCodes"/> word.
/// </summary>
public sealed class ProtocolError(int status, string message, string errorCode, int? retryAfterSeconds = null) : Exception(message)
{
    public int Status { get; } = status;
    public string ErrorCode { get; } = errorCode;

    /// <summary>For a refusal that ends (429): the seconds until it does, sent as Retry-After.</summary>
    public int? RetryAfterSeconds { get; } = retryAfterSeconds;
}
