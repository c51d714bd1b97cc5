using Regrip.App.Localization;
using Regrip.Platform.Engine;
using Regrip.Platform.UI;

namespace Regrip.App.Scene;

/// <summary>
/// The English / German segmented control of the start screen and the menu. Each segment is a
/// button with a <see cref="DictionarySetter"/>; the current language's segment is filled.
/// </summary>
public static class LanguageSwitchBuilder
{
    public const float Width = 440;
    public const float Height = 132;

    private static readonly Color Accent = Theme.Accent;
    private static readonly Color Track = Theme.Divider;
    private static readonly Color IdleText = Theme.TextPrimary;

    /// <summary>Builds the control as a child "LanguageSwitch" of <paramref name="parent"/>, centred; the caller places it.</summary>
    public static View Build(View parent)
    {
        var root = parent.Scene.CreateView("LanguageSwitch", parent);
        root.Rect.SizeDelta = new(Width, Height);
        root.AddComponent(new Image { Color = Track, Shape = ImageShape.RoundedRectangle, CornerRadius = Height / 2, RaycastTarget = false });

        // Language names are written in their own language, whatever the current one is.
        var english = AddSegment(root, "English", "English", Languages.English, 0f, 0.5f);
        var german = AddSegment(root, "German", "Deutsch", Languages.German, 0.5f, 1f);
        root.AddComponent(new LanguageSwitchHighlight { english = english, german = german });
        return root;
    }

    private static Segment AddSegment(View root, string name, string caption, Languages language, float from, float to)
    {
        var v = root.Scene.CreateView(name, root);
        v.Rect.AnchorMin = new(from, 0);
        v.Rect.AnchorMax = new(to, 1);
        v.Rect.SizeDelta = new(-12, -12);
        var background = v.AddComponent(new Image { Color = Color.Clear, Shape = ImageShape.RoundedRectangle, CornerRadius = (Height - 12) / 2 });
        var button = v.AddComponent(new Button { TargetGraphic = background });
        var setter = v.AddComponent(new DictionarySetter { Language = language });
        button.OnClick.AddListener(setter.SetLanguage);

        var labelView = root.Scene.CreateView("Label", v);
        labelView.Rect.Stretch();
        var label = labelView.AddComponent(new Text { Value = caption, FontSize = 34, Bold = true, Color = IdleText, RichText = false });
        return new Segment(background, label, language);
    }

    internal sealed record Segment(Image Background, Text Label, Languages Language);

    /// <summary>Fills the segment of the current language; redraws on every language change while shown.</summary>
    internal sealed class LanguageSwitchHighlight : DictionaryComponent
    {
        public Segment? english;
        public Segment? german;

        public override void UpdateText()
        {
            var current = LanguageSystem.Instance.CurrentLanguage;
            foreach (var s in new[] { english, german })
            {
                if (s == null) continue;
                bool on = s.Language == current;
                s.Background.Color = on ? Accent : Color.Clear;
                s.Label.Color = on ? Color.White : IdleText;
            }
        }

        protected override void OnStarted()
        {
            if (LanguageSystem.HasInstance) UpdateText();
        }

        public override void OnEnableVirtual()
        {
            if (LanguageSystem.HasInstance) UpdateText();
        }
    }
}
