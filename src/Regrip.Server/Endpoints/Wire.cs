using System.Text;
using System.Text.Json;
using Regrip.Server.Protocol;

namespace Regrip.Server.Endpoints;

/// <summary>Reading bodies and writing answers in the application's JSON form.</summary>
public static class Wire
{
    private const string JsonContentType = "application/json; charset=utf-8";

    /// <summary>Reads the body as one JSON object of <typeparamref name="T"/>; the server's body limit applies while reading.</summary>
    public static async Task<T> ReadAsync<T>(HttpContext ctx) where T : class
    {
        var text = await ReadTextAsync(ctx);
        if (string.IsNullOrWhiteSpace(text))
            throw new ProtocolError(StatusCodes.Status400BadRequest, "The request has no body.", ErrorCodes.NoBody);
        try
        {
            return ProtocolJson.Deserialize<T>(text)
                ?? throw new ProtocolError(StatusCodes.Status400BadRequest, "The request body must be a JSON object.", ErrorCodes.BodyNotObject);
        }
        catch (JsonException)
        {
            throw new ProtocolError(StatusCodes.Status400BadRequest, "The request body is not valid JSON of the expected form.", ErrorCodes.BodyInvalid);
        }
    }

    public static async Task<string> ReadTextAsync(HttpContext ctx)
    {
        using var reader = new StreamReader(ctx.Request.Body, new UTF8Encoding(false, true));
        try
        {
            return await reader.ReadToEndAsync(ctx.RequestAborted);
        }
        catch (DecoderFallbackException)
        {
            throw new ProtocolError(StatusCodes.Status400BadRequest, "The request body is not UTF-8 text.", ErrorCodes.BodyNotUtf8);
        }
    }

    public static IResult Answer<T>(T value, int status = StatusCodes.Status200OK) =>
        Results.Text(ProtocolJson.Serialize(value), JsonContentType, Encoding.UTF8, status);

    /// <summary>An answer whose JSON text is already in the wire form (a stored record).</summary>
    public static IResult AnswerText(string json) => Results.Text(json, JsonContentType, Encoding.UTF8, StatusCodes.Status200OK);

    public static IResult Ok() => Answer(ErrorResponse.Ok());

    public static Task WriteErrorAsync(HttpContext ctx, int status, string message, string errorCode)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = JsonContentType;
        return ctx.Response.WriteAsync(ProtocolJson.Serialize(ErrorResponse.Fail(status, message, errorCode)), Encoding.UTF8, ctx.RequestAborted);
    }
}
