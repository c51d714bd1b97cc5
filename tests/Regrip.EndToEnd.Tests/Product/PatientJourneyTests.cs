/*
 * Plays one patient's week as a single long scenario, in which later checks depend on what earlier
 * days stored. Each Run builds a program on a store file and a keyring, drives its screens with
 * simulated hand poses and is disposed before the next one starts, so only those stores and the
 * backend carry state over. Measure, Exercise and Questionnaire are the recurring steps, and Get
 * reads the backend's own view past the program. Dashboard turns the visible history into text,
 * which is compared between the old device and a fresh one after signing in. The logs of the runs
 * are gathered and searched at the end for personal data.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Regrip.App.Account;
using Regrip.App.Exercises;
using Regrip.App.Tests.Account;
using Regrip.App.Tracking;
using Regrip.Desktop.Camera;
using Regrip.Desktop.Facilities;
using Regrip.Platform.Json;
using Regrip.Server;
using Regrip.Testing;

namespace Regrip.App.Tests.Product;

/// <summary>
/// A patient's first week through the real scene, the simulated camera and the reference backend
/// on 127.0.0.1, the clock moving across days and the program restarted each morning on the same
/// stores; then a second device, and the account deleted.
/// </summary>
public sealed class PatientJourneyTests : IAsyncLifetime
{
    /// <summary>
    /// These personal values are constants because the closing checks search the logs, and for the
    /// password the store files, for exactly what was typed in.
    /// </summary>
    private const string Email = "zoe.lukasz@example.org";
    private const string Password = "Hand-Heal-2026!";
    private const string Name = "Zoë Łukasz";
    private const string Zip = "10115";
    /// <summary>
    /// Registration enters this date as a DateTime; the text form serves the search through the
    /// logs.
    /// </summary>
    private const string BirthDate = "1980.05.03";
    private const string Comment = "Schmerz beim Greifen nach der Kaffeetasse";
    /// <summary>
    /// This is a Monday, which the later check of the week strip relies on: days 1 to 4 are Monday
    /// to Thursday.
    /// </summary>
    private static readonly DateTime Day1 = new(2026, 3, 2, 9, 0, 0);

    /// <summary>
    /// The random suffix gives the test its own folder, so parallel or aborted runs do not share
    /// stores.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "regrip-journey-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Set in InitializeAsync, which xUnit awaits before the test method, so the null is not seen
    /// there.
    /// </summary>
    private RunningServer server = null!;

    /// <summary>
    /// Starts the backend with its data in a subfolder of the test folder and with low Argon2
    /// costs, which keep password hashing quick.
    /// </summary>
    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(folder);
        server = await RegripServer.StartAsync(new Dictionary<string, string?>
        {
            ["Storage:DataFolder"] = Path.Combine(folder, "backend"),
            ["Auth:Argon2MemoryKiB"] = "8",
            ["Auth:Argon2Iterations"] = "1",
        }, loggerFactory: null,
            // The backend dates the registration, the programme's start, by its clock: the devices' first day.
            configureServices: s => s.AddSingleton<TimeProvider>(new JourneyClock(new DateTimeOffset(Day1, TimeSpan.Zero))));
    }

    /// <summary>
    /// A clock that stands still: the backend stays on day 1 in UTC while the devices' own clocks
    /// move on from run to run.
    /// </summary>
    private sealed class JourneyClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    }

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        // Pooled connections can keep the database files open after their stores are disposed,
        // which can stop the folder from being deleted.
        SqliteConnection.ClearAllPools();
        // A folder that cannot be removed is left behind instead of failing a test that has
        // passed.
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>One start of the program on a device: its SQLite store file and keyring outlive the run.</summary>
    private sealed class Run : IDisposable
    {
        public readonly SimulatedCamera Camera;
        public readonly AccountHost A;
        private readonly SqliteKeyValueStore store;

        /// <summary>
        /// Builds the camera first, then the host around it, and launches the program. The store is
        /// opened here and closed by Dispose, while the keyring comes from the caller and outlives
        /// the run, which lets a restart find the saved token.
        /// </summary>
        public Run(string backend, string storeFile, InMemorySecureStore keyring, DateTime now, HttpTransport http)
        {
            store = new SqliteKeyValueStore(storeFile);
            // The camera's clock is needed before the scene exists, so the lambda captures the
            // variable and gives 0 until it is assigned below.
            Regrip.Platform.Engine.Scene? scene = null;
            Camera = new SimulatedCamera(now: () => scene?.Clock.RealTime ?? 0);
            A = new AccountHost(http, backend, now, b =>
            {
                b.HandTracker = Camera;
                b.Segmentation = Camera;
                b.Offscreen = new CpuOffscreenRenderer();
                b.Video = new RecordingVideoPlayer();
                b.KeyValue = store;
                b.Secure = keyring;
            });
            scene = A.Host.Scene;
            A.Launch();
            A.Host.RunFrames(20);   // the camera's start-up
        }

        public AppHost Host => A.Host;
        public string Screen => A.ShownScreen;
        public SqliteKeyValueStore Store => store;

        /// <summary>
        /// Runs frames until the condition holds. On a timeout it fails the test with the current
        /// screen and any open popup, since an unexpected popup often explains why the awaited
        /// state never came.
        /// </summary>
        public void Until(Func<bool> condition, string what, int frames = 3000)
        {
            try { Host.RunUntil(condition, frames, what); }
            catch (TimeoutException e) { Assert.Fail(what + "; screen " + Screen + (A.PopupShown ? ", popup: " + A.PopupMessage : "") + "\n" + e.Message); }
        }

        /// <summary>Holds the pose for that many seconds of frames.</summary>
        public void Hold(HandPose pose, float seconds)
        {
            Camera.Pose = pose;
            Host.Advance(seconds);
        }

        /// <summary>
        /// The host goes first, as it works on the store that is closed after it.
        /// </summary>
        public void Dispose()
        {
            Host.Dispose();
            store.Dispose();
        }
    }

    private HttpTransport Http { get; } = new(TimeSpan.FromSeconds(20));
    private string Backend => server.BaseAddress.ToString();

    /// <summary>
    /// Asks the backend directly with the patient's token. The path is joined to the base address
    /// as it is, so callers pass it without a leading slash, as in 1.0.0/hand.
    /// </summary>
    private async Task<JsonElement> Get(string path, string token)
    {
        using var client = new HttpClient();
        var req = new HttpRequestMessage(HttpMethod.Get, Backend + path);
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        var text = await (await client.SendAsync(req)).Content.ReadAsStringAsync();
        // Clone gives an element that can be used independently of the parsed document's lifetime.
        return JsonDocument.Parse(text).RootElement.Clone();
    }

    /// <summary>
    /// Walks through the healthy hand's three steps in their fixed order, from the first step's
    /// start button to the menu. The poses set the values that later checks expect: wrist bends of
    /// 30 and 25, and forearm turns of 60 each way.
    /// </summary>
    private static void Measure(Run r)
    {
        const string screen = "Screens/LOGIN_MESUREMENT/Body";
        Assert.Equal("Step 1: fingers", r.Host.TextOf(screen + "/Measuring/Step/Title"));
        r.Host.Press(screen + "/Measuring/Panel/Start");
        r.Hold(HandPose.Fist, 3);
        // The open hand is held longer than the fist, so that the time also covers the change to
        // the instructions of step 2.
        r.Hold(HandPose.Open, 7.5f);
        Assert.Equal("Step 2: wrist", r.Host.TextOf(screen + "/Instruction/Card/Title"));
        r.Host.Press(screen + "/Instruction/Card/Continue");
        r.Hold(HandPose.Open with { WristBend = -30 }, 4);
        r.Hold(HandPose.Open with { WristBend = 25 }, 4);
        // The panel shows 24° for a bend of 25; the stored value is checked later with a range of
        // 24 to 26.
        Assert.Equal("24°", r.Host.TextOf(screen + "/Measuring/Panel/Row/Value"));
        r.Host.Advance(3);
        Assert.Equal("Step 3: forearm", r.Host.TextOf(screen + "/Instruction/Card/Title"));
        r.Host.Press(screen + "/Instruction/Card/Continue");
        r.Hold(HandPose.Open with { Rotation = 60 }, 4);
        r.Hold(HandPose.Open with { Rotation = -60 }, 7);
        r.Until(() => r.Screen == "MENU", "the menu after the measurement");
    }

    /// <summary>One set of the exercise at that position of the morning slot, the hand moving through the poses.</summary>
    private static void Exercise(Run r, int position, string title, params HandPose[] poses)
    {
        // An upload from the step before may still cover the menu with its loading view, so the
        // buttons are used only after it has closed.
        r.Until(() => !r.Host.IsVisible("Loading"), "the upload's loading view to close");
        r.A.PressNamed("Screens/MENU", "StartExercises");
        Assert.Equal("EXCERCISE_SELECT", r.Screen);
        // The position counts from 0 within the first slot, so position 1 is the second exercise
        // in the list.
        var slot = $"Screens/EXCERCISE_SELECT/Body/Slot0/Exercise{position}";
        Assert.Contains(title, r.Host.TextOf(slot));
        r.Host.Press(slot);
        r.Host.Press("Screens/EXCERCISE_SELECT/Starter/Start");
        Assert.Equal("EXECISE_MEASURE", r.Screen);
        Assert.Equal(title, r.Host.TextOf("Screens/EXECISE_MEASURE/Body/Run/Name"));
        var logic = ExerciseLogic.Instance;
        // With a duration of 4 and two poses each gets 2 seconds and is held for 1.8, so the poses
        // end at 3.6 and the set's end is awaited below. The Max keeps the divisor at 1 or more
        // when no pose is passed.
        float each = logic.excerciseDuration / Math.Max(1, poses.Length);
        foreach (var pose in poses) r.Hold(pose, each * 0.9f);
        r.Until(() => !logic.count, "the set to end");
        // The change back to the exercise choice needs a few frames after the count has stopped.
        r.Host.RunFrames(2);
        Assert.Equal("EXCERCISE_SELECT", r.Screen);
        UIManager.Instance.ShowScreen(ScreenType.MENU);   // the header's back button
        r.Host.RunFrames();
    }

    /// <summary>
    /// Fills in and submits the day's questionnaire. Answers count from 0 while the buttons count
    /// from 1, so [1, 2, 3, 2, 1] presses A2, A3, A4, A3 and A2. Zip stops at the shorter list, so
    /// an array with too few answers would leave questions open.
    /// </summary>
    private static void Questionnaire(Run r, int[] answers)
    {
        r.Until(() => !r.Host.IsVisible("Loading"), "the upload's loading view to close");
        r.A.PressNamed("Screens/MENU", "Questionnaire");
        Assert.Equal("QUESTIONARE_DAY", r.Screen);
        foreach (var (question, answer) in Scene.Screens.QuestionnaireDayScreen.QuestionKeys.Zip(answers))
            r.Host.Press($"Screens/QUESTIONARE_DAY/Body/{question}/Answers/A{answer + 1}");
        r.A.Type("Screens/QUESTIONARE_DAY/Body/Comment", Comment);
        r.Host.Press("Screens/QUESTIONARE_DAY/Body/Submit");
        // The menu is back at once while the upload may still be running, so callers wait for the
        // queue themselves.
        Assert.Equal("MENU", r.Screen);
    }

    /// <summary>
    /// What the patient and the therapist see of the history: the week strip, today's slot tiles and
    /// exercise labels, the feelings chart, the gauges, and the report's every line, table and chart.
    /// </summary>
    private static readonly JsonSerializerOptions WithFields = new() { IncludeFields = true };

    /// <summary>
    /// Collects the texts, colours and chart positions into one string, so that a single comparison
    /// covers the whole history and a mismatch shows where it starts. It reads the menu as last
    /// drawn; callers show the menu and run frames first.
    /// </summary>
    private static string Dashboard(Run r)
    {
        const string menu = "Screens/MENU/Body/Scroll/Content/";
        var m = r.Host.View("Screens/MENU").RequireComponent<Regrip.App.Dashboard.MenuManager>();
        var seen = new List<string>();
        // The colour is recorded with the label, so a day that differs only in its marking is
        // noticed too.
        for (int k = 1; k <= 7; k++) seen.Add(r.Host.TextOf(menu + "Week/Day" + k) + " " + r.Host.ColorOf(menu + "Week/Day" + k));
        for (int i = 0; i < 3; i++) seen.Add(r.Host.TextOf(menu + $"TimeSlots/Slot{i}/Progress"));
        for (int j = 0; j < 5; j++) seen.Add(r.Host.TextOf($"Screens/EXCERCISE_SELECT/Body/Slot0/Exercise{j}"));
        seen.AddRange(m.pointList.Select(p => p.Rect.AnchoredPosition.ToString()));
        seen.AddRange(m.chartLabelList.Select(l => l.RequireComponent<Regrip.Platform.UI.Text>().Value));
        foreach (var g in new[] { "Wrist", "Fist", "FingerExtension" }) seen.Add(r.Host.TextOf(menu + "Gauges/" + g + "/Percent"));
        // The report depends on the run's clock and stored histories, so two snapshots can match
        // only if both runs are on the same day.
        var report = Regrip.App.Report.TherapistReport.Build(UserManager.Instance.currentUserData, ExerciseLogic.Instance.ProgrammeDay,
            Regrip.App.Exercises.AngleHistory.ReadAll(r.Store), Regrip.App.Report.DayHistory.Load(r.Store),
            UserManager.Instance.questionareData.feelingDatas.Select(f => f.feelingNumbers).ToList(), r.Host.Clock.Now);
        // System.Text.Json leaves out public fields unless told otherwise, so without the option
        // data held in fields would be missing from the comparison.
        seen.Add(JsonSerializer.Serialize(report, WithFields));
        return string.Join("\n| ", seen);
    }

    /// <summary>
    /// Half closed, this pose sets the low fist baseline on day 1 that the 0.75 closing on day 4
    /// improves on.
    /// </summary>
    private static readonly HandPose Stiff = HandPose.Open.WithClosing(0.5f);
    private static readonly HandPose Small = HandPose.Open with { Size = 0.3f };

    /// <summary>
    /// The days run in order and hand on the token, the score and the dashboard text through local
    /// variables. Day 1 and day 2 are delivered, day 3 stays offline, day 4 catches up, and day 5
    /// ends with the sign-out before the second device takes over.
    /// </summary>
    [Fact]
    public async Task A_patients_first_week_from_registration_to_deletion()
    {
        // The file and the keyring are reused by every run on the first device; together they are
        // what survives a restart.
        var device = Path.Combine(folder, "device-1.db");
        var keyring = new InMemorySecureStore();
        var logs = new StringBuilder();
        string token;
        float scored;

        // Day 1: registration, treatment dates, the healthy hand, the first runs, the questionnaire.
        using (var r = new Run(Backend, device, keyring, Day1, Http))
        {
            Assert.Equal("LOGIN_REGISTER", r.Screen);
            r.A.FillRegistration(Name, Email, Password, new DateTime(1980, 5, 3), zip: Zip);
            r.Host.Press("Screens/REGISTER/Body/Register");
            r.Until(() => r.Screen == "REGISTER_DATA", "registered");
            Assert.Equal($"Hello, {Name}!", r.Host.TextOf("Screens/REGISTER_DATA/Body/Greeting"));
            r.A.PickTreatmentDates(r.A.TreatmentFields);
            r.Host.Press("Screens/REGISTER_DATA/Body/Save");
            r.Until(() => r.Screen == "LOGIN_MESUREMENT", "treatment dates saved");
            Measure(r);
            var healthy = UserManager.Instance.basicHandData.healthyHand;
            Assert.True(healthy.isMeasured && healthy.closingMeasured && healthy.openingMeasured && healthy.wristMeasured);
            // The wrist was held at -30 and 25, so each side must come within 1 of its pose.
            Assert.InRange(healthy.wristSideLeft, -31f, -29f);
            Assert.InRange(healthy.wristSideRight, 24f, 26f);
            // The upload runs in the background, and its log line is the sign that the hand record
            // has gone out.
            r.Until(() => r.Host.Logs.AllText.Contains("SAVING DONE"), "the hand record uploaded");
            // Kept now for the direct backend requests and the final search, because the sign-out
            // removes it from the keyring.
            token = keyring.Get(UserManager.USER_TOKEN)!;

            // Sets of 4 seconds keep the test short; the runs that exercise set it again after
            // their restart.
            ExerciseLogic.Instance.excerciseDuration = 4f;
            Exercise(r, 0, "Big fist", Stiff, HandPose.Open);                   // the sick hand's baseline
            Assert.True(UserManager.Instance.basicHandData.sickHand.closingMeasured);
            Exercise(r, 1, "Tendon glides", HandPose.Open, HandPose.Fist);      // guided
            Questionnaire(r, [1, 2, 3, 2, 1]);
            // Both conditions are needed: the list may be empty while a request is still being
            // sent.
            r.Until(() => RestApi.Instance.requests.list.Count == 0 && !RestApi.Instance.currentlySending, "day 1 delivered");
            logs.AppendLine(r.Host.Logs.AllText);
        }

        // Day 2 (restarted): the wrist's baseline; day 3 without a connection: the forearm's baseline.
        using (var r = new Run(Backend, device, keyring, Day1.AddDays(1), Http))
        {
            Assert.Equal("MENU", r.Screen);
            ExerciseLogic.Instance.excerciseDuration = 4f;
            // Bends of 10 each way become the sick hand's wrist baseline, well below the healthy
            // hand's 30 and 25.
            Exercise(r, 0, "Wrist side bends", Small with { WristBend = 10 }, Small with { WristBend = -10 });
            Assert.True(UserManager.Instance.basicHandData.sickHand.wristMeasured);
            // The set's angles beside the healthy hand's and the usual range, on the exercise choice and in the menu.
            var angleLines = r.Host.TextOf("Screens/EXCERCISE_SELECT/Body/AngleResult/Body");
            // The set's 10° stands beside the healthy hand's 30° towards the thumb and 25° towards
            // the little finger; each number may be off by one.
            Assert.Matches(@"^Wrist, bending towards the thumb: (9|10|11)° \(healthy hand (29|30|31)°, usual about 20°\)\n" +
                           @"Wrist, bending towards the little finger: (9|10|11)° \(healthy hand (24|25|26)°, usual about 30°\)$", angleLines);
            Assert.Contains(angleLines, r.Host.TextOf("Screens/MENU/Body/Scroll/Content/Angles/Body"));
            Questionnaire(r, [2, 2, 2, 2, 2]);
            r.Until(() => RestApi.Instance.requests.list.Count == 0 && !RestApi.Instance.currentlySending, "day 2 delivered");
            logs.AppendLine(r.Host.Logs.AllText);
        }
        using (var r = new Run(Backend, device, keyring, Day1.AddDays(2), Http))
        {
            // The connection is cut before the exercise, so both the angles and the day record
            // have to wait in the queue.
            r.Host.Echo.SetOnline(false);
            ExerciseLogic.Instance.excerciseDuration = 4f;
            Exercise(r, 0, "Forearm turns", HandPose.Open with { Rotation = 30 }, HandPose.Open with { Rotation = -30 });
            Questionnaire(r, [3, 3, 3, 3, 3]);
            r.Until(() => !RestApi.Instance.currentlySending, "the offline probe");
            // The run's angles and the day record wait in the queue.
            Assert.Equal(["angle/create", "game/create"], RestApi.Instance.requests.list.Select(q => q.url[^12..].TrimStart('/')));
            logs.AppendLine(r.Host.Logs.AllText);
        }
        var backendDays = (await Get("1.0.0/feeling/all", token)).GetProperty("feelings").GetArrayLength();
        // Only days 1 and 2 have arrived, which shows that day 3 really is held back on the
        // device.
        Assert.Equal(2, backendDays);

        // Day 4, back online: a better fist is scored, and day 3 goes out with day 4.
        using (var r = new Run(Backend, device, keyring, Day1.AddDays(3), Http))
        {
            ExerciseLogic.Instance.excerciseDuration = 4f;
            // The two entries queued offline on day 3 must have survived the restart before
            // anything new is added.
            Assert.Equal(2, RestApi.Instance.requests.list.Count);
            Exercise(r, 0, "Big fist", HandPose.Open.WithClosing(0.75f), HandPose.Open);
            // The score of a fist closed to 0.75 against the baseline of 0.5 is kept, to be
            // compared with the backend's best value and the second device's.
            scored = ExerciseLogic.Instance.timeZoneSaveJson.improvementPercents.Last().fingerFist;
            Assert.InRange(scored, 0.4f, 0.9f);
            Questionnaire(r, [0, 1, 0, 1, 0]);
            // An empty queue now means that the waiting entries of day 3 went out along with those
            // of day 4.
            r.Until(() => RestApi.Instance.requests.list.Count == 0 && !RestApi.Instance.currentlySending, "days 3 and 4 delivered");
            logs.AppendLine(r.Host.Logs.AllText);
        }

        // What the backend stored: the hand, the best improvements (maxima over the days), four questionnaires in order.
        var hand = await Get("1.0.0/hand", token);
        Assert.True(hand.GetProperty("healthyHand").GetProperty("isMeasured").GetBoolean());
        Assert.True(hand.GetProperty("sickHand").GetProperty("closingMeasured").GetBoolean());
        var best = (await Get("1.0.0/game/improvement", token)).GetProperty("highestImprovement");
        // The backend's best value must equal the day 4 score to three decimals, so no other day's
        // result has replaced it.
        Assert.Equal(scored, best.GetProperty("fingerFist").GetSingle(), 3);
        var feelings = (await Get("1.0.0/feeling/all", token)).GetProperty("feelings");
        // These are the first answers of the four questionnaires; the 3 of the offline day sits in
        // its place although it was delivered late.
        Assert.Equal([1, 2, 3, 0], feelings.EnumerateArray().Select(f => f[0].GetInt32()));
        // Every measuring run's angles, the healthy hand's first: its wrist bent 25° towards the screen's right (a right hand's little finger).
        var angles = (await Get("1.0.0/angle/all", token)).GetProperty("angles").EnumerateArray().ToList();
        // Five runs are expected: the healthy hand, then fist, wrist, forearm and fist again. The
        // guided tendon glides add none, which is why index 3 below is the forearm.
        Assert.Equal([true, false, false, false, false], angles.Select(a => a.GetProperty("healthyHand").GetBoolean()));
        float Reading(JsonElement run, string measure) => run.GetProperty("readings").EnumerateArray().First(x => x.GetProperty("measure").GetString() == measure).GetProperty("degrees").GetSingle();
        Assert.InRange(Reading(angles[0], "WRIST_ULNAR"), 24f, 26f);
        Assert.InRange(Reading(angles[0], "WRIST_RADIAL"), 29f, 31f);
        Assert.InRange(Reading(angles[3], "FOREARM_SUPINATION"), 25f, 35f);

        // Day 5: one exercise skipped (never sent with a questionnaire), then sign out; then sign in
        // on a new device: everything comes back, and the menu and the report are as they were.
        string before;
        // Day 5 only skips an exercise, so its record reaches the backend through the sign-out and
        // not through a questionnaire.
        using (var r = new Run(Backend, device, keyring, Day1.AddDays(4), Http))
        {
            r.A.PressNamed("Screens/MENU", "StartExercises");
            r.Host.Press("Screens/EXCERCISE_SELECT/Body/Slot0/Exercise2");
            r.Host.Press("Screens/EXCERCISE_SELECT/Starter/Skip");
            r.Host.Press("Popups/Skip/Card/Confirm");
            UIManager.Instance.ShowScreen(ScreenType.MENU);
            r.Host.RunFrames();
            // Taken before the sign-out, as this is the state the second device has to reproduce.
            before = Dashboard(r);
            // Monday to Thursday done; the skip marked on today's list.
            Assert.Contains("5\n\u2713\nThu", before);
            Assert.Contains("(0 of 4 sets) !", before);
            r.A.PressNamed("Screens/MENU", "SignOut");
            r.Until(() => r.Host.IsVisible("Popups/SignOut"), "sign-out asked");
            // Today's record goes out before the sign-out is confirmed.
            r.Until(() => !r.Host.IsVisible("Loading"), "the day's upload");
            r.Host.Press("Popups/SignOut/Card/Confirm");
            Assert.Equal("LOGIN_REGISTER", r.Screen);
            Assert.Null(keyring.Get(UserManager.USER_TOKEN));
            // The screen has already changed to the login here, but the last uploads must still be
            // finished before the other device signs in.
            r.Until(() => RestApi.Instance.requests.list.Count == 0 && !RestApi.Instance.currentlySending, "day 5 delivered at the sign-out");
            logs.AppendLine(r.Host.Logs.AllText);
        }
        var device2 = Path.Combine(folder, "device-2.db");
        // A new store file and an empty keyring leave the backend as the source of whatever is
        // restored; the date stays at day 5 so that the two dashboards can be equal.
        using (var r = new Run(Backend, device2, new InMemorySecureStore(), Day1.AddDays(4), Http))
        {
            r.A.FillLogin(Email, Password);
            r.Host.Press("Screens/LOGIN/Body/SignIn");
            r.Until(() => r.Screen == "MENU", "signed in and restored");
            // The records are read from the store and not from memory, which shows that the
            // restored data was also saved on this device.
            var restored = JsonRecord.Deserialize<BasicMeasuredData>(r.Store.GetString(UserManager.HEALTY_HAND_PLAYER_PREFS));
            Assert.InRange(restored.healthyHand.wristSideRight, 24f, 26f);
            Assert.True(restored.sickHand.wristMeasured);
            var bestHere = JsonRecord.Deserialize<BestImprovementResponse>(r.Store.GetString(UserManager.BEST_IMPROVED));
            Assert.Equal(best.GetProperty("fingerFist").GetSingle(), bestHere.highestImprovement.fingerFist, 3);
            var feelingsHere = JsonRecord.Deserialize<QuestionnaireData>(r.Store.GetString(UserManager.FEELING_DATA));
            Assert.Equal([1, 2, 3, 0], feelingsHere.feelingDatas.Select(f => f.feelingNumbers[0]));
            Assert.Equal(5, Regrip.App.Exercises.AngleHistory.ReadAll(r.Store).angles.Count);
            Assert.Equal(Name, UserManager.Instance.currentUserData.name);
            // Leaving the menu and coming back shows it anew from the restored data, as the first
            // device also returned to it before its snapshot.
            UIManager.Instance.ShowScreen(ScreenType.TIMELINE);
            r.Host.RunFrames();
            UIManager.Instance.ShowScreen(ScreenType.MENU);
            r.Host.RunFrames();
            Assert.Equal(before, Dashboard(r));

            // Deletion: confirmed in its popup, signed out, unknown to the backend.
            r.A.PressNamed("Screens/MENU", "DeleteAccount");
            r.Host.Press("Popups/DeleteAccount/Card/Confirm");
            r.Until(() => r.Screen == "LOGIN_REGISTER", "deleted");
            Assert.Equal(AccountHost.Text("DELETE_SUCCESS"), r.A.PopupMessage);
            r.A.ClosePopup();
            // The same login that worked above must now end in a popup, because the account no
            // longer exists.
            r.A.FillLogin(Email, Password);
            r.Host.Press("Screens/LOGIN/Body/SignIn");
            r.Until(() => r.A.PopupShown, "login refused");
            // The refused login must not bring back a user record, and the deletion must have
            // removed the earlier one.
            Assert.False(r.Store.HasKey(UserManager.USER_PLAYER_PREFS));
            logs.AppendLine(r.Host.Logs.AllText);
        }

        // No password or token in the store files or any log line.
        SqliteConnection.ClearAllPools();
        // The pattern also takes in files that SQLite may keep beside a database. Bytes that are
        // not valid UTF-8 become replacement characters, while plain text such as the password
        // stays searchable.
        var files = Directory.GetFiles(folder, "device-*").Select(f => Encoding.UTF8.GetString(File.ReadAllBytes(f))).ToList();
        // Without this check the loop below would pass even if no store file had been found.
        Assert.NotEmpty(files);
        foreach (var secret in new[] { Password, token })
        {
            Assert.All(files, f => Assert.DoesNotContain(secret, f));
            Assert.DoesNotContain(secret, logs.ToString());
        }
        // Nor the patient's personal and health data in any log line, at any level (this run is a development build).
        var lines = logs.ToString().Split('\n');
        // These two lines must be present first: they show that the log did record the saving of
        // sets and the loading of the user, so the absence checks below do not pass on an empty
        // log.
        Assert.Contains(lines, l => l.Contains("SAVING SETS -> "));
        Assert.Contains(lines, l => l.Contains("LOADING USER -> "));
        // Parts of the name and address and other spellings of the birth date are included, since
        // a log line might hold only a piece or another format.
        foreach (var data in new[] { Name, "Zoë", "Łukasz", Email, "zoe.lukasz", BirthDate, "1980-05-03", "03.05.1980", Comment, "Kaffeetasse" })
            Assert.DoesNotContain(lines, l => l.Contains(data, StringComparison.OrdinalIgnoreCase));
        // The postcode is matched as a whole number, so 2101153 does not count, and neither does a
        // length such as "10115 characters".
        Assert.DoesNotContain(lines, l => System.Text.RegularExpressions.Regex.IsMatch(l, $@"(?<!\d){Zip}(?!\d| characters)"));
    }
}
