using System.ComponentModel;
using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Regrip.Platform.Facilities;

namespace Regrip.Desktop.Facilities;

/// <summary>
/// Opens a file or folder with the desktop's own choice: xdg-open on Linux, open on macOS, the shell
/// on Windows. The path goes as one argument, never through a shell, so no name can become a command.
/// </summary>
public sealed class DesktopFileOpener(ILogger log) : IFileOpener
{
    public bool Open(string path)
    {
        if (!File.Exists(path) && !Directory.Exists(path)) return false;
        try
        {
            ProcessStartInfo start;
            if (OperatingSystem.IsWindows()) start = new ProcessStartInfo(path) { UseShellExecute = true };
            else
            {
                start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                start.ArgumentList.Add(Path.GetFullPath(path));
            }
            using var process = Process.Start(start);
            return process != null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            log.LogWarning("Could not open {Kind}: {Message}", Directory.Exists(path) ? "a folder" : "a file", e.Message);
            return false;
        }
    }
}
