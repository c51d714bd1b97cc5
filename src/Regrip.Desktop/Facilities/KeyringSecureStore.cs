using System.Diagnostics;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Identity.Client.Extensions.Msal;
using Regrip.Platform.Facilities;

namespace Regrip.Desktop.Facilities;

/// <summary>
/// Secrets in the operating system's credential store (Secret Service through libsecret on Linux,
/// Keychain on macOS, DPAPI on Windows) through MSAL's cross-platform storage. All secrets of the
/// app live in one entry as a JSON map, one entry per data folder (a second data folder, as tests
/// and scripted runs use, never sees the user's own credentials). The map is cached, and every
/// change writes it through; one process owns the entry at a time.
/// </summary>
public sealed class KeyringSecureStore : ISecureStore
{
    private const string SchemaName = "app.regrip.secrets";
    private const string EntryLabel = "Regrip credentials";
    private const string ServiceName = "Regrip";
    private const string AccountName = "secrets";

    private readonly Storage storage;
    private readonly ILogger logger;
    private readonly object gate = new();
    private Dictionary<string, string>? cache;

    private KeyringSecureStore(Storage storage, ILogger logger)
    {
        this.storage = storage;
        this.logger = logger;
    }

    /// <summary>
    /// Opens the keyring entry and proves it can be written and read back. Returns null with a
    /// reason when no keyring is reachable (missing library or bus, locked keyring that would
    /// prompt, no answer within <paramref name="verifyTimeout"/>).
    /// </summary>
    public static KeyringSecureStore? TryOpen(string dataFolder, ILogger? logger, out string reason, TimeSpan? verifyTimeout = null)
    {
        logger ??= NullLogger.Instance;
        try
        {
            // On Windows the DPAPI-protected blob is this file; on Linux and macOS it only marks changes.
            var folder = Path.GetFullPath(dataFolder);
            var props = new StorageCreationPropertiesBuilder("regrip.keyring", folder)
                .WithLinuxKeyring(SchemaName, "default", EntryLabel + " (" + folder + ")",
                    new KeyValuePair<string, string>("application", "regrip"),
                    new KeyValuePair<string, string>("datafolder", folder))
                .WithMacKeyChain(ServiceName, AccountName + ":" + folder)
                .Build();
            var storage = Storage.Create(props, new TraceSource("Regrip.Keyring", SourceLevels.Off));

            // A locked keyring can open an unlock prompt and never answer on a headless machine:
            // verify on a worker thread and give up after the timeout.
            var verify = Task.Run(storage.VerifyPersistence);
            if (!verify.Wait(verifyTimeout ?? TimeSpan.FromSeconds(10)))
            {
                reason = "the keyring did not answer (it may be locked and waiting for a password prompt)";
                return null;
            }
            reason = "";
            return new KeyringSecureStore(storage, logger);
        }
        catch (Exception e)
        {
            reason = (e is AggregateException { InnerException: { } inner } ? inner : e).Message;
            return null;
        }
    }

    public string? Get(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return Load().TryGetValue(key, out var v) ? v : null;
    }

    public void Set(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (gate)
        {
            var map = Load();
            map[key] = value;
            Save(map);
        }
    }

    public void Remove(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            var map = Load();
            if (map.Remove(key)) Save(map);
        }
    }

    private Dictionary<string, string> Load()
    {
        if (cache != null) return cache;
        try
        {
            cache = SecretMap.Parse(storage.ReadData());
            return cache;
        }
        catch (JsonException e)
        {
            throw new StoreException("The Regrip entry in the system keyring is unreadable. It has been left in place; remove the entry \"" + EntryLabel + "\" with your keyring manager and sign in again.", e);
        }
        catch (Exception e) when (e is not StoreException)
        {
            throw new StoreException("The system keyring could not be read: " + e.Message + ". Check that the keyring is unlocked and try again.", e);
        }
    }

    private void Save(Dictionary<string, string> map)
    {
        try
        {
            storage.WriteData(SecretMap.Serialize(map));
            cache = map;
        }
        catch (Exception e)
        {
            // Keep the cache as the keyring holds it, not as we wished it.
            cache = null;
            logger.LogError("Writing to the system keyring failed: {Message}", e.Message);
            throw new StoreException("The system keyring could not be written: " + e.Message + ". Check that the keyring is unlocked and try again.", e);
        }
    }
}
