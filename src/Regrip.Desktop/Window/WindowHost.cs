using System.Diagnostics;
using System.Numerics;
using System.Text;
using Raylib_cs;
using Regrip.Desktop.Rendering;
using Regrip.Desktop.Scripting;
using Regrip.Platform.Engine;
using Regrip.Platform.UI;

namespace Regrip.Desktop.Window;

/// <summary>
/// The window's frame loop: input from Raylib into the scene, the scene's frame, then drawing
/// (every frame or every Nth, as the pacing says). In scripted mode frames step with a fixed time.
/// </summary>
public sealed class WindowHost : IScriptHost
{
    private readonly RaylibRenderer renderer;
    private readonly FramePacing pacing;
    private int appliedFps = -1;
    private bool? appliedVsync;
    private Vector2 lastPointer = new(float.NaN);
    private const long TrimIntervalMs = 60_000;
    private long lastTrim = Environment.TickCount64;

    public WindowHost(Scene scene, RaylibRenderer renderer, FramePacing pacing)
    {
        Scene = scene;
        this.renderer = renderer;
        this.pacing = pacing;
    }

    public Scene Scene { get; }

    /// <summary>Runs in interactive frames after input, before the scene's frame (camera posing).</summary>
    public Action<float>? BeforeFrame { get; set; }

    /// <summary>Runs once, right after the first frame has been drawn and presented (interactive or scripted).</summary>
    public Action? FirstFramePresented { get; set; }

    /// <summary>Draws over the scene in window pixels (the camera legend).</summary>
    public Action? DrawOverlay { get; set; }

    /// <summary>Asked from outside the frame loop (a signal); read between frames.</summary>
    public Func<bool>? CloseRequested { get; set; }

    /// <summary>The window's close button was pressed or a signal asked the program to end.</summary>
    public bool Closing => (CloseRequested?.Invoke() ?? false) || Raylib.WindowShouldClose();

    /// <summary>
    /// Window pixels per canvas pixel the screens ask for (text size, the monitor's content scale);
    /// null keeps the canvas's fixed size, fitted with bars (the renderer's gallery).
    /// </summary>
    public Func<float>? UiScale { get; set; }

    /// <summary>The narrowest canvas the screens are laid out for.</summary>
    public float MinCanvasWidth { get; set; } = Regrip.App.Scene.Theme.ColumnWidth;

    public CanvasMapping Mapping => UiScale is { } ui
        ? CanvasMapping.Shaped(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), ui(), MinCanvasWidth)
        : CanvasMapping.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Scene.CanvasSize.X, Scene.CanvasSize.Y);

    /// <summary>Gives the scene the canvas the window and the text size ask for; the screens lay themselves out for it.</summary>
    private CanvasMapping ShapeCanvas()
    {
        var map = Mapping;
        if (UiScale != null && (MathF.Abs(map.CanvasWidth - Scene.CanvasSize.X) > 0.01f || MathF.Abs(map.CanvasHeight - Scene.CanvasSize.Y) > 0.01f))
            Scene.SetCanvasSize(map.CanvasWidth, map.CanvasHeight);
        return map;
    }

    public void RunInteractive() => RunPaced(double.PositiveInfinity);

    /// <summary>
    /// Runs the real-time loop (pacing, vertical sync and render interval honoured) until the window
    /// closes, the app quits or <paramref name="seconds"/> have passed. Returns the frames run and drawn.
    /// </summary>
    public (long frames, long drawn) RunPaced(double seconds)
    {
        var clock = Stopwatch.StartNew();
        double last = 0;
        long frame = 0, drawn = 0;
        while (!Closing && !Scene.QuitRequested && clock.Elapsed.TotalSeconds < seconds)
        {
            double frameStart = clock.Elapsed.TotalSeconds;
            PumpInput(ShapeCanvas());
            float dt = (float)Math.Clamp(frameStart - last, 0, 0.25);
            last = frameStart;
            BeforeFrame?.Invoke(dt);
            Scene.RunFrame(dt);
            // After the scene's frame: it may change the pacing, and the first frame's GL context may be on loan until here.
            ApplyPacing();
            if (pacing.ShouldDraw(frame)) { Draw(null); drawn++; }
            else Raylib.PollInputEvents();
            frame++;
            // A calm screen (drawn only now and then) is the moment to hand freed native memory back.
            if (pacing.RenderInterval > 1 && Environment.TickCount64 - lastTrim >= TrimIntervalMs)
            {
                NativeHeap.Trim();
                lastTrim = Environment.TickCount64;
            }
            // Pacing is ours, not Raylib's, so skipped draws keep the same rhythm.
            if (pacing.TargetFrameRate > 0)
            {
                double remaining = 1.0 / pacing.TargetFrameRate - (clock.Elapsed.TotalSeconds - frameStart);
                if (remaining > 0) Sleep(remaining);
            }
        }
        return (frame, drawn);
    }

    // Sleeps the thread rather than spinning (Raylib's wait spins the last part): an idle screen
    // should cost next to nothing. The scheduler may wake us a little late; the next frame's
    // measured time absorbs that.
    private static void Sleep(double seconds)
    {
        if (seconds >= 0.001) Thread.Sleep(TimeSpan.FromSeconds(seconds));
    }

    private void ApplyPacing()
    {
        GlContextLoan.Window.Own();
        if (appliedFps != 0) { Raylib.SetTargetFPS(0); appliedFps = 0; }
        if (appliedVsync != pacing.VSync)
        {
            if (pacing.VSync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            appliedVsync = pacing.VSync;
        }
    }

    // ---- scripted mode ----

    public void Step()
    {
        ShapeCanvas();
        Scene.RunFrame(ScriptRunner.FrameSeconds);
        Draw(null);
    }

    public void Screenshot(string path)
    {
        ShapeCanvas();
        Scene.RunFrame(ScriptRunner.FrameSeconds);
        Draw(path);
    }

    public void SetWindowSize(int width, int height)
    {
        GlContextLoan.Window.Own();
        Raylib.SetWindowSize(width, height);
        for (int i = 0; i < 100 && (Raylib.GetScreenWidth() != width || Raylib.GetScreenHeight() != height); i++)
        {
            Thread.Sleep(10);
            Raylib.PollInputEvents();
        }
        ShapeCanvas();
        Draw(null);
    }

    private void Draw(string? screenshotPath)
    {
        GlContextLoan.Window.Own();
        Raylib.BeginDrawing();
        renderer.DrawScene(Scene, Mapping);
        DrawOverlay?.Invoke();
        if (screenshotPath != null)
        {
            // Read the back buffer before the swap; Raylib's own screenshot writes into the working folder.
            Rlgl.DrawRenderBatchActive();
            var img = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(img, screenshotPath);
            Raylib.UnloadImage(img);
            if (!ok) throw new ScriptException(null, $"Could not write the screenshot '{screenshotPath}'.");
        }
        Raylib.EndDrawing();
        if (FirstFramePresented is { } presented)
        {
            FirstFramePresented = null;
            presented();
        }
    }

    // ---- input ----

    private void PumpInput(CanvasMapping map)
    {
        var input = Scene.Input;
        var pos = map.WindowToCanvas(Raylib.GetMousePosition());
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) input.PointerDown(pos);
        else if (pos != lastPointer) input.PointerMove(pos);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) input.PointerUp(pos);
        lastPointer = pos;
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) input.Wheel(wheel, pos);

        if (Raylib.IsKeyPressed(KeyboardKey.F1)) renderer.DebugOverlay = !renderer.DebugOverlay;

        var typed = new StringBuilder();
        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
            if (cp >= 0x20 && cp <= 0x10FFFF && (cp < 0xD800 || cp > 0xDFFF)) typed.Append(char.ConvertFromUtf32(cp));
        if (typed.Length > 0) input.TypeText(typed.ToString());

        bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        if (Repeating(KeyboardKey.Backspace)) input.PressKey(Key.Backspace);
        if (Repeating(KeyboardKey.Delete)) input.PressKey(Key.Delete);
        if (Repeating(KeyboardKey.Left)) input.PressKey(Key.Left);
        if (Repeating(KeyboardKey.Right)) input.PressKey(Key.Right);
        if (Raylib.IsKeyPressed(KeyboardKey.Home)) input.PressKey(Key.Home);
        if (Raylib.IsKeyPressed(KeyboardKey.End)) input.PressKey(Key.End);
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)) input.PressKey(Key.Enter);
        if (Raylib.IsKeyPressed(KeyboardKey.Tab)) input.PressKey(shift ? Key.ShiftTab : Key.Tab);
        if (Raylib.IsKeyPressed(KeyboardKey.Escape)) input.PressKey(Key.Escape);
        if (ctrl && Raylib.IsKeyPressed(KeyboardKey.V))
        {
            var clip = Raylib.GetClipboardText_();
            if (!string.IsNullOrEmpty(clip)) input.TypeText(clip);
        }
    }

    private static bool Repeating(KeyboardKey k) => Raylib.IsKeyPressed(k) || Raylib.IsKeyPressedRepeat(k);
}
