using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Regrip.Platform.Json;

/// <summary>A JSON text that does not fit the record it is read into.</summary>
public sealed class JsonRecordException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The record serializer: a record's members are its public instance fields, in declaration order,
/// under their own names, written as indented JSON (four spaces). A missing string is written "",
/// a missing array or list [], a missing nested record as an object of its defaults. On reading,
/// members the JSON lacks keep their defaults and members the record lacks are ignored. Floats are
/// written in their shortest round-trip form, so every finite value reads back unchanged.
/// Fields marked <see cref="NonSerializedAttribute"/> are skipped.
/// </summary>
public static class JsonRecord
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        IndentSize = 4,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static readonly JsonWriterOptions CompactOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private static readonly JsonDocumentOptions ReaderOptions = new() { MaxDepth = 64 };

    public static string Serialize<T>(T record) where T : class => Serialize((object)record, typeof(T));

    public static string Serialize(object? record, Type type) => Serialize(record, type, WriterOptions);

    /// <summary>The same members without indentation: for records many of which are stored or read at once.</summary>
    public static string SerializeCompact<T>(T record) where T : class => Serialize(record, typeof(T), CompactOptions);

    private static string Serialize(object? record, Type type, JsonWriterOptions options)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, options))
            WriteValue(w, record, type, 0);
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>Reads a new record from <paramref name="json"/>; throws <see cref="JsonRecordException"/> when it is not a JSON object of that shape.</summary>
    public static T Deserialize<T>(string json) where T : class, new()
    {
        var record = new T();
        Populate(json, record);
        return record;
    }

    /// <summary>Like <see cref="Deserialize{T}"/> but returns false (and the error) instead of throwing.</summary>
    public static bool TryDeserialize<T>(string? json, out T record, out string? error) where T : class, new()
    {
        record = new T();
        error = null;
        if (string.IsNullOrWhiteSpace(json)) { error = "empty text"; return false; }
        try
        {
            var r = new T();
            Populate(json, r);
            record = r;
            return true;
        }
        catch (JsonRecordException ex)
        {
            error = ex.Message;
            return false;
        }
    }

    /// <summary>Reads into an existing record, replacing only the members present in the JSON.</summary>
    public static void Populate(string json, object record)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, ReaderOptions); }
        catch (JsonException ex) { throw new JsonRecordException("Not valid JSON: " + ex.Message, ex); }
        catch (ArgumentException ex) { throw new JsonRecordException("Not valid JSON: " + ex.Message, ex); }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new JsonRecordException($"Expected a JSON object, found {doc.RootElement.ValueKind}.");
            PopulateObject(doc.RootElement, record, record.GetType().Name);
        }
    }

    public static FieldInfo[] FieldsOf(Type t) => FieldCache.GetOrAdd(t, static type =>
    {
        var list = new List<FieldInfo>();
        // Base class fields first, as a reader of the declarations would list them.
        var chain = new Stack<Type>();
        for (var x = type; x != null && x != typeof(object); x = x.BaseType) chain.Push(x);
        foreach (var x in chain)
            list.AddRange(x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly)
                .Where(f => !f.IsDefined(typeof(NonSerializedAttribute), false) && !f.IsInitOnly)
                .OrderBy(f => f.MetadataToken));
        return list.ToArray();
    });

    private const int MaxDepth = 64;

    private static void WriteValue(Utf8JsonWriter w, object? value, Type type, int depth)
    {
        // A record that contains itself (directly or through a missing member written as defaults) has no end.
        if (depth > MaxDepth) throw new JsonRecordException($"Record nesting deeper than {MaxDepth} (a record containing itself?) at {type.Name}.");
        var nullable = Nullable.GetUnderlyingType(type);
        if (nullable != null && value == null) { w.WriteNullValue(); return; }
        var underlying = nullable ?? type;
        if (underlying == typeof(string)) { w.WriteStringValue((string?)value ?? ""); return; }
        if (underlying == typeof(bool)) { w.WriteBooleanValue(value is true); return; }
        if (underlying == typeof(int)) { w.WriteNumberValue(value is int i ? i : 0); return; }
        if (underlying == typeof(long)) { w.WriteNumberValue(value is long l ? l : 0); return; }
        if (underlying == typeof(float)) { w.WriteNumberValue(Finite(value is float f ? f : 0f)); return; }
        if (underlying == typeof(double)) { w.WriteNumberValue(Finite(value is double d ? d : 0d)); return; }
        if (underlying.IsEnum) { w.WriteNumberValue(value == null ? 0 : Convert.ToInt64(value, CultureInfo.InvariantCulture)); return; }
        var element = ElementType(underlying);
        if (element != null)
        {
            w.WriteStartArray();
            if (value is IEnumerable e)
                foreach (var item in e) WriteValue(w, item, element, depth + 1);
            w.WriteEndArray();
            return;
        }
        // Framework types (dates, decimals, dictionaries, ...) have no public fields to write: refuse
        // them rather than write an empty object and lose the value.
        bool framework = underlying.Namespace is { } ns && (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal));
        if (!framework && (underlying.IsClass || (underlying.IsValueType && !underlying.IsPrimitive)))
        {
            if (value == null)
            {
                try { value = Activator.CreateInstance(underlying); }
                catch (MissingMethodException ex) { throw new JsonRecordException($"{underlying.Name} has no parameterless constructor for its defaults.", ex); }
            }
            w.WriteStartObject();
            foreach (var f in FieldsOf(underlying))
            {
                w.WritePropertyName(f.Name);
                WriteValue(w, f.GetValue(value), f.FieldType, depth + 1);
            }
            w.WriteEndObject();
            return;
        }
        throw new JsonRecordException($"Cannot write a value of type {type.Name}.");
    }

    // JSON has no NaN or infinity; the nearest representable number is written instead.
    private static float Finite(float f) => float.IsNaN(f) ? 0f : float.IsPositiveInfinity(f) ? float.MaxValue : float.IsNegativeInfinity(f) ? float.MinValue : f;
    private static double Finite(double d) => double.IsNaN(d) ? 0d : double.IsPositiveInfinity(d) ? double.MaxValue : double.IsNegativeInfinity(d) ? double.MinValue : d;

    private static Type? ElementType(Type t)
    {
        if (t.IsArray) return t.GetElementType();
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return t.GetGenericArguments()[0];
        return null;
    }

    private static void PopulateObject(JsonElement obj, object record, string path)
    {
        var fields = FieldsOf(record.GetType());
        foreach (var prop in obj.EnumerateObject())
        {
            FieldInfo? field = null;
            foreach (var f in fields)
                if (f.Name == prop.Name) { field = f; break; }
            if (field == null) continue;
            var current = field.GetValue(record);
            field.SetValue(record, ReadValue(prop.Value, field.FieldType, current, path + "." + field.Name));
        }
    }

    private static object? ReadValue(JsonElement e, Type type, object? existing, string path)
    {
        var underlying = Nullable.GetUnderlyingType(type) ?? type;
        try
        {
            if (e.ValueKind == JsonValueKind.Null)
                return underlying == typeof(string) ? "" : Nullable.GetUnderlyingType(type) != null ? null : existing;
            if (underlying == typeof(string))
                return e.ValueKind == JsonValueKind.String ? e.GetString() : throw Mismatch(path, "a string", e);
            if (underlying == typeof(bool))
                return e.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => throw Mismatch(path, "true or false", e) };
            if (underlying == typeof(int))
                return e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var i) ? i : throw Mismatch(path, "a 32-bit integer", e);
            if (underlying == typeof(long))
                return e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var l) ? l : throw Mismatch(path, "an integer", e);
            if (underlying == typeof(float))
            {
                if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out var d)) throw Mismatch(path, "a number", e);
                if (Math.Abs(d) > float.MaxValue && Math.Abs(d) < 3.40282357e38) d = Math.Sign(d) * float.MaxValue;
                var f = (float)d;
                return float.IsFinite(f) ? f : throw Mismatch(path, "a number within single precision", e);
            }
            if (underlying == typeof(double))
                return e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out var dd) ? dd : throw Mismatch(path, "a number", e);
            if (underlying.IsEnum)
                return e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var en) ? Enum.ToObject(underlying, en) : throw Mismatch(path, "an integer", e);
            var element = ElementType(underlying);
            if (element != null)
            {
                if (e.ValueKind != JsonValueKind.Array) throw Mismatch(path, "an array", e);
                var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element))!;
                int idx = 0;
                foreach (var item in e.EnumerateArray())
                    list.Add(ReadValue(item, element, element.IsValueType ? Activator.CreateInstance(element) : null, $"{path}[{idx++}]"));
                if (!underlying.IsArray) return list;
                var arr = Array.CreateInstance(element, list.Count);
                list.CopyTo(arr, 0);
                return arr;
            }
            if (underlying.Namespace is { } ns && (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal)))
                throw new JsonRecordException($"{path}: a {underlying.Name} is not a record type.");
            if (e.ValueKind != JsonValueKind.Object) throw Mismatch(path, "an object", e);
            var target = existing ?? Activator.CreateInstance(underlying)!;
            PopulateObject(e, target, path);
            return target;
        }
        catch (JsonRecordException) { throw; }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException or MissingMethodException or TargetInvocationException)
        {
            throw new JsonRecordException($"{path}: {ex.Message}", ex);
        }
    }

    private static JsonRecordException Mismatch(string path, string expected, JsonElement e)
        => new($"{path}: expected {expected}, found {e.ValueKind}.");
}
