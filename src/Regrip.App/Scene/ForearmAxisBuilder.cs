using System.Numerics;
using Regrip.App.Tracking;
using Regrip.Platform.Engine;
using Regrip.Platform.UI;

namespace Regrip.App.Scene;

/// <summary>
/// Sets up the segmentation mask view for the forearm scans. The mask is quarter-turned (its
/// columns run down the screen), so the view is the canvas turned on its side: as wide as the
/// canvas is tall, turned by 90 degrees and mirrored like the camera picture. Its child "Forearm"
/// turns back and covers the canvas; it holds the edge-point template and the axis indicator,
/// anchored top-left like the landmark markers, so the axis and the markers share one space.
/// </summary>
public static class ForearmAxisBuilder
{
    public const string OverlayView = "Forearm";

    public static ForearmAxisTracker Build(View maskView, RawImage maskImage)
    {
        // The segmentation tracker already draws background at full green and the person below it,
        // so the scans read the mask through a plain material.
        maskImage.Material ??= new Material("SegmentationMask");
        // The camera frame's size, kept by CameraFrame as the window changes.
        var canvas = CameraFrame.SizeFor(maskView.Scene.CanvasSize);
        var r = maskView.Rect;
        r.AnchorMin = r.AnchorMax = r.Pivot = new Vector2(0.5f, 0.5f);
        r.SizeDelta = new Vector2(canvas.Y, canvas.X);
        r.LocalRotation = 90f;

        var overlay = maskView.AddChild(OverlayView);
        overlay.Rect.AnchorMin = overlay.Rect.AnchorMax = overlay.Rect.Pivot = new Vector2(0.5f, 0.5f);
        overlay.Rect.SizeDelta = canvas;
        overlay.Rect.LocalRotation = -90f;

        var axis = overlay.AddChild("ForearmAxis");
        axis.Rect.AnchorMin = axis.Rect.AnchorMax = new Vector2(0, 1);
        axis.Rect.SizeDelta = new Vector2(Theme.AxisWidth, Theme.ForearmAxisLength);
        axis.AddComponent(new Image { Color = Theme.ForearmAxis, Shape = ImageShape.RoundedRectangle, CornerRadius = Theme.AxisWidth / 2, RaycastTarget = false });

        var edge = overlay.AddChild("EdgePoint");
        edge.Rect.AnchorMin = edge.Rect.AnchorMax = new Vector2(0, 1);
        edge.Rect.SizeDelta = new Vector2(Theme.EdgePointSize, Theme.EdgePointSize);
        edge.AddComponent(new Image { Color = Theme.ForearmAxis, Shape = ImageShape.Ring, RingThickness = 0.35f, RaycastTarget = false });
        edge.SetActive(false);

        return maskView.AddComponent(new ForearmAxisTracker { rawImg = maskImage, rectImg = edge.Rect, mainTarget = axis.Rect });
    }
}
