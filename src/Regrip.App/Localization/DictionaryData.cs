namespace Regrip.App.Localization;

/// <summary>One row of the dictionary table: a key and its text in each language.</summary>
public sealed class DictionaryData
{
    public string Key = "";
    public LanguageValue[] values = [];

    /// <summary>The text of the first value in <paramref name="currentLanguage"/>, or null when the row has none.</summary>
    public string? GetValue(Languages currentLanguage)
    {
        foreach (var v in values)
            if (v.type == currentLanguage) return v.Value;
        return null;
    }
}
