using Regrip.Platform.Engine;

namespace Regrip.App.Localization;

/// <summary>Views that belong to one language: shown under it, hidden under any other.</summary>
public sealed class DictionaryObjectData
{
    public Languages Language;
    public View[] Objects = [];

    public void SetActivity(Languages currentLanguage)
    {
        bool show = Language == currentLanguage;
        foreach (var v in Objects) v?.SetActive(show);
    }
}
