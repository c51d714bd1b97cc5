/*
 * Runs the desktop program in a child process with a short script and checks the frame counts it
 * prints. The script idles twice on the menu, the second time after a switch to MAX_FPS. Each idle
 * prints one line, which the regex splits into level, ticks and drawn frames.
 */
using System.Text.RegularExpressions;

namespace Regrip.Desktop.Tests.Window;

/// <summary>The real window loop under the app's frame-rate levels: ticks go on, drawing follows the render interval.</summary>
public sealed partial class PowerSavingWindowTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("regrip-power-").FullName;

    [SkippableFact]
    public void On_the_idle_menu_power_saving_draws_one_frame_in_sixty_while_full_rate_draws_each()
    {
        Display.SkipIfMissing();
        var output = Run("""
            seed-history
            frames 5
            expect-visible Screens/MENU
            idle 2
            power MENU MAX_FPS
            idle 1
            """);
        var runs = IdleLine().Matches(output).Select(m => (level: m.Groups[1].Value, frames: long.Parse(m.Groups[2].Value), drawn: long.Parse(m.Groups[3].Value))).ToList();
        // Guards the indexing below; matches keep the script's order.
        Assert.Equal(2, runs.Count);

        var saving = runs[0];
        Assert.Equal("POWER_SAVING", saving.level);
        Assert.True(saving.frames >= 20, $"only {saving.frames} frame ticks in 2 s");
        // Integer division: 120 ticks allow one to three draws, 20 to 59 ticks exactly one.
        Assert.InRange(saving.drawn, 1, saving.frames / 60 + 1);

        var full = runs[1];
        Assert.Equal("MAX_FPS", full.level);
        Assert.Equal(full.frames, full.drawn);
    }

    private string Run(string script)
    {
        var scriptPath = Path.Combine(dir, "steps.txt");
        File.WriteAllText(scriptPath, script);
        var (code, stdout, stderr) = ProgramRun.Run(["--in-memory", "--script", scriptPath], TimeSpan.FromSeconds(90),
            "The program did not finish its script within 90 s.", workingDirectory: dir);
        // Checked before parsing, so a failed script step shows its stderr instead of a missing
        // idle line.
        Assert.True(code == 0, $"exit {code}: {stderr}");
        return stdout;
    }

    /// <summary>
    /// Multiline lets ^ match at each output line, not just the first.
    /// </summary>
    [GeneratedRegex(@"^idle [0-9.]+ s level (\w+): frames (\d+), drawn (\d+),", RegexOptions.Multiline)]
    private static partial Regex IdleLine();

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }
}
