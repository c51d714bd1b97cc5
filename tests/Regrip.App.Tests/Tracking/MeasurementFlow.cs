using System.Numerics;
using Regrip.App.Account;
using Regrip.App.Tracking;
using Regrip.Platform.Facilities;
using Regrip.Testing;

namespace Regrip.App.Tests.Tracking;

/// <summary>
/// The real scene on the measurement screen (signed in, no hand record yet) with a scripted hand
/// tracker. Hands are given in canvas world pixels (origin bottom-left) and turned into landmarks.
/// </summary>
public sealed class MeasurementFlow : IDisposable
{
    public const string Screen = "Screens/LOGIN_MESUREMENT";
    public const string StartButton = Screen + "/Body/Measuring/Panel/Start";
    public const string ContinueButton = Screen + "/Body/Instruction/Card/Continue";
    public const string Instruction = Screen + "/Body/Instruction";
    public const string Measuring = Screen + "/Body/Measuring";
    public const string ValueText = Screen + "/Body/Measuring/Panel/Row/Value";

    /// <summary>Centre of the wrist zone in world pixels.</summary>
    public static readonly Vector2 Zone = new(540, 1920 - 1190);

    public MeasurementFlow(InMemoryKeyValueStore? store = null, float duration = 10f)
    {
        Host = new AppHost(configure: b =>
        {
            b.HandTracker = Tracker;
            if (store != null) b.KeyValue = store;
        });
        Host.Settings[RestApi.BackendUrlSetting] = "https://127.0.0.1:9/";
        if (store == null) Host.Store.SetString("USER_PLAYER_PREFS", "{}");
        Host.Launch();
        Host.RunFrames();
        Measurement = Host.View(Screen).RequireComponent<HealthyMeasurement>();
        Measurement.exerciseDuration = duration;
    }

    public AppHost Host { get; }
    public ScriptedHandTracker Tracker { get; } = new();
    public HealthyMeasurement Measurement { get; }
    public MeasuredHandData Hand => UserManager.Instance.basicHandData.healthyHand;

    /// <summary>How much larger than given the hands are drawn, about the wrist: every measure is a ratio or an angle, and a hand 150 px long would be too far to measure.</summary>
    public const float Scale = 2f;

    /// <summary>A hand whose landmarks sit at the given offsets from the wrist, times <see cref="Scale"/>; unnamed ones sit on the wrist.</summary>
    public static TrackerPoint[] HandAt(Vector2 wrist, params (HandPoint p, Vector2 offset)[] points)
    {
        var world = Enumerable.Repeat(wrist, 21).ToArray();
        foreach (var (p, offset) in points) world[(int)p] = wrist + Scale * offset;
        return ScriptedHandTracker.Hand(i => (1f - world[i].X / 1080f, 1f - world[i].Y / 1920f));
    }

    /// <summary>An upright hand at <paramref name="wrist"/>, the middle knuckle bent <paramref name="bendDegrees"/> towards the right.</summary>
    public static TrackerPoint[] BentHand(Vector2 wrist, float bendDegrees)
    {
        float b = bendDegrees * MathF.PI / 180f;
        return HandAt(wrist, (HandPoint.MIDDLE_FINGER_ONE, new Vector2(MathF.Sin(b), MathF.Cos(b)) * 150f), (HandPoint.PINKY_FINGER_ONE, new Vector2(60, 120)));
    }

    /// <summary>Delivers the hand as the next camera frame and runs that frame.</summary>
    public void Frame(TrackerPoint[] hand)
    {
        Tracker.Enqueue(hand);
        Host.RunFrames();
    }

    /// <summary>Delivers the hand every frame until the phase ends (the instruction card or the menu appears).</summary>
    public void HoldUntilPhaseEnds(TrackerPoint[] hand)
    {
        var before = Measurement.currentPhase?.Method.Name;
        Host.RunUntil(() =>
        {
            if (!Measurement.count) return true;
            // No frame for the phase's last tick: it would wait in the queue and reach the next phase.
            if (Measurement.time + 1.5f * Host.FrameSeconds < Measurement.exerciseDuration) Tracker.Enqueue(hand);
            return false;
        }, 400, "phase " + before + " ended");
    }

    /// <summary>Delivers the hand for <paramref name="frames"/> camera frames in a row (40: 1.3 s, a held pose).</summary>
    public void Hold(TrackerPoint[] hand, int frames = 40)
    {
        for (int i = 0; i < frames; i++) Frame(hand);
    }

    /// <summary>Ends the running phase on the next tick, as its time running out does.</summary>
    public void EndPhase()
    {
        Measurement.time = Measurement.exerciseDuration;
        Host.RunFrames();
    }

    /// <summary>An open hand: fingers 1.8 and thumb 0.9 reference lengths (100 px, wrist to little-finger knuckle); a fist: fingers 0.8, thumb 0.3.</summary>
    public static TrackerPoint[] OpenHand(Vector2 wrist) => FingersAt(wrist, 180, 90);
    public static TrackerPoint[] Fist(Vector2 wrist) => FingersAt(wrist, 80, 30);

    private static TrackerPoint[] FingersAt(Vector2 wrist, float tip, float thumb)
        => HandAt(wrist, (HandPoint.PINKY_FINGER_ONE, new Vector2(100, 0)), (HandPoint.MIDDLE_FINGER_ONE, new Vector2(0, 100)),
            (HandPoint.INDEX_FINGER_FOUR, new Vector2(0, tip)), (HandPoint.MIDDLE_FINGER_FOUR, new Vector2(0, tip)),
            (HandPoint.RING_FINGER_FOUR, new Vector2(0, tip)), (HandPoint.PINKY_FINGER_FOUR, new Vector2(0, tip)),
            (HandPoint.INDEX_FINGER_ONE, new Vector2(0, 50)), (HandPoint.THUMB_FOUR, new Vector2(0, 50 + thumb)));

    /// <summary>A hand turned so that the little-finger knuckle lies <paramref name="offset"/> px beside the wrist-to-middle-knuckle line, 100 px from the wrist.</summary>
    public static TrackerPoint[] Turned(Vector2 wrist, float offset)
        => HandAt(wrist, (HandPoint.MIDDLE_FINGER_ONE, new Vector2(0, 150)), (HandPoint.PINKY_FINGER_ONE, new Vector2(offset, MathF.Sqrt(100 * 100 - offset * offset))));

    /// <summary>Step 1 done properly (open, then a fist), then its instruction card continued.</summary>
    public void PassStep1()
    {
        Start();
        Hold(OpenHand(Zone));
        Hold(Fist(Zone));
        EndPhase();
        Continue();
    }

    /// <summary>Step 2 with a forearm straight up the screen, bent 25° both ways, then continued.</summary>
    public void PassStep2()
    {
        ForearmAxisTracker.topPoint = new Vector2(540, -1000);
        ForearmAxisTracker.bottomPoint = new Vector2(540, -1400);
        Hold(BentHand(Zone, 25));
        Hold(BentHand(Zone, -25));
        EndPhase();
        Continue();
    }

    /// <summary>
    /// Delivers a model hand (<see cref="HandModel"/>, millimetres) as the tracker sees it, with its
    /// world landmarks and the side it tells, the wrist in the zone; <paramref name="size"/> scales
    /// the picture about the wrist (0.3: a hand far away).
    /// </summary>
    public void WorldFrame(Vector3[] mm, TrackerHandSide side, float size = 1)
    {
        var hand = HandModel.Frame(mm, side);
        var wrist = hand.landmark[0];
        var image = hand.landmark.Select(p => new TrackerPoint(0.5f + size * (p.x - wrist.x), 0.62f + size * (p.y - wrist.y), 0)).ToArray();
        var world = hand.worldLandmark.Select(p => new TrackerPoint(p.x, p.y, p.z)).ToArray();
        Tracker.EnqueueWithWorld(image, world, side);
        Host.RunFrames();
    }

    /// <summary>The injured side said, steps 1 to 3 done and the wrist's flexion step left out: the card of step 5 (fingers from the thumb's side) shows.</summary>
    public void ToSideOnSteps(string injured)
    {
        Host.Press(Measuring + "/Step/Side/" + injured);
        PassStep1();
        PassStep2();
        Hold(Turned(Zone, 30));
        Hold(Turned(Zone, -30));
        EndPhase();
        Host.Press(Instruction + "/Card/Skip");
    }

    public void Start() => Host.Press(StartButton);

    public void Continue() => Host.Press(ContinueButton);

    public void Dispose() => Host.Dispose();
}
