using System.Globalization;
using System.Runtime.InteropServices;

namespace Regrip.Desktop.Window;

/// <summary>
/// The C allocator's side of the process. glibc keeps memory that native code freed (the GL
/// driver's textures, SQLite's pages) in its arenas and rarely returns it, so on a long run the
/// resident size creeps up while nothing leaks; handing it back on calm screens keeps it flat.
/// </summary>
internal static class NativeHeap
{
    private static bool unavailable = !OperatingSystem.IsLinux();

    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint arena, ordblks, smblks, hblks, hblkhd, usmblks, fsmblks, uordblks, fordblks, keepcost;
    }

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);

    [DllImport("libc", EntryPoint = "mallinfo2")]
    private static extern MallInfo2 MallInfo();

    /// <summary>Returns the allocator's free pages to the system; a no-op where the C library has no such call.</summary>
    public static void Trim()
    {
        if (unavailable) return;
        // Its result only says whether any page went back; there is nothing to do either way.
        try { _ = MallocTrim(0); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { unavailable = true; }
    }

    /// <summary>", native in use N KiB, native free N KiB", or empty where the C library does not say.</summary>
    public static string Describe()
    {
        if (unavailable) return "";
        try
        {
            var m = MallInfo();
            return string.Create(CultureInfo.InvariantCulture,
                $", native in use {((ulong)m.uordblks + (ulong)m.hblkhd) / 1024} KiB, native free {(ulong)m.fordblks / 1024} KiB");
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { return ""; }
    }
}
