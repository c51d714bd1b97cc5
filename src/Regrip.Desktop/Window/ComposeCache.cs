using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace Regrip.Desktop.Window;

/// <summary>
/// A folder where the X library keeps its parsed compose table (the dead keys and compose
/// sequences of the patient's keyboard). Opening the window's input method parses the locale's
/// Compose file several times, some 5,700 lines each, on the way to the window; with a cache folder
/// it maps the table parsed at an earlier start instead. The X library keeps such a cache only
/// where it is asked to: in XCOMPOSECACHE or an existing ~/.compose-cache, which desktops rarely
/// make. Never for root, which it does not trust with one.
/// </summary>
internal static partial class ComposeCache
{
    public const string Variable = "XCOMPOSECACHE";

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "geteuid")]
    private static partial uint GetEuid();

    /// <summary>
    /// Points the X library at Regrip's cache folder, made if need be. Called before any other
    /// thread of the program runs: the C library's environment is not safe to change beside readers.
    /// A speed-up only: where it cannot be had, nothing changes.
    /// </summary>
    public static void Use()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            var folder = FolderFor(Environment.GetEnvironmentVariable, GetEuid() == 0, Directory.Exists);
            if (folder != null && Prepare(folder)) Export(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>
    /// The folder to use, or null where the X library keeps (or would keep) none of Regrip's: a cache
    /// the user chose already, root, or no home. Under the XDG cache folder, as other caches are.
    /// </summary>
    internal static string? FolderFor(Func<string, string?> environment, bool isRoot, Func<string, bool> folderExists)
    {
        if (isRoot || !string.IsNullOrEmpty(environment(Variable))) return null;
        var home = environment("HOME");
        if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home)) return null;
        if (folderExists(Path.Combine(home, ".compose-cache"))) return null;
        // The XDG rules ignore a relative XDG_CACHE_HOME.
        var caches = environment("XDG_CACHE_HOME");
        if (string.IsNullOrEmpty(caches) || !Path.IsPathRooted(caches)) caches = Path.Combine(home, ".cache");
        return Path.Combine(caches, "regrip", "x11-compose");
    }

    /// <summary>
    /// Makes the folder as the X library accepts one: the user's own, writable by nobody else (it
    /// ignores any other). Whether it is so.
    /// </summary>
    [UnsupportedOSPlatform("windows")]
    internal static bool Prepare(string folder)
    {
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        var made = Directory.CreateDirectory(folder, ownerOnly);
        return (made.UnixFileMode & (UnixFileMode.GroupWrite | UnixFileMode.OtherWrite)) == 0;
    }

    /// <summary>Into the C library's environment, which the X library reads (the runtime keeps a copy of its own).</summary>
    internal static void Export(string folder) => _ = SetEnv(Variable, folder, 0);
}
