using System.Reflection;
using System.Runtime.CompilerServices;
using Microsoft.Extensions.Logging;
using Regrip.Desktop.Facilities;
using Regrip.Desktop.Rendering;
using Regrip.Platform.Engine;
using Regrip.Platform.Facilities;

namespace Regrip.Desktop;

/// <summary>
/// What the program prepares while its window opens (none of it needs the window): the layered
/// settings, logging, the built-in backend (its server starts beside the window where cores are to
/// spare, else after the first frame) and the stores in the data folder.
/// </summary>
internal sealed class Startup : IAsyncDisposable
{
    private Startup(ILoggerFactory? loggerFactory) => LoggerFactory = loggerFactory;

    /// <summary>Null only when <see cref="ExitCode"/> is set before logging existed (bad settings).</summary>
    public ILoggerFactory? LoggerFactory { get; }

    /// <summary>Null in memory.</summary>
    public DesktopSettings? Settings { get; private set; }

    public DesktopFacilities? Facilities { get; private set; }
    public BuiltInBackend? Backend { get; private set; }

    /// <summary>Non-zero when the program cannot go on (the reason is already on standard error).</summary>
    public int ExitCode { get; private set; }

    /// <summary>Why the stores could not be opened; the window shows it instead of the app.</summary>
    public StoreException? StoreProblem { get; private set; }

    public static Startup Prepare(DesktopOptions options)
    {
        DesktopSettings? settings = null;
        if (!options.InMemory)
        {
            // About half of opening the store is loading SQLite itself: done while the settings are read.
            _ = Task.Run(SqliteKeyValueStore.LoadEngine);
            try { settings = DesktopSettings.Load(options.Rest.ToArray()); }
            catch (SettingsException e)
            {
                Console.Error.WriteLine(e.Message);
                return new Startup(null) { ExitCode = 2 };
            }
        }
        StartTrace.Mark("settings read");
        if (settings == null || !RecordStartup(settings.DataFolder)) _ = Task.Run(WarmDrawPath);
        StartTrace.Mark("JIT profile started");
        if (settings == null)
            return new Startup(Microsoft.Extensions.Logging.LoggerFactory.Create(b => b.AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss "; }).SetMinimumLevel(LogLevel.Information)));
        // No backend configured: run the reference backend in this process, on loopback only. Its port is
        // chosen while the stores open (neither needs the other); it starts once the first frame is out
        // (or at once when so set), and does not wait for the logging being set up (its lines are held
        // until the log is there).
        bool early = StartsBackendEarly(settings);
        var logging = new TaskCompletionSource<ILoggerFactory>(TaskCreationOptions.RunContinuationsAsynchronously);
        var pendingLogging = new PendingLoggerFactory(logging.Task);
        var backend = string.IsNullOrWhiteSpace(settings.BackendUrl)
            ? Task.Run(() =>
            {
                var b = BuiltInBackend.Prepare(Path.Combine(settings.DataFolder, "backend"), pendingLogging, pendingLogging.CreateLogger("Desktop"));
                if (early) b.Launch();
                return b;
            })
            : null;
        // Nothing on the way to the first frame waits for the logging (about 40 ms, more on a busy
        // machine): the stores, the scene and the backend log through loggers that hold their lines
        // until it is there.
        var creatingLogging = Task.Run(() => DesktopLogging.Create(settings));
        creatingLogging.ContinueWith(t =>
        {
            if (!t.IsCompletedSuccessfully) Console.Error.WriteLine("regrip: the log could not be set up: " + t.Exception?.GetBaseException().Message);
            logging.SetResult(t.IsCompletedSuccessfully ? t.Result : Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance);
        }, TaskScheduler.Default);
        DesktopFacilities? facilities = null;
        StoreException? storeProblem = null;
        try { facilities = DesktopFacilities.Create(settings, pendingLogging); StartTrace.Mark("stores open"); }
        catch (StoreException e) { storeProblem = e; }
        ILoggerFactory loggerFactory = pendingLogging;
        var start = new Startup(loggerFactory) { Settings = settings, Facilities = facilities, realLogging = logging.Task, pendingLogging = pendingLogging };
        var log = loggerFactory.CreateLogger("Desktop");
        if (storeProblem != null)
        {
            log.LogError("{Message}", storeProblem.Message);
            Console.Error.WriteLine(storeProblem.Message);
            start.ExitCode = 2;
            start.StoreProblem = storeProblem;
        }
        if (backend != null)
        {
            try
            {
                start.Backend = backend.GetAwaiter().GetResult();
                StartTrace.Mark("built-in backend's port fixed");
                start.Settings = settings.With(start.Backend.Address.ToString(), "127.0.0.1");
            }
            catch (Exception e)
            {
                log.LogError(e, "The built-in backend could not start; accounts and uploads will wait until a backend is reachable");
            }
        }
        return start;
    }

    /// <summary>
    /// Waits for the key-value store's integrity check, which runs while the scene is built. A damaged
    /// file makes this a start whose stores failed, as when opening finds it: false, the facilities
    /// closed, <see cref="StoreProblem"/> set.
    /// </summary>
    public bool StoresIntact()
    {
        if (Facilities?.KeyValueIntegrity.GetAwaiter().GetResult() is not { } damaged) return true;
        StartTrace.Mark("store found damaged");
        Facilities.Dispose();
        Facilities = null;
        LoggerFactory?.CreateLogger("Desktop").LogError("{Message}", damaged.Message);
        Console.Error.WriteLine(damaged.Message);
        ExitCode = 2;
        StoreProblem = damaged;
        return false;
    }

    /// <summary>
    /// Whether the built-in backend starts with the window or after the first frame (the default).
    /// Even on idle cores its start-up delays the first frame by 25-45 ms (the runtime's type loading
    /// and compiling are shared with the window's thread), while a sign-in it makes sooner is about
    /// 60 ms sooner, less than anyone takes to type. The setting BuiltInBackendStart ("early" or
    /// "after-first-frame") chooses, for measuring the one against the other.
    /// </summary>
    internal static bool StartsBackendEarly(DesktopSettings settings)
        => settings.Raw.TryGetValue("BuiltInBackendStart", out var v) && v.Trim().Equals("early", StringComparison.OrdinalIgnoreCase);

    public const string JitProfileFileName = "startup.jitprofile";

    /// <summary>
    /// Records which methods a start compiles, in the data folder, and compiles the last start's list
    /// on background threads ahead of use (multicore JIT): a later start does not wait for the
    /// compiler on its way to the first frame. The runtime writes the list when the program exits.
    /// </summary>
    /// <returns>Whether a last start's list is there to compile ahead.</returns>
    private static bool RecordStartup(string dataFolder)
    {
        try { DesktopFacilities.EnsureDataFolder(dataFolder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
        bool recorded = File.Exists(Path.Combine(dataFolder, JitProfileFileName));
        System.Runtime.ProfileOptimization.SetProfileRoot(dataFolder);
        System.Runtime.ProfileOptimization.StartProfile(JitProfileFileName);
        return recorded;
    }

    /// <summary>
    /// Without a last start's list (the first start, or in memory): compiles the drawing and the
    /// engine's frame on a spare core while the window opens, so the first frame does not wait for it.
    /// </summary>
    private static void WarmDrawPath()
    {
        const BindingFlags declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;
        var types = typeof(RaylibRenderer).Assembly.GetTypes().Where(t => t.Namespace is "Regrip.Desktop.Rendering" or "Regrip.Desktop.Window")
            .Concat(typeof(Scene).Assembly.GetTypes().Where(t => t.Namespace is "Regrip.Platform.Drawing" or "Regrip.Platform.UI" or "Regrip.Platform.Engine"));
        foreach (var type in types.Where(t => !t.ContainsGenericParameters))
            foreach (var method in type.GetMethods(declared).Where(m => !m.IsAbstract && !m.ContainsGenericParameters))
            {
                // Best effort: a method that cannot be prepared ahead is compiled when first called.
                try { RuntimeHelpers.PrepareMethod(method.MethodHandle); }
                catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or BadImageFormatException or TypeLoadException) { }
            }
    }

    // The factory behind the pending one, which the start owns and closes last, once the lines held
    // for it are written.
    private Task<ILoggerFactory>? realLogging;
    private PendingLoggerFactory? pendingLogging;

    public async ValueTask DisposeAsync()
    {
        Facilities?.Dispose();
        if (Backend != null) await Backend.DisposeAsync().ConfigureAwait(false);
        if (realLogging != null)
        {
            var real = await realLogging.ConfigureAwait(false);
            if (pendingLogging != null) await pendingLogging.Drained.ConfigureAwait(false);
            real.Dispose();
        }
        else LoggerFactory?.Dispose();
    }
}
