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
/// "Report for my therapist": <see cref="ReportBuilder"/>'s document of this device's records, written
/// as a PDF with a CSV file of every measurement beside it, in the app's language, into the setting
/// "ReportFolder" or the user's documents folder.
/// </summary>
public static class TherapistReport
{
    public const string FolderSetting = "ReportFolder";

    private static readonly string[] OperationKeys = ["OP_TYPE_RADIUS", "OP_TYPE_FINGER", "OP_TYPE_METACARPAL", "OP_TYPE_TENDON", "OP_TYPE_CARPAL_TUNNEL", "OP_TYPE_OTHER"];

    /// <summary>The report of what is stored now, built by the report code the backend's portal uses too.</summary>
    /// <param name="refused">Uploads the backend refused for good: counted here from the device's own records, and named, since the backend's copy lacks them.</param>
    /// <param name="injured">The injured hand as the patient said it; null when not said.</param>
    public static ReportDocument Build(UserData user, int programmeDay, AngleRecords angles, DayHistory days, IReadOnlyList<int[]> feelings, DateTime today,
        RefusedUploads? refused = null, InjuredHand? injured = null)
    {
        var lang = LanguageSystem.Instance;
        string T(string key) => lang.GetValueByKey(key);
        var input = new ReportInput
        {
            PatientName = user.name.Length > 0 ? user.name : user.emailAddress,
            InjuredSide = injured?.Side switch
            {
                TrackerHandSide.Left => T("REPORT_SIDE_LEFT"),
                TrackerHandSide.Right => T("REPORT_SIDE_RIGHT"),
                _ => "",
            },
            // The operation type is sent as the index of the form's list.
            OperationType = user.operationType >= 0 && user.operationType < OperationKeys.Length ? T(OperationKeys[user.operationType]) : "",
            ProgrammeDay = programmeDay,
            Today = today,
            UndatedAnswers = feelings.ToList(),
        };
        void Date(string key, string value) { if (!string.IsNullOrEmpty(value)) input.TreatmentDates.Add((T(key), value)); }
        Date("LABEL_DATE_SURGERY", user.surgeryDate);
        Date("LABEL_DATE_CAST", user.castWearingDate);
        Date("LABEL_DATE_STITCHES", user.whenToRemoveStitchesDate);
        Date("LABEL_DATE_WEIGHT", user.weigthTheArmDate);
        Date("LABEL_DATE_IMPLANT", user.removeImplantsDate);
        if (refused is { list.Count: > 0 })
            input.Notes.Add(string.Format(CultureInfo.InvariantCulture, T("REPORT_NOT_ON_BACKEND"),
                refused.Count(RestApi.USER_DAYLY_REQUEST_PATH), refused.Count(RestApi.USER_ANGLES_PATH)));
        foreach (var run in angles.angles)
            input.Runs.Add(new ReportRun(run.date, run.programmeDay, run.exerciseIndex, run.healthyHand,
                run.readings.Where(r => r != null).Select(r => new ReportReading(r.measure, r.degrees, AngleHistory.Uncertainty(r), r.step)).ToArray()));
        foreach (var d in days.days)
            input.Days.Add(new ReportDay(d.date, d.programmeDay, d.sets, d.PlannedSets(), d.skipped, d.answers, d.comment ?? ""));
        return ReportBuilder.Build(input, T);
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
            var doc = Build(session, programmeDay, AngleHistory.ReadAll(store), DayHistory.Load(store), feelings, now, RefusedUploads.Load(store), InjuredHand.Load(store));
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
