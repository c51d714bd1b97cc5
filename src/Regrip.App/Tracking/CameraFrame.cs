using System.Numerics;
using Regrip.Platform.Engine;
using Regrip.Platform.UI;

namespace Regrip.App.Tracking;

/// <summary>
/// Where the camera picture lies on the canvas. The picture keeps the camera's portrait shape
/// whatever the window's and always takes the full height, so the whole hand and forearm stay in
/// view: centred in a narrow canvas (a canvas narrower than the picture cuts its sides), at the
/// left of a wide one (<see cref="IsWide"/>), where the screen's instructions stand beside it. The markers, the mask and every measure work in this frame's
/// size, so a landscape window changes no angle. Sits on the tracker view.
/// </summary>
public sealed class CameraFrame : Component
{
    /// <summary>The camera picture's shape (width over height), as the simulated and real cameras deliver it.</summary>
    public const float Aspect = 1080f / 1920f;

    /// <summary>The frame's height the scene's sizes (zone, markers) were drawn for.</summary>
    public const float DesignHeight = 1920f;

    /// <summary>The mask view (turned on its side) and its overlay, sized with the frame.</summary>
    public RectTransform? mask;
    public RectTransform? maskOverlay;

    /// <summary>The width of the column of instructions beside the picture (the scene's column width).</summary>
    public const float ColumnWidth = 1080f;

    /// <summary>The narrowest column beside the picture: the cards' texts still fit a little under the full width.</summary>
    public const float MinSideColumnWidth = 0.85f * ColumnWidth;

    /// <summary>True when the canvas has room for the full-height picture and a column beside it.</summary>
    public static bool IsWide(Vector2 canvas) => canvas.X >= canvas.Y * Aspect + MinSideColumnWidth;

    /// <summary>The frame on the canvas (canvas pixels, origin bottom-left).</summary>
    public static RectF RectFor(Vector2 canvas)
    {
        if (canvas.X <= 0 || canvas.Y <= 0) return new RectF(0, 0, canvas.X, canvas.Y);
        float w = canvas.Y * Aspect;
        return IsWide(canvas) ? new RectF(0, 0, w, canvas.Y) : new RectF((canvas.X - w) / 2, 0, w, canvas.Y);
    }

    /// <summary>The frame's size: the space the landmarks map into.</summary>
    public static Vector2 SizeFor(Vector2 canvas)
    {
        var r = RectFor(canvas);
        return new Vector2(r.Width, r.Height);
    }

    /// <summary>Scene sizes drawn for the 1920-high design, at this canvas.</summary>
    public static float ScaleFor(Vector2 canvas) => SizeFor(canvas).Y / DesignHeight;

    protected override void OnShown() => Layout();

    protected override void OnTick() => Layout();

    public void Layout()
    {
        var r = RectFor(Scene.CanvasSize);
        var rect = View.Rect;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(r.Width, r.Height);
        rect.AnchoredPosition = new Vector2(r.X, r.Y);
        // The mask is the frame turned on its side; its overlay turns back over the frame.
        if (mask != null) mask.SizeDelta = new Vector2(r.Height, r.Width);
        if (maskOverlay != null) maskOverlay.SizeDelta = new Vector2(r.Width, r.Height);
    }
}
