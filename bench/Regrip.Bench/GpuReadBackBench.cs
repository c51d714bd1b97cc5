using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Regrip.Desktop.Rendering;
using Regrip.Platform.Drawing;

namespace Regrip.Bench;

/// <summary>The desktop's GPU render and read-back of a 1280 x 720 mask. Needs a display (run under xvfb-run).</summary>
public class GpuReadBackBench
{
    private OffscreenRenderer gpu = null!;
    private PixelImage mask = null!, target = null!;

    [GlobalSetup]
    public void Setup()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "read-back bench");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("No window: run the GPU benchmark under a display.");
        gpu = new OffscreenRenderer();
        mask = new PixelImage(ForearmRig.Columns, ForearmRig.Rows);
        mask.Fill(new Regrip.Platform.UI.Color(0, 1, 0, 1));
        target = new PixelImage(ForearmRig.Columns, ForearmRig.Rows);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        gpu.Dispose();
        Raylib.CloseWindow();
    }

    /// <summary>Upload of the changed mask, draw into the render texture, read-back and row flip.</summary>
    [Benchmark]
    public void RenderAndReadBack()
    {
        mask.MarkChanged();
        gpu.RenderAndReadBack(mask, null, target);
    }
}
