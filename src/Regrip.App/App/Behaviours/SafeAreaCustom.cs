using System.Numerics;
using Regrip.Platform.Engine;
using Regrip.Platform.UI;

namespace Regrip.App;

public enum ScreenOrientation
{
    Unknown = 0,
    Portrait = 1,
    Landscape = 2,
}

/// <summary>Fits its rectangle's anchors to the screen's safe area, again whenever the safe area or orientation changes.</summary>
public sealed class SafeAreaCustom : Component
{
    private RectTransform? panel;
    private RectF lastSafeArea;
    private ScreenOrientation lastScreenOrientation;

    protected override void OnStarted() => panel = View.Rect;

    protected override void OnTick() => Refresh();

    public RectF GetSafeArea() => Scene.SafeArea;

    private ScreenOrientation CurrentOrientation()
    {
        var size = Scene.CanvasSize;
        return size.Y >= size.X ? ScreenOrientation.Portrait : ScreenOrientation.Landscape;
    }

    private void Refresh()
    {
        var r = GetSafeArea();
        var orientation = CurrentOrientation();
        if (r == lastSafeArea && orientation == lastScreenOrientation) return;
        lastScreenOrientation = orientation;
        ApplySafeArea(r);
    }

    private void ApplySafeArea(RectF r)
    {
        lastSafeArea = r;
        var screen = Scene.CanvasSize;
        if (panel == null || screen.X <= 0 || screen.Y <= 0) return;
        // Anchors only: a rectangle with zero offsets then fills exactly the safe area.
        panel.AnchorMin = new Vector2(r.X / screen.X, r.Y / screen.Y);
        panel.AnchorMax = new Vector2(r.XMax / screen.X, r.YMax / screen.Y);
    }
}
