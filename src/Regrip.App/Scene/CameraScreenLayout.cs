using System.Numerics;
using Regrip.App.Tracking;
using Regrip.Platform.Engine;
using Regrip.Platform.UI;

namespace Regrip.App.Scene;

/// <summary>
/// The layout of a screen over the camera picture. In a narrow window the instructions lie over the
/// picture across the whole width; in a wide one the picture takes the left at full height and the
/// body, a column on the screen's background, stands beside it (<see cref="CameraFrame.IsWide"/>).
/// A window too short for the body's cards lets the body scroll; the picture and its zone stay.
/// </summary>
public sealed class CameraScreenLayout : Component
{
    public View? body;

    /// <summary>Right of the picture: the column's background in a wide window, a dark bar in a narrow one wider than the picture.</summary>
    public View? side;

    /// <summary>Left of the picture: a dark bar in a narrow window wider than the picture.</summary>
    public View? sideLeft;

    public ScrollRect? scroll;

    /// <summary>The height the body's cards need (top and bottom ones apart).</summary>
    public float MinHeight = 1000;

    protected override void OnShown() => Layout();

    protected override void OnTick() => Layout();

    public void Layout()
    {
        if (body == null || scroll == null) return;
        var canvas = Scene.CanvasSize;
        bool wide = CameraFrame.IsWide(canvas);
        var picture = CameraFrame.RectFor(canvas);
        bool bars = !wide && picture.X > 0.5f;
        float left = 0, width = canvas.X;
        if (wide)
        {
            left = picture.Width + MathF.Max(0, (canvas.X - picture.Width - Theme.ColumnWidth) / 2);
            width = MathF.Min(Theme.ColumnWidth, canvas.X - picture.Width);
        }
        if (side != null)
        {
            side.SetActive(wide || bars);
            side.Rect.Stretch(picture.XMax, 0, 0, 0);
            if (side.GetComponent<Image>() is { } fill) fill.Color = wide ? Theme.Background : Theme.CameraBackdrop;
        }
        if (sideLeft != null)
        {
            sideLeft.SetActive(bars);
            sideLeft.Rect.Stretch(0, canvas.X - picture.X, 0, 0);
        }
        var size = new Vector2(width, MathF.Max(canvas.Y - Theme.HeaderHeight, MinHeight));
        if (body.Rect.SizeDelta != size) body.Rect.SizeDelta = size;
        var origin = new Vector2(left, Theme.HeaderHeight);
        if (scroll.ContentOrigin != origin) scroll.ContentOrigin = origin;
        scroll.ApplyToContent();
    }
}
