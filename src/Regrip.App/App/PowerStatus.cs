namespace Regrip.App;

/// <summary>Frame-rate levels a screen can ask for.</summary>
public enum PowerStatus
{
    /// <summary>120 frames a second, vertical sync as the power manager's setting says, every frame drawn.</summary>
    MAX_FPS = 0,

    /// <summary>30 frames a second, every frame drawn.</summary>
    LOW_FPS = 1,

    /// <summary>30 frames a second of ticks, but only one frame in 60 drawn.</summary>
    POWER_SAVING = 2,
}
