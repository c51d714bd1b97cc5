namespace Regrip.Platform.Facilities;

/// <summary>Measures text for layout; hosts with a font supply real metrics.</summary>
public interface ITextMeasurer
{
    float MeasureWidth(string text, float fontSize, bool bold);
    float LineHeight(float fontSize);
}
