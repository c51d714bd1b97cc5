using Microsoft.Extensions.Logging;

namespace Regrip.Desktop.Facilities;

/// <summary>Logging to the console (standard error, so scripted output on standard output stays clean) and to regrip.log in the data folder.</summary>
public static class DesktopLogging
{
    public const string LogFileName = "regrip.log";

    /// <summary>Development builds log Debug and up, others Information and up.</summary>
    public static LogLevel MinimumLevel(bool development) => development ? LogLevel.Debug : LogLevel.Information;

    /// <summary>The terminal shows Information and up, Debug only when development is asked for (--development true).</summary>
    public static LogLevel ConsoleLevel(DesktopSettings settings) => settings.DevelopmentAsked ? LogLevel.Debug : LogLevel.Information;

    public static ILoggerFactory Create(DesktopSettings settings, bool console = true)
    {
        var level = MinimumLevel(settings.Development);
        var file = new FileLoggerProvider(Path.Combine(settings.DataFolder, LogFileName), level);
        var consoleLevel = ConsoleLevel(settings);
        return LoggerFactory.Create(builder =>
        {
            builder.SetMinimumLevel(level);
            builder.AddFilter("System.Net.Http", LogLevel.Warning);
            // The built-in backend's request lines are noise in the log, as they are on the backend's own.
            builder.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
            if (console)
            {
                builder.AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss "; })
                    .AddConsole(o => o.LogToStandardErrorThreshold = LogLevel.Trace);
                // The file keeps the debug lines of a development build; the terminal only what a user reads.
                // The framework's own lines (hosting, HTTP) only from warnings on.
                builder.AddFilter<Microsoft.Extensions.Logging.Console.ConsoleLoggerProvider>((category, l) =>
                    l >= consoleLevel && (l >= LogLevel.Warning || consoleLevel == LogLevel.Debug
                        || !(category ?? "").StartsWith("Microsoft.", StringComparison.Ordinal) && !(category ?? "").StartsWith("System.", StringComparison.Ordinal)));
            }
            builder.AddProvider(file);
        });
    }
}
