using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Regrip.Server.Protocol;

/// <summary>
/// The wire form the application uses: the contract's public fields under their own (camel-case)
/// names in declaration order, indented by four spaces, missing members left at their defaults,
/// unknown members ignored, names matched exactly.
/// </summary>
public static class ProtocolJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        PropertyNameCaseInsensitive = false,
        WriteIndented = true,
        IndentSize = 4,
        // Answers are JSON documents, never embedded in HTML; the application writes the same relaxed form.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        NumberHandling = JsonNumberHandling.Strict,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
        MaxDepth = 32,
        Converters = { new FiniteSingleConverter() },
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { BackendDefaults } },
    };

    /// <summary>The same form without indentation, for records kept in the database.</summary>
    public static readonly JsonSerializerOptions CompactOptions = new(Options) { WriteIndented = false };

    /// <summary>
    /// A day record read here without "sets" keeps none: the 15 blank entries the program starts a
    /// new day with are its own, and the backend stores what was sent.
    /// </summary>
    private static void BackendDefaults(JsonTypeInfo info)
    {
        if (info.Type == typeof(TimeZoneSaveJSON))
            info.CreateObject = static () => new TimeZoneSaveJSON { sets = [] };
    }

    public static string Serialize<T>(T value) => JsonSerializer.Serialize(value, Options);

    public static string SerializeCompact<T>(T value) => JsonSerializer.Serialize(value, CompactOptions);

    public static T? Deserialize<T>(string json) => JsonSerializer.Deserialize<T>(json, Options);

    public static T? Deserialize<T>(ReadOnlySpan<byte> utf8Json) => JsonSerializer.Deserialize<T>(utf8Json, Options);
}

/// <summary>Reads single-precision numbers and refuses those beyond its range, which would otherwise become infinities that cannot be written back.</summary>
internal sealed class FiniteSingleConverter : JsonConverter<float>
{
    public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var d = reader.GetDouble();
        // Texts of the largest float written with more digits may round just above it.
        if (Math.Abs(d) > float.MaxValue && Math.Abs(d) < 3.40282357e38)
            d = Math.Sign(d) * float.MaxValue;
        var f = (float)d;
        return float.IsFinite(f) ? f : throw new JsonException("A number is outside the single-precision range.");
    }

    public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
}
