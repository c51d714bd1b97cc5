/*
 * Checks when reminders are shown, what they say and what a click does, and that the autostart
 * entry is written and removed. Each test gets its own bus, in-memory store and settable clock.
 * ServiceAsync joins them into a ReminderService, and StandInNotificationService records what was
 * shown and plays the user's clicks. It is started before a reminder is asked for, since without
 * it nothing is announced.
 */
using System.Globalization;
using Microsoft.Extensions.Logging.Abstractions;
using Regrip.App;
using Regrip.App.Exercises;
using Regrip.App.Localization;
using Regrip.App.Reminders;
using Regrip.Desktop.Reminders;
using Regrip.Platform.Json;
using Regrip.Testing;

namespace Regrip.Desktop.Tests.Reminders;

/// <summary>Reminders on a private session bus, shown by a stand-in notification service the test exports.</summary>
public sealed class ReminderTests : IDisposable
{
    /// <summary>
    /// The exact start of the midday slot: 0.3 s earlier, the reminder loop still has to wait.
    /// </summary>
    private static readonly DateTime Midday = new(2026, 12, 30, 12, 0, 0);
    private static readonly ReminderPlanner Planner = new(DictionaryDatabase.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Assets", DictionaryDatabase.AssetName))), Regrip.App.Scene.ExerciseValues.TimeSlots());

    private readonly PrivateSessionBus bus = new();
    private readonly InMemoryKeyValueStore store = new();
    /// <summary>
    /// Completed by the click callback. Continuations run asynchronously, so the test does not
    /// resume inside that callback.
    /// </summary>
    private readonly TaskCompletionSource opened = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// The service reads this through a lambda, so assigning it moves the time for a service
    /// already built.
    /// </summary>
    private DateTime now = Midday;

    public ReminderTests()
    {
        // A patient on day 10 of the programme.
        store.SetString(UserManager.USER_PLAYER_PREFS, JsonRecord.Serialize(new UserData { startDate = Midday.AddDays(-9).ToString(ExerciseLogic.DateFormat, CultureInfo.InvariantCulture) }));
    }

    public void Dispose() => bus.Dispose();

    /// <summary>
    /// The caller disposes the returned notifications, which hold the connection to the bus. The
    /// service reads the store and the time anew through its delegates.
    /// </summary>
    private async Task<(ReminderService, DesktopNotifications)> ServiceAsync()
    {
        var notifications = await DesktopNotifications.ConnectAsync(bus.Address) ?? throw new InvalidOperationException("no connection to the private bus");
        return (new ReminderService(Planner, () => store, notifications, () => opened.TrySetResult(), () => now, "en", NullLogger.Instance), notifications);
    }

    /// <summary>
    /// The sets of all slots lie in one array, slot after slot: slot 1 starts at index
    /// ExercisesPerSlot. The record bears the current test date, so set the clock before calling
    /// this.
    /// </summary>
    private void FinishSlot(int slot)
    {
        var record = new TimeZoneSaveJSON { date = now.ToString(ExerciseLogic.DateFormat, CultureInfo.InvariantCulture) };
        for (int p = 0; p < ExerciseLogic.ExercisesPerSlot; p++)
            record.sets[slot * ExerciseLogic.ExercisesPerSlot + p] = new SetData { exerciseType = p, setNumber = ExerciseLogic.SetsPerExercise };
        store.SetString(ExerciseLogic.TIME_ZONE_JSON, record.ToJson());
    }

    [Fact]
    public async Task An_open_slot_is_announced_in_the_apps_language_and_a_click_opens_Regrip()
    {
        using var standIn = await StandInNotificationService.StartAsync(bus.Address);
        var (service, notifications) = await ServiceAsync();
        using var _ = notifications;

        Assert.True(await service.RemindIfDueAsync());
        // The store has no language until now, so the first text is in the "en" given to the
        // service. The second shows that the stored choice is read at each reminder.
        store.SetInt("Language", (int)Languages.German);
        // 17:00 falls in the evening slot, which has not been announced yet.
        now = Midday.AddHours(5);
        Assert.True(await service.RemindIfDueAsync());

        var shown = standIn.Notifications.ToArray();
        Assert.Equal(["Your midday exercises are waiting", "Ihre Abendübungen warten auf Sie"], shown.Select(n => n.Body));
        Assert.All(shown, n =>
        {
            Assert.Equal("Regrip", n.Summary);
            Assert.Equal("regrip", n.DesktopEntry);
            Assert.Equal(DesktopNotifications.OpenAction, n.Actions[0]);
        });

        // A click on an earlier notification, or another action, opens nothing; a click on the latest one opens Regrip.
        standIn.Click(shown[0].Id);
        standIn.Click(shown[1].Id, "dismiss");
        // Signals arrive asynchronously, so a wrongly handled click gets time to show before the
        // check.
        await Task.Delay(200);
        Assert.False(opened.Task.IsCompleted);
        standIn.Click(shown[1].Id);
        // Whichever task ends first is returned: getting the click's task means it came within 5
        // s.
        Assert.Same(opened.Task, await Task.WhenAny(opened.Task, Task.Delay(5000)));
    }

    [Fact]
    public async Task A_finished_slot_is_not_announced()
    {
        using var standIn = await StandInNotificationService.StartAsync(bus.Address);
        var (service, notifications) = await ServiceAsync();
        using var _ = notifications;
        // Slot 1 is the midday slot, the one open at the test's time.
        FinishSlot(1);

        Assert.False(await service.RemindIfDueAsync());
        Assert.Empty(standIn.Notifications);
    }

    [Fact]
    public async Task Without_a_notification_service_nothing_happens()
    {
        var (service, notifications) = await ServiceAsync();
        using var _ = notifications;
        Assert.False(await notifications.IsServiceAvailableAsync());
        Assert.False(await service.RemindIfDueAsync());
    }

    [Fact]
    public async Task The_reminder_process_announces_a_slot_when_it_begins()
    {
        using var standIn = await StandInNotificationService.StartAsync(bus.Address);
        var (_, notifications) = await ServiceAsync();
        using var __ = notifications;
        // The clock runs on from 0.3 s before the midday slot.
        var start = Midday.AddMilliseconds(-300);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var service = new ReminderService(Planner, () => store, notifications, () => { }, () => start + clock.Elapsed, "en", NullLogger.Instance);
        // Ends both the polling and the service's loop if no reminder ever comes.
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var running = service.RunAsync(() => true, cts.Token);
        while (standIn.Notifications.IsEmpty && !cts.IsCancellationRequested) await Task.Delay(20);
        cts.Cancel();
        // The loop must end normally on cancellation; an exception from it would fail the test
        // here.
        await running;
        Assert.Equal("Your midday exercises are waiting", Assert.Single(standIn.Notifications).Body);
    }

    [Fact]
    public void The_autostart_entry_is_installed_and_removed()
    {
        var config = Directory.CreateTempSubdirectory("regrip-config-").FullName;
        try
        {
            // Counts calls of the start callback: switching on calls it once, while switching off
            // and the failed attempt below leave it at 1.
            int started = 0;
            var command = new[] { "/usr/bin/regrip", "--data-folder", "/home/pat/My Data" };
            var autostart = new ReminderAutostart(config, command, () => started++, NullLogger.Instance);
            Assert.False(autostart.Enabled);

            Assert.True(autostart.SetEnabled(true));
            Assert.True(autostart.Enabled);
            Assert.Equal(1, started);
            var entry = File.ReadAllLines(Path.Combine(config, "autostart", ReminderAutostart.EntryFileName));
            // The argument with a space is quoted, and --reminders is added to the given command.
            Assert.Contains("Exec=/usr/bin/regrip --data-folder \"/home/pat/My Data\" --reminders", entry);
            Assert.Contains("TryExec=/usr/bin/regrip", entry);
            Assert.Contains("Type=Application", entry);

            Assert.True(autostart.SetEnabled(false));
            Assert.False(autostart.Enabled);
            Assert.Empty(Directory.GetFiles(Path.Combine(config, "autostart")));

            // A config folder that cannot hold the entry: reported, and reminders stay off.
            File.WriteAllText(Path.Combine(config, "blocked"), "");
            // The config path is a plain file, so no autostart folder can be created beneath it.
            var blocked = new ReminderAutostart(Path.Combine(config, "blocked"), command, () => started++, NullLogger.Instance);
            Assert.False(blocked.SetEnabled(true));
            Assert.False(blocked.Enabled);
            Assert.Equal(1, started);
        }
        finally { Directory.Delete(config, recursive: true); }
    }
}
