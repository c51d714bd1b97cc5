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

    /// <summary>
    /// The value's bytes exactly as stored (a text as its UTF-8, an integer as its decimal digits), or
    /// null when the key is absent. A value that is not valid text (damaged bytes, a binary value)
    /// reads as absent through <see cref="GetString"/> but is here whole.
    /// </summary>
    byte[]? GetBytes(string key)
    {
        if (!HasKey(key)) return null;
        const string notText = "\0not text";
        var s = GetString(key, notText);
        return System.Text.Encoding.UTF8.GetBytes(ReferenceEquals(s, notText) ? GetInt(key).ToString(System.Globalization.CultureInfo.InvariantCulture) : s);
    }

    /// <summary>
    /// The text values whose keys begin with <paramref name="prefix"/>, in ordinal order of the keys
    /// (integers and values that are not text left out): a record kept as one row per entry.
    /// </summary>
    IReadOnlyList<KeyValuePair<string, string>> GetStringsWithPrefix(string prefix)
    {
        ArgumentException.ThrowIfNullOrEmpty(prefix);
        const string notText = "\0not text";
        var rows = new List<KeyValuePair<string, string>>();
        foreach (var key in Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal)).Order(StringComparer.Ordinal))
        {
            var value = GetString(key, notText);
            if (!ReferenceEquals(value, notText)) rows.Add(new(key, value));
        }
        return rows;
    }

    /// <summary>
    /// Applies the batch's changes in order. A store on a file applies them as one transaction (all
    /// or none survive a crash or a refusal); this default applies them one by one.
    /// </summary>
    void Apply(StoreBatch batch)
    {
        foreach (var change in batch.Changes)
        {
            switch (change.Kind)
            {
                case StoreBatch.Kind.Set: SetString(change.Key, change.Value!); break;
                case StoreBatch.Kind.Delete: DeleteKey(change.Key); break;
                case StoreBatch.Kind.DeletePrefix:
                    foreach (var key in Keys.Where(k => k.StartsWith(change.Key, StringComparison.Ordinal)).ToList()) DeleteKey(key);
                    break;
            }
        }
    }

    /// <summary>
    /// Moves the value under <paramref name="key"/> to <paramref name="newKey"/> unchanged (replacing
    /// what was there), so an unreadable record can be set aside byte for byte. Nothing happens when
    /// <paramref name="key"/> is absent.
    /// </summary>
    void MoveKey(string key, string newKey)
    {
        if (!HasKey(key)) return;
        const string notText = "\0not text";
        var s = GetString(key, notText);
        if (ReferenceEquals(s, notText)) SetInt(newKey, GetInt(key));
        else SetString(newKey, s);
        DeleteKey(key);
    }
}

public sealed class StoreException(string message, Exception? inner = null, StoreProblem problem = StoreProblem.Other) : Exception(message, inner)
{
    /// <summary>What kind of fault it is, so a screen can say what to do about it.</summary>
    public StoreProblem Problem { get; } = problem;
}

public enum StoreProblem
{
    Other,
    DiskFull,
    Locked,
    Damaged,
    ReadOnly,
    /// <summary>The store file is there but empty (0 bytes): cut short, never taken as a new store.</summary>
    Empty,
}
