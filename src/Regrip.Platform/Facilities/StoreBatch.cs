namespace Regrip.Platform.Facilities;

/// <summary>
/// Changes to the key-value store that belong together (a row and the summary that counts it, a
/// migration and the removal of what it replaced), applied in order by
/// <see cref="IKeyValueStore.Apply"/>.
/// </summary>
public sealed class StoreBatch
{
    public enum Kind { Set, Delete, DeletePrefix }

    public readonly record struct Change(Kind Kind, string Key, string? Value);

    private readonly List<Change> changes = new();

    public IReadOnlyList<Change> Changes => changes;

    public StoreBatch Set(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        changes.Add(new Change(Kind.Set, key, value ?? ""));
        return this;
    }

    public StoreBatch Delete(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        changes.Add(new Change(Kind.Delete, key, null));
        return this;
    }

    /// <summary>Removes every key that begins with <paramref name="prefix"/> (a non-empty one).</summary>
    public StoreBatch DeletePrefix(string prefix)
    {
        ArgumentException.ThrowIfNullOrEmpty(prefix);
        changes.Add(new Change(Kind.DeletePrefix, prefix, null));
        return this;
    }

    /// <summary>
    /// The least key above every key that begins with <paramref name="prefix"/> in ordinal order:
    /// with it a prefix is a range of an ordered index.
    /// </summary>
    public static string PrefixEnd(string prefix)
    {
        ArgumentException.ThrowIfNullOrEmpty(prefix);
        int last = prefix.Length - 1;
        while (last >= 0 && prefix[last] == char.MaxValue) last--;
        if (last < 0) throw new ArgumentException("A prefix of only U+FFFF has no end.", nameof(prefix));
        return prefix[..last] + (char)(prefix[last] + 1);
    }
}
