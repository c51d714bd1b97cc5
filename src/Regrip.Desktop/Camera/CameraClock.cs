using System.Diagnostics;

namespace Regrip.Desktop.Camera;

/// <summary>
/// Paces camera frames: frame n of a run is due <c>n / FramesPerSecond</c> seconds after the start.
/// The time source is injectable so tests step it exactly.
/// </summary>
public sealed class CameraClock
{
    private readonly Func<double> now;
    private double startedAt;
    private long lastFrame = -1;

    public CameraClock(double framesPerSecond, Func<double>? now = null)
    {
        if (!(framesPerSecond > 0)) throw new ArgumentOutOfRangeException(nameof(framesPerSecond), "The camera rate must be positive.");
        FramesPerSecond = framesPerSecond;
        if (now is null)
        {
            var watch = Stopwatch.StartNew();
            now = () => watch.Elapsed.TotalSeconds;
        }
        this.now = now;
    }

    public double FramesPerSecond { get; }
    public double Now => now();

    public void Restart()
    {
        startedAt = now();
        lastFrame = -1;
    }

    /// <summary>The number of a frame that became due since the last call, or -1. Late calls skip frames, as a camera does.</summary>
    public long NextDueFrame()
    {
        long due = (long)Math.Floor((now() - startedAt) * FramesPerSecond + 1e-9);
        if (due <= lastFrame) return -1;
        lastFrame = due;
        return due;
    }
}
