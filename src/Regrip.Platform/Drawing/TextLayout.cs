using Regrip.Platform.UI;

namespace Regrip.Platform.Drawing;

/// <summary>A piece of one line: text in one style, at an x offset from the line's start.</summary>
public readonly record struct LineSegment(string Text, Color Color, bool Bold, float X);

public sealed record LaidOutLine(List<LineSegment> Segments, float Width);

/// <summary>Lines of a label in a box: positions are relative to the box's top-left, y down.</summary>
public sealed record TextBlock(List<LaidOutLine> Lines, float FontSize, float LineHeight, float Top)
{
    public float Height => Lines.Count * LineHeight;
}

/// <summary>
/// Breaks styled runs into lines (at spaces and newlines), aligns them in a box and, with best fit,
/// shrinks the size until the text fits. Units are whatever the measure function uses.
/// </summary>
public static class TextLayout
{
    public delegate float Measure(string text, float size, bool bold);

    public const float LineFactor = 1.2f;

    private readonly record struct Piece(string Text, Color Color, bool Bold, bool IsSpace, bool IsBreak);

    public static TextBlock Layout(IReadOnlyList<TextRun> runs, float width, float height, float size, bool wrap, float lineSpacing, TextAnchor anchor, Measure measure)
    {
        var pieces = Split(runs);
        var lines = new List<LaidOutLine>();
        var segs = new List<LineSegment>();
        float x = 0;
        float lineWidth = 0;
        var pendingSpaces = new List<Piece>();
        int i = 0;
        while (i < pieces.Count)
        {
            var p = pieces[i];
            if (p.IsBreak)
            {
                lines.Add(new LaidOutLine(segs, lineWidth));
                segs = new List<LineSegment>();
                x = lineWidth = 0;
                pendingSpaces.Clear();
                i++;
                continue;
            }
            if (p.IsSpace) { pendingSpaces.Add(p); i++; continue; }

            // A word is the run of non-space pieces from here (it may change style midway).
            int j = i;
            float wordWidth = 0;
            while (j < pieces.Count && !pieces[j].IsSpace && !pieces[j].IsBreak) { wordWidth += measure(pieces[j].Text, size, pieces[j].Bold); j++; }
            float spaceWidth = 0;
            foreach (var s in pendingSpaces) spaceWidth += measure(s.Text, size, s.Bold);
            if (wrap && segs.Count > 0 && x + spaceWidth + wordWidth > width + 0.01f)
            {
                lines.Add(new LaidOutLine(segs, lineWidth));
                segs = new List<LineSegment>();
                x = lineWidth = 0;
                pendingSpaces.Clear();
                spaceWidth = 0;
            }
            // Spaces at a wrap point were dropped above; elsewhere (indents, between words) they count.
            foreach (var sp in pendingSpaces)
            {
                segs.Add(new LineSegment(sp.Text, sp.Color, sp.Bold, x));
                x += measure(sp.Text, size, sp.Bold);
            }
            pendingSpaces.Clear();
            for (int k = i; k < j; k++)
            {
                segs.Add(new LineSegment(pieces[k].Text, pieces[k].Color, pieces[k].Bold, x));
                x += measure(pieces[k].Text, size, pieces[k].Bold);
            }
            lineWidth = x;
            i = j;
        }
        lines.Add(new LaidOutLine(segs, lineWidth));

        float lineHeight = size * LineFactor * lineSpacing;
        float total = lines.Count * lineHeight;
        float top = anchor switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => 0,
            TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => (height - total) / 2,
            _ => height - total,
        };
        var aligned = new List<LaidOutLine>(lines.Count);
        foreach (var line in lines)
        {
            float shift = anchor switch
            {
                TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => 0,
                TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => (width - line.Width) / 2,
                _ => width - line.Width,
            };
            aligned.Add(new LaidOutLine(line.Segments.Select(s => s with { X = s.X + shift }).ToList(), line.Width));
        }
        return new TextBlock(aligned, size, lineHeight, top);
    }

    /// <summary>Whether the text fits the box at this size: every line within the width, all lines within the height.</summary>
    public static bool Fits(TextBlock block, float width, float height)
        => block.Height <= height + 0.5f && block.Lines.All(l => l.Width <= width + 0.5f);

    /// <summary>The largest size from <paramref name="size"/> down to <paramref name="minSize"/> at which the text fits.</summary>
    public static float BestFitSize(IReadOnlyList<TextRun> runs, float width, float height, float size, float minSize, bool wrap, float lineSpacing, Measure measure)
    {
        minSize = MathF.Min(minSize, size);
        float s = size;
        while (s > minSize)
        {
            if (Fits(Layout(runs, width, height, s, wrap, lineSpacing, TextAnchor.UpperLeft, measure), width, height)) return s;
            s = MathF.Max(minSize, s - MathF.Max(1f, s * 0.04f));
        }
        return minSize;
    }

    private static List<Piece> Split(IReadOnlyList<TextRun> runs)
    {
        var list = new List<Piece>();
        foreach (var r in runs)
        {
            var t = r.Text.Replace("\r\n", "\n");
            int start = 0;
            for (int i = 0; i <= t.Length; i++)
            {
                bool end = i == t.Length;
                char c = end ? '\0' : t[i];
                if (end || c == ' ' || c == '\n')
                {
                    if (i > start) list.Add(new Piece(t[start..i], r.Color, r.Bold, false, false));
                    if (!end) list.Add(new Piece(c == ' ' ? " " : "", r.Color, r.Bold, c == ' ', c == '\n'));
                    start = i + 1;
                }
            }
        }
        return list;
    }
}
