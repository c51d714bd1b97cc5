using System.Globalization;
using Regrip.Platform.Engine;

namespace Regrip.App;

/// <summary>
/// Dates as the app stores and sends them ("2026.03.14"): the day records, the session's dates and
/// the backend's members all use this form, in the invariant culture. On screen a date is written
/// as its language writes it (<see cref="Display(DateTime, Localization.Languages)"/>).
/// </summary>
public static class DayDates
{
    public const string Format = "yyyy.MM.dd";

    public static string ToText(DateTime date) => date.ToString(Format, CultureInfo.InvariantCulture);

    /// <summary>Reads a date of exactly this form; false for anything else (empty, another order, a time).</summary>
    public static bool TryParse(string? text, out DateTime date)
        => DateTime.TryParseExact(text ?? "", Format, CultureInfo.InvariantCulture, DateTimeStyles.None, out date);

    /// <summary>
    /// A date as the patient reads it: "14 Mar 2026" in English (the month named, so neither day-first
    /// nor month-first readers misread it), "14.03.2026" in German.
    /// </summary>
    public static string Display(DateTime date, Localization.Languages language) => language == Localization.Languages.German
        ? date.ToString("dd.MM.yyyy", CultureInfo.InvariantCulture)
        : date.ToString("d MMM yyyy", CultureInfo.InvariantCulture);

    /// <summary>A stored date as the patient reads it; a text that is not a stored date is shown as it is.</summary>
    public static string Display(string stored, Localization.Languages language)
        => TryParse(stored, out var d) ? Display(d, language) : stored;

    /// <summary>Today by the app's clock (which tests and the scripted mode move).</summary>
    public static string Today(GameClock clock) => ToText(clock.Now);
}
