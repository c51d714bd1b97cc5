namespace Regrip.Platform.Facilities;

/// <summary>The operating system's credential store: secrets by name, never in the clear on disk.</summary>
public interface ISecureStore
{
    string? Get(string key);
    void Set(string key, string value);
    void Remove(string key);
    bool Has(string key) => Get(key) != null;
}
