namespace Regrip.Platform.Facilities;

/// <summary>System facts set by the host (headless hosts and tests; the desktop fills it from the OS).</summary>
public sealed class FixedSystemInfo(string systemLanguage = "en", bool development = true, string platformName = "Desktop") : ISystemInfo
{
    public string SystemLanguage { get; set; } = systemLanguage;
    public bool IsDevelopmentBuild { get; set; } = development;
    public string PlatformName { get; set; } = platformName;
}
