using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Regrip.Server.Accounts;

/// <summary>
/// PBKDF2-HMAC-SHA256 with a random 16-byte salt, stored as "pbkdf2-sha256$iterations$salt$hash" so the
/// cost can be raised later: a hash below the current count is replaced at the next successful login.
/// </summary>
public sealed class PasswordHasher(int iterations)
{
    private const string Scheme = "pbkdf2-sha256";
    private const int SaltBytes = 16;
    private const int HashBytes = 32;
    private static readonly byte[] DummySalt = RandomNumberGenerator.GetBytes(SaltBytes);

    private long checks;

    public int Iterations { get; } = iterations >= 1 ? iterations : throw new ArgumentOutOfRangeException(nameof(iterations));

    /// <summary>Password checks run since start (real and stand-in ones): what the login limits bound.</summary>
    public long Checks => Interlocked.Read(ref checks);

    public string Hash(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Derive(password, salt, Iterations);
        return string.Join('$', Scheme, Iterations.ToString(CultureInfo.InvariantCulture), Convert.ToBase64String(salt), Convert.ToBase64String(hash));
    }

    /// <summary>Checks a password in constant time; <paramref name="needsRehash"/> tells that the stored cost is below the current one.</summary>
    public bool Verify(string password, string stored, out bool needsRehash)
    {
        needsRehash = false;
        var parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != Scheme
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var iterations) || iterations < 1)
            return false;
        byte[] salt, expected;
        try
        {
            salt = Convert.FromBase64String(parts[2]);
            expected = Convert.FromBase64String(parts[3]);
        }
        catch (FormatException)
        {
            return false;
        }
        Interlocked.Increment(ref checks);
        var actual = Derive(password, salt, iterations);
        var ok = CryptographicOperations.FixedTimeEquals(actual, expected);
        needsRehash = ok && iterations < Iterations;
        return ok;
    }

    /// <summary>Spends the same time as a real check, so an unknown address cannot be told from a wrong password.</summary>
    public void VerifyNothing(string password)
    {
        Interlocked.Increment(ref checks);
        Derive(password, DummySalt, Iterations);
    }

    private static byte[] Derive(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashBytes);
}
