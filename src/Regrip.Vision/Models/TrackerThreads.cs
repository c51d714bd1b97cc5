namespace Regrip.Vision.Models;

/// <summary>
/// Threads each hand model runs on. Both gain up to about four: the landmark model is nearly all
/// compute-bound convolutions (1.3–1.5× faster on four threads than on two, measured on the 15-core
/// development machine under load); palm detection is a chain of ~150 short kernels, a third of them
/// memory-bound scales that more threads do not speed up. So both get up to four: palm detection
/// because its frame is the slowest, the landmark model because it runs every frame, and in a
/// detection frame right after palm detection.
/// </summary>
public sealed record TrackerThreads(int Detection, int Landmarks)
{
    public static TrackerThreads Single { get; } = new(1, 1);

    /// <summary>The camera's choice for this machine now, taken once (see <see cref="For"/>).</summary>
    public static TrackerThreads Chosen { get; } = For(Environment.ProcessorCount, LoadAverage());

    /// <summary>
    /// Up to four threads for each model, never more than half the cores nor half of those idle by the
    /// load average: workers spin within a run, and on a busy machine a descheduled one stalls every
    /// kernel of the run (measured: four threads slower than one there). The models run one after
    /// the other on the tracker's thread, so they never spin at the same time.
    /// </summary>
    public static TrackerThreads For(int cores, double? loadAverage)
    {
        int idle = (int)Math.Floor(cores - (loadAverage ?? 0));
        int spare = Math.Max(1, Math.Min(Math.Min(cores / 2, idle / 2), MostThreads));
        return new(spare, spare);
    }

    private const int MostThreads = 4;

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
