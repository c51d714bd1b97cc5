using System.Numerics;
using Regrip.Platform.Engine;
using Regrip.Platform.UI;

namespace Regrip.App.Scene;

/// <summary>
/// Lays a screen's body out for the canvas it gets: the phone-like column, centred, at least
/// <see cref="MinHeight"/> tall under the header, scrolling when the window is shorter. A wide
/// body (<see cref="Wide"/>) takes the whole width for a screen that arranges itself side by side.
/// </summary>
public sealed class ScreenBody : Component
{
    public ScrollRect? scroll;
    public RectTransform? body;

    /// <summary>The height the body's content needs; a taller window stretches the body to its bottom.</summary>
    public float MinHeight = Theme.DesignBodyHeight;

    public bool Wide;

    /// <summary>Room above the body (the header's height; 0 for a screen without one).</summary>
    public float Top = Theme.HeaderHeight;

    protected override void OnShown() => Layout();

    protected override void OnTick() => Layout();

    public void Layout()
    {
        if (scroll == null || body == null) return;
        var viewport = View.Rect.Size;
        float width = Wide ? viewport.X : MathF.Min(viewport.X, Theme.ColumnWidth);
        float height = MathF.Max(viewport.Y - Top, MinHeight);
        if (body.SizeDelta != new Vector2(width, height)) body.SizeDelta = new Vector2(width, height);
        var origin = new Vector2((viewport.X - width) / 2, Top);
        if (scroll.ContentOrigin != origin) scroll.ContentOrigin = origin;
        scroll.ApplyToContent();
    }
}
