using Regrip.Desktop.Window;

namespace Regrip.Desktop.Tests.Window;

public class GlDriverPreloadTests
{
    private const string Mesa = "/usr/lib/x86_64-linux-gnu/dri/swrast_dri.so";

    [Theory]
    // environment ("NAME=value;..."), files present ("path;...") -> the driver loaded ahead, or none
    [InlineData("DISPLAY=:0", Mesa, Mesa)]                                                       // Debian's Mesa
    [InlineData("DISPLAY=:0", "/usr/lib64/dri/swrast_dri.so", "/usr/lib64/dri/swrast_dri.so")]    // Fedora's folder
    [InlineData("", Mesa, null)]                                                                 // no display, no window
    [InlineData("DISPLAY=:0;__GLX_VENDOR_LIBRARY_NAME=mesa", Mesa, Mesa)]                        // Mesa asked for by name
    [InlineData("DISPLAY=:0;__GLX_VENDOR_LIBRARY_NAME=nvidia", Mesa, null)]                      // another vendor asked for
    [InlineData("DISPLAY=:0", Mesa + ";/usr/lib/x86_64-linux-gnu/libGLX_nvidia.so.0", null)]     // NVIDIA's GL may take the display
    [InlineData("DISPLAY=:0", Mesa + ";/usr/lib/x86_64-linux-gnu/dri/i965_dri.so", null)]        // Mesa before 22: drivers apart
    [InlineData("DISPLAY=:0", "", null)]                                                         // no Mesa driver installed
    [InlineData("DISPLAY=:0;LIBGL_DRIVERS_PATH=/opt/mesa/dri", Mesa + ";/opt/mesa/dri/swrast_dri.so", "/opt/mesa/dri/swrast_dri.so")] // the folder Mesa is told to use
    [InlineData("DISPLAY=:0;LIBGL_DRIVERS_PATH=/opt/mesa/dri", Mesa, null)]                      // told folder without it: Mesa won't look elsewhere
    public void Loads_ahead_only_the_driver_the_window_will_load(string environment, string files, string? expected)
    {
        var env = environment.Split(';', StringSplitOptions.RemoveEmptyEntries)
            .Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);
        var present = files.Split(';', StringSplitOptions.RemoveEmptyEntries).ToHashSet();

        var path = GlDriverPreload.DriverPath(n => env.GetValueOrDefault(n), present.Contains, "x86_64-linux-gnu");

        Assert.Equal(expected, path);
    }
}
