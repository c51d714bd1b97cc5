using Regrip.App.Tracking;

namespace Regrip.App.Scene;

/// <summary>Values the scene sets up, in one place.</summary>
public static class SceneValues
{
    // Hand tracker settings; the running mode must be a synchronous one, or no hand event is raised.
    public const ModelComplexity TrackerModelComplexity = ModelComplexity.Full;
    public const int TrackerMaxNumHands = 2;
    public const float TrackerMinDetectionConfidence = 0.5f;
    public const float TrackerMinTrackingConfidence = 0.5f;
    public const RunningMode TrackerRunningMode = RunningMode.Sync;

    /// <summary>The screen a user without a stored session sees.</summary>
    public const SCREEN_TYPES LaunchScreen = SCREEN_TYPES.LOGIN_REGISTER;

    // View names other code and tests find views by.
    public const string ManagersView = "Managers";
    public const string TrackerView = "Tracker";
    public const string ScreensView = "Screens";
    public const string PopupsView = "Popups";
    public const string MarkersView = "handRects";

    // Frame-rate policy: screens that measure want the full rate, forms a steady 30, calm screens save power.
    public const bool PowerDisablePhysics = true;
    public const bool PowerEnableVSync = true;

    public static POWER_STATUS ScreenPower(SCREEN_TYPES _screen) => _screen switch
    {
        SCREEN_TYPES.LOGIN_MESUREMENT or SCREEN_TYPES.EXECISE_MEASURE => POWER_STATUS.MAX_FPS,
        SCREEN_TYPES.LOGIN or SCREEN_TYPES.REGISTER or SCREEN_TYPES.REGISTER_DATA or SCREEN_TYPES.PERSONAL_SOCIAL
            or SCREEN_TYPES.QUESTIONARE_DAY or SCREEN_TYPES.EXCERCISE_SELECT => POWER_STATUS.LOW_FPS,
        _ => POWER_STATUS.POWER_SAVING,
    };
}
