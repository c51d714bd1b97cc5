using System.Numerics;
using Regrip.App.Tracking;
using Regrip.Platform.Engine;

namespace Regrip.App.Scene;

/// <summary>
/// Keeps a view (the wrist zone) on the same spot of the camera picture whatever the window: its
/// centre and size are given for the 1080 x 1920 picture (origin bottom-left) and follow the
/// <see cref="CameraFrame"/> as it moves and scales.
/// </summary>
public sealed class CameraAnchored : Component
{
    public Vector2 designPosition;
    public Vector2 designSize;

    protected override void OnShown() => Place();

    protected override void OnTick() => Place();

    public void Place()
    {
        var frame = CameraFrame.RectFor(Scene.CanvasSize);
        float k = frame.Height / CameraFrame.DesignHeight;
        var size = designSize * k;
        if (View.Rect.SizeDelta != size) View.Rect.SizeDelta = size;
        View.Rect.Position = new Vector2(frame.X + designPosition.X * k, frame.Y + designPosition.Y * k);
    }
}
