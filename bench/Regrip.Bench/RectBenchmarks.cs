/*
 * Times reading a nested rectangle's world corners, once with the layout left alone and once after
 * its top ancestor moves. Setup builds the chain and keeps just its two ends, so the second
 * benchmark changes one end and reads the other.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Regrip.Platform.Engine;
using Regrip.Platform.UI;
using Regrip.Testing;

namespace Regrip.Bench;

/// <summary>World corners of a rectangle three levels deep (rotated, scaled parents).</summary>
[ShortRunJob]
[MemoryDiagnoser]
public class RectBenchmarks
{
    private TestHost host = null!;
    private RectTransform leaf = null!;
    private RectTransform top = null!;
    private float x;

    [GlobalSetup]
    public void Setup()
    {
        host = new TestHost();
        var a = host.Scene.CreateView("a");
        a.Rect.LocalRotation = 30;
        a.Rect.LocalScale = new Vector3(1.5f, 1.5f, 1);
        var b = a.AddChild("b");
        // Anchors from zero to one tie b's edges to a's, so b's rectangle depends on its parent's.
        b.Rect.AnchorMin = Vector2.Zero;
        b.Rect.AnchorMax = Vector2.One;
        var c = b.AddChild("c");
        c.Rect.Pivot = new Vector2(0, 1);
        c.Rect.LocalRotation = -10;
        top = a.Rect;
        leaf = c.Rect;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Description = "GetWorldCorners, unchanged layout")]
    public Vector2 Corners()
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        leaf.GetWorldCorners(corners);
        return corners[2];
    }

    [Benchmark(Description = "GetWorldCorners after a change of the top view")]
    public Vector2 CornersAfterChange()
    {
        // The position steps through 0 to 99 and then restarts at 0, which keeps the offset small
        // however many times this runs.
        top.AnchoredPosition = new Vector2(x++ % 100, 0);
        Span<Vector2> corners = stackalloc Vector2[4];
        leaf.GetWorldCorners(corners);
        return corners[2];
    }
}
