/*
 * Runs the background reminder process and builds the switch with which the app turns it on and
 * off. Both sides meet only at the autostart entry: the switch writes or deletes it, and the
 * process checks it at the start and again on each pass of its loop. Run loads the settings,
 * checks the entry, takes a lock in the data folder, connects to the session bus and then blocks
 * in the reminder service until the entry is gone or a signal arrives.
 */
using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;
using Regrip.App.Localization;
using Regrip.App.Reminders;
using Regrip.Desktop.Facilities;
using Regrip.Platform.Facilities;

namespace Regrip.Desktop.Reminders;

/// <summary>
/// <c>regrip --reminders [settings]</c>: the reminder process the autostart entry starts, and the
/// app's switch for it in the menu.
/// </summary>
internal static class ReminderProgram
{
    public const string LockFileName = "reminders.lock";

    /// <summary>The menu's switch: reminders for the data folder these settings name.</summary>
    public static IReminders? ForApp(IReadOnlyList<string> settingArguments, ILoggerFactory logging)
    {
        if (!OperatingSystem.IsLinux()) return null;
        var command = ReminderAutostart.ProgramCommand(settingArguments);
        return new ReminderAutostart(ReminderAutostart.ConfigHome(), command,
            () => ReminderAutostart.Start(command, ReminderAutostart.ReminderSwitch), logging.CreateLogger("Reminders"));
    }

    public static int Run(string[] args)
    {
        // The switch is dropped so that what remains serves both as settings here and as arguments
        // for opening the app on a click; left in, a click would start another reminder process.
        var settingArguments = args.Where(a => a != ReminderAutostart.ReminderSwitch).ToArray();
        DesktopSettings settings;
        try { settings = DesktopSettings.Load(settingArguments); }
        catch (SettingsException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        using var logging = LoggerFactory.Create(b => b.AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss "; }).SetMinimumLevel(LogLevel.Information));
        var log = logging.CreateLogger("Reminders");
        // Only Enabled and EntryPath are used on this instance, so an empty command and no start
        // action suffice; Entry() would fail here, as it reads command[0].
        var autostart = new ReminderAutostart(ReminderAutostart.ConfigHome(), [], null, log);
        if (!autostart.Enabled)
        {
            log.LogInformation("Reminders are switched off ({Entry} is missing)", autostart.EntryPath);
            return 0;
        }

        Directory.CreateDirectory(settings.DataFolder);
        // One reminder process per data folder: a second start (a login while one runs) ends at once.
        FileStream lockFile;
        // FileShare.None makes a second open fail while this handle lives. The handle is the lock,
        // not the file, which stays on disk and is simply reopened next time.
        try { lockFile = new FileStream(Path.Combine(settings.DataFolder, LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
        catch (IOException)
        {
            log.LogInformation("The reminders already run for {Folder}", settings.DataFolder);
            return 0;
        }
        using (lockFile)
        {
            using var notifications = DesktopNotifications.ConnectAsync().GetAwaiter().GetResult();
            if (notifications == null)
            {
                log.LogInformation("No session bus: no reminders");
                return 0;
            }
            var dictionary = DictionaryDatabase.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Assets", DictionaryDatabase.AssetName)));
            var storePath = Path.Combine(settings.DataFolder, DesktopFacilities.StoreFileName);
            var command = ReminderAutostart.ProgramCommand(settingArguments);
            var plans = new FileResourceStore(Path.Combine(AppContext.BaseDirectory, "Assets"));
            // Start gets no extra switch here, unlike in ForApp, so a click opens the app itself.
            var service = new ReminderService(new ReminderPlanner(dictionary, Regrip.App.Scene.ExerciseValues.TimeSlots(), plans, Regrip.App.Scene.ExerciseValues.Catalogue.Length), () => OpenStore(storePath, log), notifications,
                () => ReminderAutostart.Start(command), () => DateTime.Now, Program.SystemLanguage(), log);

            using var cts = new CancellationTokenSource();
            // Cancel = true suppresses the default termination, so RunAsync can return and the
            // using blocks release the bus connection and the lock.
            using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; cts.Cancel(); });
            using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; cts.Cancel(); });
            log.LogInformation("Reminders run for {Folder}", settings.DataFolder);
            service.RunAsync(() => autostart.Enabled, cts.Token).GetAwaiter().GetResult();
        }
        return 0;
    }

    /// <summary>The app's store, when there is one; opened for each check, so the app is never kept waiting.</summary>
    private static IKeyValueStore? OpenStore(string path, ILogger log)
    {
        // Null makes the service skip this slot and try again at the next one.
        if (!File.Exists(path)) return null;
        try { return new SqliteKeyValueStore(path, TimeSpan.FromSeconds(5), log); }
        catch (StoreException e)
        {
            log.LogWarning("The store could not be opened for a reminder: {Message}", e.Message);
            return null;
        }
    }
}
