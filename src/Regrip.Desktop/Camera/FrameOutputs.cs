using Regrip.Platform.Facilities;

namespace Regrip.Desktop.Camera;

/// <summary>
/// Tracker outputs of the last few submitted frames. A non-blocking fetch finds a frame's outputs
/// still being computed on its first try and ready on the next; outputs are also ready once a later
/// frame was submitted, so a caller that submits every frame before fetching is never starved.
/// </summary>
internal sealed class FrameOutputs
{
    private const int Kept = 4;
    private readonly Dictionary<long, (TrackerPoint[][] Hands, bool Ready)> _frames = [];

    public void Clear() => _frames.Clear();

    public void Add(long frame, TrackerPoint[][] hands)
    {
        foreach (var key in _frames.Keys.ToList())
        {
            if (key <= frame - Kept) _frames.Remove(key);
            else _frames[key] = (_frames[key].Hands, true);
        }
        _frames[frame] = (hands, false);
    }

    public bool TryFetch(long frame, bool block, List<TrackerPoint[]> hands, int maxHands)
    {
        hands.Clear();
        if (!_frames.TryGetValue(frame, out var entry)) return false;
        if (!block && !entry.Ready)
        {
            _frames[frame] = (entry.Hands, true);
            return false;
        }
        for (int i = 0; i < entry.Hands.Length && i < maxHands; i++) hands.Add((TrackerPoint[])entry.Hands[i].Clone());
        return true;
    }
}
