using Regrip.Platform.UI;

namespace Regrip.App.DatePicker;

/// <summary>
/// A cell picture: the generated shape, colour and optional bitmap an image widget takes on. The
/// calendar swaps whole pictures per cell state, so they travel as one value.
/// </summary>
public sealed record PickerPicture(ImageShape Shape, Color Color, float CornerRadius = 24f, Sprite? Sprite = null)
{
    public void ApplyTo(Image image)
    {
        image.Shape = Shape;
        image.Color = Color;
        image.CornerRadius = CornerRadius;
        image.Sprite = Sprite;
    }
}

/// <summary>
/// The calendar's font. The engine draws every label with the one bundled typeface, so a font here
/// is its weight and, when given, its size.
/// </summary>
public sealed record CalendarFont(bool Bold, float? Size = null)
{
    public void ApplyTo(Text text)
    {
        text.Bold = Bold;
        if (Size is { } s) text.FontSize = s;
    }
}
