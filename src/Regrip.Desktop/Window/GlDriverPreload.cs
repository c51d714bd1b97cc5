using System.Runtime.InteropServices;

namespace Regrip.Desktop.Window;

/// <summary>
/// Loads Mesa's GL driver before anything runs beside the window. Opening the window loads it anyway:
/// the driver, the LLVM it links and their own libraries are over 150 MB, by far the largest native
/// load of a start, and their relocation inside InitWindow ran about 20 ms longer while the preparation loaded
/// its own assemblies on other cores. Loaded first, alone, with the flags Mesa's loader uses, the
/// window's call finds it in place and the preparation starts after it.
/// </summary>
/// <remarks>
/// Only where Mesa will be the window's GL: since Mesa 22 every Mesa driver (hardware or software) is
/// one file under several names, so loading one name loads the driver the window would choose. With
/// NVIDIA's GL installed, or an older Mesa whose classic drivers are files of their own, the window
/// may load another one, and nothing is loaded ahead.
/// </remarks>
internal static partial class GlDriverPreload
{
    private const int RtldNow = 2, RtldGlobal = 0x100;

    [LibraryImport("libdl.so.2", EntryPoint = "dlopen", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr DlOpen(string path, int flags);

    /// <summary>Loads the driver where <see cref="DriverPath"/> finds one; any failure leaves it to the window.</summary>
    public static void Run()
    {
        if (!OperatingSystem.IsLinux() || DriverPath(Environment.GetEnvironmentVariable, File.Exists, Multiarch()) is not { } path) return;
        try { _ = DlOpen(path, RtldNow | RtldGlobal); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>The Mesa driver the window's GL will load, or null where that is not certain.</summary>
    internal static string? DriverPath(Func<string, string?> environment, Func<string, bool> exists, string multiarch)
    {
        // No display, no window: nothing to load for.
        if (string.IsNullOrEmpty(environment("DISPLAY"))) return null;
        var vendor = environment("__GLX_VENDOR_LIBRARY_NAME");
        if (!string.IsNullOrEmpty(vendor) && vendor != "mesa") return null;
        string[] libraryFolders = [$"/usr/lib/{multiarch}", "/usr/lib64", "/usr/lib"];
        if (libraryFolders.Any(f => exists(Path.Combine(f, "libGLX_nvidia.so.0")))) return null;
        var driverFolders = environment("LIBGL_DRIVERS_PATH") is { Length: > 0 } configured
            ? configured.Split(':', StringSplitOptions.RemoveEmptyEntries)
            : libraryFolders.Select(f => Path.Combine(f, "dri")).ToArray();
        foreach (var folder in driverFolders)
        {
            var driver = Path.Combine(folder, "swrast_dri.so");
            if (!exists(driver)) continue;
            return exists(Path.Combine(folder, "i965_dri.so")) ? null : driver;
        }
        return null;
    }

    private static string Multiarch() => RuntimeInformation.ProcessArchitecture switch
    {
        Architecture.Arm64 => "aarch64-linux-gnu",
        _ => "x86_64-linux-gnu",
    };
}
