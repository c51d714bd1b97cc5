using Regrip.Platform.Engine;

namespace Regrip.App.Localization;

/// <summary>A button action that switches to <see cref="Language"/> (and stores it, even when it is already current).</summary>
public sealed class DictionarySetter : Component
{
    public Languages Language;

    public void SetLanguage()
    {
        if (LanguageSystem.HasInstance) LanguageSystem.Instance.SetLanguage((int)Language);
    }
}
