using System.Collections;
using System.Globalization;
using Microsoft.Extensions.Logging;
using Regrip.App.Account;
using Regrip.App.Exercises;
using Regrip.App.Localization;
using Regrip.App.Tracking;
using Regrip.Platform.Engine;
using Regrip.Platform.Facilities;
using Regrip.Platform.Json;

namespace Regrip.App.Report;

/// <summary>
/// "Report for my therapist": the patient's name, treatment dates and programme day; per measure a
/// chart of the injured hand's angle over the programme days with the healthy hand's value and the
/// usual range, and a grid of small charts of every finger joint's bending and straightening; the latest values with their reading quality; adherence per day and slot with the
/// skipped exercises; the questionnaire's answers over time. Written as a PDF with a CSV file of
/// every measurement beside it, in the app's language, into the setting "ReportFolder" or the user's
/// documents folder.
/// </summary>
public static class TherapistReport
{
    public const string FolderSetting = "ReportFolder";

    /// <summary>The measures that get a chart of their own (the ones the patient sees; the single joints are in the grid of joint charts).</summary>
    private static bool Charted(string measure) =>
        measure.EndsWith("_TAM", StringComparison.Ordinal) || measure.StartsWith("THUMB_", StringComparison.Ordinal)
        || measure.StartsWith("WRIST_", StringComparison.Ordinal) || measure.StartsWith("FOREARM_", StringComparison.Ordinal);

    private static readonly string[] AnswerKeys = ["REPORT_Q_PAIN", "REPORT_Q_SWELLING", "REPORT_Q_STIFFNESS", "REPORT_Q_USE", "REPORT_Q_MOOD"];
    private static readonly string[] SlotKeys = ["TIME_SLOT_MORNING", "TIME_SLOT_MIDDAY", "TIME_SLOT_EVENING"];

    /// <summary>The report of what is stored now.</summary>
    /// <param name="refused">Uploads the backend refused for good: counted here from the device's own records, and named, since the backend's copy lacks them.</param>
    public static ReportDocument Build(UserData user, int programmeDay, AngleRecords angles, DayHistory days, IReadOnlyList<int[]> feelings, DateTime today,
        RefusedUploads? refused = null)
    {
        var lang = LanguageSystem.Instance;
        string T(string key) => lang.GetValueByKey(key);
        string F(string key, params object[] args) => string.Format(CultureInfo.InvariantCulture, T(key), args);

        var doc = new ReportDocument
        {
            FileName = "regrip-report-" + today.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
            Title = T("REPORT_TITLE"),
            Footer = F("REPORT_FOOTER", AngleNorms.Source),
        };
        doc.Lines.Add(F("REPORT_PATIENT", user.name.Length > 0 ? user.name : user.emailAddress));
        doc.Lines.Add(F("REPORT_DATE", DayDates.ToText(today)));
        doc.Lines.Add(F("REPORT_PROGRAMME_DAY", programmeDay));
        var dates = new List<string>();
        void Date(string key, string value) { if (!string.IsNullOrEmpty(value)) dates.Add(T(key) + ": " + value); }
        Date("LABEL_DATE_SURGERY", user.surgeryDate);
        Date("LABEL_DATE_CAST", user.castWearingDate);
        Date("LABEL_DATE_STITCHES", user.whenToRemoveStitchesDate);
        Date("LABEL_DATE_WEIGHT", user.weigthTheArmDate);
        Date("LABEL_DATE_IMPLANT", user.removeImplantsDate);
        doc.Lines.Add(T("REPORT_TREATMENT_DATES") + ": " + (dates.Count > 0 ? string.Join("; ", dates) : T("REPORT_NONE")));
        if (refused is { list.Count: > 0 })
            doc.Lines.Add(F("REPORT_NOT_ON_BACKEND", refused.Count(RestApi.USER_DAYLY_REQUEST_PATH), refused.Count(RestApi.USER_ANGLES_PATH)));

        // ---- joint angles ----
        var angleSection = new ReportSection { Heading = T("REPORT_ANGLES") };
        angleSection.Lines.Add(T("REPORT_ANGLES_NOTE"));
        var table = new ReportTable { Header = [T("REPORT_COL_MEASURE"), T("REPORT_COL_INJURED"), T("REPORT_COL_HEALTHY"), T("REPORT_COL_USUAL"), T("REPORT_COL_QUALITY")] };
        foreach (var measure in AngleMeasures.All)
        {
            var label = T(AngleMeasures.LabelKey(measure));
            var norm = AngleNorms.Of(measure);
            var healthy = angles.Healthy(measure);
            var injured = angles.angles.Where(a => !a.healthyHand && a.Find(measure) != null).ToList();
            var latest = angles.Latest(measure, healthy: false);
            if (latest != null || healthy != null)
                table.Rows.Add([label, latest == null ? "–" : Deg(latest.degrees), healthy == null ? "–" : Deg(healthy.degrees), norm.Text + "°",
                    latest == null ? "–" : "± " + latest.spread.ToString("0.0", CultureInfo.InvariantCulture) + "°"]);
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
            chart.Series.Add(new ReportSeries(T("REPORT_INJURED_HAND"),
                injured.Select(a => (double)a.programmeDay).ToArray(), injured.Select(a => (double)a.Find(measure)!.degrees).ToArray()));
            if (healthy != null) chart.References.Add(new ReportReference(F("REPORT_HEALTHY_VALUE", Deg(healthy.degrees)), healthy.degrees));
            angleSection.Charts.Add(chart);
        }
        if (table.Rows.Count == 0) angleSection.Lines.Add(T("REPORT_NO_ANGLES"));
        else angleSection.Table = table;
        doc.Sections.Add(angleSection);
        if (JointCharts(angles, T, F) is { } joints) doc.Sections.Add(joints);

        // ---- adherence ----
        var adherence = new ReportSection { Heading = T("REPORT_ADHERENCE") };
        adherence.Lines.Add(T("REPORT_ADHERENCE_NOTE"));
        var adTable = new ReportTable { Header = [T("REPORT_COL_DATE"), T("REPORT_COL_DAY"), .. SlotKeys.Select(T), T("REPORT_COL_SKIPPED")] };
        foreach (var d in days.days)
        {
            var row = new List<string> { d.date, d.programmeDay.ToString(CultureInfo.InvariantCulture) };
            for (int slot = 0; slot < ExerciseLogic.TimeSlots; slot++)
                row.Add(Enumerable.Range(slot * ExerciseLogic.ExercisesPerSlot, ExerciseLogic.ExercisesPerSlot).Sum(k => k < d.sets.Length ? d.sets[k] : 0).ToString(CultureInfo.InvariantCulture));
            row.Add(Enumerable.Range(0, d.skipped.Length).Count(k => d.skipped[k]).ToString(CultureInfo.InvariantCulture));
            adTable.Rows.Add(row.ToArray());
        }
        if (adTable.Rows.Count == 0) adherence.Lines.Add(T("REPORT_NO_DAYS"));
        else adherence.Table = adTable;
        doc.Sections.Add(adherence);

        // ---- questionnaire ----
        var questions = new ReportSection { Heading = T("REPORT_QUESTIONNAIRE") };
        questions.Lines.Add(T("REPORT_QUESTIONNAIRE_NOTE"));
        var answered = days.days.Where(d => d.answers.Length > 0).Select(d => (Day: (double)d.programmeDay, Date: d.date, d.answers)).ToList();
        string xLabel = T("REPORT_AXIS_DAY");
        if (answered.Count == 0 && feelings.Count > 0)
        {
            // Restored on this device: the backend gives the answers in order, without their dates.
            answered = feelings.Select((f, i) => (Day: (double)(i + 1), Date: "", answers: f)).ToList();
            xLabel = T("REPORT_AXIS_QUESTIONNAIRE");
        }
        if (answered.Count > 0)
        {
            var chart = new ReportChart { Title = T("REPORT_QUESTIONNAIRE"), XLabel = xLabel, YLabel = T("REPORT_AXIS_ANSWER"), YMin = 0.5, YMax = 5.5 };
            var qTable = new ReportTable { Header = [T("REPORT_COL_DATE"), .. AnswerKeys.Select(T)] };
            for (int q = 0; q < AnswerKeys.Length; q++)
                chart.Series.Add(new ReportSeries(T(AnswerKeys[q]), answered.Select(a => a.Day).ToArray(),
                    answered.Select(a => q < a.answers.Length ? a.answers[q] + 1.0 : double.NaN).ToArray()));
            foreach (var a in answered)
                qTable.Rows.Add([a.Date.Length > 0 ? a.Date : a.Day.ToString(CultureInfo.InvariantCulture),
                    .. Enumerable.Range(0, AnswerKeys.Length).Select(q => q < a.answers.Length ? (a.answers[q] + 1).ToString(CultureInfo.InvariantCulture) : "–")]);
            questions.Charts.Add(chart);
            questions.Table = qTable;
        }
        else questions.Lines.Add(T("REPORT_NO_ANSWERS"));
        doc.Sections.Add(questions);

        // ---- every measurement, for spreadsheets ----
        doc.Csv.Add([T("REPORT_COL_DATE"), T("REPORT_COL_DAY"), T("REPORT_COL_HAND"), T("REPORT_COL_PLACE"), T("REPORT_COL_MEASURE_ID"),
            T("REPORT_COL_MEASURE"), T("REPORT_COL_DEGREES"), T("REPORT_COL_SPREAD")]);
        foreach (var run in angles.angles)
            foreach (var r in run.readings)
                doc.Csv.Add([run.date, run.programmeDay.ToString(CultureInfo.InvariantCulture), T(run.healthyHand ? "REPORT_HEALTHY_HAND" : "REPORT_INJURED_HAND"),
                    run.exerciseIndex.ToString(CultureInfo.InvariantCulture), r.measure, T(AngleMeasures.LabelKey(r.measure)),
                    r.degrees.ToString("0.0", CultureInfo.InvariantCulture), r.spread.ToString("0.0", CultureInfo.InvariantCulture)]);
        return doc;
    }

    private static string Deg(float v) => AngleHistory.Degrees(v) + "°";

    private static readonly string[] JointKeys = ["REPORT_JOINT_MCP", "REPORT_JOINT_PIP", "REPORT_JOINT_DIP"];

    /// <summary>
    /// Every finger joint of the injured hand over the programme days, a row of three small charts
    /// (knuckle, middle and end joint) per finger that has any: how far the joint bent and how far it
    /// straightened, the healthy hand's two values dashed, the usual bending as the band. Null when no
    /// finger joint was measured on the injured hand.
    /// </summary>
    private static ReportSection? JointCharts(AngleRecords angles, Func<string, string> T, Func<string, object[], string> F)
    {
        var section = new ReportSection { Heading = T("REPORT_JOINTS"), ChartsPerRow = JointKeys.Length };
        section.Lines.Add(T("REPORT_JOINTS_NOTE"));
        for (int f = 0; f < AngleMeasures.Fingers.Length; f++)
        {
            var flexions = Enumerable.Range(0, JointKeys.Length).Select(j => AngleMeasures.Flexion(f, (FingerJoint)j)).ToArray();
            var extensions = Enumerable.Range(0, JointKeys.Length).Select(j => AngleMeasures.Extension(f, (FingerJoint)j)).ToArray();
            if (!angles.angles.Any(a => !a.healthyHand && flexions.Concat(extensions).Any(m => a.Find(m) != null))) continue;
            for (int j = 0; j < JointKeys.Length; j++)
            {
                var norm = AngleNorms.Of(flexions[j]);
                var chart = new ReportChart
                {
                    Title = F("REPORT_JOINT_TITLE", [T("REPORT_FINGER_" + AngleMeasures.Fingers[f]), T(JointKeys[j])]),
                    BandLow = norm.Low,
                    BandHigh = norm.High,
                    BandLabel = F("REPORT_USUAL_RANGE", [norm.Text]),
                    ShowLegend = false,
                };
                foreach (var (measure, label) in new[] { (flexions[j], "REPORT_BENDING"), (extensions[j], "REPORT_STRAIGHTENING") })
                {
                    var runs = angles.angles.Where(a => !a.healthyHand && a.Find(measure) != null).ToList();
                    chart.Series.Add(new ReportSeries(T(label), runs.Select(a => (double)a.programmeDay).ToArray(), runs.Select(a => (double)a.Find(measure)!.degrees).ToArray()));
                    if (angles.Healthy(measure) is { } healthy) chart.References.Add(new ReportReference(F("REPORT_HEALTHY_VALUE", [Deg(healthy.degrees)]), healthy.degrees));
                    else chart.References.Add(new ReportReference("", double.NaN));
                }
                section.Charts.Add(chart);
            }
        }
        return section.Charts.Count == 0 ? null : section;
    }

    /// <summary>The folder as a person reads it: the home folder as "~".</summary>
    public static string ShortFolder(string folder)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return home.Length > 1 && folder.StartsWith(home + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? "~" + folder[home.Length..] : folder;
    }

    /// <summary>Where the report goes: the setting "ReportFolder", else the writer's documents folder.</summary>
    public static string Folder(PlatformServices services, IReportWriter writer) => services.Setting(FolderSetting, writer.DefaultFolder);

    /// <summary>
    /// The menu's action: builds the report, writes it on the thread pool and says where it went (or
    /// why it could not be written).
    /// </summary>
    public static IEnumerator WriteTask(Component owner)
    {
        var services = owner.Services;
        var lang = LanguageSystem.Instance;
        var writer = services.Get<IReportWriter>();
        if (writer == null)
        {
            PopupManager.Instance.ShowPopup(lang.GetValueByKey("REPORT_UNAVAILABLE"));
            yield break;
        }
        var user = UserManager.Instance;
        // What the main thread owns is copied here; the history is read and the document built on
        // the thread pool, so the menu keeps its frame rate however long the history is.
        var session = JsonRecord.Deserialize<UserData>(JsonRecord.Serialize(user.currentUserData));
        int programmeDay = ExerciseLogic.HasInstance ? ExerciseLogic.Instance.ProgrammeDay : 1;
        var feelings = user.questionareData.feelingDatas.Select(f => (int[])f.feelingNumbers.Clone()).ToList();
        var now = owner.Clock.Now;
        var store = services.KeyValue;
        var folder = Folder(services, writer);
        var work = Task.Run(() =>
        {
            var doc = Build(session, programmeDay, AngleHistory.ReadAll(store), DayHistory.Load(store), feelings, now, RefusedUploads.Load(store));
            return writer.Write(doc, folder);
        });
        yield return work;
        if (work.IsCompletedSuccessfully)
        {
            var files = work.Result;
            var written = Path.GetDirectoryName(files.PdfPath) ?? folder;
            var text = string.Format(CultureInfo.InvariantCulture, lang.GetValueByKey("REPORT_WRITTEN"),
                ShortFolder(written), Path.GetFileName(files.PdfPath), Path.GetFileName(files.CsvPath));
            if (PopupManager.Instance.reportPopup is { } popup) popup.Show(text, files.PdfPath, written);
            else PopupManager.Instance.ShowPopup(text, lang.GetValueByKey("REPORT_TITLE"));
            yield break;
        }
        var error = work.Exception?.GetBaseException();
        services.CreateLogger(nameof(TherapistReport)).LogError(error, "The report could not be written into {Folder}", folder);
        PopupManager.Instance.ShowPopup(string.Format(CultureInfo.InvariantCulture, lang.GetValueByKey("REPORT_FAILED"), folder, error?.Message ?? ""));
    }
}
