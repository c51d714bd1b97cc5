using System.Security.Cryptography;
using System.Text;

namespace Regrip.Server.Accounts;

/// <summary>Random opaque secrets (bearer and reset tokens); only their SHA-256 is ever stored.</summary>
public static class OpaqueToken
{
    public static string Create() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static string HashOf(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
