using Regrip.Platform.Facilities;
using Regrip.Platform.Json;

namespace Regrip.App.Account;

/// <summary>One queued entry the backend refused for good, kept on the device without its token.</summary>
public sealed class RefusedUpload
{
    /// <summary>The endpoint's path ("1.0.0/game/create").</summary>
    public string url = "";

    /// <summary>The body as it was queued.</summary>
    public string body = "";

    /// <summary>The answer's HTTP status.</summary>
    public int status;

    /// <summary>The backend's message, when the answer carried one.</summary>
    public string message = "";

    /// <summary>When it was refused (local time, yyyy-MM-dd HH:mm:ss).</summary>
    public string refusedAt = "";
}

/// <summary>
/// The entries the backend refused for good, oldest first, in the key-value store: their days and
/// angle runs stay counted in the patient's report, which says that the backend lacks them.
/// </summary>
public sealed class RefusedUploads
{
    public const string REFUSED_UPLOADS = StoredKeys.REFUSED_UPLOADS;

    public List<RefusedUpload> list = new();

    /// <summary>What is kept; an unreadable record reads as none.</summary>
    public static RefusedUploads Load(IKeyValueStore store) => TryLoad(store, out var read) ? read : new RefusedUploads();

    /// <summary>False when a record is stored but cannot be read.</summary>
    public static bool TryLoad(IKeyValueStore store, out RefusedUploads read)
    {
        read = new RefusedUploads();
        if (!store.HasKey(REFUSED_UPLOADS)) return true;
        if (!JsonRecord.TryDeserialize(store.GetString(REFUSED_UPLOADS), out RefusedUploads stored, out _)) return false;
        read = stored;
        return true;
    }

    /// <summary>How many kept entries went to the endpoint of <paramref name="path"/>.</summary>
    public int Count(string path) => list.Count(r => r.url.EndsWith(path, StringComparison.Ordinal));
}
