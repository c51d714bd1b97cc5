/*
 * Tests two places for secrets: the system keyring and an encrypted file with a separate key file.
 * Both are checked by writing through one store and reading through a newly opened one, so a value
 * held only in memory cannot pass. The rest checks that files on disk do not show the secret and
 * that an undecryptable file is reported and never overwritten.
 */
using System.Text;
using Regrip.Desktop.Facilities;
using Regrip.Platform.Facilities;
using Xunit.Abstractions;

namespace Regrip.Desktop.Tests.Facilities;

public sealed class SecureStoreTests(ITestOutputHelper output) : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    private static bool InCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    [Fact]
    public void A_secret_round_trips_through_the_system_keyring()
    {
        // A null store means no keyring was reachable and the reason says why; outside CI the test
        // then ends early and passes.
        var store = KeyringSecureStore.TryOpen(temp.Path, null, out var reason, TimeSpan.FromSeconds(10));
        if (store == null)
        {
            // CI starts a session bus and an unlocked keyring, so there it must be reachable.
            Assert.False(InCi, "No system keyring reachable in CI: " + reason);
            output.WriteLine("Skipped: no system keyring reachable here (" + reason + ")");
            return;
        }
        // A random key keeps the test off real entries and apart from runs going on at the same
        // time.
        var key = "test-" + Guid.NewGuid().ToString("N");
        // The letters ő and ű test the encoding; the file search below uses only the ASCII part,
        // which reads the same in Latin-1.
        const string secret = "Bearer eyJ.token-ő-ű";
        try
        {
            store.Set(key, secret);
            Assert.Equal(secret, store.Get(key));

            // A second store reads the keyring, not the first one's memory.
            var fresh = KeyringSecureStore.TryOpen(temp.Path, null, out _)!;
            Assert.Equal(secret, fresh.Get(key));
            // The keyring holds it: nothing written beside the data carries it.
            foreach (var file in Directory.GetFiles(temp.Path))
                Assert.DoesNotContain("eyJ.token", Encoding.Latin1.GetString(File.ReadAllBytes(file)));
            // Each data folder has its own entry: another folder does not see it.
            using (var other = new TempFolder())
                Assert.Null(KeyringSecureStore.TryOpen(other.Path, null, out _)!.Get(key));
            fresh.Remove(key);
            Assert.Null(KeyringSecureStore.TryOpen(temp.Path, null, out _)!.Get(key));
        }
        finally
        {
            // After a passing run the key is already gone, so Remove must accept a missing key;
            // after a failed one this clears the entry.
            store.Remove(key);
        }
    }

    [Fact]
    public void The_fallback_file_is_owner_only_and_holds_no_plain_secret()
    {
        const string secret = "refresh-token-4f9a2c-Jörg";
        var store = new EncryptedFileSecureStore(temp.Path);
        store.Set("REST_API_PREFS", secret);
        store.Set("other", "second value");
        store.Remove("other");

        var reopened = new EncryptedFileSecureStore(temp.Path);
        Assert.Equal(secret, reopened.Get("REST_API_PREFS"));
        Assert.Null(reopened.Get("other"));

        foreach (var path in new[] { store.SecretsPath, store.KeyPath })
        {
            Assert.True(File.Exists(path));
            // Unix modes do not exist on Windows; elsewhere the mode must be exactly owner read
            // and write.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        }
        var bytes = File.ReadAllBytes(store.SecretsPath);
        Assert.DoesNotContain(secret, Encoding.Latin1.GetString(bytes));
        // The ASCII start of the secret has the same bytes in UTF-8 and Latin-1, so it would be
        // found whichever of them encoded the ö.
        Assert.DoesNotContain("refresh-token", Encoding.UTF8.GetString(bytes));
        Assert.DoesNotContain("REST_API_PREFS", Encoding.UTF8.GetString(bytes));
        Assert.Empty(Directory.GetFiles(temp.Path, "*.tmp"));
    }

    public static TheoryData<string> Tampering => new() { "changed byte", "key file missing", "other key" };

    [Theory]
    [MemberData(nameof(Tampering))]
    public void A_fallback_file_that_cannot_be_decrypted_is_reported_and_kept(string tampering)
    {
        var store = new EncryptedFileSecureStore(temp.Path);
        store.Set("REST_API_PREFS", "queued requests");
        switch (tampering)
        {
            case "changed byte":
                var bytes = File.ReadAllBytes(store.SecretsPath);
                // XOR with a non-zero value changes the byte whatever it held.
                bytes[^1] ^= 0x40;
                File.WriteAllBytes(store.SecretsPath, bytes);
                break;
            case "key file missing":
                File.Delete(store.KeyPath);
                break;
            default:
                File.WriteAllBytes(store.KeyPath, new byte[32]);
                break;
        }
        // Taken after the tampering, so the last assertion compares with the damaged file, not the
        // good one.
        var before = File.ReadAllBytes(store.SecretsPath);

        var reopened = new EncryptedFileSecureStore(temp.Path);
        // The constructor runs outside the assertion: opening must succeed and the error must come
        // from the read.
        var error = Assert.Throws<StoreException>(() => reopened.Get("REST_API_PREFS"));
        Assert.Contains(store.SecretsPath, error.Message);
        Assert.Contains("left in place", error.Message);
        // Writing must not replace what could not be read.
        Assert.Throws<StoreException>(() => reopened.Set("new", "value"));
        Assert.Equal(before, File.ReadAllBytes(store.SecretsPath));
    }
}
