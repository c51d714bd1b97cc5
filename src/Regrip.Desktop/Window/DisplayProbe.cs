using System.Runtime.InteropServices;

namespace Regrip.Desktop.Window;

/// <summary>
/// Whether a window can open here, asked before Raylib is: when its platform layer cannot reach a
/// display, this Raylib build goes on into the GL set-up regardless and crashes the process, so the
/// patient would see a segmentation fault instead of the reason.
/// </summary>
internal static class DisplayProbe
{
    [DllImport("libX11.so.6", EntryPoint = "XOpenDisplay")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6", EntryPoint = "XCloseDisplay")]
    private static extern int XCloseDisplay(IntPtr display);

    /// <summary>Null when a window can open; otherwise why not, in a line for standard error.</summary>
    public static string? WhyNoWindow()
    {
        // Raylib's desktop build on Linux draws through X (XWayland on a Wayland desktop).
        if (!OperatingSystem.IsLinux()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return "Could not open a window: no display (DISPLAY is not set). Start Regrip from the desktop.";
        IntPtr connection;
        try { connection = XOpenDisplay(IntPtr.Zero); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "Could not open a window: the X library (libX11.so.6) is missing.";
        }
        if (connection == IntPtr.Zero) return $"Could not open a window: the display {display} cannot be reached.";
        _ = XCloseDisplay(connection);
        return null;
    }
}
