using Regrip.App.Localization;

namespace Regrip.App.Account;

/// <summary>
/// The app's own wording for the backend's error codes: a known code is shown in the patient's
/// language (the same text the app's own check of that fault shows), an unknown one as the backend wrote it.
/// </summary>
public static class ServerMessages
{
    /// <summary>Backend error code to dictionary key.</summary>
    public static readonly IReadOnlyDictionary<string, string> ByCode = new (string code, string key)[]
    {
        ("WRONG_CREDENTIALS", "SERVER_WRONG_CREDENTIALS"),
        ("MISSING_CREDENTIALS", "ERROR_LOGIN_EMAIL_PASS"),
        ("INVALID_EMAIL", "WRONG_EMAIL_FORMAT"),
        ("PASSWORD_TOO_SHORT", "REG_SHORT_PASS"),
        ("PASSWORD_TOO_LONG", "SERVER_PASSWORD_TOO_LONG"),
        ("EMAIL_TAKEN", "SERVER_EMAIL_TAKEN"),
        ("NOT_LOGGED_IN", "SERVER_SESSION_EXPIRED"),
        ("SESSION_EXPIRED", "SERVER_SESSION_EXPIRED"),
        ("TOO_MANY_ATTEMPTS", "SERVER_TOO_MANY_ATTEMPTS"),
        ("RESET_LINK_INVALID", "SERVER_RESET_LINK_INVALID"),
        ("INVALID_DATE", "SERVER_INVALID_DATE"),
        ("TEXT_TOO_LONG", "SERVER_TEXT_TOO_LONG"),
        ("SERVER_ERROR", "SERVER_ERROR_TRY_LATER"),
        ("SERVICE_UNAVAILABLE", "SERVER_ERROR_TRY_LATER"),
    }.ToDictionary(p => p.code, p => p.key);

    /// <summary>What the patient reads for an error answer with <paramref name="code"/> and <paramref name="message"/>.</summary>
    public static string Text(string? code, string message)
    {
        if (string.IsNullOrEmpty(code) || !ByCode.TryGetValue(code, out var key) || !LanguageSystem.HasInstance) return message;
        var language = LanguageSystem.Instance;
        return language.HasKey(key) ? language.GetValueByKey(key) : message;
    }
}
