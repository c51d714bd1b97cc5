using Regrip.Platform.UI;

namespace Regrip.App.Localization;

/// <summary>Shows the text of <see cref="Key"/>, with its colour and bold tags, on the styled label of its view.</summary>
public sealed class DictionaryStyledTextComponent : DictionaryComponent
{
    public string Key = "";
    private Text? myText;

    public override void UpdateText()
    {
        myText ??= View.GetComponent<Text>();
        if (myText == null) return;
        myText.RichText = true;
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
