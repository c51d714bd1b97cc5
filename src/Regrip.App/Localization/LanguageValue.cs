namespace Regrip.App.Localization;

/// <summary>One text of a dictionary row, in one language.</summary>
public sealed class LanguageValue
{
    public Languages type;
    public string Value = "";
}
