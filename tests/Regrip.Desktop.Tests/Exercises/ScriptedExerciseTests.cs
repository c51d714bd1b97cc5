/*
 * Writes a script of commands, runs the program with it as a separate process and judges the run
 * by its exit code, its printed store and the screenshots it leaves. The script is made to fit the
 * present hour and date, since these decide which exercise is offered. Script, screenshots and
 * working directory share one temporary folder, which Dispose removes.
 */
namespace Regrip.Desktop.Tests.Exercises;

/// <summary>One set of a guided exercise in the real window: choice, starter page with its clip, the timed set, the count.</summary>
public sealed class ScriptedExerciseTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("regrip-exercise-").FullName;

    [SkippableFact]
    public void A_set_runs_from_the_choice_screen_and_is_counted_and_stored()
    {
        Display.SkipIfMissing();
        var now = DateTime.Now;
        // Has to follow the app's own division of the day: before 12, from 12, and from 17
        // o'clock. At 14:30 the slot is 1 and the title "Hook fist".
        int slot = now.Hour >= 17 ? 2 : now.Hour >= 12 ? 1 : 0;
        // Day 2 of the plans, second exercise of each slot.
        var title = new[] { "Finger straightening", "Hook fist", "Tendon glides" }[slot];
        // A plan that started yesterday is on its second day today, the day the titles above
        // belong to.
        var start = now.AddDays(-1).ToString("yyyy.MM.dd");
        // Three dollar signs make triple braces the mark for inserted values, so the braces of the
        // JSON stay plain text. Nothing in the script ends the set: the two waits, 20.5 s
        // together, must outlast it.
        var script = $$$"""
            store-set USER_PLAYER_PREFS {"startDate": "{{{start}}}"}
            store-set HEALTY_HAND_PLAYER_PREFS {"healthyHand": {"isMeasured": true}}
            frames 30
            expect-visible Screens/MENU
            press Screens/MENU/Body/Scroll/Content/StartExercises
            expect-text Screens/EXCERCISE_SELECT/Body/Slot{{{slot}}}/Exercise1 "{{{title}}} (0 of 4 sets)"
            press Screens/EXCERCISE_SELECT/Body/Slot{{{slot}}}/Exercise1
            wait 1
            expect-visible Screens/EXCERCISE_SELECT/Starter/Video/Picture
            screenshot starter.png
            press Screens/EXCERCISE_SELECT/Starter/Start
            expect-visible Screens/EXECISE_MEASURE/Body/Run/Skip
            pose fist 0.5
            wait 10
            screenshot set.png
            wait 10.5
            expect-text Screens/EXCERCISE_SELECT/Body/Slot{{{slot}}}/Exercise1 "{{{title}}} (1 of 4 sets)"
            store
            """;
        var scriptPath = Path.Combine(dir, "exercise.txt");
        File.WriteAllText(scriptPath, script);
        // The screenshot names in the script are relative, so the working directory decides that
        // they land in the temporary folder.
        var (code, stdout, stderr) = ProgramRun.Run(["--in-memory", "--script", scriptPath], TimeSpan.FromSeconds(120),
            "The script did not finish.", workingDirectory: dir);

        Assert.True(code == 0, $"exit {code}: {stderr}\n{stdout}");
        // A dot in the pattern does not match a line break, so the printed store is joined into
        // one line first.
        Assert.Matches("TIME_ZONE_JSON.*\"setNumber\": 1", stdout.Replace("\n", " "));
        Assert.True(File.Exists(Path.Combine(dir, "starter.png")));
        Assert.True(File.Exists(Path.Combine(dir, "set.png")));
    }

    public void Dispose()
    {
        // A folder that cannot be deleted is left behind rather than failing a test that has
        // passed.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }
}
