using System.Text.Json.Serialization;

namespace Regrip.Contract;

/// <summary>
/// The answer shape of every call without a record of its own, and the shape every answer is first
/// read as: a non-empty <see cref="message"/> means the call failed.
/// </summary>
public sealed class ErrorResponse
{
    public int code;
    public string message = "";
    public string data = "";

    /// <summary>The fault as a word of <see cref="ErrorCodes"/>: on error answers only (success answers keep their shape); null from a backend that sends none.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? errorCode;

    public static ErrorResponse Ok() => new();

    public static ErrorResponse Fail(int code, string message, string errorCode) => new() { code = code, message = message, errorCode = errorCode };
}
