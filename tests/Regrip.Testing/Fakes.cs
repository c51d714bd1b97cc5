using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Regrip.Platform.Engine;
using Regrip.Platform.Facilities;

namespace Regrip.Testing;

public sealed class InMemoryKeyValueStore : IKeyValueStore
{
    private readonly Dictionary<string, object> values = new();
    public int Writes { get; private set; }

    public bool HasKey(string key) { lock (values) return values.ContainsKey(key); }
    public string GetString(string key, string defaultValue = "") { lock (values) return values.TryGetValue(key, out var v) && v is string s ? s : defaultValue; }
    public void SetString(string key, string value) { lock (values) { values[key] = value ?? ""; Writes++; } }
    public int GetInt(string key, int defaultValue = 0) { lock (values) return values.TryGetValue(key, out var v) && v is int i ? i : defaultValue; }
    public void SetInt(string key, int value) { lock (values) { values[key] = value; Writes++; } }
    public void DeleteKey(string key) { lock (values) { values.Remove(key); Writes++; } }
    public void DeleteAll() { lock (values) { values.Clear(); Writes++; } }
    public IReadOnlyList<string> Keys { get { lock (values) return values.Keys.ToList(); } }

    /// <summary>Every stored value as text, for scanning what the store holds.</summary>
    public string Dump() { lock (values) return string.Join("\n", values.Select(kv => kv.Key + "=" + kv.Value)); }
}

public sealed class InMemorySecureStore : ISecureStore
{
    private readonly Dictionary<string, string> values = new();
    public string? Get(string key) => values.TryGetValue(key, out var v) ? v : null;
    public void Set(string key, string value) => values[key] = value;
    public void Remove(string key) => values.Remove(key);
    public IReadOnlyDictionary<string, string> All => values;
}

/// <summary>Settable local clock; the host moves it with every frame's real time.</summary>
public sealed class FakeWallClock(DateTime start) : IWallClock
{
    public DateTime Now { get; set; } = start;
    public void Advance(TimeSpan by) => Now += by;
}

/// <summary>
/// A stub HTTP transport: every request is recorded; answers come from a handler (default 200 "{}").
/// Answers complete at once unless <see cref="Hold"/> is set, so tests decide when a reply arrives.
/// </summary>
public sealed class StubHttpTransport : IHttpTransport
{
    private readonly List<(HttpRequestSpec req, TaskCompletionSource<HttpResult> tcs)> held = new();

    public List<HttpRequestSpec> Requests { get; } = new();
    public Func<HttpRequestSpec, HttpResult> Handler { get; set; } = _ => HttpResult.Answer(200, "{}");
    public bool Hold { get; set; }
    public int HeldCount => held.Count;

    public Task<HttpResult> SendAsync(HttpRequestSpec request, CancellationToken cancellationToken = default)
    {
        Requests.Add(request);
        if (!Hold) return Task.FromResult(Handler(request));
        var tcs = new TaskCompletionSource<HttpResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        held.Add((request, tcs));
        return tcs.Task;
    }

    /// <summary>Answers the oldest held request with the handler's (or the given) result.</summary>
    public void ReleaseOne(HttpResult? result = null)
    {
        if (held.Count == 0) throw new InvalidOperationException("No held request.");
        var (req, tcs) = held[0];
        held.RemoveAt(0);
        tcs.SetResult(result ?? Handler(req));
    }

    public void ReleaseAll()
    {
        while (held.Count > 0) ReleaseOne();
    }
}

/// <summary>Echo replies from a script (default: success); never sends a packet.</summary>
public sealed class ScriptedEcho : IEchoService
{
    private readonly Queue<EchoReply> script = new();
    public List<string> Hosts { get; } = new();
    public EchoReply Default { get; set; } = new(EchoStatus.Success);
    public bool Hold { get; set; }
    private readonly List<TaskCompletionSource<EchoReply>> held = new();
    public int HeldCount => held.Count;

    public void Enqueue(params EchoReply[] replies) { foreach (var r in replies) script.Enqueue(r); }
    public void SetOnline(bool online) => Default = new EchoReply(online ? EchoStatus.Success : EchoStatus.Failed);

    public Task<EchoReply> SendAsync(string host, int timeoutMs, CancellationToken cancellationToken = default)
    {
        Hosts.Add(host);
        var reply = script.Count > 0 ? script.Dequeue() : Default;
        if (!Hold) return Task.FromResult(reply);
        var tcs = new TaskCompletionSource<EchoReply>(TaskCreationOptions.RunContinuationsAsynchronously);
        held.Add(tcs);
        return tcs.Task;
    }

    public void ReleaseAll(EchoReply reply)
    {
        foreach (var t in held) t.SetResult(reply);
        held.Clear();
    }
}

/// <summary>Keeps every log line written, for asserting what was (and was not) logged.</summary>
public sealed class CapturingLoggerProvider : ILoggerProvider
{
    public ConcurrentQueue<string> Lines { get; } = new();
    public ILogger CreateLogger(string categoryName) => new L(this, categoryName);
    public void Dispose() { }
    public string AllText => string.Join("\n", Lines);

    private sealed class L(CapturingLoggerProvider owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            => owner.Lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)}{(exception != null ? " " + exception : "")}");
    }
}

/// <summary>Resources a test sets in <see cref="Files"/>, over the app's packaged assets beside the test assembly.</summary>
public sealed class DictionaryResources : IResourceStore
{
    private readonly FileResourceStore? assets;

    public DictionaryResources()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "Assets");
        if (Directory.Exists(dir)) assets = new FileResourceStore(dir);
    }

    public Dictionary<string, string> Files { get; } = new();

    /// <summary>Hide the packaged assets (a test of missing resources).</summary>
    public bool UsePackagedAssets { get; set; } = true;

    public string? ReadText(string name) => Files.TryGetValue(name, out var s) ? s : UsePackagedAssets ? assets?.ReadText(name) : null;
    public bool Exists(string name) => Files.ContainsKey(name) || (UsePackagedAssets && assets?.Exists(name) == true);
}

/// <summary>Frame pacing of a host without a window: records what the app asked for.</summary>
public sealed class FakeFramePacing : IFramePacing
{
    public int TargetFrameRate { get; set; } = 60;
    public bool VSync { get; set; } = true;
    public int RenderInterval { get; set; } = 1;
}

/// <summary>A speaker that keeps what it was asked to say, in order; never makes a sound.</summary>
public sealed class RecordingSpeaker : ISpeaker
{
    public List<(string Text, string Language)> Spoken { get; } = new();
    public int Stops { get; private set; }
    public bool IsAvailable { get; set; } = true;

    public void Speak(string text, string language) => Spoken.Add((text, language));

    public void Stop() => Stops++;
}
