using Regrip.Platform.Facilities;

namespace Regrip.Testing;

/// <summary>
/// A store that hands every call to another, for a test that watches or changes some of them:
/// override a member, or re-list <see cref="IKeyValueStore"/> and declare one of its default
/// members (batches, prefix reads) to take that one too.
/// </summary>
public abstract class ForwardingKeyValueStore(IKeyValueStore inner) : IKeyValueStore
{
    protected IKeyValueStore Inner => inner;

    public virtual bool HasKey(string key) => inner.HasKey(key);
    public virtual string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
    public virtual void SetString(string key, string value) => inner.SetString(key, value);
    public virtual int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
    public virtual void SetInt(string key, int value) => inner.SetInt(key, value);
    public virtual void DeleteKey(string key) => inner.DeleteKey(key);
    public virtual void DeleteAll() => inner.DeleteAll();
    public virtual IReadOnlyList<string> Keys => inner.Keys;
}
