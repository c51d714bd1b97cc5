using System.Numerics;
using Regrip.Platform.Drawing;
using Regrip.Platform.Engine;
using Regrip.Platform.Facilities;
using Regrip.Platform.UI;

namespace Regrip.Testing;

/// <summary>A widget the scene drawer drew: its kind ("image", "raw", "text", "caret", "dropdown-list"), view and canvas bounds.</summary>
public sealed record DrawCall(string Kind, string Path, RectF Bounds, Color Color, float Alpha, string? Text = null, float Fill = 1f);

/// <summary>A primitive the drawer made, with the view of the widget it belongs to; vertices in canvas coordinates.</summary>
public sealed record Primitive(string Kind, string Path, Color Color, Vector2[] Vertices, string? Text = null, int PixelSize = 0)
{
    /// <summary>The axis-aligned box around the vertices.</summary>
    public RectF Bounds
    {
        get
        {
            if (Vertices.Length == 0) return default;
            var min = Vertices[0];
            var max = Vertices[0];
            foreach (var v in Vertices) { min = Vector2.Min(min, v); max = Vector2.Max(max, v); }
            return new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        }
    }

    /// <summary>Covered area of a triangle list (shoelace per triangle).</summary>
    public float Area
    {
        get
        {
            float sum = 0;
            for (int i = 0; i + 2 < Vertices.Length; i += 3)
            {
                var (a, b, c) = (Vertices[i], Vertices[i + 1], Vertices[i + 2]);
                sum += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
            }
            return sum;
        }
    }
}

/// <summary>
/// Records what would be drawn, in order, without a GPU: the widgets (<see cref="Calls"/>) and the
/// primitives the scene drawer made of them (<see cref="Primitives"/>), in canvas coordinates,
/// text measured by <see cref="ApproximateTextMeasurer"/>.
/// </summary>
public sealed class RecordingRenderer : IRenderer, IWidgetTrace
{
    private static readonly ApproximateTextMeasurer Measurer = new();
    private string currentPath = "";

    public List<DrawCall> Calls { get; } = new();
    public List<Primitive> Primitives { get; } = new();
    public int ClipDepth { get; private set; }

    private static RectF Bounds(Matrix3x2 m, RectF l)
    {
        Span<Vector2> c = [Vector2.Transform(l.Min, m), Vector2.Transform(new Vector2(l.X, l.YMax), m), Vector2.Transform(l.Max, m), Vector2.Transform(new Vector2(l.XMax, l.Y), m)];
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in c) { minX = MathF.Min(minX, p.X); minY = MathF.Min(minY, p.Y); maxX = MathF.Max(maxX, p.X); maxY = MathF.Max(maxY, p.Y); }
        return new RectF(minX, minY, maxX - minX, maxY - minY);
    }

    public void Widget(Component widget, Matrix3x2 world, RectF local, float alpha)
    {
        currentPath = widget.View.Path;
        switch (widget)
        {
            case Image image: Calls.Add(new("image", currentPath, Bounds(world, local), image.Color, alpha, null, image.Filled ? image.FillAmount : 1f)); break;
            case RawImage raw: Calls.Add(new("raw", currentPath, Bounds(world, local), raw.Color, alpha)); break;
            case Text text: Calls.Add(new("text", currentPath, Bounds(world, local), text.Color, alpha, RichText.Plain(text))); break;
            case Dropdown dropdown: Calls.Add(new("dropdown-list", currentPath, dropdown.View.Rect.WorldBounds, Color.White, alpha)); break;
            case InputField: Calls.Add(new("caret", currentPath, Bounds(world, local), Color.Black, alpha)); break;
        }
    }

    public void PushClip(RectF rect) => ClipDepth++;
    public void PopClip() => ClipDepth--;

    public void FillTriangles(ReadOnlySpan<Vector2> vertices, Color color) => Primitives.Add(new("triangles", currentPath, color, vertices.ToArray()));

    public bool TryGetTexture(in TextureSource texture, out int width, out int height)
    {
        // A packaged file is taken as present (its pixels are not read); images made in code have their own size.
        width = texture.Pixels?.Width ?? 64;
        height = texture.Pixels?.Height ?? 64;
        return true;
    }

    public void DrawTexturedQuads(in TextureSource texture, ReadOnlySpan<TexturedVertex> vertices, Color color)
    {
        var points = new Vector2[vertices.Length];
        for (int i = 0; i < points.Length; i++) points[i] = vertices[i].Position;
        Primitives.Add(new("textured", currentPath, color, points, texture.Sprite?.Name));
    }

    public void DrawGlyphRun(string text, bool bold, int pixelSize, Vector2 origin, float rotationDegrees, Color color)
        => Primitives.Add(new("glyphs", currentPath, color, [origin], text, pixelSize));

    public float MeasureGlyphRun(string text, int pixelSize, bool bold) => Measurer.MeasureWidth(text, pixelSize, bold);

    public ITextMeasurer Metrics => Measurer;

    public IEnumerable<string> Texts => Calls.Where(c => c.Kind == "text").Select(c => c.Text!);
}
