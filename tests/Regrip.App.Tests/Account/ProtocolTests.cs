/*
 * Fixes the JSON exchanged with the backend and how its answers are understood. The record tests
 * write each record, compare its member order and indentation, and read it back. The answer tests
 * feed raw bodies to ServerAnswer and check the outcome, the message and the record. A last class
 * covers the error codes that are shown in the patient's language.
 */
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Regrip.App.Account;
using Regrip.App.Tracking;
using Regrip.Platform.Json;

namespace Regrip.App.Tests.Account;

public class ProtocolTests
{
    /// <summary>
    /// The members of the user object in a login answer, in written order; the LoginResponse row
    /// puts "user." before each.
    /// </summary>
    private static readonly string[] LoginUser =
    [
        "startDate", "name", "emailAddress", "zipCode", "gender", "operationType", "birthDate", "surgeryDate",
        "castWearingDate", "whenToRemoveStitchesDate", "weigthTheArmDate", "removeImplantsDate", "firstLogin",
    ];

    // Record, then every member path of its JSON in document order ("a.b" nested, "a[].b" inside arrays).
    public static TheoryData<string, object, string[]> Records => new()
    {
        { "UserRequest", new UserRequest { emailAddress = "a@b.c", password = "pw" }, ["emailAddress", "password"] },
        {
            "PersonalDataRequest", new PersonalDataRequest { name = "Anna", gender = 2, operationType = 1, surgeryDate = "2026.01.05" },
            ["name", "zipCode", "birthDate", "surgeryDate", "castWearingDate", "whenToRemoveStitchesDate", "weigthTheArmDate", "removeImplantsDate", "gender", "operationType"]
        },
        { "ForgotPasswordRequest", new ForgotPasswordRequest { email = "a@b.c" }, ["email"] },
        { "DayQuestionnaireRequest", new DayQuestionnaireRequest { day = 3, numbers = [1, 0, 4], comment = "ok" }, ["day", "numbers", "comment"] },
        { "ErrorResponse", new ErrorResponse { code = 7, message = "no", data = "x" }, ["code", "message", "data", "errorCode"] },
        {
            "LoginResponse", new LoginResponse { token = { accessToken = "t" }, user = { name = "Anna", firstLogin = true } },
            ["token", "token.accessToken", "user", .. LoginUser.Select(m => "user." + m)]
        },
        {
            "BestImprovementResponse", new BestImprovementResponse { highestImprovement = { fingerFist = 0.25f, fingerExtension = 1f } },
            ["highestImprovement", "highestImprovement.fingerFist", "highestImprovement.wristMovement", "highestImprovement.forearmMovement", "highestImprovement.fingerExtension"]
        },
        { "Feeling", new Feeling { feelings = [[1, 2, 3], [0, 0, 4]] }, ["feelings"] },
        { "BasicMeasuredData", new BasicMeasuredData(), ["healthyHand", .. HandMembers("healthyHand"), "sickHand", .. HandMembers("sickHand")] },
        {
            "RequestJSON",
            new RequestJSON { list = [RestApi.AuthorisedRequest("https://b.test/1.0.0/game/create", "{}", "tok")] },
            ["list", "list[].token", "list[].url", "list[].body", "list[].headers", "list[].headers[].name", "list[].headers[].value", "list[].headers[].name", "list[].headers[].value"]
        },
    };

    /// <summary>
    /// The same members are expected for both hands, so the prefix is all that differs, as in
    /// "healthyHand.isMeasured" and "sickHand.isMeasured".
    /// </summary>
    private static IEnumerable<string> HandMembers(string prefix) => new[]
    {
        "isMeasured", "closingMeasured", "closingThumb", "closingIndex", "closingMiddle", "closingRing", "closingPinky",
        "openingMeasured", "openingThumb", "openingIndex", "openingMiddle", "openingRing", "openingPinky",
        "wristMeasured", "wristSideLeft", "wristSideRight", "forearmMeasured", "rightMax", "leftMax",
    }.Select(m => prefix + "." + m);

    /// <summary>
    /// Renaming, adding or moving a member of a listed record fails here. Members left unset are
    /// expected too, so defaults are written and not skipped.
    /// </summary>
    [Theory]
    [MemberData(nameof(Records))]
    public void Every_record_is_written_as_indented_json_with_its_members_in_order(string _, object record, string[] members)
    {
        // The runtime type is passed because the parameter is declared as object.
        var json = JsonRecord.Serialize(record, record.GetType());

        using var doc = JsonDocument.Parse(json);
        // Sequence equality, so order and repeats count: one request with two headers yields the
        // header's name and value paths twice.
        Assert.Equal(members, Paths(doc.RootElement, "").ToArray());
        Assert.Equal(Reindented(doc), json);
        // What is written reads back to the same text.
        var again = Activator.CreateInstance(record.GetType())!;
        // Feeling is read through its own Parse; the other records are filled in place on a fresh
        // instance.
        if (record is Feeling) again = Feeling.Parse(json);
        else JsonRecord.Populate(json, again);
        // Comparing text avoids needing equality on the records, and a member lost in reading
        // would show as a difference.
        Assert.Equal(json, JsonRecord.Serialize(again, record.GetType()));
    }

    /// <summary>
    /// Lists member paths depth first, a parent before its children. The prefix arrives with its
    /// trailing dot, so a plain join with the name is enough.
    /// </summary>
    private static IEnumerable<string> Paths(JsonElement e, string prefix)
    {
        if (e.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in e.EnumerateObject())
            {
                var path = prefix + p.Name;
                yield return path;
                foreach (var inner in Paths(p.Value, path + ".")) yield return inner;
            }
        }
        else if (e.ValueKind == JsonValueKind.Array)
        {
            // Turns "list." into "list[]." for each object in the array. Numbers and inner arrays
            // add no path, which is why Feeling yields just "feelings".
            foreach (var item in e.EnumerateArray())
                if (item.ValueKind == JsonValueKind.Object)
                    foreach (var inner in Paths(item, prefix.TrimEnd('.') + "[]."))
                        yield return inner;
        }
    }

    // The same document written with four-space indentation: equal only if the text was indented so.
    private static string Reindented(JsonDocument doc)
    {
        using var stream = new MemoryStream();
        // The relaxed encoder leaves characters such as umlauts unescaped, and the block disposes
        // the writer so that everything is flushed before the stream is read.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, IndentSize = 4, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            doc.WriteTo(w);
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>
    /// Each row gives a body, its outcome and the start of the expected message. An empty message
    /// is a success even without a token, and a filled one is a failure even with a token beside
    /// it.
    /// </summary>
    public static TheoryData<string, AnswerOutcome, string> ErrorRule => new()
    {
        { """{"message": ""}""", AnswerOutcome.Success, "" },
        { """{"token": {"accessToken": "abc"}}""", AnswerOutcome.Success, "" },
        { """{"code": 4, "message": "Wrong password", "data": ""}""", AnswerOutcome.Failed, "Wrong password" },
        { """{"message": "Fehler: ungültig", "token": {"accessToken": "abc"}}""", AnswerOutcome.Failed, "Fehler: ungültig" },
        { "", AnswerOutcome.Unreadable, "the answer is empty" },
        { "<html><body>Bad gateway</body></html>", AnswerOutcome.Unreadable, "Not valid JSON" },
        { """{"token": {"accessToken": "ab""", AnswerOutcome.Unreadable, "Not valid JSON" },
        { """[{"message": "x"}]""", AnswerOutcome.Unreadable, "Expected a JSON object" },
        { """{"token": "abc"}""", AnswerOutcome.Unreadable, "LoginResponse.token: expected an object" },
        { """{"message": 5}""", AnswerOutcome.Unreadable, "ErrorResponse.message: expected a string" },
    };

    [Theory]
    [MemberData(nameof(ErrorRule))]
    public void An_answer_fails_exactly_when_its_message_is_not_empty(string body, AnswerOutcome outcome, string message)
    {
        var answer = ServerAnswer.Read<LoginResponse>(body);
        Assert.Equal(outcome, answer.Outcome);
        // Only the start is compared, so a reason may go on with details after "Not valid JSON".
        // For the success rows the expected text is empty and this check passes for any message.
        Assert.StartsWith(message, answer.Message);
        // One success row contains "abc" and must yield it as the token; the other has no token
        // and must still give a record with an empty one, not null.
        if (outcome == AnswerOutcome.Success) Assert.Equal(body.Contains("abc") ? "abc" : "", answer.Record!.token.accessToken);
        else Assert.Null(answer.Record);
    }

    /// <summary>
    /// Inner arrays are joined with commas and the outer one with "|", so [[], [5]] reads as "|5":
    /// the empty questionnaire keeps its place. A missing or null "feelings" gives an empty list,
    /// not an error.
    /// </summary>
    [Theory]
    [InlineData("""{"feelings": [[1,2,3],[0,0,4]]}""", "1,2,3|0,0,4")]
    [InlineData("""{"feelings": []}""", "")]
    [InlineData("""{"message": ""}""", "")]
    [InlineData("""{"feelings": null, "other": [[9]]}""", "")]
    [InlineData("""{"feelings": [[], [5]]}""", "|5")]
    public void Feelings_read_as_one_questionnaire_per_inner_array_in_order(string body, string expected)
    {
        var answer = ServerAnswer.Read(body, Feeling.Parse);
        Assert.Equal(AnswerOutcome.Success, answer.Outcome);
        Assert.Equal(expected, string.Join("|", answer.Record!.feelings.Select(f => string.Join(",", f))));
    }

    /// <summary>
    /// The reason names the zero-based position of the first bad value: in [[1, "2"]] that is
    /// feelings[0][1]. Numbers are not converted, so "2" and 1.5 are both rejected.
    /// </summary>
    [Theory]
    [InlineData("""{"feelings": [1, 2]}""", "feelings[0]: expected an array")]
    [InlineData("""{"feelings": [[1, "2"]]}""", "feelings[0][1]: expected a 32-bit integer")]
    [InlineData("""{"feelings": [[1.5]]}""", "feelings[0][0]: expected a 32-bit integer")]
    [InlineData("""{"feelings": {"a": 1}}""", "feelings: expected an array")]
    [InlineData("""{"feelings": [[1,2""", "Not valid JSON")]
    public void Feelings_of_the_wrong_shape_are_unreadable(string body, string reason)
    {
        var answer = ServerAnswer.Read(body, Feeling.Parse);
        Assert.Equal(AnswerOutcome.Unreadable, answer.Outcome);
        // Contains rather than StartsWith, because the reason may follow other text in the
        // message.
        Assert.Contains(reason, answer.Message);
    }
}

/// <summary>
/// Checks how an error code in an answer picks the text a patient reads. A known code is translated
/// through the app's language keys, while an unknown or empty one leaves the backend's message as
/// it was sent.
/// </summary>
public class ServerMessageTests
{
    [Theory]
    // code, the backend's text, what the patient reads (German)
    [InlineData("WRONG_CREDENTIALS", "Wrong e-mail address or password.", "E-Mail-Adresse oder Passwort ist falsch.")]
    // The same fault the app's own check finds: one wording, the app's own check's (its key).
    [InlineData("INVALID_EMAIL", "The e-mail address is not valid.", "key:WRONG_EMAIL_FORMAT")]
    [InlineData("PASSWORD_TOO_SHORT", "The password must be at least 8 characters long.", "key:REG_SHORT_PASS")]
    // An unknown code, and a backend that sends none: its own text.
    [InlineData("SOMETHING_NEW", "A new kind of refusal.", "A new kind of refusal.")]
    [InlineData("", "Old backend text.", "Old backend text.")]
    public void A_known_code_reads_in_the_patients_language_and_an_unknown_one_as_sent(string code, string message, string shown)
    {
        using var host = new Regrip.Testing.AppHost().Launch();
        // Set before the answer is read, so that the code is looked up in German.
        Regrip.App.Localization.LanguageSystem.Instance.SetLanguage(Regrip.App.Localization.Languages.German);
        // With two dollar signs, single braces are plain JSON and only the doubled ones insert a
        // value. The numeric code stays 400 in all rows, so errorCode alone makes the difference.
        var body = $$"""{ "code": 400, "message": "{{message}}", "data": "", "errorCode": "{{code}}" }""";
        var answer = ServerAnswer.Read<ErrorResponse>(body);
        Assert.Equal(AnswerOutcome.Failed, answer.Outcome);
        var language = Regrip.App.Localization.LanguageSystem.Instance;
        // An expectation starting with "key:" is looked up in the language table after those four
        // characters are cut off: "key:REG_SHORT_PASS" becomes the German text for REG_SHORT_PASS.
        // Others are compared literally.
        Assert.Equal(shown.StartsWith("key:") ? language.GetValueByKey(shown[4..]) : shown, answer.Message);
        // Guards against a lookup that merely returned the backend's English sentence.
        if (shown.StartsWith("key:")) Assert.NotEqual(message, answer.Message);
        // Covers the whole table, not just the codes in the rows, so a code mapped to a key
        // without a text fails here. The key is passed as the failure message to name the culprit.
        Assert.All(ServerMessages.ByCode.Values, key => Assert.True(Regrip.App.Localization.LanguageSystem.Instance.HasKey(key), key));
    }
}
