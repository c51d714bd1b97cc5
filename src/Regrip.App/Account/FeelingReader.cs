using System.Text.Json;
using Regrip.Platform.Json;

namespace Regrip.App.Account;

/// <summary>The feelings answer as the program reads it: the one record with an array of arrays, read with the general JSON reader.</summary>
public static class FeelingReader
{
    extension(Feeling)
    {
        /// <summary>
        /// Reads the answer with the general JSON reader (the one record with an array of arrays).
        /// A missing or null <c>feelings</c> reads as none; anything else of the wrong shape throws
        /// <see cref="JsonRecordException"/>, as the record reader does.
        /// </summary>
        public static Feeling Parse(string json)
        {
            JsonDocument doc;
            try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 64 }); }
            catch (Exception ex) when (ex is JsonException or ArgumentException)
            {
                throw new JsonRecordException("Not valid JSON: " + ex.Message, ex);
            }
            using (doc)
            {
                var root = doc.RootElement;
                if (root.ValueKind != JsonValueKind.Object)
                    throw new JsonRecordException($"Expected a JSON object, found {root.ValueKind}.");
                var result = new Feeling();
                if (!root.TryGetProperty(nameof(Feeling.feelings), out var outer) || outer.ValueKind == JsonValueKind.Null)
                    return result;
                if (outer.ValueKind != JsonValueKind.Array)
                    throw new JsonRecordException($"Feeling.feelings: expected an array, found {outer.ValueKind}.");
                int i = 0;
                foreach (var inner in outer.EnumerateArray())
                {
                    if (inner.ValueKind != JsonValueKind.Array)
                        throw new JsonRecordException($"Feeling.feelings[{i}]: expected an array, found {inner.ValueKind}.");
                    var numbers = new int[inner.GetArrayLength()];
                    int j = 0;
                    foreach (var n in inner.EnumerateArray())
                    {
                        if (n.ValueKind != JsonValueKind.Number || !n.TryGetInt32(out numbers[j]))
                            throw new JsonRecordException($"Feeling.feelings[{i}][{j}]: expected a 32-bit integer, found {n.ValueKind}.");
                        j++;
                    }
                    result.feelings.Add(numbers);
                    i++;
                }
                return result;
            }
        }
    }
}
