using System.Numerics;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using Regrip.Desktop.Window;
using Regrip.Platform.Drawing;
using Regrip.Platform.Engine;
using Regrip.Platform.Facilities;
using Regrip.Platform.UI;
using RColor = Raylib_cs.Color;
using UiColor = Regrip.Platform.UI.Color;

namespace Regrip.Desktop.Rendering;

/// <summary>
/// Puts the scene drawer's primitives on screen with Raylib: triangles and quads through Rlgl's
/// batch, textures uploaded from the app's images or from packaged pictures (<see cref="PictureFiles"/>),
/// glyph runs with an atlas at the on-screen pixel size. The drawer works in window pixels (the canvas mapping).
/// </summary>
public sealed class RaylibRenderer : IRenderer, IDisposable
{
    private const int Triangles = 4;
    private const int Quads = 7;

    private readonly FontSet fonts;
    private readonly PictureFiles pictures;
    private readonly ILogger log;
    private readonly Stack<(int x, int y, int w, int h)> clips = new();
    // Textures of images drawn lately; an image not drawn for EvictAfterFrames drawn frames lets go of
    // its texture, so screens that come and go (instruction clips, camera pictures) do not pile up.
    private readonly Dictionary<PixelImage, (Texture2D tex, int version, long drawn)> uploads = new(ReferenceEqualityComparer.Instance);
    private const int EvictAfterFrames = 120;
    private long drawnFrames;
    private readonly Dictionary<string, Texture2D?> files = new();
    private readonly SceneDrawer drawer;
    private CanvasMapping map;
    // The letterbox clear and the white canvas wait for the frame's first primitive: see SettleBackground.
    private bool backgroundPending;

    public RaylibRenderer(FontSet fonts, PictureFiles pictures, ILogger log)
    {
        this.fonts = fonts;
        this.pictures = pictures;
        this.log = log;
        drawer = new SceneDrawer(this);
    }

    public bool DebugOverlay { get; set; }
    public UiColor LetterboxColor { get; set; } = UiColor.FromHex("#202428");

    /// <summary>Draws one frame between BeginDrawing and EndDrawing (called by the window loop).</summary>
    public void DrawScene(Scene scene, CanvasMapping mapping)
    {
        map = mapping;
        fonts.BeginFrame();
        Rlgl.DisableBackfaceCulling();
        clips.Clear();
        PushScreenClip(CanvasClip());
        backgroundPending = true;
        drawer.Draw(scene, map.Matrix);
        SettleBackground(coveredByFirstFill: false);
        if (DebugOverlay) DrawOverlay(scene.Root);
        clips.Clear();
        Raylib.EndScissorMode();
        if (++drawnFrames % EvictAfterFrames == 0) EvictUnused();
    }

    private (int x, int y, int w, int h) CanvasClip()
    {
        var area = map.CanvasArea;
        return ((int)MathF.Floor(area.X), (int)MathF.Floor(area.Y), (int)MathF.Ceiling(area.Width), (int)MathF.Ceiling(area.Height));
    }

    /// <summary>
    /// Lays the frame's background before its first primitive: the window cleared to the letterbox
    /// colour and the canvas white beneath the scene. Where that first primitive is an opaque fill of
    /// the whole window (a screen's background) it hides both, and they are skipped: on a software GL
    /// with multisampling each full-window pass costs 1–3 ms a frame, the first frame's included.
    /// </summary>
    private void SettleBackground(bool coveredByFirstFill)
    {
        if (!backgroundPending) return;
        backgroundPending = false;
        if (coveredByFirstFill) return;
        // The clear obeys the scissor: the whole window first, then the canvas, then the clip in force.
        var inForce = clips.Peek();
        Raylib.EndScissorMode();
        Raylib.ClearBackground(ToRaylib(LetterboxColor, 1f));
        var canvas = CanvasClip();
        Raylib.BeginScissorMode(canvas.x, canvas.y, canvas.w, canvas.h);
        Raylib.DrawRectangle(canvas.x, canvas.y, canvas.w, canvas.h, RColor.White);
        Raylib.BeginScissorMode(inForce.x, inForce.y, inForce.w, inForce.h);
    }

    /// <summary>
    /// Whether flat triangles in the shape the widget painter gives a rectangle (corners a b c, a c d)
    /// cover every pixel of a window of that size within the clip (window pixels), opaque.
    /// </summary>
    internal static bool CoversWindow(ReadOnlySpan<Vector2> v, byte alpha, int width, int height, (int x, int y, int w, int h) clip)
    {
        // Within a tenth of a pixel of the edges: multisampling's sample points lie further inside.
        const float Slack = 0.1f;
        if (alpha != 255 || v.Length != 6 || v[0] != v[3] || v[2] != v[4]) return false;
        if (clip.x > 0 || clip.y > 0 || clip.x + clip.w < width || clip.y + clip.h < height) return false;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in v) { x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y); }
        if (x0 > Slack || y0 > Slack || x1 < width - Slack || y1 < height - Slack) return false;
        foreach (var p in v)
            if ((p.X != x0 && p.X != x1) || (p.Y != y0 && p.Y != y1)) return false;
        // Two halves of the rectangle across one diagonal: a–c and b–d are both diagonals.
        static bool Opposite(Vector2 p, Vector2 q) => p.X != q.X && p.Y != q.Y;
        return Opposite(v[0], v[2]) && Opposite(v[1], v[5]) && v[1] != v[0] && v[1] != v[2];
    }

    /// <summary>
    /// The first frame's GL work ahead of it (see <see cref="GlContextLoan"/>): uploads the adopted glyph
    /// atlases and the given pictures, and draws one transparent pixel with each kind of texture
    /// (shapes, glyphs, mipmapped pictures), so the GL compiles what drawing them needs now.
    /// </summary>
    public void WarmUp(IEnumerable<(string AssetPath, string Name)> pictureFiles)
    {
        var kinds = new List<Texture2D?> { null, fonts.UploadAdopted()?.Texture };
        foreach (var (path, name) in pictureFiles) kinds.Add(PictureTexture(path, name));
        foreach (var tex in kinds)
        {
            if (tex is { Id: 0 }) continue;
            Rlgl.SetTexture(tex?.Id ?? 0);
            Rlgl.Begin(Triangles);
            Rlgl.Color4ub(0, 0, 0, 0);
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(0, 0);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(0, 1);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(1, 0);
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
        }
        Rlgl.SetTexture(0);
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

    public void PushClip(RectF rect)
    {
        int x0 = (int)MathF.Floor(rect.X), y0 = (int)MathF.Floor(rect.Y), x1 = (int)MathF.Ceiling(rect.XMax), y1 = (int)MathF.Ceiling(rect.YMax);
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

    // ---- primitives ----

    public ITextMeasurer Metrics => fonts;

    public void FillTriangles(ReadOnlySpan<Vector2> vertices, UiColor color)
    {
        var c = ToRaylib(color, 1f);
        if (backgroundPending) SettleBackground(clips.TryPeek(out var clip) && CoversWindow(vertices, c.A, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), clip));
        Rlgl.Begin(Triangles);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        foreach (var v in vertices) Rlgl.Vertex2f(v.X, v.Y);
        Rlgl.End();
    }

    public bool TryGetTexture(in TextureSource texture, out int width, out int height)
    {
        var tex = TextureOf(texture);
        width = tex?.Width ?? 0;
        height = tex?.Height ?? 0;
        return tex != null;
    }

    public void DrawTexturedQuads(in TextureSource texture, ReadOnlySpan<TexturedVertex> vertices, UiColor color)
    {
        if (TextureOf(texture) is not { } tex) return;
        SettleBackground(coveredByFirstFill: false);
        var c = ToRaylib(color, 1f);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        foreach (var v in vertices)
        {
            Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
            Rlgl.Vertex2f(v.Position.X, v.Position.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void DrawGlyphRun(string text, bool bold, int pixelSize, Vector2 origin, float rotationDegrees, UiColor color)
    {
        SettleBackground(coveredByFirstFill: false);
        Raylib.DrawTextPro(fonts.Get(bold, pixelSize), text, origin, Vector2.Zero, rotationDegrees, pixelSize, 0, ToRaylib(color, 1f));
    }

    public float MeasureGlyphRun(string text, int pixelSize, bool bold) => fonts.MeasureExact(text, pixelSize, bold);

    // ---- textures ----

    private Texture2D? TextureOf(in TextureSource source)
    {
        if (source.Pixels != null) return Upload(source.Pixels);
        var sprite = source.Sprite;
        return sprite?.AssetPath == null ? null : PictureTexture(sprite.AssetPath, sprite.Name);
    }

    private Texture2D? PictureTexture(string assetPath, string name)
    {
        if (files.TryGetValue(assetPath, out var cached)) return cached;
        Texture2D? tex = null;
        if (pictures.Take(assetPath) is { } picture)
        {
            // Uploads every level decoded beside the picture; trilinear blends them when it is drawn small.
            var t = Raylib.LoadTextureFromImage(picture);
            Raylib.UnloadImage(picture);
            if (t.Id != 0)
            {
                Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
                tex = t;
            }
        }
        if (tex == null) log.LogWarning("Picture '{Path}' of sprite {Sprite} could not be loaded", assetPath, name);
        files[assetPath] = tex;
        return tex;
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
