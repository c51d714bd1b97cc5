using Regrip.Platform.Engine;

namespace Regrip.App;

/// <summary>Shows the views meant for this platform's build and hides the other platform's.</summary>
public sealed class PlatformActivator : Component
{
    public View[] androidObjs = [];
    public View[] iOSObjs = [];

    // Only an iOS build takes the iOS set; every other build (the desktop one included) takes the Android set.
    private static bool IsIosBuild => OperatingSystem.IsIOS();

    protected override void OnShown()
    {
        bool ios = IsIosBuild;
        foreach (var v in androidObjs) v?.SetActive(!ios);
        foreach (var v in iOSObjs) v?.SetActive(ios);
    }
}
