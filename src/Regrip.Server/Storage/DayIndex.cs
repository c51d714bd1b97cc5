using System.Collections.Concurrent;

namespace Regrip.Server.Storage;

/// <summary>
/// Per account: the programme's start and which days are stored, for a store whose days change only
/// through this process (<see cref="SqliteStore"/>), so a day upload's checks need no database read.
/// Every change is made under the store's write lock: an account is loaded there, and each committed
/// group adds its days there, so an entry never misses a committed day, and never holds one that is
/// not committed. A reader may see an entry from just before a group that adds its day: that upload is
/// then treated as a new day, and the cap is checked again inside the transaction. An entry is trusted
/// for <see cref="MaxAgeMilliseconds"/> at most, so a change made to the file by another program is
/// seen soon. The days are kept as numbers (yyyymmdd), a sorted array that is replaced, never changed.
/// </summary>
internal sealed class DayIndex
{
    public const long MaxAgeMilliseconds = 60_000;
    public const int MaxAccounts = 10_000;

    private sealed record Entry(string StartDate, int[] Days, long LoadedAt);

    private readonly ConcurrentDictionary<long, Entry> entries = new();

    /// <summary>The account's limits for <paramref name="date"/>, if its entry is known and fresh.</summary>
    public bool TryGet(long userId, string date, long nowMs, out DayLimits limits)
    {
        if (entries.TryGetValue(userId, out var e) && nowMs - e.LoadedAt < MaxAgeMilliseconds && nowMs >= e.LoadedAt && TryNumber(date, out var day))
        {
            var known = Array.BinarySearch(e.Days, day) >= 0;
            limits = new DayLimits(e.StartDate, known, known ? 0 : e.Days.Length);
            return true;
        }
        limits = null!;
        return false;
    }

    /// <summary>
    /// Keeps the account as read from the database (under the write lock); false, and nothing kept, when a
    /// stored date is not of the wire's form.
    /// </summary>
    public bool Load(long userId, string startDate, IReadOnlyList<string> dates, long nowMs)
    {
        var days = new int[dates.Count];
        for (var i = 0; i < days.Length; i++)
        {
            if (!TryNumber(dates[i], out days[i]))
            {
                entries.TryRemove(userId, out _);
                return false;
            }
        }
        Array.Sort(days);
        if (entries.Count >= MaxAccounts)
            entries.Clear();
        entries[userId] = new Entry(startDate, days, nowMs);
        return true;
    }

    /// <summary>Adds the days of a committed group (under the write lock).</summary>
    public void Stored(IReadOnlyList<DayWrite> writes)
    {
        foreach (var w in writes)
        {
            if (!entries.TryGetValue(w.UserId, out var e))
                continue;
            if (!TryNumber(w.Day.Date, out var day))
            {
                entries.TryRemove(w.UserId, out _);
                continue;
            }
            var at = Array.BinarySearch(e.Days, day);
            if (at >= 0)
                continue;
            at = ~at;
            var days = new int[e.Days.Length + 1];
            e.Days.AsSpan(0, at).CopyTo(days);
            days[at] = day;
            e.Days.AsSpan(at).CopyTo(days.AsSpan(at + 1));
            entries[w.UserId] = e with { Days = days };
        }
    }

    public void Remove(long userId) => entries.TryRemove(userId, out _);

    /// <summary>"yyyy.MM.dd" as yyyymmdd; one number for one text, so equal numbers are equal dates.</summary>
    internal static bool TryNumber(string date, out int day)
    {
        day = 0;
        if (date.Length != 10 || date[4] != '.' || date[7] != '.')
            return false;
        foreach (var i in (ReadOnlySpan<int>)[0, 1, 2, 3, 5, 6, 8, 9])
        {
            var c = date[i];
            if (c is < '0' or > '9')
                return false;
            day = day * 10 + (c - '0');
        }
        return true;
    }
}
