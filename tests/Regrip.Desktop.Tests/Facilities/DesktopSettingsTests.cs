/*
 * Checks how DesktopSettings.Load ranks its sources: command line, REGRIP_ environment variables,
 * the data folder's appsettings.json, the program folder's, then defaults. It also checks the
 * errors for bad values and what reaches the log file. Environment variables belong to the whole
 * process, so the constructor saves and clears those in Names before each test and Dispose puts
 * them back. xUnit runs the tests of one class one after another, so they do not disturb each
 * other's variables.
 */
using Microsoft.Extensions.Logging;
using Regrip.Desktop.Facilities;

namespace Regrip.Desktop.Tests.Facilities;

public sealed class DesktopSettingsTests : IDisposable
{
    /// <summary>
    /// A variable that a test sets has to be listed here, or Dispose would not restore it.
    /// </summary>
    private static readonly string[] Names = ["BackendUrl", "EchoHost", "DataFolder", "Development", "TrackerSource", "WS_BASE", "HttpTimeoutSeconds", "ReportFolder"];
    private readonly TempFolder temp = new();
    /// <summary>
    /// A null value records that the variable was not set; writing null back removes it again.
    /// </summary>
    private readonly Dictionary<string, string?> savedEnvironment = new();

    public DesktopSettingsTests()
    {
        // Start from no REGRIP_ variables; restored afterwards.
        foreach (var name in Names) savedEnvironment[name] = Environment.GetEnvironmentVariable("REGRIP_" + name);
        foreach (var name in Names) Environment.SetEnvironmentVariable("REGRIP_" + name, null);
    }

    public void Dispose()
    {
        foreach (var (name, value) in savedEnvironment) Environment.SetEnvironmentVariable("REGRIP_" + name, value);
        temp.Dispose();
    }

    /// <summary>
    /// Holds no appsettings.json unless the test writes one. A test may call this repeatedly, since
    /// creating an existing folder does nothing.
    /// </summary>
    private string ProgramFolder()
    {
        var folder = Path.Combine(temp.Path, "program");
        Directory.CreateDirectory(folder);
        return folder;
    }

    [Fact]
    public void Command_line_wins_over_environment_over_files()
    {
        var program = ProgramFolder();
        var data = Path.Combine(temp.Path, "data");
        Directory.CreateDirectory(data);
        // This file names the data folder, so it has to be read before the second file can be
        // found. Backslashes in a Windows path are doubled because JSON treats them as escapes.
        File.WriteAllText(Path.Combine(program, "appsettings.json"), $$"""
            { "BackendUrl": "https://file.example/", "EchoHost": "10.0.0.1", "TrackerSource": "replay:file.json",
              "Development": "false", "HttpTimeoutSeconds": 12.5, "DataFolder": "{{data.Replace("\\", "\\\\")}}" }
            """);
        File.WriteAllText(Path.Combine(data, "appsettings.json"), """{ "EchoHost": "10.0.0.2", "TrackerSource": "replay:data.json" }""");
        Environment.SetEnvironmentVariable("REGRIP_EchoHost", "127.0.0.2");
        Environment.SetEnvironmentVariable("REGRIP_Development", "true");

        // Uses two spellings on purpose: a dashed name with its value as the next argument, and
        // the setting's own name with the value after an equals sign.
        var s = DesktopSettings.Load(["--echo-host", "127.0.0.1", "--BackendUrl=http://127.0.0.1:5000/"], program);

        Assert.Equal("http://127.0.0.1:5000/", s.BackendUrl);   // command line over file
        Assert.Equal("127.0.0.1", s.EchoHost);                   // command line over environment and both files
        Assert.True(s.Development);                              // environment over file
        Assert.Equal("replay:data.json", s.TrackerSource);       // data folder's file over the program's
        Assert.Equal(TimeSpan.FromSeconds(12.5), s.HttpTimeout);
        Assert.Equal(data, s.DataFolder);                        // program's file
        // Compares the whole dictionary, so an extra key would fail too: the timeout is left out
        // of it, while TextSize appears with 100 although no source set it.
        Assert.Equal(new Dictionary<string, string>
        {
            ["BackendUrl"] = "http://127.0.0.1:5000/",
            ["EchoHost"] = "127.0.0.1",
            ["DataFolder"] = data,
            ["Development"] = "true",
            ["TrackerSource"] = "replay:data.json",
            ["TextSize"] = "100",
        }, s.AsDictionary());
    }

    [Fact]
    public void Defaults_apply_when_nothing_is_set()
    {
        var s = DesktopSettings.Load([], ProgramFolder());
        // Only the setting's default is read here; nothing is pinged.
        Assert.Equal(DesktopSettings.DefaultEchoHost, s.EchoHost);
        Assert.Equal("simulated", s.TrackerSource);
        Assert.Equal("", s.BackendUrl);
        Assert.Equal(TimeSpan.FromSeconds(30), s.HttpTimeout);
        // The default follows the build, so this holds in debug and release builds alike.
        Assert.Equal(DesktopSettings.IsDebugBuild, s.Development);
        // The folder's parent depends on the machine and account, so only its name and its being a
        // full path are checked.
        Assert.Equal("Regrip", Path.GetFileName(s.DataFolder));
        Assert.True(Path.IsPathFullyQualified(s.DataFolder));
    }

    [Fact]
    public void The_backend_address_may_be_given_as_WS_BASE()
    {
        // WS_BASE is a second name for BackendUrl, and the command line wins over it as well.
        Environment.SetEnvironmentVariable("REGRIP_WS_BASE", "https://env.example/");
        Assert.Equal("https://env.example/", DesktopSettings.Load([], ProgramFolder()).BackendUrl);
        Assert.Equal("https://cli.example/", DesktopSettings.Load(["--BackendUrl", "https://cli.example/"], ProgramFolder()).BackendUrl);
    }

    [Theory]
    [InlineData("maybe")]
    [InlineData("{ broken json")]
    [InlineData("-3")]
    public void Bad_settings_give_a_clear_error(string bad)
    {
        var program = ProgramFolder();
        string[] args = [];
        // The value picks its own source: text starting with a brace becomes the settings file, -3
        // the timeout variable, and the rest the --development argument, so each source is tried
        // with one error.
        if (bad.StartsWith('{')) File.WriteAllText(Path.Combine(program, "appsettings.json"), bad);
        else if (bad == "-3") Environment.SetEnvironmentVariable("REGRIP_HttpTimeoutSeconds", bad);
        else args = ["--development", bad];
        // Throws accepts only this exact type, so a JSON parser's own exception would fail the
        // test.
        var error = Assert.Throws<SettingsException>(() => DesktopSettings.Load(args, program));
        Assert.False(string.IsNullOrWhiteSpace(error.Message));
        if (bad == "maybe") Assert.Contains("true or false", error.Message);
        if (bad == "-3") Assert.Contains("HttpTimeoutSeconds", error.Message);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_log_file_gets_each_line_at_once_and_development_adds_debug(bool development)
    {
        var settings = new DesktopSettings { DataFolder = temp.Path, Development = development };
        // Stays open until the test ends, so the reader below has to allow for the writer's open
        // handle: without FileShare.ReadWrite, Windows would refuse to open the file.
        using var factory = DesktopLogging.Create(settings, console: false);
        var logger = factory.CreateLogger("Regrip.Test");
        // The ö also checks the encoding, since StreamReader reads UTF-8 by default.
        logger.LogInformation("session started for {Who}", "Jörg");
        logger.LogDebug("frame details");

        // Read while the logger is still open: nothing waits in a buffer.
        using var reader = new StreamReader(new FileStream(Path.Combine(temp.Path, DesktopLogging.LogFileName), FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        var text = reader.ReadToEnd();
        Assert.Contains("info Regrip.Test: session started for Jörg", text);
        // The debug line must be there in development and missing otherwise, so one comparison
        // covers both cases.
        Assert.Equal(development, text.Contains("frame details"));
    }

    [Fact]
    public void The_report_folder_is_a_setting_of_its_own()
    {
        // An unset report folder is missing from the dictionary, not present as an empty text.
        Assert.False(DesktopSettings.Load([], ProgramFolder()).AsDictionary().ContainsKey("ReportFolder"));
        Environment.SetEnvironmentVariable("REGRIP_ReportFolder", "/srv/env-reports");
        Assert.Equal("/srv/env-reports", DesktopSettings.Load([], ProgramFolder()).AsDictionary()["ReportFolder"]);
        Assert.Equal("/srv/cli-reports", DesktopSettings.Load(["--ReportFolder", "/srv/cli-reports"], ProgramFolder()).AsDictionary()["ReportFolder"]);
    }
}
