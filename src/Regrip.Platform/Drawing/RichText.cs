using Regrip.Platform.UI;

namespace Regrip.Platform.Drawing;

/// <summary>
/// The labels' markup: &lt;color=...&gt; and &lt;b&gt; tags split a text into runs for drawing, and
/// are dropped for the text a reader sees (scripts, tests, the layout check).
/// </summary>
public static class RichText
{
    /// <summary>Splits a label's text into runs by its &lt;color=...&gt; and &lt;b&gt; tags (no allocation-free promise: called on change).</summary>
    public static List<TextRun> Parse(string text, Color baseColor, bool baseBold, bool rich)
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
    public static string Plain(Text t)
    {
        if (!t.RichText) return t.Value;
        var runs = Parse(t.Value, t.Color, t.Bold, true);
        return string.Concat(runs.Select(r => r.Text));
    }
}
