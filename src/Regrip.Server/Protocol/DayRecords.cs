namespace Regrip.Server.Protocol;

/// <summary>
/// Answer of the day download: the day records stored or replaced since the version the device
/// asked with, oldest day first, and the version to ask with next time. Written compact.
/// </summary>
public sealed class DayRecords
{
    public List<TimeZoneSaveJSON> Days { get; set; } = [];
    public long Version { get; set; }
}
