using Microsoft.Extensions.Logging;
using Raylib_cs;
using Regrip.App.Scene;
using Regrip.Desktop.Camera;
using Regrip.Desktop.RealCamera;
using Regrip.Desktop.Dev;
using RegripServer = Regrip.Server.RegripServer;
using Regrip.Desktop.Facilities;
using Regrip.Platform.Facilities;
using Regrip.Desktop.Rendering;
using Regrip.Desktop.Scripting;
using Regrip.Desktop.Window;
using Regrip.Platform.Engine;

namespace Regrip.Desktop;

public static class Program
{
    /// <summary>Exit codes: 0 done, 1 a script step failed, 2 bad command line or script, 3 no window.</summary>
    public static int Main(string[] args)
    {
        if (args.Contains("--help") || args.Contains("-h")) { Console.WriteLine(DesktopOptions.Usage); return 0; }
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

        DesktopSettings? settings = null;
        if (!options.InMemory)
        {
            try { settings = DesktopSettings.Load(options.Rest.ToArray()); }
            catch (SettingsException e)
            {
                Console.Error.WriteLine(e.Message);
                return 2;
            }
        }
        using var loggerFactory = settings != null
            ? DesktopLogging.Create(settings)
            : LoggerFactory.Create(b => b.AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss "; }).SetMinimumLevel(LogLevel.Information));
        var log = loggerFactory.CreateLogger("Desktop");
        DesktopFacilities? facilities = null;
        IAsyncDisposable? embeddedBackend = null;
        if (settings != null && string.IsNullOrWhiteSpace(settings.BackendUrl))
        {
            // No backend configured: run the reference backend in this process, on loopback only.
            try
            {
                var (address, handle) = StartBuiltInBackend(Path.Combine(settings.DataFolder, "backend"), loggerFactory, log);
                embeddedBackend = handle;
                settings = settings.With(address.ToString(), "127.0.0.1");
                log.LogInformation("No backend address is set: started the built-in backend at {Address} (data in {Folder})", address, Path.Combine(settings.DataFolder, "backend"));
            }
            catch (Exception e)
            {
                log.LogError(e, "The built-in backend could not start; accounts and uploads will wait until a backend is reachable");
            }
        }
        if (settings != null)
        {
            try { facilities = DesktopFacilities.Create(settings, loggerFactory); }
            catch (StoreException e)
            {
                log.LogError("{Message}", e.Message);
                Console.Error.WriteLine(e.Message);
                return 2;
            }
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.WindowWidth, options.WindowHeight, "Regrip");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Could not open a window (is a display available? DISPLAY=" + Environment.GetEnvironmentVariable("DISPLAY") + ").");
            return 3;
        }
        Raylib.SetWindowMinSize(270, 480);
        Raylib.SetExitKey(KeyboardKey.Null);

        int code = 0;
        IDisposable? ownedSource = null;
        try
        {
            using var fonts = new FontSet();
            var missing = fonts.MissingGlyphs("äöüÄÖÜßőűŐŰ•–—“”„‘’→");
            if (missing.Count > 0) log.LogWarning("The font lacks {Count} glyphs: {Codepoints}", missing.Count, string.Join(" ", missing.Select(c => $"U+{c:X4}")));

            SwitchableEcho? echo = null;
            var pacing = new FramePacing { TargetFrameRate = options.TargetFrameRate, VSync = options.VSync, RenderInterval = options.RenderInterval };
            using var offscreen = new OffscreenRenderer();
            // The simulated camera runs on the scene's clock, so scripted runs see the same frames every time.
            Scene? sceneForClock = null;
            var camera = new SimulatedCamera(now: () => sceneForClock?.Clock.RealTime ?? 0);
            var handSource = HandSource(settings?.TrackerSource ?? DesktopSettings.DefaultTrackerSource, camera, log,
                settings?.DataFolder ?? DesktopSettings.DefaultDataFolder(), (float)options.WindowWidth / options.WindowHeight);
            ownedSource = handSource as IDisposable;
            // A real camera segments its own frames; otherwise the simulated camera's mask goes with its hand.
            ISegmentationSource segmentation = handSource as RealCameraSource ?? (ISegmentationSource)camera;
            var services = facilities != null && settings != null
                ? RealServices(settings, facilities, loggerFactory, fonts, pacing, offscreen, handSource, segmentation, echo = new SwitchableEcho(facilities.Echo))
                : DevFacilities.Create(loggerFactory, fonts, pacing, offscreen, handSource, segmentation);
            log.LogInformation("Camera: {Source}", handSource.Description);
            var scene = new Scene(services);
            sceneForClock = scene;
            if (options.Showcase) Showcase.Build(scene);
            else
            {
                AppScene.Build(scene);
                if (options.FacebookTokenFile != null) scene.StartTask(HandOverFacebookToken(options.FacebookTokenFile, log));
            }

            using var renderer = new RaylibRenderer(fonts, loggerFactory.CreateLogger("Renderer"));
            var host = new WindowHost(scene, renderer, pacing);
            var controls = new SimulatedCameraControls(camera, new RaylibCameraInput());
            host.BeforeFrame = dt => { if (camera.IsRunning) controls.Update(dt); };
            host.DrawOverlay = () => { if (camera.IsRunning && handSource == camera && steps == null) CameraLegend.Draw(fonts); };
            if (steps != null)
            {
                var runner = new ScriptRunner(host, Console.Out);
                if (!options.Showcase) AppScriptCommands.Register(runner);
                DevCommands.Register(runner, host.RunPaced);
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
                code = runner.Run(steps, Console.Error);
            }
            else
            {
                if (options.ExitAfterFirstFrame) host.FirstFramePresented = () =>
                {
                    Console.Out.WriteLine(DesktopOptions.FirstFrameMarker);
                    Console.Out.Flush();
                    scene.RequestQuit();
                };
                host.RunInteractive();
            }
            scene.RequestQuit();
        }
        finally
        {
            Raylib.CloseWindow();
            ownedSource?.Dispose();
            facilities?.Dispose();
            embeddedBackend?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        return code;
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

    private static PlatformServices RealServices(DesktopSettings settings, DesktopFacilities f, ILoggerFactory logging, FontSet fonts, FramePacing pacing,
        IOffscreenRenderer offscreen, IHandTrackerSource hands, ISegmentationSource segmentation, SwitchableEcho echo) => new()
    {
        Offscreen = offscreen,
        HandTracker = hands,
        Segmentation = segmentation,
        Video = new Video.ClipPlayer(AppAssets()),
        KeyValue = f.KeyValue,
        Secure = f.Secure,
        Http = f.Http,
        Echo = echo,
        Logging = logging,
        Settings = settings.AsDictionary(),
        System = new FixedSystemInfo(SystemLanguage(), settings.Development, "Desktop"),
        Resources = AppAssets(),
        TextMeasurer = fonts,
        FramePacing = pacing,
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

    /// <summary>
    /// The built-in backend, at the port of its last run when that is free: queued uploads hold
    /// whole addresses, so a new port each start would strand what an earlier run left queued.
    /// </summary>
    private static (Uri, IAsyncDisposable) StartBuiltInBackend(string folder, ILoggerFactory loggerFactory, ILogger log)
    {
        var portFile = Path.Combine(folder, "port");
        if (File.Exists(portFile) && int.TryParse(File.ReadAllText(portFile).Trim(), out var last) && last is > 0 and < 65536)
        {
            try { return RegripServer.StartEmbeddedAsync(folder, loggerFactory, port: last).GetAwaiter().GetResult(); }
            catch (IOException e) { log.LogWarning("The built-in backend's port {Port} is taken ({Error}); using another", last, e.Message); }
        }
        var started = RegripServer.StartEmbeddedAsync(folder, loggerFactory).GetAwaiter().GetResult();
        Directory.CreateDirectory(folder);
        File.WriteAllText(portFile, started.BaseAddress.Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return started;
    }

    internal static string SystemLanguage()
        => System.Globalization.CultureInfo.CurrentUICulture.TwoLetterISOLanguageName is { Length: 2 } l && l != "iv" ? l : "en";

    /// <summary>The app's packaged assets (dictionary, plans, clips) beside the program.</summary>
    internal static IResourceStore AppAssets() => new FileResourceStore(Path.Combine(AppContext.BaseDirectory, "Assets"));
}
