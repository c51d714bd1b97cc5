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

    /// <summary>
    /// What a log line says in place of a record or an answer: its length only. Records and answers
    /// carry the patient's name, e-mail, dates and health data, which no log line may hold.
    /// </summary>
    public static string Redacted(string? text) => $"[{(text ?? "").Length} characters, contents not logged]";

    public static void SetActive(View[] _objects, bool _value)
    {
        foreach (var o in _objects) o.SetActive(_value);
    }

    public static void SetTexts(Text[] _texts, string _value)
    {
        foreach (var t in _texts) t.Value = _value;
    }
}
