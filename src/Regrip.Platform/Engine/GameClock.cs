namespace Regrip.Platform.Engine;

/// <summary>The local wall clock: date and hour as the user's device shows them.</summary>
public interface IWallClock
{
    DateTime Now { get; }
}

public sealed class SystemWallClock : IWallClock
{
    public DateTime Now => DateTime.Now;
}

/// <summary>
/// Frame time of the loop. Game time follows <see cref="TimeScale"/>; real time does not.
/// The loop advances it once a frame with the measured (or, in tests, the given) frame duration.
/// </summary>
public sealed class GameClock(IWallClock wall)
{
    private float timeScale = 1f;

    public IWallClock Wall { get; set; } = wall;
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public double Time { get; private set; }
    public double RealTime { get; private set; }
    public long FrameCount { get; private set; }

    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) && value >= 0 ? value : timeScale;
    }

    public DateTime Now => Wall.Now;
    public DateTime Today => Wall.Now.Date;
    public int Hour => Wall.Now.Hour;

    public void Advance(float realDelta)
    {
        if (!float.IsFinite(realDelta) || realDelta < 0) realDelta = 0;
        UnscaledDeltaTime = realDelta;
        DeltaTime = realDelta * timeScale;
        Time += DeltaTime;
        RealTime += realDelta;
        FrameCount++;
    }
}
