using System.Globalization;
using Regrip.App.Localization;

namespace Regrip.App.DatePicker;

/// <summary>
/// The names and the first week day the calendar shows: those of the program's language ("en":
/// Sunday first, "de": Monday first), or of a fixed culture a scene names (for example "hu-HU",
/// the calendar's original Hungarian names). Names are capitalised as they start a label.
/// </summary>
public sealed class CalendarNames
{
    private readonly DateTimeFormatInfo? format;

    private readonly bool capitalise;
    private readonly DayOfWeek? firstDay;

    /// <param name="capitalise">Names start with a capital (a fixed culture keeps its own spelling: "december 2026").</param>
    /// <param name="firstDay">The week's first day when not the culture's (a fixed culture's grid starts on Sunday).</param>
    public CalendarNames(CultureInfo culture, bool capitalise = true, DayOfWeek? firstDay = null)
    {
        Culture = culture;
        format = culture.DateTimeFormat;
        this.capitalise = capitalise;
        this.firstDay = firstDay;
    }

    private CalendarNames() { Culture = CultureInfo.InvariantCulture; }

    /// <summary>No culture data (a fixed culture that is missing): months as numbers, no week-day names, Sunday first.</summary>
    public static readonly CalendarNames Unavailable = new();

    public CultureInfo Culture { get; }

    public DayOfWeek FirstDayOfWeek => firstDay ?? format?.FirstDayOfWeek ?? DayOfWeek.Sunday;

    /// <summary>
    /// The culture of a program language; English and German are the languages the app speaks. Both
    /// weeks start on Monday, as the menu's week strip and the programme's weeks do.
    /// </summary>
    public static CalendarNames For(Languages language)
        => new(CultureInfo.GetCultureInfo(language == Languages.German ? "de" : "en"), firstDay: DayOfWeek.Monday);

    /// <summary>Abbreviated month name, January = 0 ("Dec", "Dez.").</summary>
    public string AbbreviatedMonth(int index) => format == null ? Number(index) : Capital(format.AbbreviatedMonthNames[index]);

    /// <summary>Full month name, January = 0 ("December", "Dezember").</summary>
    public string Month(int index) => format == null ? Number(index) : Capital(format.MonthNames[index]);

    /// <summary>Abbreviated week-day name, Sunday = 0 ("Sun", "So").</summary>
    public string AbbreviatedDay(DayOfWeek day) => format == null ? "" : Capital(format.AbbreviatedDayNames[(int)day]);

    /// <summary>The month name and the year ("December 2026").</summary>
    public string MonthAndYear(DateTime date) => format == null
        ? date.ToString("yyyy.MM", CultureInfo.InvariantCulture)
        : Month(date.Month - 1) + " " + date.Year.ToString(CultureInfo.InvariantCulture);

    private static string Number(int index) => (index + 1).ToString("00", CultureInfo.InvariantCulture);

    private string Capital(string name) => !capitalise || name.Length == 0 ? name : char.ToUpper(name[0], Culture) + name[1..];
}
