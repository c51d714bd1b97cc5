namespace Regrip.App.Tracking;

/// <summary>How far the forearm axis of the latest refresh can be trusted.</summary>
public enum AxisState
{
    /// <summary>The refresh agrees with the one before it (or the axis was set from outside).</summary>
    Confirmed,

    /// <summary>A plausible axis that differs from the previous refresh: what is measured under it waits for the next one.</summary>
    Unconfirmed,

    /// <summary>No edges, edges that disagree with each other, or no axis set yet: no wrist angle is measured.</summary>
    Stale,

    /// <summary>A jump from the last refresh (turned over 12° or moved far): the forearm moved; no wrist angle is measured.</summary>
    Moved,
}
