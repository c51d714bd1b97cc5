/*
 * Builds a therapist's report from a made-up patient, writes it as PDF and CSV and reads both
 * back. Patient supplies the data, and Write launches the app, sets the language, builds the
 * document and writes it into a folder named after that language. The expected figures are worked
 * out from Patient's data, so a change there must be carried into the assertions. Further tests
 * render the first page with an outside tool and try an unusable target folder.
 */
using System.Diagnostics;
using Regrip.App;
using Regrip.App.Localization;
using Regrip.App.Report;
using Regrip.App.Tracking;
using Regrip.Desktop.Facilities;
using Regrip.Platform.Facilities;
using Regrip.Report;
using Regrip.Testing;
using UglyToad.PdfPig;

namespace Regrip.Desktop.Tests.Facilities;

/// <summary>The therapist's report written as PDF and CSV, read back with a PDF text reader, in English and German.</summary>
public sealed class TherapistReportTests : IDisposable
{
    /// <summary>
    /// Only a name at this point: nothing creates the folder until a report or a test needs it, so
    /// Dispose checks that it exists.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "regrip-report-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Setting REGRIP_KEEP_REPORT to any value keeps the output for viewing.
        if (Directory.Exists(folder) && Environment.GetEnvironmentVariable("REGRIP_KEEP_REPORT") is null) Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Makes one measuring run; the date follows from the day, with day 1 on 2026.03.01 and so day
    /// 9 on 2026.03.09.
    /// </summary>
    private static MeasuredAngleData Run(bool healthy, int day, int index, params (string Measure, float Degrees, float Spread)[] readings) => new()
    {
        date = new DateTime(2026, 3, 1).AddDays(day - 1).ToString("yyyy.MM.dd"),
        programmeDay = day,
        exerciseIndex = index,
        healthyHand = healthy,
        readings = readings.Select(r => new AngleReading { measure = r.Measure, degrees = r.Degrees, spread = r.Spread }).ToList(),
    };

    /// <summary>A patient on day 9: the healthy hand, three wrist runs, a fist run, two days of sets and answers.</summary>
    public static (UserData User, AngleRecords Angles, DayHistory Days) Patient()
    {
        var user = new UserData { name = "Ida Example", surgeryDate = "2026.02.20", castWearingDate = "2026.03.06" };
        var angles = new AngleRecords();
        angles.Put(Run(true, 1, MeasuredAngleData.HealthyHandRun, (AngleMeasures.WristRadial, 21, 0.8f), (AngleMeasures.WristUlnar, 33, 1f),
            (AngleMeasures.TotalActiveMotion(0), 262, 2f), (AngleMeasures.ForearmSupination, 84, 2f), (AngleMeasures.ForearmPronation, 76, 2f)));
        // The last of the three runs gives the table its latest value, 14°; the ulnar angle is
        // always 8° more than the radial one.
        foreach (var (day, radial) in new[] { (2, 6f), (5, 11f), (9, 14f) })
            angles.Put(Run(false, day, 5, (AngleMeasures.WristRadial, radial, 1.5f), (AngleMeasures.WristUlnar, radial + 8, 1.2f)));
        // The index finger's joints on three big fists, and the healthy hand's.
        var healthyJoints = JointReadings(0, flexion: [88, 104, 70], extension: [2, 0, 4]);
        // Relies on the healthy run having been put first, so that it is entry 0; its five
        // readings become eleven.
        angles.angles[0].readings.AddRange(healthyJoints.Select(r => new AngleReading { measure = r.Measure, degrees = r.Degrees, spread = r.Spread }));
        // The factor k is the share of healthy flexion regained, while the extension values shrink
        // as it grows. On day 8 the end joint reaches 70 × 0.8 = 56°, the figure the report must
        // show.
        foreach (var (day, k) in new[] { (3, 0.5f), (6, 0.65f), (8, 0.8f) })
            angles.Put(Run(false, day, 0, JointReadings(0, [88 * k, 104 * k, 70 * k], [30 * (1 - k), 20 * (1 - k), 15 * (1 - k)])));
        // Day 9 has only the total and the middle joint. The latest middle joint value is
        // therefore 61°, not day 8's 83.2°, while the end joint still comes from day 8.
        angles.Put(Run(false, 9, 0, (AngleMeasures.TotalActiveMotion(0), 181, 3.5f), (AngleMeasures.Flexion(0, FingerJoint.Pip), 61, 2f)));
        var days = new DayHistory();
        var d1 = new DayEntry { date = "2026.03.08", programmeDay = 8, answers = [3, 2, 3, 2, 1] };
        // Entries 0 and 1 count towards the morning and 5 towards midday, giving the expected 8, 2
        // and 0 of 20 planned sets. Answers are stored one lower than printed: 3, 2, 3, 2, 1
        // appear as 4, 3, 4, 3, 2.
        d1.sets[0] = 4; d1.sets[1] = 4; d1.sets[5] = 2; d1.skipped[2] = true;
        var d2 = new DayEntry { date = "2026.03.09", programmeDay = 9, answers = [2, 2, 2, 1, 1] };
        // Entry 10 belongs to the evening, so this day adds 4 + 3 = 7 sets and both days together
        // make 17 of 120.
        d2.sets[0] = 4; d2.sets[10] = 3;
        days.days.AddRange([d1, d2]);
        return (user, angles, days);
    }

    /// <summary>
    /// Turns two arrays, ordered knuckle, middle and end joint, into six readings. Each array needs
    /// at least three values.
    /// </summary>
    private static (string Measure, float Degrees, float Spread)[] JointReadings(int finger, float[] flexion, float[] extension)
        => Enumerable.Range(0, 3).SelectMany(j => new[]
        {
            (AngleMeasures.Flexion(finger, (FingerJoint)j), flexion[j], 2f),
            (AngleMeasures.Extension(finger, (FingerJoint)j), extension[j], 2f),
        }).ToArray();

    private ReportFiles Write(Languages language)
    {
        // The app must be running before the language is set, and the language set before the
        // report is built, or the texts would not be in the requested one.
        using var app = new AppHost().Launch();
        LanguageSystem.Instance.SetLanguage(language);
        var (user, angles, days) = Patient();
        // A fixed date and time makes the file name and contents predictable.
        var doc = TherapistReport.Build(user, 9, angles, days, [], new DateTime(2026, 3, 9, 18, 0, 0));
        return new PdfReportWriter().Write(doc, Path.Combine(folder, language.ToString()));
    }

    /// <summary>
    /// Joins words with spaces and pages with line breaks; callers squash both sides before looking
    /// for expected text.
    /// </summary>
    private static string PdfText(string path)
    {
        using var pdf = PdfDocument.Open(path);
        return string.Join("\n", pdf.GetPages().Select(p => string.Join(" ", p.GetWords().Select(w => w.Text))));
    }

    // Word spacing in a PDF is a matter of glyph positions: compare without it.
    private static string Squash(string s) => string.Concat(s.Where(c => !char.IsWhiteSpace(c)));

    [Fact]
    public void The_report_holds_patient_angles_with_healthy_hand_and_norms_adherence_answers_and_reading_quality()
    {
        var files = Write(Languages.English);
        Assert.Equal("regrip-report-2026-03-09.pdf", Path.GetFileName(files.PdfPath));
        var text = PdfText(files.PdfPath);
        if (Environment.GetEnvironmentVariable("REGRIP_KEEP_REPORT") != null) File.WriteAllText(Path.Combine(folder, "text.txt"), text);
        foreach (var expected in new[]
        {
            "Report for my therapist", "Patient: Ida Example", "Programme day 9 of 60",
            "Date of surgery: 2026.02.20; Cast worn until: 2026.03.06",
            // The wrist chart: title, its band and the healthy hand's line in the legend.
            "Wrist, bending towards the thumb", "usual 20°", "healthy hand 21°", "Programme day",
            // The table of the latest values: injured 14°, healthy 21°, usual 20°, quality.
            "14° 21° 20° ± 1.5°", "Index finger, total motion 181° 262° 260° ± 3.5°", "Index finger, bending at the middle joint 61° 104° 100°",
            // Where AAOS and the AMA's Guides differ, both.
            "Index finger, bending at the end joint 56° 70° AAOS 90° / AMA 70°",
            // The joint grid: a row of charts for the index finger only.
            "Finger joints", "Index finger, knuckle (MCP)", "Index finger, middle joint (PIP)", "Index finger, end joint (DIP)",
            // Adherence: sets done of planned per slot and day, the skipped exercise; the answers 1..5.
            "Date Day Morning Midday Evening All Skipped", "2026.03.08 8 8 / 20 2 / 20 0 / 20 10 / 60 1",
            "2026.03.09 9 4 / 20 0 / 20 3 / 20 7 / 60 0", "In all 17 of 120 planned sets done.",
            "Pain Swelling Stiffness Use Mood", "2026.03.08 4 3 4 3 2",
        })
            Assert.Contains(Squash(expected), Squash(text));

        // Only the index finger has joint readings, so no other finger may get a row of charts.
        Assert.DoesNotContain("Middle finger, knuckle", text);

        // UTF-8 with a byte order mark, so spreadsheet programs read the umlauts.
        Assert.Equal([0xEF, 0xBB, 0xBF], File.ReadAllBytes(files.CsvPath)[..3]);
        var csv = File.ReadAllLines(files.CsvPath);
        Assert.Equal("Date,Day,Hand,Place in the day,Measure code,Measure,Degrees,Uncertainty (± degrees)", csv[0]);
        // Every reading of every run: 5 + 6 healthy, 3 × 2 wrist, 3 × 6 joints, 2.
        Assert.Equal(1 + 37, csv.Length);
        // The label contains a comma and so must be quoted, or it would split into two columns.
        Assert.Contains("2026.03.09,9,Injured hand,5,WRIST_RADIAL,\"Wrist, bending towards the thumb\",14.0,1.5", csv);
        // The healthy hand's run has no exercise slot and shows -1 as its place.
        Assert.Contains("2026.03.01,1,Healthy hand,-1,FOREARM_PRONATION,\"Forearm, turning the palm down\",76.0,2.0", csv);
    }

    [Fact]
    public void The_report_is_in_the_apps_language()
    {
        var files = Write(Languages.German);
        var text = PdfText(files.PdfPath);
        foreach (var expected in new[]
        {
            "Bericht für meine Therapie", "Patient/in: Ida Example", "Programmtag 9 von 60", "Operationsdatum: 2026.02.20",
            "Handgelenk, zur Daumenseite beugen", "üblich 20°", "gesunde Hand 21°", "Datum Tag Morgens Mittags Abends Gesamt Übersprungen",
            "Schmerz Schwellung Steifigkeit Gebrauch Stimmung", "Fingergelenke", "Zeigefinger, Grundgelenk (MCP)", "Zeigefinger, Endgelenk (DIP)",
        })
            Assert.Contains(Squash(expected), Squash(text));
        Assert.DoesNotContain("Wrist", text);
        var csv = File.ReadAllLines(files.CsvPath);
        Assert.StartsWith("Datum,Tag,Hand,Platz im Tag", csv[0]);
        // Only the labels are translated: the measure code and the decimal point stay as in
        // English, so 14.0 does not become 14,0 and add a column.
        Assert.Contains("2026.03.09,9,Verletzte Hand,5,WRIST_RADIAL,\"Handgelenk, zur Daumenseite beugen\",14.0,1.5", csv);
    }

    [Fact]
    public void The_first_page_renders_to_a_picture()
    {
        var files = Write(Languages.English);
        var prefix = Path.Combine(folder, "page");
        // Needs pdftoppm on the machine, as starting a missing program throws. It renders page 1
        // only, at 60 dpi.
        using var p = Process.Start(new ProcessStartInfo("pdftoppm", ["-png", "-r", "60", "-f", "1", "-l", "1", files.PdfPath, prefix]) { RedirectStandardError = true })!;
        Assert.True(p.WaitForExit(60_000));
        Assert.Equal(0, p.ExitCode);
        // The tool adds a page number to the prefix, and its padding can vary, hence the wildcard.
        var png = Assert.Single(Directory.GetFiles(folder, "page*.png"));
        // An A4 page at 60 dpi, with the charts' ink on it (a blank page compresses to a few hundred bytes).
        Assert.True(new FileInfo(png).Length > 10_000, $"{png}: {new FileInfo(png).Length} bytes");
    }

    [Fact]
    public void A_folder_that_cannot_be_written_is_an_error_and_leaves_no_file()
    {
        using var app = new AppHost().Launch();
        // An ordinary file stands where the writer expects its folder, which blocks writing
        // whatever rights the user has.
        var file = Path.Combine(folder, "not-a-folder");
        Directory.CreateDirectory(folder);
        File.WriteAllText(file, "x");
        var (user, angles, days) = Patient();
        var doc = TherapistReport.Build(user, 9, angles, days, [], new DateTime(2026, 3, 9));
        Assert.ThrowsAny<IOException>(() => new PdfReportWriter().Write(doc, file));
        // Only the blocking file may remain, with no half-written report beside it.
        Assert.Equal([file], Directory.GetFiles(folder));
    }
}
