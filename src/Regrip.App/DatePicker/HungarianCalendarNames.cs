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

    private static Func<CultureInfo> source = () => new CultureInfo(CultureName);
    private static bool loaded;
    private static CultureInfo? culture;
    private static string? problem;
    private static bool reported;

    public static CultureInfo? Culture { get { Load(); return culture; } }

    /// <summary>Why the names are unavailable, or null when they are there.</summary>
    public static string? Problem { get { Load(); return problem; } }

    public static bool IsAvailable => Culture != null;

    /// <summary>Replaces where the culture comes from (a host without ICU in tests); reset with the singletons.</summary>
    public static void UseSource(Func<CultureInfo> cultureSource)
    {
        source = cultureSource;
        loaded = reported = false;
        SingletonRegistry.Register(static () =>
        {
            source = () => new CultureInfo(CultureName);
            loaded = reported = false;
        });
    }

    /// <summary>Logs the missing names once; the scene calls it when it is built and the calendar when it starts.</summary>
    public static void ReportIfMissing(ILogger log)
    {
        if (reported || Problem == null) return;
        reported = true;
        log.LogError("Calendar names unavailable: {Problem}", problem);
    }

    private static void Load()
    {
        if (loaded) return;
        loaded = true;
        culture = null;
        problem = null;
        try
        {
            var c = source();
            bool invariantMode = AppContext.TryGetSwitch("System.Globalization.Invariant", out var inv) && inv;
            // Invariant mode may still hand out a culture object, but with the invariant (English) names.
            if (invariantMode || c.DateTimeFormat.MonthNames[0] == CultureInfo.InvariantCulture.DateTimeFormat.MonthNames[0])
                problem = $"Culture {CultureName} has no Hungarian names (invariant globalization).";
            else
                culture = c;
        }
        catch (CultureNotFoundException ex)
        {
            problem = $"Culture {CultureName} not found: {ex.Message}";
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
