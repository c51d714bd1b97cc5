using Regrip.Platform.Drawing;

namespace Regrip.Platform.Facilities;

/// <summary>Plays packaged instruction clips into an image the UI shows.</summary>
public interface IVideoPlayer
{
    /// <summary>Opens the clip of that resource name; false when it does not exist.</summary>
    bool Open(string resourceName);
    void Play();
    void Stop();
    bool IsPlaying { get; }
    string? CurrentClip { get; }

    /// <summary>Advances playback by the frame's real time and returns the frame to show.</summary>
    PixelImage? Update(float deltaSeconds);

    /// <summary>Stops and lets go of the clip and its frame memory until the next <see cref="Open"/>.</summary>
    void Close() => Stop();
}

/// <summary>Packaged text resources (plan files, dictionary table).</summary>
public interface IResourceStore
{
    string? ReadText(string name);
    bool Exists(string name);
}

/// <summary>Measures text for layout; hosts with a font supply real metrics.</summary>
public interface ITextMeasurer
{
    float MeasureWidth(string text, float fontSize, bool bold);
    float LineHeight(float fontSize);
}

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

/// <summary>Facts of the device the app runs on.</summary>
public interface ISystemInfo
{
    /// <summary>The system language as a neutral culture name ("en", "de", ...).</summary>
    string SystemLanguage { get; }
    bool IsDevelopmentBuild { get; }

    /// <summary>Name of the platform ("Desktop", "Android", "iOS").</summary>
    string PlatformName { get; }
}

public sealed class FixedSystemInfo(string systemLanguage = "en", bool development = true, string platformName = "Desktop") : ISystemInfo
{
    public string SystemLanguage { get; set; } = systemLanguage;
    public bool IsDevelopmentBuild { get; set; } = development;
    public string PlatformName { get; set; } = platformName;
}

/// <summary>Estimates text widths without a font (headless hosts).</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public float MeasureWidth(string text, float fontSize, bool bold) => text.Length * fontSize * (bold ? 0.58f : 0.54f);
    public float LineHeight(float fontSize) => fontSize * 1.25f;
}
