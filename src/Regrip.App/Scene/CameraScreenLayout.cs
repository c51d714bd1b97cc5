using System.Numerics;
using Regrip.App.Tracking;
using Regrip.Platform.Engine;

namespace Regrip.App.Scene;

/// <summary>
/// The layout of a screen over the camera picture. In a narrow window the instructions lie over the
/// picture across the whole width; in a wide one the picture takes the left at full height and the
/// body, a column on the screen's background, stands beside it (<see cref="CameraFrame.IsWide"/>).
/// </summary>
public sealed class CameraScreenLayout : Component
{
    public View? body;

    /// <summary>The background right of the picture, shown only in a wide window.</summary>
    public View? side;

    private Vector2 laidOutFor = new(-1);

    protected override void OnShown() => Layout();

    protected override void OnTick() => Layout();

    public void Layout()
    {
        var canvas = Scene.CanvasSize;
        if (body == null || canvas == laidOutFor) return;
        laidOutFor = canvas;
        bool wide = CameraFrame.IsWide(canvas);
        side?.SetActive(wide);
        if (!wide)
        {
            body.Rect.Stretch(0, 0, 0, Theme.HeaderHeight);
            return;
        }
        float pictureWidth = CameraFrame.RectFor(canvas).Width;
        float pad = MathF.Max(0, (canvas.X - pictureWidth - Theme.ColumnWidth) / 2);
        body.Rect.Stretch(pictureWidth + pad, pad, 0, Theme.HeaderHeight);
        side?.Rect.Stretch(pictureWidth, 0, 0, 0);
    }
}
