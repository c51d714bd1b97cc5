namespace Regrip.App.Localization;

/// <summary>Shows the text of <see cref="DictionaryLabelComponent.Key"/> on the plain label of its view.</summary>
public sealed class DictionaryTextComponent : DictionaryLabelComponent
{
    protected override bool Styled => false;
}
