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
    public const ScreenType LaunchScreen = ScreenType.LOGIN_REGISTER;

    // View names other code and tests find views by.
    public const string ManagersView = "Managers";
    public const string TrackerView = "Tracker";
    public const string ScreensView = "Screens";
    public const string PopupsView = "Popups";
    public const string MarkersView = "handRects";

    // Frame-rate policy: screens that measure want the full rate, forms a steady 30, calm screens save power.
    public const bool PowerDisablePhysics = true;
    public const bool PowerEnableVSync = true;

    public static PowerStatus ScreenPower(ScreenType _screen) => _screen switch
    {
        ScreenType.LOGIN_MESUREMENT or ScreenType.EXECISE_MEASURE => PowerStatus.MAX_FPS,
        ScreenType.LOGIN or ScreenType.REGISTER or ScreenType.REGISTER_DATA or ScreenType.PERSONAL_SOCIAL
            or ScreenType.QUESTIONARE_DAY or ScreenType.EXCERCISE_SELECT => PowerStatus.LOW_FPS,
        _ => PowerStatus.POWER_SAVING,
    };
}
