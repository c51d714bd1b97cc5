using System.Globalization;
using Regrip.Platform.Engine;

namespace Regrip.App;

/// <summary>
/// Dates as the app stores, shows and sends them ("2026.03.14"): the day records, the session's
/// dates and the backend's members all use this form, in the invariant culture.
/// </summary>
public static class DayDates
{
    public const string Format = "yyyy.MM.dd";

    public static string ToText(DateTime date) => date.ToString(Format, CultureInfo.InvariantCulture);

    /// <summary>Reads a date of exactly this form; false for anything else (empty, another order, a time).</summary>
    public static bool TryParse(string? text, out DateTime date)
        => DateTime.TryParseExact(text ?? "", Format, CultureInfo.InvariantCulture, DateTimeStyles.None, out date);

    /// <summary>Today by the app's clock (which tests and the scripted mode move).</summary>
    public static string Today(GameClock clock) => ToText(clock.Now);
}
