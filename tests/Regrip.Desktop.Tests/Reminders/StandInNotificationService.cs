/*
 * Takes the desktop notification service's name on the bus at the address a test supplies, so that
 * Notify calls sent there reach the test. StartAsync connects, registers the handler and claims
 * the name; from then on HandleMethodAsync answers calls and queues what each Notify carried. A
 * test takes an id from that queue and passes it to Click, which sends the signal over the same
 * connection. Dispose closes that connection, so no call is answered after it.
 */
using System.Collections.Concurrent;
using Regrip.Desktop.Reminders;
using Tmds.DBus.Protocol;

namespace Regrip.Desktop.Tests.Reminders;

/// <summary>
/// A notification service exported by the test under org.freedesktop.Notifications: keeps what it is
/// asked to show and can "click" a notification (the ActionInvoked signal a real service sends).
/// </summary>
internal sealed class StandInNotificationService : IPathMethodHandler, IDisposable
{
    public sealed record Shown(uint Id, string AppName, string Icon, string Summary, string Body, string[] Actions, string? DesktopEntry);

    private readonly DBusConnection connection;
    private uint lastId;

    public ConcurrentQueue<Shown> Notifications { get; } = new();

    public string Path => DesktopNotifications.ObjectPath;
    public bool HandlesChildPaths => false;

    private StandInNotificationService(DBusConnection connection) => this.connection = connection;

    public static async Task<StandInNotificationService> StartAsync(string address)
    {
        var connection = new DBusConnection(address);
        await connection.ConnectAsync();
        var service = new StandInNotificationService(connection);
        // The handler goes in before the name is claimed, so a client that finds the name owned
        // also finds the object answering.
        connection.AddMethodHandler(service);
        await connection.RequestNameAsync(DesktopNotifications.ServiceName);
        return service;
    }

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        if (request.InterfaceAsString != DesktopNotifications.Interface) return default;
        switch (request.MemberAsString)
        {
            case "Notify":
                {
                    // The body can only be read forwards, so the fields come in Notify's order and
                    // unused ones are still read. The discarded integers are the id to replace and
                    // the timeout: a request to replace 1 is queued as a new entry with a new id.
                    var r = request.GetBodyReader();
                    var appName = r.ReadString();
                    r.ReadUInt32();
                    var icon = r.ReadString();
                    var summary = r.ReadString();
                    var body = r.ReadString();
                    var actions = r.ReadArrayOfString();
                    var hints = r.ReadDictionaryOfStringToVariantValue();
                    r.ReadInt32();
                    // Increment returns the raised value, so ids run 1, 2, 3 and stay distinct
                    // even if calls overlap. Zero is never the first id.
                    var id = Interlocked.Increment(ref lastId);
                    Notifications.Enqueue(new Shown(id, appName, icon, summary, body, actions,
                        hints.TryGetValue("desktop-entry", out var entry) ? entry.GetString() : null));
                    using var writer = context.CreateReplyWriter("u");
                    writer.WriteUInt32(id);
                    context.Reply(writer.CreateMessage());
                    break;
                }
            case "GetCapabilities":
                {
                    using var writer = context.CreateReplyWriter("as");
                    writer.WriteArray(new[] { "actions", "body" });
                    context.Reply(writer.CreateMessage());
                    break;
                }
        }
        return default;
    }

    /// <summary>The patient clicks notification <paramref name="id"/>.</summary>
    public void Click(uint id, string action = DesktopNotifications.OpenAction)
    {
        using var writer = connection.GetMessageWriter();
        // With no destination the signal is broadcast to whoever subscribed. The signature "us"
        // fixes the order of the two writes below: id, then action.
        writer.WriteSignalHeader(null, Path, DesktopNotifications.Interface, "ActionInvoked", "us");
        writer.WriteUInt32(id);
        writer.WriteString(action);
        connection.TrySendMessage(writer.CreateMessage());
    }

    public void Dispose() => connection.Dispose();
}
