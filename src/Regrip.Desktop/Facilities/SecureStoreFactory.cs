using Microsoft.Extensions.Logging;
using Regrip.Platform.Facilities;

namespace Regrip.Desktop.Facilities;

/// <summary>Picks the system keyring, or when none is reachable the encrypted file, and says which.</summary>
public static class SecureStoreFactory
{
    private static int fallbackWarned;

    /// <summary>Opens the secure store for <paramref name="dataFolder"/>; <paramref name="kind"/> tells which one it is.</summary>
    public static ISecureStore Create(string dataFolder, ILoggerFactory loggerFactory, out string kind, TimeSpan? keyringTimeout = null)
    {
        var logger = loggerFactory.CreateLogger("Regrip.SecureStore");
        ISecureStore? keyring = null;
        string? reason;
        // Without a session bus the Secret Service cannot answer; asking would only wait for the timeout.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS")))
            reason = "no D-Bus session bus (DBUS_SESSION_BUS_ADDRESS is not set)";
        else
            keyring = KeyringSecureStore.TryOpen(dataFolder, logger, out reason, keyringTimeout);
        if (keyring != null)
        {
            kind = "system keyring";
            logger.LogInformation("Credentials are kept in the system keyring");
            return keyring;
        }
        var file = new EncryptedFileSecureStore(dataFolder);
        kind = "encrypted file";
        if (Interlocked.Exchange(ref fallbackWarned, 1) == 0)
            logger.LogWarning(
                "No system keyring is reachable ({Reason}). Credentials are kept in the owner-only encrypted file {Path}; " +
                "it keeps them from other users, not from programs running as you. Install and unlock a keyring (e.g. gnome-keyring) for stronger protection.",
                reason, file.SecretsPath);
        else
            logger.LogInformation("Credentials are kept in the encrypted file {Path}", file.SecretsPath);
        return file;
    }
}
