/*
 * Checks the shipped dictionary table from two sides: a regex scan of the app's C# sources
 * collects the key literals they use and asks that the table holds each of them, while further
 * tests go through the table's own rows for duplicates, blank texts, length and trailing spaces.
 * FindRoot locates the repository from the test output folder, and Table parses the file anew on
 * each call, so the tests share no parsed state. The scan works on source text, so a key passed in
 * a shape that the patterns do not know goes unseen unless FixedKeys lists it.
 */
using System.Text.RegularExpressions;
using Regrip.App.Localization;

namespace Regrip.App.Tests.Localization;

/// <summary>The shipped dictionary table against the keys the app's code and scene use.</summary>
public class DictionaryTableTests
{
    private static readonly string Root = FindRoot();
    /// <summary>
    /// Must stay below Root: static fields are initialized in textual order, and Path.Combine would
    /// get a null Root if this ran first.
    /// </summary>
    private static readonly string TablePath = Path.Combine(Root, "src", "Regrip.App", "Assets", DictionaryDatabase.AssetName);

    /// <summary>
    /// Climbs from the folder of the test binaries until a folder holds Regrip.slnx. Parent is null
    /// at the top of the drive, which ends the loop and leads to the exception, so a run outside
    /// the repository fails here and not with a missing table.
    /// </summary>
    private static string FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Regrip.slnx"))) return d.FullName;
        throw new InvalidOperationException("Repository root not found above " + AppContext.BaseDirectory);
    }

    private static DictionaryDatabase Table() => DictionaryDatabase.Parse(File.ReadAllText(TablePath));

    // The keys that code passes as fixed strings.
    public static TheoryData<string> FixedKeys => new(
        "WARNING", "TIMELINE_TODAY", "DATE_PREFIX", "DATE_POSTFIX", "MEASURING_WRONG_HAND", "HELLO", "ERROR_ALL_DATA",
        "ERROR_LOGIN_EMAIL_PASS", "ERROR_REGISTER_EMAIL_PASS", "REG_SHORT_PASS", "WRONG_EMAIL_FORMAT", "FORGOT_EMAIL_SENT",
        "POPUP_INFORMATION", "DELETE_SUCCESS");

    /// <summary>
    /// Group 1 is the key without its quotes. After the first capital only capitals, digits and
    /// underscores may follow up to the closing quote, so "K_DAY1" matches while "Name" and a
    /// single letter do not.
    /// </summary>
    private const string KeyLiteral = "\"([A-Z][A-Z0-9_]+)\"";

    // Call shapes that pass a dictionary key: a lookup, a localized component's Key, the title/desc keys
    // of exercises and milestones, any argument of a Ui.* or *Localized* builder call, and key lists
    // (dateKeys, options).
    private static readonly Regex[] Shapes =
    [
        new(@"GetValueByKey\(\s*" + KeyLiteral),
        new(@"\b(?:Key|key|title|desc|description|description2|titleKey|descKey|textKey)\s*[=:]\s*" + KeyLiteral),
    ];

    /// <summary>
    /// The args group runs from the opening bracket to the next semicolon, over line breaks and
    /// nested calls, so keys deep inside a builder call are found too.
    /// </summary>
    private static readonly Regex CallWithKeys = new(@"\b(?:Ui|Loc|Localized\w*|Dict\w*)\.\w+\((?<args>[^;]*)", RegexOptions.Singleline);
    private static readonly Regex KeyList = new(@"\b(?:\w*Keys|options)\s*(?:=|\.Add\(|\.AddRange\()(?<args>[^;]*);", RegexOptions.Singleline);
    private static readonly Regex AnyKey = new(KeyLiteral);

    /// <summary>
    /// Yields a key once per match, so one literal can come back several times, for example a "Key
    /// = ..." inside a Ui call that fits two patterns. Callers remove the repeats themselves.
    /// </summary>
    public static IEnumerable<(string Key, string Where)> KeysUsedIn(string source, string file)
    {
        foreach (var shape in Shapes)
            foreach (Match m in shape.Matches(source))
                yield return (m.Groups[1].Value, file);
        foreach (var r in new[] { CallWithKeys, KeyList })
            foreach (Match m in r.Matches(source))
                foreach (Match k in AnyKey.Matches(m.Groups["args"].Value))
                    yield return (k.Groups[1].Value, file);
    }

    [Fact]
    public void The_scan_finds_keys_in_every_call_shape()
    {
        // Two literals are there to be passed over: "Name" has lower-case letters, and NOT_A_TEXT
        // looks like a key but stands in a call that fits no shape.
        const string sample = """
            var a = LanguageSystem.Instance.GetValueByKey("K_LOOKUP");
            view.AddComponent(new DictionaryTextComponent { Key = "K_COMPONENT" });
            starterData[0] = new ExerciseTexts { title = "K_TITLE", desc = "K_DESC" };
            Ui.Label(parent, "Name", "K_LABEL", fontSize: 40);
            menu.dateKeys = ["K_DAY1", "K_DAY2"];
            dict.options.AddRange(["K_OPT"]);
            store.SetString("NOT_A_TEXT", json);
            """;
        var found = KeysUsedIn(sample, "sample").Select(k => k.Key).ToHashSet();
        // Assert.Equal compares in sequence and a set has no dependable order, hence the sorting.
        Assert.Equal(["K_COMPONENT", "K_DAY1", "K_DAY2", "K_DESC", "K_LABEL", "K_LOOKUP", "K_OPT", "K_TITLE"], found.Order());
    }

    [Fact]
    public void Every_key_used_in_code_or_scene_is_in_the_table()
    {
        var keys = Table().DictionaryList.Select(r => r.Key).ToHashSet(StringComparer.Ordinal);
        var srcDir = Path.Combine(Root, "src", "Regrip.App");
        // Build folders are skipped. The separators on both sides make the test match whole folder
        // names, so a folder called "objects" would still be scanned.
        var missing = Directory.EnumerateFiles(srcDir, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"))
            .SelectMany(f => KeysUsedIn(File.ReadAllText(f), Path.GetRelativePath(srcDir, f)))
            .Where(k => !keys.Contains(k.Key))
            .Select(k => $"{k.Key} ({k.Where})")
            .Distinct()
            .ToList();
        Assert.True(missing.Count == 0, "Keys missing from the dictionary table:\n" + string.Join("\n", missing));
    }

    [Theory]
    [MemberData(nameof(FixedKeys))]
    public void The_table_holds_the_fixed_keys(string key)
        => Assert.Contains(Table().DictionaryList, r => r.Key == key);

    [Fact]
    public void Every_row_is_readable_once_with_both_languages()
    {
        var db = Table();
        // Comes first because the checks below see only the rows that reached DictionaryList; a
        // row the parser complained about might not be among them.
        Assert.Empty(db.Problems);
        var duplicates = db.DictionaryList.GroupBy(r => r.Key).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        Assert.True(duplicates.Count == 0, "Keys that occur twice: " + string.Join(", ", duplicates));
        var incomplete = db.DictionaryList
            .Where(r => string.IsNullOrWhiteSpace(r.GetValue(Languages.English)) || string.IsNullOrWhiteSpace(r.GetValue(Languages.German)))
            .Select(r => r.Key).ToList();
        Assert.True(incomplete.Count == 0, "Rows without an English or German text: " + string.Join(", ", incomplete));
    }

    // Room on the widgets that show each kind of text (characters at the font size the scene uses).
    private static int Room(string key) => key switch
    {
        _ when key.StartsWith("BTN_") => 24,
        _ when key.StartsWith("DAY_") && !key.EndsWith("_LONG") => 3,
        _ when key.StartsWith("DAY_") => 12,
        _ when Regex.IsMatch(key, "^Q_[A-Z]+_A[1-5]$") => 16,
        _ when key.StartsWith("GENDER_") || key.StartsWith("OP_TYPE_") => 24,
        _ when key.StartsWith("TIME_SLOT_") || key.StartsWith("MENU_GAUGE_") => 12,
        _ when key.StartsWith("LABEL_") || key.StartsWith("PH_") => 24,
        _ when key.StartsWith("EX_") && key.EndsWith("_TITLE") => 26,
        // The start problem screen: a heading across the card, the advice on six lines of it.
        "STORE_START_HEADING" => 40,
        _ when key.StartsWith("STORE_START_") => 280,
        _ when key.EndsWith("_TITLE") || key.StartsWith("MILESTONE_") => 30,
        _ when key.EndsWith("_DESC") => 150,
        _ when key == "TERMS_TEXT" => 400,
        // The report's notes: paragraphs wrapped across the PDF page.
        _ when key.StartsWith("REPORT_") && key.EndsWith("_NOTE") => 300,
        _ => 120,
    };

    [Fact]
    public void Every_text_fits_its_widget_in_both_languages()
    {
        // Room takes the first arm that matches, so narrow arms must stand before wide ones.
        // DAY_MON_LONG fails the 3-character arm and gets 12, STORE_START_HEADING gets 40 before
        // the STORE_START_ arm could give it 280, and EX_1_TITLE gets 26, not the 30 of other
        // titles. A key that fits no arm gets 120.
        var tooLong = Table().DictionaryList
            .SelectMany(r => new[] { Languages.English, Languages.German }.Select(l => (r.Key, Language: l, Text: r.GetValue(l) ?? "")))
            .Where(t => t.Text.Length > Room(t.Key))
            .Select(t => $"{t.Key} ({t.Language}, {t.Text.Length} > {Room(t.Key)}): {t.Text}")
            .ToList();
        Assert.True(tooLong.Count == 0, "Texts too long for their widgets:\n" + string.Join("\n", tooLong));
    }

    [Fact]
    public void Texts_that_code_continues_end_with_a_space()
    {
        // "Week " + 2, "Cast off in " + "3 days!", "Cast off " + "today!": a trimmed cell glues the words.
        var prefixes = Table().DictionaryList.Where(r => r.Key == "DATE_PREFIX" || r.Key.StartsWith("MILESTONE_")).ToList();
        // Assert.All passes on an empty list, so without this line renamed keys would turn the
        // test into one that checks nothing.
        Assert.NotEmpty(prefixes);
        Assert.All(prefixes, r =>
        {
            Assert.EndsWith(" ", r.GetValue(Languages.English));
            Assert.EndsWith(" ", r.GetValue(Languages.German));
        });
    }
}
