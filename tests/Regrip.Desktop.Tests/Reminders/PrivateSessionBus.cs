/*
 * Runs a dbus-daemon child process for as long as the object lives, and kills it on Dispose.
 */
using System.Diagnostics;

namespace Regrip.Desktop.Tests.Reminders;

/// <summary>A D-Bus session bus of the test's own (dbus-daemon), so what the test exports meets nothing else.</summary>
internal sealed class PrivateSessionBus : IDisposable
{
    private readonly Process daemon;

    public string Address { get; }

    public PrivateSessionBus()
    {
        var psi = new ProcessStartInfo("dbus-daemon") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "--session", "--nofork", "--nopidfile", "--print-address=1" }) psi.ArgumentList.Add(a);
        daemon = Process.Start(psi) ?? throw new InvalidOperationException("dbus-daemon did not start");
        // Blocks until the daemon prints its address, so the bus can be used once the constructor
        // returns. At the end of output the line is null, and the process is cleaned up before
        // throwing.
        var line = daemon.StandardOutput.ReadLine();
        if (string.IsNullOrWhiteSpace(line))
        {
            Dispose();
            throw new InvalidOperationException("dbus-daemon printed no address");
        }
        Address = line.Trim();
    }

    public void Dispose()
    {
        if (!daemon.HasExited) daemon.Kill();
        daemon.WaitForExit(5000);
        daemon.Dispose();
    }
}
