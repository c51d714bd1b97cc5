using Microsoft.Extensions.Logging;
using Raylib_cs;
using Regrip.App.Scene;
using Regrip.App.Scene.Screens;
using Regrip.Desktop.Camera;
using Regrip.Desktop.Dev;
using Regrip.Desktop.Facilities;
using Regrip.Desktop.RealCamera;
using Regrip.Desktop.Rendering;
using Regrip.Desktop.Scripting;
using Regrip.Desktop.Window;
using Regrip.Platform.Engine;
using Regrip.Platform.Facilities;
using Regrip.Report;

namespace Regrip.Desktop;

public static class Program
{
    /// <summary>Exit codes: 0 done, 1 a script step failed, 2 bad command line or script, or stores that could not be opened (said in the window), 3 no window.</summary>
    public static int Main(string[] args)
    {
        if (args.Contains("--help") || args.Contains("-h")) { Console.WriteLine(DesktopOptions.Usage); return 0; }
        if (args.Contains("--version")) { Console.WriteLine("Regrip " + ProductVersion.Current); return 0; }
        if (args.Contains(Reminders.ReminderAutostart.ReminderSwitch)) return Reminders.ReminderProgram.Run(args);
        DesktopOptions options;
        List<ScriptStep>? steps = null;
        try
        {
            options = DesktopOptions.Parse(args);
            if (options.IsScripted) steps = ScriptParser.Parse(options.ScriptLines());
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }

        StartTrace.Mark("main");
        ComposeCache.Use();

        // Only the window waits for this thread. Everything else (signal handling, the fonts' glyphs, the
        // logo, settings, logging, the stores and the scene, a model without drawing) is prepared on a
        // thread of its own and the thread pool while the window opens, and handed over before the first
        // frame: the assemblies and types it needs load there, not ahead of the window. From then on
        // everything runs on this thread. The preparing thread first asks whether a window can open,
        // while this one loads Raylib.
        var display = new TaskCompletionSource<DisplayProbe>(TaskCreationOptions.RunContinuationsAsynchronously);
        var preparing = OnOwnThread<Preparation?>(() =>
        {
            string? problem;
            try
            {
                var probe = DisplayProbe.Check();
                problem = probe.Problem;
                display.SetResult(probe);
            }
            catch (Exception e)
            {
                display.SetException(e);
                return null;
            }
            // No window will open: nothing is prepared, so no data folder, log or store is made for a program that exits.
            return problem == null ? Prepare(options) : null;
        }, prepared => { if (prepared != null) WarmUp(prepared); });
        var noWindow = OpenWindow(options, display.Task);
        StartTrace.Mark("window open");
        return noWindow == null ? Run(options, steps, preparing) : CloseUnused(preparing, noWindow);
    }

    // A thread of its own rather than the thread pool: starting the pool would cost the window's
    // thread 2-3 ms; the preparation starts it instead, off the way to the window. Once the result is
    // handed over, the thread goes on with what comes after (the first frame's GL work).
    private static Task<T> OnOwnThread<T>(Func<T> work, Action<T> after)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        new Thread(Run) { IsBackground = true, Name = "Preparation" }.Start();
        return done.Task;

        void Run()
        {
            T result;
            try { result = work(); }
            catch (Exception e) { done.SetException(e); return; }
            done.SetResult(result);
            after(result);
        }
    }

    // With the window's GL context on loan while the window's thread runs the scene's first frame:
    // the textures that frame shows, uploaded, and the GL's drawing code for them compiled.
    private static void WarmUp(Preparation prepared)
    {
        if (prepared.Renderer is { } renderer)
            GlContextLoan.Window.Borrow(() => renderer.WarmUp([(LoginRegisterScreen.LogoAsset, "Logo")]));
    }

    /// <summary>What the first frame needs besides the window, made beside it while the window opens.</summary>
    private sealed record Preparation(ShutdownSignals Signals, PictureFiles Pictures, Task<FontSet> Fonts, Startup Start, SceneParts? Parts, RaylibRenderer? Renderer);

    private static Preparation Prepare(DesktopOptions options)
    {
        var signals = new ShutdownSignals(line => Console.Error.WriteLine("regrip: " + line));
        var fontsLoading = Task.Run(() => new FontSet());
        var pictures = new PictureFiles();
        pictures.Preload(LoginRegisterScreen.LogoAsset);
        var start = Startup.Prepare(options);
        StartTrace.Mark("settings, logging, stores and backend port ready");
        var measurer = start.ExitCode == 0 || start.StoreProblem != null ? fontsLoading.GetAwaiter().GetResult() : null;
        // The glyph atlases the last start's first frame drew, rasterized while the scene is built.
        var glyphs = start.ExitCode == 0 && start.Settings is { } settings
            ? Task.Run(() => measurer!.RasterizeAhead(GlyphSizeMemory.Read(settings.DataFolder))) : null;
        var parts = start.ExitCode == 0 ? BuildScene(options, start, measurer!)
            : start.StoreProblem != null ? BuildProblemScene(options, start, measurer!) : null;
        StartTrace.Mark("scene built");
        if (glyphs != null) measurer!.Adopt(glyphs.GetAwaiter().GetResult());
        // Makes no textures until it draws or warms up: nothing of the GL is needed here.
        var renderer = parts != null ? new RaylibRenderer(measurer!, pictures, start.LoggerFactory!.CreateLogger("Renderer")) : null;
        return new Preparation(signals, pictures, fontsLoading, start, parts, renderer);
    }

    /// <summary>Opens the window; null when it opened, otherwise why not, in a line for standard error.</summary>
    private static string? OpenWindow(DesktopOptions options, Task<DisplayProbe> probing)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        using (var display = probing.GetAwaiter().GetResult())
        {
            if (display.Problem != null) return display.Problem;
            Raylib.InitWindow(options.WindowWidth, options.WindowHeight, "Regrip");
        }
        return Raylib.IsWindowReady() ? null
            : "Could not open a window (is a display available? DISPLAY=" + Environment.GetEnvironmentVariable("DISPLAY") + ").";
    }

    // Nothing prepared is used: waits for it to settle, to close what it opened.
    private static int CloseUnused(Task<Preparation?> preparing, string noWindow)
    {
        Console.Error.WriteLine(noWindow);
        // Nothing to lend: the preparing thread stops waiting for the window's context.
        GlContextLoan.Window.Own();
        ((IAsyncResult)preparing).AsyncWaitHandle.WaitOne();
        if (!preparing.IsCompletedSuccessfully || preparing.Result is not { } unused) return 3;
        if (unused.Fonts.IsCompletedSuccessfully) unused.Fonts.Result.Dispose();
        (unused.Parts?.HandSource as IDisposable)?.Dispose();
        unused.Start.DisposeAsync().AsTask().GetAwaiter().GetResult();
        unused.Pictures.Dispose();
        unused.Signals.Dispose();
        return unused.Start.ExitCode != 0 ? unused.Start.ExitCode : 3;
    }

    private static int Run(DesktopOptions options, List<ScriptStep>? steps, Task<Preparation?> preparing)
    {
        // To the preparing thread for the first frame's GL work (see WarmUp) until this thread next needs GL.
        GlContextLoan.Window.Lend();
        Raylib.SetWindowMinSize(DesktopOptions.MinWindowWidth, DesktopOptions.MinWindowHeight);
        // A patient's window fits the screen it opens on; scripts keep their fixed size for repeatable pictures.
        if (!options.SizeGiven && !options.IsScripted)
        {
            int monitor = Raylib.GetCurrentMonitor();
            var (w, h) = DesktopOptions.SizeForMonitor(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
            if (w != options.WindowWidth || h != options.WindowHeight)
            {
                Raylib.SetWindowSize(w, h);
                var origin = Raylib.GetMonitorPosition(monitor);
                Raylib.SetWindowPosition((int)origin.X + Math.Max(0, (Raylib.GetMonitorWidth(monitor) - w) / 2), (int)origin.Y + Math.Max(0, (Raylib.GetMonitorHeight(monitor) - h) / 2));
            }
        }
        Raylib.SetExitKey(KeyboardKey.Null);

        // The window opened, so the display was there and everything was prepared.
        var prepared = preparing.GetAwaiter().GetResult()!;
        StartTrace.Mark("preparation handed over");
        // Disposed last: its watchdog also covers the closing of the stores and the backend.
        using var signals = prepared.Signals;
        using var pictures = prepared.Pictures;
        int code = 0;
        var (start, parts) = (prepared.Start, prepared.Parts);
        var ownedSource = parts?.HandSource as IDisposable;
        try
        {
            using var fonts = prepared.Fonts.GetAwaiter().GetResult();
            if (parts == null) return start.ExitCode;
            // The stores could not be opened: the window says why until the patient closes it.
            var problem = start.StoreProblem != null;
            var (scene, camera, handSource, echo, pacing) = (parts.Scene, parts.Camera, parts.HandSource, parts.Echo, parts.Pacing);
            var loggerFactory = start.LoggerFactory!;
            var log = loggerFactory.CreateLogger("Desktop");
            var missing = fonts.MissingGlyphs("äöüÄÖÜßőűŐŰ•–—“”„‘’→");
            if (missing.Count > 0) log.LogWarning("The font lacks {Count} glyphs: {Codepoints}", missing.Count, string.Join(" ", missing.Select(c => $"U+{c:X4}")));

            using var renderer = prepared.Renderer!;
            var host = new WindowHost(scene, renderer, pacing) { CloseRequested = () => signals.Requested };
            // The screens take the window's shape, drawn at the patient's text size and the monitor's content scale.
            if (!options.Showcase && !problem)
                host.UiScale = () => Theme.WindowPixelsPerUnit * (Regrip.App.TextSizeSetting.HasInstance ? Regrip.App.TextSizeSetting.Instance.Scale : 1f) * ContentScale();
            // Where it did not start with the window, the built-in backend starts once the patient sees it; requests wait for it.
            if (start.Backend is { } backend && !problem) host.FirstFramePresented += backend.Launch;
            // Once the first frame is out (after its marker, which times it): what the next start rasterizes
            // ahead, and the logo in the title bar and the task switcher.
            void AfterFirstFrame()
            {
                if (start.Settings is { } kept && !problem) GlyphSizeMemory.Write(kept.DataFolder, fonts.SizesDrawn);
                SetWindowIcon();
            }
            var controls = new SimulatedCameraControls(camera, new RaylibCameraInput());
            host.BeforeFrame = dt => { if (camera.IsRunning) controls.Update(dt); };
            host.DrawOverlay = () => { if (camera.IsRunning && handSource == camera && steps == null) CameraLegend.Draw(fonts); };
            if (steps != null)
            {
                var runner = new ScriptRunner(host, Console.Out);
                if (!options.Showcase && !problem)
                {
                    AppScriptCommands.Register(runner);
                    // Measured with the renderer's own text layout, at the window's current scale.
                    LayoutCheckCommand.Register(runner, () => host.Mapping.Scale, new Regrip.Platform.Drawing.WidgetPainter(renderer).LayoutFor);
                }
                DevCommands.Register(runner, host.RunPaced, () => renderer.LiveTextures);
                if (!runner.CommandNames.Contains("pose")) runner.Register("pose", step => PoseStep(camera, step));
                // Seeds the key-value store; before the first frame it decides what the session start finds.
                // network off|on: the connectivity probe fails while off (a day without a connection).
                if (!runner.CommandNames.Contains("network")) runner.Register("network", step =>
                {
                    var on = step.Arguments.Trim() switch { "on" => true, "off" => false, _ => throw new ScriptException(step, "network takes on or off.") };
                    if (echo != null) echo.Offline = !on;
                });
                if (!runner.CommandNames.Contains("store-set")) runner.Register("store-set", step =>
                {
                    var p = step.Split(2);
                    scene.Services.KeyValue.SetString(p[0], p[1]);
                });
                host.FirstFramePresented += AfterFirstFrame;
                code = runner.Run(steps, Console.Error);
            }
            else
            {
                if (options.ExitAfterFirstFrame) host.FirstFramePresented += () =>
                {
                    StartTrace.Mark("first frame presented");
                    Console.Out.WriteLine(DesktopOptions.FirstFrameMarker);
                    Console.Out.Flush();
                    scene.RequestQuit();
                };
                host.FirstFramePresented += AfterFirstFrame;
                host.RunInteractive();
            }
            scene.RequestQuit();
            if (problem && code == 0) code = start.ExitCode;
        }
        finally
        {
            GlContextLoan.Window.Own();
            parts?.Offscreen.Dispose();
            Raylib.CloseWindow();
            ownedSource?.Dispose();
            start.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        return code;
    }

    // The monitor's content scale (2 on a high-DPI screen set up so); 1 where the system says nothing.
    private static float ContentScale()
    {
        float dpi = Raylib.GetWindowScaleDPI().X;
        return dpi is >= 0.5f and <= 4f ? dpi : 1f;
    }

    private static void SetWindowIcon()
    {
        if (PictureFiles.Resolve(LoginRegisterScreen.LogoAsset) is not { } path) return;
        var icon = Raylib.LoadImage(path);
        if (icon.Width == 0) return;
        // Window managers show icons at 16-64 px; a 512 px one would be a megabyte-large window property.
        Raylib.ImageResize(ref icon, 64, 64);
        Raylib.ImageFormat(ref icon, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(icon);
        Raylib.UnloadImage(icon);
    }

    /// <summary>What the first frame needs besides the window, built off the main thread while the window opens.</summary>
    private sealed record SceneParts(Scene Scene, SimulatedCamera Camera, IHandTrackerSource HandSource, SwitchableEcho? Echo, FramePacing Pacing, OffscreenRenderer Offscreen);

    private static SceneParts BuildScene(DesktopOptions options, Startup start, FontSet measurer)
    {
        // The store's whole-file check ran while the backend's port and the fonts were readied; the app reads its records only from a sound file.
        if (!start.StoresIntact()) return BuildProblemScene(options, start, measurer);
        var settings = start.Settings;
        var facilities = start.Facilities;
        var loggerFactory = start.LoggerFactory!;
        var log = loggerFactory.CreateLogger("Desktop");
        SwitchableEcho? echo = null;
        var pacing = new FramePacing { TargetFrameRate = options.TargetFrameRate, VSync = options.VSync, RenderInterval = options.RenderInterval };
        // Creates its textures on first use, on the main thread.
        var offscreen = new OffscreenRenderer();
        // The simulated camera runs on the scene's clock, so scripted runs see the same frames every time.
        Scene? sceneForClock = null;
        var camera = new SimulatedCamera(now: () => sceneForClock?.Clock.RealTime ?? 0);
        // Frames are cut to the camera picture's portrait shape, whatever the window's.
        var handSource = HandSource(settings?.TrackerSource ?? DesktopSettings.DefaultTrackerSource, camera, log,
            settings?.DataFolder ?? DesktopSettings.DefaultDataFolder(), Regrip.App.Tracking.CameraFrame.Aspect);
        // A real camera segments its own frames; otherwise the simulated camera's mask goes with its hand.
        ISegmentationSource segmentation = handSource as RealCameraSource ?? (ISegmentationSource)camera;
        var services = facilities != null && settings != null
            ? RealServices(settings, facilities, start.Backend, loggerFactory, measurer, pacing, offscreen, handSource, segmentation, echo = new SwitchableEcho(facilities.Echo))
            : DevFacilities.Create(loggerFactory, measurer, pacing, offscreen, handSource, segmentation);
        log.LogInformation("Camera: {Source}", handSource.Description);
        if (settings != null && Reminders.ReminderProgram.ForApp(options.Rest, loggerFactory) is { } reminders) services.Extras[typeof(IReminders)] = reminders;
        var scene = new Scene(services);
        sceneForClock = scene;
        if (options.Showcase) Showcase.Build(scene);
        else
        {
            AppScene.Build(scene);
            if (options.FacebookTokenFile != null) scene.StartTask(HandOverFacebookToken(options.FacebookTokenFile, log));
        }
        return new SceneParts(scene, camera, handSource, echo, pacing, offscreen);
    }

    /// <summary>The scene of a start whose stores failed: in-memory facilities, the problem screen only.</summary>
    private static SceneParts BuildProblemScene(DesktopOptions options, Startup start, FontSet measurer)
    {
        var loggerFactory = start.LoggerFactory!;
        var pacing = new FramePacing { TargetFrameRate = 30, VSync = options.VSync, RenderInterval = 1 };
        var offscreen = new OffscreenRenderer();
        var camera = new SimulatedCamera(now: () => 0);
        var services = DevFacilities.Create(loggerFactory, measurer, pacing, offscreen, camera, camera);
        var scene = new Scene(services);
        Regrip.App.Scene.StartProblemScene.Build(scene, start.StoreProblem!);
        return new SceneParts(scene, camera, camera, null, pacing, offscreen);
    }

    /// <summary>The hand tracker the settings ask for: the simulated camera, a replay of recorded frames, or a real camera.</summary>
    private static IHandTrackerSource HandSource(string source, SimulatedCamera camera, ILogger log, string dataFolder, float aspect)
    {
        if (RealCameraSetup.TryOpen(source, dataFolder, aspect, log, out var real)) return real ?? (IHandTrackerSource)camera;
        if (source.StartsWith("replay:", StringComparison.OrdinalIgnoreCase))
        {
            var file = source["replay:".Length..];
            try { return ReplayHandSource.FromFile(file, loop: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ReplayFormatException)
            {
                log.LogError("Cannot replay {File}: {Message}. Using the simulated camera instead.", file, e.Message);
                return camera;
            }
        }
        if (!source.Equals(DesktopSettings.DefaultTrackerSource, StringComparison.OrdinalIgnoreCase))
            log.LogWarning("Unknown tracker source '{Source}'; using the simulated camera", source);
        return camera;
    }

    /// <summary>A script's "pose ..." line: poses the simulated hand from the next camera frame on.</summary>
    private static void PoseStep(SimulatedCamera camera, ScriptStep step)
    {
        if (!PoseCommand.TryApply("pose " + step.Arguments, camera.Pose, out var pose, out var error)) throw new ScriptException(step, error);
        camera.Pose = pose;
    }

    private static PlatformServices RealServices(DesktopSettings settings, DesktopFacilities f, BuiltInBackend? backend, ILoggerFactory logging, ITextMeasurer measurer, FramePacing pacing,
        IOffscreenRenderer offscreen, IHandTrackerSource hands, ISegmentationSource segmentation, SwitchableEcho echo) => new()
        {
            Offscreen = offscreen,
            HandTracker = hands,
            Segmentation = segmentation,
            Video = new Video.ClipPlayer(AppAssets()),
            KeyValue = f.KeyValue,
            Secure = f.Secure,
            // Requests to the built-in backend wait until it has started.
            Http = backend?.Gate(f.Http) ?? f.Http,
            Echo = echo,
            Logging = logging,
            Settings = settings.AsDictionary(),
            System = new FixedSystemInfo(SystemLanguage(), settings.Development, "Desktop"),
            Resources = AppAssets(),
            TextMeasurer = measurer,
            FramePacing = pacing,
            Extras =
            {
                [typeof(IReportWriter)] = new PdfReportWriter(),
                [typeof(ISpeaker)] = new EspeakSpeaker(EspeakSpeaker.Find(), log: logging.CreateLogger("Speech")),
                [typeof(IFileOpener)] = new DesktopFileOpener(logging.CreateLogger("Files")),
            },
        };

    // After the session start has run (first frame), so the social form is what the user sees.
    private static System.Collections.IEnumerator HandOverFacebookToken(string path, ILogger log)
    {
        yield return null;
        string token;
        try { token = File.ReadAllText(path).Trim(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.LogError("The Facebook token file could not be read: {Error}", e.Message);
            yield break;
        }
        if (token.Length == 0)
        {
            log.LogError("The Facebook token file is empty");
            yield break;
        }
        Regrip.App.UserManager.Instance.FacebookLogin(token);
    }

    internal static string SystemLanguage()
        => System.Globalization.CultureInfo.CurrentUICulture.TwoLetterISOLanguageName is { Length: 2 } l && l != "iv" ? l : "en";

    /// <summary>The app's packaged assets (dictionary, plans, clips) beside the program.</summary>
    internal static IResourceStore AppAssets() => new FileResourceStore(Path.Combine(AppContext.BaseDirectory, "Assets"));
}
