namespace Regrip.Desktop.Scripting;

/// <summary>Script commands that reach into the app: open a screen directly, hand over a Facebook sign-in.</summary>
public static class AppScriptCommands
{
    public static void Register(ScriptRunner runner)
    {
        // show SCREEN_ID: a screen the controls reach only after a backend answered (treatment dates, questionnaire).
        runner.Register("show", s =>
        {
            var name = s.Split(1)[0];
            if (!Enum.TryParse<Regrip.App.SCREEN_TYPES>(name, ignoreCase: false, out var id) || !Enum.IsDefined(id))
                throw new ScriptException(s, $"'{name}' is not a screen. Known: {string.Join(", ", Enum.GetNames<Regrip.App.SCREEN_TYPES>())}.");
            Regrip.App.UIManager.Instance.ShowScreen(id);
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
