/*
 * Turns a patient's stored records into a report document and renders that as PDF or CSV.
 * BuildAsync reads the account and the records, maps them to the report code's input with texts in
 * the asked language, and returns the finished document; Pdf, Csv and FileName then work on that
 * document alone. The text table and the PDF writer are static and shared by all requests. Nothing
 * here checks who is asking, so a caller has to establish that first.
 */
using System.Globalization;
using System.Text;
using Regrip.Report;
using Regrip.Server.Endpoints;
using Regrip.Server.Storage;

namespace Regrip.Server.Portal;

/// <summary>
/// The patient's report from the backend's records, through the program's own report code and texts:
/// the same document as "Report for my therapist" in the program, as PDF or CSV.
/// </summary>
public sealed class PatientReports(PatientDirectory directory, IRegripStore store)
{
    /// <summary>
    /// Parsed on first use and then kept for the life of the process. Lazy also keeps an exception
    /// thrown by its factory, so a missing resource fails every later call in the same way until a
    /// restart.
    /// </summary>
    private static readonly Lazy<DictionaryTable> Texts = new(() =>
    {
        using var stream = typeof(PatientReports).Assembly.GetManifestResourceStream("Regrip.Server.Dictionary.tsv")
            ?? throw new InvalidOperationException("The text table is not compiled in.");
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return DictionaryTable.Parse(reader.ReadToEnd());
    });

    private static readonly PdfReportWriter Writer = new();

    /// <summary>
    /// Indexed by the account's OperationType, so the order is part of the stored data's meaning: 1
    /// gives OP_TYPE_FINGER. Append new keys at the end; a number outside the array prints as empty
    /// text.
    /// </summary>
    private static readonly string[] OperationKeys = ["OP_TYPE_RADIUS", "OP_TYPE_FINGER", "OP_TYPE_METACARPAL", "OP_TYPE_TENDON", "OP_TYPE_CARPAL_TUNNEL", "OP_TYPE_OTHER"];

    public static Func<string, string> TextsFor(string language) => Texts.Value.For(language);

    /// <summary>
    /// Returns null only when the account does not exist; an account without records still gets a
    /// report. The off list holds the switched-off exercises and is applied to every day of the
    /// report, past days included.
    /// </summary>
    public async Task<ReportDocument?> BuildAsync(long userId, IReadOnlyCollection<int> off, string language, CancellationToken ct)
    {
        var user = await store.GetUserAsync(userId, ct);
        if (user is null) return null;
        var records = await directory.ReadAsync(userId, ct);
        var today = directory.Today;
        var start = Validation.ParseDate(user.StartDate);
        var text = TextsFor(language);
        // The name falls back to the e-mail address when empty. The programme day is raised to at
        // least 1, because an unknown start date gives 0 and a start two days ahead gives -1.
        var input = new ReportInput
        {
            PatientName = user.Name.Length > 0 ? user.Name : user.Email,
            InjuredSide = InjuredSide(records.Runs) switch
            {
                MeasuredAngleData.LeftHand => text("REPORT_SIDE_LEFT"),
                MeasuredAngleData.RightHand => text("REPORT_SIDE_RIGHT"),
                _ => "",
            },
            OperationType = user.OperationType >= 0 && user.OperationType < OperationKeys.Length ? text(OperationKeys[user.OperationType]) : "",
            ProgrammeDay = Math.Max(1, PatientSummary.ProgrammeDayOf(start, today)),
            Today = today.ToDateTime(TimeOnly.MinValue),
        };
        // Adds a treatment date only when one is stored, so the report has no labels without a
        // value.
        void Date(string key, string value) { if (value.Length > 0) input.TreatmentDates.Add((text(key), value)); }
        Date("LABEL_DATE_SURGERY", user.SurgeryDate);
        Date("LABEL_DATE_CAST", user.CastWearingDate);
        Date("LABEL_DATE_STITCHES", user.WhenToRemoveStitchesDate);
        Date("LABEL_DATE_WEIGHT", user.WeigthTheArmDate);
        Date("LABEL_DATE_IMPLANT", user.RemoveImplantsDate);
        foreach (var run in records.Runs)
            input.Runs.Add(new ReportRun(PatientRecords.DateText(run.Date), run.ProgrammeDay, run.Place, run.Healthy,
                run.Readings.Select(r => new ReportReading(r.Measure, r.Degrees, r.Uncertainty, r.Step)).ToArray()));
        foreach (var d in records.Days)
        {
            // Counted from 1 on the start date: a start on 1 March makes 3 March day 3. With no
            // known start it is 0, and PlannedAt then returns 0 for every place, so sets done
            // appear against nothing planned.
            var day = PatientSummary.ProgrammeDayOf(start, d.Date);
            var planned = Enumerable.Range(0, TrainingPlan.Places).Select(k => PatientSummary.PlannedAt(TrainingPlan.Default, day, k, off)).ToArray();
            // The backend has no record of skips: the program keeps them on the device.
            input.Days.Add(new ReportDay(PatientRecords.DateText(d.Date), day, d.Sets, planned, new bool[TrainingPlan.Places], d.Answers, d.Comment));
        }
        return ReportBuilder.Build(input, text);
    }

    /// <summary>
    /// The injured hand as the program measured it: the newest exercise run that names its hand, else
    /// the other hand than the newest healthy-hand measurement that names one; empty when none does.
    /// </summary>
    public static string InjuredSide(IReadOnlyList<RunFacts> runs)
    {
        // The sort is stable, so runs of one date keep the order they came in; from PatientRecords
        // that is by place, and the last match is then the highest place of the newest date.
        var named = runs.Where(r => r.Hand.Length > 0).OrderBy(r => r.Date).ToList();
        if (named.LastOrDefault(r => !r.Healthy) is { } injured) return injured.Hand;
        // Reached only when no exercise run names its hand. A newest healthy measurement of the
        // left hand gives the right as injured.
        return named.LastOrDefault(r => r.Healthy)?.Hand switch
        {
            MeasuredAngleData.LeftHand => MeasuredAngleData.RightHand,
            MeasuredAngleData.RightHand => MeasuredAngleData.LeftHand,
            _ => "",
        };
    }

    public static byte[] Pdf(ReportDocument document)
    {
        using var stream = new MemoryStream();
        Writer.WritePdf(document, stream);
        return stream.ToArray();
    }

    public static byte[] Csv(ReportDocument document) => PdfReportWriter.CsvBytes(document);

    public static string FileName(ReportDocument document, string extension) =>
        document.FileName + "." + extension.ToString(CultureInfo.InvariantCulture);
}
