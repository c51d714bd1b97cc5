using Regrip.Platform.Facilities;

namespace Regrip.Testing;

/// <summary>Word wrap as a reader sees it, for layout tests: words move to the next line when they do not fit.</summary>
public static class TextFit
{
    public static int Lines(string text, float width, float size, bool bold, ITextMeasurer m)
    {
        int lines = 0;
        foreach (var paragraph in text.Split('\n'))
        {
            lines++;
            float x = 0;
            foreach (var word in paragraph.Split(' '))
            {
                float w = m.MeasureWidth(word + " ", size, bold);
                if (x > 0 && x + w > width) { lines++; x = 0; }
                x += w;
            }
        }
        return lines;
    }
}
