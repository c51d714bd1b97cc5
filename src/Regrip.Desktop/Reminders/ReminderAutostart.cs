using System.Diagnostics;
using System.Text;
using Microsoft.Extensions.Logging;
using Regrip.Platform.Facilities;

namespace Regrip.Desktop.Reminders;

/// <summary>
/// Switches reminders on by installing an XDG autostart entry that starts <c>regrip --reminders</c>
/// at every login (and starting it now), and off by removing the entry; the running reminder process
/// sees the entry gone and ends. The entry names the program in TryExec, so once the package is
/// removed the desktop skips it.
/// </summary>
internal sealed class ReminderAutostart(string configHome, IReadOnlyList<string> command, Action? startNow, ILogger log) : IReminders
{
    public const string EntryFileName = "regrip-reminders.desktop";
    public const string ReminderSwitch = "--reminders";

    public string EntryPath { get; } = Path.Combine(configHome, "autostart", EntryFileName);

    public bool Enabled => File.Exists(EntryPath);

    public bool SetEnabled(bool on)
    {
        try
        {
            if (!on)
            {
                File.Delete(EntryPath);
                log.LogInformation("Reminders switched off: {Entry} removed", EntryPath);
                return true;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(EntryPath)!);
            var temp = EntryPath + ".tmp";
            File.WriteAllText(temp, Entry(), new UTF8Encoding(false));
            File.Move(temp, EntryPath, overwrite: true);
            log.LogInformation("Reminders switched on: {Entry}", EntryPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.LogError("Reminders could not be switched {State}: {Message}", on ? "on" : "off", e.Message);
            return false;
        }
        try { startNow?.Invoke(); }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            // The entry is in place: the reminders begin at the next login.
            log.LogWarning("The reminder process could not be started now: {Message}", e.Message);
        }
        return true;
    }

    /// <summary>The autostart entry (the freedesktop desktop-entry format; Exec arguments quoted as that format asks).</summary>
    public string Entry() => $"""
        [Desktop Entry]
        Type=Application
        Name=Regrip reminders
        Name[de]=Regrip-Erinnerungen
        Comment=Reminds you of your hand exercises at the start of each time slot
        Comment[de]=Erinnert zu Beginn jedes Zeitfensters an Ihre Handübungen
        Exec={string.Join(' ', command.Append(ReminderSwitch).Select(Quote))}
        TryExec={command[0]}
        Icon=regrip
        Terminal=false
        NoDisplay=true
        X-GNOME-Autostart-enabled=true

        """;

    private static string Quote(string arg)
    {
        if (arg.Length > 0 && arg.All(c => char.IsAsciiLetterOrDigit(c) || "-_./=:,+@".Contains(c))) return arg;
        var sb = new StringBuilder("\"");
        foreach (var c in arg)
        {
            if (c is '"' or '`' or '$' or '\\') sb.Append('\\');
            sb.Append(c);
        }
        // A literal backslash in a desktop entry's string value is itself escaped once more.
        return sb.Append('"').ToString().Replace("\\", "\\\\");
    }

    /// <summary>$XDG_CONFIG_HOME, else ~/.config.</summary>
    public static string ConfigHome()
        => Environment.GetEnvironmentVariable("XDG_CONFIG_HOME") is { Length: > 0 } x && Path.IsPathRooted(x)
            ? x
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");

    /// <summary>
    /// How this program is started again: the installed launcher when this is the installed program,
    /// else this executable (and the assembly, under `dotnet`), with the settings it was given that
    /// say where its data is.
    /// </summary>
    public static IReadOnlyList<string> ProgramCommand(IEnumerable<string> dataArguments)
    {
        var list = new List<string>();
        var exe = Environment.ProcessPath ?? "regrip";
        if (exe.StartsWith("/opt/regrip/", StringComparison.Ordinal) && File.Exists("/usr/bin/regrip")) list.Add("/usr/bin/regrip");
        else
        {
            list.Add(exe);
            if (Path.GetFileNameWithoutExtension(exe) == "dotnet") list.Add(typeof(ReminderAutostart).Assembly.Location);
        }
        list.AddRange(dataArguments);
        return list;
    }

    /// <summary>Starts <paramref name="command"/> (plus <paramref name="extra"/>) detached from this process.</summary>
    public static void Start(IReadOnlyList<string> command, params string[] extra)
    {
        // Its own standard streams, closed at once: it outlives this process and must not write into
        // the terminal this one was started from (writes to a closed pipe are dropped).
        var psi = new ProcessStartInfo(command[0]) { UseShellExecute = false, RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in command.Skip(1).Concat(extra)) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("The program did not start.");
        p.StandardInput.Close();
        p.StandardOutput.Close();
        p.StandardError.Close();
    }
}
