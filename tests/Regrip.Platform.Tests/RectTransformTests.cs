/*
 * Checks the geometry of RectTransform: how anchors, pivot, offset, size, rotation and scale turn
 * into world corners, and how a position set in world space is turned back. Views are placed on
 * the test host's 1080 x 1920 canvas, with y growing upwards, and compared with coordinates worked
 * out by hand. The nested cases share one rotated and scaled parent, so a mistake in the order of
 * scale, turn and move shows up in the numbers.
 */
using System.Numerics;
using Regrip.Platform.Engine;
using Regrip.Platform.UI;
using Regrip.Testing;

namespace Regrip.Platform.Tests;

public class RectTransformTests
{
    /// <summary>
    /// Rotation goes through floating-point sines and cosines, so points are compared by distance,
    /// within a hundredth of a unit, and not for equality.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual, string what = "")
        => Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"{what}: expected {expected}, got {actual}");

    private static Vector2[] Corners(RectTransform r)
    {
        var c = new Vector2[4];
        r.GetWorldCorners(c);
        return c;
    }

    // On the 1080 x 1920 canvas. Corners: bottom-left, top-left, top-right, bottom-right.
    public static TheoryData<string, float[], float[]> Cases => new()
    {
        // name, {anchorMin x,y, anchorMax x,y, pivot x,y, pos x,y, size x,y, rotation, scale x,y}, {8 corner coordinates}
        { "centred", [.5f, .5f, .5f, .5f, .5f, .5f, 0, 0, 100, 100, 0, 1, 1], [490, 910, 490, 1010, 590, 1010, 590, 910] },
        { "bottom-left anchored", [0, 0, 0, 0, 0, 0, 10, 20, 100, 50, 0, 1, 1], [10, 20, 10, 70, 110, 70, 110, 20] },
        { "stretched with insets", [0, 0, 1, 1, .5f, .5f, 0, 0, -20, -40, 0, 1, 1], [10, 20, 10, 1900, 1070, 1900, 1070, 20] },
        { "top-right anchored", [1, 1, 1, 1, 1, 1, -10, -10, 100, 100, 0, 1, 1], [970, 1810, 970, 1910, 1070, 1910, 1070, 1810] },
        { "rotated 90 ccw", [.5f, .5f, .5f, .5f, .5f, .5f, 0, 0, 200, 100, 90, 1, 1], [590, 860, 490, 860, 490, 1060, 590, 1060] },
        { "scaled about pivot", [0, 0, 0, 0, 0, 0, 100, 100, 100, 100, 0, 2, .5f], [100, 100, 100, 150, 300, 150, 300, 100] },
        { "rotated 180 about a corner pivot", [0, 0, 0, 0, 1, 0, 500, 500, 100, 40, 180, 1, 1], [600, 500, 600, 460, 500, 460, 500, 500] },
        { "horizontal stretch", [0, .5f, 1, .5f, .5f, 0, 0, 0, -80, 60, 0, 1, 1], [40, 960, 40, 1020, 1040, 1020, 1040, 960] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void World_corners_follow_anchors_pivot_rotation_and_scale(string name, float[] s, float[] expected)
    {
        using var host = new TestHost();
        var r = host.Scene.CreateView(name).Rect;
        // SizeDelta is added to the span between the anchors. "Stretched with insets" spans the
        // whole canvas, so (-20, -40) gives 1060 x 1880, running from (10, 20) to (1070, 1900).
        // With equal anchors the span is zero and SizeDelta is the size itself.
        r.AnchorMin = new(s[0], s[1]);
        r.AnchorMax = new(s[2], s[3]);
        r.Pivot = new(s[4], s[5]);
        r.AnchoredPosition = new(s[6], s[7]);
        r.SizeDelta = new(s[8], s[9]);
        // Degrees, counter-clockwise, about the pivot. In the 90 degree case the bottom-left
        // offset (-100, -50) from the centre (540, 960) becomes (50, -100), hence (590, 860); the
        // corners keep their names when turned, so corner 0 is no longer the lowest left one.
        r.LocalRotation = s[10];
        r.LocalScale = new(s[11], s[12], 1);
        var c = Corners(r);
        for (int i = 0; i < 4; i++) AssertNear(new(expected[2 * i], expected[2 * i + 1]), c[i], $"{name} corner {i}");
        // Opposite corners 0 and 2 sit at indexes 0, 1 and 4, 5 of the expected array; their
        // midpoint is the centre under any rotation.
        AssertNear(new Vector2(expected[0] + expected[4], expected[1] + expected[5]) / 2, (c[0] + c[2]) / 2, "centre");
    }

    /// <summary>
    /// The child is centred on the parent's top-right corner, (400, 300) in the parent's own units.
    /// The host is returned open because the views live in it, so the caller has to dispose of it.
    /// </summary>
    private static (TestHost host, View parent, View child) Nested()
    {
        var host = new TestHost();
        var parent = host.Scene.CreateView("parent");
        var p = parent.Rect;
        p.AnchorMin = p.AnchorMax = p.Pivot = Vector2.Zero;
        p.AnchoredPosition = new(100, 200);
        p.SizeDelta = new(400, 300);
        p.LocalRotation = 90;
        p.LocalScale = new(2, 2, 1);
        var child = parent.AddChild("child");
        var c = child.Rect;
        c.AnchorMin = c.AnchorMax = Vector2.One;
        c.SizeDelta = new(20, 10);
        return (host, parent, child);
    }

    [Fact]
    public void A_child_follows_its_rotated_scaled_parent_and_its_later_changes()
    {
        var (host, parent, child) = Nested();
        using var _ = host;
        var c = Corners(child.Rect);
        // Child corners in the parent: (390,295) (390,305) (410,305) (410,295); times 2, turned 90 ccw, moved by (100,200).
        AssertNear(new(-490, 980), c[0]);
        AssertNear(new(-510, 980), c[1]);
        AssertNear(new(-510, 1020), c[2]);
        AssertNear(new(-490, 1020), c[3]);

        parent.Rect.LocalRotation = 0;
        parent.Rect.LocalScale = Vector3.One;
        // Without turn and scale only the parent's offset is left: (390, 295) + (100, 200). The
        // child was not touched, so its corners must be worked out from the parent's present
        // state.
        AssertNear(new(490, 495), Corners(child.Rect)[0], "after the parent changed");
        parent.Rect.SizeDelta = new(200, 100);
        // The anchor follows the parent's new top-right corner, (200, 100), so the child's corner
        // is (190, 95) before the offset.
        AssertNear(new(290, 295), Corners(child.Rect)[0], "after the parent resized");

        var other = host.Scene.CreateView("other");
        other.Rect.AnchorMin = other.Rect.AnchorMax = other.Rect.Pivot = Vector2.Zero;
        other.Rect.SizeDelta = new(50, 50);
        child.SetParent(other);
        // Reparenting keeps the anchors and offset, not the place on the canvas: the child is now
        // centred on the corner (50, 50) of the new parent.
        AssertNear(new(40, 45), Corners(child.Rect)[0], "after reparenting");
    }

    [Fact]
    public void Setting_the_world_position_moves_the_pivot_there_under_any_parent()
    {
        var (host, parent, child) = Nested();
        using var _ = host;
        foreach (var target in new[] { new Vector2(123, 456), new Vector2(-50.5f, 2000), Vector2.Zero })
        {
            child.Rect.Position = target;
            AssertNear(target, child.Rect.Position, "child under a rotated parent");
            var c = Corners(child.Rect);
            AssertNear(target, (c[0] + c[2]) / 2, "centre of the corners (pivot in the middle)");
            // Moves the parent too, so the next target is set on a child whose parent stands
            // somewhere else.
            parent.Rect.Position = target;
            AssertNear(target, parent.Rect.Position, "top-level view");
        }
        // Size is kept by a move; SetSize keeps the anchors.
        Assert.Equal(new Vector2(20, 10), child.Rect.Size);
        var s = host.Scene.CreateView("s").Rect;
        s.AnchorMin = new(0, 0);
        s.AnchorMax = new(0.5f, 1);
        // The anchors span 540 x 1920 here, so reaching 300 x 200 takes a negative SizeDelta
        // rather than a change of anchors.
        s.SetSize(300, 200);
        Assert.Equal(new Vector2(300, 200), s.Size);
        Assert.Equal(new Vector2(0.5f, 1), s.AnchorMax);
    }

    [Theory]
    [InlineData(0, 0, true)]          // centre
    [InlineData(60, 60, true)]        // along the turned long axis
    [InlineData(99, 99, false)]       // past its end (the length is 200 along the diagonal: ends at 70.7)
    [InlineData(60, -60, false)]      // inside the axis-aligned bounds, outside the turned rectangle
    [InlineData(-7.07f, 7.07f, true)] // on the long edge
    [InlineData(-8f, 8f, false)]      // just beyond it
    public void ContainsWorldPoint_tests_the_turned_rectangle_not_its_bounds(float dx, float dy, bool inside)
    {
        using var host = new TestHost();
        var r = host.Scene.CreateView("bar").Rect;
        r.SizeDelta = new(200, 20);
        r.LocalRotation = 45;
        var centre = new Vector2(540, 960);
        // The bar reaches 100 along its axis and 10 across it. (-7.07, 7.07) is 9.998 from the
        // axis and inside, while (-8, 8) is 11.3 away and outside.
        Assert.Equal(inside, r.ContainsWorldPoint(centre + new Vector2(dx, dy)));
        // The bounds reach (100 + 10) x 0.707 = 77.8 from the centre each way, so this point is
        // inside them though the rectangle misses it.
        Assert.True(r.WorldBounds.Contains(centre + new Vector2(60, -60)));
    }

    [Fact]
    public void Non_finite_values_are_refused_and_a_zero_scale_contains_nothing()
    {
        using var host = new TestHost();
        var r = host.Scene.CreateView("v").Rect;
        // One bad coordinate refuses the whole vector: the valid 3 is not taken either.
        r.AnchoredPosition = new(float.NaN, 3);
        r.LocalRotation = float.PositiveInfinity;
        Assert.Equal(Vector2.Zero, r.AnchoredPosition);
        Assert.Equal(0, r.LocalRotation);
        r.LocalScale = new(0, 1, 1);
        // The point is the view's own centre, which a rectangle with any width would contain; with
        // no width the scale cannot be inverted.
        Assert.False(r.ContainsWorldPoint(new(540, 960)));
    }
}
