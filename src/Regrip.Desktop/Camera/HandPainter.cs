using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Regrip.Platform.Drawing;
using Regrip.Platform.Facilities;

namespace Regrip.Desktop.Camera;

/// <summary>
/// Paints a forearm and hand from landmarks, either as a camera-like picture or as a person mask.
/// Shapes live in image-height units (x·aspect, y) so they stay round in any target resolution;
/// every target pixel is mapped back into that space and tested against the shapes.
/// </summary>
internal readonly struct HandPainter
{
    private static readonly Vector3 Skin = new(0.93f, 0.76f, 0.64f);
    private static readonly Vector3 Sleeve = new(0.27f, 0.38f, 0.55f);

    private readonly PixelImage image;
    private readonly float aspect;
    private readonly bool quarterTurned;
    private readonly bool mask;

    private HandPainter(PixelImage image, float aspect, bool quarterTurned, bool mask)
    {
        this.image = image;
        this.aspect = aspect;
        this.quarterTurned = quarterTurned;
        this.mask = mask;
    }

    /// <summary>The camera picture: image x/y are the camera's x/y (not mirrored).</summary>
    public static void PaintPicture(PixelImage image, float aspect, IReadOnlyList<TrackerPoint[]> hands, IReadOnlyList<ForearmShape> arms)
    {
        var p = new HandPainter(image, aspect, quarterTurned: false, mask: false);
        var background = Backgrounds.GetValue(image, static i => Background(i));
        Buffer.BlockCopy(background, 0, image.Pixels, 0, background.Length);
        for (int i = 0; i < hands.Count; i++) p.Hand(hands[i], arms[i]);
        image.MarkChanged();
    }

    /// <summary>
    /// The person mask, quarter-turned: image column c runs down the screen (camera y = (c + 0.5) / width)
    /// and image row r runs across it from the screen's left edge (mirrored camera x = 1 − (r + 0.5) / height).
    /// Background pixels are pure green (green exactly 255), person pixels have green 0.
    /// </summary>
    public static void PaintMask(PixelImage image, float aspect, IReadOnlyList<TrackerPoint[]> hands, IReadOnlyList<ForearmShape> arms)
    {
        var p = new HandPainter(image, aspect, quarterTurned: true, mask: true);
        // RGBA (0, 255, 0, 255) as one little-endian word.
        MemoryMarshal.Cast<byte, uint>(image.Pixels.AsSpan()).Fill(BitConverter.IsLittleEndian ? 0xFF00FF00u : 0x00FF00FFu);
        for (int i = 0; i < hands.Count; i++) p.Hand(hands[i], arms[i]);
        image.MarkChanged();
    }

    /// <summary>The forearm a replayed hand most likely has: continuing the hand's axis downwards.</summary>
    public static ForearmShape GuessForearm(TrackerPoint[] hand, float aspect)
    {
        var wrist = Iso(hand[0], aspect);
        var axis = Iso(hand[9], aspect) - wrist;
        float palm = axis.Length();
        var up = palm > 1e-6f ? axis / palm : new Vector2(0, -1);
        float len = palm * SyntheticHand.HandLengthMm / 101f;
        return new ForearmShape(wrist, up, len * SyntheticHand.ForearmWidthAtWrist, len * SyntheticHand.ForearmWidthFar, len * SyntheticHand.ForearmLength, len);
    }

    private static Vector2 Iso(TrackerPoint p, float aspect) => new(p.X * aspect, p.Y);

    // The backdrop of a picture is the same every frame: computed once per image.
    private static readonly ConditionalWeakTable<PixelImage, byte[]> Backgrounds = new();

    private static byte[] Background(PixelImage image)
    {
        var px = new byte[image.Pixels.Length];
        int w = image.Width, h = image.Height;
        var top = new Vector3(0.80f, 0.82f, 0.85f);
        var bottom = new Vector3(0.58f, 0.60f, 0.64f);
        for (int y = 0; y < h; y++)
        {
            float t = (y + 0.5f) / h;
            var row = Vector3.Lerp(top, bottom, t);
            for (int x = 0; x < w; x++)
            {
                float dx = (x + 0.5f) / w - 0.5f, dy = t - 0.5f;
                float vignette = 1f - 0.35f * (dx * dx + dy * dy);
                Put(px, (y * w + x) * 4, row * vignette);
            }
        }
        return px;
    }

    private void Hand(TrackerPoint[] hand, ForearmShape arm)
    {
        float mm = arm.HandLength / SyntheticHand.HandLengthMm;
        Span<Vector2> pts = stackalloc Vector2[21];
        for (int i = 0; i < 21; i++) pts[i] = Iso(hand[i], aspect);

        // Forearm: skin near the wrist, then a sleeve.
        var normal = new Vector2(-arm.Up.Y, arm.Up.X);
        float sleeveAt = 0.9f * arm.HandLength;
        var sleeveStart = arm.Wrist - arm.Up * sleeveAt;
        var far = arm.Wrist - arm.Up * arm.Length;
        float wAtSleeve = arm.WidthAtWrist + (arm.WidthFar - arm.WidthAtWrist) * sleeveAt / arm.Length;
        Quad(arm.Wrist, sleeveStart, arm.WidthAtWrist, wAtSleeve, normal, Skin);
        Quad(sleeveStart, far, wAtSleeve, arm.WidthFar, normal, Sleeve);

        // Palm: its thickness (seen when the hand is edge-on) under the outline through the knuckles and the thumb's base.
        var palmSkin = Skin * 0.97f;
        var axis = pts[9] - pts[0];
        var across = axis.Length() > 1e-6f ? Vector2.Normalize(new Vector2(-axis.Y, axis.X)) : Vector2.UnitX;
        float side = Cross(axis, pts[17] - pts[0]) >= 0 ? 1f : -1f;
        // The heel of the hand narrows as the hand turns edge-on, as the knuckle row does (60 mm across the palm).
        float heel = MathF.Max(12f, 26f * Vector2.Distance(pts[5], pts[17]) / (60f * mm)) * mm;
        heel = MathF.Min(heel, 26f * mm);
        Capsule(arm.Wrist, arm.Wrist, arm.WidthAtWrist * 0.46f, palmSkin, 0f);
        Capsule(pts[0], pts[9], 16f * mm, palmSkin, 0.1f);
        Capsule(pts[5], pts[17], 9f * mm, palmSkin, 0.1f);
        Capsule(pts[1], pts[2], 11f * mm, palmSkin, 0.1f);
        // The outline's buffer is the painting thread's own: the shape reads it while rows are painted in parallel.
        var outline = HandPainter.outline ??= new Vector2[8];
        outline[0] = pts[0] + side * heel * across; outline[1] = pts[17]; outline[2] = pts[13]; outline[3] = pts[9];
        outline[4] = pts[5]; outline[5] = pts[2]; outline[6] = pts[1]; outline[7] = pts[0] - side * heel * across;
        Polygon(outline, palmSkin);

        // Fingers, the farthest from the camera first (an insertion sort, stable as the sort of five was).
        Span<int> order = [0, 1, 2, 3, 4];
        Span<float> depth = [Depth(hand, 0), Depth(hand, 1), Depth(hand, 2), Depth(hand, 3), Depth(hand, 4)];
        for (int i = 1; i < order.Length; i++)
        {
            int t = order[i], j = i - 1;
            while (j >= 0 && depth[order[j]].CompareTo(depth[t]) < 0) { order[j + 1] = order[j]; j--; }
            order[j + 1] = t;
        }
        foreach (int f in order)
        {
            int b = f == 0 ? 1 : 1 + 4 * f;
            float r = (f == 0 ? 10.5f : f == 4 ? 8f : 9f) * mm;
            if (f != 0) Capsule(pts[b], pts[b], r * 1.05f, palmSkin, 0.15f);
            for (int s = f == 0 ? 1 : 0; s < 3; s++)
            {
                int j = f == 0 ? 1 + s : b + s;
                Capsule(pts[j], pts[j + 1], r * (1f - 0.08f * s), Skin);
            }
        }
    }

    private static float Depth(TrackerPoint[] hand, int finger)
    {
        int b = finger == 0 ? 1 : 1 + 4 * finger;
        return (hand[b + 1].Z + hand[b + 2].Z + hand[b + 3].Z) / 3f;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private void Capsule(Vector2 a, Vector2 b, float radius, Vector3 colour, float rim = 0.28f)
    {
        if (radius <= 0) return;
        Paint(Vector2.Min(a, b) - new Vector2(radius), Vector2.Max(a, b) + new Vector2(radius), new CapsuleShape(a, b, radius, rim), colour);
    }

    private void Quad(Vector2 from, Vector2 to, float widthFrom, float widthTo, Vector2 normal, Vector3 colour)
    {
        var dir = to - from;
        float len = dir.Length();
        if (len < 1e-6f) return;
        Vector2 c0 = from + normal * widthFrom / 2, c1 = to + normal * widthTo / 2, c2 = to - normal * widthTo / 2, c3 = from - normal * widthFrom / 2;
        var min = Vector2.Min(Vector2.Min(c0, c1), Vector2.Min(c2, c3));
        var max = Vector2.Max(Vector2.Max(c0, c1), Vector2.Max(c2, c3));
        Paint(min, max, new TaperShape(from, dir / len, normal, len, widthFrom, widthTo), colour);
    }

    private void Polygon(Vector2[] pts, Vector3 colour)
    {
        var min = pts[0];
        var max = pts[0];
        foreach (var p in pts) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        Paint(min, max, new PolygonShape(pts), colour);
    }

    /// <summary>A shape's shade (0..1, for rounding) at a point, negative outside it.</summary>
    private interface IShape
    {
        float Shade(Vector2 q);
    }

    private readonly struct CapsuleShape(Vector2 a, Vector2 b, float radius, float rim) : IShape
    {
        private readonly Vector2 ab = b - a;
        private readonly float len2 = (b - a).LengthSquared(), r2 = radius * radius;

        public float Shade(Vector2 q)
        {
            float t = len2 > 1e-12f ? Math.Clamp(Vector2.Dot(q - a, ab) / len2, 0f, 1f) : 0f;
            float d2 = Vector2.DistanceSquared(q, a + t * ab);
            return d2 <= r2 ? 1f - rim * d2 / r2 : -1f;
        }
    }

    private readonly struct TaperShape(Vector2 from, Vector2 unit, Vector2 normal, float length, float widthFrom, float widthTo) : IShape
    {
        public float Shade(Vector2 q)
        {
            float along = Vector2.Dot(q - from, unit);
            if (along < 0 || along > length) return -1f;
            float half = (widthFrom + (widthTo - widthFrom) * along / length) / 2;
            float off = MathF.Abs(Vector2.Dot(q - from, normal)) / half;
            return off <= 1f ? 1f - 0.3f * off * off : -1f;
        }
    }

    private readonly struct PolygonShape(Vector2[] pts) : IShape
    {
        public float Shade(Vector2 q)
        {
            bool inside = false;
            for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
            {
                if ((pts[i].Y > q.Y) != (pts[j].Y > q.Y) &&
                    q.X < (pts[j].X - pts[i].X) * (q.Y - pts[i].Y) / (pts[j].Y - pts[i].Y) + pts[i].X)
                    inside = !inside;
            }
            return inside ? 1f : -1f;
        }
    }

    /// <summary>Visits the target pixels over a shape's bounds, large ones' rows in parallel (each pixel is written by one row only).</summary>
    private void Paint<TShape>(Vector2 min, Vector2 max, TShape shape, Vector3 colour) where TShape : struct, IShape
    {
        int w = image.Width, h = image.Height;
        float xmin = min.X / aspect, xmax = max.X / aspect; // normalised camera x
        int i0, i1, j0, j1; // target columns i, rows j
        if (quarterTurned)
        {
            i0 = (int)MathF.Floor(min.Y * w); i1 = (int)MathF.Ceiling(max.Y * w);
            j0 = (int)MathF.Floor((1f - xmax) * h); j1 = (int)MathF.Ceiling((1f - xmin) * h);
        }
        else
        {
            i0 = (int)MathF.Floor(xmin * w); i1 = (int)MathF.Ceiling(xmax * w);
            j0 = (int)MathF.Floor(min.Y * h); j1 = (int)MathF.Ceiling(max.Y * h);
        }
        i0 = Math.Max(i0, 0); j0 = Math.Max(j0, 0); i1 = Math.Min(i1, w - 1); j1 = Math.Min(j1, h - 1);
        if (i1 < i0 || j1 < j0) return;
        var rows = new ShapeRows<TShape>(image.Pixels, w, h, i0, i1, quarterTurned, mask, aspect, shape, colour);
        if ((long)(i1 - i0 + 1) * (j1 - j0 + 1) < 40_000) { for (int j = j0; j <= j1; j++) rows.Row(j); }
        else RowWorkers.For(j0, j1 + 1, rows);
    }

    [ThreadStatic] private static Vector2[]? outline;

    // One shape's pixels row by row; a value, so the serial path allocates nothing.
    private readonly struct ShapeRows<TShape>(byte[] px, int w, int h, int i0, int i1, bool quarter, bool mask, float aspect, TShape shape, Vector3 colour)
        : IRowJob where TShape : struct, IShape
    {
        public void Row(int j)
        {
            for (int i = i0; i <= i1; i++)
            {
                var q = quarter
                    ? new Vector2((1f - (j + 0.5f) / h) * aspect, (i + 0.5f) / w)
                    : new Vector2((i + 0.5f) / w * aspect, (j + 0.5f) / h);
                float s = shape.Shade(q);
                if (s < 0) continue;
                int k = (j * w + i) * 4;
                if (mask) { px[k] = 255; px[k + 1] = 0; px[k + 2] = 0; px[k + 3] = 255; }
                else Put(px, k, colour * s);
            }
        }
    }

    private static void Put(byte[] px, int k, Vector3 c)
    {
        px[k] = (byte)(Math.Clamp(c.X, 0f, 1f) * 255f + 0.5f);
        px[k + 1] = (byte)(Math.Clamp(c.Y, 0f, 1f) * 255f + 0.5f);
        px[k + 2] = (byte)(Math.Clamp(c.Z, 0f, 1f) * 255f + 0.5f);
        px[k + 3] = 255;
    }
}
