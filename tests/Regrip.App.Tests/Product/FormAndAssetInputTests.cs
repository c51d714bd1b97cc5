/*
 * Feeds awkward input into three places and checks what is kept: the account form fields, the rows
 * of the dictionary table and the lines of an exercise plan. The form tests give an AccountHost
 * canned backend answers by path, fill and submit the screens, then compare the field, the sent
 * body and the store. The table test goes through LanguageSystem and counts log lines, while the
 * plan test calls PlanFile.Parse directly and reads its Problems.
 */
using System.Text.Json;
using Regrip.App.Account;
using Regrip.App.Exercises;
using Regrip.App.Localization;
using Regrip.App.Tests.Account;
using Regrip.Platform.Facilities;
using Regrip.Platform.Json;
using Regrip.Testing;

namespace Regrip.App.Tests.Product;

/// <summary>What a patient may type, and packaged assets with broken rows.</summary>
public class FormAndAssetInputTests
{
    private const string RegistrationPath = "/1.0.0/user/registration";
    private const string SetDataPath = "/1.0.0/user/set-data";

    /// <summary>
    /// Only the control characters go, so the printable rest of the escape sequence stays:
    /// "Anna[1m". The limit is 256 UTF-16 units and an emoji takes two: after 255 letters the first
    /// emoji would end at 257, and cutting it in half would leave a lone surrogate, so it is
    /// dropped whole and 255 remain.
    /// </summary>
    public static TheoryData<string, string, string> Names => new()
    {
        // case, typed, what the field keeps
        { "control characters", "An\u0000na\u0007\u001b[1m\u007f\r\n\t", "Anna[1m" },
        { "Greek, Chinese, Arabic, accents", "Zoë Ωμέγα 李小龍 محمد Łukasz", "Zoë Ωμέγα 李小龍 محمد Łukasz" },
        { "very long", new string('a', 10_000), new string('a', 256) },
        { "emoji across the limit", new string('a', 255) + "😀😀", new string('a', 255) },
        { "JSON and markup", "\"},{\"token\":\"x\" <b>bold</b> \\u0041", "\"},{\"token\":\"x\" <b>bold</b> \\u0041" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void A_typed_name_reaches_the_backend_and_the_store_as_the_field_shows_it(string _, string typed, string kept)
    {
        using var a = new AccountHost().Launch();
        a.Answers[RegistrationPath] = HttpResult.Answer(200, """{"token": {"accessToken": "tok-reg"}}""");
        a.FillRegistration(typed, "anna@example.com", "12345678", new DateTime(1980, 5, 3));
        // Checked before the submit, which shows that the field itself cleans and cuts the text
        // and not a later step.
        Assert.Equal(kept, a.User.nameRegInputField.Text);
        a.Submit("Screens/REGISTER/Body/Register");
        Assert.Equal("REGISTER_DATA", a.ShownScreen);
        a.PickTreatmentDates(a.TreatmentFields);
        a.Submit("Screens/REGISTER_DATA/Body/Save");

        // The body is strict JSON (no lone surrogate) and carries the name as shown.
        var body = Assert.Single(a.Sent(SetDataPath)).Body!;
        // Parsed with System.Text.Json directly and not with JsonRecord, so the check does not
        // lean on the app's own reader.
        using (var doc = JsonDocument.Parse(body)) Assert.Equal(kept, doc.RootElement.GetProperty("name").GetString());
        var stored = JsonRecord.Deserialize<UserData>(a.Host.Store.GetString(UserManager.USER_PLAYER_PREFS));
        Assert.Equal(kept, stored.name);
        Assert.DoesNotContain(a.Host.Logs.Lines, l => l.Contains("Exception"));
    }

    [Fact]
    public void A_password_of_control_characters_and_letters_of_any_script_is_sent_as_typed_without_the_controls()
    {
        using var a = new AccountHost().Launch();
        a.Answers["/1.0.0/user/login"] = HttpResult.Answer(200, """{"token": {"accessToken": "tok-1"}}""");
        a.FillLogin("zoë@例え.jp", "пароль\u0001密码🔑ß");
        a.Submit("Screens/LOGIN/Body/SignIn");

        var body = JsonRecord.Deserialize<UserRequest>(Assert.Single(a.Sent("/1.0.0/user/login")).Body!);
        Assert.Equal(("zoë@例え.jp", "пароль密码🔑ß"), (body.emailAddress, body.password));
        // Searches for a piece of the password, so a log line or stored value that holds only part
        // of it around these characters is caught as well.
        Assert.DoesNotContain("密码", a.Host.Logs.AllText + a.Host.Store.Dump());
    }

    /// <summary>
    /// A row counts as a problem when it has no tab, a blank key or too many cells. A missing
    /// German cell is accepted here, as are control bytes and a final backslash, which must not
    /// swallow the tab or line break after it.
    /// </summary>
    public static TheoryData<string, string, string, int> DictionaryRows => new()
    {
        // case, row between two good ones, how the good rows read, problems
        { "no tab", "JUST_A_KEY", "one|two", 1 },
        { "blank key", "\tEnglish\tDeutsch", "one|two", 1 },
        { "only spaces as key", "   \tx\ty", "one|two", 1 },
        { "extra cells", "EXTRA\ta\tb\tc\td", "one|two", 1 },
        { "a lone backslash at the end", "SLASH\tend\\\tEnde\\", "one|two", 0 },
        { "NUL and control bytes", "BIN\t\u0000\u0001\u0002\tx", "one|two", 0 },
        { "CR line ending", "CR\tcr\tcr\r", "one|two", 0 },
        { "a key row cut short by a line break", "HALF\tfirst half", "one|two", 0 },
    };

    [Theory]
    [MemberData(nameof(DictionaryRows))]
    public void A_broken_dictionary_row_is_reported_and_the_rows_around_it_still_read(string _, string row, string good, int problems)
    {
        using var host = new TestHost();
        host.Resources.Files[DictionaryDatabase.AssetName] = $"\uFEFFKey\tEnglish\tGerman\r\nGOOD_1\tone\teins\n{row}\nGOOD_2\ttwo\tzwei\n";
        host.Scene.CreateView("Lang").AddComponent<LanguageSystem>();
        var ls = LanguageSystem.Instance;
        ls.SetLanguage(Languages.English);
        Assert.Equal(good, ls.GetValueByKey("GOOD_1") + "|" + ls.GetValueByKey("GOOD_2"));
        ls.SetLanguage(Languages.German);
        Assert.Equal("eins|zwei", ls.GetValueByKey("GOOD_1") + "|" + ls.GetValueByKey("GOOD_2"));
        Assert.Equal(problems, host.Logs.Lines.Count(l => l.Contains("Dictionary table: line 3")));
    }

    /// <summary>
    /// One bad number discards the whole line, and day 2 then repeats day 1. The long line is no
    /// problem: its first five numbers are taken and the rest is ignored.
    /// </summary>
    public static TheoryData<string, string, int[], int> PlanLines => new()
    {
        // case, line 2 of a plan whose other lines are "1,2,3,4,5", day 2 as read, problems
        { "a number beyond 32 bits", "1,2,99999999999999999999,4,5", [1, 2, 3, 4, 5], 1 },
        { "negative", "-1,2,3,4,5", [1, 2, 3, 4, 5], 1 },
        { "binary garbage", "\u0000\u00ff\ufffd,,,,", [1, 2, 3, 4, 5], 1 },
        { "empty", "", [1, 2, 3, 4, 5], 1 },
        { "decimal", "1.5,2,3,4,5", [1, 2, 3, 4, 5], 1 },
        { "a very long line", string.Join(",", Enumerable.Repeat("7", 100_000)), [7, 7, 7, 7, 7], 0 },
    };

    [Theory]
    [MemberData(nameof(PlanLines))]
    public void A_broken_plan_line_takes_the_day_before_and_is_reported(string _, string line, int[] day2, int problems)
    {
        // One good line, the line under test and 58 more good ones make a plan of 60 lines.
        var text = "1,2,3,4,5\n" + line + "\n" + string.Concat(Enumerable.Repeat("1,2,3,4,5\n", 58));
        var plan = PlanFile.Parse(text, "Plans/Morning.txt", 10);
        Assert.Equal([1, 2, 3, 4, 5], plan.Days[0].execiseIndexes);
        Assert.Equal(day2, plan.Days[1].execiseIndexes);
        Assert.Equal(problems, plan.Problems.Count);
        // A single bad line is reported but does not condemn the plan.
        Assert.False(plan.Unusable);
    }
}
