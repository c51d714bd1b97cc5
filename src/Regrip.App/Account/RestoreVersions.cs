using Regrip.Platform.Facilities;
using Regrip.Platform.Json;

namespace Regrip.App.Account;

/// <summary>
/// The versions the backend gave with the last day and angle downloads, stored under
/// "RESTORE_VERSIONS": the next download asks only for what changed since (0: everything). Gone
/// with every other key at sign-out, so the next sign-in downloads the whole history.
/// </summary>
public sealed class RestoreVersions
{
    public const string RESTORE_VERSIONS = StoredKeys.RESTORE_VERSIONS;

    public long days;
    public long angles;

    public static RestoreVersions Load(IKeyValueStore store)
        => store.HasKey(RESTORE_VERSIONS) && JsonRecord.TryDeserialize<RestoreVersions>(store.GetString(RESTORE_VERSIONS), out var read, out _)
            ? read
            : new RestoreVersions();

    public void Save(IKeyValueStore store) => store.SetString(RESTORE_VERSIONS, JsonRecord.Serialize(this));
}
