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
        (ErrorCodes.WrongCredentials, "SERVER_WRONG_CREDENTIALS"),
        (ErrorCodes.MissingCredentials, "ERROR_LOGIN_EMAIL_PASS"),
        (ErrorCodes.InvalidEmail, "WRONG_EMAIL_FORMAT"),
        (ErrorCodes.PasswordTooShort, "REG_SHORT_PASS"),
        (ErrorCodes.PasswordTooLong, "SERVER_PASSWORD_TOO_LONG"),
        (ErrorCodes.EmailTaken, "SERVER_EMAIL_TAKEN"),
        (ErrorCodes.NotLoggedIn, "SERVER_SESSION_EXPIRED"),
        (ErrorCodes.SessionExpired, "SERVER_SESSION_EXPIRED"),
        (ErrorCodes.TooManyAttempts, "SERVER_TOO_MANY_ATTEMPTS"),
        (ErrorCodes.ResetLinkInvalid, "SERVER_RESET_LINK_INVALID"),
        (ErrorCodes.InvalidDate, "SERVER_INVALID_DATE"),
        (ErrorCodes.TextTooLong, "SERVER_TEXT_TOO_LONG"),
        (ErrorCodes.ServerError, "SERVER_ERROR_TRY_LATER"),
        (ErrorCodes.Unavailable, "SERVER_ERROR_TRY_LATER"),
    }.ToDictionary(p => p.code, p => p.key);

    /// <summary>What the patient reads for an error answer with <paramref name="code"/> and <paramref name="message"/>.</summary>
    public static string Text(string? code, string message)
    {
        if (string.IsNullOrEmpty(code) || !ByCode.TryGetValue(code, out var key) || !LanguageSystem.HasInstance) return message;
        var language = LanguageSystem.Instance;
        return language.HasKey(key) ? language.GetValueByKey(key) : message;
    }
}
