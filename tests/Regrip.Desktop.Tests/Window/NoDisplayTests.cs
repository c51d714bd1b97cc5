namespace Regrip.Desktop.Tests.Window;

/// <summary>Started where no window can open (a terminal over SSH, a stopped X server): the reason and exit code 3, not a crash, and nothing left on disk.</summary>
public sealed class NoDisplayTests
{
    [Theory]
    // Not set at all.
    [InlineData(null, "Could not open a window: no display (DISPLAY is not set)")]
    // Set, but no X server answers there.
    [InlineData(":97", "Could not open a window: the display :97 cannot be reached")]
    public void The_program_says_why_exits_with_3_and_makes_no_data_folder(string? display, string reason)
    {
        var parent = Directory.CreateTempSubdirectory("regrip-nodisplay-").FullName;
        var data = Path.Combine(parent, "data");
        var (code, stdout, stderr) = ProgramRun.Run(["--exit-after-first-frame", "--data-folder", data], TimeSpan.FromSeconds(60),
            "The program did not exit within 60 s without a display.",
            environment: env =>
            {
                if (display == null) env.Remove("DISPLAY");
                else env["DISPLAY"] = display;
            });
        Assert.True(code == 3, $"exit {code}\n{stdout}\n{stderr}");
        Assert.Contains(reason, stderr);
        Assert.DoesNotContain(DesktopOptions.FirstFrameMarker, stdout);
        Assert.False(Directory.Exists(data), "the data folder was made: " + string.Join(", ", Directory.Exists(data) ? Directory.GetFileSystemEntries(data) : []));
        Directory.Delete(parent, recursive: true);
    }
}
