using Regrip.Platform.Facilities;

namespace Regrip.Desktop.Facilities;

/// <summary>
/// The secure store while it opens beside the start: each call waits for it (and raises what opening
/// raised), so what reads a secret later does not hold up the first frame.
/// </summary>
public sealed class PendingSecureStore(Task<ISecureStore> opening) : IPendingSecureStore
{
    public Task Opened => opening;

    private ISecureStore Store => opening.GetAwaiter().GetResult();

    public string? Get(string key) => Store.Get(key);

    public void Set(string key, string value) => Store.Set(key, value);

    public void Remove(string key) => Store.Remove(key);

    public bool Has(string key) => Store.Has(key);
}
