namespace Regrip.Vision.Models;

/// <summary>
/// Threads each hand model runs on: up to four for palm detection, up to two for the landmark model
/// on a frame that follows a hand. With workers that spin for a bounded time (see
/// <see cref="OnnxModel.SpinMicroseconds"/>) four landmark threads are faster than two on this
/// 15-core machine, idle or busy (landmarks 4.9 against 7.3 ms at a load of 9–14), but the landmark
/// model runs on every camera frame while the camera is on, and there four threads keep about two
/// cores busy (a tracking frame at 30 fps costs about 65 ms of CPU against 30 on two, the workers'
/// spin after each run included): on a patient's laptop that is heat and battery for 2–3 ms a frame.
/// Palm detection runs only while no hand is followed, and the frame that searched runs the landmark
/// model on the detection's threads as well (a second session of it: see <see cref="HandTracker"/>),
/// so a hand that comes into view is found in 0.47 of the old conversion's time instead of 0.61.
/// </summary>
public sealed record TrackerThreads(int Detection, int Landmarks)
{
    public static TrackerThreads Single { get; } = new(1, 1);

    /// <summary>The camera's choice for this machine now, taken once (see <see cref="For"/>).</summary>
    public static TrackerThreads Chosen { get; } = For(Environment.ProcessorCount, LoadAverage());

    /// <summary>
    /// Up to four threads for palm detection and two for following landmarks, never more than half the cores nor more than are idle by
    /// the load average: workers spin within a run, and a descheduled one holds up the kernel it
    /// works on. At a load of 10–14 on 15 cores four threads still took about half the time of one
    /// (the detection frame 0.37–0.52 of the old conversion against 0.72–0.94), so the idle cores count
    /// whole. The models run one after the other on the tracker's thread, so they never spin at the
    /// same time.
    /// </summary>
    public static TrackerThreads For(int cores, double? loadAverage)
    {
        int idle = (int)Math.Floor(cores - (loadAverage ?? 0));
        int spare = Math.Max(1, Math.Min(Math.Min(cores / 2, idle), MostThreads));
        return new(spare, Math.Min(spare, MostLandmarkThreads));
    }

    private const int MostThreads = 4;
    private const int MostLandmarkThreads = 2;

    /// <summary>The last minute's load average where the system tells it (Linux), else null.</summary>
    private static double? LoadAverage()
    {
        try
        {
            var first = File.ReadAllText("/proc/loadavg").Split(' ')[0];
            return double.TryParse(first, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var l) ? l : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }
}
