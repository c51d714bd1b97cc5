using System.Runtime.InteropServices;

namespace Regrip.Desktop.Window;

/// <summary>
/// Whether a window can open here, asked before Raylib is: when its platform layer cannot reach a
/// display, this Raylib build goes on into the GL set-up regardless and crashes the process, so the
/// patient would see a segmentation fault instead of the reason. The probe's connection is held
/// until the window has its own: an X server without other clients (Xvfb) resets when the last one
/// leaves, and a window connecting during the reset fails.
/// </summary>
internal sealed class DisplayProbe : IDisposable
{
    [DllImport("libX11.so.6", EntryPoint = "XOpenDisplay")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6", EntryPoint = "XCloseDisplay")]
    private static extern int XCloseDisplay(IntPtr display);

    private IntPtr connection;

    private DisplayProbe(string? problem, IntPtr connection)
    {
        Problem = problem;
        this.connection = connection;
    }

    /// <summary>Null when a window can open; otherwise why not, in a line for standard error.</summary>
    public string? Problem { get; }

    public static DisplayProbe Check()
    {
        // Raylib's desktop build on Linux draws through X (XWayland on a Wayland desktop).
        if (!OperatingSystem.IsLinux()) return new DisplayProbe(null, IntPtr.Zero);
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return new DisplayProbe("Could not open a window: no display (DISPLAY is not set). Start Regrip from the desktop.", IntPtr.Zero);
        IntPtr connection;
        try { connection = XOpenDisplay(IntPtr.Zero); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return new DisplayProbe("Could not open a window: the X library (libX11.so.6) is missing.", IntPtr.Zero);
        }
        return connection == IntPtr.Zero
            ? new DisplayProbe($"Could not open a window: the display {display} cannot be reached.", IntPtr.Zero)
            : new DisplayProbe(null, connection);
    }

    public void Dispose()
    {
        if (connection == IntPtr.Zero) return;
        _ = XCloseDisplay(connection);
        connection = IntPtr.Zero;
    }
}
