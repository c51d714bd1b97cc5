/*
 * Opens the desktop facilities on a temporary data folder and checks where values end up: ordinary
 * ones in the SQLite store, secrets only in the secure store. The test writes through one
 * instance, disposes it, searches the files on disk, then reads the values back through a reopened
 * store and a second instance.
 */
using System.Text;
using Microsoft.Extensions.Logging.Abstractions;
using Regrip.Desktop.Facilities;
using Regrip.Platform.Facilities;

namespace Regrip.Desktop.Tests.Facilities;

public sealed class DesktopFacilitiesTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Fact]
    public void Create_opens_the_stores_in_an_owner_only_data_folder_and_keeps_secrets_out_of_the_plain_store()
    {
        var data = Path.Combine(temp.Path, "Regrip");
        var settings = new DesktopSettings { DataFolder = data, EchoHost = "127.0.0.1" };
        // The secure store may be the system keyring, which outlives the temporary folder, so each
        // run uses a name of its own.
        var key = "test-" + Guid.NewGuid().ToString("N");
        using (var facilities = DesktopFacilities.Create(settings, NullLoggerFactory.Instance))
        {
            Assert.Contains(facilities.SecureStoreKind, new[] { "system keyring", "encrypted file" });
            facilities.KeyValue.SetString("Language", "de");
            facilities.Secure.Set(key, "secret-bearer-token-81723");
            Assert.Equal("secret-bearer-token-81723", facilities.Secure.Get(key));
            facilities.Secure.Remove(key);
            facilities.Secure.Set(key, "secret-bearer-token-81723");
            Assert.False(facilities.KeyValue.HasKey(key));
        }

        // Unix file modes are not supported on Windows. The search below decodes as Latin-1, which
        // gives one character for each byte, so readable text is found even in binary files.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(data));
        // Disposed: the database file is closed and the value is on disk.
        foreach (var file in Directory.GetFiles(data))
            Assert.DoesNotContain("secret-bearer-token", Encoding.Latin1.GetString(File.ReadAllBytes(file)));
        using var reopened = new SqliteKeyValueStore(Path.Combine(data, DesktopFacilities.StoreFileName));
        Assert.Equal("de", reopened.GetString("Language"));

        using var again = DesktopFacilities.Create(settings, NullLoggerFactory.Instance);
        Assert.Equal("secret-bearer-token-81723", again.Secure.Get(key));
        // Deleting the temporary folder would not remove an entry from a keyring.
        again.Secure.Remove(key);
    }
}
