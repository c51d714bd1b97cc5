using Regrip.Platform.Facilities;
using Regrip.Platform.Json;

namespace Regrip.App.Tracking;

/// <summary>
/// The patient's bone lengths per hand, kept on the device (under <see cref="StoreKey"/>) across
/// sessions: the lengths of each of the last <see cref="SessionsKept"/> runs whose open-hand frames
/// agreed (<see cref="AngleRun.Session"/>). A run measures with their per-bone median
/// (<see cref="For"/>) from its first frame, so one session's odd frames or a poorly lit day move
/// nothing, where lengths learnt within the run would come only after its open hand and with that
/// run's own error.
/// </summary>
public sealed class BoneLengthPool
{
    public const string StoreKey = StoredKeys.BONE_LENGTHS;

    /// <summary>Sessions kept per hand; the oldest goes when a new one comes.</summary>
    public const int SessionsKept = 7;

    public List<BoneLengths> left = new();
    public List<BoneLengths> right = new();

    /// <summary>The stored pool; an empty one when none is stored or it cannot be read.</summary>
    public static BoneLengthPool Load(IKeyValueStore store)
        => store.HasKey(StoreKey) && JsonRecord.TryDeserialize<BoneLengthPool>(store.GetString(StoreKey), out var pool, out _) ? pool : new BoneLengthPool();

    public void Store(IKeyValueStore store) => store.SetString(StoreKey, JsonRecord.Serialize(this));

    /// <summary>The hand's pooled lengths: each bone's median over its kept sessions; null for an unknown side or none kept.</summary>
    public BoneLengths? For(TrackerHandSide side)
    {
        var sessions = Sessions(side)?.Where(s => s.metres.Length == HandLandmarks.Count && s.IsComplete).ToList();
        return sessions is { Count: > 0 } ? BoneLengths.Median(sessions) : null;
    }

    /// <summary>Adds one session's lengths to the hand's (an incomplete one or an unknown side adds nothing); true when added.</summary>
    public bool Add(TrackerHandSide side, BoneLengths session)
    {
        var sessions = Sessions(side);
        if (sessions == null || session.metres.Length != HandLandmarks.Count || !session.IsComplete) return false;
        sessions.Add(new BoneLengths { metres = (float[])session.metres.Clone() });
        if (sessions.Count > SessionsKept) sessions.RemoveRange(0, sessions.Count - SessionsKept);
        return true;
    }

    /// <summary>Adds a finished run's session to the stored pool.</summary>
    public static void Keep(IKeyValueStore store, TrackerHandSide side, BoneLengths session)
    {
        var pool = Load(store);
        if (pool.Add(side, session)) pool.Store(store);
    }

    /// <summary>
    /// A finished run's own lengths join the hand's stored sessions when its open-hand frames agreed
    /// (a run asked to be repeated too: the lengths do not depend on how far the hand moved).
    /// </summary>
    public static void KeepSession(PlatformServices services, AngleRun? run, TrackerHandSide side)
    {
        if (run?.Session is not { } session || side == TrackerHandSide.Unknown) return;
        StoreGuard.Write(services, "bone lengths", () => Keep(services.KeyValue, side, session));
    }

    private List<BoneLengths>? Sessions(TrackerHandSide side) => side switch
    {
        TrackerHandSide.Left => left,
        TrackerHandSide.Right => right,
        _ => null,
    };
}
