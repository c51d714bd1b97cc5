namespace Regrip.Server.Protocol;

/// <summary>The answer shape of every call without a record of its own; <c>message</c> is non-empty exactly on failure.</summary>
public sealed class ErrorResponse
{
    public int Code { get; set; }
    public string Message { get; set; } = "";
    public string Data { get; set; } = "";

    public static ErrorResponse Ok() => new();
    public static ErrorResponse Fail(int code, string message) => new() { Code = code, Message = message };
}
