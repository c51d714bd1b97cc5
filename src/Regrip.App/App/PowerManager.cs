using System.Collections;
using Regrip.Platform.Engine;
using Regrip.Platform.Facilities;

namespace Regrip.App;

/// <summary>
/// Chooses the display's frame-rate level once a frame: full rate while the user touches the screen
/// (and 0.3 s after), else the level the screen in front declares through its
/// <see cref="PowerManagerHelper"/>, else <see cref="PowerStatus.LOW_FPS"/>.
/// </summary>
public sealed class PowerManager : SingletonBase<PowerManager>
{
    /// <summary>How long the full rate outlasts a touch, and the delay of <see cref="OnTimeStop"/>.</summary>
    public const float SettleSeconds = 0.3f;

    public const int MaxFrameRate = 120;
    public const int LowFrameRate = 30;

    /// <summary>Drawn frames in <see cref="PowerStatus.POWER_SAVING"/>: one in this many.</summary>
    public const int PowerSavingRenderInterval = 60;

    public bool disablePhysics;
    public bool enableVSync;
    public View[] activeConditions = [];
    public PowerManagerHelper? currentScreen;
    public bool waitForUI;

    /// <summary>The app has no physics simulation; the switch is kept as the policy states it.</summary>
    public bool PhysicsAutoSimulation { get; private set; } = true;

    /// <summary>The level applied last (for diagnostics and tests); null before the first frame.</summary>
    public PowerStatus? AppliedStatus { get; private set; }

    private bool firstRun = true;

    protected override void OnTick()
    {
        if (firstRun)
        {
            firstRun = false;
            PhysicsAutoSimulation = !disablePhysics;
        }
        ChooseLevel();
    }

    private void ChooseLevel()
    {
        if (IsTouching())
        {
            FullRate();
            return;
        }
        if (waitForUI) return;
        if (currentScreen != null && currentScreen.View.ActiveInHierarchy && !currentScreen.IsDestroyed)
        {
            if (!currentScreen.ConditionsFinished) return;
            switch (currentScreen.ScreenStatus)
            {
                case PowerStatus.MAX_FPS:
                case PowerStatus.LOW_FPS:
                case PowerStatus.POWER_SAVING:
                    Apply(currentScreen.ScreenStatus);
                    break;
            }
            return;
        }
        Apply(PowerStatus.LOW_FPS);
    }

    // A finger on the screen; a press and release between two frames counts, and so does the
    // desktop's mouse wheel, which scrolls as a finger would.
    private bool IsTouching()
    {
        var input = Scene.Input;
        return input.IsPointerDown || input.PressedThisFrame || input.WheelThisFrame != System.Numerics.Vector2.Zero;
    }

    private void FullRate()
    {
        waitForUI = true;
        Apply(PowerStatus.MAX_FPS);
        StopAllTasks();
        StartTask(SettleAfterTouch());
    }

    private IEnumerator SettleAfterTouch()
    {
        yield return new WaitForSeconds(SettleSeconds);
        waitForUI = false;
    }

    /// <summary>Bound to a scene event: when every view of <see cref="activeConditions"/> is shown, switches to power saving 0.3 s (real time) later.</summary>
    public void OnTimeStop()
    {
        foreach (var v in activeConditions)
            if (v == null || !v.ActiveInHierarchy) return;
        StopAllTasks();
        if (IsShown) StartTask(SwitchToPowerSaving());
    }

    private IEnumerator SwitchToPowerSaving()
    {
        yield return new WaitForRealSeconds(SettleSeconds);
        Apply(PowerStatus.POWER_SAVING);
    }

    /// <summary>Sets the three platform settings of a level (every frame the choice applies, not only on change).</summary>
    public void Apply(PowerStatus _status)
    {
        AppliedStatus = _status;
        var pacing = Services.FramePacing;
        if (pacing == null) return;
        switch (_status)
        {
            case PowerStatus.MAX_FPS:
                pacing.VSync = enableVSync;
                pacing.TargetFrameRate = MaxFrameRate;
                pacing.RenderInterval = 1;
                break;
            case PowerStatus.LOW_FPS:
                pacing.VSync = false;
                pacing.TargetFrameRate = LowFrameRate;
                pacing.RenderInterval = 1;
                break;
            case PowerStatus.POWER_SAVING:
                pacing.VSync = false;
                pacing.TargetFrameRate = LowFrameRate;
                pacing.RenderInterval = PowerSavingRenderInterval;
                break;
        }
    }
}
