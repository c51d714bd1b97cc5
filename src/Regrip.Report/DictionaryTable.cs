namespace Regrip.Report;

/// <summary>
/// Reads the program's text table (Key, English, German; "#" lines and blank lines skipped; "\n" a line
/// break), so the backend words its reports as the program does.
/// </summary>
public sealed class DictionaryTable
{
    private readonly Dictionary<string, (string En, string De)> rows = new(StringComparer.Ordinal);

    public static DictionaryTable Parse(string text)
    {
        var table = new DictionaryTable();
        var first = true;
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            if (first) { first = false; continue; }
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var cells = line.Split('\t');
            if (cells.Length < 3) continue;
            table.rows[cells[0]] = (cells[1].Replace("\\n", "\n", StringComparison.Ordinal), cells[2].Replace("\\n", "\n", StringComparison.Ordinal));
        }
        return table;
    }

    /// <summary>The text of a key in "en" or "de"; the key itself when the table lacks it.</summary>
    public string Text(string key, string language) =>
        rows.TryGetValue(key, out var t) ? (language == "de" && t.De.Length > 0 ? t.De : t.En) : key;

    public Func<string, string> For(string language) => key => Text(key, language);
}
