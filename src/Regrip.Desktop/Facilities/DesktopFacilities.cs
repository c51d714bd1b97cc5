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
    public ISecureStore Secure { get; }
    public IHttpTransport Http => http;
    public IEchoService Echo { get; }

    /// <summary>"system keyring" or "encrypted file".</summary>
    public string SecureStoreKind { get; }

    private DesktopFacilities(SqliteKeyValueStore keyValue, ISecureStore secure, string secureKind, HttpTransport http, IEchoService echo)
    {
        this.keyValue = keyValue;
        Secure = secure;
        SecureStoreKind = secureKind;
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
        // The keyring answers over D-Bus: ask it while the key-value store opens.
        var opening = Task.Run(() => (store: SecureStoreFactory.Create(settings.DataFolder, loggerFactory, out var kind), kind));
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
            var (secure, kind) = opening.GetAwaiter().GetResult();
            StartTrace.Mark("secure store open (" + kind + ")");
            var http = new HttpTransport(settings.HttpTimeout, logger: loggerFactory.CreateLogger("Regrip.Http"));
            var echo = new PingEchoService(loggerFactory.CreateLogger("Regrip.Echo"));
            return new DesktopFacilities(keyValue, secure, kind, http, echo);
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
        http.Dispose();
        keyValue.Dispose();
    }
}
