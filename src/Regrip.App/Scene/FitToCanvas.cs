using System.Numerics;
using Regrip.Platform.Engine;

namespace Regrip.App.Scene;

/// <summary>
/// Keeps a fixed-size card (a dialog, the calendar) whole in a short or narrow window: scaled down
/// evenly, never up, so it fits the canvas with a margin around it.
/// </summary>
public sealed class FitToCanvas : Component
{
    public float margin = Theme.Gap;

    protected override void OnShown() => Fit();

    protected override void OnTick() => Fit();

    public void Fit()
    {
        var canvas = Scene.CanvasSize;
        var size = View.Rect.SizeDelta;
        if (size.X <= 0 || size.Y <= 0) return;
        float k = MathF.Min(1, MathF.Min((canvas.X - 2 * margin) / size.X, (canvas.Y - 2 * margin) / size.Y));
        k = MathF.Max(k, 0.05f);
        var scale = new Vector3(k, k, 1);
        if (View.Rect.LocalScale != scale) View.Rect.LocalScale = scale;
    }
}
