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

    /// <summary>
    /// Runs frames until the condition holds; fails after <paramref name="maxFrames"/> frames. While
    /// frame tasks wait for background work (HTTP, echo on the thread pool), each frame first gives
    /// that work up to 20 ms of real time to finish (at most <paramref name="backgroundTimeout"/> in
    /// all, default 10 s), so real background work completes within the frame limit; work a test
    /// holds back costs only those slices.
    /// </summary>
    public void RunUntil(Func<bool> condition, int maxFrames = 600, string? what = null, TimeSpan? backgroundTimeout = null)
    {
        var deadline = DateTime.UtcNow + (backgroundTimeout ?? TimeSpan.FromSeconds(10));
        var pending = new List<Task>();
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            pending.Clear();
            Scene.Tasks.CollectPendingBackgroundTasks(pending);
            if (pending.Count > 0)
            {
                var left = deadline - DateTime.UtcNow;
                if (left > TimeSpan.Zero) Task.WaitAny(pending.ToArray(), left < BackgroundSlice ? left : BackgroundSlice);
            }
            RunFrames();
        }
        if (condition()) return;
        pending.Clear();
        Scene.Tasks.CollectPendingBackgroundTasks(pending);
        var waiting = pending.Count > 0 ? $" ({pending.Count} background task(s) still running)" : "";
        throw new TimeoutException($"Condition {what ?? ""} not met within {maxFrames} frames{waiting}. Shown views:\n{Tree()}");
    }

    private static readonly TimeSpan BackgroundSlice = TimeSpan.FromMilliseconds(20);

    public View View(string path) => Scene.Root.Find(path) ?? throw new InvalidOperationException($"No view '{path}'. Shown views:\n{Tree()}");

    public bool IsVisible(string path) => Scene.Root.Find(path)?.ActiveInHierarchy == true;

    /// <summary>Whether the control on the view at <paramref name="path"/> accepts input now.</summary>
    public bool IsInteractable(string path)
        => View(path).GetComponent<Selectable>() is { } s ? s.IsInteractableInHierarchy : throw new InvalidOperationException($"'{path}' has no control.");

    /// <summary>
    /// Presses a view as a tap at its centre would, then runs a frame. Fails, naming what lies
    /// there, when the tap would go elsewhere: another view on top, a closed scroll viewport, an
    /// open dropdown list. A disabled control is tapped (and does nothing), as a user would.
    /// </summary>
    public void Press(string path)
    {
        var v = View(path);
        if (!v.ActiveInHierarchy) throw new InvalidOperationException($"'{path}' is not shown.");
        var p = v.Rect.WorldBounds.Center;
        var open = OpenDropdown();
        if (open != null && open.View != v)
            throw new InvalidOperationException($"A tap at the centre of '{path}' lands on the open list of '{open.View.Path}'.");
        var hit = Scene.Input.HitTest(p);
        var own = FindControl(v);
        bool ok = own != null
            ? hit != null && FindControl(hit) == own
            : hit != null && (hit == v || hit.IsDescendantOf(v) || v.IsDescendantOf(hit));
        if (!ok)
            throw new InvalidOperationException($"A tap at the centre of '{path}' ({p.X:0.#}, {p.Y:0.#}) lands on '{hit?.Path ?? "nothing"}'.");
        Scene.Input.Tap(p);
        RunFrames();
    }

    /// <summary>A tap at a canvas point (origin bottom-left), then a frame.</summary>
    public void PressAt(Vector2 point)
    {
        Scene.Input.Tap(point);
        RunFrames();
    }

    /// <summary>The view a tap at <paramref name="point"/> lands on, or null.</summary>
    public View? ViewAt(Vector2 point) => Scene.Input.HitTest(point);

    /// <summary>Scrolls the scroll view at <paramref name="path"/> by canvas pixels (positive y shows what is below), then runs a frame.</summary>
    public void ScrollBy(string path, Vector2 pixels)
    {
        var scroll = View(path).GetComponent<ScrollRect>() ?? throw new InvalidOperationException($"'{path}' has no scroll view.");
        scroll.ScrollBy(pixels);
        RunFrames();
    }

    /// <summary>Turns the mouse wheel over the view at <paramref name="path"/> (positive y scrolls towards the top).</summary>
    public void Wheel(string path, float notches)
    {
        Scene.Input.Wheel(new Vector2(0, notches), View(path).Rect.WorldBounds.Center);
        RunFrames();
    }

    /// <summary>Opens the dropdown at <paramref name="path"/> by a tap and taps the option with that text.</summary>
    public void SelectOption(string path, string optionText)
    {
        var dd = View(path).GetComponent<Dropdown>() ?? throw new InvalidOperationException($"'{path}' has no dropdown.");
        int index = dd.Options.FindIndex(o => o.Text == optionText);
        if (index < 0)
            throw new InvalidOperationException($"Dropdown '{path}' has no option \"{optionText}\"; it has: {string.Join(", ", dd.Options.Select(o => "\"" + o.Text + "\""))}.");
        SelectOption(path, index);
    }

    /// <summary>Opens the dropdown at <paramref name="path"/> by a tap and taps option <paramref name="index"/>.</summary>
    public void SelectOption(string path, int index)
    {
        var dd = View(path).GetComponent<Dropdown>() ?? throw new InvalidOperationException($"'{path}' has no dropdown.");
        if (index < 0 || index >= dd.Options.Count) throw new ArgumentOutOfRangeException(nameof(index), $"Dropdown '{path}' has {dd.Options.Count} options.");
        if (!dd.IsExpanded) Press(path);
        if (!dd.IsExpanded) throw new InvalidOperationException($"Dropdown '{path}' did not open (not interactable?).");
        PressAt(dd.OptionRect(index).Center);
    }

    private Dropdown? OpenDropdown()
    {
        var all = new List<Dropdown>();
        Scene.Root.GetComponentsInChildren(all, includeInactive: false);
        return all.FirstOrDefault(d => d.IsExpanded && d.IsShown);
    }

    private static Selectable? FindControl(View v)
    {
        for (var x = v; x != null; x = x.Parent)
            foreach (var c in x.Components)
                if (c is Selectable s && s.IsShown) return s;
        return null;
    }

    /// <summary>A press at <paramref name="from"/>, moves towards <paramref name="to"/> with a frame after each, and a release.</summary>
    /// <summary>Scrolls every scroll view above the view so that it sits in their middle, as a user would before tapping it.</summary>
    public void ScrollIntoView(string path)
    {
        var v = View(path);
        for (var p = v.Parent; p != null; p = p.Parent)
        {
            var scroll = p.GetComponent<ScrollRect>();
            if (scroll == null) continue;
            var delta = p.Rect.WorldBounds.Center - v.Rect.WorldBounds.Center;
            scroll.ScrollBy(new Vector2(scroll.Horizontal ? delta.X : 0, scroll.Vertical ? delta.Y : 0));
        }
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
        if (Scene.Input.Focused != field)
            throw new InvalidOperationException($"'{path}' did not take the keyboard after a tap (interactable: {field.IsInteractableInHierarchy}).");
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
        return RichText.Plain(t);
    }

    public Color ColorOf(string path)
    {
        var v = View(path);
        var g = v.GetComponent<Graphic>() ?? throw new InvalidOperationException($"'{path}' has no graphic.");
        return g.Color;
    }

    /// <summary>The shown views with their paths and texts, one a line.</summary>
    public string Tree() => ViewTree.Describe(Scene.Root, RichText.Plain);

    public RecordingRenderer Draw()
    {
        var r = new RecordingRenderer();
        new SceneDrawer(r).Draw(Scene, global::System.Numerics.Matrix3x2.Identity);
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

    /// <summary>A logger the app writes to besides the captured lines (the real file logger).</summary>
    public ILoggerProvider? ExtraLogger { get; set; }

    internal PlatformServices Build()
    {
        var logging = LoggerFactory.Create(b =>
        {
            b.SetMinimumLevel(LogLevel.Trace);
            b.AddProvider(host.Logs);
            if (ExtraLogger != null) b.AddProvider(ExtraLogger);
        });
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
