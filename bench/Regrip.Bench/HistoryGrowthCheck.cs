using System.Diagnostics;
using System.Globalization;
using Regrip.App;
using Regrip.App.Account;
using Regrip.App.Dashboard;
using Regrip.App.Exercises;
using Regrip.App.Report;
using Regrip.App.Tracking;
using Regrip.Contract;
using Regrip.Desktop.Facilities;
using Regrip.Platform.Facilities;
using Regrip.Platform.Json;
using Regrip.Platform.UI;
using Regrip.Report;
using Regrip.Testing;

namespace Regrip.Bench;

/// <summary>
/// The client as its history grows: a patient with 0, 1, 60 and 400 days of angle runs (every place of
/// every day a measuring run), day rows and daily answers in a real SQLite store on disk, measured
/// on the first day, so every start opens on the menu.
/// Per size, medians over rounds that take turns: the scene's build and first frame on that store
/// (ratio to 0 days), recording one more run and noting a set on the main thread, and the menu's
/// frames while the report is built (longest frame against the 60 Hz budget). The earlier single
/// texts are timed beside it: the first start that moves the angles into rows, and what recording
/// a run and noting a set cost with them. Then AddRequest before and after (<see cref="QueueWriteCheck"/>).
/// Run: dotnet run -c Release --project bench/Regrip.Bench -- history [--rounds N], or bash bench/history.sh
/// (the same under a throw-away keyring). <c>--reads</c> lists the store calls on the way to the first
/// frame per size; <c>--queue</c> times AddRequest alone; <c>--write-folders DIR</c> only seeds the data
/// folders the window's cold start times (bench/coldstart.sh --history).
/// </summary>
public static class HistoryGrowthCheck
{
    private const double FrameBudgetMs = 1000.0 / 60;
    private static readonly DateTime Today = new(2027, 3, 1, 18, 0, 0);

    public static void Run(string[] args)
    {
        int rounds = args.SkipWhile(a => a != "--rounds").Skip(1).Select(int.Parse).FirstOrDefault(7);
        int[] sizes = [0, 1, 60, 400];
        if (args.Contains("--queue"))
        {
            QueueWriteCheck.Print();
            return;
        }
        if (args.SkipWhile(a => a != "--write-folders").Skip(1).FirstOrDefault() is { } target)
        {
            // Data folders for the real program's cold start (bench/coldstart.sh --history).
            foreach (var days in sizes) Seed(Path.Combine(target, "days" + days), days, legacy: false);
            Console.WriteLine($"Seeded data folders of 0, 1, 60 and 400 days in {target}");
            return;
        }
        using var temp = new BenchFolder();
        foreach (var days in sizes) Seed(temp.Path(days), days, legacy: false);
        if (args.Contains("--reads"))
        {
            PrintReads(temp, sizes);
            return;
        }

        // Warm-up: the JIT's first build of the scene is not the store's cost.
        FirstFrame(temp.Path(0));
        var first = sizes.ToDictionary(d => d, _ => new List<double>());
        var check = sizes.ToDictionary(d => d, _ => new List<double>());
        var record = sizes.ToDictionary(d => d, _ => new List<double>());
        var queued = sizes.ToDictionary(d => d, _ => new List<double>());
        var noted = sizes.ToDictionary(d => d, _ => new List<double>());
        for (int r = 0; r < rounds; r++)
        {
            foreach (var days in r % 2 == 0 ? sizes : sizes.Reverse())
            {
                var (frame, checkDone) = FirstFrameAndCheck(temp.Path(days));
                first[days].Add(frame);
                check[days].Add(checkDone);
                record[days].AddRange(Record(temp.Path(days), 5));
                queued[days].AddRange(Record(temp.Path(days), 5, signedIn: true));
                noted[days].AddRange(NoteSets(temp.Path(days), 5));
            }
        }

        Console.WriteLine($"history growth, {rounds} rounds, SQLite store on disk (synchronous=FULL)");
        Console.WriteLine("days  store MB  first frame ms  ratio to 0 days  record a run ms (median / max)  ratio to 0 days");
        foreach (var days in sizes)
        {
            double mb = new FileInfo(Path.Combine(temp.Path(days), "regrip.db")).Length / 1e6 + WalSize(temp.Path(days));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{days,4}  {mb,8:0.00}  {Median(first[days]),14:0.0}  {Median(first[days]) / Median(first[0]),15:0.00}  {Median(record[days]),13:0.00} / {record[days].Max(),5:0.00}  {Median(record[days]) / Median(record[0]),14:0.00}"));
        }

        Console.WriteLine("whole-file check done after, median ms from the spawn (beside the first frame): " + string.Join(", ",
            sizes.Select(d => string.Create(CultureInfo.InvariantCulture, $"{d} days {Median(check[d]):0.0} ({Median(check[d]) / Median(first[0]):0.00} of 0 days' first frame)"))));
        Console.WriteLine("signed in (the run queued as well), median / max ms: " + string.Join(", ",
            sizes.Select(d => string.Create(CultureInfo.InvariantCulture, $"{d} days {Median(queued[d]):0.00} / {queued[d].Max():0.00}"))));

        Console.WriteLine("a set noted in the day history, main thread, median / max ms: " + string.Join(", ",
            sizes.Select(d => string.Create(CultureInfo.InvariantCulture, $"{d} days {Median(noted[d]):0.000} / {noted[d].Max():0.00} ({Median(noted[d]) / FrameBudgetMs:0.0000} of a frame's budget)"))));

        // The report: its build on the main thread, as before, against the menu's frames while the
        // thread pool builds it now.
        var (buildMs, frames) = Report(temp.Path(400));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"report at 400 days: built on the main thread {buildMs:0.0} ms ({buildMs / FrameBudgetMs:0.00} of a frame's budget); " +
            $"menu frames while the pool builds it: {frames.Count}, longest {frames.Max():0.00} ms ({frames.Max() / FrameBudgetMs:0.00} of the budget), over the budget {frames.Count(f => f > FrameBudgetMs)}"));

        // The earlier single text at 400 days: the start that moves it, the next start, and a run
        // recorded the old way (the whole text written again).
        var legacy = temp.Path(-400);
        Seed(legacy, 400, legacy: true);
        double textMb = new SqliteKeyValueStore(Path.Combine(legacy, "regrip.db")).Using(s => s.GetString(StoredKeys.ANGLE_RECORDS).Length / 1e6);
        double migrate = FirstFrame(legacy);
        double after = FirstFrame(legacy);
        double oldRecord = Median(OldRecord(400, rounds));
        double oldNote = Median(OldNoteSets(legacy, rounds));
        double dayText = new SqliteKeyValueStore(Path.Combine(legacy, "regrip.db")).Using(s => s.GetString(StoredKeys.DAY_HISTORY).Length / 1e3);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"earlier text at 400 days ({textMb:0.0} MB): first start moving it into rows {migrate:0.0} ms ({migrate / Median(first[0]):0.00} of 0 days), next start {after:0.0} ms ({after / Median(first[0]):0.00}); " +
            $"recording a run by rewriting the text {oldRecord:0.0} ms ({oldRecord / Median(record[400]):0.0} times the row)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"earlier day history text at 400 days ({dayText:0} KB): a set noted by rewriting it {oldNote:0.00} ms ({oldNote / FrameBudgetMs:0.000} of a frame's budget, {oldNote / Median(noted[400]):0.0} times the row)"));
        QueueWriteCheck.Print();
    }

    /// <summary>The growth command's client rows: medians over rounds that take turns between the sizes.</summary>
    internal static List<(string Name, double[] Values)> Curves(int[] sizes, int rounds)
    {
        using var temp = new BenchFolder();
        foreach (var days in sizes) Seed(temp.Path(days), days, legacy: false);
        FirstFrame(temp.Path(sizes[0]));
        var first = sizes.Select(_ => new List<double>()).ToArray();
        var record = sizes.Select(_ => new List<double>()).ToArray();
        var report = sizes.Select(_ => new List<double>()).ToArray();
        var noted = sizes.Select(_ => new List<double>()).ToArray();
        for (int r = 0; r < rounds; r++)
        {
            for (int i = 0; i < sizes.Length; i++)
            {
                int k = r % 2 == 0 ? i : sizes.Length - 1 - i;
                first[k].Add(FirstFrame(temp.Path(sizes[k])));
                record[k].AddRange(Record(temp.Path(sizes[k]), 5));
                noted[k].AddRange(NoteSets(temp.Path(sizes[k]), 5));
                report[k].Add(ReportBuild(temp.Path(sizes[k])));
            }
        }
        return
        [
            ("first frame (store open, scene), ms", first.Select(Median).ToArray()),
            ("recording a run, main thread, ms", record.Select(Median).ToArray()),
            ("noting a set (day history), main thread, ms", noted.Select(Median).ToArray()),
            ("report built (thread pool), ms", report.Select(Median).ToArray()),
            ("store, MB", sizes.Select(d => new FileInfo(Path.Combine(temp.Path(d), "regrip.db")).Length / 1e6 + WalSize(temp.Path(d))).ToArray()),
        ];
    }

    /// <summary>
    /// Every store call on the way to the first frame at each size, with its time and the characters
    /// it read (medians over rounds): what still grows with the history there.
    /// </summary>
    private static void PrintReads(BenchFolder temp, int[] sizes)
    {
        FirstFrame(temp.Path(0));
        foreach (var days in sizes)
        {
            var rounds = new List<List<(string Call, string Key, double Ms, int Chars)>>();
            for (int r = 0; r < 7; r++)
            {
                using var store = new SqliteKeyValueStore(Path.Combine(temp.Path(days), "regrip.db"));
                store.EnsureIntact();
                var timed = new TimedStore(store);
                using (var host = new AppHost(Today, b => b.KeyValue = timed)) host.Launch();
                rounds.Add(timed.Calls);
            }
            var calls = rounds[0].Select((c, i) => (c.Call, c.Key, Ms: Median(rounds.Where(r => r.Count > i).Select(r => r[i].Ms)), c.Chars)).ToList();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{days} days: {calls.Count} store calls, {calls.Sum(c => c.Ms):0.00} ms, {calls.Sum(c => c.Chars):N0} characters read"));
            foreach (var c in calls.GroupBy(c => (c.Call, c.Key)).OrderByDescending(g => g.Sum(c => c.Ms)))
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    {c.Key.Call,-6} {c.Key.Key,-32} x{c.Count(),-3} {c.Sum(x => x.Ms),7:0.000} ms  {c.Sum(x => x.Chars),10:N0} chars"));
        }
    }

    private static double ReportBuild(string folder)
    {
        using var store = new SqliteKeyValueStore(Path.Combine(folder, "regrip.db"));
        using var host = Host(store);
        host.Launch();
        var watch = Stopwatch.StartNew();
        TherapistReport.Build(UserManager.Instance.currentUserData, 1, AngleHistory.ReadAll(store), DayHistory.Load(store), [], Today);
        return watch.Elapsed.TotalMilliseconds;
    }

    private static double WalSize(string folder)
    {
        var wal = Path.Combine(folder, "regrip.db-wal");
        return File.Exists(wal) ? new FileInfo(wal).Length / 1e6 : 0;
    }

    private static T Using<T>(this SqliteKeyValueStore store, Func<SqliteKeyValueStore, T> read)
    {
        using (store) return read(store);
    }

    private static AppHost Host(SqliteKeyValueStore store, IReportWriter? writer = null)
        => new(Today, b =>
        {
            b.KeyValue = store;
            if (writer != null) b.Extras[typeof(IReportWriter)] = writer;
        });

    /// <summary>Spawn of the scene to its first frame, on the store as a start opens it.</summary>
    private static double FirstFrame(string folder) => FirstFrameAndCheck(folder).FirstFrame;

    /// <summary>
    /// The same, and when the store's whole-file check, which runs beside it, was done (from the
    /// spawn): the program builds its scene once the check is done, after the keyring's answer and
    /// the backend's port, so the check holds the first frame up only where it outlasts those.
    /// </summary>
    private static (double FirstFrame, double Check) FirstFrameAndCheck(string folder)
    {
        var watch = Stopwatch.StartNew();
        using var store = new SqliteKeyValueStore(Path.Combine(folder, "regrip.db"));
        double check = 0;
        var checkedAt = store.Integrity.ContinueWith(_ => check = watch.Elapsed.TotalMilliseconds, TaskContinuationOptions.ExecuteSynchronously);
        using var host = Host(store);
        host.Launch();
        var first = watch.Elapsed.TotalMilliseconds;
        checkedAt.Wait();
        return (first, check);
    }

    /// <summary>Main-thread time of recording a finished run, each a new place of today.</summary>
    private static IEnumerable<double> Record(string folder, int runs, bool signedIn = false)
    {
        using var store = new SqliteKeyValueStore(Path.Combine(folder, "regrip.db"));
        using var host = Host(store);
        host.Launch();
        // Signed in, the run is queued for the backend too (the queue in the test host's memory).
        if (signedIn) UserManager.Instance.currentUserData.token = "bench-token";
        var times = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            var run = MeasuringRun(Today.ToString(DayDates.Format, CultureInfo.InvariantCulture), i, 400);
            var watch = Stopwatch.StartNew();
            AngleHistory.Instance.Record(run);
            times.Add(watch.Elapsed.TotalMilliseconds);
        }
        return times;
    }

    /// <summary>Main-thread time of noting a finished set in the day history (today's counters each one set further).</summary>
    private static IEnumerable<double> NoteSets(string folder, int sets)
    {
        using var store = new SqliteKeyValueStore(Path.Combine(folder, "regrip.db"));
        using var host = Host(store);
        host.Launch();
        var logic = ExerciseLogic.Instance;
        var times = new List<double>();
        for (int i = 0; i < sets; i++)
        {
            logic.timeZoneDatas[i % ExerciseLogic.TimeSlots].sets[i % ExerciseLogic.ExercisesPerSlot] += 1;
            var watch = Stopwatch.StartNew();
            DayHistory.Note(logic, host.Scene.Services);
            times.Add(watch.Elapsed.TotalMilliseconds);
        }
        return times;
    }

    /// <summary>A set noted as before: the whole day history text read, the day put, the text written again (on the earlier text's store).</summary>
    private static IEnumerable<double> OldNoteSets(string folder, int sets)
    {
        using var store = new SqliteKeyValueStore(Path.Combine(folder, "regrip.db"));
        var text = JsonRecord.Serialize(JsonRecord.Deserialize<DayHistory>(store.GetString(StoredKeys.DAY_HISTORY)));
        var times = new List<double>();
        for (int i = 0; i < sets; i++)
        {
            var watch = Stopwatch.StartNew();
            var history = JsonRecord.Deserialize<DayHistory>(store.GetString(StoredKeys.DAY_HISTORY));
            history.Put(new DayEntry { date = Today.ToString(DayDates.Format, CultureInfo.InvariantCulture), programmeDay = 401, sets = Enumerable.Repeat(i, 15).ToArray() });
            store.SetString(StoredKeys.DAY_HISTORY, JsonRecord.Serialize(history));
            times.Add(watch.Elapsed.TotalMilliseconds);
        }
        // The earlier start's text as it was, for the starts timed after.
        store.SetString(StoredKeys.DAY_HISTORY, text);
        return times;
    }

    /// <summary>A run recorded as before: the whole history parsed once, then the run put and the text written again.</summary>
    private static IEnumerable<double> OldRecord(int days, int runs)
    {
        var store = new InMemoryKeyValueStore();
        var all = new AngleRecords();
        foreach (var run in History(days)) all.angles.Add(run);
        var times = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            var watch = Stopwatch.StartNew();
            all.Put(MeasuringRun(Today.ToString(DayDates.Format, CultureInfo.InvariantCulture), i, days));
            store.SetString(StoredKeys.ANGLE_RECORDS, JsonRecord.Serialize(all));
            times.Add(watch.Elapsed.TotalMilliseconds);
        }
        return times;
    }

    private static (double BuildMs, List<double> Frames) Report(string folder)
    {
        var writer = new DiscardingWriter();
        using var store = new SqliteKeyValueStore(Path.Combine(folder, "regrip.db"));
        using var host = Host(store, writer);
        host.Launch();
        UIManager.Instance.ShowScreen(ScreenType.MENU);
        host.RunFrames(30);

        var watch = Stopwatch.StartNew();
        TherapistReport.Build(UserManager.Instance.currentUserData, 400, AngleHistory.ReadAll(store), DayHistory.Load(store), [], Today);
        double build = watch.Elapsed.TotalMilliseconds;

        var frames = new List<double>();
        host.View("Screens/MENU/Body/Scroll/Content/Report").GetComponent<Button>()!.OnClick.Invoke();
        while (writer.Written == 0 || frames.Count < 5)
        {
            watch.Restart();
            host.Scene.RunFrame((float)(FrameBudgetMs / 1000));
            frames.Add(watch.Elapsed.TotalMilliseconds);
            Thread.Sleep(Math.Max(0, (int)(FrameBudgetMs - watch.Elapsed.TotalMilliseconds)));
            if (frames.Count > 6000) throw new InvalidOperationException("The report did not finish.");
        }
        return (build, frames);
    }

    private sealed class DiscardingWriter : IReportWriter
    {
        private int written;
        public int Written => Volatile.Read(ref written);
        public string DefaultFolder => "/tmp";

        public ReportFiles Write(ReportDocument document, string folder)
        {
            Interlocked.Increment(ref written);
            return new ReportFiles("/tmp/report.pdf", "/tmp/report.csv");
        }
    }

    // ---- the patient ----

    private static void Seed(string folder, int days, bool legacy)
    {
        Directory.CreateDirectory(folder);
        using var store = new SqliteKeyValueStore(Path.Combine(folder, "regrip.db"));
        var start = Today.Date.AddDays(-days);
        store.SetString(StoredKeys.USER_PLAYER_PREFS, JsonRecord.Serialize(new UserData { startDate = start.ToString(DayDates.Format, CultureInfo.InvariantCulture), name = "Bench", emailAddress = "bench@example.org" }));
        var runs = History(days).ToList();
        var history = new DayHistory();
        for (int d = 0; d < days; d++)
            history.days.Add(new DayEntry { date = start.AddDays(d).ToString(DayDates.Format, CultureInfo.InvariantCulture), programmeDay = d + 1, answers = [1, 2, 1, 0, 1] });
        if (legacy) store.SetString(StoredKeys.DAY_HISTORY, JsonRecord.Serialize(history));
        else new DayRows(store).Put(history.days);
        // Measured on the first day (at 0 days today) and answering the questionnaire every day: the start opens on the
        // menu, with the feelings chart, the gauges and the week strip of a patient that far along.
        var hand = new BasicMeasuredData();
        hand.healthyHand.isMeasured = true;
        hand.sickHand.isMeasured = true;
        store.SetString(StoredKeys.HEALTY_HAND_PLAYER_PREFS, JsonRecord.Serialize(hand));
        var feelings = new QuestionnaireData();
        for (int d = 0; d < days; d++)
        {
            feelings.feelingDatas.Add(new FeelingData { feelingNumbers = [1, 2, 1, 0, 1], day = d + 1 });
            feelings.comments.Add(d % 5 == 0 ? "The thumb was stiff in the morning, better after the second set." : "");
        }
        if (days > 0) feelings.Save(store);
        if (legacy)
            store.SetString(StoredKeys.ANGLE_RECORDS, JsonRecord.Serialize(new AngleRecords { angles = runs }));
        else
            new AngleRows(store).ReplaceAll(new AngleRecords { angles = runs });
    }

    private static IEnumerable<MeasuredAngleData> History(int days)
    {
        var start = Today.Date.AddDays(-days);
        for (int d = 0; d < days; d++)
        {
            var date = start.AddDays(d).ToString(DayDates.Format, CultureInfo.InvariantCulture);
            for (int place = 0; place < TimeZoneSaveJSON.Entries; place++) yield return MeasuringRun(date, place, d + 1);
        }
    }

    // Every place of the day a measuring run, by turns the big fist (every finger joint and the
    // thumb), the wrist and the forearm: 400 days come to about the 15 MB of indented text a
    // patient's store held as one record.
    private static MeasuredAngleData MeasuringRun(string date, int place, int day) => new()
    {
        date = date,
        programmeDay = day,
        exerciseIndex = place,
        readings = AngleMeasures.All
            .Where(m => (place % 3) switch { 0 => !m.StartsWith("WRIST_") && !m.StartsWith("FOREARM_"), 1 => m.StartsWith("WRIST_"), _ => m.StartsWith("FOREARM_") })
            .Select((m, i) => new AngleReading { measure = m, degrees = 10 + (day * 7 + i * 13) % 80 + 0.37f, spread = 1.25f }).ToList(),
    };

    private sealed class BenchFolder : IDisposable
    {
        private readonly string root = Directory.CreateTempSubdirectory("regrip-history-").FullName;
        public string Path(int days) => System.IO.Path.Combine(root, days < 0 ? "legacy" + -days : "days" + days);
        public void Dispose() => Directory.Delete(root, recursive: true);
    }

    private static double Median(IEnumerable<double> values)
    {
        var v = values.Order().ToArray();
        return v.Length == 0 ? double.NaN : v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }
}
