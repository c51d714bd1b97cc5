using Microsoft.Extensions.Configuration;

namespace Regrip.Desktop.Facilities;

/// <summary>
/// The program's settings, layered as .NET does it (later wins): appsettings.json beside the
/// program, appsettings.json in the data folder, environment variables with the prefix REGRIP_
/// (REGRIP_BackendUrl, ...), then the command line (--BackendUrl=..., --backend-url ...).
/// </summary>
public sealed class DesktopSettings
{
    public const string SettingsFileName = "appsettings.json";
    public const string EnvironmentPrefix = "REGRIP_";
    // The app's own default probe host; a setting points it elsewhere (tests and scripts use 127.0.0.1).
    public const string DefaultEchoHost = Regrip.App.InternetConnectionChecker.pingHost;
    public const string DefaultTrackerSource = "simulated";

    /// <summary>The backend base address (<c>WS_BASE</c>); empty when none is set.</summary>
    public string BackendUrl { get; init; } = "";
    public string EchoHost { get; init; } = DefaultEchoHost;
    public string DataFolder { get; init; } = DefaultDataFolder();
    public bool Development { get; init; } = IsDebugBuild;
    /// <summary>"simulated", "replay:FILE", or another source the tracker layer knows.</summary>
    public string TrackerSource { get; init; } = DefaultTrackerSource;

    /// <summary>How long an HTTP request may take before it counts as a connection error (HttpTimeoutSeconds).</summary>
    public TimeSpan HttpTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>The text size in percent (100, 125, 150 or 200) until the patient picks one in the menu.</summary>
    public int TextSize { get; init; } = 100;

    /// <summary>Every layered value, including keys beyond the named ones (for the program's own options).</summary>
    public IReadOnlyDictionary<string, string> Raw { get; init; } = new Dictionary<string, string>();

    public static bool IsDebugBuild =>
#if DEBUG
        true;
#else
        false;
#endif

    private static readonly Dictionary<string, string> SwitchMappings = new(StringComparer.OrdinalIgnoreCase)
    {
        ["--backend-url"] = "BackendUrl",
        ["--echo-host"] = "EchoHost",
        ["--data-folder"] = "DataFolder",
        ["--development"] = "Development",
        ["--tracker-source"] = "TrackerSource",
        ["--text-size"] = "TextSize",
    };

    /// <summary>Development was asked for (a setting, the environment or --development), not only implied by a debug build.</summary>
    public bool DevelopmentAsked => Raw.TryGetValue("Development", out var d) && TryParseBool(d, out var on) && on;

    /// <summary>A copy pointing at another backend and echo host (the built-in backend on loopback).</summary>
    public DesktopSettings With(string backendUrl, string echoHost) => new()
    {
        BackendUrl = backendUrl,
        EchoHost = echoHost,
        DataFolder = DataFolder,
        Development = Development,
        TrackerSource = TrackerSource,
        HttpTimeout = HttpTimeout,
        TextSize = TextSize,
        Raw = Raw,
    };

    /// <summary>The named settings as <c>PlatformServices.Settings</c> takes them.</summary>
    public IReadOnlyDictionary<string, string> AsDictionary()
    {
        var named = new Dictionary<string, string>
        {
            ["BackendUrl"] = BackendUrl,
            ["EchoHost"] = EchoHost,
            ["DataFolder"] = DataFolder,
            ["Development"] = Development ? "true" : "false",
            ["TrackerSource"] = TrackerSource,
            [Regrip.App.TextSizeSetting.HostSetting] = TextSize.ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
        // Where "Report for my therapist" writes; without it, the user's documents folder.
        if (Raw.TryGetValue("ReportFolder", out var reports) && reports.Length > 0) named["ReportFolder"] = reports;
        return named;
    }

    /// <summary>
    /// Layers the settings. <paramref name="programFolder"/> is where the program's own settings
    /// file is looked for (default: the program's folder).
    /// </summary>
    public static DesktopSettings Load(string[] args, string? programFolder = null)
    {
        programFolder ??= AppContext.BaseDirectory;
        // The data folder is itself a setting: find it without the data folder's file, then layer that file in.
        var first = Build(args, programFolder, null);
        var dataFolder = NonEmpty(first["DataFolder"]) ?? DefaultDataFolder();
        var config = Build(args, programFolder, dataFolder);

        var development = IsDebugBuild;
        if (NonEmpty(config["Development"]) is { } dev && !TryParseBool(dev, out development))
            throw new SettingsException($"The setting Development has the value \"{dev}\"; use true or false.");

        var httpTimeout = TimeSpan.FromSeconds(30);
        if (NonEmpty(config["HttpTimeoutSeconds"]) is { } t)
        {
            if (!double.TryParse(t, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var seconds) || !(seconds > 0) || seconds > 3600)
                throw new SettingsException($"The setting HttpTimeoutSeconds has the value \"{t}\"; use a number of seconds between 0 and 3600.");
            httpTimeout = TimeSpan.FromSeconds(seconds);
        }

        int textSize = 100;
        if (NonEmpty(config["TextSize"]) is { } size)
            textSize = Regrip.App.TextSizeSetting.Parse(size)
                ?? throw new SettingsException($"The setting TextSize has the value \"{size}\"; use {string.Join(", ", Regrip.App.TextSizeSetting.Percents)} (percent).");
        var raw = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (key, value) in config.AsEnumerable())
            if (value != null) raw[key] = value;

        return new DesktopSettings
        {
            BackendUrl = NonEmpty(config["BackendUrl"]) ?? NonEmpty(config["WS_BASE"]) ?? "",
            EchoHost = NonEmpty(config["EchoHost"]) ?? DefaultEchoHost,
            DataFolder = Path.GetFullPath(dataFolder),
            Development = development,
            TrackerSource = NonEmpty(config["TrackerSource"]) ?? DefaultTrackerSource,
            HttpTimeout = httpTimeout,
            TextSize = textSize,
            Raw = raw,
        };
    }

    /// <summary>XDG_DATA_HOME/Regrip, else the user's local application data folder (~/.local/share/Regrip on Linux).</summary>
    public static string DefaultDataFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathFullyQualified(xdg)
            ? xdg
            : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root))
            throw new SettingsException("No user data folder is known (is HOME set?). Start Regrip with --data-folder PATH.");
        return Path.Combine(root, "Regrip");
    }

    private static IConfigurationRoot Build(string[] args, string programFolder, string? dataFolder)
    {
        var builder = new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(programFolder, SettingsFileName), optional: true, reloadOnChange: false);
        if (dataFolder != null)
            builder.AddJsonFile(Path.Combine(Path.GetFullPath(dataFolder), SettingsFileName), optional: true, reloadOnChange: false);
        builder.AddEnvironmentVariables(EnvironmentPrefix).AddCommandLine(args, SwitchMappings);
        try
        {
            return builder.Build();
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or IOException)
        {
            throw new SettingsException("The settings could not be read: " + (e.InnerException?.Message ?? e.Message), e);
        }
    }

    private static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s.Trim();

    internal static bool TryParseBool(string s, out bool value)
    {
        switch (s.ToLowerInvariant())
        {
            case "true" or "1" or "yes" or "on": value = true; return true;
            case "false" or "0" or "no" or "off": value = false; return true;
            default: value = false; return false;
        }
    }
}

public sealed class SettingsException(string message, Exception? inner = null) : Exception(message, inner);
