using System.Diagnostics;

namespace Regrip.Desktop.Camera;

/// <summary>
/// Paces camera frames: frame n of a run is due <c>n / FramesPerSecond</c> seconds after the start.
/// The time source is injectable so tests step it exactly.
/// </summary>
public sealed class CameraClock
{
    private readonly Func<double> _now;
    private double _startedAt;
    private long _lastFrame = -1;

    public CameraClock(double framesPerSecond, Func<double>? now = null)
    {
        if (!(framesPerSecond > 0)) throw new ArgumentOutOfRangeException(nameof(framesPerSecond), "The camera rate must be positive.");
        FramesPerSecond = framesPerSecond;
        if (now is null)
        {
            var watch = Stopwatch.StartNew();
            now = () => watch.Elapsed.TotalSeconds;
        }
        _now = now;
    }

    public double FramesPerSecond { get; }
    public double Now => _now();

    public void Restart()
    {
        _startedAt = _now();
        _lastFrame = -1;
    }

    /// <summary>The number of a frame that became due since the last call, or -1. Late calls skip frames, as a camera does.</summary>
    public long NextDueFrame()
    {
        long due = (long)Math.Floor((_now() - _startedAt) * FramesPerSecond + 1e-9);
        if (due <= _lastFrame) return -1;
        _lastFrame = due;
        return due;
    }
}
