using Microsoft.Extensions.Logging;
using Regrip.Platform.Facilities;

namespace Regrip.Desktop.Facilities;

/// <summary>The real stores, transport and echo of the desktop program, built from the settings.</summary>
public sealed class DesktopFacilities : IDisposable
{
    public const string StoreFileName = "regrip.db";

    private readonly SqliteKeyValueStore keyValue;
    private readonly HttpTransport http;

    public IKeyValueStore KeyValue => keyValue;

    /// <summary>The key-value store's whole-file check, which may still run after opening (null: sound).</summary>
    public Task<StoreException?> KeyValueIntegrity => keyValue.Integrity;
    public ISecureStore Secure { get; }
    public IHttpTransport Http => http;
    public IEchoService Echo { get; }

    private readonly Task<(ISecureStore Store, string Kind)> secureOpening;

    /// <summary>"system keyring" or "encrypted file" (waits for the secure store to open).</summary>
    public string SecureStoreKind => secureOpening.GetAwaiter().GetResult().Kind;

    private DesktopFacilities(SqliteKeyValueStore keyValue, Task<(ISecureStore Store, string Kind)> secureOpening, HttpTransport http, IEchoService echo)
    {
        this.keyValue = keyValue;
        this.secureOpening = secureOpening;
        Secure = new PendingSecureStore(secureOpening.ContinueWith(t => t.GetAwaiter().GetResult().Store, TaskScheduler.Default));
        this.http = http;
        Echo = echo;
    }

    /// <summary>
    /// Creates the data folder (owner-only) and opens everything in it. Throws
    /// <see cref="StoreException"/> when the key-value store cannot be opened.
    /// </summary>
    public static DesktopFacilities Create(DesktopSettings settings, ILoggerFactory loggerFactory)
    {
        EnsureDataFolder(settings.DataFolder);
        // The keyring answers over D-Bus (tens of ms, more on a busy machine): asked while the
        // key-value store opens, and waited for only by what first reads a secret, not by the start.
        var opening = Task.Run(() =>
        {
            var store = SecureStoreFactory.Create(settings.DataFolder, loggerFactory, out var kind);
            StartTrace.Mark("secure store open (" + kind + ")");
            return (store, kind);
        });
        SqliteKeyValueStore keyValue;
        try
        {
            keyValue = new SqliteKeyValueStore(Path.Combine(settings.DataFolder, StoreFileName), logger: loggerFactory.CreateLogger("Regrip.KeyValueStore"));
            StartTrace.Mark("key-value store open");
        }
        catch
        {
            // Not left running against a folder the caller is about to report.
            opening.ContinueWith(t => _ = t.Exception, TaskScheduler.Default).Wait();
            throw;
        }
        try
        {
            var http = new HttpTransport(settings.HttpTimeout, logger: loggerFactory.CreateLogger("Regrip.Http"));
            var echo = new PingEchoService(loggerFactory.CreateLogger("Regrip.Echo"));
            return new DesktopFacilities(keyValue, opening, http, echo);
        }
        catch
        {
            keyValue.Dispose();
            throw;
        }
    }

    public static void EnsureDataFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
        else Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    public void Dispose()
    {
        // Not left opening against a folder that is being closed.
        ((IAsyncResult)secureOpening).AsyncWaitHandle.WaitOne();
        http.Dispose();
        keyValue.Dispose();
    }
}
