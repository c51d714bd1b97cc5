using System.Diagnostics;

namespace Regrip.Testing;

/// <summary>
/// A real, small file system (tmpfs of a few KiB) to fill up, mounted under the temp folder.
/// Mounting needs root; <see cref="TryCreate"/> gives null and the reason otherwise, for the test to skip with.
/// </summary>
public sealed class SmallDisk : IDisposable
{
    public string Path { get; }

    private SmallDisk(string path) => Path = path;

    public static SmallDisk? TryCreate(int kib, out string reason)
    {
        var path = Directory.CreateTempSubdirectory("regrip-small-disk-").FullName;
        var (code, output) = Run("mount", "-t", "tmpfs", "-o", $"size={kib}k,mode=0700", "tmpfs", path);
        if (code == 0) { reason = ""; return new SmallDisk(path); }
        try { Directory.Delete(path); } catch (IOException) { }
        reason = $"a small tmpfs cannot be mounted here (mount: {output.Trim()}); the full-disk test needs root";
        return null;
    }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>Fills the remaining space with one file; returns its path (delete it to free the space again).</summary>
    public string Fill()
    {
        var filler = File("filler-" + Guid.NewGuid().ToString("N"));
        using var f = new FileStream(filler, FileMode.CreateNew);
        var block = new byte[4096];
        try { while (true) f.Write(block); }
        catch (IOException) { }
        try { f.Flush(); } catch (IOException) { }
        return filler;
    }

    public void Dispose()
    {
        Run("umount", "-l", Path);
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static (int, string) Run(string file, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEnd() + p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return (p.ExitCode, err);
        }
        catch (System.ComponentModel.Win32Exception e) { return (-1, e.Message); }
    }
}
