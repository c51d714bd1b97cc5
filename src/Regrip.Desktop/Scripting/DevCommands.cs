using System.Diagnostics;
using System.Globalization;
using Regrip.App;
using Regrip.App.Account;
using Regrip.App.Exercises;
using Regrip.App.Tracking;
using Regrip.Platform.Engine;
using Regrip.Platform.Json;

namespace Regrip.Desktop.Scripting;

/// <summary>
/// Script commands for demos and measurements:
/// <c>date yyyy.MM.dd HH:mm</c> sets the app's clock (it runs on from there);
/// <c>seed-history [social]</c> stores a signed-in patient ten days into the programme with a week of
/// questionnaires, best improvements and today's morning session done (before the first frame, so the session start reads it);
/// <c>power SCREEN LEVEL</c> sets the frame-rate level a screen declares;
/// <c>scroll PATH Y</c> moves a scroll view (1 = top, 0 = bottom);
/// <c>idle SECONDS</c> runs the real paced loop and prints the frames run and drawn and the CPU time used;
/// <c>memory</c> prints the process's resident memory, the managed heap still live after a full collection and the textures the renderer holds.
/// </summary>
public static class DevCommands
{
    public static void Register(ScriptRunner runner, Func<double, (long frames, long drawn)> runPaced, Func<int>? liveTextures = null)
    {
        var scene = runner.Host.Scene;
        runner.Register("date", s =>
        {
            var text = s.Arguments.Trim();
            DateTime at;
            // "+N HH:mm": N days after today, for replays against a backend that runs on the real date.
            if (text.StartsWith('+') && text.Split(' ', 2) is [var days, var time]
                && int.TryParse(days[1..], NumberStyles.None, CultureInfo.InvariantCulture, out var n)
                && TimeSpan.TryParseExact(time, @"hh\:mm", CultureInfo.InvariantCulture, out var t))
                at = DateTime.Today.AddDays(n) + t;
            else if (!DateTime.TryParseExact(text, DayDates.Format + " HH:mm", CultureInfo.InvariantCulture, DateTimeStyles.None, out at))
                throw new ScriptException(s, $"'{s.Arguments}' is not a time of the form yyyy.MM.dd HH:mm or +DAYS HH:mm.");
            scene.Clock.Wall = new ShiftedClock(at);
        });
        runner.Register("seed-history", s => SeedHistory(scene, social: s.Arguments.Trim() == "social"));
        runner.Register("power", s =>
        {
            var p = s.Split(2);
            var view = scene.Find("Screens/" + p[0]) ?? throw new ScriptException(s, $"No screen '{p[0]}'.");
            var helper = view.GetComponent<PowerManagerHelper>() ?? throw new ScriptException(s, $"'{p[0]}' declares no frame-rate level.");
            if (!Enum.TryParse<PowerStatus>(p[1].Trim(), out var level)) throw new ScriptException(s, $"Unknown level '{p[1]}'.");
            helper.ScreenStatus = level;
        });
        runner.Register("scroll", s =>
        {
            var p = s.Split(2);
            var view = scene.Find(p[0]) ?? throw new ScriptException(s, $"No view '{p[0]}'.");
            var scroll = view.GetComponent<Regrip.Platform.UI.ScrollRect>() ?? throw new ScriptException(s, $"'{p[0]}' is not a scroll view.");
            if (!float.TryParse(p[1].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f)) throw new ScriptException(s, $"'{p[1]}' is not a position 0..1.");
            scroll.NormalizedPosition = new System.Numerics.Vector2(scroll.NormalizedPosition.X, f);
            runner.Host.Step();
        });
        runner.Register("idle", s =>
        {
            if (!double.TryParse(s.Arguments.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || !(seconds > 0))
                throw new ScriptException(s, $"'{s.Arguments}' is not a number of seconds.");
            var process = Process.GetCurrentProcess();
            process.Refresh();
            var cpu0 = process.TotalProcessorTime;
            var wall = Stopwatch.StartNew();
            var (frames, drawn) = runPaced(seconds);
            process.Refresh();
            var cpu = (process.TotalProcessorTime - cpu0).TotalSeconds;
            var level = PowerManager.HasInstance ? PowerManager.Instance.AppliedStatus?.ToString() ?? "none" : "none";
            runner.Output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"idle {wall.Elapsed.TotalSeconds:0.00} s level {level}: frames {frames}, drawn {drawn}, cpu {cpu:0.000} s"));
        });
        runner.Register("memory", _ =>
        {
            var process = Process.GetCurrentProcess();
            long live = GC.GetTotalMemory(forceFullCollection: true);
            process.Refresh();
            runner.Output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"memory at {scene.Clock.FrameCount} frames: resident {process.WorkingSet64 / 1024} KiB, managed live {live / 1024} KiB, managed committed {GC.GetGCMemoryInfo().TotalCommittedBytes / 1024} KiB, collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}, textures {liveTextures?.Invoke() ?? 0}{Regrip.Desktop.Window.NativeHeap.Describe()}"));
        });
    }

    private static void SeedHistory(Scene scene, bool social)
    {
        var store = scene.Services.KeyValue;
        var today = scene.Clock.Today;
        string D(int days) => DayDates.ToText(today.AddDays(days));
        var user = new UserData
        {
            name = "Anna",
            emailAddress = "anna@example.org",
            startDate = D(-10),
            surgeryDate = D(-14),
            whenToRemoveStitchesDate = D(-2),
            castWearingDate = D(3),
            weigthTheArmDate = D(24),
        };
        // A social sign-in's session has no programme start date.
        if (social) user.startDate = "";
        store.SetString(UserManager.USER_PLAYER_PREFS, JsonRecord.Serialize(user));
        scene.Services.Secure.Set(UserManager.USER_TOKEN, "seeded-session");
        // Both hands measured, the injured one's start short of the healthy one's: the gauges have a way to show.
        var hands = new BasicMeasuredData();
        foreach (var (hand, closing, opening, wrist, turn) in new[] { (hands.healthyHand, 0.3f, 1.0f, 28f, 80f), (hands.sickHand, 0.7f, 0.6f, 10f, 30f) })
        {
            hand.closingMeasured = hand.openingMeasured = hand.wristMeasured = hand.forearmMeasured = true;
            hand.closingThumb = hand.closingIndex = hand.closingMiddle = hand.closingRing = hand.closingPinky = closing;
            hand.openingThumb = hand.openingIndex = hand.openingMiddle = hand.openingRing = hand.openingPinky = opening;
            (hand.wristSideLeft, hand.wristSideRight) = (-wrist, wrist);
            (hand.rightMax, hand.leftMax) = (-turn, turn);
        }
        hands.healthyHand.isMeasured = true;
        store.SetString(UserManager.HEALTY_HAND_PLAYER_PREFS, JsonRecord.Serialize(hands));
        var feelings = new QuestionnaireData();
        int programmeDay = 4;
        foreach (var day in new[] { new[] { 4, 3, 4, 3, 3 }, [3, 3, 3, 3, 3], [3, 3, 2, 3, 2], [3, 2, 2, 2, 2], [2, 2, 1, 2, 2], [2, 1, 1, 2, 1], [1, 1, 0, 1, 1] })
            feelings.feelingDatas.Add(new FeelingData { feelingNumbers = day, day = programmeDay++ });
        // Every earlier day done but the day before yesterday: the week strip shows one missed day.
        var done = new ExerciseLogic.DaysDoneRecord();
        for (int d = -10; d < 0; d++) if (d != -2) done.dates.Add(D(d));
        store.SetString(ExerciseLogic.DAYS_DONE, JsonRecord.Serialize(done));
        store.SetString(UserManager.FEELING_DATA, JsonRecord.Serialize(feelings));
        var best = new BestImprovementResponse();
        best.highestImprovement.wristMovement = 0.46f;
        best.highestImprovement.fingerFist = 0.62f;
        best.highestImprovement.fingerExtension = 0.35f;
        best.highestImprovement.forearmMovement = 0.4f;
        store.SetString(UserManager.BEST_IMPROVED, JsonRecord.Serialize(best));
        // Complaints easing over the week. Today: the morning session done, two sets of the first midday exercise.
        var record = new TimeZoneSaveJSON { date = D(0) };
        for (int k = 0; k < 5; k++) record.sets[k] = new SetData { setNumber = 4, exerciseType = k };
        record.sets[5] = new SetData { setNumber = 2, exerciseType = 0 };
        store.SetString(ExerciseLogic.TIME_ZONE_JSON, record.ToJson());
    }

    /// <summary>The system clock moved to a chosen moment; it keeps running from there.</summary>
    private sealed class ShiftedClock(DateTime at) : IWallClock
    {
        private readonly TimeSpan offset = at - DateTime.Now;
        public DateTime Now => DateTime.Now + offset;
    }
}
