using Regrip.App.Exercises;
using Regrip.Platform.Engine;
using Regrip.Platform.UI;

namespace Regrip.App.Scene;

/// <summary>The line on a measuring screen that tells the patient why the camera frame is not measured; hidden while nothing is wrong.</summary>
public static class GuidanceBanner
{
    public static readonly Color Fill = Color.FromHex("#1B2A41").WithAlpha(0.82f);

    public const float Height = 120;

    /// <summary>A dark rounded strip <paramref name="bottom"/> px above the bottom of <paramref name="parent"/> (or <paramref name="top"/> px below its top), with its text.</summary>
    public static Text Build(View parent, float bottom = float.NaN, float top = float.NaN)
    {
        var strip = parent.AddChild("Guidance");
        if (float.IsNaN(top)) Ui.PlaceBottom(strip, bottom, Height);
        else Ui.PlaceTop(strip, top, Height);
        strip.AddComponent(new Image { Color = Fill, Shape = ImageShape.RoundedRectangle, CornerRadius = 60, RaycastTarget = false });
        var text = Ui.PlainLabel(strip, "Text", Theme.BodySize, Theme.TextOnAccent, bold: true);
        text.View.Rect.Stretch(Theme.Gap, Theme.Gap, 0, 0);
        strip.SetActive(false);
        return text;
    }

    /// <summary>A strip that shows what <paramref name="exercise"/>'s guidance line says.</summary>
    public static void Follow(MeasuringExercise exercise, View parent, float top)
    {
        var text = Build(parent, top: top);
        exercise.GuidanceChanged += value => Show(text, value);
    }

    /// <summary>Shows the strip with the text, or hides it for an empty one.</summary>
    public static void Show(Text text, string value)
    {
        text.Value = value;
        text.View.Parent!.SetActive(value.Length > 0);
    }
}
