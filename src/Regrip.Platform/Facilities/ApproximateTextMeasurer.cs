namespace Regrip.Platform.Facilities;

/// <summary>Estimates text widths without a font (headless hosts).</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public float MeasureWidth(string text, float fontSize, bool bold) => text.Length * fontSize * (bold ? 0.58f : 0.54f);
    public float LineHeight(float fontSize) => fontSize * 1.25f;
}
