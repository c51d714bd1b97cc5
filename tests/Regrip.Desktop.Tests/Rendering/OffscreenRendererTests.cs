using System.Numerics;
using Raylib_cs;
using Regrip.Desktop.Rendering;
using Regrip.Desktop.Tests.Tracking;
using Regrip.Platform.Drawing;
using Xunit.Abstractions;
using Material = Regrip.Platform.UI.Material;
using UiColor = Regrip.Platform.UI.Color;

namespace Regrip.Desktop.Tests.Rendering;

/// <summary>
/// The GPU render and read-back in a hidden window (Xvfb in CI), checked against the CPU path. Xvfb's
/// GL is the llvmpipe software renderer, where the renderer would choose the CPU by itself: these
/// tests ask for the GPU path unless they say otherwise.
/// </summary>
public sealed class OffscreenRendererTests(ITestOutputHelper output)
{
    private static void WithWindow(Action<OffscreenRenderer> body, bool onCpu = false)
    {
        Display.SkipIfMissing();
        GlThread.Run(() =>
        {
            using var renderer = new OffscreenRenderer { RenderOnCpu = onCpu };
            body(renderer);
        });
    }

    /// <summary>
    /// One thread owns the GL window for the whole test run and never ends. The GL driver leaves
    /// per-thread cleanup behind on every thread that drew; once a window is closed the driver is
    /// unloaded, and a pool thread ending later would run that cleanup in unmapped code and take
    /// the test process down.
    /// </summary>
    private static class GlThread
    {
        private static readonly System.Collections.Concurrent.BlockingCollection<(Action work, TaskCompletionSource done)> queue = new();
        private static readonly Lazy<Thread> thread = new(() =>
        {
            var t = new Thread(Loop) { IsBackground = true, Name = "GL" };
            t.Start();
            return t;
        });

        public static void Run(Action work)
        {
            _ = thread.Value;
            var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            queue.Add((work, done));
            // Rethrows the work's own exception (an assertion) on the test's thread.
            done.Task.GetAwaiter().GetResult();
        }

        private static void Loop()
        {
            bool open = false;
            foreach (var (work, done) in queue.GetConsumingEnumerable())
            {
                try
                {
                    if (!open)
                    {
                        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
                        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
                        Raylib.InitWindow(64, 64, "offscreen test");
                        Assert.True(Raylib.IsWindowReady(), "No GL window could be opened.");
                        open = true;
                    }
                    work();
                    done.SetResult();
                }
                catch (Exception ex) { done.SetException(ex); }
            }
        }
    }

    // Rows differ from top to bottom and columns from left to right, so a flip or shift shows.
    private static PixelImage Gradient(int w, int h)
    {
        var img = new PixelImage(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                img.SetPixel(x, y, new UiColor(x / (float)(w - 1), y / (float)(h - 1), (x * 7 + y * 3) % 256 / 255f, 1));
        return img;
    }

    public static IEnumerable<object?[]> Materials()
    {
        yield return [null];
        yield return [new Material("plain")];
        yield return [new Material("tinted") { Tint = new UiColor(1, 0.5f, 1, 1) }];
        yield return [new Material("offset") { TextureOffset = new Vector2(0.25f, 0.5f) }];
        yield return [new Material("mask") { PixelFunction = c => c.G > 0.5f ? new UiColor(0, 1, 0, 1) : new UiColor(0.2f, 0.1f, 0, 1) }];
    }

    [SkippableTheory]
    [MemberData(nameof(Materials))]
    public void The_gpu_read_back_equals_the_cpu_path_row_for_row(Material? material)
    {
        WithWindow(gpu =>
        {
            var source = Gradient(96, 40);
            var expected = new PixelImage(96, 40);
            if (material != null) material.RenderOnCpu(source, expected); else source.CopyTo(expected);
            var actual = new PixelImage(96, 40);
            gpu.RenderAndReadBack(source, material, actual);
            int worst = 0;
            for (int i = 0; i < actual.Pixels.Length; i++) worst = Math.Max(worst, Math.Abs(actual.Pixels[i] - expected.Pixels[i]));
            Assert.True(worst <= 1, $"largest channel difference {worst}");
            // Not flipped: unshifted, row 0 keeps the source's top row (green 0), the last row its bottom one.
            if (material is null or { Name: "plain" })
            {
                Assert.Equal(0, actual.Pixels[1]);
                Assert.Equal(255, actual.Pixels[(39 * 96) * 4 + 1]);
            }
        });
    }

    [SkippableFact]
    public void A_bgra_target_gets_red_and_blue_swapped()
    {
        WithWindow(gpu =>
        {
            var source = new PixelImage(8, 8);
            source.Fill(new UiColor(1, 0.5f, 0, 1));
            var target = new PixelImage(8, 8, Regrip.Platform.Drawing.PixelFormat.BGRA32);
            gpu.RenderAndReadBack(source, null, target);
            Assert.Equal(new byte[] { 0, 128, 255, 255 }, target.Pixels[..4]);
            Assert.Equal("OpenGLCore", gpu.GraphicsDeviceType);
        });
    }

    [SkippableFact]
    public void A_thousand_renders_keep_two_textures()
    {
        WithWindow(gpu =>
        {
            var source = Gradient(320, 180);
            var target = new PixelImage(320, 180);
            for (int i = 0; i < 10; i++) gpu.RenderAndReadBack(source, null, target);
            int live = gpu.LiveTextures, made = gpu.TexturesCreated;
            for (int i = 0; i < 1000; i++) { source.MarkChanged(); gpu.RenderAndReadBack(source, null, target); }
            Assert.Equal(2, live);
            Assert.Equal(live, gpu.LiveTextures);
            Assert.Equal(made, gpu.TexturesCreated);
            gpu.ReleaseUnused();
            Assert.Equal(0, gpu.LiveTextures);
        });
    }

    [SkippableFact]
    public void The_wrist_side_angle_through_the_gpu_read_back_follows_the_bend_within_three_degrees()
        => WithWindow(gpu => WristAccuracyTests.Check(WristAccuracyTests.Table(gpu), output));

    [SkippableFact]
    public void On_a_software_gl_the_renderer_chooses_the_cpu_and_measures_the_same_angle()
    {
        Display.SkipIfMissing();
        GlThread.Run(() =>
        {
            using var chosen = new OffscreenRenderer();
            var renderer = OffscreenRenderer.GlRenderer();
            Assert.False(string.IsNullOrEmpty(renderer), "The GL context has no renderer string.");
            Assert.Equal(OffscreenRenderer.IsSoftwareRenderer(renderer), chosen.RenderOnCpu);
        });
        List<(float tilt, float bend, float angle)> gpuRows = [], cpuRows = [];
        WithWindow(gpu => gpuRows = WristAccuracyTests.Table(gpu));
        WithWindow(cpu =>
        {
            cpuRows = WristAccuracyTests.Table(cpu);
            Assert.Equal(0, cpu.LiveTextures);
        }, onCpu: true);
        Assert.Equal(gpuRows.Count, cpuRows.Count);
        for (int i = 0; i < gpuRows.Count; i++) Assert.InRange(cpuRows[i].angle - gpuRows[i].angle, -0.01f, 0.01f);
    }

    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("GDI Generic", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon Graphics (radeonsi, renoir, LLVM 15.0.7)", false)] // LLVM in the name, yet hardware
    [InlineData("", false)] // no context to ask: keep the GPU
    public void Software_renderers_are_told_from_hardware_ones(string glRenderer, bool software)
        => Assert.Equal(software, OffscreenRenderer.IsSoftwareRenderer(glRenderer));
}
