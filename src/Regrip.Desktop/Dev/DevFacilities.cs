/*
 * Builds a PlatformServices that needs neither a data folder nor a backend. Create joins what the
 * caller passes in with the classes below it: two stores backed by dictionaries, whose contents go
 * when the objects do, and HTTP and echo services that answer with a failure result instead of
 * throwing. The video player, resources and system language still come from the program's own
 * assets and settings.
 */
using Microsoft.Extensions.Logging;
using Regrip.Desktop.Scripting;
using Regrip.Platform.Facilities;

namespace Regrip.Desktop.Dev;

/// <summary>
/// Facilities that keep everything in memory and reach no network: the --in-memory mode for
/// scripted runs, and the stand-in until the real stores are wired.
/// </summary>
public static class DevFacilities
{
    /// <summary>
    /// The three optional sources are handed on as null when omitted. Each call makes new stores,
    /// so two results share no saved values. The speaker is keyed by the interface type, so a
    /// lookup by its class would miss it.
    /// </summary>
    public static PlatformServices Create(ILoggerFactory logging, ITextMeasurer measurer, IFramePacing pacing,
        IOffscreenRenderer? offscreen = null, IHandTrackerSource? hands = null, ISegmentationSource? segmentation = null) => new()
        {
            Offscreen = offscreen,
            HandTracker = hands,
            Segmentation = segmentation,
            Video = new Video.ClipPlayer(Program.AppAssets()),
            KeyValue = new MemoryKeyValueStore(),
            Secure = new MemorySecureStore(),
            Http = new OfflineHttpTransport(),
            Echo = new UnavailableEcho(),
            Logging = logging,
            TextMeasurer = measurer,
            FramePacing = pacing,
            Resources = Program.AppAssets(),
            Settings = new Dictionary<string, string> { ["EchoHost"] = "127.0.0.1", ["BackendUrl"] = "http://127.0.0.1:9/" },
            System = new FixedSystemInfo(Program.SystemLanguage(), development: true),
            // Spoken guidance stays off until switched on, as in the real program.
            Extras = { [typeof(ISpeaker)] = new Facilities.EspeakSpeaker(Facilities.EspeakSpeaker.Find(), log: logging.CreateLogger("Speech")) },
        };
}

/// <summary>
/// Strings and ints share one dictionary, and each access locks it, so calls may come from several
/// threads.
/// </summary>
public sealed class MemoryKeyValueStore : IKeyValueStore
{
    private readonly Dictionary<string, object> values = new();
    public bool HasKey(string key) { lock (values) return values.ContainsKey(key); }
    /// <summary>
    /// A value of the other type counts as missing: after SetInt("n", 5), GetString("n") gives the
    /// default, not "5".
    /// </summary>
    public string GetString(string key, string defaultValue = "") { lock (values) return values.TryGetValue(key, out var v) && v is string s ? s : defaultValue; }
    public void SetString(string key, string value) { lock (values) values[key] = value ?? ""; }
    public int GetInt(string key, int defaultValue = 0) { lock (values) return values.TryGetValue(key, out var v) && v is int i ? i : defaultValue; }
    public void SetInt(string key, int value) { lock (values) values[key] = value; }
    public void DeleteKey(string key) { lock (values) values.Remove(key); }
    public void DeleteAll() { lock (values) values.Clear(); }
    /// <summary>
    /// The list is copied under the lock, so a caller can delete keys while looping over it.
    /// </summary>
    public IReadOnlyList<string> Keys { get { lock (values) return values.Keys.ToList(); } }
}

public sealed class MemorySecureStore : ISecureStore, ISecureStoreListing
{
    private readonly Dictionary<string, string> values = new();
    public string? Get(string key) => values.TryGetValue(key, out var v) ? v : null;
    public void Set(string key, string value) => values[key] = value;
    public void Remove(string key) => values.Remove(key);
    public IReadOnlyList<string> Keys => values.Keys.ToList();
}

/// <summary>Answers every request with a connection error: this mode has no backend.</summary>
public sealed class OfflineHttpTransport : IHttpTransport
{
    /// <summary>
    /// The task is already complete and neither argument is read, so a cancelled token also gets
    /// the failed result.
    /// </summary>
    public Task<HttpResult> SendAsync(HttpRequestSpec request, CancellationToken cancellationToken = default)
        => Task.FromResult(HttpResult.Failed("No network in this mode."));
}

public sealed class UnavailableEcho : IEchoService
{
    public Task<EchoReply> SendAsync(string host, int timeoutMs, CancellationToken cancellationToken = default)
        => Task.FromResult(new EchoReply(EchoStatus.Unavailable, "No network in this mode."));
}
