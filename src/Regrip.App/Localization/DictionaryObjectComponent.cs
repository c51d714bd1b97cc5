namespace Regrip.App.Localization;

/// <summary>Shows the views of the current language and hides the others'; a view in several entries follows the last one.</summary>
public sealed class DictionaryObjectComponent : DictionaryComponent
{
    public DictionaryObjectData[] DictionaryObjects = [];

    public override void UpdateText()
    {
        var language = LanguageSystem.Instance.CurrentLanguage;
        foreach (var entry in DictionaryObjects) entry.SetActivity(language);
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
