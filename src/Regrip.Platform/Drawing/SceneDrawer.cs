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

    /// <summary>Splits a label's text into runs by its &lt;color=...&gt; and &lt;b&gt; tags (no allocation-free promise: called on change).</summary>
    public static List<TextRun> ParseRichText(string text, Color baseColor, bool baseBold, bool rich)
    {
        var runs = new List<TextRun>();
        if (!rich) { runs.Add(new TextRun(text, baseColor, baseBold)); return runs; }
        var colors = new Stack<Color>();
        int bold = baseBold ? 1 : 0;
        var sb = new System.Text.StringBuilder();
        Color current = baseColor;
        void Flush()
        {
            if (sb.Length > 0) { runs.Add(new TextRun(sb.ToString(), current, bold > 0)); sb.Clear(); }
        }
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                int end = text.IndexOf('>', i);
                if (end > i)
                {
                    var tag = text.Substring(i + 1, end - i - 1);
                    var lower = tag.ToLowerInvariant();
                    bool handled = true;
                    if (lower == "b") { Flush(); bold++; }
                    else if (lower == "/b") { Flush(); bold = Math.Max(baseBold ? 1 : 0, bold - 1); }
                    else if (lower.StartsWith("color=", StringComparison.Ordinal))
                    {
                        var val = tag[6..].Trim('"', '\'', ' ');
                        if (Color.TryParseHex(val, out var col) || TryNamed(val, out col)) { Flush(); colors.Push(current); current = col.WithAlpha(col.A * baseColor.A); }
                        else handled = false;
                    }
                    else if (lower == "/color") { Flush(); current = colors.Count > 0 ? colors.Pop() : baseColor; }
                    else handled = false;
                    if (handled) { i = end + 1; continue; }
                }
            }
            sb.Append(text[i]);
            i++;
        }
        Flush();
        return runs;
    }

    private static bool TryNamed(string name, out Color c)
    {
        switch (name.ToLowerInvariant())
        {
            case "red": c = new Color(1, 0, 0); return true;
            case "green": c = new Color(0, 0.5f, 0); return true;
            case "blue": c = new Color(0, 0, 1); return true;
            case "white": c = Color.White; return true;
            case "black": c = Color.Black; return true;
            case "yellow": c = new Color(1, 0.92f, 0.016f); return true;
            case "orange": c = new Color(1, 0.65f, 0); return true;
            default: c = default; return false;
        }
    }

    /// <summary>The label's text without its tags (what a reader sees).</summary>
    public static string PlainText(Text t)
    {
        if (!t.RichText) return t.Value;
        var runs = ParseRichText(t.Value, t.Color, t.Bold, true);
        return string.Concat(runs.Select(r => r.Text));
    }
}
