using Regrip.Platform.Facilities;

namespace Regrip.Desktop.Camera;

/// <summary>
/// Tracker outputs of the last few submitted frames. A non-blocking fetch finds a frame's outputs
/// still being computed on its first try and ready on the next; outputs are also ready once a later
/// frame was submitted, so a caller that submits every frame before fetching is never starved.
/// The kept frames and the fetched hands live in buffers that are reused, so a running camera
/// allocates nothing per frame; a fetch hands out copies that stay valid until the next fetch.
/// </summary>
internal sealed class FrameOutputs
{
    private const int Kept = 4;

    private sealed class Entry
    {
        public long Frame = -1;
        public bool Ready;
        public int Count;
        public readonly List<TrackerPoint[]> Hands = [];
        // World landmarks and sides, per hand, when the source gives them (WorldCount == Count).
        public int WorldCount;
        public readonly List<TrackerPoint[]> World = [];
        public readonly List<TrackerHandSide> Sides = [];
    }

    private readonly Entry[] entries = [new(), new(), new(), new()];
    private readonly List<TrackerPoint[]> fetched = [];
    private readonly List<TrackerPoint[]> fetchedWorld = [];
    private readonly List<TrackerHandSide> fetchedSides = [];
    private bool fetchedHasWorld;
    private Entry? current;

    public void Clear()
    {
        foreach (var e in entries) e.Frame = -1;
        current = null;
        fetchedHasWorld = false;
    }

    /// <summary>Starts the outputs of a newly submitted frame (no hands yet; add them with <see cref="AddHand"/>).</summary>
    public void Begin(long frame)
    {
        Entry? free = null;
        foreach (var e in entries)
        {
            if (e.Frame < 0) { free ??= e; continue; }
            if (e.Frame <= frame - Kept || e.Frame == frame) { e.Frame = -1; free ??= e; }
            else e.Ready = true;
        }
        // Frame numbers rise, so at most Kept - 1 later ones remain and a slot is always free.
        var slot = free ?? entries[0];
        slot.Frame = frame;
        slot.Ready = false;
        slot.Count = 0;
        slot.WorldCount = 0;
        current = slot;
    }

    /// <summary>The buffer of the next hand of the frame begun last, <paramref name="points"/> long.</summary>
    public TrackerPoint[] AddHand(int points)
    {
        var e = current ?? throw new InvalidOperationException("No frame begun.");
        var buffer = Buffer(e.Hands, e.Count, points);
        e.Count++;
        return buffer;
    }

    /// <summary>The world-landmark buffer of the hand added last, and its side.</summary>
    public TrackerPoint[] AddWorld(int points, TrackerHandSide side)
    {
        var e = current ?? throw new InvalidOperationException("No frame begun.");
        if (e.WorldCount != e.Count - 1) throw new InvalidOperationException("World landmarks belong to the hand added last.");
        var buffer = Buffer(e.World, e.WorldCount, points);
        if (e.WorldCount == e.Sides.Count) e.Sides.Add(side);
        else e.Sides[e.WorldCount] = side;
        e.WorldCount++;
        return buffer;
    }

    public void Add(long frame, IReadOnlyList<TrackerPoint[]> hands)
    {
        Begin(frame);
        for (int i = 0; i < hands.Count; i++) hands[i].CopyTo(AddHand(hands[i].Length), 0);
    }

    public bool TryFetch(long frame, bool block, List<TrackerPoint[]> hands, int maxHands)
    {
        hands.Clear();
        Entry? entry = null;
        foreach (var e in entries)
            if (e.Frame >= 0 && e.Frame == frame) { entry = e; break; }
        if (entry is null) return false;
        if (!block && !entry.Ready)
        {
            entry.Ready = true;
            return false;
        }
        fetchedHasWorld = entry.WorldCount == entry.Count;
        fetchedWorld.Clear();
        fetchedSides.Clear();
        for (int i = 0; i < entry.Count && i < maxHands; i++)
        {
            var source = entry.Hands[i];
            var copy = Buffer(fetched, i, source.Length);
            source.CopyTo(copy, 0);
            hands.Add(copy);
            if (!fetchedHasWorld) continue;
            var world = entry.World[i];
            var worldCopy = Buffer(worldBuffers, i, world.Length);
            world.CopyTo(worldCopy, 0);
            fetchedWorld.Add(worldCopy);
            fetchedSides.Add(entry.Sides[i]);
        }
        return true;
    }

    private readonly List<TrackerPoint[]> worldBuffers = [];

    /// <summary>The world landmarks and sides of the last successful fetch; false when its frame had none.</summary>
    public bool TryFetchWorld(List<TrackerPoint[]> world, List<TrackerHandSide> sides)
    {
        world.Clear();
        sides.Clear();
        if (!fetchedHasWorld || fetchedWorld.Count == 0) return false;
        world.AddRange(fetchedWorld);
        sides.AddRange(fetchedSides);
        return true;
    }

    // The list's buffer at index, grown or replaced when the hand has another number of points.
    private static TrackerPoint[] Buffer(List<TrackerPoint[]> buffers, int index, int points)
    {
        if (index == buffers.Count) buffers.Add(new TrackerPoint[points]);
        else if (buffers[index].Length != points) buffers[index] = new TrackerPoint[points];
        return buffers[index];
    }
}
