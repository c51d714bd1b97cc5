using System.Globalization;
using System.Text.RegularExpressions;
using Regrip.App;
using Regrip.App.Localization;
using Regrip.Platform.Drawing;
using Regrip.Platform.Engine;
using Regrip.Platform.UI;

namespace Regrip.Desktop.Scripting;

/// <summary>
/// Checks the labels of one layer (a screen, a popup, the calendar) as the renderer lays them out at
/// the window's scale: no text leaves its box or the window (outside a scroll view), no two texts overlap, no text is drawn smaller than
/// <paramref name="minPixels"/> (body text, designed at <see cref="Regrip.App.Scene.Theme.BodySize"/>
/// or larger, than <paramref name="minBodyPixels"/>), no dictionary key and no text of the other
/// language (or the calendar's old Hungarian names) is shown. The layout comes through
/// <see cref="LabelLayout"/>, so the check follows the renderer wherever its text layout lives.
/// </summary>
public sealed partial class LayoutCheck(LayoutCheck.LabelLayout layout, float minPixels = LayoutCheck.MinPixels, float minBodyPixels = LayoutCheck.MinBodyPixels)
{
    /// <summary>The smallest text a reader over 60 should be given, in window pixels.</summary>
    public const float MinPixels = 14f;

    /// <summary>The smallest body text, in window pixels.</summary>
    public const float MinBodyPixels = 18f;

    /// <summary>A label laid out as drawn: <paramref name="k"/> window pixels per local unit of the label's box.</summary>
    public delegate (TextBlock Block, int PixelSize) LabelLayout(Text text, RectF local, float k);

    /// <summary>How far (canvas pixels) ink may pass its box or meet other ink before it counts.</summary>
    public const float Slack = 2f;

    [GeneratedRegex("^[A-Z][A-Z0-9]*(_[A-Z0-9]+)+$")]
    private static partial Regex KeyShape();

    private readonly record struct Ink(Text Text, RectF Rect, string Plain);

    /// <summary>The problems of the labels shown under <paramref name="layer"/> at <paramref name="scale"/> window pixels per canvas pixel.</summary>
    public List<string> Check(View layer, float scale, string where)
    {
        var problems = new List<string>();
        var inks = new List<Ink>();
        var texts = new List<Text>();
        layer.GetComponentsInChildren(texts, includeInactive: false);
        var language = LanguageSystem.HasInstance ? LanguageSystem.Instance : null;
        var foreign = ForeignTexts(language);
        // Draw order over the whole scene: a label under an opaque picture drawn later is not seen.
        var order = new Dictionary<View, int>();
        var covers = new List<(int Order, RectF Rect, View View)>();
        Number(layer.Scene.Root, order, covers);
        foreach (var text in texts)
        {
            if (!text.IsShown || !text.Enabled || string.IsNullOrWhiteSpace(text.Value) || Alpha(text.View) < 0.05f) continue;
            var rect = text.View.Rect;
            var box = rect.WorldBounds;
            if (rect.Size.X <= 0 || rect.Size.Y <= 0 || MathF.Abs(rect.LocalRotation) > 0.01f) continue;
            float viewScale = box.Width / rect.Size.X;
            // A view scaled to nothing (a collapsing panel) shows nothing.
            if (viewScale < 0.05f || box.Height / rect.Size.Y < 0.05f) continue;
            float k = scale * viewScale;
            var (block, px) = layout(text, new RectF(0, 0, rect.Size.X, rect.Size.Y), k);
            var plain = RichText.Plain(text);
            string name = $"{where}: {text.View.Path} \"{Short(plain)}\"";

            float inkWidth = block.Lines.Count == 0 ? 0 : block.Lines.Max(l => l.Width);
            float inkHeight = block.Lines.Count == 0 ? 0 : (block.Lines.Count - 1) * block.LineHeight + px;
            if (inkWidth / k > rect.Size.X + Slack) problems.Add($"{name} is {inkWidth / k:0} wide in a box of {rect.Size.X:0} (size {text.FontSize}, fit {text.BestFit}, wrap {text.Wrap}, px {px}, k {k})");
            if (inkHeight / k > rect.Size.Y + Slack) problems.Add($"{name} is {inkHeight / k:0} tall in a box of {rect.Size.Y:0} ({block.Lines.Count} lines)");
            bool body = text.FontSize >= Regrip.App.Scene.Theme.BodySize;
            if (px < (body ? minBodyPixels : minPixels) - 0.01f)
                problems.Add($"{name} is drawn at {px} px, below the {(body ? minBodyPixels : minPixels):0} px of {(body ? "body text" : "any text")} (size {text.FontSize}, fit {text.BestFit})");

            if (language != null && KeyShape().IsMatch(plain.Trim()) && language.HasKey(plain.Trim())) problems.Add($"{name} shows a dictionary key");
            if (foreign.Contains(plain.Trim())) problems.Add($"{name} is not in the current language");

            if (block.Lines.Count == 0) continue;
            // The ink in canvas pixels (y up): lines from the block's top, glyphs centred in their line.
            float left = block.Lines.Where(l => l.Segments.Count > 0).Select(l => l.Segments[0].X).DefaultIfEmpty(0).Min();
            float right = block.Lines.Where(l => l.Segments.Count > 0).Select(l => l.Segments[0].X + l.Width).DefaultIfEmpty(0).Max();
            float top = block.Top + (block.LineHeight - px) / 2;
            var ink = new RectF(box.X + left / scale, box.YMax - (top + inkHeight) / scale, (right - left) / scale, inkHeight / scale);
            // Ink past the window's edge cannot be read, unless a scroll view can bring it in.
            var canvas = layer.Scene.CanvasSize;
            if (!InScrollView(text.View) && (ink.X < -Slack || ink.Y < -Slack || ink.XMax > canvas.X + Slack || ink.YMax > canvas.Y + Slack))
                problems.Add($"{name} lies outside the window ({ink.X:0}, {ink.Y:0} to {ink.XMax:0}, {ink.YMax:0} in {canvas.X:0} x {canvas.Y:0})");
            if (Clip(text.View, ink) is { } seen && !Covered(text.View, seen, order, covers)) inks.Add(new Ink(text, seen, plain));
        }
        for (int i = 0; i < inks.Count; i++)
            for (int j = i + 1; j < inks.Count; j++)
            {
                var (a, b) = (inks[i], inks[j]);
                if (a.Text.View.IsDescendantOf(b.Text.View) || b.Text.View.IsDescendantOf(a.Text.View)) continue;
                float w = MathF.Min(a.Rect.XMax, b.Rect.XMax) - MathF.Max(a.Rect.X, b.Rect.X);
                float h = MathF.Min(a.Rect.YMax, b.Rect.YMax) - MathF.Max(a.Rect.Y, b.Rect.Y);
                if (w > Slack && h > Slack)
                    problems.Add($"{where}: {a.Text.View.Path} \"{Short(a.Plain)}\" overlaps {b.Text.View.Path} \"{Short(b.Plain)}\"");
            }
        return problems;
    }

    private static bool InScrollView(View v)
    {
        for (var p = v.Parent; p != null; p = p.Parent)
            if (p.GetComponent<ScrollRect>() is { } s && (s.Vertical || s.Horizontal)) return true;
        return false;
    }

    private static string Short(string s) => (s.Length > 40 ? s[..40] + "…" : s).Replace("\n", "\\n");

    // What a clipping parent (a mask, a scroll view) lets be seen of the ink; null when nothing.
    // The overflow of a clipped label still counts; its overlaps only where it is seen.
    private static RectF? Clip(View v, RectF ink)
    {
        for (var p = v.Parent; p != null; p = p.Parent)
            if (p.GetComponent<RectMask>() != null || p.GetComponent<ScrollRect>() != null)
            {
                var m = p.Rect.WorldBounds;
                float x0 = MathF.Max(ink.X, m.X), y0 = MathF.Max(ink.Y, m.Y), x1 = MathF.Min(ink.XMax, m.XMax), y1 = MathF.Min(ink.YMax, m.YMax);
                if (x1 - x0 <= Slack || y1 - y0 <= Slack) return null;
                ink = new RectF(x0, y0, x1 - x0, y1 - y0);
            }
        return ink;
    }

    private static void Number(View v, Dictionary<View, int> order, List<(int, RectF, View)> covers)
    {
        if (!v.ActiveInHierarchy) return;
        order[v] = order.Count;
        if (v.GetComponent<Image>() is { } img && img.Enabled && img.Color.A >= 0.99f && Alpha(v) >= 0.99f && MathF.Abs(v.Rect.LocalRotation) < 0.01f
            && img.Shape is ImageShape.Rectangle or ImageShape.RoundedRectangle && !img.Filled)
            covers.Add((order[v], v.Rect.WorldBounds, v));
        foreach (var c in v.Children) Number(c, order, covers);
    }

    private static bool Covered(View v, RectF ink, Dictionary<View, int> order, List<(int Order, RectF Rect, View View)> covers)
    {
        if (!order.TryGetValue(v, out int mine)) return false;
        foreach (var (o, r, cover) in covers)
            if (o > mine && !v.IsDescendantOf(cover) && r.X <= ink.X + 0.5f && r.XMax >= ink.XMax - 0.5f && r.Y <= ink.Y + 0.5f && r.YMax >= ink.YMax - 0.5f)
                return true;
        return false;
    }

    private static float Alpha(View v)
    {
        float a = 1;
        for (var p = v; p != null; p = p.Parent)
            if (p.GetComponent<CanvasGroup>() is { } g) a *= g.Alpha;
        return a;
    }

    /// <summary>Texts only the other language has (and the Hungarian calendar names the picker once showed).</summary>
    private static HashSet<string> ForeignTexts(LanguageSystem? language)
    {
        var set = new HashSet<string>(StringComparer.Ordinal);
        if (language?.dictionaryDatabaseAsset is not { } db) return set;
        var current = language.CurrentLanguage;
        var other = current == Languages.English ? Languages.German : Languages.English;
        var mine = new HashSet<string>(db.DictionaryList.Select(r => r.GetValue(current) ?? ""), StringComparer.Ordinal);
        foreach (var row in db.DictionaryList)
            if (row.GetValue(other) is { Length: > 0 } t && !mine.Contains(t)) set.Add(t.Trim());
        try
        {
            var hu = CultureInfo.GetCultureInfo("hu-HU").DateTimeFormat;
            var names = CalendarNamesOf(current);
            foreach (var n in hu.AbbreviatedDayNames.Concat(hu.MonthNames).Concat(hu.AbbreviatedMonthNames))
                if (n.Length > 0 && !names.Contains(n, StringComparer.OrdinalIgnoreCase) && !mine.Contains(n)) set.Add(n);
        }
        catch (CultureNotFoundException) { }
        return set;
    }

    private static string[] CalendarNamesOf(Languages language)
    {
        var f = Regrip.App.DatePicker.CalendarNames.For(language).Culture.DateTimeFormat;
        return [.. f.AbbreviatedDayNames, .. f.MonthNames, .. f.AbbreviatedMonthNames];
    }
}
