namespace Regrip.Vision.Models;

/// <summary>
/// Threads each hand model runs on. Palm detection runs only while no hand is followed and its
/// frame is the slowest, so it gets more; the landmark model runs every frame beside segmentation
/// and drawing, and gains little past two.
/// </summary>
public sealed record TrackerThreads(int Detection, int Landmarks)
{
    public static TrackerThreads Single { get; } = new(1, 1);

    /// <summary>The camera's choice for this machine now, taken once (see <see cref="For"/>).</summary>
    public static TrackerThreads Chosen { get; } = For(Environment.ProcessorCount, LoadAverage());

    /// <summary>
    /// Up to four threads for palm detection and two for landmarks, never more than half the cores nor
    /// half of those idle by the load average: workers spin within a run, and on a busy machine a
    /// descheduled one stalls every kernel of the run (measured: four threads slower than one there).
    /// </summary>
    public static TrackerThreads For(int cores, double? loadAverage)
    {
        int idle = (int)Math.Floor(cores - (loadAverage ?? 0));
        int spare = Math.Max(1, Math.Min(cores / 2, idle / 2));
        return new(Math.Min(spare, 4), Math.Min(spare, 2));
    }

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
