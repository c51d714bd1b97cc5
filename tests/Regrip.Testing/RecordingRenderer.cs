using System.Numerics;
using Regrip.Platform.Drawing;
using Regrip.Platform.UI;

namespace Regrip.Testing;

public sealed record DrawCall(string Kind, string Path, RectF Bounds, Color Color, float Alpha, string? Text = null, float Fill = 1f);

/// <summary>Records what would be drawn, in order, without a GPU.</summary>
public sealed class RecordingRenderer : IRenderer
{
    public List<DrawCall> Calls { get; } = new();
    public int ClipDepth { get; private set; }

    private static RectF Bounds(Matrix3x2 m, RectF l)
    {
        Span<Vector2> c = [Vector2.Transform(l.Min, m), Vector2.Transform(new Vector2(l.X, l.YMax), m), Vector2.Transform(l.Max, m), Vector2.Transform(new Vector2(l.XMax, l.Y), m)];
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in c) { minX = MathF.Min(minX, p.X); minY = MathF.Min(minY, p.Y); maxX = MathF.Max(maxX, p.X); maxY = MathF.Max(maxY, p.Y); }
        return new RectF(minX, minY, maxX - minX, maxY - minY);
    }

    public void PushClip(RectF worldRect) => ClipDepth++;
    public void PopClip() => ClipDepth--;
    public void DrawImage(Image image, Matrix3x2 world, RectF local, float alpha) => Calls.Add(new("image", image.View.Path, Bounds(world, local), image.Color, alpha, null, image.Filled ? image.FillAmount : 1f));
    public void DrawRawImage(RawImage image, Matrix3x2 world, RectF local, float alpha) => Calls.Add(new("raw", image.View.Path, Bounds(world, local), image.Color, alpha));
    public void DrawText(Text text, Matrix3x2 world, RectF local, float alpha) => Calls.Add(new("text", text.View.Path, Bounds(world, local), text.Color, alpha, SceneDrawer.PlainText(text)));
    public void DrawDropdownList(Dropdown dropdown, float alpha) => Calls.Add(new("dropdown-list", dropdown.View.Path, dropdown.View.Rect.WorldBounds, Color.White, alpha));
    public void DrawCaret(InputField field, Matrix3x2 world, RectF local, float alpha) => Calls.Add(new("caret", field.View.Path, Bounds(world, local), Color.Black, alpha));

    public IEnumerable<string> Texts => Calls.Where(c => c.Kind == "text").Select(c => c.Text!);
}
