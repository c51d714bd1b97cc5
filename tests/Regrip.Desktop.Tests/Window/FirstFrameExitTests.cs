namespace Regrip.Desktop.Tests.Window;

/// <summary>
/// --exit-after-first-frame on the real default start (stores on disk, built-in backend): the
/// marker once the first frame is on screen, then a clean exit that has started and stopped the
/// backend, on the same port at the next start.
/// </summary>
public sealed class FirstFrameExitTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("regrip-firstframe-").FullName;

    private (int code, string stdout, string stderr) Start()
        => ProgramRun.Run(["--exit-after-first-frame", "--data-folder", data, "--EchoHost", "127.0.0.1"], TimeSpan.FromSeconds(90),
            "The program did not exit after its first frame within 90 s.",
            environment: env =>
            {
                foreach (var key in env.Keys.Where(k => k.StartsWith("REGRIP_", StringComparison.OrdinalIgnoreCase)).ToList()) env.Remove(key);
            });

    [SkippableFact]
    public void The_program_reports_its_first_frame_and_exits_cleanly_with_the_backend_started_and_stopped()
    {
        Display.SkipIfMissing();

        var (code, stdout, stderr) = Start();
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        Assert.Equal([DesktopOptions.FirstFrameMarker], stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.Contains("started the built-in backend at http://127.0.0.1:", stderr);
        Assert.True(File.Exists(Path.Combine(data, "regrip.db")));
        Assert.True(File.Exists(Path.Combine(data, Startup.JitProfileFileName)), "the start's compile list is kept for the next start");
        // So are the glyph atlases the welcome screen drew, its bold title among them.
        var glyphs = Regrip.Desktop.Rendering.GlyphSizeMemory.Read(data);
        Assert.True(glyphs.Count >= 3 && glyphs.Any(g => g.Bold) && glyphs.Any(g => !g.Bold), string.Join(", ", glyphs));
        var port = File.ReadAllText(Path.Combine(data, "backend", "port")).Trim();

        var second = Start();
        Assert.True(second.code == 0, $"exit {second.code}\n{second.stdout}\n{second.stderr}");
        Assert.Contains($"started the built-in backend at http://127.0.0.1:{port}/", second.stderr);
    }

    [Fact]
    public void The_flag_is_refused_with_a_script()
    {
        var e = Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(["--exit-after-first-frame", "--frames", "3"]));
        Assert.Contains("--exit-after-first-frame", e.Message);
    }

    public void Dispose()
    {
        try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
