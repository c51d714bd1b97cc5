using Regrip.App.Scene;
using Regrip.Platform.Drawing;
using Regrip.Platform.Facilities;

namespace Regrip.Testing;

/// <summary>A test host that builds the real application scene. Set up stores and fakes first, then <see cref="Launch"/>.</summary>
public sealed class AppHost : TestHost
{
    public AppHost(DateTime? now = null, Action<PlatformServicesBuilder>? configure = null) : base(now, configure) { }

    /// <summary>Builds the scene and runs its first frame (the session start runs in it).</summary>
    public AppHost Launch()
    {
        AppScene.Build(Scene);
        RunFrames();
        return this;
    }

    /// <summary>The screen views that are shown, by name.</summary>
    public IReadOnlyList<string> ShownScreens()
        => View(SceneValues.ScreensView).Children.Where(v => v.ActiveSelf).Select(v => v.Name).ToList();
}

/// <summary>A hand tracker fed by the test: each queued frame is one camera frame with the given hands.</summary>
public sealed class ScriptedHandTracker : IHandTrackerSource
{
    // One camera frame: its hands, and their world landmarks and sides when the test gave them.
    private sealed record Frame(List<TrackerPoint[]> Hands, List<TrackerPoint[]>? World = null, List<TrackerHandSide>? Sides = null);

    private readonly Queue<Frame> frames = new();
    private readonly Dictionary<long, Frame> submitted = new();
    private long next;

    public bool IsReady { get; set; } = true;
    public string Description => "scripted frames";
    public bool IsRunning { get; private set; }
    public HandTrackerOptions? Options { get; private set; }
    public int Starts { get; private set; }
    public int Fetches { get; private set; }

    /// <summary>Non-blocking fetches of a frame report "not ready" this many times before the outputs.</summary>
    public int NotReadyFetches { get; set; }
    private int notReadyLeft;

    public PixelImage? CameraImage { get; set; }

    private Frame last = new(new());
    private Frame? lastFetched;
    private int stamp;

    /// <summary>
    /// Queues one camera frame holding these hands (none for a frame without a hand). As a real
    /// sensor's frames are never identical, each frame's depth values carry a trace of its number
    /// (no measure reads the image depth); <see cref="EnqueueRepeat"/> plays a frozen camera.
    /// </summary>
    public void Enqueue(params TrackerPoint[][] hands)
    {
        last = new Frame(Traced(hands));
        frames.Enqueue(last);
    }

    /// <summary>Queues one camera frame of one hand with its world landmarks (metres) and the side the tracker tells.</summary>
    public void EnqueueWithWorld(TrackerPoint[] hand, TrackerPoint[] world, TrackerHandSide side)
    {
        last = new Frame(Traced([hand]), [world], [side]);
        frames.Enqueue(last);
    }

    private List<TrackerPoint[]> Traced(TrackerPoint[][] hands)
    {
        float trace = (++stamp % 4096) * 1e-7f;
        return hands.Select(h => h.Select(p => p with { Z = p.Z + trace }).ToArray()).ToList();
    }

    /// <summary>Queues the last queued frame again, exactly: a frozen camera.</summary>
    public void EnqueueRepeat() => frames.Enqueue(last with { Hands = last.Hands.Select(h => (TrackerPoint[])h.Clone()).ToList() });

    public int Queued => frames.Count;

    public void Start(HandTrackerOptions options)
    {
        Options = options;
        IsRunning = true;
        Starts++;
    }

    public void Stop() => IsRunning = false;

    public long SubmitNextFrame()
    {
        if (!IsRunning || frames.Count == 0) return -1;
        long id = next++;
        submitted[id] = frames.Dequeue();
        notReadyLeft = NotReadyFetches;
        return id;
    }

    public bool TryFetch(long frame, bool block, List<TrackerPoint[]> hands)
    {
        Fetches++;
        if (!submitted.TryGetValue(frame, out var result)) return false;
        if (!block && notReadyLeft > 0) { notReadyLeft--; return false; }
        submitted.Remove(frame);
        hands.AddRange(result.Hands);
        lastFetched = result;
        return true;
    }

    /// <summary>The side every hand is told to be when the frame gave none (no world landmarks with it); Unknown tells none.</summary>
    public TrackerHandSide Side { get; set; }

    public bool TryFetchWorld(List<TrackerPoint[]> world, List<TrackerHandSide> sides)
    {
        world.Clear();
        sides.Clear();
        if (lastFetched is { World: { } w, Sides: { } s })
        {
            world.AddRange(w);
            sides.AddRange(s);
            return true;
        }
        int count = lastFetched?.Hands.Count ?? 0;
        if (Side != TrackerHandSide.Unknown) for (int i = 0; i < count; i++) sides.Add(Side);
        return false;
    }

    /// <summary>A hand of 21 points from (x, y) pairs in landmark order.</summary>
    public static TrackerPoint[] Hand(Func<int, (float x, float y)> point)
        => Enumerable.Range(0, 21).Select(i => { var (x, y) = point(i); return new TrackerPoint(x, y, 0); }).ToArray();
}
