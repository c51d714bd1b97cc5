using System.Numerics;
using Regrip.Platform.Engine;
using Regrip.Platform.Facilities;
using Regrip.Platform.UI;

namespace Regrip.Platform.Drawing;

/// <summary>One text run of a styled label: its text, colour and weight.</summary>
public readonly record struct TextRun(string Text, Color Color, bool Bold);

/// <summary>A corner of a textured quad: where it lands (target pixels) and its texture coordinate ((0,0) the picture's top-left).</summary>
public readonly record struct TexturedVertex(Vector2 Position, Vector2 Uv);

/// <summary>
/// A picture a renderer can put on screen: a sprite (a packaged file or pixels made in code) or a
/// CPU image the app updates (a camera picture, a video frame; uploaded again when its version changes).
/// </summary>
public readonly struct TextureSource
{
    private TextureSource(Sprite? sprite, PixelImage? pixels) { Sprite = sprite; Pixels = sprite?.Pixels ?? pixels; }

    public Sprite? Sprite { get; }
    public PixelImage? Pixels { get; }

    public static TextureSource Of(Sprite sprite) => new(sprite, null);
    public static TextureSource Of(PixelImage pixels) => new(null, pixels);
}

/// <summary>
/// What a host draws with: primitives only. <see cref="SceneDrawer"/> turns the shown widgets into
/// them (shapes, fills, text layout, the caret, the open dropdown list), so a backend only puts
/// them on screen. Positions are target pixels: the canvas mapped by the matrix the host hands to
/// <see cref="SceneDrawer.Draw"/> (a window's pixels, y down; the canvas itself for a headless
/// recorder). Colours carry their final alpha. Spans are valid for the call only.
/// </summary>
public interface IRenderer
{
    /// <summary>Narrows drawing to a rectangle (target pixels) within the clip in force.</summary>
    void PushClip(RectF rect);

    void PopClip();

    /// <summary>Flat triangles, three vertices each.</summary>
    void FillTriangles(ReadOnlySpan<Vector2> vertices, Color color);

    /// <summary>The texture's size in texels, made ready to draw; false when it cannot be shown (a missing file).</summary>
    bool TryGetTexture(in TextureSource texture, out int width, out int height);

    /// <summary>Textured quads, four corners each in order around the quad, multiplied by a colour.</summary>
    void DrawTexturedQuads(in TextureSource texture, ReadOnlySpan<TexturedVertex> vertices, Color color);

    /// <summary>One run of text in one style with the glyph atlas of that pixel size: its top-left at <paramref name="origin"/>, turned by <paramref name="rotationDegrees"/> about it.</summary>
    void DrawGlyphRun(string text, bool bold, int pixelSize, Vector2 origin, float rotationDegrees, Color color);

    /// <summary>The width (target pixels) a glyph run covers at that pixel size.</summary>
    float MeasureGlyphRun(string text, int pixelSize, bool bold);

    /// <summary>Scalable metrics of the same fonts, for choosing a best-fit size in canvas units.</summary>
    ITextMeasurer Metrics { get; }
}

/// <summary>
/// Told of each widget just before its primitives (a headless recorder names what it sees by it).
/// A renderer that implements it hears through <see cref="SceneDrawer"/>.
/// </summary>
public interface IWidgetTrace
{
    void Widget(Component widget, Matrix3x2 world, RectF local, float alpha);
}
