/*
 * Lists the therapist's patients with search, sorting and paging. OnGetAsync turns the query
 * string into known values, loads the whole list, filters it, sorts it and cuts out one page, then
 * records a view for just the patients on that page. PageLink and SortLink rebuild the query from
 * the same properties, so they need OnGetAsync to have run.
 */
using System.Globalization;

namespace Regrip.Server.Portal.Pages;

public sealed class PatientsModel(PatientDirectory directory, AccessRecorder access) : PortalPageModel
{
    /// <summary>
    /// The keys travel in the links and must match the cases of the sort switch in OnGetAsync; one
    /// missing there would sort by flags.
    /// </summary>
    public static readonly (string Key, string Label, bool Numeric)[] Columns =
    [
        ("name", "Name", false), ("day", "Day", true), ("adherence", "Adherence", true), ("tam", "Tam", true),
        ("wrist", "Wrist", true), ("forearm", "Forearm", true), ("data", "DaysWithData", true), ("flags", "Flags", false),
    ];

    public static readonly (PatientAlerts Flag, string Key, bool Bad)[] FlagTexts =
    [
        (PatientAlerts.Pain, "FlagPain", true), (PatientAlerts.RangeFalling, "FlagRangeFalling", true),
        (PatientAlerts.NoExercise, "FlagNoExercise", false), (PatientAlerts.MeasurementsRefused, "FlagRefused", false),
    ];

    /// <summary>Rows a page shows; sorting and searching cover every patient.</summary>
    public const int PageSize = 50;

    public IReadOnlyList<PatientRow> Rows { get; private set; } = [];
    public int Total { get; private set; }
    public int Matching { get; private set; }
    public int PageNumber { get; private set; } = 1;
    /// <summary>
    /// Rounds up, and is at least 1: 0 or 50 matches give 1 page, 51 give 2.
    /// </summary>
    public int Pages => Math.Max(1, (Matching + PageSize - 1) / PageSize);
    public string Query { get; private set; } = "";
    public string Sort { get; private set; } = "flags";
    public string Direction { get; private set; } = "desc";

    public async Task OnGetAsync(string? q, string? sort, string? dir, int? page)
    {
        Query = (q ?? "").Trim();
        Sort = Columns.Any(c => c.Key == sort) ? sort! : "flags";
        // An explicit direction wins; otherwise names run from A and all other columns start with
        // the highest value.
        Direction = dir == "asc" ? "asc" : dir == "desc" ? "desc" : Sort is "name" ? "asc" : "desc";
        var all = await directory.ListAsync(TherapistId, HttpContext.RequestAborted);
        Total = all.Count;
        var shown = all.Where(r => Query.Length == 0 || r.Name.Contains(Query, StringComparison.CurrentCultureIgnoreCase)).ToList();
        Matching = shown.Count;
        // Pages depends on Matching, so the filter has to come first. A page past the end, as
        // after a narrower search, becomes the last one.
        PageNumber = Math.Clamp(page ?? 1, 1, Pages);
        // Missing values become -1 and so rank below a true 0. In the three motion columns, a
        // patient with only the injured hand measured ranks by degrees / 1000: 150° counts as
        // 0.15.
        IOrderedEnumerable<PatientRow> ordered = Sort switch
        {
            "name" => By(shown, r => r.Name, StringComparer.CurrentCultureIgnoreCase),
            "day" => By(shown, r => r.Summary.ProgrammeDay),
            "adherence" => By(shown, r => r.Summary.Adherence7 ?? -1),
            "tam" => By(shown, r => Share(r.Summary.TotalActiveMotion)),
            "wrist" => By(shown, r => Share(r.Summary.Wrist)),
            "forearm" => By(shown, r => Share(r.Summary.Forearm)),
            "data" => By(shown, r => r.Summary.DaysWithData30),
            _ => By(shown, r => FlagWeight(r.Summary.Flags)),
        };
        // Ties are broken by name from A in either direction. Sorting comes before the cut, so the
        // order runs across pages.
        Rows = ordered.ThenBy(r => r.Name, StringComparer.CurrentCultureIgnoreCase).Skip((PageNumber - 1) * PageSize).Take(PageSize).ToList();
        // What the page shows of each patient is a view of their data.
        await access.RecordListAsync(TherapistId, Rows.Select(r => r.UserId), HttpContext.RequestAborted);
    }

    /// <summary>The same list (sort, search) at another page.</summary>
    public string PageLink(int number)
    {
        var link = "/portal/patients?sort=" + Sort + "&dir=" + Direction + "&page=" + number.ToString(CultureInfo.InvariantCulture);
        return Query.Length > 0 ? link + "&q=" + Uri.EscapeDataString(Query) : link;
    }

    private IOrderedEnumerable<PatientRow> By<T>(IEnumerable<PatientRow> rows, Func<PatientRow, T> key, IComparer<T>? comparer = null) =>
        Direction == "desc" ? rows.OrderByDescending(key, comparer) : rows.OrderBy(key, comparer);

    /// <summary>The injured hand's share of the healthy hand's range; unmeasured last.</summary>
    private static double Share(Comparison c) => c is { Injured: { } i, Healthy: { } h } && h > 0 ? i / h : c.Injured is { } only ? only / 1000.0 : -1;

    /// <summary>
    /// Each weight exceeds the sum of those below it, so pain alone (8) ranks above the other three
    /// together (4 + 2 + 1 = 7).
    /// </summary>
    private static int FlagWeight(PatientAlerts f) =>
        (f.HasFlag(PatientAlerts.Pain) ? 8 : 0) + (f.HasFlag(PatientAlerts.RangeFalling) ? 4 : 0) + (f.HasFlag(PatientAlerts.NoExercise) ? 2 : 0) + (f.HasFlag(PatientAlerts.MeasurementsRefused) ? 1 : 0);

    public string SortLink(string key)
    {
        // Choosing the current column flips its direction; another one starts with its default.
        // The link carries no page number, so a new order begins at page 1.
        var dir = key == Sort ? (Direction == "asc" ? "desc" : "asc") : key == "name" ? "asc" : "desc";
        var link = "/portal/patients?sort=" + key + "&dir=" + dir;
        return Query.Length > 0 ? link + "&q=" + Uri.EscapeDataString(Query) : link;
    }

    /// <summary>
    /// Adherence is a fraction: 0.75 with 21 of 28 sets reads "21 / 28 (75 %)". Without a value
    /// there is a dash, not 0 %.
    /// </summary>
    public static string Sets(PatientSummary s) => s.Adherence7 is { } a
        ? string.Format(CultureInfo.CurrentCulture, "{0} / {1} ({2:0} %)", s.SetsDone7, s.SetsPlanned7, a * 100)
        : "–";

    public static string Pair(Comparison c) => Degrees(c.Injured) + " / " + Degrees(c.Healthy);

    public static string Degrees(float? v) => v is { } d ? Regrip.Report.ReportBuilder.Degrees(d) + "°" : "–";
}
