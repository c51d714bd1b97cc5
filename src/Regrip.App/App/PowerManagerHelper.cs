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
    public POWER_STATUS ScreenStatus = POWER_STATUS.LOW_FPS;
    public bool ConditionsFinished = true;
    public ScrollRect? scroll;

    private FrameTask? pending;
    private ScrollRect? listening;

    protected override void OnShown()
    {
        ConditionsFinished = true;
        var manager = PowerManager.HasInstance ? PowerManager.Instance : Scene.Root.GetComponentInChildren<PowerManager>();
        if (manager != null) manager.currentScreen = this;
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
    }
}
