using Regrip.Platform.Drawing;
using Regrip.Platform.Facilities;
using Regrip.Platform.UI;

namespace Regrip.Testing;

/// <summary>The offscreen render and read-back of a headless host: the material's CPU path.</summary>
public sealed class CpuOffscreenRenderer : IOffscreenRenderer
{
    public string GraphicsDeviceType { get; set; } = "OpenGLCore";
    public bool LinearColorSpace { get; set; }
    public int Renders { get; private set; }
    public int Releases { get; private set; }

    public bool SupportsFormat(PixelFormat format) => format is PixelFormat.RGBA32 or PixelFormat.BGRA32;

    public void RenderAndReadBack(PixelImage source, Material? material, PixelImage target)
    {
        if (material != null) material.RenderOnCpu(source, target);
        else source.CopyTo(target);
        if (target.Format == PixelFormat.BGRA32)
        {
            var p = target.Pixels;
            for (int i = 0; i < p.Length; i += 4) (p[i], p[i + 2]) = (p[i + 2], p[i]);
            target.MarkChanged();
        }
        Renders++;
    }

    public void ReleaseUnused() => Releases++;

    /// <summary>Counts from zero again (after a fixture's own first frame).</summary>
    public void ResetCounts() => Renders = Releases = 0;
}
