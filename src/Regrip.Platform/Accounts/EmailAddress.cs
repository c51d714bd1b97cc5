using System.Text;

namespace Regrip.Platform.Accounts;

/// <summary>
/// The one e-mail address rule of the application and its backend (this file is compiled into both):
/// a single address, local part "@" domain, without the characters that make a list, a display name
/// or a quoted form (<c>, ; &lt; &gt; ( ) [ ] " \ :</c>), no spaces or control characters, no empty or
/// dotted-off parts, and a dot somewhere (as the forms have always asked). Letters beyond ASCII are allowed.
/// Two addresses are the same account when their <see cref="Key"/>s match.
/// </summary>
public static class EmailAddress
{
    public const int MaxLength = 254;
    private const int MaxLocalLength = 64;
    private const string Forbidden = ",;<>()[]\"\\:";

    public static bool IsValid(string? text)
    {
        if (text == null) return false;
        var e = text.Trim();
        // The normalised form must pass too: a fullwidth "＠" or "．" becomes a plain one there.
        return IsValidForm(e) && (!TryNormalize(e, out var n) || n == e || IsValidForm(n));
    }

    /// <summary>
    /// The form an address is looked up by: trimmed, NFKC-normalised (fullwidth and compatibility
    /// letters become the plain ones) and lower case.
    /// </summary>
    public static string Key(string email)
    {
        var e = email.Trim();
        return (TryNormalize(e, out var n) ? n : e).ToLowerInvariant();
    }

    /// <summary>The lookup form before the rule normalised (trimmed and lower case), for accounts made then.</summary>
    public static string LegacyKey(string email) => email.Trim().ToLowerInvariant();

    private static bool TryNormalize(string e, out string normalized)
    {
        try
        {
            normalized = e.Normalize(NormalizationForm.FormKC);
            return true;
        }
        catch (ArgumentException)
        {
            // Lone surrogates: not text, and refused by the form check.
            normalized = e;
            return false;
        }
    }

    private static bool IsValidForm(string e)
    {
        if (e.Length is < 3 or > MaxLength) return false;
        var at = e.IndexOf('@');
        if (at <= 0 || at != e.LastIndexOf('@') || at == e.Length - 1) return false;
        for (int i = 0; i < e.Length; i++)
        {
            var ch = e[i];
            if (char.IsHighSurrogate(ch) && i + 1 < e.Length && char.IsLowSurrogate(e[i + 1])) { i++; continue; }
            if (char.IsSurrogate(ch) || char.IsWhiteSpace(ch) || char.IsControl(ch) || Forbidden.Contains(ch)
                || char.GetUnicodeCategory(ch) == System.Globalization.UnicodeCategory.Format)
                return false;
        }
        var local = e[..at];
        var domain = e[(at + 1)..];
        if (local.Length > MaxLocalLength || !DotsInside(local) || !DotsInside(domain) || !e.Contains('.')) return false;
        foreach (var label in domain.Split('.'))
            if (label.StartsWith('-') || label.EndsWith('-')) return false;
        return true;
    }

    // No leading or trailing dot and no two dots in a row.
    private static bool DotsInside(string part) =>
        part.Length > 0 && part[0] != '.' && part[^1] != '.' && !part.Contains("..", StringComparison.Ordinal);
}
