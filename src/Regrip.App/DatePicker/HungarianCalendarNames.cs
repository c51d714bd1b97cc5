using System.Globalization;
using Microsoft.Extensions.Logging;
using Regrip.Platform.Engine;

namespace Regrip.App.DatePicker;

/// <summary>
/// Week-day and month names of the hu-HU culture, read from .NET's ICU data. Without ICU (invariant
/// globalization) the culture is missing or carries English names; then <see cref="Culture"/> is null
/// and <see cref="Problem"/> says why, so the calendar shows a message instead of wrong names.
/// </summary>
public static class HungarianCalendarNames
{
    public const string CultureName = "hu-HU";
    public const string UnavailableMessage = "Hungarian calendar names are unavailable: .NET runs without ICU culture data (install libicu).";

    // Where the culture comes from, and what was read from it; a host reset reads it again.
    private sealed class Names
    {
        public Func<CultureInfo> Source = static () => new CultureInfo(CultureName);
        public bool Loaded, Reported;
        public CultureInfo? Culture;
        public string? Problem;
    }

    private static readonly ResettableStatic<Names> names = new(static () => new Names());

    public static CultureInfo? Culture { get { Load(); return names.Value.Culture; } }

    /// <summary>Why the names are unavailable, or null when they are there.</summary>
    public static string? Problem { get { Load(); return names.Value.Problem; } }

    public static bool IsAvailable => Culture != null;

    /// <summary>Replaces where the culture comes from (a host without ICU in tests); reset with the singletons.</summary>
    public static void UseSource(Func<CultureInfo> cultureSource)
    {
        names.Value = new Names { Source = cultureSource };
    }

    /// <summary>Logs the missing names once; the scene calls it when it is built and the calendar when it starts.</summary>
    public static void ReportIfMissing(ILogger log)
    {
        if (names.Value.Reported || Problem == null) return;
        names.Value.Reported = true;
        log.LogError("Calendar names unavailable: {Problem}", names.Value.Problem);
    }

    private static void Load()
    {
        var n = names.Value;
        if (n.Loaded) return;
        n.Loaded = true;
        n.Culture = null;
        n.Problem = null;
        try
        {
            var c = n.Source();
            bool invariantMode = AppContext.TryGetSwitch("System.Globalization.Invariant", out var inv) && inv;
            // Invariant mode may still hand out a culture object, but with the invariant (English) names.
            if (invariantMode || c.DateTimeFormat.MonthNames[0] == CultureInfo.InvariantCulture.DateTimeFormat.MonthNames[0])
                n.Problem = $"Culture {CultureName} has no Hungarian names (invariant globalization).";
            else
                n.Culture = c;
        }
        catch (CultureNotFoundException ex)
        {
            n.Problem = $"Culture {CultureName} not found: {ex.Message}";
        }
    }

    /// <summary>Abbreviated month name, January = 0; the month number when the names are missing.</summary>
    public static string AbbreviatedMonth(int index)
        => Culture?.DateTimeFormat.AbbreviatedMonthNames[index] ?? (index + 1).ToString("00", CultureInfo.InvariantCulture);

    /// <summary>Abbreviated week-day name, Sunday = 0; empty when the names are missing.</summary>
    public static string AbbreviatedDay(int index)
        => Culture?.DateTimeFormat.AbbreviatedDayNames[index] ?? "";

    /// <summary>The full month name followed by the year ("március 2024"); "2024.03" when the names are missing.</summary>
    public static string MonthAndYear(DateTime date)
        => Culture != null
            ? date.ToString("MMMM", Culture) + " " + date.Year.ToString(CultureInfo.InvariantCulture)
            : date.ToString("yyyy.MM", CultureInfo.InvariantCulture);
}
