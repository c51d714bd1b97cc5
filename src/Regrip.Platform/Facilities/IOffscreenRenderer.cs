using Regrip.Platform.Drawing;

namespace Regrip.Platform.Facilities;

/// <summary>Renders an image through a material into an offscreen image and reads its pixels back.</summary>
public interface IOffscreenRenderer
{
    /// <summary>Which pixel formats the graphics device can render into.</summary>
    bool SupportsFormat(PixelFormat format);

    /// <summary>Renders <paramref name="source"/> through <paramref name="material"/> into <paramref name="target"/> (same size) and reads it back.</summary>
    /// <remarks>The bytes land in the target's layout: <see cref="PixelFormat.BGRA32"/> swaps red and blue.</remarks>
    void RenderAndReadBack(PixelImage source, UI.Material? material, PixelImage target);

    /// <summary>The graphics interface the device renders with ("OpenGLCore", "Vulkan", "Metal", "Direct3D11", ...).</summary>
    string GraphicsDeviceType => "OpenGLCore";

    /// <summary>True when rendering happens in linear colour space, false for gamma.</summary>
    bool LinearColorSpace => false;

    /// <summary>Frees GPU resources kept between renders (the low-memory warning asks for it).</summary>
    void ReleaseUnused() { }
}
