using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Regrip.Platform.Facilities;

namespace Regrip.Desktop.Facilities;

/// <summary>
/// The secure store used when no system keyring is reachable: all secrets as one JSON map,
/// encrypted with AES-256-GCM into an owner-only file, under a random key kept in a second
/// owner-only file.
///
/// Threat model: this protects against other users of the machine (file modes 600, folder 700)
/// and against casual reading of the data folder or a copy of the secrets file alone. It does not
/// protect against programs running as the same user, or anyone who can read both files: they
/// can read the key as easily as this class does. That is why the system keyring comes first.
/// On Windows the files inherit the user-only ACL of the profile's local application data.
/// </summary>
public sealed class EncryptedFileSecureStore : ISecureStore
{
    public const string SecretsFileName = "secrets.bin";
    public const string KeyFileName = "secrets.key";

    private static readonly byte[] Magic = "RGS1"u8.ToArray();
    private const int NonceSize = 12;
    private const int TagSize = 16;
    private const int KeySize = 32;

    private readonly object gate = new();
    private Dictionary<string, string>? cache;
    private byte[]? key;

    public string SecretsPath { get; }
    public string KeyPath { get; }

    public EncryptedFileSecureStore(string folder)
    {
        SecretsPath = Path.Combine(folder, SecretsFileName);
        KeyPath = Path.Combine(folder, KeyFileName);
    }

    public string? Get(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (gate) return Load().TryGetValue(name, out var v) ? v : null;
    }

    public void Set(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(value);
        lock (gate)
        {
            var map = new Dictionary<string, string>(Load()) { [name] = value };
            Save(map);
        }
    }

    public void Remove(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (gate)
        {
            var map = new Dictionary<string, string>(Load());
            if (map.Remove(name)) Save(map);
        }
    }

    private Dictionary<string, string> Load()
    {
        if (cache != null) return cache;
        if (!File.Exists(SecretsPath)) return cache = new Dictionary<string, string>();
        if (!File.Exists(KeyPath))
            throw Unreadable($"its key file {KeyPath} is missing");
        try
        {
            var blob = File.ReadAllBytes(SecretsPath);
            var k = ReadKey();
            if (blob.Length < Magic.Length + NonceSize + TagSize || !blob.AsSpan(0, Magic.Length).SequenceEqual(Magic))
                throw Unreadable("it is not a Regrip secrets file");
            var nonce = blob.AsSpan(Magic.Length, NonceSize);
            var tag = blob.AsSpan(Magic.Length + NonceSize, TagSize);
            var cipher = blob.AsSpan(Magic.Length + NonceSize + TagSize);
            var plain = new byte[cipher.Length];
            using (var aes = new AesGcm(k, TagSize)) aes.Decrypt(nonce, cipher, tag, plain, Magic);
            return cache = SecretMap.Parse(plain);
        }
        catch (AuthenticationTagMismatchException e) { throw Unreadable("it was changed or its key does not match", e); }
        catch (JsonException e) { throw Unreadable("its contents are malformed", e); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw Unreadable(e.Message, e); }
    }

    private void Save(Dictionary<string, string> map)
    {
        try
        {
            var k = File.Exists(KeyPath) ? ReadKey() : CreateKey();
            var plain = SecretMap.Serialize(map);
            var blob = new byte[Magic.Length + NonceSize + TagSize + plain.Length];
            Magic.CopyTo(blob, 0);
            var nonce = blob.AsSpan(Magic.Length, NonceSize);
            RandomNumberGenerator.Fill(nonce);
            using (var aes = new AesGcm(k, TagSize))
                aes.Encrypt(nonce, plain, blob.AsSpan(Magic.Length + NonceSize + TagSize), blob.AsSpan(Magic.Length + NonceSize, TagSize), Magic);
            CryptographicOperations.ZeroMemory(plain);
            // Write beside and rename over, so a crash leaves the old file or the new one, never half.
            var temp = SecretsPath + ".tmp";
            WriteOwnerOnly(temp, blob);
            File.Move(temp, SecretsPath, overwrite: true);
            cache = map;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StoreException($"The secrets file {SecretsPath} could not be written: {e.Message}. Check that you may write to the data folder and that the disk is not full.", e);
        }
    }

    private byte[] ReadKey()
    {
        if (key != null) return key;
        var k = File.ReadAllBytes(KeyPath);
        if (k.Length != KeySize) throw Unreadable($"its key file {KeyPath} is damaged");
        return key = k;
    }

    private byte[] CreateKey()
    {
        var k = RandomNumberGenerator.GetBytes(KeySize);
        var temp = KeyPath + ".tmp";
        WriteOwnerOnly(temp, k);
        File.Move(temp, KeyPath, overwrite: false);
        return key = k;
    }

    /// <summary>Creates the file with mode 600 from the start (never briefly readable by others) and syncs it to disk.</summary>
    private static void WriteOwnerOnly(string path, byte[] bytes)
    {
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(path, options))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        // FileMode.Create keeps the mode of a file that already existed: set it again.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }

    private StoreException Unreadable(string why, Exception? inner = null) =>
        new($"The secrets file {SecretsPath} cannot be read: {why}. It has been left in place; move it aside and sign in again to start with empty credentials.", inner);
}
