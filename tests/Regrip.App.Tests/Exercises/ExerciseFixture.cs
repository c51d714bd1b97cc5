using Regrip.App.Account;
using Regrip.App.Dashboard;
using Regrip.App.Exercises;
using Regrip.App.Tracking;
using Regrip.Platform.Facilities;
using Regrip.Platform.Json;
using Regrip.Testing;

namespace Regrip.App.Tests.Exercises;

/// <summary>
/// The real scene with a signed-in user whose healthy hand is measured, a scripted tracker and a
/// recording video player. Hands are given in canvas pixels (origin bottom-left), as the markers
/// land on screen.
/// </summary>
public sealed class ExerciseFixture : IDisposable
{
    public const string StartDate = "2026.03.01";

    public ExerciseFixture(DateTime? now = null, int currentDay = 2, BasicMeasuredData? hands = null, Action<ExerciseFixture>? before = null, string token = "tok", InMemoryKeyValueStore? store = null, ISpeaker? speaker = null)
    {
        Store = store ?? new InMemoryKeyValueStore();
        Host = new AppHost(now ?? new DateTime(2026, 3, 2, 9, 0, 0), b =>
        {
            b.HandTracker = Tracker;
            b.Video = Video;
            b.KeyValue = Store;
            if (speaker != null) b.Extras[typeof(ISpeaker)] = speaker;
        });
        Host.Echo.SetOnline(false);
        Host.Settings["BackendUrl"] = "http://127.0.0.1:5999/";
        Store.SetString("USER_PLAYER_PREFS", JsonRecord.Serialize(new UserData { startDate = StartDate, name = "Anna" }));
        if (token.Length > 0) Host.Secure.Set("USER_TOKEN", token);
        Store.SetString("HEALTY_HAND_PLAYER_PREFS", JsonRecord.Serialize(hands ?? Hands()));
        ForearmAxisTracker.topPoint = new(0, 100);
        ForearmAxisTracker.bottomPoint = new(0, 0);
        MenuManager.CurrentDay = currentDay;
        before?.Invoke(this);
        Host.Launch();
        // The menu shown at launch counts the day from the start date; the test's day wins.
        if (currentDay > 0) MenuManager.CurrentDay = currentDay;
    }

    public AppHost Host { get; }

    /// <summary>The key-value store the app uses (may outlive the host, for a relaunch).</summary>
    public InMemoryKeyValueStore Store { get; }
    public ScriptedHandTracker Tracker { get; } = new();
    public RecordingVideoPlayer Video { get; } = new();
    public ExerciseLogic Logic => ExerciseLogic.Instance;
    public Regrip.Platform.Engine.Scene Scene => Host.Scene;

    /// <summary>A healthy hand with known ranges; the sick hand's groups measured as asked.</summary>
    public static BasicMeasuredData Hands(bool sickMeasured = false)
    {
        var r = new BasicMeasuredData();
        var h = r.healthyHand;
        h.isMeasured = h.closingMeasured = h.openingMeasured = h.wristMeasured = h.forearmMeasured = true;
        h.closingIndex = h.closingMiddle = h.closingRing = h.closingPinky = 0.8f;
        h.openingIndex = h.openingMiddle = h.openingRing = h.openingPinky = 1.6f;
        h.closingThumb = 0.3f; h.openingThumb = 0.9f;
        h.wristSideRight = 40f; h.wristSideLeft = -40f;
        h.rightMax = -0.4f; h.leftMax = 0.4f;
        if (sickMeasured)
        {
            var s = r.sickHand;
            s.closingMeasured = s.openingMeasured = s.wristMeasured = s.forearmMeasured = true;
            s.closingIndex = s.closingMiddle = s.closingRing = s.closingPinky = 1.2f;
            s.openingIndex = s.openingMiddle = s.openingRing = s.openingPinky = 1.2f;
            s.wristSideRight = 10f; s.wristSideLeft = -10f;
            s.rightMax = -0.1f; s.leftMax = 0.1f;
        }
        return r;
    }

    /// <summary>How much larger than given the hands are drawn, about their first point: a hand 100 px long would be too far from the camera to measure.</summary>
    public const float Scale = 2f;

    /// <summary>
    /// Landmarks placing the given points at canvas pixels, the hand enlarged by <see cref="Scale"/>
    /// about the first point (every measure is a ratio or an angle, so none changes); the others sit on the first point.
    /// </summary>
    public TrackerPoint[] Hand(params (HandPoint point, float x, float y)[] points)
    {
        var size = Scene.CanvasSize;
        var hand = new TrackerPoint[21];
        var first = points[0];
        for (int i = 0; i < 21; i++) hand[i] = ToLandmark(first.x, first.y);
        foreach (var (p, x, y) in points) hand[(int)p] = ToLandmark(first.x + Scale * (x - first.x), first.y + Scale * (y - first.y));
        return hand;

        TrackerPoint ToLandmark(float x, float y) => new((size.X - x) / size.X, (size.Y - y) / size.Y, 0);
    }

    /// <summary>Where the wrist zone is.</summary>
    public static readonly System.Numerics.Vector2 Zone = Regrip.App.Scene.ExerciseValues.WristZoneCentre;

    /// <summary>Feeds one camera frame with this hand and runs the frame.</summary>
    public void Feed(TrackerPoint[] hand)
    {
        Tracker.Enqueue(hand);
        Host.RunFrames();
    }

    /// <summary>Frames a pose is held for in the tests: 40 frames, 1.3 s; two such poses make a run long enough to count.</summary>
    public const int HoldFrames = 40;

    /// <summary>Feeds the hand for <paramref name="frames"/> camera frames in a row.</summary>
    public void Hold(TrackerPoint[] hand, int frames = HoldFrames)
    {
        for (int i = 0; i < frames; i++) Feed(hand);
    }

    /// <summary>Opens the choice screen as the menu's button does.</summary>
    public void OpenChoice()
    {
        UIManager.Instance.ShowScreen(ScreenType.EXCERCISE_SELECT);
        Host.RunFrames();
    }

    public string Slot(int slot, int position) => $"Screens/EXCERCISE_SELECT/Body/Slot{slot}/Exercise{position}";

    /// <summary>Taps an exercise of the current slot and starts it from the starter page.</summary>
    public void StartAt(int position)
    {
        Host.Press(Slot(Logic.CurrentTimeZoneIndex, position));
        Host.Press("Screens/EXCERCISE_SELECT/Starter/Start");
    }

    /// <summary>Runs the set's frames until it is counted.</summary>
    public void FinishSet()
    {
        Host.RunUntil(() => !Logic.count, maxFrames: (int)(Logic.excerciseDuration / Host.FrameSeconds) + 5, what: "set finished");
    }

    /// <summary>The offline queue's requests, oldest first.</summary>
    public List<RequestData> Queued => RestApi.Instance.requests.list;

    /// <summary>A day record as the app stores it.</summary>
    public static string DayRecord(string date, params (int entry, int sets)[] entries)
    {
        var r = new TimeZoneSaveJSON { date = date };
        foreach (var (k, n) in entries) r.sets[k] = new SetData { setNumber = n, exerciseType = k % 5 };
        return r.ToJson();
    }

    public void Dispose()
    {
        MenuManager.CurrentDay = 0;
        ForearmAxisTracker.topPoint = ForearmAxisTracker.bottomPoint = default;
        Host.Dispose();
    }
}
