using System.Numerics;
using Microsoft.Extensions.Logging;
using Regrip.Platform.Drawing;
using Regrip.Platform.Engine;
using Regrip.Platform.Facilities;
using Regrip.Platform.UI;

namespace Regrip.Testing;

/// <summary>
/// Runs a scene headless with fake facilities and speaks in test verbs: run frames, advance
/// time, run until a condition, press and type by view path, read texts and colours. Creating a
/// host resets every singleton, so tests never share an Instance.
/// </summary>
public class TestHost : IDisposable
{
    public const float DefaultFrame = 1f / 30f;

    public TestHost(DateTime? now = null, Action<PlatformServicesBuilder>? configure = null)
    {
        SingletonRegistry.ResetAll();
        Clock = new FakeWallClock(now ?? new DateTime(2026, 3, 2, 10, 0, 0));
        var b = new PlatformServicesBuilder(this);
        configure?.Invoke(b);
        Services = b.Build();
        Scene = new Scene(Services);
    }

    public FakeWallClock Clock { get; }
    public InMemoryKeyValueStore Store { get; } = new();
    public InMemorySecureStore Secure { get; } = new();
    public StubHttpTransport Http { get; } = new();
    public ScriptedEcho Echo { get; } = new();
    public CapturingLoggerProvider Logs { get; } = new();
    public FixedSystemInfo System { get; } = new("en", development: true);
    public DictionaryResources Resources { get; } = new();
    public Dictionary<string, string> Settings { get; } = new();
    public FakeFramePacing FramePacing { get; } = new();
    public PlatformServices Services { get; }
    public Scene Scene { get; }
    public float FrameSeconds { get; set; } = DefaultFrame;

    public void RunFrames(int n = 1)
    {
        for (int i = 0; i < n; i++)
        {
            Clock.Advance(TimeSpan.FromSeconds(FrameSeconds));
            Scene.RunFrame(FrameSeconds);
        }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void Advance(float seconds)
    {
        int frames = (int)Math.Ceiling(seconds / FrameSeconds - 1e-6);
        RunFrames(Math.Max(1, frames));
    }

    /// <summary>Runs frames until the condition holds; fails after <paramref name="maxFrames"/>.</summary>
    public void RunUntil(Func<bool> condition, int maxFrames = 600, string? what = null)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            // Background tasks (HTTP, echo) complete on the thread pool; give them a moment.
            Thread.Sleep(0);
            RunFrames();
        }
        if (!condition()) throw new TimeoutException($"Condition {(what ?? "")} not met within {maxFrames} frames.");
    }

    public View View(string path) => Scene.Root.Find(path) ?? throw new InvalidOperationException($"No view '{path}'. Shown views:\n{Tree()}");

    public bool IsVisible(string path) => Scene.Root.Find(path)?.ActiveInHierarchy == true;

    /// <summary>Presses a view as a tap at its centre would; fails when something else takes the tap.</summary>
    public void Press(string path)
    {
        var v = View(path);
        if (!v.ActiveInHierarchy) throw new InvalidOperationException($"'{path}' is not shown.");
        var p = v.Rect.WorldBounds.Center;
        var hit = Scene.Input.HitTest(p);
        if (hit == null || (hit != v && !hit.IsDescendantOf(v) && !v.IsDescendantOf(hit)))
            throw new InvalidOperationException($"A tap at the centre of '{path}' lands on '{hit?.Path ?? "nothing"}'.");
        Scene.Input.Tap(p);
        RunFrames();
    }

    public void Drag(Vector2 from, Vector2 to, int steps = 5)
    {
        Scene.Input.PointerDown(from);
        for (int i = 1; i <= steps; i++)
        {
            Scene.Input.PointerMove(Vector2.Lerp(from, to, i / (float)steps));
            RunFrames();
        }
        Scene.Input.PointerUp(to);
        RunFrames();
    }

    /// <summary>Focuses the input field at <paramref name="path"/> by tapping it and types the text.</summary>
    public void Type(string path, string text)
    {
        var field = View(path).GetComponentInChildren<InputField>() ?? throw new InvalidOperationException($"'{path}' has no input field.");
        if (Scene.Input.Focused != field) Press(field.View.Path);
        Scene.Input.TypeText(text);
        RunFrames();
    }

    public void Key(Key key)
    {
        Scene.Input.PressKey(key);
        RunFrames();
    }

    /// <summary>The text a reader sees on the view (its own or its first child label), tags removed.</summary>
    public string TextOf(string path)
    {
        var v = View(path);
        var input = v.GetComponent<InputField>();
        if (input != null) return input.Text;
        var t = v.GetComponentInChildren<Text>() ?? throw new InvalidOperationException($"'{path}' has no text.");
        return SceneDrawer.PlainText(t);
    }

    public Color ColorOf(string path)
    {
        var v = View(path);
        var g = v.GetComponent<Graphic>() ?? throw new InvalidOperationException($"'{path}' has no graphic.");
        return g.Color;
    }

    /// <summary>The shown views with their paths and texts, one a line.</summary>
    public string Tree() => ViewTree.Describe(Scene.Root);

    public RecordingRenderer Draw()
    {
        var r = new RecordingRenderer();
        SceneDrawer.Draw(Scene, r);
        return r;
    }

    public void Dispose()
    {
        SingletonRegistry.ResetAll();
        GC.SuppressFinalize(this);
    }
}

public sealed class PlatformServicesBuilder(TestHost host)
{
    public IHandTrackerSource? HandTracker { get; set; }
    public ISegmentationSource? Segmentation { get; set; }
    public IVideoPlayer? Video { get; set; }
    public IOffscreenRenderer? Offscreen { get; set; }
    public IHttpTransport? Http { get; set; }
    public IKeyValueStore? KeyValue { get; set; }
    public ISecureStore? Secure { get; set; }
    public Dictionary<Type, object> Extras { get; } = new();

    internal PlatformServices Build()
    {
        var logging = LoggerFactory.Create(b => { b.SetMinimumLevel(LogLevel.Trace); b.AddProvider(host.Logs); });
        var s = new PlatformServices
        {
            KeyValue = KeyValue ?? host.Store,
            Secure = Secure ?? host.Secure,
            Http = Http ?? host.Http,
            Echo = host.Echo,
            WallClock = host.Clock,
            Logging = logging,
            System = host.System,
            Resources = host.Resources,
            HandTracker = HandTracker,
            Segmentation = Segmentation,
            Video = Video,
            Offscreen = Offscreen,
            Settings = host.Settings,
            FramePacing = host.FramePacing,
        };
        foreach (var kv in Extras) s.Extras[kv.Key] = kv.Value;
        return s;
    }
}
