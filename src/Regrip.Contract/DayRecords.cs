namespace Regrip.Contract;

/// <summary>
/// Answer of the day download (GET "1.0.0/game/all?since=N"): the day records stored or replaced
/// since the version asked with, oldest day first, and the version to ask with next time.
/// </summary>
public sealed class DayRecords
{
    public List<TimeZoneSaveJSON> days = new();
    public long version;
}
