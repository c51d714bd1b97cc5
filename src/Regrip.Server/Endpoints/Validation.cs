using Regrip.Server.Protocol;
using System.Globalization;

namespace Regrip.Server.Endpoints;

internal static class Validation
{
    public const int MinPasswordLength = 8;
    public const int MaxPasswordLength = 1024;
    public const int MaxEmailLength = 254;
    public const int MaxTextLength = 500;

    /// <summary>The form of every date member and of the registration's start date.</summary>
    public const string DateFormat = "yyyy.MM.dd";

    /// <summary>The form an address is looked up by: trimmed and lower case.</summary>
    public static string EmailKey(string email) => email.Trim().ToLowerInvariant();

    public static bool IsEmail(string email)
    {
        var e = email.Trim();
        var at = e.IndexOf('@');
        return e.Length is > 2 and <= MaxEmailLength && at > 0 && at < e.Length - 1 && e.Contains('.')
               && !e.Any(ch => char.IsWhiteSpace(ch) || char.IsControl(ch));
    }

    /// <summary>A date member: "yyyy.MM.dd", or "" for not set.</summary>
    public static bool IsDate(string value) =>
        value.Length == 0 || DateOnly.TryParseExact(value, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out _);

    public static string RequireDate(string? value, string member)
    {
        var v = value ?? "";
        return IsDate(v) ? v : throw new ProtocolError(StatusCodes.Status400BadRequest, $"{member} must be a date of the form {DateFormat}.", ErrorCodes.InvalidDate);
    }

    public static string RequireText(string? value, string member)
    {
        var v = value ?? "";
        return v.Length <= MaxTextLength ? v : throw new ProtocolError(StatusCodes.Status400BadRequest, $"{member} is too long.", ErrorCodes.TextTooLong);
    }

    public static void RequirePassword(string password)
    {
        if (password.Length < MinPasswordLength)
            throw new ProtocolError(StatusCodes.Status400BadRequest, $"The password must be at least {MinPasswordLength} characters long.", ErrorCodes.PasswordTooShort);
        if (password.Length > MaxPasswordLength)
            throw new ProtocolError(StatusCodes.Status400BadRequest, "The password is too long.", ErrorCodes.PasswordTooLong);
    }
}
