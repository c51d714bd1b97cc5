using System.Collections;
using System.Numerics;
using Regrip.Platform.Engine;
using Regrip.Platform.UI;

namespace Regrip.App;

/// <summary>
/// Declares the frame-rate level of the screen it sits on. While the screen's list scrolls (and
/// 0.3 s after it stops) the conditions are not finished, so the power manager keeps the rate it has.
/// </summary>
public sealed class PowerManagerHelper : Component
{
    public PowerStatus ScreenStatus = PowerStatus.LOW_FPS;
    public bool ConditionsFinished = true;
    public ScrollRect? scroll;

    private FrameTask? pending;
    private ScrollRect? listening;
    private PowerManager? manager;

    /// <summary>The helper that was current when this one took over (a popup over a screen), given back when this one hides.</summary>
    private PowerManagerHelper? previous;

    protected override void OnShown()
    {
        ConditionsFinished = true;
        manager = PowerManager.HasInstance ? PowerManager.Instance : Scene.Root.GetComponentInChildren<PowerManager>();
        if (manager != null)
        {
            if (manager.currentScreen != this) previous = manager.currentScreen;
            manager.currentScreen = this;
        }
        if (scroll != null && listening != scroll)
        {
            listening?.OnValueChanged.RemoveListener(OnScroll);
            scroll.OnValueChanged.AddListener(OnScroll);
            listening = scroll;
        }
    }

    protected override void OnHidden()
    {
        StopTask(pending);
        pending = null;
        // A closed popup hands the level back to the screen still shown under it.
        if (manager != null && manager.currentScreen == this && previous != null && previous.View.ActiveInHierarchy)
            manager.currentScreen = previous;
        previous = null;
    }

    private void OnScroll(Vector2 _position)
    {
        ConditionsFinished = false;
        StopTask(pending);
        pending = IsShown ? StartTask(SettleAfterScroll()) : null;
    }

    private IEnumerator SettleAfterScroll()
    {
        yield return new WaitForSeconds(PowerManager.SettleSeconds);
        ConditionsFinished = true;
        pending = null;
    }

    protected override void OnCloned(Component original)
    {
        pending = null;
        listening = null;
        previous = null;
    }
}
