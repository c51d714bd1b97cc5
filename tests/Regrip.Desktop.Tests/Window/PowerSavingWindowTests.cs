using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Regrip.Desktop.Tests.Window;

/// <summary>The real window loop under the app's frame-rate levels: ticks go on, drawing follows the render interval.</summary>
public sealed partial class PowerSavingWindowTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("regrip-power-").FullName;

    [SkippableFact]
    public void On_the_idle_menu_power_saving_draws_one_frame_in_sixty_while_full_rate_draws_each()
    {
        bool ci = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && !ci, "No display: run through .ci/run.");
        var output = Run("""
            seed-history
            frames 5
            expect-visible Screens/MENU
            idle 2
            power MENU MAX_FPS
            idle 1
            """);
        var runs = IdleLine().Matches(output).Select(m => (level: m.Groups[1].Value, frames: long.Parse(m.Groups[2].Value), drawn: long.Parse(m.Groups[3].Value))).ToList();
        Assert.Equal(2, runs.Count);

        var saving = runs[0];
        Assert.Equal("POWER_SAVING", saving.level);
        Assert.True(saving.frames >= 20, $"only {saving.frames} frame ticks in 2 s");
        Assert.InRange(saving.drawn, 1, saving.frames / 60 + 1);

        var full = runs[1];
        Assert.Equal("MAX_FPS", full.level);
        Assert.Equal(full.frames, full.drawn);
    }

    private string Run(string script)
    {
        var scriptPath = Path.Combine(dir, "steps.txt");
        File.WriteAllText(scriptPath, script);
        var psi = new ProcessStartInfo("dotnet") { WorkingDirectory = dir, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Regrip.Desktop.dll"), "--in-memory", "--script", scriptPath }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("The program did not finish its script within 90 s.");
        }
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {stderr.Result}");
        return stdout.Result;
    }

    [GeneratedRegex(@"^idle [0-9.]+ s level (\w+): frames (\d+), drawn (\d+),", RegexOptions.Multiline)]
    private static partial Regex IdleLine();

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }
}
