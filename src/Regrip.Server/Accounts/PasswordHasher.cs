using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using NSec.Cryptography;

namespace Regrip.Server.Accounts;

/// <summary>
/// New hashes are Argon2id (libsodium through NSec) with a random 16-byte salt, stored in the PHC string
/// form "$argon2id$v=19$m=KiB,t=passes,p=1$salt$hash" that libsodium and the reference implementation
/// read too. Hashes of the earlier scheme, "pbkdf2-sha256$iterations$salt$hash", still verify; they and
/// Argon2id hashes below the current cost are replaced at the next successful login. Anything else
/// fails closed.
/// </summary>
public sealed class PasswordHasher : IDisposable
{
    private const string Argon2Prefix = "$argon2id$v=19$";
    private const string Pbkdf2Scheme = "pbkdf2-sha256";
    private const int SaltBytes = 16; // libsodium's Argon2id takes exactly this
    private const int HashBytes = 32;
    private const int MinStoredHashBytes = 16, MaxStoredHashBytes = 64;

    /// <summary>libsodium computes one lane only.</summary>
    public const int SupportedParallelism = 1;

    /// <summary>libsodium's smallest memory cost.</summary>
    public const int MinMemoryKiB = 8;

    /// <summary>The largest costs set or accepted: a stored cost above them is refused rather than run.</summary>
    public const int MaxMemoryKiB = 1024 * 1024, MaxIterations = 64;

    private static readonly byte[] DummySalt = RandomNumberGenerator.GetBytes(SaltBytes);

    private readonly PasswordBasedKeyDerivationAlgorithm argon2;

    // Each check holds its memory cost for its duration; more checks at once than cores finish no sooner,
    // so a flood of logins waits here instead of holding memory cost × requests.
    private readonly SemaphoreSlim running = new(Environment.ProcessorCount);

    private long checks;

    public PasswordHasher(int memoryKiB, int iterations)
    {
        if (memoryKiB is < MinMemoryKiB or > MaxMemoryKiB) throw new ArgumentOutOfRangeException(nameof(memoryKiB));
        if (iterations is < 1 or > MaxIterations) throw new ArgumentOutOfRangeException(nameof(iterations));
        MemoryKiB = memoryKiB;
        Iterations = iterations;
        argon2 = Argon2(memoryKiB, iterations);
    }

    public int MemoryKiB { get; }
    public int Iterations { get; }

    /// <summary>Password checks run since start (real and stand-in ones): what the login limits bound.</summary>
    public long Checks => Interlocked.Read(ref checks);

    public string Hash(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Derive(argon2, password, salt, HashBytes);
        return string.Create(CultureInfo.InvariantCulture,
            $"{Argon2Prefix}m={MemoryKiB},t={Iterations},p={SupportedParallelism}${ToPhcBase64(salt)}${ToPhcBase64(hash)}");
    }

    /// <summary>
    /// Checks a password in constant time; <paramref name="needsRehash"/> tells that the stored hash is
    /// of the earlier scheme or below the current cost.
    /// </summary>
    public bool Verify(string password, string stored, out bool needsRehash)
    {
        needsRehash = false;
        bool ok;
        if (stored.StartsWith(Argon2Prefix, StringComparison.Ordinal))
        {
            if (!TryParseArgon2(stored, out var memoryKiB, out var iterations, out var salt, out var expected)) return false;
            var algorithm = memoryKiB == MemoryKiB && iterations == Iterations ? argon2 : Argon2(memoryKiB, iterations);
            Interlocked.Increment(ref checks);
            ok = CryptographicOperations.FixedTimeEquals(Derive(algorithm, password, salt, expected.Length), expected);
            needsRehash = ok && (memoryKiB < MemoryKiB || iterations < Iterations);
        }
        else
        {
            if (!TryParsePbkdf2(stored, out var iterations, out var salt, out var expected)) return false;
            Interlocked.Increment(ref checks);
            ok = CryptographicOperations.FixedTimeEquals(DerivePbkdf2(password, salt, iterations, expected.Length), expected);
            needsRehash = ok;
        }
        return ok;
    }

    /// <summary>Spends the same time as a real check, so an unknown address cannot be told from a wrong password.</summary>
    public void VerifyNothing(string password)
    {
        Interlocked.Increment(ref checks);
        Derive(argon2, password, DummySalt, HashBytes);
    }

    public void Dispose() => running.Dispose();

    private static PasswordBasedKeyDerivationAlgorithm Argon2(int memoryKiB, int iterations)
    {
        var parameters = new Argon2Parameters { DegreeOfParallelism = SupportedParallelism, MemorySize = memoryKiB, NumberOfPasses = iterations };
        return PasswordBasedKeyDerivationAlgorithm.Argon2id(in parameters);
    }

    private byte[] Derive(PasswordBasedKeyDerivationAlgorithm algorithm, string password, byte[] salt, int length)
    {
        // The byte form: NSec's string overload does not hash the plain UTF-8 bytes that other tools do.
        var bytes = Encoding.UTF8.GetBytes(password);
        running.Wait();
        try { return algorithm.DeriveBytes(bytes, salt, length); }
        finally
        {
            running.Release();
            CryptographicOperations.ZeroMemory(bytes);
        }
    }

    private static byte[] DerivePbkdf2(string password, byte[] salt, int iterations, int length) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, length);

    // "$argon2id$v=19$m=19456,t=2,p=1$salt$hash", exactly: no other version, lane count or field order.
    private static bool TryParseArgon2(string stored, out int memoryKiB, out int iterations, out byte[] salt, out byte[] hash)
    {
        memoryKiB = iterations = 0;
        salt = hash = [];
        var parts = stored.Split('$');
        if (parts.Length != 6) return false;
        var cost = parts[3].Split(',');
        if (cost.Length != 3
            || !TryParseCost(cost[0], "m=", out memoryKiB) || memoryKiB is < MinMemoryKiB or > MaxMemoryKiB
            || !TryParseCost(cost[1], "t=", out iterations) || iterations is < 1 or > MaxIterations
            || !TryParseCost(cost[2], "p=", out var lanes) || lanes != SupportedParallelism)
            return false;
        return TryFromPhcBase64(parts[4], out salt) && salt.Length == SaltBytes
            && TryFromPhcBase64(parts[5], out hash) && hash.Length is >= MinStoredHashBytes and <= MaxStoredHashBytes;
    }

    private static bool TryParseCost(string field, string name, out int value)
    {
        value = 0;
        return field.StartsWith(name, StringComparison.Ordinal)
            && int.TryParse(field.AsSpan(name.Length), NumberStyles.None, CultureInfo.InvariantCulture, out value);
    }

    private static bool TryParsePbkdf2(string stored, out int iterations, out byte[] salt, out byte[] hash)
    {
        iterations = 0;
        salt = hash = [];
        var parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != Pbkdf2Scheme
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out iterations) || iterations < 1)
            return false;
        try
        {
            salt = Convert.FromBase64String(parts[2]);
            hash = Convert.FromBase64String(parts[3]);
        }
        catch (FormatException)
        {
            return false;
        }
        return salt.Length > 0 && hash.Length is >= MinStoredHashBytes and <= MaxStoredHashBytes;
    }

    // The PHC form: standard Base64 alphabet without padding.
    private static string ToPhcBase64(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=');

    private static bool TryFromPhcBase64(string text, out byte[] bytes)
    {
        bytes = [];
        if (text.Length == 0 || text.Length % 4 == 1 || text.Contains('=')) return false;
        try
        {
            bytes = Convert.FromBase64String(text + new string('=', (4 - text.Length % 4) % 4));
            return true;
        }
        catch (FormatException)
        {
            return false;
        }
    }
}
