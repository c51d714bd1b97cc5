using System.Collections;
using Regrip.Platform.Engine;
using Regrip.Platform.Facilities;

namespace Regrip.App.Tracking;

/// <summary>Waits until the tracker platform has started up, then raises <see cref="OnBoostrapReadyEvent"/> once.</summary>
public sealed class BoostrapHelper : Component
{
    /// <summary>The start-up object to watch; the platform's hand tracker when not set.</summary>
    public IHandTrackerSource? bootstrap;

    public BoundEvent OnBoostrapReadyEvent = new();

    protected override void OnStarted()
    {
        bootstrap ??= Services.HandTracker;
        if (bootstrap != null) StartTask(WaitForReady());
    }

    private IEnumerator WaitForReady()
    {
        while (!bootstrap!.IsReady) yield return null;
        OnBoostrapReadyEvent.Invoke();
    }
}
