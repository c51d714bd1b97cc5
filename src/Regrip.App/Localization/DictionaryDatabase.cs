using System.Text;

namespace Regrip.App.Localization;

/// <summary>
/// The dictionary table asset. On disk it is one tab-separated file, <c>Assets/Dictionary.tsv</c>:
/// a header line "Key\tEnglish\tGerman", then one row a key. In texts, "\n" stands for a line
/// break and "\t" for a tab. Lines starting with '#' and blank lines are ignored.
/// </summary>
public sealed class DictionaryDatabase
{
    public const string AssetName = "Dictionary.tsv";

    public List<DictionaryData> DictionaryList = new();

    /// <summary>Rows that could not be read, with their line numbers (reported, not fatal).</summary>
    public List<string> Problems { get; } = new();

    public static DictionaryDatabase Parse(string text)
    {
        var db = new DictionaryDatabase();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        bool header = true;
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.Length == 0 || line.StartsWith('#')) continue;
            if (header)
            {
                header = false;
                if (line.StartsWith("Key\t", StringComparison.Ordinal)) continue;
            }
            var cells = line.Split('\t');
            if (cells.Length < 2 || cells[0].Trim().Length == 0)
            {
                db.Problems.Add($"line {i + 1}: expected a key and its texts separated by tabs");
                continue;
            }
            var values = new List<LanguageValue>();
            if (cells.Length > 1 && cells[1].Length > 0) values.Add(new LanguageValue { type = Languages.English, Value = Unescape(cells[1]) });
            if (cells.Length > 2 && cells[2].Length > 0) values.Add(new LanguageValue { type = Languages.German, Value = Unescape(cells[2]) });
            if (cells.Length > 3) db.Problems.Add($"line {i + 1}: more cells than languages; extra cells ignored");
            db.DictionaryList.Add(new DictionaryData { Key = cells[0].Trim(), values = values.ToArray() });
        }
        return db;
    }

    private static string Unescape(string s)
    {
        if (s.IndexOf('\\') < 0) return s;
        var sb = new StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] == '\\' && i + 1 < s.Length)
            {
                char n = s[i + 1];
                if (n == 'n') { sb.Append('\n'); i++; continue; }
                if (n == 't') { sb.Append('\t'); i++; continue; }
                if (n == '\\') { sb.Append('\\'); i++; continue; }
            }
            sb.Append(s[i]);
        }
        return sb.ToString();
    }
}
