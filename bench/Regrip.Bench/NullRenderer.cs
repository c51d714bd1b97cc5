/*
 * Stands in for a real renderer so that drawing code can be run and its cost measured without a
 * GPU. Clip and draw calls only raise a counter, while texture and text queries return plausible
 * sizes, so layout that depends on them still proceeds.
 */
using System.Numerics;
using Regrip.Platform.Drawing;
using Regrip.Platform.Facilities;
using Regrip.Platform.UI;

namespace Regrip.Bench;

/// <summary>Counts primitives only: the walk and the widgets' translation without a GPU (text measured approximately).</summary>
internal sealed class NullRenderer : IRenderer
{
    private static readonly ApproximateTextMeasurer Measurer = new();
    /// <summary>
    /// Grows by one per call, whatever the number of vertices or glyphs, and is not reset here.
    /// </summary>
    public int Calls;
    public void PushClip(RectF rect) => Calls++;
    public void PopClip() => Calls++;
    public void FillTriangles(ReadOnlySpan<Vector2> vertices, Color color) => Calls++;

    public bool TryGetTexture(in TextureSource texture, out int width, out int height)
    {
        // Without pixels the size falls back to 64, and the lookup still succeeds.
        width = texture.Pixels?.Width ?? 64;
        height = texture.Pixels?.Height ?? 64;
        return true;
    }

    public void DrawTexturedQuads(in TextureSource texture, ReadOnlySpan<TexturedVertex> vertices, Color color) => Calls++;
    public void DrawGlyphRun(string text, bool bold, int pixelSize, Vector2 origin, float rotationDegrees, Color color) => Calls++;
    public float MeasureGlyphRun(string text, int pixelSize, bool bold) => Measurer.MeasureWidth(text, pixelSize, bold);
    public ITextMeasurer Metrics => Measurer;
}
