/*
 * Drives the therapist report from the menu button to the files and the popup, and checks the
 * document's content. Menu starts a host with an optional fake writer, opener and folder setting;
 * PressReport taps the button and waits for an answer. FakeWriter keeps the document it was
 * handed, so a test can read its lines, tables and charts without producing a file. Two tests call
 * TherapistReport.Build directly with records of their own, where the flow does not matter.
 */
using Regrip.App.Report;
using Regrip.App.Tests.Account;
using Regrip.App.Tracking;
using Regrip.Platform.Facilities;
using Regrip.Platform.UI;
using Regrip.Report;
using Regrip.Testing;

namespace Regrip.App.Tests.Report;

public class TherapistReportFlowTests
{
    /// <summary>
    /// With a failure given, Write throws before it records anything, standing for a folder that
    /// cannot be written to. Otherwise it returns the paths the files would have, without touching
    /// the disk.
    /// </summary>
    private sealed class FakeWriter(Exception? failure = null) : IReportWriter
    {
        public readonly List<(ReportDocument Doc, string Folder)> Written = [];
        public string DefaultFolder => "/home/ida/Documents";

        public ReportFiles Write(ReportDocument document, string folder)
        {
            if (failure != null) throw failure;
            Written.Add((document, folder));
            return new ReportFiles(Path.Combine(folder, document.FileName + ".pdf"), Path.Combine(folder, document.FileName + ".csv"));
        }
    }

    private sealed class FakeOpener : IFileOpener
    {
        public readonly List<string> Opened = [];

        /// <summary>
        /// Reports success for any path; the tests care about which paths were asked for, and in
        /// which order.
        /// </summary>
        public bool Open(string path)
        {
            Opened.Add(path);
            return true;
        }
    }

    /// <summary>
    /// A null writer or opener is left unregistered, which is how a device without that ability
    /// looks to the app. The services and the folder setting are in place before the launch, while
    /// the patient's name is set after it, on the user data of the running app.
    /// </summary>
    private static AppHost Menu(IReportWriter? writer, string? folder = null, IFileOpener? opener = null)
    {
        var host = new AppHost(new DateTime(2026, 3, 9, 18, 0, 0), b =>
        {
            if (writer != null) b.Extras[typeof(IReportWriter)] = writer;
            if (opener != null) b.Extras[typeof(IFileOpener)] = opener;
        });
        if (folder != null) host.Settings[TherapistReport.FolderSetting] = folder;
        host.Launched();
        UserManager.Instance.currentUserData.name = "Ida Example";
        UIManager.Instance.ShowScreen(ScreenType.MENU);
        // Gives the menu two frames to appear before a test looks for its button.
        host.RunFrames(2);
        return host;
    }

    private static void PressReport(AppHost host)
    {
        // The menu's own button, as a tap would reach it.
        host.View("Screens/MENU/Body/Scroll/Content/Report").GetComponent<Button>()!.OnClick.Invoke();
        // There are two possible answers: the report's own popup after a success and the general
        // popup after a failure. Waiting for either lets both kinds of test share this helper, and
        // the caller checks which one came.
        host.RunUntil(() => host.Popup() != null || host.IsVisible("Popups/Report"), what: "the report's answer");
    }

    [Fact]
    public void The_menu_writes_the_report_into_the_set_folder_and_says_where()
    {
        var writer = new FakeWriter();
        using var host = Menu(writer, "/srv/reports/ida");
        // One reading of 14 degrees is the whole history, so the chart checked below has exactly
        // one point.
        Regrip.App.Exercises.AngleHistory.Instance.Record(new MeasuredAngleData { date = "2026.03.09", programmeDay = 9, exerciseIndex = 5, readings = [new AngleReading { measure = AngleMeasures.WristRadial, degrees = 14 }] });
        PressReport(host);

        var (doc, folder) = Assert.Single(writer.Written);
        Assert.Equal("/srv/reports/ida", folder);
        // The date in the file name is the host's clock, 9 March 2026, written with hyphens
        // instead of the dots used in stored dates.
        Assert.Equal(("Report for my therapist", "regrip-report-2026-03-09"), (doc.Title, doc.FileName));
        Assert.Contains("Patient: Ida Example", doc.Lines);
        // The chart carries the measured 14 and a band starting at 20, so the reader can see the
        // reading against its target range.
        Assert.Contains(doc.Sections[0].Charts, c => c.Title == "Wrist, bending towards the thumb" && c.BandLow == 20 && c.Series[0].Y.SequenceEqual([14.0]));
        Assert.Equal(("Report for my therapist", "Saved in the folder\n/srv/reports/ida\n\nReport: regrip-report-2026-03-09.pdf\nAll measurements for spreadsheets: regrip-report-2026-03-09.csv"),
            (host.TextOf("Popups/Report/Card/Title"), host.TextOf("Popups/Report/Card/Message")));
        // Nothing here can open files: no buttons that would do nothing.
        Assert.False(host.IsVisible("Popups/Report/Card/OpenReport"));
        Assert.False(host.IsVisible("Popups/Report/Card/OpenFolder"));
    }

    [Fact]
    public void The_reports_popup_opens_the_report_and_its_folder()
    {
        var opener = new FakeOpener();
        using var host = Menu(new FakeWriter(), "/srv/reports/ida", opener);
        PressReport(host);

        host.Press("Popups/Report/Card/OpenReport");
        host.Press("Popups/Report/Card/OpenFolder");
        // The first button opens the PDF and the second the folder itself; the CSV is never
        // opened.
        Assert.Equal(["/srv/reports/ida/regrip-report-2026-03-09.pdf", "/srv/reports/ida"], opener.Opened);
        host.Press("Popups/Report/Card/Close");
        Assert.False(host.IsVisible("Popups/Report"));
    }

    // The test host's store, noting on which thread the runs' rows are read.
    private sealed class WatchedStore(InMemoryKeyValueStore inner) : ForwardingKeyValueStore(inner), IKeyValueStore
    {
        /// <summary>
        /// Holds one thread id per prefix read. It is locked at each use because the reads arrive
        /// on another thread than the test's.
        /// </summary>
        public readonly List<int> RowReaders = [];

        /// <summary>
        /// The class lists IKeyValueStore again so that a call through the interface lands here
        /// before it is passed on to the inner store.
        /// </summary>
        public IReadOnlyList<KeyValuePair<string, string>> GetStringsWithPrefix(string prefix)
        {
            lock (RowReaders) RowReaders.Add(Environment.CurrentManagedThreadId);
            return Inner.GetStringsWithPrefix(prefix);
        }
    }

    [Fact]
    public void The_report_reads_the_history_and_is_built_off_the_frames_thread()
    {
        var writer = new FakeWriter();
        var store = new WatchedStore(new InMemoryKeyValueStore());
        using var host = new AppHost(new DateTime(2026, 3, 9, 18, 0, 0), b =>
        {
            b.KeyValue = store;
            b.Extras[typeof(IReportWriter)] = writer;
        });
        host.Launched();
        Regrip.App.Exercises.AngleHistory.Instance.Record(new MeasuredAngleData { date = "2026.03.09", programmeDay = 9, exerciseIndex = 5, readings = [new AngleReading { measure = AngleMeasures.WristRadial, degrees = 14 }] });
        UIManager.Instance.ShowScreen(ScreenType.MENU);
        host.RunFrames(2);
        // Forgets the reads made during launch and setup, which may rightly happen on the frames'
        // thread; from here on only the report's reads count.
        lock (store.RowReaders) store.RowReaders.Clear();

        PressReport(host);

        // The test's own thread runs the frames, so its id is the one the readers must differ
        // from.
        var frames = Environment.CurrentManagedThreadId;
        Assert.Single(writer.Written);
        lock (store.RowReaders) Assert.All(store.RowReaders, reader => Assert.NotEqual(frames, reader));
        // Needed beside the check above, since Assert.All passes on an empty list and would prove
        // nothing if the report had read no rows.
        Assert.NotEmpty(store.RowReaders);
    }

    [Fact]
    public void The_report_names_the_injured_side_and_operation_counts_sets_of_planned_and_shows_comments_and_each_readings_plus_minus()
    {
        var writer = new FakeWriter();
        using var host = Menu(writer);
        UserManager.Instance.currentUserData.operationType = 3;
        // Stored in the key-value store and not in the user data; the report has to read the side
        // from there.
        InjuredHand.Of(TrackerHandSide.Left).Store(host.Services.KeyValue);
        Assert.NotNull(InjuredHand.Load(host.Services.KeyValue));
        // Day 8: every set done but the place the therapist switched off (none planned there); day 9 half.
        var planned = Enumerable.Repeat(4, 15).ToArray();
        // Index 6 is slot 1, place 1, with five places to a slot: an exercise of the midday slot.
        planned[6] = 0;
        var history = new DayHistory();
        // Sets holds 4 at all 15 places, including the one with nothing planned, so the table also
        // shows that sets at an unplanned place are not counted.
        history.days.Add(new DayEntry { date = "2026.03.08", programmeDay = 8, sets = Enumerable.Repeat(4, 15).ToArray(), planned = planned, comment = "Wrist sore after the evening" });
        // Without a planned list each place counts as four planned sets.
        history.days.Add(new DayEntry { date = "2026.03.09", programmeDay = 9, sets = Enumerable.Repeat(2, 15).ToArray() }); // noted before plans could change
        // Written in the older single-text form, so the report is also shown to read a history
        // that has not been moved into rows.
        host.Services.KeyValue.SetString(DayHistory.DAY_HISTORY, Regrip.Platform.Json.JsonRecord.Serialize(history));
        Regrip.App.Exercises.AngleHistory.Instance.Record(new MeasuredAngleData { date = "2026.03.09", programmeDay = 9, exerciseIndex = 5, readings = [new AngleReading { measure = AngleMeasures.WristRadial, degrees = 14, spread = 2.5f }] });
        PressReport(host);

        var doc = Assert.Single(writer.Written).Doc;
        Assert.Contains("Injured side: left hand", doc.Lines);
        Assert.Contains("Operation: Tendon repair", doc.Lines);
        var adherence = Assert.Single(doc.Sections, s => s.Heading == "Exercises done");
        // The midday slot has four planned places left, so 4 x 4 = 16, and the day's total is 20 +
        // 16 + 20 = 56 and not 60.
        Assert.Equal(["2026.03.08", "8", "20 / 20", "16 / 16", "20 / 20", "56 / 56", "0"], adherence.Table!.Rows[0]);
        // Two of four sets at five places give 10 of 20 per slot, and 30 of 60 for the day.
        Assert.Equal(["2026.03.09", "9", "10 / 20", "10 / 20", "10 / 20", "30 / 60", "0"], adherence.Table.Rows[1]);
        // The sum of both days: 56 + 30 done, 56 + 60 planned.
        Assert.Contains("In all 86 of 116 planned sets done.", adherence.Lines);
        Assert.Contains("2026.03.08: Wrist sore after the evening", Assert.Single(doc.Sections, s => s.Heading == "The patient's comments").Lines);
        var angles = doc.Sections[0];
        Assert.Equal("± 2.5°", angles.Table!.Rows.Single(row => row[0] == "Wrist, bending towards the thumb")[4]);
        // The spread that the table prints as plus-minus also reaches the chart as the error of
        // its single point.
        Assert.Equal([2.5], angles.Charts.Single(c => c.Title == "Wrist, bending towards the thumb").Series[0].Error!);
    }

    [Fact]
    public void Every_finger_joint_with_readings_gets_a_small_chart_of_its_bending_and_straightening()
    {
        using var host = Menu(null);
        static AngleReading R(string measure, float degrees) => new() { measure = measure, degrees = degrees };
        var angles = new AngleRecords();
        // The healthy hand's middle-finger knuckle; two days of the injured middle finger's joints, the end joint with straightening only.
        angles.Put(new MeasuredAngleData
        {
            date = "2026.03.01",
            programmeDay = 1,
            exerciseIndex = MeasuredAngleData.HealthyHandRun,
            healthyHand = true,
            readings = [R(AngleMeasures.Flexion(1, FingerJoint.Mcp), 88), R(AngleMeasures.Extension(1, FingerJoint.Mcp), 2)]
        });
        // Straightening is 20 - bend / 4, so day 3 gets 20 - 10 = 10 and day 7 gets 20 - 15 = 5:
        // both directions improve and their values cannot be mixed up.
        foreach (var (day, bend) in new[] { (3, 40f), (7, 60f) })
            angles.Put(new MeasuredAngleData
            {
                date = $"2026.03.0{day}",
                programmeDay = day,
                readings = [
                R(AngleMeasures.Flexion(1, FingerJoint.Mcp), bend), R(AngleMeasures.Extension(1, FingerJoint.Mcp), 20 - bend / 4),
                R(AngleMeasures.Flexion(1, FingerJoint.Pip), bend + 10), R(AngleMeasures.Extension(1, FingerJoint.Dip), day)]
            });

        var doc = TherapistReport.Build(new UserData { name = "Ida" }, 7, angles, new DayHistory(), [], new DateTime(2026, 3, 7));
        var joints = Assert.Single(doc.Sections, s => s.Heading == "Finger joints");
        Assert.Equal(3, joints.ChartsPerRow);
        // Joints without any reading get no chart, so of all fingers only the middle one appears,
        // ordered from the knuckle outwards.
        Assert.Equal(["Middle finger, knuckle (MCP)", "Middle finger, middle joint (PIP)", "Middle finger, end joint (DIP)"], joints.Charts.Select(c => c.Title));
        var mcp = joints.Charts[0];
        Assert.False(mcp.ShowLegend);
        // Low and high are equal, so the target is a single line at 90 and not a range.
        Assert.Equal((90.0, 90.0), (mcp.BandLow!.Value, mcp.BandHigh!.Value));
        Assert.Equal(["bending", "straightening"], mcp.Series.Select(x => x.Label));
        // X is the programme day, so the gap between day 3 and day 7 keeps its true width.
        Assert.Equal([3.0, 7.0], mcp.Series[0].X);
        Assert.Equal([40.0, 60.0], mcp.Series[0].Y);
        Assert.Equal([10.0, 5.0], mcp.Series[1].Y);
        // The healthy hand's bending and straightening, in the same order as the series.
        Assert.Equal([88.0, 2.0], mcp.References.Select(r => r.Value));
        // No healthy value for the end joint: its references are left out; its straightening alone is charted.
        var dip = joints.Charts[2];
        Assert.All(dip.References, r => Assert.True(double.IsNaN(r.Value)));
        // The bending series stays in place although it is empty, so index 1 means straightening
        // in every one of these charts.
        Assert.Empty(dip.Series[0].Y);
        Assert.Equal([3.0, 7.0], dip.Series[1].Y);
    }

    [Fact]
    public void The_answers_are_dated_and_every_comment_is_there_in_full()
    {
        using var host = Menu(null);
        var comment = "Pain when gripping the coffee cup in the morning, better after the warm bath, worse again in the evening.";
        var days = new DayHistory();
        // Day 2 is put before day 1 to show that the table's order comes from the dates and not
        // from the order of calls.
        days.Put(new DayEntry { date = "2026.03.02", programmeDay = 2, answers = [1, 2, 3, 2, 1], comment = comment });
        days.Put(new DayEntry { date = "2026.03.01", programmeDay = 1, answers = [3, 3, 3, 3, 3] });
        // Neither answers nor a comment: this day must be missing from both sections checked
        // below.
        days.Put(new DayEntry { date = "2026.03.03", programmeDay = 3 });

        var doc = TherapistReport.Build(new UserData { name = "Ida" }, 3, new AngleRecords(), days, [], new DateTime(2026, 3, 3));
        var table = Assert.Single(doc.Sections, s => s.Heading == "Daily questionnaire").Table!;
        Assert.Equal("Comment", table.Header[^1]);
        // Answers are stored from 0 and shown from 1, so the first answers 3 and 1 read "4" and
        // "2".
        Assert.Equal([("2026.03.01", "4", ""), ("2026.03.02", "2", comment)], table.Rows.Select(r => (r[0], r[1], r[^1])));
        // Day 1 has answers but no comment, so it is left out here while it keeps its row in the
        // table.
        Assert.Equal(["2026.03.02: " + comment], Assert.Single(doc.Sections, s => s.Heading == "The patient's comments").Lines);
    }

    [Fact]
    public void Without_a_setting_the_report_goes_to_the_documents_folder()
    {
        var writer = new FakeWriter();
        using var host = Menu(writer);
        PressReport(host);
        // With no folder set, the place comes from the writer's DefaultFolder, so each platform's
        // writer decides it.
        Assert.Equal("/home/ida/Documents", Assert.Single(writer.Written).Folder);
    }

    [Fact]
    public void A_folder_that_refuses_the_files_is_named_with_the_reason()
    {
        using var host = Menu(new FakeWriter(new UnauthorizedAccessException("Access to the path is denied.")), "/root/x");
        PressReport(host);
        // The exception's own message is passed on to the patient after the folder's name, which
        // is why the fake failure carries a fixed text.
        Assert.Equal("The report could not be saved in /root/x: Access to the path is denied.", host.Popup()!.Value.Message);
    }

    [Fact]
    public void A_device_without_a_report_writer_says_so()
    {
        using var host = Menu(null);
        PressReport(host);
        // The missing writer is found when the button is pressed: the menu still offers the report
        // and the answer is a plain message.
        Assert.Equal("Reports cannot be saved on this device.", host.Popup()!.Value.Message);
    }
}
