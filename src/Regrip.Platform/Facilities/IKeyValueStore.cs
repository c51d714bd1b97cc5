namespace Regrip.Platform.Facilities;

/// <summary>
/// Strings and integers that survive restarts. Every completed write is durable; a store that
/// cannot read or write its backing file throws <see cref="StoreException"/> rather than lose data.
/// </summary>
public interface IKeyValueStore
{
    bool HasKey(string key);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>All keys, in no particular order (for diagnostics and tests).</summary>
    IReadOnlyList<string> Keys { get; }
}

public sealed class StoreException(string message, Exception? inner = null) : Exception(message, inner);
