namespace Regrip.App.Localization;

/// <summary>Shows the text of <see cref="DictionaryLabelComponent.Key"/>, with its colour and bold tags, on the styled label of its view.</summary>
public sealed class DictionaryStyledTextComponent : DictionaryLabelComponent
{
    protected override bool Styled => true;
}
