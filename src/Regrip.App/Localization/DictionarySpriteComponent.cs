using Regrip.Platform.UI;

namespace Regrip.App.Localization;

/// <summary>Shows the picture of the current language on <see cref="TargetImage"/>; without a matching entry the picture stays.</summary>
public sealed class DictionarySpriteComponent : DictionaryComponent
{
    public Image? TargetImage;
    public DictionarySpriteData[] DictionarySprites = [];

    public override void UpdateText()
    {
        if (TargetImage == null) return;
        var language = LanguageSystem.Instance.CurrentLanguage;
        foreach (var entry in DictionarySprites)
            if (entry.SetSprite(language, TargetImage)) return;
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
