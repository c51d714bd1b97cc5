namespace Regrip.App.Account;

/// <summary>
/// How the dates of the account forms must relate: a birth date some years back; the surgery after
/// the birth and not ahead; cast-off, stitches out, weight bearing and implant removal not before the
/// surgery. Each rule gives the dictionary key of the message shown next to the field, or null.
/// </summary>
public static class DateRules
{
    /// <summary>The youngest patient the programme is for.</summary>
    public const int MinimumAgeYears = 3;

    /// <summary>The oldest birth date accepted, as far back as the year list reaches.</summary>
    public const int MaximumAgeYears = 120;

    public static string? BirthDate(DateTime? birth, DateTime today)
    {
        if (birth is not { } b) return null;
        if (b > today.Date.AddYears(-MinimumAgeYears)) return "ERROR_BIRTH_DATE_RECENT";
        if (b < today.Date.AddYears(-MaximumAgeYears)) return "ERROR_BIRTH_DATE_OLD";
        return null;
    }

    public static string? SurgeryDate(DateTime? surgery, DateTime? birth, DateTime today)
    {
        if (surgery is not { } s) return null;
        if (s > today.Date) return "ERROR_SURGERY_FUTURE";
        if (birth is { } b && s <= b) return "ERROR_SURGERY_BEFORE_BIRTH";
        return null;
    }

    /// <summary>A date that follows the surgery (the same day is possible: a splint taken off at once).</summary>
    public static string? AfterSurgery(DateTime? date, DateTime? surgery)
        => date is { } d && surgery is { } s && d < s ? "ERROR_DATE_BEFORE_SURGERY" : null;

    /// <summary>The five treatment dates in the record's order (surgery first): the key for each, null where it fits.</summary>
    public static string?[] TreatmentDates(DateTime?[] dates, DateTime? birth, DateTime today)
    {
        var keys = new string?[dates.Length];
        if (dates.Length == 0) return keys;
        keys[0] = SurgeryDate(dates[0], birth, today);
        for (int i = 1; i < dates.Length; i++) keys[i] = AfterSurgery(dates[i], dates[0]);
        return keys;
    }
}
