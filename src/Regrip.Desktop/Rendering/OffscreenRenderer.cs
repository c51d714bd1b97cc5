using Raylib_cs;
using Regrip.Platform.Facilities;
using Material = Regrip.Platform.UI.Material;
using PixelImage = Regrip.Platform.Drawing.PixelImage;
using UiPixelFormat = Regrip.Platform.Drawing.PixelFormat;

namespace Regrip.Desktop.Rendering;

/// <summary>
/// Renders an image through a material into a GPU render texture and reads the pixels back. The
/// tint and the texture offset are applied on the GPU (point sampling, repeat wrap, no blending, so
/// every pixel is the source texel times the tint); a material's per-pixel function is C# and runs
/// on a CPU staging copy before the upload. Render textures are stored bottom row first, so the
/// read-back is flipped. The source texture and the render texture are kept between calls and
/// made anew only when the size changes. Needs the window's GL context (main thread).
/// On a software GL (llvmpipe, softpipe, SwiftShader and the like) the "GPU" is the CPU behind a
/// synchronous read-back that costs tens of times the material's own CPU rendering, and stalls the
/// frame; there the material renders on the CPU, pixel for pixel the same image.
/// </summary>
public sealed unsafe class OffscreenRenderer : IOffscreenRenderer, IDisposable
{
    private RenderTexture2D target;
    private Texture2D source;
    private bool hasTarget, hasSource;
    private PixelImage? staging;

    /// <summary>Textures this renderer holds on the GPU now (the source upload and the render texture).</summary>
    public int LiveTextures => (hasTarget ? 1 : 0) + (hasSource ? 1 : 0);

    /// <summary>Textures made over the renderer's life, for checking that renders reuse them.</summary>
    public int TexturesCreated { get; private set; }

    /// <summary>The desktop GL context (2.1, 3.3, 4.3) counts as OpenGL Core; an ES context as OpenGL ES.</summary>
    public string GraphicsDeviceType
    {
        get
        {
            var v = Rlgl.GetVersion();
            return v == GlVersion.OpenGlEs20 ? "OpenGLES2" : v.ToString().StartsWith("OpenGlEs3", StringComparison.Ordinal) ? "OpenGLES3" : "OpenGLCore";
        }
    }

    public bool LinearColorSpace => false;

    /// <summary>
    /// True: renders on the CPU and leaves the GPU alone. Asked of the GL on first use: true when its
    /// renderer is a software rasteriser; the benchmark sets it to compare both paths.
    /// </summary>
    public bool RenderOnCpu
    {
        get
        {
            if (renderOnCpu is { } known) return known;
            GlContextLoan.Window.Own();
            return (renderOnCpu = IsSoftwareRenderer(GlRenderer())).Value;
        }
        set => renderOnCpu = value;
    }

    private bool? renderOnCpu;

    /// <summary>The GL_RENDERER string of the current context, or "" where it cannot be asked.</summary>
    public static string GlRenderer()
    {
        try
        {
            var p = glGetString(GlRendererName);
            return p == 0 ? "" : System.Runtime.InteropServices.Marshal.PtrToStringUTF8(p) ?? "";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "";
        }
    }

    /// <summary>Mesa's llvmpipe and softpipe, Google's SwiftShader, Microsoft's GDI generic and WARP renderers.</summary>
    public static bool IsSoftwareRenderer(string glRenderer)
        => glRenderer.Length > 0 && new[] { "llvmpipe", "softpipe", "swiftshader", "software rasterizer", "gdi generic", "basic render driver" }
            .Any(n => glRenderer.Contains(n, StringComparison.OrdinalIgnoreCase));

    private const uint GlRendererName = 0x1F01;

    [System.Runtime.InteropServices.DllImport("libGL.so.1")]
    private static extern nint glGetString(uint name);

    public bool SupportsFormat(UiPixelFormat format) => format is UiPixelFormat.RGBA32 or UiPixelFormat.BGRA32;

    public void RenderAndReadBack(PixelImage image, Material? material, PixelImage result)
    {
        GlContextLoan.Window.Own();
        int w = image.Width, h = image.Height;
        if (result.Width != w || result.Height != h) throw new ArgumentException("The target must have the source's size.", nameof(result));
        if (!SupportsFormat(result.Format)) throw new NotSupportedException($"Offscreen images in {result.Format} are not supported.");
        // The upload takes the source's bytes as RGBA on either path; a BGRA target is swapped below.
        if (RenderOnCpu)
        {
            if (material != null) material.RenderOnCpu(image, result);
            else image.CopyTo(result);
        }
        else RenderOnGpu(image, material, result);
        if (result.Format == UiPixelFormat.BGRA32)
        {
            var p = result.Pixels;
            for (int i = 0; i < p.Length; i += 4) (p[i], p[i + 2]) = (p[i + 2], p[i]);
        }
        result.MarkChanged();
    }

    private void RenderOnGpu(PixelImage image, Material? material, PixelImage result)
    {
        int w = image.Width, h = image.Height;
        var upload = image;
        if (material?.PixelFunction is { } fn)
        {
            if (staging == null || staging.Width != w || staging.Height != h) staging = new PixelImage(w, h);
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                    staging.SetPixel(x, y, fn(image.GetPixel(x, y)));
            upload = staging;
        }
        Upload(upload);
        EnsureTarget(w, h);

        var tint = material?.Tint ?? Regrip.Platform.UI.Color.White;
        int ox = material == null ? 0 : (int)MathF.Round(material.TextureOffset.X * w);
        int oy = material == null ? 0 : (int)MathF.Round(material.TextureOffset.Y * h);

        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(source, new Rectangle(ox, -oy, w, h), new Rectangle(0, 0, w, h), System.Numerics.Vector2.Zero, 0, RaylibRenderer.ToRaylib(tint, 1));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib.EndTextureMode();

        var read = Raylib.LoadImageFromTexture(target.Texture);
        try
        {
            if (read.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref read, PixelFormat.UncompressedR8G8B8A8);
            Raylib.ImageFlipVertical(ref read);
            var bytes = new ReadOnlySpan<byte>(read.Data, w * h * 4);
            bytes.CopyTo(result.Pixels);
        }
        finally
        {
            Raylib.UnloadImage(read);
        }
    }

    private void Upload(PixelImage img)
    {
        if (hasSource && (source.Width != img.Width || source.Height != img.Height))
        {
            Raylib.UnloadTexture(source);
            hasSource = false;
        }
        fixed (byte* p = img.Pixels)
        {
            if (hasSource)
            {
                Raylib.UpdateTexture(source, p);
                return;
            }
            var rimg = new Raylib_cs.Image { Data = p, Width = img.Width, Height = img.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            source = Raylib.LoadTextureFromImage(rimg);
        }
        if (source.Id == 0) throw new InvalidOperationException("The GPU refused the source texture (is a window open?).");
        hasSource = true;
        TexturesCreated++;
        Raylib.SetTextureFilter(source, TextureFilter.Point);
        Raylib.SetTextureWrap(source, TextureWrap.Repeat);
    }

    private void EnsureTarget(int w, int h)
    {
        if (hasTarget && target.Texture.Width == w && target.Texture.Height == h) return;
        if (hasTarget) Raylib.UnloadRenderTexture(target);
        target = LoadColorOnlyTarget(w, h);
        hasTarget = true;
        TexturesCreated++;
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Point);
    }

    // A framebuffer with a colour texture and no depth buffer (a flat image needs none).
    private static RenderTexture2D LoadColorOnlyTarget(int w, int h)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) throw new InvalidOperationException("The GPU refused the framebuffer.");
        Rlgl.EnableFramebuffer(fbo);
        uint tex = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        var rt = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = tex, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
        if (!complete || tex == 0)
        {
            Raylib.UnloadRenderTexture(rt);
            throw new InvalidOperationException("The GPU refused the render texture.");
        }
        return rt;
    }

    /// <summary>Frees the kept textures; the next render makes them again.</summary>
    public void ReleaseUnused()
    {
        GlContextLoan.Window.Own();
        if (hasSource) Raylib.UnloadTexture(source);
        if (hasTarget) Raylib.UnloadRenderTexture(target);
        hasSource = hasTarget = false;
        staging = null;
    }

    public void Dispose() => ReleaseUnused();
}
