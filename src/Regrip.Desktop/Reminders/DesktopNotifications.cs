using Tmds.DBus.Protocol;

namespace Regrip.Desktop.Reminders;

/// <summary>
/// The freedesktop notification service (org.freedesktop.Notifications) on the session bus: shows a
/// notification with an action to open Regrip, and reports the action when the patient clicks it.
/// </summary>
internal sealed class DesktopNotifications : IDisposable
{
    public const string ServiceName = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";
    public const string Interface = "org.freedesktop.Notifications";

    /// <summary>The action a click on the notification's body invokes.</summary>
    public const string OpenAction = "default";

    private readonly DBusConnection connection;

    private DesktopNotifications(DBusConnection connection) => this.connection = connection;

    /// <summary>
    /// Connects to the bus at <paramref name="address"/> (the session bus when null); null when there is
    /// no bus or it cannot be reached, and so nothing to show notifications on.
    /// </summary>
    public static async Task<DesktopNotifications?> ConnectAsync(string? address = null)
    {
        address ??= DBusAddress.Session;
        if (string.IsNullOrEmpty(address)) return null;
        var connection = new DBusConnection(address);
        try
        {
            await connection.ConnectAsync();
            return new DesktopNotifications(connection);
        }
        catch (DBusConnectionException)
        {
            connection.Dispose();
            return null;
        }
    }

    /// <summary>A notification service owns its name on the bus, or the bus can start one on demand.</summary>
    public async Task<bool> IsServiceAvailableAsync()
    {
        try
        {
            if (await NameHasOwnerAsync(ServiceName)) return true;
            return (await connection.ListActivatableServicesAsync()).Contains(ServiceName);
        }
        catch (DBusExceptionBase) { return false; }
    }

    private Task<bool> NameHasOwnerAsync(string name)
    {
        return connection.CallMethodAsync(Create(), (Message m, object? _) => m.GetBodyReader().ReadBool());
        MessageBuffer Create()
        {
            using var writer = connection.GetMessageWriter();
            writer.WriteMethodCallHeader("org.freedesktop.DBus", "/org/freedesktop/DBus", "org.freedesktop.DBus", "NameHasOwner", "s");
            writer.WriteString(name);
            return writer.CreateMessage();
        }
    }

    /// <summary>Shows a notification; returns the id the service gave it.</summary>
    public Task<uint> NotifyAsync(string appName, string icon, string summary, string body, string openLabel)
    {
        return connection.CallMethodAsync(Create(), (Message m, object? _) => m.GetBodyReader().ReadUInt32());
        MessageBuffer Create()
        {
            using var writer = connection.GetMessageWriter();
            writer.WriteMethodCallHeader(ServiceName, ObjectPath, Interface, "Notify", "susssasa{sv}i");
            writer.WriteString(appName);
            writer.WriteUInt32(0);
            writer.WriteString(icon);
            writer.WriteString(summary);
            writer.WriteString(body);
            writer.WriteArray(new[] { OpenAction, openLabel });
            var hints = writer.WriteDictionaryStart();
            writer.WriteDictionaryEntryStart();
            writer.WriteString("desktop-entry");
            writer.WriteVariantString("regrip");
            writer.WriteDictionaryEntryStart();
            writer.WriteString("category");
            writer.WriteVariantString("reminder");
            writer.WriteDictionaryEnd(hints);
            // -1: the service's own timeout; a reminder is not urgent enough to stay until dismissed.
            writer.WriteInt32(-1);
            return writer.CreateMessage();
        }
    }

    /// <summary>Calls <paramref name="onAction"/> with the notification id and the action key of every invoked action.</summary>
    public async Task<IDisposable> WatchActionsAsync(Action<uint, string> onAction)
        => await connection.WatchSignalAsync(null, ObjectPath, Interface, "ActionInvoked",
            (Message m, object? _) => { var r = m.GetBodyReader(); return (Id: r.ReadUInt32(), Action: r.ReadString()); },
            (Notification<(uint Id, string Action)> n) => { if (n.HasValue) onAction(n.Value.Id, n.Value.Action); },
            ObserverFlags.None, emitOnCapturedContext: false);

    public void Dispose() => connection.Dispose();
}
