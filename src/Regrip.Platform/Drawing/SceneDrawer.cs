using System.Numerics;
using Regrip.Platform.Engine;
using Regrip.Platform.UI;

namespace Regrip.Platform.Drawing;

/// <summary>
/// Walks the shown views in draw order (parents before children, siblings in order) and has a
/// <see cref="WidgetPainter"/> turn their widgets into the renderer's primitives; the open dropdown
/// list comes last, above everything. One drawer per renderer: it keeps the labels' layouts.
/// </summary>
public sealed class SceneDrawer
{
    private readonly WidgetPainter painter;
    private readonly IRenderer renderer;
    private readonly IWidgetTrace? trace;

    public SceneDrawer(IRenderer renderer)
    {
        this.renderer = renderer;
        painter = new WidgetPainter(renderer);
        trace = renderer as IWidgetTrace;
    }

    /// <summary>Draws the scene; <paramref name="canvasToTarget"/> maps canvas points to the renderer's pixels.</summary>
    public void Draw(Scene scene, Matrix3x2 canvasToTarget)
    {
        painter.BeginFrame(canvasToTarget, scene.Clock.RealTime);
        Dropdown? open = null;
        float openAlpha = 1f;
        DrawView(scene.Root, 1f, ref open, ref openAlpha);
        if (open != null)
        {
            trace?.Widget(open, open.View.Rect.WorldMatrix, open.View.Rect.LocalRect, openAlpha);
            painter.DrawDropdownList(open, openAlpha);
        }
    }

    private void DrawView(View v, float alpha, ref Dropdown? open, ref float openAlpha)
    {
        if (!v.ActiveInHierarchy) return;
        var comps = v.Components;
        bool clip = false;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is CanvasGroup g) alpha *= g.Alpha;
            else if (comps[i] is RectMask || comps[i] is ScrollRect) clip = true;
        }
        if (alpha <= 0.001f) return;
        var rect = v.Rect;
        var world = rect.WorldMatrix;
        var local = rect.LocalRect;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsShown) continue;
            switch (c)
            {
                case Image img: trace?.Widget(c, world, local, alpha); painter.DrawImage(img, world, local, alpha); break;
                case RawImage raw: trace?.Widget(c, world, local, alpha); painter.DrawRawImage(raw, world, local, alpha); break;
                case Text t: trace?.Widget(c, world, local, alpha); painter.DrawText(t, world, local, alpha); break;
                case InputField f when f.IsFocused: trace?.Widget(c, world, local, alpha); painter.DrawCaret(f, world, local, alpha); break;
                case Dropdown d when d.IsExpanded: open = d; openAlpha = alpha; break;
            }
        }
        if (clip) painter.PushClip(rect.WorldBounds);
        var ch = v.Children;
        for (int i = 0; i < ch.Count; i++) DrawView(ch[i], alpha, ref open, ref openAlpha);
        if (clip) renderer.PopClip();
    }
}
