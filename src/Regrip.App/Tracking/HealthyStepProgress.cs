using Regrip.Platform.Facilities;
using Regrip.Platform.Json;

namespace Regrip.App.Tracking;

/// <summary>
/// The finished steps of a healthy-hand measurement not yet complete, kept on the device so that a
/// restart comes back at the next step with the finished steps' values and joint angles. The hand record itself
/// is only stored (and sent) once all three steps are done, as before; this record then goes.
/// </summary>
public sealed class HealthyStepProgress
{
    public const string StoreKey = StoredKeys.HEALTHY_STEPS_DONE;

    /// <summary>1: fingers done; 2: fingers and wrist done.</summary>
    public int stepsDone;
    public MeasuredHandData hand = new();

    /// <summary>The finished steps' joint angles, as they go into the healthy hand's angle run once all three are done.</summary>
    public List<AngleReading> angles = new();

    public static HealthyStepProgress From(MeasuredHandData hand, int stepsDone, List<AngleReading> angles)
    {
        var p = new HealthyStepProgress { stepsDone = stepsDone, angles = angles };
        CopyGroups(hand, p.hand, stepsDone);
        return p;
    }

    /// <summary>Copies the finished steps' groups into <paramref name="target"/>.</summary>
    public void CopyInto(MeasuredHandData target, int steps) => CopyGroups(hand, target, Math.Min(steps, stepsDone));

    public void Store(IKeyValueStore store) => store.SetString(StoreKey, JsonRecord.Serialize(this));

    /// <summary>The kept progress, or null when there is none or it cannot be read.</summary>
    public static HealthyStepProgress? Load(IKeyValueStore store)
        => store.HasKey(StoreKey) && JsonRecord.TryDeserialize<HealthyStepProgress>(store.GetString(StoreKey), out var p, out _) ? p : null;

    public static void Clear(IKeyValueStore store) => store.DeleteKey(StoreKey);

    private static void CopyGroups(MeasuredHandData from, MeasuredHandData to, int steps)
    {
        if (steps >= 1 && from.closingMeasured)
        {
            to.closingMeasured = to.openingMeasured = true;
            (to.closingThumb, to.closingIndex, to.closingMiddle, to.closingRing, to.closingPinky) = (from.closingThumb, from.closingIndex, from.closingMiddle, from.closingRing, from.closingPinky);
            (to.openingThumb, to.openingIndex, to.openingMiddle, to.openingRing, to.openingPinky) = (from.openingThumb, from.openingIndex, from.openingMiddle, from.openingRing, from.openingPinky);
        }
        if (steps >= 2 && from.wristMeasured)
        {
            to.wristMeasured = true;
            (to.wristSideLeft, to.wristSideRight) = (from.wristSideLeft, from.wristSideRight);
        }
    }
}
