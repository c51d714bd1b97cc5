namespace Regrip.Contract;

/// <summary>
/// The fault an error answer reports, as a stable word next to its English text (the answer's
/// <c>errorCode</c>): the app shows its own translated wording for a code it knows, the text otherwise.
/// </summary>
public static class ErrorCodes
{
    public const string NotLoggedIn = "NOT_LOGGED_IN";
    public const string SessionExpired = "SESSION_EXPIRED";
    public const string TooManyAttempts = "TOO_MANY_ATTEMPTS";
    public const string NoBody = "NO_BODY";
    public const string BodyNotObject = "BODY_NOT_OBJECT";
    public const string BodyInvalid = "BODY_INVALID";
    public const string BodyNotUtf8 = "BODY_NOT_UTF8";
    public const string BodyTooLarge = "BODY_TOO_LARGE";
    public const string RequestUnreadable = "REQUEST_UNREADABLE";
    public const string InvalidDate = "INVALID_DATE";
    public const string TextTooLong = "TEXT_TOO_LONG";
    public const string TooManyEntries = "TOO_MANY_ENTRIES";
    public const string TooManyDays = "TOO_MANY_DAYS";
    public const string PasswordTooShort = "PASSWORD_TOO_SHORT";
    public const string PasswordTooLong = "PASSWORD_TOO_LONG";
    public const string InvalidEmail = "INVALID_EMAIL";
    public const string EmailTaken = "EMAIL_TAKEN";
    public const string MissingCredentials = "MISSING_CREDENTIALS";
    public const string WrongCredentials = "WRONG_CREDENTIALS";
    public const string ResetLinkInvalid = "RESET_LINK_INVALID";
    public const string NotFound = "NOT_FOUND";
    public const string MethodNotAllowed = "METHOD_NOT_ALLOWED";
    public const string RequestFailed = "REQUEST_FAILED";
    public const string ServerError = "SERVER_ERROR";
    public const string Unavailable = "SERVICE_UNAVAILABLE";
    public const string InviteInvalid = "INVITE_INVALID";
}
