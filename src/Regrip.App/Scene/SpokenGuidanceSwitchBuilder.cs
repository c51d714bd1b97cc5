/*
 * Builds an off/on switch for spoken guidance and keeps its look in step with the SpokenGuidance
 * instance. Build creates the two segments, whose presses only call SpokenGuidance.Set, and hands
 * them to a SpokenGuidanceHighlight on the root. That component compares the current state with
 * the last one drawn, on showing and on each tick, and repaints when they differ. A change made
 * elsewhere therefore shows up too, without any event.
 */
using Regrip.App.Localization;
using Regrip.Platform.Engine;
using Regrip.Platform.UI;

namespace Regrip.App.Scene;

/// <summary>
/// The menu's switch for spoken guidance: a caption and two segments ("Off", "On"), the current one
/// filled, in the text-size control's style. Without speech on this computer the caption says so and
/// the segments take no touches.
/// </summary>
public static class SpokenGuidanceSwitchBuilder
{
    /// <summary>
    /// The sizes come from TextSizeSwitchBuilder, so changing them there resizes this control as
    /// well.
    /// </summary>
    public const float Height = TextSizeSwitchBuilder.Height;

    /// <summary>Builds "SpokenGuidance" under <paramref name="parent"/>, with "SpokenGuidance/Switch/Off" and ".../On"; the caller places it.</summary>
    public static View Build(View parent)
    {
        var root = parent.AddChild("SpokenGuidance");
        root.Rect.SizeDelta = new(TextSizeSwitchBuilder.Width, Height);
        var caption = Ui.Label(root, "Caption", "LABEL_SPOKEN_GUIDANCE", Theme.CaptionSize, Theme.TextSecondary, bold: true);
        Ui.PlaceTop(caption.View, 0, TextSizeSwitchBuilder.CaptionHeight, 0);
        var track = root.AddChild("Switch");
        Ui.PlaceBottom(track, 0, TextSizeSwitchBuilder.SwitchHeight, 0);
        track.AddComponent(new Image { Color = Theme.Divider, Shape = ImageShape.RoundedRectangle, CornerRadius = TextSizeSwitchBuilder.SwitchHeight / 2, RaycastTarget = false });

        var segments = new (Image, Text, Button, bool)[2];
        // Pairs the position with the meaning: Off takes the left half (0 to 0.5) and On the right
        // (0.5 to 1).
        foreach (var (i, on) in new[] { (0, false), (1, true) })
        {
            var v = track.AddChild(on ? "On" : "Off");
            v.Rect.AnchorMin = new(i / 2f, 0);
            v.Rect.AnchorMax = new((i + 1) / 2f, 1);
            // Insets the segment by 12 in each direction. With a switch height of 132 it is 120
            // high, and the corner radius of 60 below gives it fully round ends.
            v.Rect.SizeDelta = new(-12, -12);
            var background = v.AddComponent(new Image { Color = Color.Clear, Shape = ImageShape.RoundedRectangle, CornerRadius = (TextSizeSwitchBuilder.SwitchHeight - 12) / 2 });
            var button = v.AddComponent(new Button { TargetGraphic = background });
            // Captures this pass's own value of on, and colours nothing itself: the highlight
            // follows once the setting has changed.
            button.OnClick.AddListener(() => SpokenGuidance.Instance.Set(on));
            var label = Ui.Label(v, "Label", on ? "SPOKEN_ON" : "SPOKEN_OFF", Theme.CaptionSize, Theme.TextPrimary, bold: true);
            segments[i] = (background, label, button, on);
        }
        root.AddComponent(new SpokenGuidanceHighlight { segments = segments, caption = caption.View.RequireComponent<DictionaryTextComponent>() });
        return root;
    }

    /// <summary>Fills the current choice's segment, again whenever it changes.</summary>
    internal sealed class SpokenGuidanceHighlight : Component
    {
        public (Image Background, Text Label, Button Button, bool On)[] segments = [];
        public DictionaryTextComponent? caption;
        /// <summary>
        /// The state last drawn; null until the first drawing, so that the first comparison always
        /// differs and the segments get painted.
        /// </summary>
        private (bool IsOn, bool Available)? shown;

        protected override void OnShown() => Refresh();

        protected override void OnTick() => Refresh();

        private void Refresh()
        {
            // Leaves shown untouched while there is no instance, so a later tick still does the
            // first drawing.
            if (!SpokenGuidance.HasInstance) return;
            var state = (SpokenGuidance.Instance.IsOn, SpokenGuidance.Instance.Available);
            // Runs on every tick, so an unchanged state ends here before any text or colour is
            // set.
            if (shown == state) return;
            shown = state;
            if (caption != null)
            {
                // Setting the key alone is followed by UpdateText, which applies it to the
                // caption.
                caption.Key = state.Available ? "LABEL_SPOKEN_GUIDANCE" : "LABEL_SPOKEN_GUIDANCE_UNAVAILABLE";
                caption.UpdateText();
            }
            foreach (var (background, label, button, on) in segments)
            {
                // Without speech neither segment is filled, whatever IsOn says: both turn clear,
                // their labels take the secondary colour and their buttons stop responding. With
                // speech available and IsOn true, On is filled with a white label and Off stays
                // clear.
                bool filled = state.Available && on == state.IsOn;
                button.Interactable = state.Available;
                background.Color = filled ? Theme.Accent : Color.Clear;
                label.Color = filled ? Color.White : state.Available ? Theme.TextPrimary : Theme.TextSecondary;
            }
        }
    }
}
