using System.Numerics;
using Regrip.Platform.Engine;

namespace Regrip.Platform.UI;

/// <summary>
/// A view's rectangle, laid out against its parent's: anchors (fractions of the parent), pivot
/// (fraction of itself), anchored position (pivot relative to the anchor reference point), size
/// delta, rotation about the pivot (degrees, counter-clockwise) and scale. World space is the
/// canvas in logical pixels, origin bottom-left, y up.
/// </summary>
public sealed class RectTransform
{
    private readonly View view;
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100, 100);
    private float rotation;
    private Vector3 localScale = Vector3.One;

    private int cachedVersion = -1;
    private Matrix3x2 cachedWorld;
    private Vector2 cachedSize;

    internal RectTransform(View view) => this.view = view;

    public View View => view;

    public Vector2 AnchorMin { get => anchorMin; set => Set(ref anchorMin, value); }
    public Vector2 AnchorMax { get => anchorMax; set => Set(ref anchorMax, value); }
    public Vector2 Pivot { get => pivot; set => Set(ref pivot, value); }
    public Vector2 AnchoredPosition { get => anchoredPosition; set => Set(ref anchoredPosition, value); }
    public Vector2 SizeDelta { get => sizeDelta; set => Set(ref sizeDelta, value); }

    /// <summary>Rotation about the pivot in degrees, counter-clockwise (z angle).</summary>
    public float LocalRotation
    {
        get => rotation;
        set { if (float.IsFinite(value) && value != rotation) { rotation = value; MarkDirty(); } }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z) || value == localScale) return;
            localScale = value;
            MarkDirty();
        }
    }

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || field == value) return;
        field = value;
        MarkDirty();
    }

    internal void MarkDirty() => view.Scene.LayoutVersion++;

    /// <summary>Width and height in the view's own (unscaled) space.</summary>
    public Vector2 Size
    {
        get { Ensure(); return cachedSize; }
    }

    /// <summary>The rectangle in local space (around the pivot).</summary>
    public RectF LocalRect
    {
        get
        {
            var s = Size;
            return new RectF(-pivot.X * s.X, -pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>Local-to-world transform (row vectors, as System.Numerics uses them).</summary>
    public Matrix3x2 WorldMatrix
    {
        get { Ensure(); return cachedWorld; }
    }

    /// <summary>World position of the pivot. Setting it moves the anchored position.</summary>
    public Vector2 Position
    {
        get { Ensure(); return cachedWorld.Translation; }
        set
        {
            var parentWorld = view.Parent?.Rect.WorldMatrix ?? Matrix3x2.Identity;
            if (!Matrix3x2.Invert(parentWorld, out var inv)) return;
            var local = Vector2.Transform(value, inv);
            AnchoredPosition = local - AnchorReference();
        }
    }

    /// <summary>Sets the size, keeping the anchors (the size delta becomes what is needed).</summary>
    public void SetSize(float width, float height)
    {
        var parentSize = view.Parent?.Rect.Size ?? view.Scene.CanvasSize;
        SizeDelta = new Vector2(width, height) - parentSize * (anchorMax - anchorMin);
    }

    /// <summary>Stretches over the parent with the given insets (left, right, bottom, top).</summary>
    public void Stretch(float left = 0, float right = 0, float bottom = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(bottom + top));
        AnchoredPosition = new Vector2((left - right) / 2, (bottom - top) / 2);
    }

    /// <summary>Writes the four world corners: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Need room for four corners.", nameof(corners));
        Ensure();
        var s = cachedSize;
        float x0 = -pivot.X * s.X, y0 = -pivot.Y * s.Y, x1 = x0 + s.X, y1 = y0 + s.Y;
        var m = cachedWorld;
        corners[0] = Vector2.Transform(new Vector2(x0, y0), m);
        corners[1] = Vector2.Transform(new Vector2(x0, y1), m);
        corners[2] = Vector2.Transform(new Vector2(x1, y1), m);
        corners[3] = Vector2.Transform(new Vector2(x1, y0), m);
    }

    /// <summary>Axis-aligned bounds of the four world corners.</summary>
    public RectF WorldBounds
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetWorldCorners(c);
            float minX = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
            float maxX = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
            float minY = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
            float maxY = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
            return new RectF(minX, minY, maxX - minX, maxY - minY);
        }
    }

    /// <summary>Whether a world point lies inside the (possibly rotated) rectangle, edges included.</summary>
    public bool ContainsWorldPoint(Vector2 p)
    {
        if (!Matrix3x2.Invert(WorldMatrix, out var inv)) return false;
        var local = Vector2.Transform(p, inv);
        var r = LocalRect;
        return local.X >= r.X - 0.001f && local.X <= r.XMax + 0.001f && local.Y >= r.Y - 0.001f && local.Y <= r.YMax + 0.001f;
    }

    // The anchor reference point in the parent's local space (relative to the parent's pivot).
    private Vector2 AnchorReference()
    {
        Vector2 parentMin, parentSize;
        var p = view.Parent;
        if (p == null)
        {
            parentMin = Vector2.Zero;
            parentSize = view.Scene.CanvasSize;
        }
        else
        {
            parentSize = p.Rect.Size;
            parentMin = -p.Rect.pivot * parentSize;
        }
        var a = anchorMin + (anchorMax - anchorMin) * pivot;
        return parentMin + parentSize * a;
    }

    private void Ensure()
    {
        int version = view.Scene.LayoutVersion;
        if (cachedVersion == version) return;
        var p = view.Parent;
        Vector2 parentSize = p == null ? view.Scene.CanvasSize : p.Rect.Size;
        cachedSize = parentSize * (anchorMax - anchorMin) + sizeDelta;
        var local = Matrix3x2.CreateScale(localScale.X, localScale.Y)
                    * Matrix3x2.CreateRotation(rotation * (MathF.PI / 180f))
                    * Matrix3x2.CreateTranslation(AnchorReference() + anchoredPosition);
        cachedWorld = p == null ? local : local * p.Rect.WorldMatrix;
        cachedVersion = version;
    }

    internal void CopyFrom(RectTransform o)
    {
        anchorMin = o.anchorMin; anchorMax = o.anchorMax; pivot = o.pivot;
        anchoredPosition = o.anchoredPosition; sizeDelta = o.sizeDelta;
        rotation = o.rotation; localScale = o.localScale;
        MarkDirty();
    }
}
