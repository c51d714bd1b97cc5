using Regrip.Platform.Engine;
using Regrip.Platform.UI;

namespace Regrip.App.Scene;

/// <summary>
/// The menu's text-size control: a caption and one segment per offered size ("100 %" ...), the
/// current one filled. A press sets <see cref="TextSizeSetting"/>; the window redraws every screen at it.
/// </summary>
public static class TextSizeSwitchBuilder
{
    public const float Width = 760;
    public const float CaptionHeight = 60;
    public const float SwitchHeight = 132;
    public const float Height = CaptionHeight + Theme.SmallGap + SwitchHeight;

    /// <summary>Builds "TextSize" under <paramref name="parent"/>, with its segments "TextSize/Switch/Size100" ...; the caller places it.</summary>
    public static View Build(View parent)
    {
        var root = parent.AddChild("TextSize");
        root.Rect.SizeDelta = new(Width, Height);
        var caption = Ui.Label(root, "Caption", "LABEL_TEXT_SIZE", Theme.CaptionSize, Theme.TextSecondary, bold: true);
        Ui.PlaceTop(caption.View, 0, CaptionHeight, 0);
        var track = root.AddChild("Switch");
        Ui.PlaceBottom(track, 0, SwitchHeight, 0);
        track.AddComponent(new Image { Color = Theme.Divider, Shape = ImageShape.RoundedRectangle, CornerRadius = SwitchHeight / 2, RaycastTarget = false });

        var percents = TextSizeSetting.Percents;
        var segments = new (Image, Text, int)[percents.Length];
        for (int i = 0; i < percents.Length; i++)
        {
            int percent = percents[i];
            var v = track.AddChild("Size" + percent);
            v.Rect.AnchorMin = new((float)i / percents.Length, 0);
            v.Rect.AnchorMax = new((float)(i + 1) / percents.Length, 1);
            v.Rect.SizeDelta = new(-12, -12);
            var background = v.AddComponent(new Image { Color = Color.Clear, Shape = ImageShape.RoundedRectangle, CornerRadius = (SwitchHeight - 12) / 2 });
            var button = v.AddComponent(new Button { TargetGraphic = background });
            button.OnClick.AddListener(() => TextSizeSetting.Instance.Set(percent));
            var label = Ui.PlainLabel(v, "Label", Theme.CaptionSize, Theme.TextPrimary, bold: true);
            label.RichText = false;
            // A number and a per cent sign read alike in both languages.
            label.Value = percent + " %";
            segments[i] = (background, label, percent);
        }
        root.AddComponent(new TextSizeHighlight { segments = segments });
        return root;
    }

    /// <summary>Fills the current size's segment, again whenever the size changes.</summary>
    internal sealed class TextSizeHighlight : Component
    {
        public (Image Background, Text Label, int Percent)[] segments = [];
        private int shown = -1;

        protected override void OnShown() => Refresh();

        protected override void OnTick() => Refresh();

        private void Refresh()
        {
            if (!TextSizeSetting.HasInstance || TextSizeSetting.Instance.Percent == shown) return;
            shown = TextSizeSetting.Instance.Percent;
            foreach (var (background, label, percent) in segments)
            {
                bool on = percent == shown;
                background.Color = on ? Theme.Accent : Color.Clear;
                label.Color = on ? Color.White : Theme.TextPrimary;
            }
        }
    }
}
