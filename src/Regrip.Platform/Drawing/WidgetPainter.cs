/*
 * Draws images, labels, the caret and the open dropdown list through one renderer. BeginFrame must
 * run before a frame's drawing, because the matrix, scale and time it stores are read by the later
 * calls. Shapes go in two steps: an outline is written into the shared point list, then a fill
 * method maps it to target pixels in a shared vertex array and hands that to the renderer. Text
 * goes through a per-label layout cache, which the caret also reads, so both agree on size and
 * line positions. The shared buffers mean that calls must not overlap.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Regrip.Platform.UI;

namespace Regrip.Platform.Drawing;

/// <summary>
/// Turns widgets into a renderer's primitives. Shapes are built in each view's local space and
/// mapped through its world matrix and the canvas-to-target matrix, so rotation and scale come out
/// right; text is laid out in target pixels at the on-screen pixel size, and a label's layout is
/// kept until something that matters changes, so a frame of unchanged labels allocates nothing.
/// </summary>
public sealed class WidgetPainter(IRenderer renderer)
{
    /// <summary>
    /// These list colours hold their own alpha; DrawDropdownList multiplies it by the alpha of the
    /// dropdown's view, so the list fades with its parents.
    /// </summary>
    private static readonly Color ListShadow = new(0, 0, 0, 0.18f);
    private static readonly Color ListChosen = Color.FromHex("#E3ECF8");
    private static readonly Color ListDivider = Color.FromHex("#E1E5EA");
    private static readonly Color ListText = Color.FromHex("#1B2A41");

    /// <summary>
    /// Keyed by the label object through weak references, so an entry does not keep a removed label
    /// alive. The layouts hold widths measured by this painter's renderer and are not valid for
    /// another one.
    /// </summary>
    private readonly ConditionalWeakTable<Text, CachedText> textCache = new();
    /// <summary>
    /// Scratch outline. The Shapes methods clear it before writing, so an outline must be filled
    /// before the next one is built.
    /// </summary>
    private readonly List<Vector2> poly = new();
    /// <summary>
    /// Scratch vertices, replaced by a larger array when a shape needs more and not shrunk again.
    /// </summary>
    private Vector2[] vertices = new Vector2[256];
    private TexturedVertex[] textured = new TexturedVertex[256];
    /// <summary>
    /// Canvas to target pixels. Widgets put their world matrix in front of it; the dropdown list
    /// and the clip rectangles are in canvas space already and use it alone.
    /// </summary>
    private Matrix3x2 target = Matrix3x2.Identity;
    private float canvasToTargetScale = 1f;
    private double time;

    public IRenderer Renderer => renderer;

    /// <summary>Set by the scene drawer before a frame: where the canvas lands and the clock the caret blinks by.</summary>
    internal void BeginFrame(Matrix3x2 canvasToTarget, double realTime)
    {
        target = canvasToTarget;
        // The determinant is the area scale, so its root is the length scale. Abs is needed
        // because a target with y down flips the axis: a scale of 2 with a flip has determinant -4
        // and gives 2. With unequal x and y scales this is their geometric mean.
        canvasToTargetScale = MathF.Sqrt(MathF.Abs(canvasToTarget.GetDeterminant()));
        time = realTime;
    }

    /// <summary>A clip rectangle given in canvas space, in target pixels.</summary>
    internal void PushClip(RectF world)
    {
        // Two opposite corners are enough for a matrix that scales, flips and moves. A y flip
        // swaps which corner has the smaller y, so Min and Max sort them again and the size stays
        // positive.
        var a = Vector2.Transform(new Vector2(world.X, world.YMax), target);
        var b = Vector2.Transform(new Vector2(world.XMax, world.Y), target);
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        renderer.PushClip(new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y));
    }

    // ---- images ----

    public void DrawImage(Image image, Matrix3x2 world, RectF local, float alpha)
    {
        // Vectors are rows here, so the left matrix applies first: local to canvas, then canvas to
        // target. Swapping the factors would move and scale the widget wrongly.
        var m = world * target;
        var color = image.Color;
        if (image.Material != null) color = Multiply(color, image.Material.Tint);
        float a = color.A * alpha;
        // Besides saving work, the size test keeps empty boxes away from the divisions by width
        // and height in TexturedFan.
        if (a <= 0.001f || local.Width <= 0 || local.Height <= 0) return;
        var c = color.WithAlpha(a);

        // When the texture cannot be shown, control falls through to the flat shapes below, so the
        // image still appears in its colour.
        if (image.Sprite != null && renderer.TryGetTexture(TextureSource.Of(image.Sprite), out int tw, out int th))
        {
            var tex = TextureSource.Of(image.Sprite);
            var r = image.PreserveAspect ? Shapes.FitAspect(local, tw, th) : local;
            // The fill cuts the picture after it was fitted to its aspect, not the box around it.
            // The texture coordinates below are cut by the same fraction, so the picture is
            // revealed rather than squeezed: at 0.25 from the left, a 200 wide picture gives a 50
            // wide quad with u from 0 to 0.25.
            if (image.Filled && image.FillMethod != FillMethod.Radial360) r = Shapes.FillRect(r, image);
            var (u0, v0, u1, v1) = (0f, 0f, 1f, 1f);
            if (image.Filled && image.FillMethod == FillMethod.Horizontal) { if (image.FillOrigin == 0) u1 = image.FillAmount; else u0 = 1 - image.FillAmount; }
            // Local y runs up but v runs down from the picture's top. Origin 0 keeps the bottom
            // part, so an amount of 0.25 shows v from 0.75 to 1.
            if (image.Filled && image.FillMethod == FillMethod.Vertical) { if (image.FillOrigin == 0) v0 = 1 - image.FillAmount; else v1 = image.FillAmount; }
            // The "or" belongs to the pattern, so the test for an unfilled image applies to both
            // shapes. A filled image goes on to the quad below, which takes the cut texture
            // coordinates; the fan works out its own from r.
            if (image.Shape is ImageShape.RoundedRectangle or ImageShape.Circle && !image.Filled)
            {
                float pxs = MathF.Sqrt(MathF.Abs(m.GetDeterminant()));
                if (image.Shape == ImageShape.Circle) { float d = MathF.Min(r.Width, r.Height); r = new RectF(r.Center.X - d / 2, r.Center.Y - d / 2, d, d); }
                // Half the shorter side is the largest radius at which neighbouring corners do not
                // overlap. On a 100 by 40 box, a corner radius of 30 becomes 20.
                float radius = image.Shape == ImageShape.Circle ? r.Width / 2 : MathF.Min(image.CornerRadius, MathF.Min(r.Width, r.Height) / 2);
                Shapes.RoundedRect(poly, r, radius, pxs);
                TexturedFan(tex, m, r, c, false);
                return;
            }
            TexturedQuad(tex, m, r, c, u0, v0, u1, v1);
            return;
        }

        bool radial = image.Filled && image.FillMethod == FillMethod.Radial360;
        var rect = image.Filled && !radial ? Shapes.FillRect(local, image) : local;
        // A linear fill amount of 0 leaves no width or height, and nothing is drawn.
        if (rect.Width <= 0 || rect.Height <= 0) return;
        float pxScale = MathF.Sqrt(MathF.Abs(m.GetDeterminant()));
        switch (image.Shape)
        {
            case ImageShape.Circle:
                {
                    float radius = MathF.Min(local.Width, local.Height) / 2;
                    // A radial fill gives part of the turn, otherwise the whole circle is covered.
                    // With a 360 degree arc, an amount of 0.25, a start of 90 and a clockwise
                    // fill, the range is 0 to 90.
                    var (a0, a1) = radial ? Shapes.RadialRange(image) : (0f, 360f);
                    if (a1 - a0 <= 0.01f) return;
                    Shapes.Sector(poly, local.Center, 0, radius, a0, a1, pxScale * radius);
                    FillStrip(m, c, inner: false);
                    break;
                }
            case ImageShape.Ring:
                {
                    float radius = MathF.Min(local.Width, local.Height) / 2;
                    // Thickness is a share of the radius: 0.2 on a radius of 100 leaves a hole of
                    // radius 80. The clamp keeps the band from vanishing at 0, and at 1 the hole
                    // closes.
                    float inner = radius * (1 - Math.Clamp(image.RingThickness, 0.01f, 1f));
                    var (a0, a1) = radial ? Shapes.RadialRange(image) : (0f, 360f);
                    if (a1 - a0 <= 0.01f) return;
                    Shapes.Sector(poly, local.Center, inner, radius, a0, a1, pxScale * radius);
                    FillStrip(m, c, inner: true);
                    break;
                }
            case ImageShape.RoundedRectangle:
                if (radial) { RadialRect(m, c, local, image, pxScale); break; }
                Shapes.RoundedRect(poly, rect, MathF.Min(image.CornerRadius, MathF.Min(rect.Width, rect.Height) / 2), pxScale);
                FillFan(m, c);
                break;
            default:
                if (radial) { RadialRect(m, c, local, image, pxScale); break; }
                FillQuad(m, c, rect);
                break;
        }
    }

    // A radial fill on a rectangle: a covering pie cannot be cut to a turned rectangle by a scissor,
    // so the pie is kept to the inscribed circle.
    private void RadialRect(Matrix3x2 m, Color c, RectF local, Image image, float pxScale)
    {
        float radius = MathF.Min(local.Width, local.Height) / 2;
        var (a0, a1) = Shapes.RadialRange(image);
        if (a1 - a0 <= 0.01f) return;
        Shapes.Sector(poly, local.Center, 0, radius, a0, a1, pxScale * radius);
        FillStrip(m, c, inner: false);
    }

    public void DrawRawImage(RawImage image, Matrix3x2 world, RectF local, float alpha)
    {
        if (image.Texture == null) return;
        var tex = TextureSource.Of(image.Texture);
        var m = world * target;
        // The view's alpha goes into the colour's alpha alone; red, green and blue stay as they
        // are.
        var c = image.Color.WithAlpha(image.Color.A * alpha);
        if (image.CornerRadius > 0.5f)
        {
            Shapes.RoundedRect(poly, local, MathF.Min(image.CornerRadius, MathF.Min(local.Width, local.Height) / 2), MathF.Sqrt(MathF.Abs(m.GetDeterminant())));
            TexturedFan(tex, m, local, c, image.MirrorX);
            return;
        }
        // Swapping the left and right u mirrors the picture while the corners stay in place. The
        // rounded case above does the same inside TexturedFan.
        if (image.MirrorX) TexturedQuad(tex, m, local, c, 1, 0, 0, 1);
        else TexturedQuad(tex, m, local, c, 0, 0, 1, 1);
    }

    // ---- primitives out of the outline in poly ----

    private Span<Vector2> Vertices(int count)
    {
        // Growing to at least double keeps reallocation rare: from 256, a request for 300 gives
        // 512 and one for 600 gives 600. Old contents are not copied, so a span must be filled and
        // drawn before the next request.
        if (vertices.Length < count) vertices = new Vector2[Math.Max(count, vertices.Length * 2)];
        return vertices.AsSpan(0, count);
    }

    private Span<TexturedVertex> Textured(int count)
    {
        if (textured.Length < count) textured = new TexturedVertex[Math.Max(count, textured.Length * 2)];
        return textured.AsSpan(0, count);
    }

    // poly is a fan around poly[0].
    private void FillFan(Matrix3x2 m, Color c)
    {
        if (poly.Count < 3) return;
        // The first point is the centre and the outline repeats its first point at the end, so n
        // points make n - 2 triangles. A square-cornered rectangle has 6 points, hence 4 triangles
        // and 12 vertices.
        var v = Vertices((poly.Count - 2) * 3);
        var center = Vector2.Transform(poly[0], m);
        var a = Vector2.Transform(poly[1], m);
        for (int i = 1, n = 0; i + 1 < poly.Count; i++)
        {
            var b = Vector2.Transform(poly[i + 1], m);
            v[n++] = center; v[n++] = a; v[n++] = b;
            a = b;
        }
        renderer.FillTriangles(v, c);
    }

    // poly holds (inner, outer) pairs along an arc; without an inner radius one triangle a step covers it.
    private void FillStrip(Matrix3x2 m, Color c, bool inner)
    {
        // There is one step between neighbouring pairs, so one fewer than there are pairs: 10
        // points are 5 pairs and 4 steps, which take 24 vertices for a band or 12 for a pie.
        int steps = Math.Max(0, (poly.Count - 2) / 2);
        var v = Vertices(steps * (inner ? 6 : 3));
        int n = 0;
        for (int i = 0; i + 3 < poly.Count; i += 2)
        {
            var i0 = Vector2.Transform(poly[i], m);
            var o0 = Vector2.Transform(poly[i + 1], m);
            var i1 = Vector2.Transform(poly[i + 2], m);
            var o1 = Vector2.Transform(poly[i + 3], m);
            v[n++] = i0; v[n++] = o0; v[n++] = o1;
            if (inner) { v[n++] = i0; v[n++] = o1; v[n++] = i1; }
        }
        renderer.FillTriangles(v[..n], c);
    }

    private void FillQuad(Matrix3x2 m, Color c, RectF r)
    {
        var p0 = Vector2.Transform(new Vector2(r.X, r.Y), m);
        var p1 = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
        var p2 = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        var p3 = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        var v = Vertices(6);
        v[0] = p0; v[1] = p1; v[2] = p2;
        v[3] = p0; v[4] = p2; v[5] = p3;
        renderer.FillTriangles(v, c);
    }

    // Texture coordinates: (0,0) top-left of the picture.
    private void TexturedQuad(in TextureSource tex, Matrix3x2 m, RectF r, Color c, float u0, float v0, float u1, float v1)
    {
        var v = Textured(4);
        // The corners go top-left, bottom-left, bottom-right, top-right in local space. YMax is
        // the upper edge, so it takes v0, the top of the picture.
        v[0] = new(Vector2.Transform(new Vector2(r.X, r.YMax), m), new(u0, v0));
        v[1] = new(Vector2.Transform(new Vector2(r.X, r.Y), m), new(u0, v1));
        v[2] = new(Vector2.Transform(new Vector2(r.XMax, r.Y), m), new(u1, v1));
        v[3] = new(Vector2.Transform(new Vector2(r.XMax, r.YMax), m), new(u1, v0));
        renderer.DrawTexturedQuads(tex, v, c);
    }

    // The fan in poly with texture coordinates from its place in r, as quads with the last corner
    // doubled (a backend may keep textures on quad batches only).
    private void TexturedFan(in TextureSource tex, Matrix3x2 m, RectF r, Color c, bool mirror)
    {
        if (poly.Count < 3) return;
        Vector2 Uv(Vector2 p)
        {
            // The place in r becomes 0 to 1, with v turned over because local y runs up. With r
            // starting at 100 and 200 wide, a point at x 150 has u 0.25, or 0.75 when mirrored.
            float u = (p.X - r.X) / r.Width, v = 1 - (p.Y - r.Y) / r.Height;
            return new Vector2(mirror ? 1 - u : u, v);
        }
        var q = Textured((poly.Count - 2) * 4);
        var c0 = new TexturedVertex(Vector2.Transform(poly[0], m), Uv(poly[0]));
        for (int i = 1, n = 0; i + 1 < poly.Count; i++)
        {
            var a = new TexturedVertex(Vector2.Transform(poly[i], m), Uv(poly[i]));
            var b = new TexturedVertex(Vector2.Transform(poly[i + 1], m), Uv(poly[i + 1]));
            q[n++] = c0; q[n++] = a; q[n++] = b; q[n++] = b;
        }
        renderer.DrawTexturedQuads(tex, q, c);
    }

    // ---- text ----

    private sealed class CachedText
    {
        /// <summary>
        /// Key, block and pixel size belong together, and a null block marks an empty slot. The
        /// pixel size must be the one the block was measured with, since DrawBlock draws the glyphs
        /// at it.
        /// </summary>
        public TextKey Key;
        public TextBlock? Block;
        public int PixelSize;

        // The layout before the last one: a label that goes back and forth between two texts (a
        // live value, a blinking hint) finds both laid out.
        public TextKey PreviousKey;
        public TextBlock? PreviousBlock;
        public int PreviousPixelSize;

        public void Swap()
        {
            (Key, PreviousKey) = (PreviousKey, Key);
            (Block, PreviousBlock) = (PreviousBlock, Block);
            (PixelSize, PreviousPixelSize) = (PreviousPixelSize, PixelSize);
        }
    }

    /// <summary>
    /// Holds what a layout is computed from, compared by value. A new label property that affects
    /// layout must be added here and in LayoutText, or old layouts will be reused. Colour counts
    /// because segments store it. The box's position and the view's alpha are left out, since
    /// DrawBlock applies them, so moving or fading a label keeps its layout.
    /// </summary>
    private readonly record struct TextKey(string Value, Color Color, bool Bold, bool Rich, float Size, float Min, bool BestFit, bool Wrap, float Spacing, TextAnchor Anchor, float W, float H, float Scale);

    /// <summary>A label laid out as it is drawn, at <paramref name="k"/> target pixels per local unit (layout checks read it).</summary>
    public (TextBlock Block, int PixelSize) LayoutFor(Text t, RectF local, float k) => LayoutText(t, local, k);

    /// <summary>Lays a label out in target pixels (cached until something that matters changes).</summary>
    private (TextBlock block, int px) LayoutText(Text t, RectF local, float k)
    {
        var key = new TextKey(t.Value, t.Color, t.Bold, t.RichText, t.FontSize, t.MinFontSize, t.BestFit, t.Wrap, t.LineSpacing, t.Alignment, local.Width, local.Height, k);
        var cache = textCache.GetOrCreateValue(t);
        if (cache.Block != null && cache.Key == key) return (cache.Block, cache.PixelSize);
        // The swap brings the older layout forward to be tested. On a miss that one is
        // overwritten, while the latest stays as the previous. After A then B, asking for A hits;
        // asking for C instead replaces A and keeps B.
        cache.Swap();
        if (cache.Block != null && cache.Key == key) return (cache.Block, cache.PixelSize);
        var (block, px) = Relayout(t, local, k);
        cache.Key = key;
        cache.Block = block;
        cache.PixelSize = px;
        return (block, px);
    }

    // Apart from the cache look-up, so that a frame whose labels are all cached allocates nothing.
    private (TextBlock block, int px) Relayout(Text t, RectF local, float k)
    {
        var runs = RichText.Parse(t.Value, t.Color, t.Bold, t.RichText);
        float size = t.FontSize;
        var metrics = renderer.Metrics;
        if (t.BestFit) size = TextLayout.BestFitSize(runs, local.Width, local.Height, t.FontSize, t.MinFontSize, t.Wrap, t.LineSpacing, metrics.MeasureWidth);
        // Best fit works in local units, while glyphs are drawn at whole pixel sizes: 24 units at
        // 1.5 pixels a unit become 36. At least 4 pixels are used, however small the view gets.
        int px = Math.Max(4, (int)MathF.Round(size * k));
        // The measure ignores the size it is passed and uses px, which is the same size Layout is
        // given, so line widths match what DrawGlyphRun will draw.
        var block = TextLayout.Layout(runs, local.Width * k, local.Height * k, px, t.Wrap, t.LineSpacing, t.Alignment, (s, _, bold) => renderer.MeasureGlyphRun(s, px, bold));
        // A small atlas's rounded advances can be wider than the size-free measure says: fit once
        // more with the measure stretched by what the drawn run showed, so the text stays in its box.
        if (t.BestFit && size > t.MinFontSize && !TextLayout.Fits(block, local.Width * k, local.Height * k))
        {
            float drawn = 0, measured = 0;
            foreach (var line in block.Lines)
                foreach (var seg in line.Segments)
                {
                    drawn += renderer.MeasureGlyphRun(seg.Text, px, seg.Bold);
                    measured += metrics.MeasureWidth(seg.Text, size, seg.Bold) * k;
                }
            // If the runs are drawn 105 wide but were measured as 100, the stretch is 1.05 * 1.02
            // = 1.071. It does not go below 1.02, so the second search is stricter than the first
            // even when the totals agree. That search starts from the size already found and can
            // only shrink it.
            float stretch = measured > 0 ? MathF.Max(1f, drawn / measured) * 1.02f : 1.02f;
            size = TextLayout.BestFitSize(runs, local.Width, local.Height, size, t.MinFontSize, t.Wrap, t.LineSpacing,
                (s, fs, bold) => metrics.MeasureWidth(s, fs, bold) * stretch);
            int fitted = Math.Max(4, (int)MathF.Round(size * k));
            block = TextLayout.Layout(runs, local.Width * k, local.Height * k, fitted, t.Wrap, t.LineSpacing, t.Alignment, (s, _, bold) => renderer.MeasureGlyphRun(s, fitted, bold));
            px = fitted;
        }
        return (block, px);
    }

    public void DrawText(Text text, Matrix3x2 world, RectF local, float alpha)
    {
        if (text.Value.Length == 0) return;
        var m = world * target;
        float k = MathF.Sqrt(MathF.Abs(m.GetDeterminant()));
        // DrawBlock divides by k, so a view scaled down to nothing must stop here.
        if (k <= 0.0001f) return;
        var (block, px) = LayoutText(text, local, k);
        DrawBlock(block, px, m, local, k, alpha);
    }

    private void DrawBlock(TextBlock block, int px, Matrix3x2 m, RectF local, float k, float alpha)
    {
        // Box pixel space (origin top-left, y down) -> local -> target.
        float rotation = MathF.Atan2(m.M12, m.M11) * 180f / MathF.PI;
        // Upright text is moved to whole pixels. Turned text is not, because rounding its runs one
        // by one would shift them off their slanted line.
        bool upright = MathF.Abs(rotation) < 0.01f;
        for (int li = 0; li < block.Lines.Count; li++)
        {
            var line = block.Lines[li];
            // Centres the glyph height in the line: 20 pixel text with a line height of 24 starts
            // 2 pixels down.
            float y = block.Top + li * block.LineHeight + (block.LineHeight - px) / 2;
            foreach (var seg in line.Segments)
            {
                // Spaces need no drawing, as the offset of the segment after them already includes
                // their width.
                if (seg.Text.Length == 0 || seg.Text == " ") continue;
                // Dividing by k turns layout pixels back into local units, and y is taken from the
                // top edge because layout y runs down. The matrix then applies the scale again,
                // together with rotation and position.
                var localPoint = new Vector2(local.X + seg.X / k, local.YMax - y / k);
                var p = Vector2.Transform(localPoint, m);
                if (upright) p = new Vector2(MathF.Round(p.X), MathF.Round(p.Y));
                renderer.DrawGlyphRun(seg.Text, seg.Bold, px, p, upright ? 0 : rotation, seg.Color.WithAlpha(seg.Color.A * alpha));
            }
        }
    }

    /// <summary>An open dropdown's option list: a shadowed white card with one row an option, the chosen one marked.</summary>
    public void DrawDropdownList(Dropdown dropdown, float alpha)
    {
        if (dropdown.Options.Count == 0) return;
        var m = target;
        float k = canvasToTargetScale;
        var first = dropdown.OptionRect(0);
        var last = dropdown.OptionRect(dropdown.Options.Count - 1);
        // Rows run downward from the first, so the panel reaches from the last row's lower edge to
        // the first row's upper edge. With three rows of 40 and the first topping out at 200, it
        // spans 80 to 200.
        var panel = new RectF(first.X, last.Y, first.Width, first.YMax - last.Y);
        Shapes.RoundedRect(poly, new RectF(panel.X + 4, panel.Y - 8, panel.Width, panel.Height), 16, k * 16);
        FillFan(m, ListShadow.WithAlpha(ListShadow.A * alpha));
        Shapes.RoundedRect(poly, panel, 16, k * 16);
        FillFan(m, Color.White.WithAlpha(alpha));
        // Without a caption to copy, the text takes 0.4 of the row height: 24 for a row of 60.
        float size = dropdown.CaptionText?.FontSize ?? dropdown.OptionHeight * 0.4f;
        var textColor = dropdown.CaptionText?.Color ?? ListText;
        for (int i = 0; i < dropdown.Options.Count; i++)
        {
            var r = dropdown.OptionRect(i);
            if (dropdown.HasChoice && i == dropdown.Value) FillQuad(m, ListChosen.WithAlpha(ListChosen.A * alpha), new RectF(r.X + 8, r.Y + 4, r.Width - 16, r.Height - 8));
            // Lies across the edge shared with the row above, one unit on either side, so the
            // first row has none.
            if (i > 0) FillQuad(m, ListDivider.WithAlpha(ListDivider.A * alpha), new RectF(r.X + 24, r.YMax - 1, r.Width - 48, 2));
            var inner = new RectF(r.X + 32, r.Y, r.Width - 64, r.Height);
            var runs = new List<TextRun> { new(dropdown.Options[i].Text, textColor, false) };
            // Options do not wrap; a long one shrinks instead, down to 18, or stays at the
            // caption's size if that is smaller.
            float fit = TextLayout.BestFitSize(runs, inner.Width, inner.Height, size, MathF.Min(size, 18), false, 1, renderer.Metrics.MeasureWidth);
            int px = Math.Max(4, (int)MathF.Round(fit * k));
            var block = TextLayout.Layout(runs, inner.Width * k, inner.Height * k, px, false, 1, TextAnchor.MiddleLeft, (s, _, b) => renderer.MeasureGlyphRun(s, px, b));
            DrawBlock(block, px, m, inner, k, alpha);
        }
    }

    /// <summary>The focused field's caret after the typed text, on for 0.6 s of every second.</summary>
    public void DrawCaret(InputField field, Matrix3x2 world, RectF local, float alpha)
    {
        if (time % 1.0 >= 0.6) return;
        var label = field.TextComponent;
        var m = world * target;
        if (label != null && label.View.ActiveInHierarchy)
        {
            var lr = label.View.Rect.LocalRect;
            // The caret follows the label's matrix, not the field's, because the layout's offsets
            // are relative to the label's box.
            m = label.View.Rect.WorldMatrix * target;
            float k = MathF.Sqrt(MathF.Abs(m.GetDeterminant()));
            var (block, px) = LayoutText(label, lr, k);
            var display = field.DisplayText;
            int caret = Math.Clamp(field.CaretPosition, 0, display.Length);
            var line = block.Lines[^1];
            // An empty line has no segment to read the start from, so it is worked out from the
            // alignment.
            float lineStart = line.Segments.Count > 0 ? line.Segments[0].X : AlignedStart(label.Alignment, lr.Width * k);
            float x = block.Lines.Count == 1 ? lineStart + renderer.MeasureGlyphRun(display[..caret], px, label.Bold) : lineStart + line.Width;
            int lineIndex = block.Lines.Count - 1;
            float yTop = block.Top + lineIndex * block.LineHeight;
            float height = block.LineHeight;
            // Empty text gets a caret of one line at normal spacing, centred in the box whatever
            // the alignment: at 20 pixels in a 60 pixel box it is 24 high and starts at 18.
            if (display.Length == 0) { yTop = (lr.Height * k - px * TextLayout.LineFactor) / 2; height = px * TextLayout.LineFactor; }
            // The caret is 3 local units wide, or more where that would be under 2 target pixels:
            // at k 0.5 it takes 4 units.
            var caretRect = new RectF(lr.X + x / k, lr.YMax - (yTop + height) / k, MathF.Max(3f, 2f / k), height / k);
            FillQuad(m, label.Color.WithAlpha(label.Color.A * alpha), caretRect);
            return;
        }
        // With no visible label to measure, a plain caret stands near the field's left edge, at
        // 0.6 of its height and at most 60 units.
        float h = MathF.Min(local.Height * 0.6f, 60);
        FillQuad(m, Color.Black.WithAlpha(alpha), new RectF(local.X + 24, local.Center.Y - h / 2, 3, h));
    }

    /// <summary>
    /// Gives the shift TextLayout.Layout would give a line of width 0, so the caret does not jump
    /// when the first character is typed into left-aligned text.
    /// </summary>
    private static float AlignedStart(TextAnchor a, float width) => a switch
    {
        TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => width / 2,
        TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => width,
        _ => 0,
    };

    private static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}
