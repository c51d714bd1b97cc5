using Regrip.Platform.Facilities;
using Regrip.Platform.Json;

namespace Regrip.App.Tracking;

/// <summary>
/// Which of the patient's hands is the injured one, as the patient said it once (stored under
/// <see cref="StoreKey"/>). The side every measure takes comes from here, never from the tracker's
/// guess of each frame: the healthy-hand steps measure the other hand, the exercises this one, and a
/// frame whose tracked side disagrees is refused (<see cref="CaptureFault.OtherHand"/>).
/// </summary>
public sealed class InjuredHand
{
    public const string StoreKey = StoredKeys.INJURED_HAND;

    /// <summary>"left" or "right".</summary>
    public string side = "";

    public TrackerHandSide Side => side switch
    {
        "left" => TrackerHandSide.Left,
        "right" => TrackerHandSide.Right,
        _ => TrackerHandSide.Unknown,
    };

    public static InjuredHand Of(TrackerHandSide s) => new() { side = SideText(s) };

    /// <summary>A side as this record and an angle run's <c>hand</c> write it: "left", "right", or empty when not known.</summary>
    public static string SideText(TrackerHandSide s) => s switch
    {
        TrackerHandSide.Left => MeasuredAngleData.LeftHand,
        TrackerHandSide.Right => MeasuredAngleData.RightHand,
        _ => "",
    };

    /// <summary>The stored side, or null when the patient has not said it (or the record cannot be read).</summary>
    public static InjuredHand? Load(IKeyValueStore store)
        => store.HasKey(StoreKey) && JsonRecord.TryDeserialize<InjuredHand>(store.GetString(StoreKey), out var r, out _) && r.Side != TrackerHandSide.Unknown ? r : null;

    public void Store(IKeyValueStore store) => store.SetString(StoreKey, JsonRecord.Serialize(this));

    /// <summary>
    /// The hand a measure takes: the injured one for the exercises, the other for the healthy-hand
    /// steps; Unknown while the patient has not said which is injured (then no side is refused).
    /// </summary>
    public static TrackerHandSide MeasuredSide(IKeyValueStore store, bool healthyHand)
    {
        var injured = Load(store)?.Side ?? TrackerHandSide.Unknown;
        if (!healthyHand || injured == TrackerHandSide.Unknown) return injured;
        return injured == TrackerHandSide.Left ? TrackerHandSide.Right : TrackerHandSide.Left;
    }
}
