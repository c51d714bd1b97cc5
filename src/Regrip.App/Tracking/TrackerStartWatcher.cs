using System.Collections;
using Regrip.Platform.Engine;
using Regrip.Platform.Facilities;

namespace Regrip.App.Tracking;

/// <summary>Waits until the tracker platform has started up, then raises <see cref="OnTrackerReadyEvent"/> once.</summary>
public sealed class TrackerStartWatcher : Component
{
    /// <summary>The start-up object to watch; the platform's hand tracker when not set.</summary>
    public IHandTrackerSource? bootstrap;

    public BoundEvent OnTrackerReadyEvent = new();

    protected override void OnStarted()
    {
        bootstrap ??= Services.HandTracker;
        if (bootstrap != null) StartTask(WaitForReady());
    }

    private IEnumerator WaitForReady()
    {
        while (!bootstrap!.IsReady) yield return null;
        OnTrackerReadyEvent.Invoke();
    }
}
