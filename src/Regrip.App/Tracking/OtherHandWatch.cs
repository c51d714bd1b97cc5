namespace Regrip.App.Tracking;

/// <summary>
/// Whether the tracker has taken the hand for the other side for most of the last
/// <see cref="WindowSeconds"/>. The tracker guesses the side wrong for a frame or two now and then
/// (about one real hand in seven, often only briefly): those frames are refused, but "That is your
/// other hand" is for a hand that stays the other one. The line comes once most of the window
/// disagreed and goes once most of it agreed, so a flicker either way changes nothing.
/// </summary>
public sealed class OtherHandWatch
{
    /// <summary>The stretch of camera time judged.</summary>
    public const double WindowSeconds = 0.5;

    // A frame stands for the time since the one before, at most this long (a pause is no evidence).
    private const double MaxFrameGap = 0.2;

    private readonly Queue<(double Time, double Seconds, bool Other)> frames = new();
    private double lastTime = double.NaN, otherSeconds;

    /// <summary>Most of the window's frames were of the other side.</summary>
    public bool Persists { get; private set; }

    public void Reset()
    {
        frames.Clear();
        lastTime = double.NaN;
        otherSeconds = 0;
        Persists = false;
    }

    /// <summary>A camera frame whose side was checked at <paramref name="now"/>: <paramref name="other"/> when it was the other side.</summary>
    public bool Add(bool other, double now)
    {
        double seconds = double.IsNaN(lastTime) || now < lastTime ? 0 : Math.Min(now - lastTime, MaxFrameGap);
        lastTime = now;
        frames.Enqueue((now, seconds, other));
        if (other) otherSeconds += seconds;
        while (frames.Count > 0 && frames.Peek().Time <= now - WindowSeconds)
        {
            var old = frames.Dequeue();
            if (old.Other) otherSeconds -= old.Seconds;
        }
        Persists = otherSeconds > WindowSeconds / 2 + 1e-9;
        return Persists;
    }
}
