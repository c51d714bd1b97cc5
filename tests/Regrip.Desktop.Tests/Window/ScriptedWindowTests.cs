using Raylib_cs;

namespace Regrip.Desktop.Tests.Window;

/// <summary>
/// Runs the real program in scripted mode in a window (under Xvfb in CI) and reads the
/// screenshots it writes back pixel by pixel.
/// </summary>
public sealed class ScriptedWindowTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("regrip-window-").FullName;

    private (int code, string stdout, string stderr) RunProgram(string script, params string[] args)
    {
        var scriptPath = Path.Combine(dir, "steps.txt");
        File.WriteAllText(scriptPath, script);
        return ProgramRun.Run(["--in-memory", "--script", scriptPath, .. args], TimeSpan.FromSeconds(90),
            "The program did not finish its script within 90 s.", workingDirectory: dir);
    }

    private sealed class Png : IDisposable
    {
        private readonly Raylib_cs.Image image;
        public Png(string path)
        {
            Assert.True(File.Exists(path), $"No screenshot at {path}");
            image = Raylib.LoadImage(path);
            Assert.True(image.Width > 0, "The screenshot could not be decoded.");
        }
        public int Width => image.Width;
        public int Height => image.Height;
        public Raylib_cs.Color At(int x, int y) => Raylib.GetImageColor(image, x, y);

        public int Count(int x0, int y0, int x1, int y1, Func<Raylib_cs.Color, bool> pred)
        {
            int n = 0;
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                    if (pred(At(x, y))) n++;
            return n;
        }

        public void Dispose() => Raylib.UnloadImage(image);
    }

    private static bool Near(Raylib_cs.Color c, int r, int g, int b, int tol = 6)
        => Math.Abs(c.R - r) <= tol && Math.Abs(c.G - g) <= tol && Math.Abs(c.B - b) <= tol;

    private static bool Dark(Raylib_cs.Color c) => c.R < 90 && c.G < 90 && c.B < 110;

    [SkippableFact]
    public void The_gallery_shows_its_background_and_crisp_dark_heading_text()
    {
        Display.SkipIfMissing();
        var shot = Path.Combine(dir, "gallery.png");
        var (code, stdout, stderr) = RunProgram($"frames 3\nexpect-visible Showcase/Heading\nscreenshot {shot}\n", "--showcase");
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        Assert.DoesNotContain("font lacks", stdout + stderr);

        using var png = new Png(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));
        // #F4F7FB background in the corners and the gaps.
        foreach (var (x, y) in new[] { (2, 2), (537, 2), (2, 957), (537, 957), (270, 120) })
            Assert.True(Near(png.At(x, y), 0xF4, 0xF7, 0xFB), $"pixel {x},{y} is {png.At(x, y)}");
        // The heading (two lines at the top) is dark ink; the bands around it are empty.
        int inHeading = png.Count(30, 20, 510, 100, Dark);
        int around = png.Count(0, 0, 540, 18, Dark) + png.Count(0, 102, 540, 135, Dark);
        Assert.True(inHeading > 1500, $"only {inHeading} dark pixels in the heading");
        Assert.Equal(0, around);
        // Antialiased glyph edges: grey levels between ink and paper, i.e. drawn at screen resolution.
        int mid = png.Count(30, 20, 510, 100, c => c.R is > 100 and < 200 && c.B > 120);
        Assert.True(mid > 100, $"only {mid} antialiased edge pixels");
    }

    [SkippableFact]
    public void The_app_scene_runs_and_draws()
    {
        Display.SkipIfMissing();
        var shot = Path.Combine(dir, "app.png");
        var (code, stdout, stderr) = RunProgram($"frames 3\ntree\nscreenshot {shot}\n");
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        using var png = new Png(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));
        var background = png.At(2, 2);
        Assert.True(png.Count(0, 0, 540, 960, c => !Near(c, background.R, background.G, background.B, 30)) > 500, "the screenshot is one flat colour");
    }

    [SkippableFact]
    public void The_welcome_screen_shows_the_logo_picture()
    {
        Display.SkipIfMissing();
        var shot = Path.Combine(dir, "welcome.png");
        var (code, stdout, stderr) = RunProgram($"frames 3\nexpect-visible Screens/LOGIN_REGISTER/Page/Logo\nscreenshot {shot}\n");
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        Assert.DoesNotContain("could not be loaded", stdout + stderr);
        using var png = new Png(shot);
        // The mark's square above the title: its teal ground, the white hand and the amber arc.
        int teal = png.Count(205, 150, 335, 280, c => c.B > c.R + 40 && c.G > c.R + 40);
        int white = png.Count(205, 150, 335, 280, c => c.R > 240 && c.G > 240 && c.B > 240);
        int amber = png.Count(205, 150, 335, 280, c => c.R > 200 && c.G is > 130 and < 210 && c.B < 100);
        Assert.True(teal > 6000 && white > 1000 && amber > 600, $"teal {teal}, white {white}, amber {amber}");
        // Drawn smaller than the 256 px picture through its mipmaps: the hand's edge blends into the teal
        // instead of stepping between the two.
        int blended = png.Count(205, 150, 335, 280, c => c.R is > 80 and < 200 && c.B > c.R);
        Assert.True(blended > 150, $"only {blended} blended edge pixels");
    }

    [SkippableFact]
    public void A_wider_window_gets_side_bars_and_presses_reach_the_scene()
    {
        Display.SkipIfMissing();
        var shot = Path.Combine(dir, "wide.png");
        var (code, stdout, stderr) = RunProgram($"size 720 960\nframes 2\npress Showcase/Button\nexpect-text Showcase/Dropdown Deutsch\nscreenshot {shot}\n", "--showcase");
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");

        using var png = new Png(shot);
        Assert.Equal((720, 960), (png.Width, png.Height));
        Assert.True(Near(png.At(40, 480), 0x20, 0x24, 0x28), $"left bar is {png.At(40, 480)}");
        Assert.True(Near(png.At(680, 480), 0x20, 0x24, 0x28), $"right bar is {png.At(680, 480)}");
        Assert.True(Near(png.At(100, 5), 0xF4, 0xF7, 0xFB), $"canvas is {png.At(100, 5)}");
        // The gauge's green arc (#2EAD6B) on the canvas's left.
        Assert.True(png.Count(120, 280, 280, 430, c => Near(c, 0x2E, 0xAD, 0x6B, 12)) > 1000);
        // The camera-style picture is mirrored (its red right edge shows on the left) with rounded corners.
        Assert.True(png.At(135, 505).R > 180 && png.At(255, 505).R < 80, $"picture {png.At(135, 505)} .. {png.At(255, 505)}");
        Assert.True(Near(png.At(121, 461), 0xF4, 0xF7, 0xFB), $"picture corner {png.At(121, 461)}");
        // The masked circle shows inside its box and is cut at the box's right edge.
        Assert.True(Near(png.At(565, 535), 0x2F, 0x6F, 0xEB), $"inside the mask {png.At(565, 535)}");
        Assert.True(Near(png.At(620, 535), 0xF4, 0xF7, 0xFB), $"outside the mask {png.At(620, 535)}");
        // The button opened the dropdown: its white list covers the button's right half.
        Assert.True(Near(png.At(560, 880), 255, 255, 255, 3) || Near(png.At(560, 880), 0xE3, 0xEC, 0xF8), $"list pixel is {png.At(560, 880)}");
    }

    [SkippableTheory]
    [InlineData("account-forms-en.script")]
    [InlineData("account-forms-de.script")]
    public void The_shipped_screenshot_scripts_still_run_to_the_end(string name)
    {
        Display.SkipIfMissing();
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Regrip.slnx"))) root = Path.GetDirectoryName(root) ?? throw new DirectoryNotFoundException("No Regrip.slnx above the tests.");
        // Screenshots land in out/ under the working folder, a temporary one here.
        var (code, stdout, stderr) = ProgramRun.Run(["--in-memory", "--script", Path.Combine(root, "scripts", name)], TimeSpan.FromSeconds(120),
            $"{name} did not finish within 120 s.", workingDirectory: dir);
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        Assert.True(Directory.GetFiles(Path.Combine(dir, "out", "account"), "*.png").Length >= 12);
    }

    [SkippableFact]
    public void A_failed_expectation_exits_non_zero_and_says_what_it_saw()
    {
        Display.SkipIfMissing();
        var (code, _, stderr) = RunProgram("frames 1\nexpect-text Showcase/Dropdown Hello\nframes 1\n", "--showcase");
        Assert.Equal(1, code);
        Assert.Contains("shows \"Deutsch\", expected \"Hello\"", stderr);
    }

    [SkippableFact]
    public void Starter_pages_opened_one_after_another_leave_no_textures_or_frames_behind()
    {
        Display.SkipIfMissing();
        // Each starter page plays its own instruction clip into a new frame image.
        var steps = new System.Text.StringBuilder("date 2026.12.30 13:00\nseed-history\nframes 5\nshow EXCERCISE_SELECT\nframes 5\n");
        for (int round = 0; round < 2; round++)
            for (int j = 1; j <= 4; j++)
                steps.Append($"press Screens/EXCERCISE_SELECT/Body/Slot1/Exercise{j}\nframes 20\npress Screens/EXCERCISE_SELECT/Starter/Header/Back\nframes 125\nmemory\n");
        var (code, stdout, stderr) = RunProgram(steps.ToString());
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        var samples = System.Text.RegularExpressions.Regex.Matches(stdout, @"managed live (\d+) KiB.*textures (\d+)")
            .Select(m => (live: long.Parse(m.Groups[1].Value), textures: int.Parse(m.Groups[2].Value))).ToList();
        Assert.Equal(8, samples.Count);
        // Back on the list only the few images it shows keep a texture.
        Assert.All(samples, s => Assert.InRange(s.textures, 0, 3));
        // A clip frame is 0.9 MB: four more starters must not keep four of them.
        Assert.True(samples[^1].live - samples[3].live < 1536, $"managed heap grew from {samples[3].live} to {samples[^1].live} KiB");
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }
}
