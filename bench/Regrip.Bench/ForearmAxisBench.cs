using BenchmarkDotNet.Attributes;
using Regrip.App.Tracking;
using Regrip.Platform.Drawing;
using Regrip.Platform.Engine;
using Regrip.Platform.Facilities;
using Regrip.Platform.UI;
using Regrip.Testing;

namespace Regrip.Bench;

/// <summary>A forearm scanner over a 1280 x 720 mask (columns down the screen, rows across it).</summary>
public sealed class ForearmRig : IDisposable
{
    public const int Columns = 1280, Rows = 720;

    public ForearmRig(IOffscreenRenderer offscreen, bool withArm = true)
    {
        Offscreen = offscreen;
        Host = new TestHost(configure: b => b.Offscreen = offscreen);
        Mask = new PixelImage(Columns, Rows);
        Paint(withArm);
        Overlay = Host.Scene.CreateView("Overlay");
        Overlay.Rect.Stretch();
        var template = Overlay.AddChild("EdgePoint");
        template.Rect.AnchorMin = template.Rect.AnchorMax = new System.Numerics.Vector2(0, 1);
        template.AddComponent(new Image());
        template.SetActive(false);
        var axis = Overlay.AddChild("Axis");
        var maskView = Host.Scene.CreateView("Mask");
        maskView.Rect.Stretch();
        var image = maskView.AddComponent(new RawImage { Texture = Mask });
        Scanner = maskView.AddComponent(new ForearmAxisTracker { rawImg = image, rectImg = template.Rect, mainTarget = axis.Rect });
        Host.RunFrames(1);
        // Refreshes run when the benchmark says, not from the frame cadence.
        Scanner.Enabled = false;
    }

    public TestHost Host { get; }
    public IOffscreenRenderer Offscreen { get; }
    public PixelImage Mask { get; }
    public View Overlay { get; }
    public ForearmAxisTracker Scanner { get; }

    // A forearm entering from the bottom of the screen (high columns), about 300 rows wide, slightly leaning.
    private void Paint(bool withArm)
    {
        var p = Mask.Pixels;
        for (int c = 0; c < Columns; c++)
            for (int r = 0; r < Rows; r++)
            {
                int lean = (Columns - c) / 8;
                bool arm = withArm && c >= 640 && r >= 200 + lean && r <= 500 + lean;
                int i = (c + r * Columns) * 4;
                p[i] = 0; p[i + 1] = (byte)(arm ? 40 : 255); p[i + 2] = 0; p[i + 3] = 255;
            }
        Mask.MarkChanged();
    }

    public void Dispose() => Host.Dispose();
}

[MemoryDiagnoser]
public class ForearmAxisBench
{
    private ForearmRig rig = null!;
    private PixelImage readBack = null!, copy = null!;

    /// <summary>With the forearm in view (the usual case) or an empty mask (every column scanned, the worst case).</summary>
    [Params(true, false)]
    public bool ArmInView;

    [GlobalSetup]
    public void Setup()
    {
        rig = new ForearmRig(new CpuOffscreenRenderer(), ArmInView);
        readBack = new PixelImage(ForearmRig.Columns, ForearmRig.Rows);
        copy = new PixelImage(ForearmRig.Columns, ForearmRig.Rows);
        rig.Offscreen.RenderAndReadBack(rig.Mask, null, readBack);
    }

    [GlobalCleanup]
    public void Cleanup() => rig.Dispose();

    /// <summary>Scans, marker copies and fit of one refresh; the end of the frame removes the last refresh's copies.</summary>
    [Benchmark]
    public int ScansAndFit()
    {
        rig.Scanner.ScanAndFit(readBack.Pixels, ForearmRig.Columns, ForearmRig.Rows);
        rig.Host.Scene.RunFrame(1f / 30f);
        return rig.Scanner.posList.Count;
    }

    /// <summary>The read-back on the headless host's CPU path (render through no material, copy into the read-back image).</summary>
    [Benchmark]
    public void CpuReadBack()
    {
        rig.Offscreen.RenderAndReadBack(rig.Mask, null, readBack);
        readBack.CopyTo(copy);
    }
}
