using System.Collections;
using Regrip.Platform.Engine;

namespace Regrip.App;

/// <summary>Fires <see cref="OnDelayEnded"/> <see cref="Delay"/> seconds of real time after each <see cref="Trigger"/>.</summary>
public sealed class DelayAction : Component
{
    public float Delay;
    public BoundEvent OnDelayEnded = new();

    /// <summary>Each call waits on its own, so overlapping triggers fire once each.</summary>
    public void Trigger()
    {
        // A hidden view runs no frame tasks; a trigger from there would never fire.
        if (!IsShown) return;
        StartTask(Wait());
    }

    private IEnumerator Wait()
    {
        // Real time: a slowed or paused game clock must not hold the action back.
        yield return new WaitForRealSeconds(Delay);
        OnDelayEnded.Invoke();
    }
}
