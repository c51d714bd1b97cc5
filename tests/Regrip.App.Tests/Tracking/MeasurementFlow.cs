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

    public MeasurementFlow(InMemoryKeyValueStore? store = null, float duration = 1f)
    {
        Host = new AppHost(configure: b =>
        {
            b.HandTracker = Tracker;
            if (store != null) b.KeyValue = store;
        });
        Host.Settings[RestAPI.BackendUrlSetting] = "https://127.0.0.1:9/";
        if (store == null) Host.Store.SetString("USER_PLAYER_PREFS", "{}");
        Host.Launch();
        Host.RunFrames();
        Measurement = Host.View(Screen).RequireComponent<HealthyMeasurement>();
        Measurement.exerciseDuration = duration;
    }

    public AppHost Host { get; }
    public ScriptedHandTracker Tracker { get; } = new();
    public HealthyMeasurement Measurement { get; }
    public HealtyMeasuredHandData Hand => UserManager.Instance.basicHandData.healthyHand;

    /// <summary>A hand whose landmarks sit at the given world points; unnamed ones sit on the wrist.</summary>
    public static TrackerPoint[] HandAt(Vector2 wrist, params (HAND_POINTS p, Vector2 offset)[] points)
    {
        var world = Enumerable.Repeat(wrist, 21).ToArray();
        foreach (var (p, offset) in points) world[(int)p] = wrist + offset;
        return ScriptedHandTracker.Hand(i => (1f - world[i].X / 1080f, 1f - world[i].Y / 1920f));
    }

    /// <summary>An upright hand at <paramref name="wrist"/>, the middle knuckle bent <paramref name="bendDegrees"/> towards the right.</summary>
    public static TrackerPoint[] BentHand(Vector2 wrist, float bendDegrees)
    {
        float b = bendDegrees * MathF.PI / 180f;
        return HandAt(wrist, (HAND_POINTS.MIDDLE_FINGER_ONE, new Vector2(MathF.Sin(b), MathF.Cos(b)) * 150f), (HAND_POINTS.PINKY_FINGER_ONE, new Vector2(60, 120)));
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

    public void Start() => Host.Press(StartButton);

    public void Continue() => Host.Press(ContinueButton);

    public void Dispose() => Host.Dispose();
}
