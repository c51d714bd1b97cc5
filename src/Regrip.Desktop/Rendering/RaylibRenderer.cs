using System.Numerics;
using System.Runtime.CompilerServices;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using Regrip.Desktop.Window;
using Regrip.Platform.Drawing;
using Regrip.Platform.Engine;
using Regrip.Platform.UI;
using RColor = Raylib_cs.Color;
using UiColor = Regrip.Platform.UI.Color;
using UiImage = Regrip.Platform.UI.Image;

namespace Regrip.Desktop.Rendering;

/// <summary>
/// Draws the scene with Raylib. Shapes are built as triangles in each view's local space and
/// mapped through its world matrix and the canvas-to-window mapping, so rotation and scale come
/// out right; text is drawn with an atlas at the on-screen pixel size.
/// </summary>
public sealed class RaylibRenderer : IRenderer, IDisposable
{
    private const int Triangles = 4;
    private const int Quads = 7;

    private readonly FontSet fonts;
    private readonly ILogger log;
    private readonly Stack<(int x, int y, int w, int h)> clips = new();
    // Textures of images drawn lately; an image not drawn for EvictAfterFrames drawn frames lets go of
    // its texture, so screens that come and go (instruction clips, camera pictures) do not pile up.
    private readonly Dictionary<PixelImage, (Texture2D tex, int version, long drawn)> uploads = new(ReferenceEqualityComparer.Instance);
    private const int EvictAfterFrames = 120;
    private long drawnFrames;
    private readonly Dictionary<string, Texture2D?> files = new();
    private readonly ConditionalWeakTable<Text, CachedText> textCache = new();
    private readonly List<Vector2> poly = new();
    private CanvasMapping map;
    private double time;

    public RaylibRenderer(FontSet fonts, ILogger log)
    {
        this.fonts = fonts;
        this.log = log;
    }

    public bool DebugOverlay { get; set; }
    public UiColor LetterboxColor { get; set; } = UiColor.FromHex("#202428");

    /// <summary>Draws one frame between BeginDrawing and EndDrawing (called by the window loop).</summary>
    public void DrawScene(Scene scene, CanvasMapping mapping)
    {
        map = mapping;
        time = scene.Clock.RealTime;
        fonts.BeginFrame();
        Raylib.ClearBackground(ToRaylib(LetterboxColor, 1f));
        Rlgl.DisableBackfaceCulling();
        var area = map.CanvasArea;
        clips.Clear();
        PushScreenClip(((int)MathF.Floor(area.X), (int)MathF.Floor(area.Y), (int)MathF.Ceiling(area.Width), (int)MathF.Ceiling(area.Height)));
        Raylib.DrawRectangle((int)area.X, (int)area.Y, (int)MathF.Ceiling(area.Width), (int)MathF.Ceiling(area.Height), RColor.White);
        SceneDrawer.Draw(scene, this);
        if (DebugOverlay) DrawOverlay(scene.Root);
        clips.Clear();
        Raylib.EndScissorMode();
        if (++drawnFrames % EvictAfterFrames == 0) EvictUnused();
    }

    /// <summary>GPU textures held for images drawn within the last frames.</summary>
    public int LiveTextures => uploads.Count;

    private void EvictUnused()
    {
        // Removing while enumerating is allowed for Dictionary and allocates nothing.
        foreach (var (img, u) in uploads)
        {
            if (drawnFrames - u.drawn <= EvictAfterFrames) continue;
            Raylib.UnloadTexture(u.tex);
            uploads.Remove(img);
        }
    }

    // ---- clipping ----

    public void PushClip(RectF worldRect)
    {
        var a = map.CanvasToWindow(new Vector2(worldRect.X, worldRect.YMax));
        var b = map.CanvasToWindow(new Vector2(worldRect.XMax, worldRect.Y));
        int x0 = (int)MathF.Floor(a.X), y0 = (int)MathF.Floor(a.Y), x1 = (int)MathF.Ceiling(b.X), y1 = (int)MathF.Ceiling(b.Y);
        if (clips.TryPeek(out var top))
        {
            x0 = Math.Max(x0, top.x); y0 = Math.Max(y0, top.y);
            x1 = Math.Min(x1, top.x + top.w); y1 = Math.Min(y1, top.y + top.h);
        }
        PushScreenClip((x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0)));
    }

    private void PushScreenClip((int x, int y, int w, int h) r)
    {
        clips.Push(r);
        Raylib.BeginScissorMode(r.x, r.y, r.w, r.h);
    }

    public void PopClip()
    {
        if (clips.Count > 0) clips.Pop();
        if (clips.TryPeek(out var r)) Raylib.BeginScissorMode(r.x, r.y, r.w, r.h);
        else Raylib.EndScissorMode();
    }

    // ---- images ----

    public void DrawImage(UiImage image, Matrix3x2 world, RectF local, float alpha)
    {
        var m = world * map.Matrix;
        var color = image.Color;
        if (image.Material != null) color = Multiply(color, image.Material.Tint);
        float a = color.A * alpha;
        if (a <= 0.001f || local.Width <= 0 || local.Height <= 0) return;

        if (image.Sprite != null && TextureOf(image.Sprite) is { } tex)
        {
            var r = image.PreserveAspect ? FitAspect(local, tex.Width, tex.Height) : local;
            if (image.Filled && image.FillMethod != FillMethod.Radial360) r = FillRect(r, image);
            var (u0, v0, u1, v1) = (0f, 0f, 1f, 1f);
            if (image.Filled && image.FillMethod == FillMethod.Horizontal) { if (image.FillOrigin == 0) u1 = image.FillAmount; else u0 = 1 - image.FillAmount; }
            if (image.Filled && image.FillMethod == FillMethod.Vertical) { if (image.FillOrigin == 0) v0 = 1 - image.FillAmount; else v1 = image.FillAmount; }
            if (image.Shape is ImageShape.RoundedRectangle or ImageShape.Circle && !image.Filled)
            {
                float pxs = MathF.Sqrt(MathF.Abs(m.GetDeterminant()));
                if (image.Shape == ImageShape.Circle) { float d = MathF.Min(r.Width, r.Height); r = new RectF(r.Center.X - d / 2, r.Center.Y - d / 2, d, d); }
                float radius = image.Shape == ImageShape.Circle ? r.Width / 2 : MathF.Min(image.CornerRadius, MathF.Min(r.Width, r.Height) / 2);
                RoundedRect(r, radius, pxs);
                DrawTexturedFan(tex, m, r, ToRaylib(color, alpha), false);
                return;
            }
            DrawTextured(tex, m, r, ToRaylib(color, alpha), u0, v0, u1, v1);
            return;
        }

        var c = ToRaylib(color, alpha);
        bool radial = image.Filled && image.FillMethod == FillMethod.Radial360;
        var rect = image.Filled && !radial ? FillRect(local, image) : local;
        if (rect.Width <= 0 || rect.Height <= 0) return;
        float pxScale = MathF.Sqrt(MathF.Abs(m.GetDeterminant()));
        switch (image.Shape)
        {
            case ImageShape.Circle:
            {
                float radius = MathF.Min(local.Width, local.Height) / 2;
                var (a0, a1) = radial ? RadialRange(image) : (0f, 360f);
                if (a1 - a0 <= 0.01f) return;
                Sector(local.Center, 0, radius, a0, a1, pxScale * radius);
                FillPolygonStrip(m, c, inner: false);
                break;
            }
            case ImageShape.Ring:
            {
                float radius = MathF.Min(local.Width, local.Height) / 2;
                float inner = radius * (1 - Math.Clamp(image.RingThickness, 0.01f, 1f));
                var (a0, a1) = radial ? RadialRange(image) : (0f, 360f);
                if (a1 - a0 <= 0.01f) return;
                Sector(local.Center, inner, radius, a0, a1, pxScale * radius);
                FillPolygonStrip(m, c, inner: true);
                break;
            }
            case ImageShape.RoundedRectangle:
                if (radial) { DrawRadialRect(m, c, local, image, pxScale); break; }
                RoundedRect(rect, MathF.Min(image.CornerRadius, MathF.Min(rect.Width, rect.Height) / 2), pxScale);
                FillFan(m, c);
                break;
            default:
                if (radial) { DrawRadialRect(m, c, local, image, pxScale); break; }
                Quad(m, c, rect);
                break;
        }
    }

    private void DrawRadialRect(Matrix3x2 m, RColor c, RectF local, UiImage image, float pxScale)
    {
        // A radial fill on a rectangle: a pie large enough to cover it, clipped by the rectangle's own scissor is not
        // possible when rotated, so the pie is kept to the inscribed circle.
        float radius = MathF.Min(local.Width, local.Height) / 2;
        var (a0, a1) = RadialRange(image);
        if (a1 - a0 <= 0.01f) return;
        Sector(local.Center, 0, radius, a0, a1, pxScale * radius);
        FillPolygonStrip(m, c, inner: false);
    }

    /// <summary>The covered angle range (degrees, counter-clockwise from +x) of a radial fill.</summary>
    public static (float from, float to) RadialRange(UiImage image)
    {
        float sweep = Math.Clamp(image.FillArcDegrees, 0, 360) * image.FillAmount;
        float start = image.FillStartAngle;
        return image.FillClockwise ? (start - sweep, start) : (start, start + sweep);
    }

    /// <summary>The part of <paramref name="r"/> a horizontal or vertical fill covers.</summary>
    public static RectF FillRect(RectF r, UiImage image)
    {
        float f = image.FillAmount;
        return image.FillMethod switch
        {
            FillMethod.Horizontal => image.FillOrigin == 0 ? r with { Width = r.Width * f } : new RectF(r.XMax - r.Width * f, r.Y, r.Width * f, r.Height),
            FillMethod.Vertical => image.FillOrigin == 0 ? r with { Height = r.Height * f } : new RectF(r.X, r.YMax - r.Height * f, r.Width, r.Height * f),
            _ => r,
        };
    }

    private static RectF FitAspect(RectF r, int w, int h)
    {
        if (w <= 0 || h <= 0) return r;
        float s = MathF.Min(r.Width / w, r.Height / h);
        float fw = w * s, fh = h * s;
        return new RectF(r.X + (r.Width - fw) / 2, r.Y + (r.Height - fh) / 2, fw, fh);
    }

    private static int Segments(float pixelRadius, float degrees) => Math.Clamp((int)(MathF.Sqrt(MathF.Max(1, pixelRadius)) * 3 * degrees / 360f) + 4, 4, 256);

    private void RoundedRect(RectF r, float radius, float pxScale)
    {
        poly.Clear();
        poly.Add(r.Center);
        if (radius <= 0.5f)
        {
            poly.Add(new(r.X, r.Y)); poly.Add(new(r.XMax, r.Y)); poly.Add(new(r.XMax, r.YMax)); poly.Add(new(r.X, r.YMax)); poly.Add(new(r.X, r.Y));
            return;
        }
        int seg = Segments(radius * pxScale, 90);
        Span<Vector2> centers = [new(r.XMax - radius, r.Y + radius), new(r.XMax - radius, r.YMax - radius), new(r.X + radius, r.YMax - radius), new(r.X + radius, r.Y + radius)];
        float[] startDeg = [270, 0, 90, 180];
        for (int q = 0; q < 4; q++)
        for (int i = 0; i <= seg; i++)
        {
            float ang = (startDeg[q] + 90f * i / seg) * MathF.PI / 180f;
            poly.Add(centers[q] + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * radius);
        }
        poly.Add(poly[1]);
    }

    // Fills poly with pairs (inner, outer) along the arc.
    private void Sector(Vector2 center, float inner, float outer, float fromDeg, float toDeg, float pixelRadius)
    {
        poly.Clear();
        int seg = Segments(pixelRadius, toDeg - fromDeg);
        for (int i = 0; i <= seg; i++)
        {
            float ang = (fromDeg + (toDeg - fromDeg) * i / seg) * MathF.PI / 180f;
            var d = new Vector2(MathF.Cos(ang), MathF.Sin(ang));
            poly.Add(center + d * inner);
            poly.Add(center + d * outer);
        }
    }

    private void FillFan(Matrix3x2 m, RColor c)
    {
        if (poly.Count < 3) return;
        var center = Vector2.Transform(poly[0], m);
        Rlgl.Begin(Triangles);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        for (int i = 1; i + 1 < poly.Count; i++)
        {
            var a = Vector2.Transform(poly[i], m);
            var b = Vector2.Transform(poly[i + 1], m);
            Rlgl.Vertex2f(center.X, center.Y); Rlgl.Vertex2f(a.X, a.Y); Rlgl.Vertex2f(b.X, b.Y);
        }
        Rlgl.End();
    }

    private void FillPolygonStrip(Matrix3x2 m, RColor c, bool inner)
    {
        Rlgl.Begin(Triangles);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        for (int i = 0; i + 3 < poly.Count; i += 2)
        {
            var i0 = Vector2.Transform(poly[i], m);
            var o0 = Vector2.Transform(poly[i + 1], m);
            var i1 = Vector2.Transform(poly[i + 2], m);
            var o1 = Vector2.Transform(poly[i + 3], m);
            Rlgl.Vertex2f(i0.X, i0.Y); Rlgl.Vertex2f(o0.X, o0.Y); Rlgl.Vertex2f(o1.X, o1.Y);
            if (inner) { Rlgl.Vertex2f(i0.X, i0.Y); Rlgl.Vertex2f(o1.X, o1.Y); Rlgl.Vertex2f(i1.X, i1.Y); }
        }
        Rlgl.End();
    }

    private static void Quad(Matrix3x2 m, RColor c, RectF r)
    {
        var p0 = Vector2.Transform(new Vector2(r.X, r.Y), m);
        var p1 = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
        var p2 = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        var p3 = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        Rlgl.Begin(Triangles);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex2f(p0.X, p0.Y); Rlgl.Vertex2f(p1.X, p1.Y); Rlgl.Vertex2f(p2.X, p2.Y);
        Rlgl.Vertex2f(p0.X, p0.Y); Rlgl.Vertex2f(p2.X, p2.Y); Rlgl.Vertex2f(p3.X, p3.Y);
        Rlgl.End();
    }

    // Texture coordinates: (0,0) top-left of the picture.
    private static void DrawTextured(Texture2D tex, Matrix3x2 m, RectF r, RColor c, float u0, float v0, float u1, float v1)
    {
        var tl = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        var bl = Vector2.Transform(new Vector2(r.X, r.Y), m);
        var br = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
        var tr = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // The polygon in poly (a fan around poly[0]) with texture coordinates from its place in r.
    private void DrawTexturedFan(Texture2D tex, Matrix3x2 m, RectF r, RColor c, bool mirror)
    {
        if (poly.Count < 3) return;
        Vector2 Uv(Vector2 p)
        {
            float u = (p.X - r.X) / r.Width, v = 1 - (p.Y - r.Y) / r.Height;
            return new Vector2(mirror ? 1 - u : u, v);
        }
        // Quads with the last corner doubled: Rlgl keeps a texture only on quad batches.
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        var c0 = Vector2.Transform(poly[0], m);
        var t0 = Uv(poly[0]);
        for (int i = 1; i + 1 < poly.Count; i++)
        {
            var a = Vector2.Transform(poly[i], m); var ta = Uv(poly[i]);
            var b = Vector2.Transform(poly[i + 1], m); var tb = Uv(poly[i + 1]);
            Rlgl.TexCoord2f(t0.X, t0.Y); Rlgl.Vertex2f(c0.X, c0.Y);
            Rlgl.TexCoord2f(ta.X, ta.Y); Rlgl.Vertex2f(a.X, a.Y);
            Rlgl.TexCoord2f(tb.X, tb.Y); Rlgl.Vertex2f(b.X, b.Y);
            Rlgl.TexCoord2f(tb.X, tb.Y); Rlgl.Vertex2f(b.X, b.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void DrawRawImage(RawImage image, Matrix3x2 world, RectF local, float alpha)
    {
        if (image.Texture == null) return;
        var tex = Upload(image.Texture);
        var m = world * map.Matrix;
        var c = ToRaylib(image.Color, alpha);
        if (image.CornerRadius > 0.5f)
        {
            RoundedRect(local, MathF.Min(image.CornerRadius, MathF.Min(local.Width, local.Height) / 2), MathF.Sqrt(MathF.Abs(m.GetDeterminant())));
            DrawTexturedFan(tex, m, local, c, image.MirrorX);
            return;
        }
        if (image.MirrorX) DrawTextured(tex, m, local, c, 1, 0, 0, 1);
        else DrawTextured(tex, m, local, c, 0, 0, 1, 1);
    }

    private Texture2D? TextureOf(Sprite sprite)
    {
        if (sprite.Pixels != null) return Upload(sprite.Pixels);
        if (sprite.AssetPath == null) return null;
        if (files.TryGetValue(sprite.AssetPath, out var cached)) return cached;
        Texture2D? tex = null;
        var path = ResolveAsset(sprite.AssetPath);
        if (path != null)
        {
            var t = Raylib.LoadTexture(path);
            if (t.Id != 0)
            {
                Raylib.GenTextureMipmaps(ref t);
                Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
                tex = t;
            }
        }
        if (tex == null) log.LogWarning("Picture '{Path}' of sprite {Sprite} could not be loaded", sprite.AssetPath, sprite.Name);
        files[sprite.AssetPath] = tex;
        return tex;
    }

    private static string? ResolveAsset(string assetPath)
    {
        foreach (var root in new[] { AppContext.BaseDirectory, Path.Combine(AppContext.BaseDirectory, "Assets"), Environment.CurrentDirectory })
        {
            var p = Path.Combine(root, assetPath);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    private unsafe Texture2D Upload(PixelImage img)
    {
        if (uploads.TryGetValue(img, out var u))
        {
            if (u.version == img.Version)
            {
                if (u.drawn != drawnFrames) uploads[img] = (u.tex, u.version, drawnFrames);
                return u.tex;
            }
            if (u.tex.Width == img.Width && u.tex.Height == img.Height)
            {
                fixed (byte* p = img.Pixels) Raylib.UpdateTexture(u.tex, p);
                uploads[img] = (u.tex, img.Version, drawnFrames);
                return u.tex;
            }
            Raylib.UnloadTexture(u.tex);
        }
        Texture2D tex;
        fixed (byte* p = img.Pixels)
        {
            var rimg = new Raylib_cs.Image { Data = p, Width = img.Width, Height = img.Height, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(rimg);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        uploads[img] = (tex, img.Version, drawnFrames);
        return tex;
    }

    // ---- text ----

    private sealed class CachedText
    {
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

    private readonly record struct TextKey(string Value, UiColor Color, bool Bold, bool Rich, float Size, float Min, bool BestFit, bool Wrap, float Spacing, TextAnchor Anchor, float W, float H, float Scale);

    /// <summary>Lays a label out in window pixels (cached until something that matters changes).</summary>
    private (TextBlock block, int px) LayoutText(Text t, RectF local, float k)
    {
        var key = new TextKey(t.Value, t.Color, t.Bold, t.RichText, t.FontSize, t.MinFontSize, t.BestFit, t.Wrap, t.LineSpacing, t.Alignment, local.Width, local.Height, k);
        var cache = textCache.GetOrCreateValue(t);
        if (cache.Block != null && cache.Key == key) return (cache.Block, cache.PixelSize);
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
        var runs = SceneDrawer.ParseRichText(t.Value, t.Color, t.Bold, t.RichText);
        float size = t.FontSize;
        if (t.BestFit) size = TextLayout.BestFitSize(runs, local.Width, local.Height, t.FontSize, t.MinFontSize, t.Wrap, t.LineSpacing, fonts.MeasureWidth);
        int px = Math.Max(4, (int)MathF.Round(size * k));
        var block = TextLayout.Layout(runs, local.Width * k, local.Height * k, px, t.Wrap, t.LineSpacing, t.Alignment, (s, _, bold) => fonts.MeasureExact(s, px, bold));
        return (block, px);
    }

    public void DrawText(Text text, Matrix3x2 world, RectF local, float alpha)
    {
        if (text.Value.Length == 0) return;
        var m = world * map.Matrix;
        float k = MathF.Sqrt(MathF.Abs(m.GetDeterminant()));
        if (k <= 0.0001f) return;
        var (block, px) = LayoutText(text, local, k);
        DrawBlock(block, px, m, local, k, alpha);
    }

    private void DrawBlock(TextBlock block, int px, Matrix3x2 m, RectF local, float k, float alpha)
    {
        // Box pixel space (origin top-left, y down) -> local -> window.
        float rotation = MathF.Atan2(m.M12, m.M11) * 180f / MathF.PI;
        bool upright = MathF.Abs(rotation) < 0.01f;
        for (int li = 0; li < block.Lines.Count; li++)
        {
            var line = block.Lines[li];
            float y = block.Top + li * block.LineHeight + (block.LineHeight - px) / 2;
            foreach (var seg in line.Segments)
            {
                if (seg.Text.Length == 0 || seg.Text == " ") continue;
                var localPoint = new Vector2(local.X + seg.X / k, local.YMax - y / k);
                var p = Vector2.Transform(localPoint, m);
                if (upright) p = new Vector2(MathF.Round(p.X), MathF.Round(p.Y));
                var c = ToRaylib(seg.Color, alpha);
                Raylib.DrawTextPro(fonts.Get(seg.Bold, px), seg.Text, p, Vector2.Zero, upright ? 0 : rotation, px, 0, c);
            }
        }
    }

    public void DrawDropdownList(Dropdown dropdown, float alpha)
    {
        if (dropdown.Options.Count == 0) return;
        var m = map.Matrix;
        float k = map.Scale;
        var first = dropdown.OptionRect(0);
        var last = dropdown.OptionRect(dropdown.Options.Count - 1);
        var panel = new RectF(first.X, last.Y, first.Width, first.YMax - last.Y);
        var shadow = ToRaylib(new UiColor(0, 0, 0, 0.18f), alpha);
        RoundedRect(new RectF(panel.X + 4, panel.Y - 8, panel.Width, panel.Height), 16, k * 16);
        FillFan(m, shadow);
        RoundedRect(panel, 16, k * 16);
        FillFan(m, ToRaylib(UiColor.White, alpha));
        float size = dropdown.CaptionText?.FontSize ?? dropdown.OptionHeight * 0.4f;
        var textColor = dropdown.CaptionText?.Color ?? UiColor.FromHex("#1B2A41");
        for (int i = 0; i < dropdown.Options.Count; i++)
        {
            var r = dropdown.OptionRect(i);
            if (dropdown.HasChoice && i == dropdown.Value) Quad(m, ToRaylib(UiColor.FromHex("#E3ECF8"), alpha), new RectF(r.X + 8, r.Y + 4, r.Width - 16, r.Height - 8));
            if (i > 0) Quad(m, ToRaylib(UiColor.FromHex("#E1E5EA"), alpha), new RectF(r.X + 24, r.YMax - 1, r.Width - 48, 2));
            var inner = new RectF(r.X + 32, r.Y, r.Width - 64, r.Height);
            var runs = new List<TextRun> { new(dropdown.Options[i].Text, textColor, false) };
            float fit = TextLayout.BestFitSize(runs, inner.Width, inner.Height, size, MathF.Min(size, 18), false, 1, fonts.MeasureWidth);
            int px = Math.Max(4, (int)MathF.Round(fit * k));
            var block = TextLayout.Layout(runs, inner.Width * k, inner.Height * k, px, false, 1, TextAnchor.MiddleLeft, (s, _, b) => fonts.MeasureExact(s, px, b));
            DrawBlock(block, px, m, inner, k, alpha);
        }
    }

    public void DrawCaret(InputField field, Matrix3x2 world, RectF local, float alpha)
    {
        // Blink: on for 0.6 s of every second.
        if (time % 1.0 >= 0.6) return;
        var label = field.TextComponent;
        Matrix3x2 lw = world;
        RectF lr = local;
        float x, yTop, height;
        var m = world * map.Matrix;
        float k = MathF.Sqrt(MathF.Abs(m.GetDeterminant()));
        if (label != null && label.View.ActiveInHierarchy)
        {
            lw = label.View.Rect.WorldMatrix;
            lr = label.View.Rect.LocalRect;
            m = lw * map.Matrix;
            k = MathF.Sqrt(MathF.Abs(m.GetDeterminant()));
            var (block, px) = LayoutText(label, lr, k);
            var display = field.DisplayText;
            int caret = Math.Clamp(field.CaretPosition, 0, display.Length);
            var line = block.Lines[^1];
            float lineStart = line.Segments.Count > 0 ? line.Segments[0].X : AlignedStart(label.Alignment, lr.Width * k);
            if (block.Lines.Count == 1) x = lineStart + fonts.MeasureExact(display[..caret], px, label.Bold);
            else x = lineStart + line.Width;
            int lineIndex = block.Lines.Count - 1;
            yTop = block.Top + lineIndex * block.LineHeight;
            height = block.LineHeight;
            if (display.Length == 0) { yTop = (lr.Height * k - px * TextLayout.LineFactor) / 2; height = px * TextLayout.LineFactor; }
            var color = label.Color;
            var caretRect = new RectF(lr.X + x / k, lr.YMax - (yTop + height) / k, MathF.Max(3f, 2f / k), height / k);
            Quad(m, ToRaylib(color, alpha), caretRect);
            return;
        }
        x = 24; height = MathF.Min(local.Height * 0.6f, 60);
        Quad(m, ToRaylib(UiColor.Black, alpha), new RectF(local.X + x, local.Center.Y - height / 2, 3, height));
    }

    private static float AlignedStart(TextAnchor a, float width) => a switch
    {
        TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => width / 2,
        TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => width,
        _ => 0,
    };

    // ---- debug overlay ----

    private void DrawOverlay(View root)
    {
        var c = new Vector2[4];
        void Walk(View v, int depth)
        {
            if (!v.ActiveInHierarchy) return;
            if (v.Parent != null)
            {
                v.Rect.GetWorldCorners(c);
                var col = depth % 3 == 0 ? new RColor(255, 0, 128, 200) : depth % 3 == 1 ? new RColor(0, 160, 255, 200) : new RColor(0, 200, 80, 200);
                for (int i = 0; i < 4; i++) Raylib.DrawLineV(map.CanvasToWindow(c[i]), map.CanvasToWindow(c[(i + 1) % 4]), col);
                Raylib.DrawCircleV(map.CanvasToWindow(v.Rect.Position), 2.5f, col);
            }
            foreach (var ch in v.Children) Walk(ch, depth + 1);
        }
        Walk(root, 0);
    }

    // ---- helpers ----

    private static UiColor Multiply(UiColor a, UiColor b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public static RColor ToRaylib(UiColor c, float alpha)
    {
        static byte B(float f) => (byte)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f);
        return new RColor(B(c.R), B(c.G), B(c.B), B(c.A * alpha));
    }

    public void Dispose()
    {
        foreach (var u in uploads.Values) Raylib.UnloadTexture(u.tex);
        uploads.Clear();
        foreach (var t in files.Values) if (t is { } tex) Raylib.UnloadTexture(tex);
        files.Clear();
    }
}
