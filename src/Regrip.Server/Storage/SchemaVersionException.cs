namespace Regrip.Server.Storage;

/// <summary>The database was migrated by a newer release than this one: older code must not write it.</summary>
public sealed class SchemaVersionException(int found, int known)
    : Exception($"The database's schema is version {found}, newer than this backend knows ({known}): run the release that upgraded it, or a later one.")
{
    public int Found { get; } = found;
    public int Known { get; } = known;
}
