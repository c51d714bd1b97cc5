using Regrip.Platform.Engine;
using Regrip.Platform.UI;

namespace Regrip.App.Localization;

/// <summary>Shows the text of <see cref="Key"/> on the label of its view; plain or styled as the subclass says.</summary>
public abstract class DictionaryLabelComponent : DictionaryComponent
{
    public string Key = "";
    private Text? myText;

    /// <summary>Whether the label keeps its colour and bold tags.</summary>
    protected abstract bool Styled { get; }

    public override void UpdateText()
    {
        myText ??= View.GetComponent<Text>();
        if (myText == null) return;
        myText.RichText = Styled;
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

    protected override void OnCloned(Component original)
    {
        base.OnCloned(original);
        myText = null;
    }
}
