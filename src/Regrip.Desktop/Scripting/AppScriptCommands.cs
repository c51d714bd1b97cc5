namespace Regrip.Desktop.Scripting;

/// <summary>Script commands that reach into the app: open a screen directly, set the text size, hand over a Facebook sign-in.</summary>
public static class AppScriptCommands
{
    public static void Register(ScriptRunner runner)
    {
        // show SCREEN_ID: a screen the controls reach only after a backend answered (treatment dates, questionnaire).
        runner.Register("show", s =>
        {
            var name = s.Split(1)[0];
            if (!Enum.TryParse<Regrip.App.ScreenType>(name, ignoreCase: false, out var id) || !Enum.IsDefined(id))
                throw new ScriptException(s, $"'{name}' is not a screen. Known: {string.Join(", ", Enum.GetNames<Regrip.App.ScreenType>())}.");
            Regrip.App.UIManager.Instance.ShowScreen(id);
            runner.Host.Step();
        });
        // wait-for PATH [SECONDS]: runs frames until the view is shown, giving the backend real time (default 30 s).
        runner.Register("wait-for", s =>
        {
            var parts = s.Arguments.Trim().Split(' ', 2, StringSplitOptions.RemoveEmptyEntries);
            double limit = parts.Length > 1 && double.TryParse(parts[1], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var l) ? l : 30;
            var end = DateTime.UtcNow.AddSeconds(limit);
            while (runner.Host.Scene.Root.Find(parts[0])?.ActiveInHierarchy != true)
            {
                if (DateTime.UtcNow > end) throw new ScriptException(s, $"'{parts[0]}' was not shown within {limit} s.");
                runner.Host.Step();
                Thread.Sleep(5);
            }
        });
        // text-size PERCENT: the patient's text size (100, 125, 150 or 200), as the menu's control sets it.
        runner.Register("text-size", s =>
        {
            var arg = s.Split(1)[0];
            if (Regrip.App.TextSizeSetting.Parse(arg) is not { } percent)
                throw new ScriptException(s, $"text-size takes {string.Join(", ", Regrip.App.TextSizeSetting.Percents)}, not '{arg}'.");
            Regrip.App.TextSizeSetting.Instance.Set(percent);
            runner.Host.Step();
        });
        // facebook-login TOKEN: a Facebook sign-in carried out outside the program hands its token over.
        runner.Register("facebook-login", s =>
        {
            var token = s.Split(1)[0];
            Regrip.App.UserManager.Instance.FacebookLogin(token);
            runner.Host.Step();
        });
    }
}
