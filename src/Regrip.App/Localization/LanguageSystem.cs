/*
 * Loads the dictionary table into one key-to-text map per language and answers lookups from the
 * map of the current language. The maps are built once, by OnAwake or by the first lookup if that
 * comes earlier; OnAwake also picks the language, from the key-value store or else from the system
 * language. SetLanguage stores a new choice and then runs the subscribed handlers, which read the
 * new texts back through GetValueByKey.
 */
using Microsoft.Extensions.Logging;

namespace Regrip.App.Localization;

/// <summary>Turns text keys into the current language's texts and remembers the chosen language.</summary>
public sealed class LanguageSystem : SingletonBase<LanguageSystem>
{
    /// <summary>
    /// Replaced by a new array on each subscribe and unsubscribe, never changed in place, so a loop
    /// over an array taken earlier is not disturbed.
    /// </summary>
    private Action[] languageChanged = [];

    public string languageSavingKey = StoredKeys.Language;
    public DictionaryDatabase? dictionaryDatabaseAsset;
    private Languages currentLanguage;
    private readonly Dictionary<Languages, Dictionary<string, string>> dictionaryContainer = new();
    /// <summary>
    /// Set only after SetUpDictionary returns; if that throws, the next lookup builds the maps
    /// again.
    /// </summary>
    private bool dictionaryReady;

    /// <summary>Handlers run after the language changed, in subscription order.</summary>
    public event Action OnLanguageChanged
    {
        add => languageChanged = [.. languageChanged, value];
        remove
        {
            // Removes the earliest matching subscription: with handlers A, B, A, removing A leaves
            // B, A. An unknown handler is ignored.
            int i = Array.IndexOf(languageChanged, value);
            if (i < 0) return;
            var l = languageChanged.ToList();
            l.RemoveAt(i);
            languageChanged = l.ToArray();
        }
    }

    public Languages CurrentLanguage => currentLanguage;

    protected override void OnAwake()
    {
        if (!dictionaryReady)
        {
            SetUpDictionary();
            dictionaryReady = true;
        }
        var store = Services.KeyValue;
        if (store.HasKey(languageSavingKey) && Enum.IsDefined((Languages)store.GetInt(languageSavingKey)))
        {
            currentLanguage = (Languages)store.GetInt(languageSavingKey);
        }
        else
        {
            // A damaged value (neither language) would leave every text unreadable: chosen afresh, as on a first start.
            if (store.HasKey(languageSavingKey))
                Services.CreateLogger("LanguageSystem").LogError("The stored language {Value} is neither language; the system language is used", store.GetString(languageSavingKey, store.GetInt(languageSavingKey).ToString(System.Globalization.CultureInfo.InvariantCulture)));
            currentLanguage = IsGerman(Services.System.SystemLanguage) ? Languages.German : Languages.English;
            store.SetInt(languageSavingKey, (int)currentLanguage);
        }
    }

    /// <summary>
    /// Matches the bare code, a code with a region such as "de-AT" or "de_CH", or the English name,
    /// in any case; "den" does not match, and null counts as not German.
    /// </summary>
    private static bool IsGerman(string? systemLanguage)
        => systemLanguage != null && (systemLanguage.Equals("de", StringComparison.OrdinalIgnoreCase)
                                      || systemLanguage.StartsWith("de-", StringComparison.OrdinalIgnoreCase)
                                      || systemLanguage.StartsWith("de_", StringComparison.OrdinalIgnoreCase)
                                      || systemLanguage.Equals("German", StringComparison.OrdinalIgnoreCase));

    public void SetLanguage(Languages language) => SetLanguage((int)language);

    /// <summary>
    /// The index must be a defined Languages value, since GetValueByKey throws for a language
    /// without a map. Field and store are set before the handlers run, because they read the
    /// current language.
    /// </summary>
    public void SetLanguage(int languageIndex)
    {
        currentLanguage = (Languages)languageIndex;
        Services.KeyValue.SetInt(languageSavingKey, languageIndex);
        // A handler may subscribe or unsubscribe while this runs: one added now waits for the next
        // change, one removed now is still called this time.
        var handlers = languageChanged;
        for (int i = 0; i < handlers.Length; i++) handlers[i]();
    }

    /// <summary>The text of <paramref name="key"/> in the current language; throws <see cref="KeyNotFoundException"/> when the table lacks it.</summary>
    public string GetValueByKey(string key)
    {
        if (!dictionaryReady)
        {
            SetUpDictionary();
            dictionaryReady = true;
        }
        if (!dictionaryContainer.TryGetValue(currentLanguage, out var map))
            throw new KeyNotFoundException($"No texts for language {(int)currentLanguage}.");
        if (!map.TryGetValue(key, out var text))
            throw new KeyNotFoundException($"The dictionary has no key '{key}'.");
        return text;
    }

    /// <summary>Whether the table holds <paramref name="key"/> (for code that must not fail on data keys).</summary>
    public bool HasKey(string key)
    {
        if (!dictionaryReady) { SetUpDictionary(); dictionaryReady = true; }
        return dictionaryContainer.TryGetValue(currentLanguage, out var map) && map.ContainsKey(key);
    }

    /// <summary>
    /// A missing text is replaced by its key, so each language's map holds the same keys and HasKey
    /// does not depend on the language. Keys differ by case.
    /// </summary>
    private void SetUpDictionary()
    {
        // A table assigned beforehand is used instead of the asset.
        dictionaryDatabaseAsset ??= LoadAsset();
        dictionaryContainer.Clear();
        var log = Services.CreateLogger("LanguageSystem");
        foreach (var language in Enum.GetValues<Languages>().OrderBy(l => (int)l))
        {
            var map = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var row in dictionaryDatabaseAsset.DictionaryList)
            {
                var value = row.GetValue(language);
                if (value == null)
                {
                    // A row without this language shows its key: visible to a reviewer, never a crash or blank.
                    log.LogWarning("Dictionary key {Key} has no {Language} text; the key is shown instead", row.Key, language);
                    value = row.Key;
                }
                if (!map.TryAdd(row.Key, value))
                {
                    // Drops the maps of languages already finished, so no partial dictionary
                    // remains after the throw.
                    dictionaryContainer.Clear();
                    throw new InvalidOperationException($"The dictionary holds the key '{row.Key}' twice.");
                }
            }
            dictionaryContainer[language] = map;
        }
    }

    private DictionaryDatabase LoadAsset()
    {
        var text = Services.Resources.ReadText(DictionaryDatabase.AssetName);
        if (text == null)
        {
            Services.CreateLogger("LanguageSystem").LogError("The dictionary table {Asset} is missing", DictionaryDatabase.AssetName);
            // With an empty table the maps are still built, but empty: HasKey returns false and
            // GetValueByKey throws for any key.
            return new DictionaryDatabase();
        }
        var db = DictionaryDatabase.Parse(text);
        foreach (var p in db.Problems)
            Services.CreateLogger("LanguageSystem").LogWarning("Dictionary table: {Problem}", p);
        return db;
    }
}
