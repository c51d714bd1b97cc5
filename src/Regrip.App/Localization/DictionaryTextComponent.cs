using Regrip.Platform.UI;

namespace Regrip.App.Localization;

/// <summary>Shows the text of <see cref="Key"/> on the plain label of its view.</summary>
public sealed class DictionaryTextComponent : DictionaryComponent
{
    public string Key = "";
    private Text? myText;

    public override void UpdateText()
    {
        myText ??= View.GetComponent<Text>();
        if (myText == null) return;
        myText.RichText = false;
        myText.Value = LanguageSystem.Instance.GetValueByKey(Key);
    }

    protected override void OnStarted()
    {
        if (LanguageSystem.HasInstance) UpdateText();
    }

    public override void OnEnableVirtual()
    {
        if (LanguageSystem.HasInstance) UpdateText();
    }

    protected override void OnCloned(Regrip.Platform.Engine.Component original)
    {
        base.OnCloned(original);
        myText = null;
    }
}
