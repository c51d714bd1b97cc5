using Microsoft.Extensions.Logging;

namespace Regrip.Desktop.Facilities;

/// <summary>Logging to the console (standard error, so scripted output on standard output stays clean) and to regrip.log in the data folder.</summary>
public static class DesktopLogging
{
    public const string LogFileName = "regrip.log";

    /// <summary>Development builds log Debug and up, others Information and up.</summary>
    public static LogLevel MinimumLevel(bool development) => development ? LogLevel.Debug : LogLevel.Information;

    public static ILoggerFactory Create(DesktopSettings settings, bool console = true)
    {
        var level = MinimumLevel(settings.Development);
        var file = new FileLoggerProvider(Path.Combine(settings.DataFolder, LogFileName), level);
        return LoggerFactory.Create(builder =>
        {
            builder.SetMinimumLevel(level);
            builder.AddFilter("System.Net.Http", LogLevel.Warning);
            if (console)
                builder.AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss "; })
                    .AddConsole(o => o.LogToStandardErrorThreshold = LogLevel.Trace);
            builder.AddProvider(file);
        });
    }
}
