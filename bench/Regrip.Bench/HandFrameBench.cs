/*
 * Times one camera frame's marker placement and measures on a fixed made-up hand; the scene,
 * marker rectangles and frame are built once in Setup and reused by each benchmark call, so
 * building them stays out of the timing.
 */
using BenchmarkDotNet.Attributes;
using Regrip.App.Tracking;
using Regrip.Platform.Engine;
using Regrip.Platform.UI;
using Regrip.Testing;

namespace Regrip.Bench;

/// <summary>One camera frame's work for a measuring screen: place the 21 markers, compute the three measures.</summary>
[MemoryDiagnoser]
public class HandFrameBench
{
    private static readonly int[] All = Enumerable.Range(0, HandLandmarks.Count).ToArray();
    private TestHost host = null!;
    private RectTransform[] rects = null!;
    private HandFrame frame = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new TestHost();
        var parent = host.Scene.CreateView("handRects");
        parent.Rect.Stretch();
        rects = new RectTransform[HandLandmarks.Count];
        for (int i = 0; i < rects.Length; i++)
        {
            // The index ties name, rectangle and HandPoint together: rects[i] belongs to
            // (HandPoint)i.
            var m = parent.AddChild(((HandPoint)i).ToString());
            m.Rect.AnchorMin = m.Rect.AnchorMax = new System.Numerics.Vector2(0, 1);
            m.AddComponent(new Image());
            rects[i] = m.Rect;
        }
        var hand = new HandLandmarks();
        // Distinct points along a slanted line, from (0.30, 0.35) at index 0 to (0.52, 0.69) at
        // index 20, so no two landmarks coincide.
        for (int i = 0; i < hand.landmark.Length; i++) hand.landmark[i] = new Landmark(0.3f + i * 0.011f, 0.35f + i * 0.017f);
        frame = new HandFrame { hands = { hand } };
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public float PlaceMarkersAndMeasure()
    {
        // Must come first: the measures below take the rectangles placed here.
        HandMarkers.PlaceMarkers(rects, frame, All, host.Scene.CanvasSize);
        float sum = 0;
        sum += HandMeasures.FingerReachRatio(rects, HandPoint.INDEX_FINGER_FOUR);
        sum += HandMeasures.FingerReachRatio(rects, HandPoint.MIDDLE_FINGER_FOUR);
        sum += HandMeasures.FingerReachRatio(rects, HandPoint.RING_FINGER_FOUR);
        sum += HandMeasures.FingerReachRatio(rects, HandPoint.PINKY_FINGER_FOUR);
        sum += HandMeasures.ThumbReachRatio(rects);
        sum += HandMeasures.ForearmRotationRatio(rects);
        // Returning the sum keeps the JIT from dropping the measure calls as unused work.
        return sum;
    }
}
