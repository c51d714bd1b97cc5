namespace Regrip.Desktop.Tests.Scripting;

/// <summary>scripts/journey in the real window: six program runs on one data folder, the built-in backend on loopback.</summary>
public sealed class JourneyScriptTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("regrip-journey-").FullName;

    private static string ScriptsFolder()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (Directory.Exists(Path.Combine(d.FullName, "scripts", "journey"))) return Path.Combine(d.FullName, "scripts", "journey");
        throw new DirectoryNotFoundException("scripts/journey not found above " + AppContext.BaseDirectory);
    }

    private (string Output, string Log) Day(string script)
    {
        var work = Path.Combine(dir, Path.GetFileNameWithoutExtension(script));
        Directory.CreateDirectory(work);
        var (code, stdout, stderr) = ProgramRun.Run(["--script", script, "--DataFolder", Path.Combine(dir, "data"), "--EchoHost", "127.0.0.1"],
            TimeSpan.FromSeconds(180), script + " did not finish.", workingDirectory: work, environment: env => env["LANG"] = "en_GB.UTF-8");
        Assert.True(code == 0, $"{Path.GetFileName(script)} exit {code}: {string.Join("\n", stderr.Split('\n').Where(l => !l.Contains(" dbug: ") && !l.Contains(" info: ")).TakeLast(15))}");
        return (stdout, stderr);
    }

    [SkippableFact]
    public void Six_days_run_through_and_the_login_on_an_empty_store_restores_every_day()
    {
        Display.SkipIfMissing();
        var scripts = Directory.GetFiles(ScriptsFolder(), "day*.script").Order().ToList();
        Assert.Equal(6, scripts.Count);
        var outputs = new List<string>();
        foreach (var script in scripts)
        {
            var (output, log) = Day(script);
            outputs.Add(output + log);
            // What a sign-out leaves is what a new device has.
            if (script.EndsWith("day5.script"))
                foreach (var f in Directory.GetFiles(Path.Combine(dir, "data")).Where(f => Path.GetFileName(f).StartsWith("regrip.db") || Path.GetFileName(f).StartsWith("secrets."))) File.Delete(f);
        }

        // Day 3 was offline: its upload waited in the queue and went with day 4's; day 6 finds all four questionnaires.
        var restored = outputs[5];
        // The store's listing, key by key in order: the answers, then the chart's summary of them.
        var answers = restored[restored.IndexOf("FEELING_DATA = ", StringComparison.Ordinal)..restored.IndexOf("FEELING_RECENT = ", StringComparison.Ordinal)];
        Assert.Equal(4, answers.Split("\"feelingNumbers\"").Length - 1);
        Assert.Contains("\"count\": 4", restored);
        Assert.Contains("\"wristSideRight\": 24.9", restored);
        Assert.Matches("\"fingerFist\": 0\\.[1-9]", restored);
        Assert.True(File.Exists(Path.Combine(dir, "day6", "04_deleted.png")));
        // No password or bearer token in anything the program printed or logged.
        Assert.All(outputs, o => { Assert.DoesNotContain("Hand-Heal-2026!", o); Assert.DoesNotContain("Bearer ", o); });
        Assert.DoesNotContain("Hand-Heal-2026!", File.ReadAllText(Path.Combine(dir, "data", "regrip.log")));
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
