using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using Regrip.Desktop.Window;

namespace Regrip.Desktop.Tests.Window;

/// <summary>The folder where the X library keeps the parsed compose table between starts.</summary>
public sealed class ComposeCacheTests
{
    [Theory]
    // A desktop user: under the XDG cache folder.
    [InlineData("/home/ada", null, null, false, false, "/home/ada/.cache/regrip/x11-compose")]
    // A cache folder of the user's own choosing.
    [InlineData("/home/ada", "/var/tmp/ada-cache", null, false, false, "/var/tmp/ada-cache/regrip/x11-compose")]
    // A relative XDG_CACHE_HOME is ignored, as the XDG rules say.
    [InlineData("/home/ada", "cache", null, false, false, "/home/ada/.cache/regrip/x11-compose")]
    // The user points the X library elsewhere already: left alone.
    [InlineData("/home/ada", null, "/home/ada/compose", false, false, null)]
    // The X library's own folder in the home exists, and it uses that.
    [InlineData("/home/ada", null, null, false, true, null)]
    // Root: the X library keeps no cache for it.
    [InlineData("/root", null, null, true, false, null)]
    // No home, or a relative one.
    [InlineData(null, null, null, false, false, null)]
    [InlineData("ada", null, null, false, false, null)]
    public void The_folder_is_the_users_cache_unless_there_is_one_or_none_can_be_kept(
        string? home, string? xdgCache, string? composeCache, bool root, bool homeCacheExists, string? expected)
    {
        var environment = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_CACHE_HOME"] = xdgCache, [ComposeCache.Variable] = composeCache };
        var folder = ComposeCache.FolderFor(name => environment.GetValueOrDefault(name), root,
            path => homeCacheExists && path == home + "/.compose-cache");
        Assert.Equal(expected, folder);
    }

    [Fact]
    [UnsupportedOSPlatform("windows")]
    public void The_folder_is_made_private_and_named_to_the_X_library()
    {
        var root = Directory.CreateTempSubdirectory("regrip-compose-");
        var before = Environment.GetEnvironmentVariable(ComposeCache.Variable);
        try
        {
            var folder = Path.Combine(root.FullName, "cache", "regrip", "x11-compose");
            Assert.True(ComposeCache.Prepare(folder));
            // The X library ignores a folder that others may write to.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, new DirectoryInfo(folder).UnixFileMode);

            // One that others may write to is not used.
            var shared = Path.Combine(root.FullName, "shared");
            Directory.CreateDirectory(shared);
            File.SetUnixFileMode(shared, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupWrite);
            Assert.False(ComposeCache.Prepare(shared));

            // The X library reads the C library's environment, not the runtime's copy of it.
            _ = UnsetEnv(ComposeCache.Variable);
            ComposeCache.Export(folder);
            Assert.Equal(folder, Marshal.PtrToStringUTF8(GetEnv(ComposeCache.Variable)));
        }
        finally
        {
            _ = UnsetEnv(ComposeCache.Variable);
            if (before != null) ComposeCache.Export(before);
            root.Delete(recursive: true);
        }
    }

    // Names as zero-terminated UTF-8, the C library's own form.
    private static IntPtr GetEnv(string name) => GetEnvC(System.Text.Encoding.UTF8.GetBytes(name + "\0"));

    private static int UnsetEnv(string name) => UnsetEnvC(System.Text.Encoding.UTF8.GetBytes(name + "\0"));

    [DllImport("libc", EntryPoint = "getenv")]
    private static extern IntPtr GetEnvC(byte[] name);

    [DllImport("libc", EntryPoint = "unsetenv")]
    private static extern int UnsetEnvC(byte[] name);
}
