using Microsoft.Extensions.Logging;
using Regrip.Platform.Engine;
using Regrip.Platform.Facilities;
using Regrip.Platform.UI;

namespace Regrip.App;

/// <summary>Small helpers used across the application.</summary>
public static class Utils
{
    private static ILogger? log;
    private static bool development;

    /// <summary>Points the diagnostic log at the scene's logging; called once when the scene is built.</summary>
    public static void Initialize(PlatformServices services)
    {
        log = services.CreateLogger("Regrip");
        development = services.System.IsDevelopmentBuild;
        SingletonRegistry.Register(static () => { log = null; development = false; });
    }

    /// <summary>Writes a diagnostic line, in development builds only.</summary>
    public static void Log(string _message)
    {
        if (development) log?.LogInformation("{Message}", _message);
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
