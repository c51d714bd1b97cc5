/*
 * Starts the program on a script that walks through the finger, wrist and forearm steps, then
 * checks the record the script prints at its end. The script's own expectations fail the run
 * through the exit code; the assertions here cover the stored values and the screenshot.
 */
namespace Regrip.Desktop.Tests.Tracking;

/// <summary>A whole healthy-hand measurement in the real window, the simulated hand posed by the script.</summary>
public sealed class ScriptedMeasurementTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("regrip-measure-").FullName;

    /// <summary>
    /// The waits must outlast each step: after the start, 3 + 7.5 = 10.5 s pass before the card of
    /// step 2 is expected, and steps 2 and 3 get 11 s each. The panel should read 24° for a bend of
    /// 25: a value just under 25 cut to whole degrees passes, a rounded one would not.
    /// </summary>
    public const string Script = """
        store-set USER_PLAYER_PREFS "{}"
        frames 30
        expect-visible Screens/LOGIN_MESUREMENT
        expect-text Screens/LOGIN_MESUREMENT/Body/Measuring/Step/Title "Step 1: fingers"
        press Screens/LOGIN_MESUREMENT/Body/Measuring/Panel/Start
        pose fist 1
        wait 3
        pose open
        wait 7.5
        expect-text Screens/LOGIN_MESUREMENT/Body/Instruction/Card/Title "Step 2: wrist"
        press Screens/LOGIN_MESUREMENT/Body/Instruction/Card/Continue
        pose wrist -30
        wait 4
        pose wrist 25
        wait 4
        expect-text Screens/LOGIN_MESUREMENT/Body/Measuring/Panel/Row/Value "24°"
        screenshot phase2.png
        wait 3
        expect-text Screens/LOGIN_MESUREMENT/Body/Instruction/Card/Title "Step 3: forearm"
        press Screens/LOGIN_MESUREMENT/Body/Instruction/Card/Continue
        pose wrist 0
        pose rotate 60
        wait 4
        pose rotate -60
        wait 7
        expect-visible Screens/MENU
        store
        """;

    [SkippableFact]
    public void The_measurement_runs_through_its_three_phases_and_stores_the_healthy_hand()
    {
        Display.SkipIfMissing();
        var scriptPath = Path.Combine(dir, "measure.txt");
        File.WriteAllText(scriptPath, Script);
        // The store is kept in memory, so the output of the final "store" command is the only view
        // of the record. The working directory makes the relative phase2.png land in the temporary
        // folder.
        var (code, stdout, stderr) = ProgramRun.Run(["--in-memory", "--script", scriptPath], TimeSpan.FromSeconds(120),
            "The script did not finish.", workingDirectory: dir);

        Assert.True(code == 0, $"exit {code}: {stderr}");
        var store = stdout;
        Assert.Contains("HEALTY_HAND_PLAYER_PREFS", store);
        Assert.Contains("\"isMeasured\": true", store);
        // Accepts a value from 29.9 up to just under 31; the character required after 30 keeps 300
        // from matching.
        Assert.Matches("\"wristSideLeft\": -(29\\.9|30[,\\s.])", store);
        Assert.Matches("\"wristSideRight\": (24\\.9|25[,\\s.])", store);
        Assert.True(File.Exists(Path.Combine(dir, "phase2.png")));
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
