/*
 * Times two separate costs of one widget screen: advancing the scene by a frame, and walking it to
 * issue draw calls. Setup builds the screen and runs it briefly before the drawer is created; each
 * benchmark then repeats its own half on that same scene.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Regrip.Platform.Drawing;
using Regrip.Platform.Engine;
using Regrip.Platform.UI;
using Regrip.Testing;

namespace Regrip.Bench;

/// <summary>A steady frame of a widget screen (scroll list of 200 grid rows with labels and buttons, a running tween) and its draw walk.</summary>
[ShortRunJob]
[MemoryDiagnoser]
public class ScreenBenchmarks
{
    private TestHost host = null!;
    private readonly NullRenderer renderer = new();
    private SceneDrawer drawer = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new TestHost();
        var list = host.Scene.CreateView("list");
        list.Rect.Stretch(0, 0, 200, 200);
        list.AddComponent<Image>();
        var scroll = list.AddComponent<ScrollRect>();
        var content = list.AddChild("content");
        var grid = content.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(1000, 120);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.FitHeight = true;
        scroll.Content = content.Rect;
        for (int i = 0; i < 200; i++)
        {
            var row = content.AddChild("row" + i);
            row.AddComponent<Image>();
            row.AddComponent<Button>();
            row.AddChild("label").AddComponent<Text>().Value = "Row " + i;
        }
        var fader = host.Scene.CreateView("fader").AddComponent<CanvasGroup>();
        // The huge duration keeps the tween from finishing during the measurement, so each frame
        // still pays for a tween update and its alpha callback.
        host.Scene.Tweens.Value(0, 1, 1e9f, v => fader.Alpha = v, ease: Regrip.Platform.Tweening.Ease.Linear);
        // These frames run here so that first-frame work on the new views stays out of the
        // measured times.
        host.RunFrames(10);
        drawer = new SceneDrawer(renderer);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Description = "Scene.RunFrame, scroll list of 200 rows")]
    public void Frame() => host.Scene.RunFrame(1f / 60f);

    [Benchmark(Description = "SceneDrawer.Draw, scroll list of 200 rows")]
    public int Draw()
    {
        // No frame is run here, so the figure leaves out tween and frame updates.
        drawer.Draw(host.Scene, Matrix3x2.Identity);
        return renderer.Calls;
    }
}
