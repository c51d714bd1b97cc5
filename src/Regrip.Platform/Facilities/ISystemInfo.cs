namespace Regrip.Platform.Facilities;

/// <summary>Facts of the device the app runs on.</summary>
public interface ISystemInfo
{
    /// <summary>The system language as a neutral culture name ("en", "de", ...).</summary>
    string SystemLanguage { get; }
    bool IsDevelopmentBuild { get; }

    /// <summary>Name of the platform ("Desktop", "Android", "iOS").</summary>
    string PlatformName { get; }
}
