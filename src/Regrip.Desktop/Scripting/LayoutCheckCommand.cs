/*
 * Walks the app through its states in one language, using its managers and buttons' Click rather
 * than simulated taps, and collects what the layout check finds in each. Register puts the command
 * in the runner's table; its handler parses the arguments and calls Run, which visits screens,
 * popups, the calendar and then the exercises. At each stop the state is set, Settle steps the
 * host so animations can end, and Look checks the view before saving its picture. Problems gather
 * in one list, so a finding does not cut the walk short.
 */
using Regrip.App;
using Regrip.App.Localization;
using Regrip.Platform.Engine;
using Regrip.Platform.UI;

namespace Regrip.Desktop.Scripting;

/// <summary>
/// <c>layout-check en|de [FOLDER]</c>: shows every screen, every popup, the calendar (with its month
/// and year lists) and every exercise (starter page, then running) in that language, checks each with <see cref="LayoutCheck"/> at the window's
/// current size, and saves a screenshot of each in FOLDER when one is given. Every problem is
/// printed; the step fails when there is one.
/// </summary>
public static class LayoutCheckCommand
{
    /// <summary>
    /// One LayoutCheck serves each use of the command, but windowScale is a function called again
    /// at each Look, so a "size" step earlier in the script is taken into account.
    /// </summary>
    public static void Register(ScriptRunner runner, Func<float> windowScale, LayoutCheck.LabelLayout layout)
    {
        var check = new LayoutCheck(layout);
        runner.Register("layout-check", s =>
        {
            var parts = s.Arguments.Trim().Split(' ', 2, StringSplitOptions.RemoveEmptyEntries);
            // The match is case-sensitive: the parser lower-cases a step's name but not its
            // arguments, so "EN" is refused.
            if (parts.Length == 0 || parts[0] is not ("en" or "de")) throw new ScriptException(s, "layout-check takes en or de, and a folder for screenshots.");
            var language = parts[0] == "de" ? Languages.German : Languages.English;
            string? folder = parts.Length > 1 ? parts[1].Trim('"') : null;
            if (folder != null) Directory.CreateDirectory(folder);
            var problems = Run(runner, check, windowScale, language, folder);
            foreach (var p in problems) runner.Output.WriteLine("layout: " + p);
            runner.Output.WriteLine($"layout-check {parts[0]}: {problems.Count} problem(s)");
            // Thrown only after the whole list is printed; ScriptRunner.Run turns it into exit
            // code 1.
            if (problems.Count > 0) throw new ScriptException(s, $"{problems.Count} layout problem(s) in {parts[0]}, listed above.");
        });
    }

    private static List<string> Run(ScriptRunner runner, LayoutCheck check, Func<float> windowScale, Languages language, string? folder)
    {
        var host = runner.Host;
        var scene = host.Scene;
        var problems = new List<string>();
        // The language is not put back at the end, so later steps of the script run in it too.
        LanguageSystem.Instance.SetLanguage(language);
        string tag = language == Languages.German ? "de" : "en";
        var popups = scene.Require("Popups");
        void HidePopups() { foreach (var p in popups.Children) p.SetActive(false); }
        // Long enough for a zoom or a popup's fade to end.
        void Settle() { for (int i = 0; i < 20; i++) host.Step(); }
        void Look(View layer, string name)
        {
            problems.AddRange(check.Check(layer, windowScale(), $"{tag} {name}"));
            if (folder != null) host.Screenshot(Path.Combine(folder, $"{tag}_{name}.png"));
        }

        HidePopups();
        int n = 0;
        foreach (var id in Enum.GetValues<ScreenType>())
        {
            UIManager.Instance.ShowScreen(id);
            Settle();
            var screen = scene.Require("Screens/" + id);
            Look(screen, $"{++n:00}_{id}");
            // A screen longer than the window: its end too.
            if (screen.GetComponentInChildren<ScrollRect>(includeInactive: false) is { } scroll && scroll.Content is { } content && content.Size.Y > scroll.View.Rect.Size.Y + 1)
            {
                // Vertical position 0 is the end of the content and 1 its top. The end is only
                // photographed: n was raised by the Look above, so the third screen in English
                // gives "en_03_..." and "en_03_..._end".
                scroll.NormalizedPosition = new System.Numerics.Vector2(scroll.NormalizedPosition.X, 0);
                host.Step();
                if (folder != null) host.Screenshot(Path.Combine(folder, $"{tag}_{n:00}_{id}_end.png"));
                scroll.NormalizedPosition = new System.Numerics.Vector2(scroll.NormalizedPosition.X, 1);
            }
        }

        UIManager.Instance.ShowScreen(ScreenType.MENU);
        Settle();
        // ToList takes a copy because SetAsLastSibling below reorders these children during the
        // loop.
        foreach (var popup in popups.Children.ToList())
        {
            HidePopups();
            // This popup is opened through its manager with a real message, so its text is laid
            // out in the chosen language; the others are just switched on.
            if (popup.Name == "Popup") PopupManager.Instance.ShowPopup(LanguageSystem.Instance.GetValueByKey("SERVER_WRONG_CREDENTIALS"));
            else
            {
                popup.SetAsLastSibling();
                popup.SetActive(true);
            }
            Settle();
            Look(popup, "popup_" + popup.Name);
        }
        HidePopups();

        UIManager.Instance.ShowScreen(ScreenType.REGISTER);
        Settle();
        UserManager.Instance.birthDateCalendar.Open();
        Settle();
        var calendarHost = scene.Require("CalendarHost");
        Look(calendarHost, "calendar");
        foreach (var list in new[] { "MonthSelect", "YearSelect" })
        {
            scene.Require("CalendarHost/Calendar/Header/" + list).RequireComponent<Button>().Click();
            Settle();
            Look(calendarHost, "calendar_" + list);
            // The second click closes the list again, so the month list is not still open when the
            // year list is checked.
            scene.Require("CalendarHost/Calendar/Header/" + list).RequireComponent<Button>().Click();
        }
        // HidePopups reaches only the children of "Popups", so the calendar is switched off on its
        // own.
        calendarHost.SetActive(false);

        // Each exercise: its starter page, then a few seconds of it running (the last step: it is skipped after).
        var logic = Regrip.App.Exercises.ExerciseLogic.Instance;
        // When the exercises are not launched this part is skipped and adds no problems.
        if (logic.IsLaunched)
            for (int i = 0; i < logic.starterData.Length; i++)
            {
                UIManager.Instance.ShowScreen(ScreenType.EXCERCISE_SELECT);
                Settle();
                logic.DebugActivateExercise(i);
                Settle();
                Look(scene.Require("Screens"), $"exercise{i + 1:00}_starter");
                logic.StartExercise();
                // 45 steps are 1.5 seconds at ScriptRunner.FrameSeconds.
                for (int f = 0; f < 45; f++) host.Step();
                Look(scene.Root, $"exercise{i + 1:00}_running");
                logic.SkipExercise();
                HidePopups();
            }
        UIManager.Instance.ShowScreen(ScreenType.MENU);
        host.Step();
        return problems;
    }
}
