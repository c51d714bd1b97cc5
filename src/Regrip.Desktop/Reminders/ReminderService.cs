using Microsoft.Extensions.Logging;
using Regrip.App.Reminders;
using Regrip.Platform.Facilities;

namespace Regrip.Desktop.Reminders;

/// <summary>
/// The reminder process (<c>regrip --reminders</c>, started by the autostart entry): sleeps until the
/// next time slot begins, then shows a notification when that slot is waiting; a click on it opens
/// Regrip. Does nothing where no notification service is there, and ends once reminders are switched
/// off.
/// </summary>
internal sealed class ReminderService(
    ReminderPlanner planner,
    Func<IKeyValueStore?> openStore,
    DesktopNotifications notifications,
    Action openRegrip,
    Func<DateTime> now,
    string systemLanguage,
    ILogger log)
{
    /// <summary>How long one wait lasts at most: a suspended machine or a changed clock is noticed within it.</summary>
    public static readonly TimeSpan Tick = TimeSpan.FromMinutes(1);

    private uint lastShown;
    private IDisposable? actions;

    /// <summary>Shows the reminder of the slot holding this moment, when it is waiting; true when one was shown.</summary>
    public async Task<bool> RemindIfDueAsync()
    {
        Reminder? due;
        var store = openStore();
        if (store == null) return false;
        try { due = planner.Due(now(), store, systemLanguage); }
        catch (StoreException e)
        {
            log.LogWarning("The store could not be read for a reminder: {Message}", e.Message);
            return false;
        }
        finally { (store as IDisposable)?.Dispose(); }
        if (due == null) return false;
        if (!await notifications.IsServiceAvailableAsync())
        {
            log.LogInformation("No desktop notification service; reminder for slot {Slot} not shown", due.Slot);
            return false;
        }
        actions ??= await notifications.WatchActionsAsync((id, action) =>
        {
            if (id == lastShown && action == DesktopNotifications.OpenAction) openRegrip();
        });
        lastShown = await notifications.NotifyAsync("Regrip", "regrip", due.Title, due.Body, "Regrip");
        log.LogInformation("Reminder shown for slot {Slot}", due.Slot);
        return true;
    }

    /// <summary>Runs until <paramref name="enabled"/> turns false or <paramref name="ct"/> is cancelled.</summary>
    public async Task RunAsync(Func<bool> enabled, CancellationToken ct)
    {
        var next = planner.NextSlotStart(now());
        while (!ct.IsCancellationRequested && enabled())
        {
            var left = next - now();
            if (left > TimeSpan.Zero)
            {
                try { await Task.Delay(left < Tick ? left : Tick, ct); }
                catch (OperationCanceledException) { break; }
                continue;
            }
            // A slot began (or several, after a suspend: only the one holding this moment matters).
            try { await RemindIfDueAsync(); }
            catch (Exception e) when (e is Tmds.DBus.Protocol.DBusExceptionBase)
            {
                log.LogWarning("The reminder could not be shown: {Message}", e.Message);
            }
            next = planner.NextSlotStart(now());
        }
        actions?.Dispose();
    }
}
