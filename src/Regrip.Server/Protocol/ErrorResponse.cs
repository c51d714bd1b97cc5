namespace Regrip.Server.Protocol;

/// <summary>The answer shape of every call without a record of its own; <c>message</c> is non-empty exactly on failure.</summary>
public sealed class ErrorResponse
{
    public int Code { get; set; }
    public string Message { get; set; } = "";
    public string Data { get; set; } = "";

    /// <summary>The fault as a word of <see cref="ErrorCodes"/>: added to error answers only, success answers keep their shape.</summary>
    [System.Text.Json.Serialization.JsonIgnore(Condition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull)]
    public string? ErrorCode { get; set; }

    public static ErrorResponse Ok() => new();
    public static ErrorResponse Fail(int code, string message, string errorCode) => new() { Code = code, Message = message, ErrorCode = errorCode };
}
