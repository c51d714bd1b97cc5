using Microsoft.Extensions.Logging;
using Regrip.Platform.Engine;
using Regrip.Platform.Facilities;
using Regrip.Platform.UI;

namespace Regrip.App;

/// <summary>Small helpers used across the application.</summary>
public static class Utils
{
    // Null and false until the scene is built: nothing is logged before.
    private static readonly ResettableStatic<ILogger?> log = new();
    private static readonly ResettableStatic<bool> development = new();

    /// <summary>Points the diagnostic log at the scene's logging; called once when the scene is built.</summary>
    public static void Initialize(PlatformServices services)
    {
        log.Value = services.CreateLogger("Regrip");
        development.Value = services.System.IsDevelopmentBuild;
    }

    /// <summary>Writes a diagnostic line, in development builds only.</summary>
    public static void Log(string _message)
    {
        if (development.Value) log.Value?.LogInformation("{Message}", _message);
    }

    public static void SetActive(View[] _objects, bool _value)
    {
        foreach (var o in _objects) o.SetActive(_value);
    }

    public static void SetTexts(Text[] _texts, string _value)
    {
        foreach (var t in _texts) t.Value = _value;
    }
}
