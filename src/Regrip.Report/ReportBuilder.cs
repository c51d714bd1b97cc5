/*
 * Turns a ReportInput into a ReportDocument, a layout-free description that an IReportWriter can
 * put on paper. Build fills the document in reading order: header lines, angles, joint charts,
 * adherence, questionnaire, comments and then the CSV rows. Its local functions look up texts and
 * find the newest reading, and it hands them to JointCharts so that both format values alike. No
 * state is kept between calls and the input is only read. Runs must come oldest first, because the
 * search for the latest value starts at the end of the list.
 */
using System.Globalization;

namespace Regrip.Report;

/// <summary>
/// The therapist's report, one document for the program and the backend's portal: the patient's name,
/// injured side, operation type, treatment dates and programme day; per measure a chart of the injured
/// hand's angle over the programme days with each reading's ±, the healthy hand's value and the usual
/// range, and a grid of small charts of every finger joint; the latest values with their ±; sets done
/// of sets planned per day and slot with the skipped exercises; the questionnaire's answers and the
/// patient's comments. Texts come from the program's text table through <c>text</c>.
/// </summary>
public static class ReportBuilder
{
    /// <summary>
    /// Slots and PerSlot fix how a day's arrays are read: place = slot × 5 + position, so 3 × 5 =
    /// 15 places. Slots must equal the length of SlotKeys, because the adherence header takes a
    /// column per key and each row a cell per slot.
    /// </summary>
    public const int Slots = 3;
    public const int PerSlot = 5;

    /// <summary>
    /// The order is that of the numbers in ReportDay.Answers: the answer at index q belongs to the
    /// key at index q. Reordering the keys would put answers under the wrong question.
    /// </summary>
    private static readonly string[] AnswerKeys = ["REPORT_Q_PAIN", "REPORT_Q_SWELLING", "REPORT_Q_STIFFNESS", "REPORT_Q_USE", "REPORT_Q_MOOD"];
    private static readonly string[] SlotKeys = ["TIME_SLOT_MORNING", "TIME_SLOT_MIDDAY", "TIME_SLOT_EVENING"];
    /// <summary>
    /// The order must follow the values of FingerJoint, because JointCharts casts an index of this
    /// array to that enum.
    /// </summary>
    private static readonly string[] JointKeys = ["REPORT_JOINT_MCP", "REPORT_JOINT_PIP", "REPORT_JOINT_DIP"];

    /// <summary>The measures that get a chart of their own (the single joints are in the grid of joint charts).</summary>
    public static bool Charted(string measure) =>
        measure.EndsWith("_TAM", StringComparison.Ordinal) || measure.StartsWith("THUMB_", StringComparison.Ordinal)
        || measure.StartsWith("WRIST_", StringComparison.Ordinal) || measure.StartsWith("FOREARM_", StringComparison.Ordinal);

    /// <summary>
    /// Halves go away from zero, so 42.5 gives 43 and -2.5 gives -3; the default rounding would
    /// give 42 and -2. The cast to int also keeps a small negative such as -0.4 from showing as
    /// "-0".
    /// </summary>
    public static string Degrees(double value) => ((int)Math.Round(value, MidpointRounding.AwayFromZero)).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// One decimal with a point in every culture: 3.46 becomes "± 3.5°".
    /// </summary>
    public static string PlusMinus(double uncertainty) => "± " + uncertainty.ToString("0.0", CultureInfo.InvariantCulture) + "°";

    public static ReportDocument Build(ReportInput input, Func<string, string> text)
    {
        string T(string key) => text(key);
        // The translated text is the format string, so a placeholder in it with a higher index
        // than the arguments given here throws FormatException.
        string F(string key, params object[] args) => string.Format(CultureInfo.InvariantCulture, T(key), args);
        string Deg(double v) => Degrees(v) + "°";
        // A healthy reading says which step measured it: palm to the camera or side-on.
        string Healthy(ReportReading r) => r.Step > 0 ? F("REPORT_VALUE_STEP", Deg(r.Degrees), r.Step) : Deg(r.Degrees);

        // The file name depends on the date alone, so two reports built for the same Today share
        // it.
        var doc = new ReportDocument
        {
            FileName = "regrip-report-" + input.Today.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
            Title = T("REPORT_TITLE"),
            Footer = F("REPORT_FOOTER", AngleNorms.Source),
        };
        doc.Lines.Add(F("REPORT_PATIENT", input.PatientName));
        doc.Lines.Add(F("REPORT_INJURED_SIDE", input.InjuredSide.Length > 0 ? input.InjuredSide : T("REPORT_NOT_RECORDED")));
        doc.Lines.Add(F("REPORT_OPERATION", input.OperationType.Length > 0 ? input.OperationType : T("REPORT_NOT_RECORDED")));
        doc.Lines.Add(F("REPORT_DATE", input.Today.ToString("yyyy.MM.dd", CultureInfo.InvariantCulture)));
        doc.Lines.Add(F("REPORT_PROGRAMME_DAY", input.ProgrammeDay));
        doc.Lines.Add(T("REPORT_TREATMENT_DATES") + ": " + (input.TreatmentDates.Count > 0
            ? string.Join("; ", input.TreatmentDates.Select(d => d.Label + ": " + d.Date)) : T("REPORT_NONE")));
        doc.Lines.AddRange(input.Notes);

        // Returns the newest reading of a measure for one hand, or null. Runs without the measure
        // are passed over: if day 3 has it and day 5 does not, day 3's value is returned, so the
        // rows of one table can come from different runs.
        ReportReading? Latest(string measure, bool healthy)
        {
            for (int i = input.Runs.Count - 1; i >= 0; i--)
                if (input.Runs[i].Healthy == healthy && input.Runs[i].Find(measure) is { } r) return r;
            return null;
        }

        // ---- joint angles ----
        var angleSection = new ReportSection { Heading = T("REPORT_ANGLES") };
        angleSection.Lines.Add(T("REPORT_ANGLES_NOTE"));
        // Looks at all healthy readings, not just the latest ones shown, so the note can appear
        // although no value in the table names a step.
        if (input.Runs.Any(a => a.Healthy && a.Readings.Any(r => r.Step > 0))) angleSection.Lines.Add(T("REPORT_STEPS_NOTE"));
        var table = new ReportTable { Header = [T("REPORT_COL_MEASURE"), T("REPORT_COL_INJURED"), T("REPORT_COL_HEALTHY"), T("REPORT_COL_USUAL"), T("REPORT_COL_QUALITY")] };
        foreach (var measure in AngleMeasures.All)
        {
            var label = T(AngleMeasures.LabelKey(measure));
            var norm = AngleNorms.Of(measure);
            var healthy = Latest(measure, healthy: true);
            var latest = Latest(measure, healthy: false);
            // A row needs a value from at least one hand, and the other hand gets a dash. The last
            // column holds the injured reading's ±, so a measure known for the healthy hand alone
            // has a dash there too.
            if (latest != null || healthy != null)
                table.Rows.Add([label, latest == null ? "–" : Deg(latest.Degrees), healthy == null ? "–" : Healthy(healthy), norm.Text,
                    latest == null ? "–" : PlusMinus(latest.Uncertainty)]);
            // Keeps the runs that have this measure, which is what makes the Find(measure)! calls
            // below valid and gives the day, degree and ± arrays the same length and order.
            var injured = input.Runs.Where(a => !a.Healthy && a.Find(measure) != null).ToList();
            // Comes after the table row is added, so single joints and measures with no injured
            // reading still appear in the table.
            if (!Charted(measure) || injured.Count == 0) continue;
            var chart = new ReportChart
            {
                Title = label,
                XLabel = T("REPORT_AXIS_DAY"),
                YLabel = T("REPORT_AXIS_DEGREES"),
                BandLow = norm.Low,
                BandHigh = norm.High,
                BandLabel = F("REPORT_USUAL_RANGE", norm.Text),
            };
            chart.Series.Add(new ReportSeries(T("REPORT_INJURED_HAND"), injured.Select(a => (double)a.ProgrammeDay).ToArray(),
                injured.Select(a => a.Find(measure)!.Degrees).ToArray(), injured.Select(a => a.Find(measure)!.Uncertainty).ToArray()));
            // The chart has one series, so this reference takes its colour. JointCharts has two
            // series and needs a placeholder instead when the value is missing.
            if (healthy != null) chart.References.Add(new ReportReference(F("REPORT_HEALTHY_VALUE", Healthy(healthy)), healthy.Degrees));
            angleSection.Charts.Add(chart);
        }
        if (table.Rows.Count == 0) angleSection.Lines.Add(T("REPORT_NO_ANGLES"));
        else angleSection.Table = table;
        doc.Sections.Add(angleSection);
        if (JointCharts(input, T, F, Latest, Healthy) is { } joints) doc.Sections.Add(joints);

        // ---- adherence: sets done of sets planned ----
        var adherence = new ReportSection { Heading = T("REPORT_ADHERENCE") };
        adherence.Lines.Add(T("REPORT_ADHERENCE_NOTE"));
        // The cells of each row below are added in this same order: date, day, one per slot, day
        // total, skips.
        var adTable = new ReportTable { Header = [T("REPORT_COL_DATE"), T("REPORT_COL_DAY"), .. SlotKeys.Select(T), T("REPORT_COL_SETS"), T("REPORT_COL_SKIPPED")] };
        int allDone = 0, allPlanned = 0;
        foreach (var d in input.Days)
        {
            var row = new List<string> { d.Date, d.ProgrammeDay.ToString(CultureInfo.InvariantCulture) };
            int dayDone = 0, dayPlanned = 0;
            for (int slot = 0; slot < Slots; slot++)
            {
                int done = 0, planned = 0;
                // Slot 0 covers places 0 to 4, slot 1 places 5 to 9 and slot 2 places 10 to 14.
                for (int k = slot * PerSlot; k < (slot + 1) * PerSlot; k++)
                {
                    // A place beyond the end of a shorter array counts as zero, here for planned
                    // sets and below for done ones.
                    var p = k < d.SetsPlanned.Length ? d.SetsPlanned[k] : 0;
                    planned += p;
                    // Done sets are capped at the plan place by place, so extra sets at one
                    // exercise cannot hide missing ones at another. With 3 and 2 planned and 5 and
                    // 1 done, the cell reads 4 / 5, not 6 / 5.
                    done += Math.Min(k < d.SetsDone.Length ? d.SetsDone[k] : 0, p);
                }
                row.Add(done.ToString(CultureInfo.InvariantCulture) + " / " + planned.ToString(CultureInfo.InvariantCulture));
                dayDone += done;
                dayPlanned += planned;
            }
            row.Add(dayDone.ToString(CultureInfo.InvariantCulture) + " / " + dayPlanned.ToString(CultureInfo.InvariantCulture));
            row.Add(d.Skipped.Count(s => s).ToString(CultureInfo.InvariantCulture));
            adTable.Rows.Add(row.ToArray());
            allDone += dayDone;
            allPlanned += dayPlanned;
        }
        if (adTable.Rows.Count == 0) adherence.Lines.Add(T("REPORT_NO_DAYS"));
        else
        {
            adherence.Lines.Add(F("REPORT_SETS_TOTAL", allDone, allPlanned));
            adherence.Table = adTable;
        }
        doc.Sections.Add(adherence);

        // ---- questionnaire and comments ----
        var questions = new ReportSection { Heading = T("REPORT_QUESTIONNAIRE") };
        questions.Lines.Add(T("REPORT_QUESTIONNAIRE_NOTE"));
        // Days without answers are left out; their comments still reach the comments section,
        // which reads the days again.
        var answered = input.Days.Where(d => d.Answers.Length > 0).Select(d => (Day: (double)d.ProgrammeDay, d.Date, d.Answers, d.Comment)).ToList();
        string xLabel = T("REPORT_AXIS_DAY");
        // Undated answers step in when no day has any. They are numbered 1, 2, 3 in list order,
        // and the axis label changes because these numbers are not programme days.
        if (answered.Count == 0 && input.UndatedAnswers.Count > 0)
        {
            answered = input.UndatedAnswers.Select((f, i) => (Day: (double)(i + 1), Date: "", Answers: f, Comment: "")).ToList();
            xLabel = T("REPORT_AXIS_QUESTIONNAIRE");
        }
        if (answered.Count > 0)
        {
            // Answers are stored from 0 and shown from 1, so 0 to 4 become 1 to 5. The range
            // leaves half a step free at both ends, keeping points at 1 and 5 off the edge.
            var chart = new ReportChart { Title = T("REPORT_QUESTIONNAIRE"), XLabel = xLabel, YLabel = T("REPORT_AXIS_ANSWER"), YMin = 0.5, YMax = 5.5 };
            var qTable = new ReportTable { Header = [T("REPORT_COL_DATE"), .. AnswerKeys.Select(T), T("REPORT_COL_COMMENT")] };
            // A questionnaire with too few answers yields NaN for the missing question, so X and Y
            // stay equally long. The table below shows a dash in that case.
            for (int q = 0; q < AnswerKeys.Length; q++)
                chart.Series.Add(new ReportSeries(T(AnswerKeys[q]), answered.Select(a => a.Day).ToArray(),
                    answered.Select(a => q < a.Answers.Length ? a.Answers[q] + 1.0 : double.NaN).ToArray()));
            // Undated answers have an empty date, so their running number fills the first column.
            foreach (var a in answered)
                qTable.Rows.Add([a.Date.Length > 0 ? a.Date : a.Day.ToString(CultureInfo.InvariantCulture),
                    .. Enumerable.Range(0, AnswerKeys.Length).Select(q => q < a.Answers.Length ? (a.Answers[q] + 1).ToString(CultureInfo.InvariantCulture) : "–"), a.Comment]);
            questions.Charts.Add(chart);
            questions.Table = qTable;
        }
        else questions.Lines.Add(T("REPORT_NO_ANSWERS"));
        doc.Sections.Add(questions);

        // In full: the questionnaire's table cell cuts a long comment.
        var comments = new ReportSection { Heading = T("REPORT_COMMENTS") };
        var commented = input.Days.Where(d => d.Comment.Trim().Length > 0).ToList();
        if (commented.Count == 0) comments.Lines.Add(T("REPORT_NO_COMMENTS"));
        foreach (var d in commented) comments.Lines.Add(d.Date + ": " + d.Comment.Trim());
        doc.Sections.Add(comments);

        // ---- every measurement, for spreadsheets ----
        doc.Csv.Add([T("REPORT_COL_DATE"), T("REPORT_COL_DAY"), T("REPORT_COL_HAND"), T("REPORT_COL_PLACE"), T("REPORT_COL_MEASURE_ID"),
            T("REPORT_COL_MEASURE"), T("REPORT_COL_DEGREES"), T("REPORT_COL_SPREAD")]);
        // One row per reading of either hand, in the order of the runs. Degrees keep one decimal
        // here, while the table and labels round to whole degrees.
        foreach (var run in input.Runs)
            foreach (var r in run.Readings)
                doc.Csv.Add([run.Date, run.ProgrammeDay.ToString(CultureInfo.InvariantCulture), T(run.Healthy ? "REPORT_HEALTHY_HAND" : "REPORT_INJURED_HAND"),
                    run.Place.ToString(CultureInfo.InvariantCulture), r.Measure, T(AngleMeasures.LabelKey(r.Measure)),
                    r.Degrees.ToString("0.0", CultureInfo.InvariantCulture), r.Uncertainty.ToString("0.0", CultureInfo.InvariantCulture)]);
        return doc;
    }

    /// <summary>
    /// Every finger joint of the injured hand over the programme days, a row of three small charts
    /// (knuckle, middle and end joint) per finger that has any: how far the joint bent and how far it
    /// straightened, the healthy hand's two values dashed, the usual bending as the band. Null when no
    /// finger joint was measured on the injured hand.
    /// </summary>
    private static ReportSection? JointCharts(ReportInput input, Func<string, string> T, Func<string, object[], string> F, Func<string, bool, ReportReading?> latest,
        Func<ReportReading, string> healthyText)
    {
        // Each finger shown adds exactly one chart per joint key, so this row length keeps a
        // finger's charts together on one row.
        var section = new ReportSection { Heading = T("REPORT_JOINTS"), ChartsPerRow = JointKeys.Length };
        section.Lines.Add(T("REPORT_JOINTS_NOTE"));
        for (int f = 0; f < AngleMeasures.Fingers.Length; f++)
        {
            var flexions = Enumerable.Range(0, JointKeys.Length).Select(j => AngleMeasures.Flexion(f, (FingerJoint)j)).ToArray();
            var extensions = Enumerable.Range(0, JointKeys.Length).Select(j => AngleMeasures.Extension(f, (FingerJoint)j)).ToArray();
            // A finger is dropped as a whole or shown with all its joints. One reading of one
            // joint is enough for three charts, and those without readings stay empty so the grid
            // does not shift.
            if (!input.Runs.Any(a => !a.Healthy && flexions.Concat(extensions).Any(m => a.Find(m) != null))) continue;
            for (int j = 0; j < JointKeys.Length; j++)
            {
                // The band comes from the bending measure alone; the straightening line in the
                // same chart has no band of its own.
                var norm = AngleNorms.Of(flexions[j]);
                var chart = new ReportChart
                {
                    Title = F("REPORT_JOINT_TITLE", [T("REPORT_FINGER_" + AngleMeasures.Fingers[f]), T(JointKeys[j])]),
                    BandLow = norm.Low,
                    BandHigh = norm.High,
                    BandLabel = F("REPORT_USUAL_RANGE", [norm.Text]),
                    ShowLegend = false,
                };
                // Bending is always series 0 and straightening series 1, and the references are
                // added in the same order.
                foreach (var (measure, label) in new[] { (flexions[j], "REPORT_BENDING"), (extensions[j], "REPORT_STRAIGHTENING") })
                {
                    // May be empty; the series is added all the same, so that the other one keeps
                    // its place and colour.
                    var runs = input.Runs.Where(a => !a.Healthy && a.Find(measure) != null).ToList();
                    chart.Series.Add(new ReportSeries(T(label), runs.Select(a => (double)a.ProgrammeDay).ToArray(),
                        runs.Select(a => a.Find(measure)!.Degrees).ToArray(), runs.Select(a => a.Find(measure)!.Uncertainty).ToArray()));
                    // References are matched to series by position, so a missing healthy value
                    // still adds an entry, with NaN. Without it, a healthy straightening value on
                    // its own would land at place 0 and take the bending line's colour.
                    if (latest(measure, true) is { } healthy)
                        chart.References.Add(new ReportReference(F("REPORT_HEALTHY_VALUE", [healthyText(healthy)]), healthy.Degrees));
                    else chart.References.Add(new ReportReference("", double.NaN));
                }
                section.Charts.Add(chart);
            }
        }
        return section.Charts.Count == 0 ? null : section;
    }
}
