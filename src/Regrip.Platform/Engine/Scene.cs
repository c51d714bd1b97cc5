using System.Collections;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Regrip.Platform.Facilities;
using Regrip.Platform.Tweening;
using Regrip.Platform.UI;

namespace Regrip.Platform.Engine;

/// <summary>
/// The one long-lived scene and its frame loop. A frame runs, in this order: input (delivered by the
/// host before <see cref="RunFrame"/>), starts and ticks, tweens, frame tasks, late ticks (tracker
/// results), end-of-frame destroys. Drawing follows, done by the host's renderer.
/// </summary>
public sealed class Scene
{
    private readonly List<View> destroyQueue = new();
    private readonly ILogger log;

    public Scene(PlatformServices services, float canvasWidth = 1080, float canvasHeight = 1920)
    {
        Services = services;
        Clock = new GameClock(services.WallClock);
        log = services.CreateLogger("Scene");
        Lifecycle = new Lifecycle { OnHookError = (ex, c, hook) => log.LogError(ex, "{Hook} of {Component} failed", hook, c.ToString()) };
        Tasks = new FrameScheduler(Clock, (ex, t) => log.LogError(ex, "Frame task of {Owner} failed", t.Owner?.ToString() ?? "scene"));
        Tweens = new Tweener(Clock) { OnError = ex => log.LogError(ex, "Tween callback failed") };
        CanvasSize = new Vector2(canvasWidth, canvasHeight);
        SafeArea = new RectF(0, 0, canvasWidth, canvasHeight);
        Root = new View(this, "root");
        Root.Rect.AnchorMin = Vector2.Zero;
        Root.Rect.AnchorMax = Vector2.Zero;
        Root.Rect.Pivot = Vector2.Zero;
        Root.Rect.SizeDelta = CanvasSize;
        Root.UpdateHierarchyActive();
        Input = new UiInput(this, (ex, what) => log.LogError(ex, "Input handler of {Control} failed", what));
    }

    public PlatformServices Services { get; }
    public GameClock Clock { get; }
    public Lifecycle Lifecycle { get; }
    public FrameScheduler Tasks { get; }
    public Tweener Tweens { get; }
    public UiInput Input { get; }
    public View Root { get; }

    /// <summary>The canvas in logical pixels; world space, screen width and height are these pixels.</summary>
    public Vector2 CanvasSize { get; private set; }

    /// <summary>The part of the canvas not covered by system bars or notches (canvas pixels, origin bottom-left).</summary>
    public RectF SafeArea { get; set; }

    /// <summary>Bumped on every rectangle change, so cached world matrices know when to recompute.</summary>
    internal int LayoutVersion;

    public bool QuitRequested { get; private set; }
    public event Action? Quitting;

    public View CreateView(string name, View? parent = null) => (parent ?? Root).AddChild(name);

    public View? Find(string path) => Root.Find(path);
    public View Require(string path) => Root.Require(path);

    /// <summary>Starts a frame task owned by no component.</summary>
    public FrameTask StartTask(IEnumerator routine) => Tasks.Start(routine);

    public void SetCanvasSize(float w, float h)
    {
        // A safe area that was the whole canvas stays the whole canvas.
        if (SafeArea == new RectF(0, 0, CanvasSize.X, CanvasSize.Y)) SafeArea = new RectF(0, 0, w, h);
        CanvasSize = new Vector2(w, h);
        Root.Rect.SizeDelta = CanvasSize;
    }

    public void RunFrame(float deltaSeconds)
    {
        Clock.Advance(deltaSeconds);
        Lifecycle.RunStartsAndTicks();
        Tweens.Update();
        Tasks.StepAll();
        Lifecycle.RunLateTicks();
        FlushDestroys();
        Input.EndFrame();
    }

    internal void ScheduleDestroy(View v)
    {
        if (v.IsDestroyed || v.DestroyPending || v == Root) return;
        v.DestroyPending = true;
        destroyQueue.Add(v);
    }

    private void FlushDestroys()
    {
        if (destroyQueue.Count == 0) return;
        for (int i = 0; i < destroyQueue.Count; i++) destroyQueue[i].DestroyNow();
        destroyQueue.Clear();
    }

    /// <summary>Asks the platform to end the application after this frame.</summary>
    public void RequestQuit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        Quitting?.Invoke();
    }

    /// <summary>Raised by the platform when the operating system warns of low memory.</summary>
    public event Action? LowMemory;

    public void RaiseLowMemory() => LowMemory?.Invoke();
}
