namespace Regrip.Vision.Models;

/// <summary>
/// Threads each hand model runs on. Palm detection, a chain of ~150 short kernels and the slowest
/// frame, gets up to four; the landmark model up to two. Under heavy load four landmark threads
/// looked faster, but on an idle 15-core machine they were slower than two (14 against 8 ms a run,
/// the detection frame 1.00 of the old conversion against 0.61 with 4+2, two runs back to back), and
/// an idle machine is what a patient has.
/// </summary>
public sealed record TrackerThreads(int Detection, int Landmarks)
{
    public static TrackerThreads Single { get; } = new(1, 1);

    /// <summary>The camera's choice for this machine now, taken once (see <see cref="For"/>).</summary>
    public static TrackerThreads Chosen { get; } = For(Environment.ProcessorCount, LoadAverage());

    /// <summary>
    /// Up to four threads for palm detection and two for landmarks, never more than half the cores nor half of those idle by the
    /// load average: workers spin within a run, and on a busy machine a descheduled one stalls every
    /// kernel of the run (measured: four threads slower than one there). The models run one after
    /// the other on the tracker's thread, so they never spin at the same time.
    /// </summary>
    public static TrackerThreads For(int cores, double? loadAverage)
    {
        int idle = (int)Math.Floor(cores - (loadAverage ?? 0));
        int spare = Math.Max(1, Math.Min(Math.Min(cores / 2, idle / 2), MostThreads));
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
