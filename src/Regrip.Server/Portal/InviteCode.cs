using System.Security.Cryptography;
using Regrip.Server.Accounts;

namespace Regrip.Server.Portal;

/// <summary>
/// Invite codes: eight characters of an alphabet without look-alikes (no 0/O, 1/I/L), shown as
/// "ABCD-EFGH", about 2^40 codes; only their hash is stored, and guesses are counted per account and address.
/// </summary>
public static class InviteCode
{
    private const string Alphabet = "ABCDEFGHJKMNPQRSTUVWXYZ23456789";
    public const int Length = 8;
    public static readonly TimeSpan Lifetime = TimeSpan.FromDays(7);

    public static string Create()
    {
        var chars = new char[Length];
        for (int i = 0; i < Length; i++) chars[i] = Alphabet[RandomNumberGenerator.GetInt32(Alphabet.Length)];
        return new string(chars, 0, 4) + "-" + new string(chars, 4, 4);
    }

    /// <summary>The code as typed: case, spaces and dashes do not matter; null when it cannot be a code.</summary>
    public static string? Normalise(string? typed)
    {
        if (typed is null || typed.Length > 32) return null;
        var kept = new string(typed.Where(c => !char.IsWhiteSpace(c) && c != '-').Select(char.ToUpperInvariant).ToArray());
        return kept.Length == Length && kept.All(Alphabet.Contains) ? kept : null;
    }

    public static string HashOf(string normalised) => OpaqueToken.HashOf("invite:" + normalised);
}
