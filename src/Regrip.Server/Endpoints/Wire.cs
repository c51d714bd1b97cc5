using System.Buffers;
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Http.HttpResults;
using Regrip.Server.Protocol;

namespace Regrip.Server.Endpoints;

/// <summary>Reading bodies and writing answers in the application's JSON form.</summary>
public static class Wire
{
    private const string JsonContentType = "application/json; charset=utf-8";

    /// <summary>Reads the body as one JSON object of <typeparamref name="T"/>; the server's body limit applies while reading.</summary>
    public static async Task<T> ReadAsync<T>(HttpContext ctx) where T : class
    {
        var (buffer, length) = await ReadBytesAsync(ctx);
        try
        {
            var body = buffer.AsSpan(0, length);
            // A UTF-8 byte order mark is dropped, as a text reader would; a UTF-16 or UTF-32 one is read by one.
            if (body.StartsWith(Utf8Bom))
                body = body[Utf8Bom.Length..];
            else if (body.StartsWith((ReadOnlySpan<byte>)[0xFE, 0xFF]) || body.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE]) || body.StartsWith((ReadOnlySpan<byte>)[0, 0, 0xFE, 0xFF]))
                return ParseText<T>(DecodeWithByteOrderMark(buffer, length));
            if (!System.Text.Unicode.Utf8.IsValid(body))
                throw NotUtf8();
            if (IsWhiteSpace(body))
                throw NoBody();
            try
            {
                return ProtocolJson.Deserialize<T>(body) ?? throw NotObject();
            }
            catch (JsonException)
            {
                // Unicode white space beyond ASCII is no body either, as it is for a text.
                throw string.IsNullOrWhiteSpace(Encoding.UTF8.GetString(body)) ? NoBody() : Invalid();
            }
        }
        finally { ArrayPool<byte>.Shared.Return(buffer); }
    }

    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    private static T ParseText<T>(string text) where T : class
    {
        if (string.IsNullOrWhiteSpace(text))
            throw NoBody();
        try
        {
            return ProtocolJson.Deserialize<T>(text) ?? throw NotObject();
        }
        catch (JsonException)
        {
            throw Invalid();
        }
    }

    private static bool IsWhiteSpace(ReadOnlySpan<byte> body)
    {
        foreach (var b in body)
            if (b is not ((byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r' or 0x0B or 0x0C))
                return false;
        return true;
    }

    private static string DecodeWithByteOrderMark(byte[] buffer, int length)
    {
        using var reader = new StreamReader(new MemoryStream(buffer, 0, length, writable: false), new UTF8Encoding(false, true));
        try
        {
            return reader.ReadToEnd();
        }
        catch (DecoderFallbackException)
        {
            throw NotUtf8();
        }
    }

    /// <summary>The whole body in a pooled buffer (return it to <see cref="ArrayPool{T}.Shared"/>); sized by Content-Length when it is given.</summary>
    private static async Task<(byte[] Buffer, int Length)> ReadBytesAsync(HttpContext ctx)
    {
        var declared = ctx.Request.ContentLength;
        var limit = ctx.Features.Get<IHttpMaxRequestBodySizeFeature>()?.MaxRequestBodySize;
        // Not more up front than a large day record: a declared length is only a claim.
        var size = declared is > 0 && (limit is null || declared <= limit) ? (int)Math.Min(declared.Value + 1, 64 * 1024) : 4096;
        var buffer = ArrayPool<byte>.Shared.Rent(size);
        var length = 0;
        try
        {
            while (true)
            {
                if (length == buffer.Length)
                {
                    var larger = ArrayPool<byte>.Shared.Rent(buffer.Length * 2);
                    buffer.AsSpan(0, length).CopyTo(larger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = larger;
                }
                var read = await ctx.Request.Body.ReadAsync(buffer.AsMemory(length), ctx.RequestAborted);
                if (read == 0)
                    return (buffer, length);
                length += read;
            }
        }
        catch
        {
            ArrayPool<byte>.Shared.Return(buffer);
            throw;
        }
    }

    private static ProtocolError NoBody() => new(StatusCodes.Status400BadRequest, "The request has no body.", ErrorCodes.NoBody);

    private static ProtocolError NotUtf8() => new(StatusCodes.Status400BadRequest, "The request body is not UTF-8 text.", ErrorCodes.BodyNotUtf8);

    private static ProtocolError NotObject() => new(StatusCodes.Status400BadRequest, "The request body must be a JSON object.", ErrorCodes.BodyNotObject);

    private static ProtocolError Invalid() => new(StatusCodes.Status400BadRequest, "The request body is not valid JSON of the expected form.", ErrorCodes.BodyInvalid);

    public static async Task<string> ReadTextAsync(HttpContext ctx)
    {
        using var reader = new StreamReader(ctx.Request.Body, new UTF8Encoding(false, true));
        try
        {
            return await reader.ReadToEndAsync(ctx.RequestAborted);
        }
        catch (DecoderFallbackException)
        {
            throw NotUtf8();
        }
    }

    public static ContentHttpResult Answer<T>(T value, int status = StatusCodes.Status200OK) =>
        TypedResults.Text(ProtocolJson.Serialize(value), JsonContentType, Encoding.UTF8, status);

    /// <summary>An answer whose JSON text is already in the wire form (a stored record).</summary>
    public static ContentHttpResult AnswerText(string json) => TypedResults.Text(json, JsonContentType, Encoding.UTF8, StatusCodes.Status200OK);

    /// <summary>
    /// A download of stored records in the compact form: <c>{"member":[...],"version":N}</c> with each
    /// stored text (already the wire form) copied in as it is, not parsed and written again; compressed
    /// when the client accepts it (Brotli, else gzip). These answers hold the patient's own records and
    /// nothing of the request, so compressing them gives a listener nothing to probe with.
    /// </summary>
    public static FileContentHttpResult AnswerChanges(HttpContext ctx, string member, IReadOnlyList<string> storedJson, long version)
    {
        var buffer = new ArrayBufferWriter<byte>(256 + storedJson.Sum(s => s.Length));
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteStartArray(member);
            foreach (var json in storedJson)
                w.WriteRawValue(json, skipInputValidation: false);
            w.WriteEndArray();
            w.WriteNumber("version", version);
            w.WriteEndObject();
        }
        var encoding = ChooseEncoding(ctx.Request);
        if (encoding == null)
            return TypedResults.Bytes(buffer.WrittenMemory.ToArray(), JsonContentType);
        var packed = new MemoryStream();
        using (Stream z = encoding == "br"
            ? new BrotliStream(packed, CompressionLevel.Optimal, leaveOpen: true)
            : new GZipStream(packed, CompressionLevel.Optimal, leaveOpen: true))
            z.Write(buffer.WrittenSpan);
        ctx.Response.Headers.ContentEncoding = encoding;
        ctx.Response.Headers.Vary = "Accept-Encoding";
        return TypedResults.Bytes(packed.ToArray(), JsonContentType);
    }

    // "br" or "gzip" when the request accepts it (a quality of 0 refuses), else null.
    internal static string? ChooseEncoding(HttpRequest request)
    {
        var accepted = request.GetTypedHeaders().AcceptEncoding;
        bool Accepts(string name) => accepted.Any(a => a.Quality is not 0 && string.Equals(a.Value.Value, name, StringComparison.OrdinalIgnoreCase));
        return Accepts("br") ? "br" : Accepts("gzip") ? "gzip" : null;
    }

    /// <summary>The success answer without a record; the same bytes every time, so they are made once.</summary>
    public static FileContentHttpResult Ok() => OkAnswer;

    private static readonly FileContentHttpResult OkAnswer = TypedResults.Bytes(Encoding.UTF8.GetBytes(ProtocolJson.Serialize(ErrorResponse.Ok())), JsonContentType);

    public static Task WriteErrorAsync(HttpContext ctx, int status, string message, string errorCode)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = JsonContentType;
        return ctx.Response.WriteAsync(ProtocolJson.Serialize(ErrorResponse.Fail(status, message, errorCode)), Encoding.UTF8, ctx.RequestAborted);
    }
}
