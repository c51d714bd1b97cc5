using Regrip.Platform.UI;

namespace Regrip.App.Localization;

/// <summary>The picture an image shows for one language.</summary>
public sealed class DictionarySpriteData
{
    public Languages Language;
    public Sprite? sprite;

    public bool SetSprite(Languages currentLanguage, Image imageTarget)
    {
        if (Language != currentLanguage) return false;
        imageTarget.Sprite = sprite;
        return true;
    }
}
