using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Regrip.Platform.Engine;

namespace Regrip.Platform.Facilities;

/// <summary>
/// The facilities a scene runs on. A host fills it (the desktop program with real ones, the test
/// host with fakes); components reach it through <see cref="Component.Services"/>.
/// </summary>
public sealed class PlatformServices
{
    public required IKeyValueStore KeyValue { get; init; }
    public required ISecureStore Secure { get; init; }
    public required IHttpTransport Http { get; init; }
    public required IEchoService Echo { get; init; }
    public IWallClock WallClock { get; init; } = new SystemWallClock();
    public ILoggerFactory Logging { get; init; } = NullLoggerFactory.Instance;
    public ISystemInfo System { get; init; } = new FixedSystemInfo();
    public IResourceStore Resources { get; init; } = new EmptyResources();
    public ITextMeasurer TextMeasurer { get; init; } = new ApproximateTextMeasurer();
    public IHandTrackerSource? HandTracker { get; init; }
    public ISegmentationSource? Segmentation { get; init; }
    public IVideoPlayer? Video { get; init; }
    public IOffscreenRenderer? Offscreen { get; init; }

    /// <summary>The host's frame rate and render interval; null where the host has no window.</summary>
    public IFramePacing? FramePacing { get; init; }

    /// <summary>Named settings (backend address, echo host, ...), already layered by the host.</summary>
    public IReadOnlyDictionary<string, string> Settings { get; init; } = new Dictionary<string, string>();

    /// <summary>Extra facilities by type (e.g. an Apple sign-in client); absent means unsupported here.</summary>
    public Dictionary<Type, object> Extras { get; } = new();

    public T? Get<T>() where T : class => Extras.TryGetValue(typeof(T), out var o) ? (T)o : null;

    public string Setting(string name, string fallback) => Settings.TryGetValue(name, out var v) && !string.IsNullOrEmpty(v) ? v : fallback;

    public ILogger CreateLogger(string category) => Logging.CreateLogger(category);

    private sealed class EmptyResources : IResourceStore
    {
        public string? ReadText(string name) => null;
        public bool Exists(string name) => false;
    }
}
