using Microsoft.Extensions.Logging;
using Regrip.App.Account;
using Regrip.Desktop.Camera;
using Regrip.Desktop.Facilities;
using Regrip.Platform.Engine;
using Regrip.Platform.Facilities;

/// <summary>
/// A probe's device: the real SQLite and encrypted-file stores of DATA_FOLDER, HTTP to the test's
/// backend, an echo that never leaves the machine. Logs go to standard error: standard output is
/// the progress the test reads.
/// </summary>
internal sealed class ProbeDevice : IDisposable
{
    private readonly ILoggerFactory logging = LoggerFactory.Create(b => b.AddConsole(o => o.LogToStandardErrorThreshold = LogLevel.Trace).SetMinimumLevel(LogLevel.Warning));
    private readonly SqliteKeyValueStore store;
    private readonly HttpTransport http = new(TimeSpan.FromSeconds(10));

    public ProbeDevice(string folder, string backendUrl, IWallClock? clock = null, SimulatedCamera? camera = null)
    {
        store = new SqliteKeyValueStore(Path.Combine(folder, "regrip.db"));
        Services = new PlatformServices
        {
            KeyValue = store,
            Secure = new EncryptedFileSecureStore(folder),
            Http = http,
            Echo = new LoopbackEcho(),
            Logging = logging,
            WallClock = clock ?? new SystemWallClock(),
            HandTracker = camera,
            Segmentation = camera,
            Resources = new FileResourceStore(Path.Combine(AppContext.BaseDirectory, "Assets")),
            Settings = new Dictionary<string, string> { [RestApi.BackendUrlSetting] = backendUrl, ["EchoHost"] = "127.0.0.1" },
        };
    }

    public PlatformServices Services { get; }

    public void Dispose()
    {
        http.Dispose();
        store.Dispose();
        logging.Dispose();
    }
}
