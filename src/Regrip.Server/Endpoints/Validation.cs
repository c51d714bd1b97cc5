/*
 * Checks request values and turns a failed one into a 400 ProtocolError that carries its own error
 * code. The Require methods throw on failure, and those for dates and text hand back the value
 * with null turned into "", so callers store the result, not the input. IsDate and ParseDate share
 * one exact format but treat "" differently.
 */
using System.Globalization;
using Regrip.Platform.Accounts;
using Regrip.Server.Protocol;

namespace Regrip.Server.Endpoints;

internal static class Validation
{
    public const int MinPasswordLength = 8;
    public const int MaxPasswordLength = 1024;
    public const int MaxEmailLength = EmailAddress.MaxLength;
    public const int MaxTextLength = 500;

    /// <summary>The form of every date member and of the registration's start date.</summary>
    public const string DateFormat = "yyyy.MM.dd";

    /// <summary>The form an address is looked up by (see <see cref="EmailAddress.Key"/>).</summary>
    public static string EmailKey(string email) => EmailAddress.Key(email);

    public static bool IsEmail(string email) => EmailAddress.IsValid(email);

    /// <summary>A date member: "yyyy.MM.dd", or "" for not set.</summary>
    public static bool IsDate(string value) =>
        value.Length == 0 || DateOnly.TryParseExact(value, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out _);

    /// <summary>
    /// Null for "" as well as for a malformed or impossible date such as "2023.02.29", so a caller
    /// that must tell unset from wrong runs RequireDate first.
    /// </summary>
    public static DateOnly? ParseDate(string value) =>
        DateOnly.TryParseExact(value, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var d) ? d : null;

    /// <summary>
    /// The maximum itself is allowed: with max 5, a count of 5 passes and 6 throws.
    /// </summary>
    public static void RequireCount(int count, int max, string member)
    {
        if (count > max)
            throw new ProtocolError(StatusCodes.Status400BadRequest, $"{member} may have at most {max} entries.", ErrorCodes.TooManyEntries);
    }

    /// <summary>
    /// "" passes as not set; SaveDay then puts today's date in its place.
    /// </summary>
    public static string RequireDate(string? value, string member)
    {
        var v = value ?? "";
        return IsDate(v) ? v : throw new ProtocolError(StatusCodes.Status400BadRequest, $"{member} must be a date of the form {DateFormat}.", ErrorCodes.InvalidDate);
    }

    public static string RequireText(string? value, string member)
    {
        var v = value ?? "";
        // Length counts UTF-16 units, so an emoji outside the basic plane uses two of the 500.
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
